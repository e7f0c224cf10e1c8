/*
 * Works the popup list screen in a real window and judges it by pixels read from its frames. Run
 * opens the window and starts Drive inside the engine's loop. Drive performs the mouse flow over
 * many frames, stores captured frames and counters in a shared Frames object, and quits the window
 * at the end. Only after the window has closed does Run report a failure of the flow or let Check
 * examine what was gathered. The two tests differ only in the mouse they pass: input queued in the
 * window, or the display's own pointer.
 */
using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.Tests.Window;
using Brimvale.Engine.UI;
using Brimvale.Tests;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A window fact that also needs xdotool, which sends real pointer events to the display.</summary>
public sealed class XdotoolWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A reason to skip window tests in general comes first; only without one is xdotool looked
    /// for. A null Skip lets the test run.
    /// </summary>
    public XdotoolWindowFactAttribute() =>
        Skip = new WindowFactAttribute().Skip
            ?? (WindowMouse.XdotoolInstalled ? null : "xdotool is not installed: the real-pointer variant needs it to press the display's pointer");
}

/// <summary>The test screen document in the real window, worked with the mouse and judged by its pixels.</summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class UIScreenWindowTests
{
    private sealed class Frames
    {
        public FramePixels? Start, BeforeOpen, Open, Closed;
        public readonly int[] Clicks = new int[10];
        /// <summary>
        /// NaN compares false with everything, so if the drag never gets as far as storing a
        /// position, the check for less than 0.8 fails.
        /// </summary>
        public float Dragged = float.NaN;
        /// <summary>
        /// Drive stores its exception here instead of letting it escape, and Run throws it again
        /// once the window is closed.
        /// </summary>
        public Exception? Failure;
        public string Step = "starting";
        /// <summary>What the mouse was told and what the engine's input showed, frame by frame, for failures.</summary>
        public readonly List<string> Trace = new();
        public string LastTrace => string.Join(" ", Trace.TakeLast(80));
    }

    private const string Title = "Brimvale screen test";

    [WindowFact]
    public void The_screen_document_works_with_input_queued_in_the_window() => Run(new WindowMouse.Queued());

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
                // The flow starts at the loop's Update point, not in this callback. Drive returns
                // its task at the first wait that has not finished, and later frames carry it on.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Drive(screen, mouse, frames));
            });
            Assert.Equal(0, code);
        }
        finally { Application.ContentPath = oldContent; }

        // This comes before the completion check because a failed flow also completes: Drive
        // catches its exception. A flow that is not completed means the window ended first, for
        // example at the 3600 frame limit, 60 seconds at full rate.
        if (frames.Failure is not null) throw new Xunit.Sdk.XunitException("the mouse flow failed: " + frames.Failure);
        Assert.True(flow is { IsCompleted: true }, $"the window closed before the mouse flow ended, while {frames.Step} " +
            $"(pointer at {Input.PointerPosition}, held {Input.PointerHeld}; list at {screen?.Scroll.NormalizedPosition}, moving {screen?.Scroll.Velocity}); {frames.LastTrace}");
        // The variable holds a file path whose extension is replaced, so shot.png gives
        // shot.start.png, shot.open.png and shot.closed.png. Saving comes before Check so the
        // pictures exist when a check fails.
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
        {
            frames.Start?.SavePng(Path.ChangeExtension(keep, ".start.png"));
            frames.Open?.SavePng(Path.ChangeExtension(keep, ".open.png"));
            frames.Closed?.SavePng(Path.ChangeExtension(keep, ".closed.png"));
        }
        // Failed checks are thrown again with the end of the pointer trace added, since a wrong
        // pixel alone does not show what the input did.
        try { Check(screen!, frames); }
        catch (Exception e) when (e is Xunit.Sdk.XunitException) { throw new Xunit.Sdk.XunitException(e.Message + "\n" + frames.LastTrace); }
    }

    /// <summary>Clicks a list button, drags the list, opens the popup and closes it, reading frames on the way.</summary>
    private static async Task Drive(PopupListScreen screen, WindowMouse mouse, Frames frames)
    {
        mouse.Trace = frames.Trace;
        World.Current.Loop.AddSystem(FramePoint.Update, () =>
        {
            // H means held and a dash not held, followed by D or U in a frame with a press or
            // release, then the position, as in HD@360,640.
            var seen = $"{(Input.PointerHeld ? "H" : "-")}{(Input.PointerDown ? "D" : "")}{(Input.PointerUp ? "U" : "")}@{Input.PointerPosition.X:0},{Input.PointerPosition.Y:0}";
            // A line is added only when the state differs from the last entry, so an idle pointer
            // does not push useful entries out of the last 80.
            if (frames.Trace.Count == 0 || !frames.Trace[^1].EndsWith(" " + seen)) frames.Trace.Add($"f{World.Current.Clock.FrameCount} {seen}");
        });
        // Whatever happens in this block, the finally below quits the application; otherwise a
        // failed flow would leave the window open until its frame limit.
        try
        {
            for (var i = 0; i < screen.Items.Length; i++)
            {
                var n = i;
                screen.Items[i].OnClick.AddListener(() => frames.Clicks[n]++);
            }
            // Off to the top-left corner, over the background only.
            var aside = new Vector2(8, World.Current.Screen.Height - 8);
            // The pointer is parked at this same spot before the start, before-open and closed
            // frames are read, so its position cannot cause a difference between them.
            await mouse.Move(aside);
            frames.Start = await Read();

            frames.Step = "clicking a list button";
            await mouse.Click(PopupListScreen.Centre(screen.Items[1]));

            frames.Step = "dragging the list";
            var from = PopupListScreen.Centre(screen.Items[3]);
            await mouse.Move(from);
            await mouse.PressHere();
            // A loaded display may deliver the moves late: past the first step the list must have taken the drag.
            for (var i = 1; i <= 8; i++)
            {
                await mouse.Move(from + new Vector2(0, 20 * i));
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => screen.Scroll.IsDragging);
            }
            await mouse.ReleaseHere();
            // The release may also arrive late, so the position is read only after the scroll view
            // has let go.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !screen.Scroll.IsDragging);
            frames.Dragged = screen.Scroll.NormalizedPosition.Y;
            // The list must be at rest before the next frame is read, because the closed frame is
            // later compared with it pixel for pixel at chosen points.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => screen.Scroll.Velocity.Length() < 1);

            await mouse.Move(aside);
            frames.BeforeOpen = await Read();

            frames.Step = "opening the popup";
            await mouse.Click(PopupListScreen.Centre(screen.Open));
            // Both conditions are needed: the player is also idle before the click takes effect,
            // so idleness alone would pass at once and capture a screen without the popup.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => screen.Popup.ActiveSelf && !screen.Player.IsPlaying);
            frames.Open = await Read();

            frames.Step = "closing the popup";
            await mouse.Click(PopupListScreen.Centre(screen.Close));
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !screen.Popup.ActiveSelf);
            await mouse.Move(aside);
            frames.Closed = await Read();
            frames.Step = "done";
        }
        catch (Exception e) { frames.Failure = e; }
        finally { World.Current.Application.Quit(); }
    }

    /// <summary>
    /// Turns the capture callback into a task the flow can await. A null frame becomes an
    /// exception, which Drive records as its failure.
    /// </summary>
    private static Task<FramePixels> Read()
    {
        var done = new TaskCompletionSource<FramePixels>();
        World.Current.Captures.ReadPixels(p =>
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
        // With the frame the same size as the screen, a screen point maps to a pixel without
        // scaling.
        Assert.Equal((PopupListScreen.Width, PopupListScreen.Height), (start.Width, start.Height));

        // Screen points count y from the bottom and frame rows from the top, so y is flipped: a
        // point 8 below the top edge reads row 8.
        static Color At(FramePixels f, Vector2 p) => f.GetPixel((int)p.X, (int)(f.Height - p.Y));
        static bool Near(Color a, Color b, float tolerance) =>
            MathF.Abs(a.R - b.R) < tolerance && MathF.Abs(a.G - b.G) < tolerance && MathF.Abs(a.B - b.B) < tolerance;
        static bool Cream(Color c) => c.R > 0.9f && c.G > 0.8f && c.B > 0.65f;

        // Points: the panel's margin beside the list, and the popup's left side, which lies over the list.
        var panel = RectTransformUtility.GetScreenRect(screen.Panel);
        var margin = new Vector2(panel.X + 22, panel.Center.Y);
        var window = RectTransformUtility.GetScreenRect(screen.Window);
        // This point is inside the popup and over the list, so it must change from not cream to
        // cream when the popup opens, and back when it closes.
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
        // Counts dark pixels over the whole title rectangle instead of comparing glyphs. Testing
        // red and blue keeps the cream background out of the count.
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
