using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A particle system shown by a canvas: drawn among the canvas's graphics, in canvas units, never by a camera.</summary>
public class UIParticleGraphicTests
{
    [Fact]
    public void A_canvas_draws_the_systems_particles_where_the_object_is_and_cameras_leave_it_out()
    {
        var ui = new UITestScene(400, 800, reference: new Vector2(200, 400));
        new GameObject("Camera").AddComponent<Camera>();
        var node = UITestScene.Node(ui.Root, "Confetti", Vector2.Zero, anchoredPosition: new Vector2(50, 100));
        var system = node.GameObject.AddComponent<ParticleSystem>();
        system.PlayOnAwake = false;
        system.StartSpeed = 0;
        system.StartSize = 10;
        system.StartLifetime = 5;
        var graphic = node.GameObject.AddComponent<ParticleGraphic>();
        graphic.Color = new Color(1, 1, 1, 0.5f);
        system.Emit(1);

        var device = new RecordingGraphicsDevice(400, 800);
        World.Current.Canvases.UpdateCanvases();
        CameraRenderPass.Instance.Render(World.Current, device);
        // The camera clears its view and draws nothing else.
        Assert.DoesNotContain(device.Calls, c => c.Kind is DrawKind.FillRect or DrawKind.Quad && c.Bounds.Width < 100);
        device.Calls.Clear();
        CanvasRenderPass.Instance.Render(World.Current, device);
        var piece = Assert.Single(device.Calls, c => c.Kind is DrawKind.FillRect or DrawKind.Quad);
        // The canvas is scaled 2x: 10 canvas units are 20 pixels, centred 100 px right of and 200 px above the middle.
        Assert.Equal(20, piece.Bounds.Width, 1);
        Assert.Equal(new Vector2(300, 200), piece.Bounds.Center);
        Assert.Equal(0.5f, piece.Color.A, 3);
        Assert.False(graphic.RaycastTarget);

        // Without the graphic the system is a world renderer again.
        graphic.Enabled = false;
        Assert.False(system.DrawnByCanvas);
    }
}
