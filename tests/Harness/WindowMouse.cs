using System.Diagnostics;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;

namespace Brimvale.Tests;

/// <summary>
/// The mouse and keyboard of the window, moved and pressed from inside the frame loop: through the display server
/// (xdotool), which the window host reads from the window library as it does a player's, or straight into the
/// engine's input queue. The steps wait until the engine's input shows them: the display delivers events when it
/// gets to them.
/// </summary>
public abstract class WindowMouse
{
    /// <param name="point">Screen pixels of the game's rectangle, y-up, as the engine's pointer reports them.</param>
    public abstract void MoveTo(Vector2 point);
    public abstract void Press();
    public abstract void Release();
    /// <summary>A click of no length: the press and the release reach the window before its next look.</summary>
    public abstract void PressAndRelease();
    public abstract void KeyDown(Key key);
    public abstract void KeyUp(Key key);
    /// <summary>A key pressed and released at once: both reach the window before its next look at the keys.</summary>
    public abstract void Tap(Key key);

    /// <summary>What the mouse was told, frame by frame, for a failure's message; a test may share its own list.</summary>
    public List<string> Trace { get; set; } = new();

    public string LastTrace => string.Join(" ", Trace.TakeLast(80));

    public static bool XdotoolInstalled { get; } =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));

    /// <summary>Real pointer and key events through the display server: the window library sees moves, presses and releases.</summary>
    public sealed class Xdotool(string windowTitle) : WindowMouse
    {
        private string? m_Window;

        private string Window => m_Window ??= Place(Run("search", "--name", "^" + windowTitle + "$").Split('\n')[0].Trim());

        public override void MoveTo(Vector2 point)
        {
            // The game's rectangle may sit between bars in a window of another shape.
            var game = WindowHost.GameRect;
            var x = (int)MathF.Round(game.X + point.X);
            var y = (int)MathF.Round(game.Y + World.Current.Screen.Height - point.Y);
            Run("mousemove", "--window", Window, "--sync", x.ToString(), y.ToString());
        }

        // Pointer events go to the topmost window under the pointer, and other test runs may open centred windows
        // on the same display meanwhile: the window moves to the display's corner, out of their way.
        private static string Place(string window)
        {
            Run("windowmove", "--sync", window, "0", "0");
            Run("windowraise", window);
            return window;
        }

        /// <summary>Moves the display's pointer off the window, to the display's far corner (the window sits in the near one).</summary>
        public void MoveOffWindow()
        {
            _ = Window;
            var size = Run("getdisplaygeometry").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Run("mousemove", "--sync", (int.Parse(size[0]) - 5).ToString(), (int.Parse(size[1]) - 5).ToString());
        }

        public override void Press() => Run("mousedown", "1");
        public override void Release() => Run("mouseup", "1");
        public override void PressAndRelease() => Run("click", "1");

        // Keys sent to a named window arrive marked as sent, which the window library ignores: the display's own
        // keyboard types into the window under the pointer.
        public override void KeyDown(Key key) => Run("keydown", Keysym(key));
        public override void KeyUp(Key key) => Run("keyup", Keysym(key));
        public override void Tap(Key key) => Run("key", "--delay", "0", Keysym(key));

        // The display's names of the keys (an engine key's own name may be another member of the same value: Back).
        private static string Keysym(Key key) => key switch
        {
            Key.Escape => "Escape",
            Key.Enter => "Return",
            Key.Space => "space",
            Key.Backspace => "BackSpace",
            Key.Tab => "Tab",
            Key.Left => "Left",
            Key.Right => "Right",
            Key.Up => "Up",
            Key.Down => "Down",
            Key.LeftShift => "Shift_L",
            Key.LeftControl => "Control_L",
            >= Key.A and <= Key.Z => ((char)('a' + (key - Key.A))).ToString(),
            >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
            >= Key.F1 and <= Key.F12 => "F" + (1 + (key - Key.F1)),
            _ => throw new ArgumentException("no display key for " + key),
        };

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
    /// The engine's own input queue, filled as the window host fills it from the window library: moves, presses,
    /// releases and keys are events of the next frame, and a press and release given at once are a click of one.
    /// </summary>
    public sealed class Queued : WindowMouse
    {
        public override void MoveTo(Vector2 point) => Input.MovePointer(point);

        public override void Press() => Input.PressPointer();
        public override void Release() => Input.ReleasePointer();

        public override void PressAndRelease()
        {
            Input.PressPointer();
            Input.ReleasePointer();
        }

        public override void KeyDown(Key key) => Input.PressKey(key);
        public override void KeyUp(Key key) => Input.ReleaseKey(key);

        public override void Tap(Key key)
        {
            Input.PressKey(key);
            Input.ReleaseKey(key);
        }
    }

    /// <summary>The display's real pointer where xdotool is installed, else the engine's queue.</summary>
    public static WindowMouse Display(string windowTitle) => XdotoolInstalled ? new Xdotool(windowTitle) : new Queued();

    private void Note(string what) => Trace.Add($"f{World.Current.Clock.FrameCount} {what}");

    public async Task Click(Vector2 at)
    {
        await Move(at);
        await PressHere();
        await ReleaseHere();
    }

    /// <summary>A click whose press and release come between two frames; done once the engine's input has seen its release.</summary>
    public async Task QuickClick(Vector2 at)
    {
        await Move(at);
        Note("quick click");
        var released = false;
        void Watch() => released |= Input.PointerUp;
        World.Current.Loop.AddSystem(FramePoint.PreUpdate, Watch);
        try
        {
            PressAndRelease();
            await Until(() => released, "the quick click's release");
        }
        finally { World.Current.Loop.RemoveSystem(FramePoint.PreUpdate, Watch); }
        await Frames(2);
    }

    /// <summary>
    /// A flick: pressed at one point, then moved to another and let go at once, so the window's next look finds the
    /// pointer there and the button up; done once the engine's input has seen the release.
    /// </summary>
    public async Task Flick(Vector2 from, Vector2 to)
    {
        await Move(from);
        await PressHere();
        Note($"flick to {to.X:0},{to.Y:0}");
        MoveTo(to);
        Release();
        await Until(() => !Input.PointerHeld, "the flick's release");
        await Frames(2);
    }

    /// <summary>A drag from one point to another in <paramref name="steps"/> moves, the button held all the way.</summary>
    public async Task Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        await Move(from);
        await PressHere();
        for (var i = 1; i <= steps; i++) await Move(Vector2.Lerp(from, to, i / (float)steps));
        await ReleaseHere();
    }

    // A move made before the window is mapped is lost (the display then reports where its pointer really is),
    // so a move that does not show within a few frames is made again.
    public async Task Move(Vector2 to)
    {
        bool There() => Vector2.Distance(Input.PointerPosition, to) < 1.5f;
        for (var tries = 0; !There(); tries++)
        {
            if (tries > 100) throw new TimeoutException($"the pointer never reached {to}: {LastTrace}");
            Note($"move {to.X:0},{to.Y:0}");
            MoveTo(to);
            for (var i = 0; i < 5 && !There(); i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
        await Frames(1);
    }

    public async Task PressHere()
    {
        Note("press");
        Press();
        await Until(() => Input.PointerHeld, "the press");
        await Frames(2);
    }

    public async Task ReleaseHere()
    {
        Note("release");
        Release();
        await Until(() => !Input.PointerHeld, "the release");
        await Frames(2);
    }

    /// <summary>Holds a key, as a player does, for a few frames; done once the engine's input has seen it go up.</summary>
    public async Task HoldKey(Key key)
    {
        Note("key " + key);
        KeyDown(key);
        await Until(() => Input.GetKey(key), "the key " + key + " down");
        await Frames(2);
        KeyUp(key);
        await Until(() => !Input.GetKey(key), "the key " + key + " up");
    }

    public static Task Frames(int frames) => GameTask.DelayFrame(Brimvale.Engine.World.Current, frames);

    // Every wait is bounded: an event the display never delivers fails the step, naming it, instead of hanging.
    private async Task Until(Func<bool> condition, string what, int frames = 600)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= frames) throw new TimeoutException($"waited {frames} frames for {what}: {LastTrace}");
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
    }
}
