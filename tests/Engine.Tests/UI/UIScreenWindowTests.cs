using System.Diagnostics;
using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.Tests.Window;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A window fact that also needs xdotool, which sends real pointer events to the display.</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute() =>
        Skip = new WindowFactAttribute().Skip
            ?? (WindowMouse.XdotoolInstalled ? null : "xdotool is not installed: the real-pointer variant needs it to press the display's pointer");
}

/// <summary>
/// The mouse of the window, moved and pressed from inside the frame loop. Either way the window host reads the
/// pointer's position from the window library each frame, as it does for a player.
/// </summary>
internal abstract class WindowMouse
{
    /// <param name="point">Screen pixels, y-up, as the engine's pointer reports them.</param>
    public abstract void MoveTo(Vector2 point);
    public abstract void Press();
    public abstract void Release();

    public static bool XdotoolInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Real pointer events through the display server: the window library sees moves, presses and releases.</summary>
    public sealed class Xdotool(string windowTitle) : WindowMouse
    {
        private string? m_Window;

        public override void MoveTo(Vector2 point)
        {
            m_Window ??= Place(Run("search", "--name", "^" + windowTitle + "$").Split('\n')[0].Trim());
            var x = (int)MathF.Round(point.X);
            var y = (int)MathF.Round(Screen.Height - point.Y);
            Run("mousemove", "--window", m_Window, "--sync", x.ToString(), y.ToString());
        }

        // Pointer events go to the topmost window under the pointer, and other test runs may open centred windows
        // on the same display meanwhile: the window moves to the display's corner, out of their way.
        private static string Place(string window)
        {
            Run("windowmove", "--sync", window, "0", "0");
            Run("windowraise", window);
            return window;
        }

        public override void Press() => Run("mousedown", "1");
        public override void Release() => Run("mouseup", "1");

        private static string Run(params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); throw new TimeoutException("xdotool " + string.Join(' ', args)); }
            if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");
            return output;
        }
    }

    /// <summary>
    /// Without xdotool: the host warps the window's real cursor (so it reads the position as usual), and the
    /// button goes straight to the engine's input, which the host only ever adds presses and releases to.
    /// </summary>
    public sealed class Warp : WindowMouse
    {
        public override void MoveTo(Vector2 point) => WindowHost.WarpPointer(point);

        public override void Press() => Input.PressPointer();
        public override void Release() => Input.ReleasePointer();
    }
}

/// <summary>The test screen document in the real window, worked with the mouse and judged by its pixels.</summary>
public class UIScreenWindowTests
{
    private sealed class Frames
    {
        public FramePixels? Start, BeforeOpen, Open, Closed;
        public readonly int[] Clicks = new int[10];
        public float Dragged = float.NaN;
        public Exception? Failure;
        public string Step = "starting";
        /// <summary>What the mouse was told and what the engine's input showed, frame by frame, for failures.</summary>
        public readonly List<string> Trace = new();
        public string LastTrace => string.Join(" ", Trace.TakeLast(80));
    }

    private const string Title = "Brimvale screen test";

    [WindowFact]
    public void The_screen_document_works_with_the_mouse_in_the_window() => Run(new WindowMouse.Warp());

    [XdotoolWindowFact]
    public void The_screen_document_works_with_the_real_pointer_of_the_display() => Run(new WindowMouse.Xdotool(Title));

    private static void Run(WindowMouse mouse)
    {
        var oldContent = Application.ContentPath;
        Application.ContentPath = ContentRoot.Locate();
        var frames = new Frames();
        PopupListScreen? screen = null;
        Task? flow = null;
        try
        {
            var code = WindowHost.Run(new WindowOptions
            {
                // The flow quits the window when it ends; the frame budget only stops a flow that hangs, and on a busy
                // machine each real pointer step (a process of its own) can take many frames.
                Width = PopupListScreen.Width, Height = PopupListScreen.Height, MaxFrames = 3600, TargetFps = 60,
                Audio = false, VSync = false, Resizable = false, Title = Title,
            }, _ =>
            {
                screen = new PopupListScreen();
                FrameLoop.Current.Enqueue(FramePoint.Update, () => flow = Drive(screen, mouse, frames));
            });
            Assert.Equal(0, code);
        }
        finally { Application.ContentPath = oldContent; }

        if (frames.Failure is not null) throw new Xunit.Sdk.XunitException("the mouse flow failed: " + frames.Failure);
        Assert.True(flow is { IsCompleted: true }, $"the window closed before the mouse flow ended, while {frames.Step} " +
            $"(pointer at {Input.PointerPosition}, held {Input.PointerHeld}; list at {screen?.Scroll.NormalizedPosition}, moving {screen?.Scroll.Velocity}); {frames.LastTrace}");
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
        {
            frames.Start?.SavePng(Path.ChangeExtension(keep, ".start.png"));
            frames.Open?.SavePng(Path.ChangeExtension(keep, ".open.png"));
            frames.Closed?.SavePng(Path.ChangeExtension(keep, ".closed.png"));
        }
        try { Check(screen!, frames); }
        catch (Exception e) when (e is Xunit.Sdk.XunitException) { throw new Xunit.Sdk.XunitException(e.Message + "\n" + frames.LastTrace); }
    }

    /// <summary>Clicks a list button, drags the list, opens the popup and closes it, reading frames on the way.</summary>
    private static async Task Drive(PopupListScreen screen, WindowMouse mouse, Frames frames)
    {
        s_Trace = frames.Trace;
        FrameLoop.Current.AddSystem(FramePoint.Update, () =>
        {
            var seen = $"{(Input.PointerHeld ? "H" : "-")}{(Input.PointerDown ? "D" : "")}{(Input.PointerUp ? "U" : "")}@{Input.PointerPosition.X:0},{Input.PointerPosition.Y:0}";
            if (frames.Trace.Count == 0 || !frames.Trace[^1].EndsWith(" " + seen)) frames.Trace.Add($"f{Time.FrameCount} {seen}");
        });
        try
        {
            for (var i = 0; i < screen.Items.Length; i++)
            {
                var n = i;
                screen.Items[i].OnClick.AddListener(() => frames.Clicks[n]++);
            }
            // Off to the top-left corner, over the background only.
            var aside = new Vector2(8, Screen.Height - 8);
            await Move(mouse, aside);
            frames.Start = await Read();

            frames.Step = "clicking a list button";
            await Click(mouse, PopupListScreen.Centre(screen.Items[1]));

            frames.Step = "dragging the list";
            var from = PopupListScreen.Centre(screen.Items[3]);
            await Move(mouse, from);
            await Press(mouse);
            // A loaded display may deliver the moves late: past the first step the list must have taken the drag.
            for (var i = 1; i <= 8; i++)
            {
                await Move(mouse, from + new Vector2(0, 20 * i));
                await GameTask.WaitUntil(() => screen.Scroll.IsDragging);
            }
            await Release(mouse);
            await GameTask.WaitUntil(() => !screen.Scroll.IsDragging);
            frames.Dragged = screen.Scroll.NormalizedPosition.Y;
            await GameTask.WaitUntil(() => screen.Scroll.Velocity.Length() < 1);

            await Move(mouse, aside);
            frames.BeforeOpen = await Read();

            frames.Step = "opening the popup";
            await Click(mouse, PopupListScreen.Centre(screen.Open));
            await GameTask.WaitUntil(() => screen.Popup.ActiveSelf && !screen.Player.IsPlaying);
            frames.Open = await Read();

            frames.Step = "closing the popup";
            await Click(mouse, PopupListScreen.Centre(screen.Close));
            await GameTask.WaitUntil(() => !screen.Popup.ActiveSelf);
            await Move(mouse, aside);
            frames.Closed = await Read();
            frames.Step = "done";
        }
        catch (Exception e) { frames.Failure = e; }
        finally { Application.Quit(); }
    }

    // The display delivers events when it gets to them, and a press and release seen in one frame are no
    // click at all, so each step waits until the engine's input shows it.
    private static List<string>? s_Trace;

    private static void Note(string what) => s_Trace?.Add($"f{Time.FrameCount} {what}");

    private static async Task Click(WindowMouse mouse, Vector2 at)
    {
        await Move(mouse, at);
        await Press(mouse);
        await Release(mouse);
    }

    // A move made before the window is mapped is lost (the display then reports where its pointer really is),
    // so a move that does not show within a few frames is made again.
    private static async Task Move(WindowMouse mouse, Vector2 to)
    {
        bool There() => Vector2.Distance(Input.PointerPosition, to) < 1.5f;
        while (!There())
        {
            Note($"move {to.X:0},{to.Y:0}");
            mouse.MoveTo(to);
            for (var i = 0; i < 5 && !There(); i++) await GameTask.NextFrame();
        }
        await Wait(1);
    }

    private static async Task Press(WindowMouse mouse)
    {
        Note("press");
        mouse.Press();
        await GameTask.WaitUntil(() => Input.PointerHeld);
        await Wait(2);
    }

    private static async Task Release(WindowMouse mouse)
    {
        Note("release");
        mouse.Release();
        await GameTask.WaitUntil(() => !Input.PointerHeld);
        await Wait(2);
    }

    private static async Task Wait(int frames)
    {
        for (var i = 0; i < frames; i++) await GameTask.NextFrame();
    }

    private static Task<FramePixels> Read()
    {
        var done = new TaskCompletionSource<FramePixels>();
        ScreenCapture.ReadPixels(p =>
        {
            if (p is null) done.SetException(new InvalidOperationException("no frame was read"));
            else done.SetResult(p);
        });
        return done.Task;
    }

    private static void Check(PopupListScreen screen, Frames frames)
    {
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i == 1 ? 1 : 0), frames.Clicks);
        Assert.True(frames.Dragged < 0.8f, $"dragging the list up scrolled it, position {frames.Dragged}");
        Assert.False(screen.Popup.ActiveSelf);

        var start = frames.Start ?? throw new Xunit.Sdk.XunitException("the first frame was not read");
        var beforeOpen = frames.BeforeOpen ?? throw new Xunit.Sdk.XunitException("the frame before the popup was not read");
        var open = frames.Open ?? throw new Xunit.Sdk.XunitException("the frame with the popup was not read");
        var closed = frames.Closed ?? throw new Xunit.Sdk.XunitException("the frame after the popup was not read");
        Assert.Equal((PopupListScreen.Width, PopupListScreen.Height), (start.Width, start.Height));

        static Color At(FramePixels f, Vector2 p) => f.GetPixel((int)p.X, (int)(f.Height - p.Y));
        static bool Near(Color a, Color b, float tolerance) =>
            MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
        static bool Cream(Color c) => c.R > 0.9f && c.G > 0.8f && c.B > 0.65f;

        // Points: the panel's margin beside the list, and the popup's left side, which lies over the list.
        var panel = RectTransformUtility.GetScreenRect(screen.Panel);
        var margin = new Vector2(panel.X + 22, panel.Center.Y);
        var window = RectTransformUtility.GetScreenRect(screen.Window);
        var popupSide = new Vector2(window.X + 30, window.Center.Y);
        var close = RectTransformUtility.GetScreenRect((RectTransform)screen.Close.Transform);

        Assert.True(Cream(At(start, margin)), $"the sliced panel is cream inside its border, got {At(start, margin)}");
        Assert.False(Cream(At(beforeOpen, popupSide)), $"before the popup the list shows where it will be, got {At(beforeOpen, popupSide)}");

        // Open: the shade darkens the panel to 45 %, the popup's own panel is drawn over it at full brightness,
        // with a pink close button.
        var b = At(beforeOpen, margin);
        var shaded = new Color(b.R * 0.45f, b.G * 0.45f, b.B * 0.45f);
        Assert.True(Near(shaded, At(open, margin), 0.06f), $"the popup's shade darkens the panel: expected {shaded}, got {At(open, margin)}");
        Assert.True(Cream(At(open, popupSide)), $"the popup's panel shows over the list, got {At(open, popupSide)}");
        var pink = At(open, new Vector2(close.X + 40, close.Center.Y));
        Assert.True(pink.R > pink.G + 0.3f && pink.B > pink.G, $"the close button is pink, got {pink}");
        var title = RectTransformUtility.GetScreenRect((RectTransform)screen.Window.Find("Title")!);
        var letters = 0;
        for (var y = (int)title.Y; y < title.YMax; y++)
            for (var x = (int)title.X; x < title.XMax; x++)
                if (At(open, new Vector2(x, y)) is { R: < 0.6f, B: < 0.4f }) letters++;
        Assert.True(letters > 150, $"the popup's title is written in dark letters, found {letters} dark pixels");

        // Closed: the frame is as it was before the popup opened.
        foreach (var p in new[] { margin, popupSide, new Vector2(close.X + 40, close.Center.Y) })
            Assert.True(Near(At(beforeOpen, p), At(closed, p), 0.03f), $"closed, the screen is as before at {p}: {At(beforeOpen, p)} then {At(closed, p)}");
    }
}
