using System.Numerics;
using Brimvale.Engine.UI;

namespace Brimvale.Engine;

/// <summary>
/// Text placed in the world (score pop-ups, labels on the board): drawn at the object's position with its
/// anchor there, <see cref="CharacterSize"/> world units per line, sorted like sprites, with an optional
/// outline. Laid out like UI text; rotation is not applied.
/// </summary>
public sealed class WorldText : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>The font; <see cref="Font.Default"/> when unset.</summary>
    public Font? Font { get; set; }
    /// <summary>Line height in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrapping width in world units; 0 keeps lines whole.</summary>
    public float WrapWidth { get; set; }
    public float LineSpacing { get; set; } = 1.15f;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The size, in screen pixels, of the text as last drawn.</summary>
    public Vector2 RenderedSize { get; private set; }

    public override Rect? WorldBounds => null;

    /// <summary>The size the text needs, in world units, measured on the current device.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            if (string.IsNullOrEmpty(Text) || CharacterSize <= 0) return Vector2.Zero;
            // Measure at a comfortable raster size and scale back: widths are proportional to size.
            const float px = 64;
            var lines = Layout(Graphics.Device, (Font ?? Font.Default)?.ForSize(px), px, px / CharacterSize);
            var height = lines.Lines.Count == 0 ? 0 : lines.LineHeight * (lines.Lines.Count - 1) + px;
            return new Vector2(lines.Width, height) * (CharacterSize / px);
        }
    }

    private TextLines Layout(IGraphicsDevice device, IFont? face, float px, float pixelsPerUnit)
    {
        var style = new TextStyle(face, px, 0, LineSpacing, WrapWidth > 0, device);
        return TextLayout.Wrap(Text, style, WrapWidth > 0 ? WrapWidth * pixelsPerUnit : float.PositiveInfinity);
    }

    public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0) return;
        var m = Transform.LocalToWorld * worldToScreen;
        var origin = Vector2.Transform(Vector2.Zero, m);
        var scale = (Vector2.Transform(Vector2.UnitY, m) - origin).Length();
        var px = CharacterSize * scale;
        if (px < 1) return;
        var face = (Font ?? Font.Default)?.ForSize(px);
        var lines = Layout(device, face, px, scale);
        // Lines advance by the line height; the last one is only as tall as the glyphs.
        var height = lines.Lines.Count == 0 ? 0 : lines.LineHeight * (lines.Lines.Count - 1) + px;
        RenderedSize = new Vector2(lines.Width, height);
        var top = origin.Y - height * Anchor.VerticalFromTop();
        var outline = OutlineWidth * scale;
        for (var i = 0; i < lines.Lines.Count; i++)
        {
            var (text, width) = lines.Lines[i];
            if (text.Length == 0) continue;
            // Whole pixels keep glyphs sharp.
            var pos = new Vector2(MathF.Round(origin.X - width * Anchor.Horizontal()), MathF.Round(top + i * lines.LineHeight));
            if (outline > 0 && OutlineColor.A > 0)
            {
                var steps = outline > 2 ? 16 : 8;
                var c = OutlineColor.WithAlpha(OutlineColor.A * Color.A);
                for (var k = 0; k < steps; k++)
                {
                    var (s, co) = MathF.SinCos(k * MathF.Tau / steps);
                    device.DrawText(face, text, pos + new Vector2(co, s) * outline, px, 0, c);
                }
            }
            device.DrawText(face, text, pos, px, 0, Color);
        }
    }
}
