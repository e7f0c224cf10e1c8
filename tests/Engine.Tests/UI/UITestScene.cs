/*
 * Builds a UI world without a window and gives tests the means to fill and inspect it. The
 * constructor sizes the screen before it creates the event system and the canvas; tests then hang
 * nodes under Root with the static helpers, run the canvases with Update and read positions back
 * with ScreenRect. RecordingDevice is a graphics device that draws nothing and logs what it is
 * asked for, and FakeTexture is the texture it hands out.
 */
using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.UI;

/// <summary>A fresh headless world with a screen, an event system and one scaled canvas.</summary>
internal sealed class UITestScene
{
    public HeadlessHost Host { get; }
    public EventSystem EventSystem { get; }
    public Canvas Canvas { get; }
    public CanvasScaler Scaler { get; }
    public GraphicRaycaster Raycaster { get; }

    public UITestScene(int width = 720, int height = 1280, Vector2? reference = null)
    {
        Host = new HeadlessHost();
        Host.World.Screen.SetSize(width, height);
        Host.World.Screen.SafeArea = new Rect(0, 0, width, height);
        EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", true);
        Canvas = go.AddComponent<Canvas>();
        Scaler = go.AddComponent<CanvasScaler>();
        // Without a reference the canvas is laid out for the screen's own size, 720 x 1280 by
        // default; pass one to make the two differ.
        Scaler.ReferenceResolution = reference ?? new Vector2(width, height);
        Raycaster = go.AddComponent<GraphicRaycaster>();
    }

    public RectTransform Root => Canvas.RectTransform;

    public static RectTransform Node(Transform parent, string name, Vector2 size, Vector2? anchoredPosition = null,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name, true);
        var rt = go.RectTransform!;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        // Falls back to AnchorMin as just set, not to the centre, so giving only anchorMin pins
        // both anchors to that one point.
        rt.AnchorMax = anchorMax ?? rt.AnchorMin;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        // This is the node's size only while both anchors coincide; with anchors apart it adds to
        // the span between them, so zero with anchors 0..1 fills the parent.
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rt;
    }

    public static Image ImageNode(Transform parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var rt = Node(parent, name, size, anchoredPosition);
        return rt.GameObject.AddComponent<Image>();
    }

    public static Button ButtonNode(Transform parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var image = ImageNode(parent, name, size, anchoredPosition);
        return image.GameObject.AddComponent<Button>();
    }

    /// <summary>
    /// Goes through World.Current, not Host.World, so this scene's world must be the current one at
    /// the call.
    /// </summary>
    public void Update() => World.Current.Canvases.UpdateCanvases();

    public static Rect ScreenRect(RectTransform rt) => RectTransformUtility.GetScreenRect(rt);
}

/// <summary>A device that records what it is asked to draw.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    public int Width { get; init; } = 720;
    public int Height { get; init; } = 1280;
    /// <summary>
    /// One list across the kinds of call, so their order can be checked; the other lists keep the
    /// geometry of each kind. Clear leaves no entry.
    /// </summary>
    public List<string> Calls { get; } = new();
    public List<(Rect Source, Vector2 TopLeft, Vector2 BottomRight)> Quads { get; } = new();
    public List<Rect> Fills { get; } = new();
    public List<(string Text, Vector2 TopLeft, float Size)> Texts { get; } = new();
    public List<Rect> Clips { get; } = new();

    public ITexture? LoadTexture(string path) => null;
    public IFont? LoadFont(string path, int baseSize) => null;
    public void Clear(Color color) { }

    public void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint)
    {
        Calls.Add("quad");
        Quads.Add((source, topLeft, bottomRight));
    }

    public void FillRect(Rect rect, Color color) { Calls.Add("fill"); Fills.Add(rect); }

    public void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        Calls.Add("text:" + text);
        Texts.Add((text, topLeft, size));
    }

    /// <summary>
    /// Needs no font: a character is half the size wide and spacing is ignored, so "Play" at size
    /// 20 measures 40 x 20.
    /// </summary>
    public Vector2 MeasureText(IFont? font, string text, float size, float spacing) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect) { Calls.Add("clip"); Clips.Add(rect); }
    public void PopClip() => Calls.Add("unclip");

    public List<ShaderParameters> Shaded { get; } = new();
    public ITexture? CreateTexture(string name, int width, int height, byte[] rgba) => new FakeTexture(width, height);
    public IShader? CreateShader(string name, string? vertexSource, string? fragmentSource) => new NullGraphicsDevice.NullShader(name);
    public void BeginShader(IShader shader, ShaderParameters parameters) { Calls.Add("shader:" + shader.Name); Shaded.Add(parameters); }
    public void EndShader() => Calls.Add("unshade");
}

internal sealed class FakeTexture(int width, int height) : ITexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
}
