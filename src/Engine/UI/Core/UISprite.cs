using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// The part of a texture an image shows: the texture, the source rectangle in texture pixels (y down from
/// the top-left, as the device reads it) and the nine-slice border in pixels (left, bottom, right, top).
/// </summary>
public sealed class UISprite
{
    public UISprite(ITexture? texture, Rect? source = null, Vector4 border = default, float pixelsPerUnit = 100, string name = "")
    {
        Texture = texture;
        Rect = source ?? new Rect(0, 0, texture?.Width ?? 0, texture?.Height ?? 0);
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public string Name { get; }
    public ITexture? Texture { get; }
    public Rect Rect { get; }
    /// <summary>Left, bottom, right, top, in texture pixels.</summary>
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    public Vector2 Size => Rect.Size;
    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => string.IsNullOrEmpty(Name) ? $"UISprite {Rect}" : Name;
}
