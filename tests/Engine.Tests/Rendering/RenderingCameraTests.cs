/*
 * Checks how cameras map points and which draw calls they produce, on the fixture's 200x100
 * recording device. Each test builds its scene through a RenderingFixture, calls Render and
 * examines the recorded calls for kind, order, clip and target. With the fixture's camera ten
 * pixels make one world unit, so the expected numbers can be worked out by hand.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>
/// The fixture replaces the process-wide content path and graphics device, so these tests share a
/// collection, whose classes do not run in parallel with one another.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class RenderingCameraTests
{
    [Fact]
    public void Screen_and_world_points_convert_both_ways_inside_the_viewport()
    {
        using var f = new RenderingFixture();
        var cam = f.AddCamera();
        cam.Transform.Position = new Vector2(3, -2);
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1); // right half: 100x100 px
        Assert.Equal(new Rect(100, 0, 100, 100), cam.PixelRect);
        Assert.Equal(new Vector2(150, 50), cam.WorldToScreenPoint(new Vector2(3, -2)));
        // One unit right and two up from the camera's centre at (150, 50) is +10 and +20 pixels,
        // so screen y grows upwards here.
        Assert.Equal(new Vector2(160, 70), cam.WorldToScreenPoint(new Vector2(4, 0)));
        var world = cam.ScreenToWorldPoint(new Vector2(123, 17));
        Assert.Equal(new Vector2(123, 17), cam.WorldToScreenPoint(world));
        // The 100x100 pixel viewport shows 10x10 units centred on (3, -2), hence the corner at
        // (-2, -7).
        Assert.Equal(new Rect(-2, -7, 10, 10), cam.WorldRect);
        Assert.Equal(new Vector2(3, -2), cam.ViewportToWorldPoint(new Vector2(0.5f, 0.5f)));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_each_clipped_to_its_viewport_and_cleared_by_its_flags()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 10, 10);
        var front = f.AddCamera("Front");
        front.Depth = 5;
        front.Rect = new Rect(0, 0.5f, 1, 0.5f); // top half
        front.ClearFlags = CameraClearFlags.Depth;
        var back = f.AddCamera("Back");
        back.Depth = -1;
        back.BackgroundColor = Color.Blue;
        f.AddSprite("A", "sprites/a", Vector2.Zero);
        var calls = f.Render();
        // Back was added second but draws first because its depth is lower. Only its background
        // appears as a fill: Front clears depth alone, so it adds just its own quad of the same
        // sprite.
        Assert.Equal([DrawKind.FillRect, DrawKind.Quad, DrawKind.Quad], calls.Select(c => c.Kind));
        Assert.Equal(Color.Blue, calls[0].Color);
        Assert.Equal(new Rect(0, 0, 200, 100), calls[1].Clip);
        Assert.Equal(new Rect(0, 0, 200, 50), calls[2].Clip); // the top half, in y-down device pixels
    }

    [Fact]
    public void The_culling_mask_and_view_rectangle_decide_what_a_camera_draws()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 100, 100);
        var cam = f.AddCamera();
        cam.CullingMask = 1 << 3;
        var onLayer = f.AddSprite("On", "sprites/a", Vector2.Zero);
        onLayer.GameObject.Layer = 3;
        f.AddSprite("Other", "sprites/a", Vector2.Zero).GameObject.Layer = 4;
        // The camera sees 20 units across, from -10 to 10, so this sprite passes the mask but lies
        // outside the view. Other fails the mask, which leaves one quad.
        var far = f.AddSprite("Far", "sprites/a", new Vector2(50, 0));
        far.GameObject.Layer = 3;
        Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad);
        cam.CullingMask = 0;
        Assert.DoesNotContain(f.Render(), c => c.Kind == DrawKind.Quad);
    }

    [Fact]
    public void A_camera_with_a_target_texture_draws_into_it_not_onto_the_screen()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 10, 10);
        var rt = new RenderTexture(64, 32);
        var cam = f.AddCamera();
        cam.TargetTexture = rt;
        f.AddSprite("A", "sprites/a", Vector2.Zero);
        var quad = Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad);
        Assert.Same(rt.Native, quad.Target);
        // The world origin falls in the middle of the 64x32 texture, so the camera measures by its
        // target and not by the 200x100 screen.
        Assert.Equal(new Vector2(32, 16), quad.Bounds.Center);
        Assert.Equal(new Vector2(64, 32), cam.TargetSize);
    }

    [Fact]
    public void A_failing_renderer_is_logged_and_the_others_still_draw()
    {
        using var f = new RenderingFixture();
        f.WritePng("sprites/a.png", 10, 10);
        f.AddCamera();
        new GameObject("Broken").AddComponent<Broken>();
        // Order 1 places the sprite after a renderer of order 0, so its quad shows that drawing
        // went on past the exception.
        f.AddSprite("A", "sprites/a", Vector2.Zero, order: 1);
        var logged = 0;
        void Listen(LogLevel l, string m, Exception? _) { if (l == LogLevel.Exception) logged++; }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when the assertion throws.
        EngineLog.Message += Listen;
        try { Assert.Single(f.Render(), c => c.Kind == DrawKind.Quad); }
        finally { EngineLog.Message -= Listen; }
        Assert.Equal(1, logged);
    }

    private sealed class Broken : Renderer
    {
        /// <summary>
        /// Null bounds do not get a renderer culled: Draw is still called, or nothing would be
        /// logged.
        /// </summary>
        public override Rect? WorldBounds => null;
        public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen) => throw new InvalidOperationException("broken");
    }
}
