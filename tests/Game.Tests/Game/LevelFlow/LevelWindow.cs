using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The real game in a window: launched, driven by an async script, and the content path put back after.</summary>
internal static class LevelWindow
{
    /// <summary>Runs the window until the script quits it; returns the host's exit code.</summary>
    public static int Run(LevelFlowFixture game, WindowOptions options, Func<Task> script, Action<Task> started)
    {
        try
        {
            return WindowHost.Run(options, _ =>
            {
                game.Game.Launch();
                World.Current.Loop.Enqueue(FramePoint.Update, () => started(Pinned(script)));
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }
    }

    // Pinned inside the run: the launch resets the world's events.
    private static async Task Pinned(Func<Task> script)
    {
        using var pinned = RealPlayer.PinBoardSeed(RealPlayer.DefaultBoardSeed);
        await script();
    }

    /// <summary>Reads and removes a screenshot the script took (kept at BRIMVALE_WINDOW_SHOT when that is set).</summary>
    public static FramePixels ReadShot(string shot)
    {
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        return new FramePixels(w, h, rgba);
    }

    /// <summary>An sRGB channel in linear light.</summary>
    public static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    /// <summary>The relative luminance of a drawn colour, which contrast ratios compare.</summary>
    public static float Luminance(Color c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    /// <summary>The pixels of a screen rectangle (in screen points, from the bottom) that match.</summary>
    public static int Count(FramePixels frame, Rect r, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++)
                if (match(frame.GetPixel(x * frame.Width / World.Current.Screen.Width, frame.Height - 1 - y * frame.Height / World.Current.Screen.Height))) n++;
        return n;
    }

    /// <summary>A text's drawn lines on the screen, from its line boxes and its rectangle's screen box (for centred texts).</summary>
    public static Rect Drawn(Brimvale.Engine.UI.Text text)
    {
        var local = text.RectTransform!.Rect;
        var screen = Brimvale.Engine.UI.RectTransformUtility.GetScreenRect(text.RectTransform);
        var lines = text.TextRect;
        if (local.Width <= 0 || local.Height <= 0) return default;
        float sx = screen.Width / local.Width, sy = screen.Height / local.Height;
        // Across, where the lines start; up and down, their height about the box's middle.
        return new Rect(screen.X + (lines.X - local.X) * sx, screen.Center.Y - lines.Height * sy / 2, lines.Width * sx, lines.Height * sy);
    }

    /// <summary>
    /// From the home screen into a level at rest: the home screen's next level, or <paramref name="level"/> through
    /// its start popup as the map would open it.
    /// </summary>
    public static async Task OpenLevel(LevelFlowFixture game, Level? level, Action<string> stage)
    {
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
        stage("home");
        if (level is null) game.Top<HomeScreen>()!.OnPlayButtonPressed();
        else
        {
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
        }
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
        stage("start popup");
        game.Top<StartGamePopup>()!.OnPlayButtonPressed();
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning && Transition.CanvasOf(Brimvale.Engine.World.Current) is null
            && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true);
        stage("level");
    }
}
