/*
 * Plays one winning move in a window and judges the effects by the pixels of the saved pictures.
 * The local Play function opens the level, swaps two candies, waits for each effect and asks for a
 * capture, leaving the screen points of the burst and the flight in locals shared with the test
 * body. When the run has quit, the body checks the exit code and the flow task first, because the
 * pictures and points mean something only if Play went through all its stages. It then decodes
 * three of the four pictures and samples their colours.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// The level's effects in a landscape window (the portrait game letterboxed in it): a candy flying to its goal
/// is drawn where the flight is, and the win popup shows confetti over itself. <c>BRIMVALE_WINDOW_SHOT=path</c>
/// keeps the pictures (path.burst.png, path.flight.png, path.win.png mid-count, path.end.png).
/// </summary>
public class LevelEffectsWindowTests
{
    [WindowFact]
    public void In_a_landscape_window_a_flight_is_drawn_on_its_way_to_the_goal_and_confetti_falls_over_the_win_popup()
    {
        var dir = Path.Combine(Path.GetTempPath(), "brimvale-fx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string burstShot = Path.Combine(dir, "burst.png"), flightShot = Path.Combine(dir, "flight.png"), winShot = Path.Combine(dir, "win.png"),
            endShot = Path.Combine(dir, "end.png");
        using var game = new LevelFlowFixture();
        // Both are written from inside the run and read after it: the task tells whether Play
        // finished, and the stage names the last step reached when it did not.
        Task? flow = null;
        var stage = "start";
        Vector2 flyAt = default, burstAt = default;
        // The aspect limit is 720 / 1280 = 0.5625, so a window 560 high leaves a picture about 315
        // wide in the middle of its 900.
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = 900, Height = 560, MaxAspect = 720f / 1280f, MaxFrames = 4000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            await LevelWindow.OpenLevel(game, LevelFlowFixture.RedsLevel(limit: 5, reds: 3), s => stage = s);
            await GameTask.Delay(Brimvale.Engine.World.Current, 2.6f); // the goals notice closes
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var board = scene.Board!;
            Tile At(int x, int y) => board.tiles[x + y * board.Width]!;
            // The red candy at (2, 3) is picked, then the blue one above it at (2, 2). The swap
            // makes row 2 read R R R, and those three reds are the whole goal, so this one move
            // wins the level.
            board.HandleInput(true, false, At(2, 3));
            board.HandleInput(false, true, At(2, 3));
            board.HandleInput(true, false, At(2, 2));
            board.HandleInput(false, true, At(2, 2));
            stage = "flight";
            Flyover? fly = null;
            // The flyover prefab sits under the same parent as its copies, so it is left out by
            // reference; otherwise the wait could end on the prefab before anything flies.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (fly = scene.gameUi!.flyoverPrefab!.Transform.Parent!.GetComponentsInChildren<Flyover>(false)
                .FirstOrDefault(f => !ReferenceEquals(f, scene.gameUi.flyoverPrefab))) is not null);
            // Above the cleared cell's centre, where the flying copy does not cover the burst.
            Vector2 Cell(int x, int y) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[x + y * board.Width]);
            // From the centre of (0, 2), 0.42 of the way to the centre of the row above. An edge
            // lies at 0.5, so the point stays inside the cleared cell.
            burstAt = Cell(0, 2) + (Cell(0, 1) - Cell(0, 2)) * 0.42f;
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.06f);
            World.Current.Captures.CaptureScreenshot(burstShot);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.45f);
            // The point is taken in the same step as the capture request, since the candy keeps
            // moving and a later reading would not match the picture.
            flyAt = RectTransformUtility.WorldToScreenPoint(fly!.Transform, fly.Transform.Position);
            World.Current.Captures.CaptureScreenshot(flightShot);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            stage = "win";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<WinPopup>() is { } w && w.GameObject.ActiveInHierarchy);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1.0f);
            World.Current.Captures.CaptureScreenshot(winShot);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            stage = "win shown";
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !game.Top<WinPopup>()!.Celebrating);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.2f);
            World.Current.Captures.CaptureScreenshot(endShot);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the level did not run within the frames, at " + stage + ": " + string.Join(" | ", game.Errors));
        // Copied ahead of the pixel checks, so the pictures are kept even when one of those checks
        // fails.
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(burstShot, keep + ".burst.png", true);
            File.Copy(flightShot, keep + ".flight.png", true);
            File.Copy(winShot, keep + ".win.png", true);
            File.Copy(endShot, keep + ".end.png", true);
        }

        // Where a red candy was cleared, its burst is a light flash, not a dark star.
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(burstShot));
        // Screen points count y from the bottom and picture rows count from the top, hence the
        // flip after scaling to the picture's size: in a picture 560 high at scale 1, y = 400 is
        // row 160.
        var burst = new FramePixels(w, h, rgba).GetPixel((int)(burstAt.X * w / World.Current.Screen.Width), (int)(h - burstAt.Y * h / World.Current.Screen.Height));
        // Pure red (1, 0, 0) fails, as its green and blue add up to 0, and a dark pixel fails on
        // red; only a light colour passes both.
        Assert.True(burst.R > 0.8f && burst.G + burst.B > 0.9f, $"the burst at {burstAt} is {burst}");

        // The picture is the game's portrait rectangle; the flight's point, on it, shows the red candy.
        (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(flightShot));
        Assert.True(h > w, "the game keeps its portrait shape in a landscape window");
        var frame = new FramePixels(w, h, rgba);
        var reds = 0;
        // Five by five samples, 3 pixels apart around the point, of which 5 of 25 must be red, so
        // a small offset or a highlight on the candy does not fail the test.
        for (var dy = -6; dy <= 6; dy += 3)
            for (var dx = -6; dx <= 6; dx += 3)
            {
                var c = frame.GetPixel((int)(flyAt.X * w / World.Current.Screen.Width) + dx, (int)(h - flyAt.Y * h / World.Current.Screen.Height) + dy);
                if (c.R > c.G + 0.25f && c.R > c.B + 0.2f) reds++;
            }
        Assert.True(reds >= 5, $"the flying candy is not drawn at {flyAt} ({reds} red samples)");

        // Confetti in its bright colours over the popup's dimmed backdrop, above the panel.
        (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(winShot));
        frame = new FramePixels(w, h, rgba);
        var bright = 0;
        // Every second pixel of the top quarter: a 315 by 560 picture gives 70 rows of 158, or
        // 11060 samples, of which more than 30 must be bright.
        for (var y = 0; y < h / 4; y += 2)
            for (var x = 0; x < w; x += 2)
            {
                var c = frame.GetPixel(x, y);
                // The spread between the strongest and weakest channel rejects white and grey, and
                // the floor on the strongest rejects dim colours: (0.9, 0.2, 0.3) has a spread of
                // 0.7 and counts, (1, 1, 1) has 0 and does not.
                if (MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.45f && MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.7f) bright++;
            }
        Directory.Delete(dir, true);
        Assert.True(bright > 30, $"no confetti over the win popup ({bright} bright samples)");
        Assert.Empty(game.Errors);
    }
}
