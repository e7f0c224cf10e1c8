using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Text placed in the world (score pop-ups, labels on the board): drawn at the object's position with its
/// anchor there, <see cref="CharacterSize"/> world units per line, sorted like sprites. Rotation is not applied.
/// </summary>
public sealed class WorldText : Renderer
{
    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    /// <summary>Line height in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrapping width in world units; 0 keeps lines whole.</summary>
    public float WrapWidth { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in world units.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The size, in pixels, of the text as last drawn.</summary>
    public Vector2 RenderedSize { get; private set; }

    public override Rect? WorldBounds => null;

    public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        var m = Transform.LocalToWorld * worldToScreen;
        var origin = Vector2.Transform(Vector2.Zero, m);
        var scale = (Vector2.Transform(Vector2.UnitY, m) - origin).Length();
        var px = CharacterSize * scale;
        if (px < 1) return;
        var style = new TextStyle
        {
            Font = Font, Size = px, Color = Color, Alignment = Anchor, Wrap = WrapWidth > 0,
            OutlineColor = OutlineColor, OutlineWidth = OutlineWidth * scale,
        };
        var size = TextLayout.Measure(device, Text, style, WrapWidth * scale);
        var (h, v) = TextLayout.Split(Anchor);
        var rect = new Rect(origin.X - size.X * h / 2f, origin.Y - size.Y * v / 2f, WrapWidth > 0 ? WrapWidth * scale : size.X, size.Y);
        RenderedSize = TextLayout.Draw(device, Text, rect, style).Size;
    }
}
