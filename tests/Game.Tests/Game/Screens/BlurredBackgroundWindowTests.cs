using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// The screens drawn over a blurred picture of the scene (help, about, the exit prompt, rate us), opened over the
/// wonder map with its banner strip below: the blurred scene lies where the scene lay, not squeezed up by the strip,
/// and the strip is not drawn a second time above the real one.
/// </summary>
public class BlurredBackgroundWindowTests
{
    // The farthest the blurred picture may lie from the scene, in window pixels (a blur smears, it does not move).
    private const int MaxShift = 3;

    [WindowTheory]
    [InlineData("AboutScenery")]
    [InlineData("HelpScenery")]
    public void The_scene_behind_a_blurred_screen_stays_where_it_was(string scenery)
    {
        using var game = new WonderGame();
        FramePixels? before = null;
        Rect canvas = default;
        var after = game.RunInWindow(async () =>
        {
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            before = await Shot();
            canvas = ((Component)game.TopScreen!).GetComponentInParent<Canvas>()!.RootCanvas.PixelRect;
            var id = WonderGame.Scenery(scenery);
            game.Navigation.Show(id, null);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Navigation.IsSceneryTopAndReady(id) && !game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
        });
        Assert.True(canvas.Y > 0, "the map left no banner strip below it");
        // Down the left edge, beside the screen's panel, over the lower half of the scene, where a squeeze shows most.
        var top = (int)(before!.Height - canvas.YMax + canvas.Height / 2);
        var bottom = (int)(before.Height - canvas.Y) - 1;
        var scene = Profile(before, top - 80, bottom);
        var blurred = Profile(after, top - 80, bottom);
        var shift = Enumerable.Range(-60, 121).MaxBy(s => Correlation(scene, blurred, s, 80, bottom - top));
        Assert.True(Math.Abs(shift) <= MaxShift, $"the blurred scene behind {scenery} lies {shift} px from where the scene lay");
    }

    // Mean brightness of each row from y0 to y1 (from the top) over the leftmost columns.
    private static float[] Profile(FramePixels frame, int y0, int y1)
    {
        var rows = new float[y1 - y0];
        for (var y = y0; y < y1; y++)
        {
            var sum = 0f;
            for (var x = 2; x < 14; x++)
            {
                var c = frame.GetPixel(x, Math.Clamp(y, 0, frame.Height - 1));
                sum += c.R + c.G + c.B;
            }
            rows[y - y0] = sum;
        }
        return rows;
    }

    // How alike the scene's rows are to the blurred rows drawn `shift` rows lower, over `length` rows from `start`.
    private static double Correlation(float[] scene, float[] blurred, int shift, int start, int length)
    {
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        var n = 0;
        for (var i = start; i < start + length; i++)
        {
            var j = i + shift;
            if (j < 0 || j >= blurred.Length) continue;
            double a = scene[i], b = blurred[j];
            sa += a; sb += b; saa += a * a; sbb += b * b; sab += a * b;
            n++;
        }
        if (n < length / 2) return double.MinValue;
        var cov = sab - sa * sb / n;
        var va = saa - sa * sa / n;
        var vb = sbb - sb * sb / n;
        return va <= 0 || vb <= 0 ? double.MinValue : cov / Math.Sqrt(va * vb);
    }

    private static async Task<FramePixels> Shot()
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
        return pixels!;
    }
}
