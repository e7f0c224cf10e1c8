using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A texture that a graphics device can draw; pixel size only, the device owns the pixels.</summary>
public interface ITexture
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A loaded font face.</summary>
public interface IFont
{
    string Name { get; }
}

/// <summary>
/// What the engine's renderers need of a drawing device, in screen pixels with y down from the top-left.
/// The window host implements it over the GPU; the headless host records nothing.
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

    void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color);

    Vector2 MeasureText(IFont? font, string text, float size, float spacing);

    /// <summary>Restricts drawing to a rectangle until the matching pop.</summary>
    void PushClip(Rect rect);
    void PopClip();
}
