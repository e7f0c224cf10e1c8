/*
 * Checks how a canvas turns layout units into screen pixels, in which order canvases draw, and
 * whether the area drawn and the area that takes the pointer agree. Each test builds a
 * UITestScene, sets up its canvas, scaler and nodes, and calls Update before it reads any
 * rectangle, batch or hit. Screen rectangles are in pixels with y running up from the bottom.
 * Device rectangles and recorded clips count y down from the top, so their expected values
 * subtract from the screen height. Batches and rendering go through World.Current, which the scene
 * under test shares.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

public class UICanvasTests
{
    [Theory]
    // screen, reference, match -> scale
    [InlineData(720, 1280, 720, 1280, 0f, 1f)]
    [InlineData(1440, 2560, 720, 1280, 0.5f, 2f)]
    [InlineData(1080, 1280, 720, 1280, 0f, 1.5f)]
    [InlineData(1080, 1280, 720, 1280, 1f, 1f)]
    // Halfway between a width scale of 2 and a height scale of 0.5 is 1 (a geometric blend).
    [InlineData(1440, 640, 720, 1280, 0.5f, 1f)]
    public void Scaler_matches_width_or_height_with_a_logarithmic_blend(int w, int h, int refW, int refH, float match, float expected)
    {
        // The scale comes from the two ratios of screen to reference size. For 1080 x 1280 over
        // 720 x 1280 they are 1.5 and 1, so match 0 gives 1.5 and match 1 gives 1.
        var s = new UITestScene(w, h, new Vector2(refW, refH));
        s.Scaler.MatchWidthOrHeight = match;
        s.Update();
        Assert.Equal(expected, s.Canvas.ScaleFactor, 3);
        // The root's size is in canvas units, so it is the screen divided by the scale: 1080 x
        // 1280 at 1.5 gives 720 x 853.33. Scaled back to pixels it must cover the whole screen.
        Assert.Equal(new Vector2(w, h) / expected, s.Root.Size);
        Assert.Equal(new Rect(0, 0, w, h), UITestScene.ScreenRect(s.Root));
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 2f)]
    public void Scaler_expand_and_shrink_take_the_smaller_and_larger_axis_scale(ScreenMatchMode mode, float expected)
    {
        // The width ratio is 1440 / 720 = 2 and the height ratio 1280 / 1280 = 1. Expand takes 1,
        // which leaves at least the reference size in canvas units (1440 x 1280); Shrink takes 2,
        // which leaves at most that size (720 x 640).
        var s = new UITestScene(1440, 1280, new Vector2(720, 1280));
        s.Scaler.ScreenMatchMode = mode;
        s.Update();
        Assert.Equal(expected, s.Canvas.ScaleFactor, 3);
    }

    [Fact]
    public void Anchors_and_scale_resolve_to_screen_pixels()
    {
        // A 1440 x 2560 screen over a 720 x 1280 layout: every canvas unit is two pixels.
        var s = new UITestScene(1440, 2560, new Vector2(720, 1280));
        // The anchors span the parent's top edge, so a width of 0 means the full parent width, and
        // the top pivot makes the bar hang down from that edge.
        var topBar = UITestScene.Node(s.Root, "TopBar", new Vector2(0, 100), anchorMin: new Vector2(0, 1), anchorMax: new Vector2(1, 1), pivot: new Vector2(0.5f, 1));
        var button = UITestScene.Node(topBar, "Close", new Vector2(80, 60), new Vector2(-20, 0), new Vector2(1, 0.5f), pivot: new Vector2(1, 0.5f));
        var centred = UITestScene.Node(s.Root, "Panel", new Vector2(400, 300), new Vector2(0, 50));
        s.Update();

        // 100 units are 200 pixels, so the bar's lower edge is at 2560 - 200 = 2360.
        Assert.Equal(new Rect(0, 2360, 1440, 200), UITestScene.ScreenRect(topBar));
        // The offset is scaled as well: 20 units in from the right edge are 40 pixels. The button
        // is 160 x 120 pixels and centred on the bar's middle at y 2460, so it starts at (1240,
        // 2400).
        Assert.Equal(new Rect(1440 - 40 - 160, 2360 + 100 - 60, 160, 120), UITestScene.ScreenRect(button));
        Assert.Equal(new Rect(720 - 400, 1280 + 100 - 300, 800, 600), UITestScene.ScreenRect(centred));
        // The panel's upper edge is at 1080 + 600 = 1680 with y up, which is 2560 - 1680 = 880
        // from the top of the device.
        Assert.Equal(new Rect(320, 2560 - 1680, 800, 600), RectTransformUtility.GetDeviceRect(centred, 2560));
    }

    [Fact]
    public void Safe_area_is_given_in_the_canvas_space()
    {
        var s = new UITestScene(720, 1280);
        World.Current.Screen.SafeArea = new Rect(0, 0, 720, 1200); // an 80-pixel notch at the top
        s.Update();
        // Canvas space has its origin at the centre, so the screen's corner (0, 0) becomes (-360,
        // -640). The safe area then ends at y 560, 80 units under the canvas top at 640.
        Assert.Equal(new Rect(-360, -640, 720, 1200), s.Canvas.SafeArea);
    }

    [Fact]
    public void Canvases_draw_in_sorting_order_and_nested_override_canvases_sort_on_their_own()
    {
        var s = new UITestScene();
        var back = UITestScene.ImageNode(s.Root, "Back", new Vector2(100, 100));
        var overlayGo = new GameObject("Overlay", true);
        var overlay = overlayGo.AddComponent<Canvas>();
        overlay.SortingOrder = 10;
        var top = UITestScene.ImageNode(overlayGo.Transform, "Top", new Vector2(100, 100));
        s.Canvas.SortingOrder = 5;
        var popup = UITestScene.Node(s.Root, "Popup", new Vector2(10, 10));
        var nested = popup.GameObject.AddComponent<Canvas>();
        // With the override on, the popup sorts by its own 20 and not by its parent's 5, which
        // puts it after the separate overlay canvas at 10.
        nested.OverrideSorting = true;
        nested.SortingOrder = 20;
        var popupImage = UITestScene.ImageNode(popup, "PopupImage", new Vector2(10, 10));
        s.Update();

        // Batches are flattened in draw order. The popup node has no graphic of its own, so only
        // its image is listed.
        var order = World.Current.Canvases.Batches.SelectMany(b => b.Items).Select(i => i.Graphic.Name).ToArray();
        Assert.Equal(new[] { "Back", "Top", "PopupImage" }, order);
        _ = (back, top, popupImage);
    }

    /// <summary>
    /// Rounds to hundredths of a pixel, because Rect equality is exact and the camera mapping
    /// leaves small float errors.
    /// </summary>
    private static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    [Fact]
    public void Camera_canvas_fills_its_cameras_viewport_and_a_canvas_on_a_plain_object_gets_a_layout_rectangle()
    {
        var s = new UITestScene();
        var camera = new GameObject("UICamera").AddComponent<Camera>();
        camera.PixelRect = new Rect(100, 200, 360, 640);
        s.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        s.Canvas.WorldCamera = camera;
        // The scale is taken from the camera's viewport and not from the screen: 360 / 720 and 640
        // / 1280 both give 0.5.
        s.Scaler.ReferenceResolution = new Vector2(720, 1280);
        var stretched = UITestScene.Node(s.Root, "Full", Vector2.Zero, anchorMin: Vector2.Zero, anchorMax: Vector2.One);
        // Wider than the viewport: the part outside it neither shows nor takes the pointer.
        var wide = UITestScene.ImageNode(s.Root, "Wide", new Vector2(1400, 100));

        // This object is created without asking for a layout rectangle; adding the canvas has to
        // supply one, or the stretched child would have nothing to fill.
        var plain = new GameObject("TransitionCanvas");
        plain.AddComponent<Canvas>().SortingOrder = 100;
        var overlay = UITestScene.ImageNode(plain.Transform, "Overlay", Vector2.Zero);
        overlay.RectTransform.Stretch();
        s.Update();

        Assert.Equal(0.5f, s.Canvas.ScaleFactor);
        Assert.Equal(new Rect(100, 200, 360, 640), Rounded(UITestScene.ScreenRect(stretched)));
        // At scale 0.5 the image is 700 pixels wide around x 280, so it reaches from -70 to 630,
        // while the viewport covers only x 100 to 460. The point at x 120 is inside both; the
        // point at x 80 is on the image but outside the viewport.
        Assert.Equal("Wide", s.EventSystem.RaycastTop(new Vector2(120, 520))?.Name);
        Assert.Null(s.EventSystem.RaycastTop(new Vector2(80, 520)));
        var device = new RecordingDevice();
        CanvasRenderPass.Instance.Render(World.Current, device);
        // The viewport's upper edge is at 200 + 640 = 840 with y up, hence 1280 - 840 from the
        // top. Only one clip is recorded, so the full-screen overlay canvas sets none.
        Assert.Equal(new Rect(100, 1280 - 840, 360, 640), Rounded(Assert.Single(device.Clips)));
        _ = wide;
        Assert.NotNull(plain.RectTransform);
        Assert.Equal(new Rect(0, 0, 720, 1280), UITestScene.ScreenRect(overlay.RectTransform));
        // Without a raycaster of its own the overlay canvas shows but takes no pointer.
        Assert.Null(s.EventSystem.RaycastTop(new Vector2(10, 10)));
        plain.AddComponent<GraphicRaycaster>();
        Assert.Equal("Overlay", s.EventSystem.RaycastTop(new Vector2(10, 10))?.Name);

        // A camera that goes away leaves the canvas over the whole screen.
        EngineObject.DestroyImmediate(camera.GameObject);
        // The canvas is still in camera mode here; the update has to cope with the destroyed
        // camera and fall back to the 720 x 1280 screen.
        s.Update();
        Assert.Equal(new Rect(0, 0, 720, 1280), UITestScene.ScreenRect(stretched));
    }

    [Fact]
    public void A_world_space_canvas_maps_through_its_camera_for_drawing_and_the_pointer()
    {
        var s = new UITestScene();
        // 10 world units over 1280 px: 128 px per unit, the camera looking at (10, 0).
        var camera = new GameObject("Main").AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Transform.Position = new Vector2(10, 0);
        var go = new GameObject("WorldCanvas", true);
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        go.AddComponent<GraphicRaycaster>();
        // 200 x 100 canvas units at 0.01 world units each.
        go.RectTransform!.SizeDelta = new Vector2(200, 100);
        // The scale turns 200 x 100 canvas units into 2 x 1 world units, which the camera shows as
        // 256 x 128 pixels.
        go.Transform.LocalScale = new Vector2(0.01f);
        go.Transform.Position = new Vector2(11, 1);
        go.AddComponent<Image>();
        var label = UITestScene.Node(go.Transform, "Label", new Vector2(200, 50)).GameObject.AddComponent<Text>();
        label.Text = "Hi";
        label.FontSize = 50;
        s.Update();
        var device = new RecordingDevice();
        CanvasRenderPass.Instance.Render(World.Current, device);
        // The font size passes through both scales: 50 x 0.01 world units x 128 pixels = 64.
        Assert.Equal(64, Assert.Single(device.Texts).Size, 3);

        // The canvas centre is one world unit right of and above the camera's, so it lands at
        // (488, 768); taking off half of 256 x 128 gives the corner (360, 704).
        Assert.Equal(new Rect(360 + 128 - 128, 640 + 128 - 64, 256, 128), UITestScene.ScreenRect(go.RectTransform));
        Assert.Equal(camera.WorldToScreenPoint(new Vector2(11, 1)), RectTransformUtility.WorldToScreenPoint(go.Transform, new Vector2(11, 1)));
        // The canvas covers x 10 to 12 and y 0.5 to 1.5 in the world. The label reaches only up to
        // y 1.25, so the point at y 1.4 hits the canvas's own image, and x 12.1 is just past the
        // right edge.
        Assert.Equal("WorldCanvas", s.EventSystem.RaycastTop(camera.WorldToScreenPoint(new Vector2(11.9f, 1.4f)))?.Name);
        Assert.Null(s.EventSystem.RaycastTop(camera.WorldToScreenPoint(new Vector2(12.1f, 1))));
    }
}
