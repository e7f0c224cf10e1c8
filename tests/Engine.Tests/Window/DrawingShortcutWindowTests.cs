using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// The window device's cheaper paths (an opaque camera clear as a buffer clear, opaque art and plain opaque
/// colours without blending, draws a later opaque draw covers left out, a dim drawn around a popup's panel) must leave the picture as
/// the plain paths draw it, pixel for pixel; a dim folded into the draws under it (they are darkened instead)
/// rounds once where the plain path rounds twice, so there a channel may differ by one level.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class DrawingShortcutWindowTests
{
    public enum Overlay { None, Popup, Card, Screen }

    private const int Width = 360, Height = 640;

    private static (FramePixels Pixels, long Clears, long Opaque, long Hidden, long Folded, double Blended) Draw(bool shortcuts, Overlay overlay)
    {
        FramePixels? pixels = null;
        long clears = 0, opaque = 0, hidden = 0, folded = 0;
        var blended = 0.0;
        var code = WindowHost.Run(new WindowOptions
        {
            Width = Width, Height = Height, MaxFrames = 12, Audio = false, VSync = false, Resizable = false, DrawingShortcuts = shortcuts,
        }, _ =>
        {
            Application.ContentPath = ContentRoot.Locate();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 6.4f;
            camera.BackgroundColor = new Color(0.2f, 0.1f, 0.3f);
            // The shipped full-screen background (opaque), cells and candies over it, one half see-through, and a text.
            Place("sprites/background", Vector2.Zero, 1f, 0, Color.White);
            var i = 0;
            foreach (var name in new[] { "cell_light", "cell_dark", "candy_red", "candy_blue", "candy_green", "candy_yellow" })
            {
                Place("sprites/" + name, new Vector2(-2.5f + i % 3 * 2.5f, -2f + i / 3 * 3f), 1.6f, 1 + i, i == 3 ? new Color(1, 1, 1, 0.5f) : Color.White);
                i++;
            }
            // Nine-sliced panels and a button: their middles are opaque, their rounded rims are not.
            foreach (var (name, y, size) in new[] { ("ui_panel", 3.2f, new Vector2(5f, 2f)), ("ui_button_green", -5f, new Vector2(4f, 1.2f)) })
            {
                var panel = new GameObject(name).AddComponent<SpriteRenderer>();
                panel.Sprite = Sprite.Load("sprites/" + name);
                panel.DrawMode = SpriteDrawMode.Sliced;
                panel.Size = size;
                panel.Transform.Position = new Vector2(0, y);
                panel.SortingOrder = 20;
            }
            var text = new GameObject("Text").AddComponent<WorldText>();
            text.Text = "Score 1234";
            text.CharacterSize = 0.6f;
            text.Transform.Position = new Vector2(0, 3.2f);
            text.SortingOrder = 30;
            if (overlay == Overlay.Popup) Popup();
            if (overlay == Overlay.Card) Card();
            if (overlay == Overlay.Screen) Screen();
            World.Current.Loop.AddSystem(FramePoint.Update, () =>
            {
                if (World.Current.Clock.FrameCount == 6) WindowHost.Statistics.Reset();
                if (World.Current.Clock.FrameCount != 10) return;
                // Frames 6 to 9 were drawn since the reset.
                blended = WindowHost.Statistics.BlendedPixels / 4;
                World.Current.Captures.ReadPixels(p =>
                {
                    pixels = p;
                    (clears, opaque, hidden, folded) = (WindowHost.Statistics.Clears, WindowHost.Statistics.OpaqueDraws, WindowHost.Statistics.Hidden, WindowHost.Statistics.FoldedDims);
                });
            });
        });
        Assert.Equal(0, code);
        return (pixels!, clears, opaque, hidden, folded, blended);
    }

    /// <summary>
    /// A popup as the game shows one: a see-through dim over the whole screen, a nine-sliced panel over the
    /// middle of the scene (whose candies it hides), a ribbon, texts and a button on it, and a clipped strip
    /// reaching past the panel's edge. Opaque cards at fractional places show any pixel wrongly left out at
    /// their edges; a turned one covers less than its box.
    /// </summary>
    private static void Popup()
    {
        var root = Canvas();
        var dim = Node(root, "Dim", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        dim.Color = Color.FromBytes(0, 0, 0, 158);
        var panel = Node(root, "Panel", new Vector2(300, 330), new Vector2(0, -10));
        Picture(panel, "ui_panel", Image.ImageType.Sliced);
        var ribbon = Node(panel, "Ribbon", new Vector2(260, 48), new Vector2(0, 150));
        Picture(ribbon, "ui_button_pink", Image.ImageType.Sliced);
        Label(ribbon, "Paused", 24);
        var play = Node(panel, "Play", new Vector2(160, 48), new Vector2(0, -40));
        Picture(play, "ui_button_green", Image.ImageType.Sliced);
        Label(play, "Resume", 22);
        var strip = Node(root, "Strip", new Vector2(200, 40), new Vector2(140, -200));
        strip.GameObject.AddComponent<RectMask2D>();
        Picture(Node(strip, "Bar", new Vector2(260, 40), Vector2.Zero), "ui_button_blue", Image.ImageType.Sliced);
        // Each of these shows a few pixels only: past the toast's left edge (29.65 px), and in a corner of the
        // turned card's box that the card itself leaves open.
        var edge = Node(root, "Edge", new Vector2(71, 26), new Vector2(-115.5f, 237)).GameObject.AddComponent<Image>();
        edge.Color = new Color(0.8f, 0.1f, 0.1f);
        var corner = Node(root, "Corner", new Vector2(16, 16), new Vector2(61, -201)).GameObject.AddComponent<Image>();
        corner.Color = new Color(0.8f, 0.1f, 0.1f);
        var toast = Node(root, "Toast", new Vector2(120.5f, 30.25f), new Vector2(-89.9f, 236.7f)).GameObject.AddComponent<Image>();
        toast.Color = new Color(0.9f, 0.8f, 0.2f);
        var card = Node(root, "Card", new Vector2(70.6f, 50.3f), new Vector2(-110.35f, -250.55f));
        Picture(card, "white", Image.ImageType.Simple);
        var turned = Node(root, "Turned", new Vector2(90, 90), new Vector2(110, -250));
        turned.LocalRotation = 30;
        Picture(turned, "white", Image.ImageType.Simple);
        turned.GameObject.GetComponent<Image>()!.Color = new Color(0.3f, 0.7f, 0.9f);
    }

    /// <summary>
    /// A dim and two big plain cards at fractional places over the scene: the dim and the background are drawn
    /// in pieces round the cards, whose edges nothing else paints over, so a pixel wrongly left out shows.
    /// </summary>
    private static void Card()
    {
        var root = Canvas();
        var dim = Node(root, "Dim", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        dim.Color = Color.FromBytes(0, 0, 0, 158);
        Picture(Node(root, "Card", new Vector2(200.6f, 180.3f), new Vector2(-20.35f, 30.55f)), "white", Image.ImageType.Simple);
        Picture(Node(root, "Second card", new Vector2(140.2f, 130.7f), new Vector2(60.45f, -220.25f)), "white", Image.ImageType.Simple);
    }

    /// <summary>
    /// A shop as the game shows one over home: a screen of one plain opaque colour over the scene but for a
    /// bar at the bottom (no dim: nothing shows through it), a panel, a card and a text on it, and a see-through
    /// toast.
    /// </summary>
    private static void Screen()
    {
        var root = Canvas();
        var screen = Node(root, "Screen", Vector2.Zero, Vector2.Zero, new Vector2(0, 0.05f), Vector2.One).GameObject.AddComponent<Image>();
        screen.Color = Color.FromBytes(243, 227, 195);
        var panel = Node(root, "Panel", new Vector2(150.5f, 120.25f), new Vector2(-60.3f, 80.7f));
        Picture(panel, "ui_panel", Image.ImageType.Sliced);
        Label(panel, "A pile of coins", 18);
        Picture(Node(root, "Card", new Vector2(90.6f, 70.3f), new Vector2(90.35f, -150.55f)), "white", Image.ImageType.Simple);
        var toast = Node(root, "Toast", new Vector2(200, 40), new Vector2(0, -260)).GameObject.AddComponent<Image>();
        toast.Color = new Color(0.2f, 0.3f, 0.8f, 0.6f);
    }

    private static Transform Canvas()
    {
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(360, 640);
        return go.Transform;
    }

    private static RectTransform Node(Transform parent, string name, Vector2 size, Vector2 at, Vector2? anchorMin = null, Vector2? anchorMax = null)
    {
        var rt = new GameObject(name, true).RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    private static void Picture(RectTransform on, string sprite, Image.ImageType type)
    {
        var image = on.GameObject.AddComponent<Image>();
        image.Sprite = Sprite.Load("sprites/" + sprite);
        image.Type = type;
    }

    private static void Label(RectTransform on, string text, float size)
    {
        var label = Node(on, text, on.SizeDelta, Vector2.Zero).GameObject.AddComponent<Text>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
    }

    private static void Place(string sprite, Vector2 at, float scale, int order, Color tint)
    {
        var r = new GameObject(sprite).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Load(sprite);
        r.Transform.Position = at;
        r.Transform.LocalScale = new Vector2(scale);
        r.SortingOrder = order;
        r.Color = tint;
    }

    [WindowTheory]
    [InlineData(Overlay.None)]
    [InlineData(Overlay.Popup)]
    [InlineData(Overlay.Card)]
    [InlineData(Overlay.Screen)]
    public void The_shortcuts_draw_the_same_pixels_as_the_plain_paths(Overlay overlay)
    {
        var fast = Draw(shortcuts: true, overlay);
        var plain = Draw(shortcuts: false, overlay);
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } shot)
            fast.Pixels.SavePng(Path.ChangeExtension(shot, null) + "-" + overlay + ".png");
        Assert.True(fast.Opaque > 0, $"opaque art was blended (opaque draws {fast.Opaque})");
        // The full-screen background leaves the camera's clear out; under the popup the candies go too.
        Assert.True(fast.Clears > 0 || fast.Hidden > 0, "the camera's clear was neither a buffer clear nor left out");
        if (overlay == Overlay.Popup) Assert.True(fast.Hidden > 12, $"the draws under the popup's panel were drawn (left out: {fast.Hidden})");
        Assert.Equal(0, plain.Clears + plain.Opaque + plain.Hidden);
        Assert.True(fast.Pixels.CountDistinctColors() > 100, "the picture is (nearly) blank");
        Assert.Equal((plain.Pixels.Width, plain.Pixels.Height), (fast.Pixels.Width, fast.Pixels.Height));
        // The dim over the whole scene is folded into the draws under it; with nothing over the scene there is none.
        Assert.Equal(overlay is Overlay.Popup or Overlay.Card, fast.Folded > 0);
        // A plain opaque screen hides the scene and is itself written without blending: what blends is its art.
        if (overlay == Overlay.Screen)
            Assert.True(fast.Blended < 0.2 * Width * Height, $"{fast.Blended:0} pixels a frame blended under a plain opaque screen");
        Assert.Equal(0, plain.Folded);
        var (differing, worst) = (0, 0);
        for (var k = 0; k < fast.Pixels.Rgba.Length; k++)
            if (k % 4 != 3 && fast.Pixels.Rgba[k] != plain.Pixels.Rgba[k])
            {
                differing++;
                worst = Math.Max(worst, Math.Abs(fast.Pixels.Rgba[k] - plain.Pixels.Rgba[k]));
            }
        if (fast.Folded == 0) Assert.Equal(0, differing);
        Assert.True(worst <= 1, $"{differing} channels differ, by up to {worst} levels");
    }
}
