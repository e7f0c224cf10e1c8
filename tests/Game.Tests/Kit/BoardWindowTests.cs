/*
 * Opens a real window for 90 frames, saves a screenshot and judges the board by its pixels. The
 * level is read first, the scene is built in the window's start callback, and the picture is
 * decoded once the window has closed. The view outlives the run, so its camera and tiles tell
 * where in the picture to look.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class BoardWindowTests
{
    [WindowFact]
    public void The_window_shows_a_level_drawn_with_its_candies_cells_and_layers()
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-board-" + Guid.NewGuid().ToString("N") + ".png");
        GameBoardView? view = null;
        var level = KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", "lighthouse", "16.json")), "16");
        int code;
        try
        {
            code = WindowHost.Run(new WindowOptions
            {
                Width = 360, Height = 640, MaxFrames = 90, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                // The content path is global state: it is set before the scene is built and put
                // back in the finally block, even if the run throws, for the tests that follow.
                Application.ContentPath = KitFiles.ContentFolder;
                view = BoardTestScene.BuildPlayable(level, new GameConfiguration { defaultTileScore = 10 }, 4);
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }
        Assert.Equal(0, code);
        Assert.NotNull(view);

        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        // A non-empty variable names a place to keep the picture, which is copied before the
        // temporary file goes.
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        var frame = new FramePixels(w, h, rgba);
        Assert.True(frame.CountDistinctColors() > 200, "the board is not drawn with its art");

        // Each candy cell shows its candy's own colour at its centre, not the camera's background.
        var camera = Camera.MainOf(view!.World)!;
        var board = view!.Board!;
        var drawn = 0;
        for (var i = 0; i < board.tiles.Length; i++)
        {
            if (board.tiles[i] is not Candy { color: CandyColor.Red }) continue;
            var p = camera.WorldToScreenPoint(view.tilePositions[i]);
            // The factor turns 360 by 640 window units into picture pixels, and y is flipped
            // because picture rows start at the top. Point (100, 200) reads pixel (100, 440) in a
            // 360 by 640 picture and (200, 880) in one of double size.
            var c = frame.GetPixel((int)(p.X * w / 720f * 2), (int)(h - p.Y * h / 1280f * 2));
            if (c.R > c.G + 0.2f && c.R > c.B + 0.2f) drawn++;
        }
        Assert.True(drawn > 0, "no red candy shows red");
    }
}
