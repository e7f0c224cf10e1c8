using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Framework.Core;

/// <summary>
/// Stands for whichever text component its object uses: the crisp, measurable text when set and alive,
/// else the classic text. Screens and widgets write their texts only through it.
/// </summary>
public class TextHandler : ScriptBehaviour
{
    private const string k_NoComponent = "No text component has been assigned ";
    private const string k_NotSdf = "This doesn't work with Tavisk Text Component ";

    public Text? m_ClassicText;
    public SdfText? m_SdfText;
    public bool m_OverrideColor;
    public Color m_DefaultColor = new(0, 0, 0, 1);

    public string Text
    {
        get => GetText();
        set => SetText(value);
    }

    private TextGraphic? Current => m_SdfText.IsValidObject() ? m_SdfText : m_ClassicText.IsValidObject() ? m_ClassicText : null;

    public string GetText() => (Current ?? throw Missing()).Text;

    /// <summary>Sets the text; the colour becomes the default colour only when the handler overrides colours.</summary>
    public void SetText(string text) => SetText(text, m_DefaultColor, false);

    public void SetText(string text, Color color, bool overrideColorFromCode)
    {
        var target = Current ?? throw Missing();
        target.Text = text;
        if (overrideColorFromCode || m_OverrideColor) target.Color = color;
    }

    public Vector2 GetPreferredValues() => Sdf().GetPreferredValues();

    public Vector2 GetPreferredValues(string text, float width, float height) => Sdf().GetPreferredValues(text, width, height);

    public Vector2 GetRenderedValues() => Sdf().GetRenderedValues();

    /// <summary>Lays the crisp text out again now.</summary>
    public void Force() => Sdf().ForceMeshUpdate();

    public void SetColor(Color color)
    {
        if (Current is { } target) target.Color = color;
    }

    public Color GetColor() => Current?.Color ?? Color.White;

    private SdfText Sdf()
    {
        if (m_SdfText.IsValidObject()) return m_SdfText!;
        if (m_ClassicText.IsValidObject()) throw new InvalidOperationException(k_NotSdf + this.GetNamePath());
        throw Missing();
    }

    private InvalidOperationException Missing() => new(k_NoComponent + this.GetNamePath());
}
