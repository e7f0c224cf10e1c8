/*
 * Turns drawing calls into data that tests can inspect. Each drawing override packs its arguments
 * into a DrawCall through Add, which appends it to Calls in the order issued. Clip and target come
 * from state the base null device holds, so they must be set before the draw they apply to. Calls
 * grows until its user clears it, so frames accumulate.
 */
using System.Numerics;

namespace Brimvale.Engine;

public enum DrawKind { Clear, Quad, Polygon, FillRect, Text, BeginShader, EndShader }

/// <summary>One recorded drawing call: where it went (screen pixels, y down), with what and under which clip and target.</summary>
public sealed record DrawCall(
    DrawKind Kind,
    ITexture? Texture,
    Rect Source,
    Vector2[] Corners,
    Color Color,
    string? Text,
    Rect? Clip,
    IRenderTarget? Target)
{
    /// <summary>Axis-aligned bounds of the corners.</summary>
    public Rect Bounds
    {
        get
        {
            // Clear and shader calls carry no corners, so they give the default rectangle.
            if (Corners.Length == 0) return default;
            // Starting from a real corner, not zero, keeps the screen origin out of the bounds.
            var min = Corners[0]; var max = Corners[0];
            foreach (var c in Corners) { min = Vector2.Min(min, c); max = Vector2.Max(max, c); }
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The texture's name for the null device's textures, else its type.</summary>
    public string TextureName => Texture is NullGraphicsDevice.NullTexture t ? t.Name : Texture?.GetType().Name ?? "";
}

/// <summary>A null device that keeps every drawing call, for tests of what a frame draws and in which order.</summary>
public sealed class RecordingGraphicsDevice : NullGraphicsDevice
{
    public RecordingGraphicsDevice(int width = 0, int height = 0) : base(width, height) { }

    public List<DrawCall> Calls { get; } = new();

    private void Add(DrawKind kind, ITexture? texture, Rect source, Vector2[] corners, Color color, string? text = null) =>
        Calls.Add(new DrawCall(kind, texture, source, corners, color, text, CurrentClip, CurrentTarget));

    public override void Clear(Color color) => Add(DrawKind.Clear, null, default, [], color);

    public override void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) =>
        Add(DrawKind.Quad, texture, source, [topLeft, topRight, bottomRight, bottomLeft], tint);

    public override void DrawTexturedPolygon(ITexture texture, ReadOnlySpan<TexturedVertex> vertices, Color tint)
    {
        // The span may view a buffer its caller reuses, as SpriteRenderer does between mask cuts,
        // so positions are copied. Texture coordinates are dropped.
        var corners = new Vector2[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) corners[i] = vertices[i].Position;
        Add(DrawKind.Polygon, texture, default, corners, tint);
    }

    /// <summary>
    /// Source holds the filled rectangle here, not a texture region.
    /// </summary>
    public override void FillRect(Rect rect, Color color) =>
        Add(DrawKind.FillRect, null, rect, [rect.Min, new(rect.XMax, rect.Y), rect.Max, new(rect.X, rect.YMax)], color);

    public override void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color)
    {
        // The measured size sets the corners: text at (10, 20) measuring 50 x 12 ends at (60, 32).
        var m = MeasureText(font, text, size, spacing);
        Add(DrawKind.Text, null, default, [topLeft, topLeft + new Vector2(m.X, 0), topLeft + m, topLeft + new Vector2(0, m.Y)], color, text);
    }

    /// <summary>
    /// The shader's name goes into Text; its parameters are not recorded.
    /// </summary>
    public override void BeginShader(IShader shader, ShaderParameters parameters) => Add(DrawKind.BeginShader, null, default, [], Color.White, shader.Name);

    public override void EndShader() => Add(DrawKind.EndShader, null, default, [], Color.White);
}
