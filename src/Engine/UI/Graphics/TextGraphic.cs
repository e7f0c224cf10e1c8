using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Shared by the two text components: the text, its font and size, alignment in the rectangle, wrapping,
/// overflow and best-fit sizing, and the layout wishes of the text.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    private string m_Text = "";
    // What the text's layout wishes are made of; the rest only changes how it is drawn.
    public IFont? Font { get; set => SetLayoutInput(ref field, value); }
    public float FontSize { get; set => SetLayoutInput(ref field, value); }
    public TextAnchor Alignment = TextAnchor.UpperLeft;
    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set => SetLayoutInput(ref field, value); } = 1f;
    public float CharacterSpacing { get; set => SetLayoutInput(ref field, value); }
    public bool WordWrap { get; set => SetLayoutInput(ref field, value); } = true;
    public TextOverflow Overflow;
    /// <summary>Shrinks or grows the size within [<see cref="AutoSizeMin"/>, <see cref="AutoSizeMax"/>] to fit the rectangle.</summary>
    public bool AutoSize;
    public float AutoSizeMin;
    public float AutoSizeMax;
    /// <summary>A ring drawn behind the glyphs so the text reads over any background; 0 draws none.</summary>
    public float OutlineWidth;
    public Color OutlineColor = Color.Black;

    [NotCopied] private TextLines? m_Rendered;
    [NotCopied] private (string, float, Vector2, TextAnchor, bool, TextOverflow, bool, float, float, float, float, IFont?) m_RenderedKey;

    public virtual string Text
    {
        get => m_Text;
        set
        {
            value ??= "";
            if (ReferenceEquals(m_Text, value) || m_Text == value) return;
            m_Text = value;
            LayoutRebuilder.MarkDirty(this);
        }
    }

    protected TextStyle Style(float size) => new(Font, size, CharacterSpacing, LineSpacing, WordWrap, OwnerWorld?.Canvases.MeasuringDevice);

    // ---- layout wishes: the unwrapped width, and the height wrapped at the current width ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => TextLayout.Wrap(m_Text, Style(FontSize) with { Wrap = false }, float.PositiveInfinity).Width;
    public float PreferredHeight => TextLayout.Wrap(m_Text, Style(FontSize), RectTransform.Size.X).Height;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The lines as they are drawn now, laid out again only when something they depend on changed.</summary>
    protected TextLines Layout(bool force = false)
    {
        var size = RectTransform.Size;
        var key = (m_Text, FontSize, size, Alignment, WordWrap, Overflow, AutoSize, AutoSizeMin, AutoSizeMax, LineSpacing, CharacterSpacing, Font);
        if (force || m_Rendered is null || !m_RenderedKey.Equals(key))
        {
            m_Rendered = TextLayout.Fit(m_Text, Style(FontSize), size, Overflow, AutoSize, AutoSizeMin, AutoSizeMax);
            m_RenderedKey = key;
        }
        return m_Rendered;
    }

    /// <summary>
    /// Where the drawn lines sit, in the text's local space (the line boxes, outline included): tools compare
    /// it with the panel the text is on. Empty for an empty text.
    /// </summary>
    public Rect TextRect
    {
        get
        {
            if (m_Text.Length == 0) return default;
            var lines = Layout();
            var rect = RectTransform.Rect;
            var width = lines.Width;
            var top = rect.YMax - (rect.Height - lines.Height) * Alignment.VerticalFromTop();
            var x = rect.X + (rect.Width - width) * Alignment.Horizontal();
            var o = Math.Max(0, OutlineWidth);
            return new Rect(x - o, top - lines.Height - o, width + 2 * o, lines.Height + 2 * o);
        }
    }

    /// <summary>The font size the lines are drawn at (differs from <see cref="FontSize"/> with auto-sizing).</summary>
    public float RenderedFontSize => (LastLayout ?? Layout()).FontSize;

    /// <summary>Whether the drawn lines miss part of the text (lines dropped, or a word broken between letters): a box too small for it.</summary>
    public bool IsCut => m_Text.Length > 0 && Layout().Cut;

    /// <summary>The last laid-out lines (null before the first layout).</summary>
    protected TextLines? LastLayout => m_Rendered;

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0 || m_Text.Length == 0) return;
        var lines = Layout();
        var rt = RectTransform;
        var rect = rt.Rect;
        var top = rect.YMax - (rect.Height - lines.Height) * Alignment.VerticalFromTop();
        var spacing = CharacterSpacing;
        var outline = OutlineWidth > 0 && OutlineColor.A > 0 ? OutlineColor.WithAlpha(OutlineColor.A * color.A) : default;
        var steps = OutlineWidth > 2 ? 16 : 8;
        for (var i = 0; i < lines.Lines.Count; i++)
        {
            var (text, width) = lines.Lines[i];
            var x = rect.X + (rect.Width - width) * Alignment.Horizontal();
            var at = new Vector2(x, top - i * lines.LineHeight);
            if (outline.A > 0)
                for (var k = 0; k < steps; k++)
                {
                    var (s, c) = MathF.SinCos(k * MathF.Tau / steps);
                    context.DrawTextLine(rt, Font, text, at + new Vector2(c, s) * OutlineWidth, lines.FontSize, spacing, outline);
                }
            context.DrawTextLine(rt, Font, text, at, lines.FontSize, spacing, color);
        }
    }
}

/// <summary>The classic UI text: sized and wrapped for display, but it offers no measuring of its own.</summary>
public class Text : TextGraphic
{
    public Text()
    {
        FontSize = 14;
        Overflow = TextOverflow.Truncate;
        AutoSizeMin = 10;
        AutoSizeMax = 40;
    }
}

/// <summary>
/// The crisp, scalable text: besides drawing it measures the size its text needs (preferred) and the size
/// it came out at (rendered), and can be made to lay out again at once.
/// </summary>
public class SdfText : TextGraphic
{
    public SdfText()
    {
        FontSize = 36;
        Overflow = TextOverflow.Overflow;
        AutoSizeMin = 18;
        AutoSizeMax = 72;
    }

    public void SetText(string text) => Text = text;

    /// <summary>The size the current text needs, wrapped at the rectangle's width.</summary>
    public Vector2 GetPreferredValues() => GetPreferredValues(Text, RectTransform.Size.X, float.PositiveInfinity);

    public Vector2 GetPreferredValues(string text) => GetPreferredValues(text, float.PositiveInfinity, float.PositiveInfinity);

    /// <summary>The size <paramref name="text"/> would need within the given width and height.</summary>
    public Vector2 GetPreferredValues(string text, float width, float height)
    {
        var lines = TextLayout.Wrap(text ?? "", Style(FontSize), width);
        return lines.Size;
    }

    /// <summary>The size of the text as last laid out for drawing (see <see cref="ForceMeshUpdate"/>).</summary>
    public Vector2 GetRenderedValues() => (LastLayout ?? Layout()).Size;

    public float RenderedWidth => GetRenderedValues().X;
    public float RenderedHeight => GetRenderedValues().Y;
    public float PreferredWidthOfText => GetPreferredValues().X;

    /// <summary>Lays the text out now, so that rendered values reflect the current text and rectangle.</summary>
    public void ForceMeshUpdate()
    {
        if (!GameObject.ActiveInHierarchy) return;
        Layout(force: true);
    }
}
