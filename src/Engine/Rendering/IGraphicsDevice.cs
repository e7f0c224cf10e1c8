using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A texture that a graphics device can draw; pixel size only, the device owns the pixels.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A texture that can be drawn into (a camera's target, a blur buffer).</summary>
public interface IRenderTarget : ITexture { }

/// <summary>A loaded font face.</summary>
public interface IFont
{
    string Name { get; }
}

/// <summary>A compiled shader program (GLSL 330 on the window host).</summary>
public interface IShader
{
    string Name { get; }
}

/// <summary>One corner of a textured polygon: screen position (pixels, y down) and texture position (texture pixels).</summary>
public readonly record struct TexturedVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// What the engine's renderers need of a drawing device, in screen pixels with y down from the top-left.
/// The window host implements it over the GPU; <see cref="NullGraphicsDevice"/> draws nothing.
/// </summary>
public interface IGraphicsDevice
{
    int Width { get; }
    int Height { get; }

    ITexture? LoadTexture(string path);
    IFont? LoadFont(string path, int baseSize);

    void Clear(Color color);

    /// <summary>Draws <paramref name="source"/> (texture pixels) onto the quad with corners top-left, top-right, bottom-right, bottom-left.</summary>
    void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint);

    void FillRect(Rect rect, Color color);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="topLeft"/>; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color);

    /// <summary>Width and height of one line of text as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(IFont? font, string text, float size, float spacing);

    /// <summary>Restricts drawing to a rectangle until the matching pop; nested clips intersect.</summary>
    void PushClip(Rect rect);
    void PopClip();

    // ---- added for masks, render targets, shaders and capture; defaults keep simple devices (test doubles) small ----

    /// <summary>Draws a convex polygon (a triangle fan over <paramref name="vertices"/>) textured from <paramref name="texture"/>.</summary>
    void DrawTexturedPolygon(ITexture texture, ReadOnlySpan<TexturedVertex> vertices, Color tint) { }

    IRenderTarget? CreateRenderTarget(int width, int height) => null;

    /// <summary>A texture from RGBA bytes (rows from the top), for pictures made in code; null when the device keeps none.</summary>
    ITexture? CreateTexture(string name, int width, int height, byte[] rgba) => null;

    /// <summary>Sends drawing into <paramref name="target"/> until the matching pop; targets nest.</summary>
    void PushRenderTarget(IRenderTarget target) { }
    void PopRenderTarget() { }

    /// <summary>Compiles a shader from GLSL source; null source means the device's default stage.</summary>
    IShader? CreateShader(string name, string? vertexSource, string? fragmentSource) => null;

    /// <summary>Draws with <paramref name="shader"/> and its parameters until <see cref="EndShader"/>.</summary>
    void BeginShader(IShader shader, ShaderParameters parameters) { }
    void EndShader() { }

    /// <summary>Copies what has been drawn to the screen so far this frame into <paramref name="target"/> (scaled to fit).</summary>
    void CaptureScreen(IRenderTarget target) { }

    /// <summary>Reads back the pixels drawn to the screen so far this frame; null when the device keeps none.</summary>
    FramePixels? ReadScreenPixels() => null;

    /// <summary>
    /// The frame being drawn is not filled, as nothing was to read it (a test's window): a read of the screen asked
    /// for during it waits for the next frame.
    /// </summary>
    bool PixelsDropped => false;

    /// <summary>Reads back the pixels of a render target (rows from the top); null when the device keeps none.</summary>
    FramePixels? ReadTargetPixels(IRenderTarget target) => null;

    void Release(ITexture texture) { }
}

/// <summary>Values handed to a shader by uniform name.</summary>
public sealed class ShaderParameters
{
    private readonly Dictionary<string, object> m_Values = new();

    public IReadOnlyDictionary<string, object> Values => m_Values;

    public ShaderParameters Set(string name, float value) { m_Values[name] = value; return this; }
    public ShaderParameters Set(string name, Vector2 value) { m_Values[name] = value; return this; }
    public ShaderParameters Set(string name, Vector4 value) { m_Values[name] = value; return this; }
    public ShaderParameters Set(string name, Color value) { m_Values[name] = new Vector4(value.R, value.G, value.B, value.A); return this; }
    public ShaderParameters Set(string name, ITexture value) { m_Values[name] = value; return this; }

    public bool TryGet<T>(string name, out T value)
    {
        if (m_Values.TryGetValue(name, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }
}

/// <summary>RGBA bytes of a frame, rows from the top.</summary>
public sealed class FramePixels
{
    public FramePixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Pixel buffer is smaller than width x height x 4");
        Width = width; Height = height; Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y) counted from the top-left.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>How many distinct colours the frame holds (capped), to tell a blank frame from a drawn one.</summary>
    public int CountDistinctColors(int cap = 1024)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i + 3 < Width * Height * 4 && seen.Count < cap; i += 4)
            seen.Add(BitConverter.ToInt32(Rgba, i));
        return seen.Count;
    }

    /// <summary>Writes the frame as a PNG file.</summary>
    public void SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, PngCodec.Encode(Width, Height, Rgba));
    }
}
