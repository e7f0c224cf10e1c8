using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start meets the eggs on the first level that has both kinds, under its tutorial's
/// "Brown ones take two hits": read from the window, every egg that takes two hits in the spotlight is drawn brown (a
/// dark orange, where a light one reads as tan), and under the dimming the egg that takes one hit is drawn clearly
/// lighter than each that takes two.
/// </summary>
public class EggLookWindowTests
{
    // CIE lightness at most, hue range (degrees) and chroma at least of a shell a player calls brown: the cream egg
    // tinted darker measured L* 62 in the spotlight and read as tan, one more cream egg.
    private const float k_BrownLightness = 55f, k_BrownHueFrom = 20f, k_BrownHueTo = 85f, k_BrownChroma = 15f;
    // How many times lighter (in luminance) the one-hit egg's shell is drawn than a two-hit one's under the same light:
    // told at a glance, not by comparing (the tinted cream egg measured 2.0).
    private const float k_Lighter = 2.5f;

    [WindowFact]
    public void The_egg_that_takes_two_hits_is_drawn_brown_and_the_one_hit_egg_clearly_lighter_under_its_tutorial()
    {
        var player = new RealPlayer();
        var faults = new List<string>();
        var seen = new List<string>();
        var levelId = 0;
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(RealPlayer.DefaultBoardSeed);
            await p.HomePastTheFirstTutorial();
            var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
            var level = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel)
                .First(l => l.tiles.Any(t => t is EggTile { type: EggType.Biscuit1 }) && l.tiles.Any(t => t is EggTile { type: EggType.Biscuit2 }));
            levelId = level.id;
            await p.PressPlayOn(level);
            await p.WaitFor(() => RealPlayer.Spotlight() is not null && GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true }, "the tutorial of level " + levelId, 60);
            await WindowMouse.Frames(30);
            await p.Shot("eggs-under-the-tutorial");
            FramePixels? frame = null;
            World.Current.Captures.ReadPixels(f => frame = f);
            await p.WaitFor(() => frame is not null, "the window's picture");
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var board = scene.Board!;
            var hole = RectTransformUtility.GetScreenRect(RealPlayer.Spotlight()!.m_Button!.GameObject.RectTransform!);
            var eggs = Enumerable.Range(0, board.tiles.Length).Where(i => board.tiles[i] is Egg)
                // The arrow drawn over a cell changes its colours.
                .Where(i => !RectTransformUtility.GetScreenRect(RealPlayer.Spotlight()!.m_Pointer!).Overlaps(CellRect(scene, i)))
                .Select(i => (Cell: i, Two: ((Egg)board.tiles[i]!).type == EggType.Biscuit2, Lit: hole.Contains(RealPlayer.Cell(i)), Rgb: Shell(frame!, scene, i)))
                .ToList();
            foreach (var egg in eggs)
            {
                var (l, a, b) = Lab(egg.Rgb);
                var (chroma, hue) = (MathF.Sqrt(a * a + b * b), MathF.Atan2(b, a) * 180 / MathF.PI);
                var where = $"the {(egg.Two ? "two-hit" : "one-hit")} egg at cell {egg.Cell} ({(egg.Lit ? "in the spotlight" : "dimmed")})";
                seen.Add($"{where}: L* {l:0}, chroma {chroma:0}, hue {hue:0}, luminance {LevelWindow.Luminance(egg.Rgb):0.000}");
                if (egg.Two && egg.Lit && (l > k_BrownLightness || chroma < k_BrownChroma || hue < k_BrownHueFrom || hue > k_BrownHueTo))
                    faults.Add($"{where} is not drawn brown: L* {l:0}, chroma {chroma:0}, hue {hue:0}");
                if (egg.Two) continue;
                foreach (var other in eggs.Where(o => o.Two && o.Lit == egg.Lit))
                {
                    var times = LevelWindow.Luminance(egg.Rgb) / MathF.Max(LevelWindow.Luminance(other.Rgb), 1e-4f);
                    if (times < k_Lighter) faults.Add($"{where} is drawn only {times:0.00} times as light as the two-hit egg at cell {other.Cell}, under {k_Lighter}");
                }
            }
            if (!eggs.Any(e => e.Two && e.Lit)) faults.Add("no two-hit egg stands in the tutorial's spotlight");
            if (!eggs.Any(e => !e.Two && eggs.Any(o => o.Two && o.Lit == e.Lit))) faults.Add("no one-hit egg is drawn under the light of a two-hit one");
        });
        Assert.True(faults.Count == 0, $"level {levelId}:\n" + string.Join("\n", faults) + "\nthe eggs:\n" + string.Join("\n", seen));
    }

    private static Rect CellRect(GameScene scene, int cell)
    {
        var view = scene.gameBoard!;
        var half = new Vector2(view.tileW, view.tileH) / 2;
        Vector2 a = scene.boardCamera!.WorldToScreenPoint(view.tilePositions[cell] - half), b = scene.boardCamera.WorldToScreenPoint(view.tilePositions[cell] + half);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>
    /// The colour of the egg's shell in a cell: the median, by luminance, of the pixels in its middle (two fifths of
    /// the cell across), so neither the gloss nor the spots decide it.
    /// </summary>
    private static Color Shell(FramePixels frame, GameScene scene, int cell)
    {
        var view = scene.gameBoard!;
        var centre = RealPlayer.Cell(cell);
        var edge = scene.boardCamera!.WorldToScreenPoint(view.tilePositions[cell] + new Vector2(view.tileW / 5, 0));
        var r = MathF.Abs(edge.X - centre.X);
        var pixels = new List<Color>();
        for (var y = (int)(centre.Y - r); y <= (int)(centre.Y + r); y++)
            for (var x = (int)(centre.X - r); x <= (int)(centre.X + r); x++)
            {
                if (Vector2.Distance(new Vector2(x, y), centre) > r) continue;
                pixels.Add(frame.GetPixel(x * frame.Width / World.Current.Screen.Width, frame.Height - 1 - y * frame.Height / World.Current.Screen.Height));
            }
        return pixels.OrderBy(LevelWindow.Luminance).ElementAt(pixels.Count / 2);
    }

    /// <summary>CIE L*a*b* of an sRGB colour (D65).</summary>
    private static (float L, float A, float B) Lab(Color rgb)
    {
        static float F(float t) => t > 0.008856f ? MathF.Cbrt(t) : 7.787f * t + 16f / 116f;
        float r = LevelWindow.Linear(rgb.R), g = LevelWindow.Linear(rgb.G), b = LevelWindow.Linear(rgb.B);
        var x = (0.4124f * r + 0.3576f * g + 0.1805f * b) / 0.95047f;
        var y = LevelWindow.Luminance(rgb);
        var z = (0.0193f * r + 0.1192f * g + 0.9505f * b) / 1.08883f;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
