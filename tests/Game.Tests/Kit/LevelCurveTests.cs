using System.Globalization;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// The shape of a wonder's difficulty, by the searching player's win rates: the rule the levels benchmark applies
/// under each wonder's table, and the measured table on the board page, which must keep it.
/// </summary>
public class LevelCurveTests
{
    // A saw-tooth that keeps every rule: easy first levels, one hard level in the middle followed by an easier one,
    // the last one hard.
    private static readonly double[] s_Good = [1, 0.99, 0.95, 0.8, 0.7, 0.85, 0.62, 0.42, 0.7, 0.66, 0.75, 0.6, 0.64, 0.58, 0.55, 0.44];

    [Theory]
    [InlineData(0, 0.95, "level 1 at 95%, below 97%")]
    [InlineData(2, 0.85, "level 3 at 85%, below 90%")]
    [InlineData(9, 0.2, "level 10 at 20%, below 25%")]
    [InlineData(4, 0.5, "level 5 falls 30 points from level 4")]
    [InlineData(8, 0.4, "hard level 8 is followed by a level no easier")]
    [InlineData(10, 0.41, "hard levels 8 and 11 within four levels")]
    [InlineData(15, 0.6, "the last level at 60%, not 30-50%")]
    [InlineData(15, 0.25, "the last level at 25%, not 30-50%")]
    public void A_curve_that_breaks_a_rule_is_named_by_its_level(int level, double rate, string fault)
    {
        Assert.Empty(LevelBounds.CurveFaults(s_Good));
        var curve = s_Good.ToArray();
        curve[level] = rate;
        Assert.Contains(fault, LevelBounds.CurveFaults(curve));
    }

    [Fact]
    public void A_fall_of_exactly_25_points_and_a_hard_level_four_after_another_keep_the_shape()
    {
        // 62% to 37% in games of 200; hard levels 8 and 12.
        double[] curve = [1, 0.99, 0.95, 0.8, 0.7, 0.85, 0.62, 0.37, 0.7, 0.66, 0.66, 0.45, 0.64, 0.58, 0.55, 0.44];
        Assert.Empty(LevelBounds.CurveFaults(curve));
    }

    // The searching player's column of each wonder's table under "Difficulty".
    private static Dictionary<string, List<double>> MeasuredCurves()
    {
        var page = File.ReadAllLines(Path.Combine(KitFiles.ContentFolder, "..", "docs", "board.md"));
        var curves = new Dictionary<string, List<double>>();
        List<double>? curve = null;
        int column = -1;
        foreach (var line in page.SkipWhile(l => l != "### Difficulty"))
        {
            if (line.EndsWith(':') && !line.Contains(' ')) curves[line.TrimEnd(':')] = curve = [];
            if (curve is null || !line.StartsWith('|')) continue;
            var cells = line.Split('|').Select(c => c.Trim()).ToList();
            if (cells[1] == "level") column = cells.IndexOf("search");
            else if (int.TryParse(cells[1], out _)) curve.Add(double.Parse(cells[column].TrimEnd('%'), CultureInfo.InvariantCulture) / 100);
        }
        return curves;
    }

    [Fact]
    public void The_measured_curve_of_every_wonder_on_the_board_page_keeps_the_shape()
    {
        var curves = MeasuredCurves();
        Assert.Equal(["lighthouse", "windmill", "clocktower"], curves.Keys);
        Assert.All(curves, c =>
        {
            Assert.Equal(16, c.Value.Count);
            var faults = LevelBounds.CurveFaults(c.Value);
            Assert.True(faults.Count == 0, c.Key + ": " + string.Join("; ", faults));
        });
    }
}
