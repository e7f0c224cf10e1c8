using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// A test window fills the pixels only of the frames something is to read: a frame read is drawn whole, and so is
/// a frame a copy of the screen is taken from (a popup's blurred background); every other frame is left to the
/// rasteriser to drop. A read asked for while a frame is being dropped is served by the next frame.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class UnreadFramesWindowTests
{
    private static readonly Color Before = new(0.9f, 0.5f, 0.1f);
    private static readonly Color After = new(0.1f, 0.3f, 0.8f);
    private const int Frames = 12, CopyAt = 3, ReadAt = 9;

    private static (FramePixels Pixels, long Unread) Draw(bool rasteriseUnread)
    {
        FramePixels? pixels = null;
        long unread = 0;
        var code = WindowHost.Run(new WindowOptions
        {
            Width = 240, Height = 320, MaxFrames = Frames, Audio = false, VSync = false, Resizable = false, RasteriseUnread = rasteriseUnread,
        }, _ =>
        {
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.BackgroundColor = Before;
            Task<RenderTexture>? copy = null;
            RawImage? shown = null;
            World.Current.Loop.AddSystem(FramePoint.Update, () =>
            {
                if (World.Current.Clock.FrameCount == 2) WindowHost.Statistics.Reset();
                // A frame nobody reads is copied into a target, then shown on the left half from a later frame on.
                if (World.Current.Clock.FrameCount == CopyAt) copy = World.Current.RenderPasses.ScreenBlur.RenderAsync(new BlurPass());
                if (World.Current.Clock.FrameCount == CopyAt + 2)
                {
                    camera.BackgroundColor = After;
                    var canvas = new GameObject("Canvas", true);
                    canvas.AddComponent<Canvas>();
                    var left = new GameObject("Copy", true).RectTransform!;
                    left.SetParent(canvas.Transform, false);
                    (left.AnchorMin, left.AnchorMax, left.SizeDelta) = (Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero);
                    shown = left.GameObject.AddComponent<RawImage>();
                    shown.Texture = copy!.Result.Native;
                }
                if (World.Current.Clock.FrameCount == ReadAt)
                    World.Current.Captures.ReadPixels(p => pixels = p);
                if (World.Current.Clock.FrameCount == Frames - 1) unread = WindowHost.Statistics.UnreadFrames;
            });
        });
        Assert.Equal(0, code);
        Assert.NotNull(pixels);
        return (pixels!, unread);
    }

    // Asks for the frame's pixels while it is drawn, after the host has begun to drop them.
    private sealed class LateRead(int frame, Action<FramePixels?> done) : IRenderPass
    {
        public int Order => 1500;

        public void Render(World world, IGraphicsDevice device)
        {
            if (world.Clock.FrameCount == frame) world.Captures.ReadPixels(done);
        }
    }

    [WindowFact]
    public void A_read_asked_for_while_a_frame_is_dropped_gets_the_next_frame_whole()
    {
        FramePixels? pixels = null;
        long askedAt = -1, servedAt = -1;
        var code = WindowHost.Run(new WindowOptions
        {
            Width = 240, Height = 320, MaxFrames = Frames, Audio = false, VSync = false, Resizable = false, RasteriseUnread = false,
        }, _ =>
        {
            new GameObject("Camera").AddComponent<Camera>().BackgroundColor = After;
            askedAt = ReadAt;
            World.Current.RenderPasses.Add(new LateRead(ReadAt, p => (pixels, servedAt) = (p, World.Current.Clock.FrameCount)));
        });
        Assert.Equal(0, code);
        Assert.Equal(askedAt + 1, servedAt);
        var c = pixels!.GetPixel(120, 160);
        Assert.True(MathF.Abs(After.R - c.R) < 0.05f && MathF.Abs(After.G - c.G) < 0.05f && MathF.Abs(After.B - c.B) < 0.05f, $"the frame read: expected {After}, got {c}");
    }

    [WindowFact]
    public void Only_the_frames_read_are_filled_and_they_are_filled_as_every_frame_would_be()
    {
        var (whole, none) = Draw(rasteriseUnread: true);
        var (read, unread) = Draw(rasteriseUnread: false);
        Assert.Equal(0, none);
        // Of the nine frames ended between the reset and the count, all but the one copied and the one read.
        Assert.Equal(7, unread);

        void Near(Color expected, int x, int y, string what)
        {
            var c = read.GetPixel(x, y);
            Assert.True(MathF.Abs(expected.R - c.R) < 0.05f && MathF.Abs(expected.G - c.G) < 0.05f && MathF.Abs(expected.B - c.B) < 0.05f,
                $"{what}: expected {expected}, got {c}");
        }
        Near(Before, 60, 160, "the copy of the screen, taken in a frame nobody read");
        Near(After, 180, 160, "the frame read");
        Assert.Equal(whole.Rgba, read.Rgba);
    }
}
