namespace Brimvale.Engine.UI;

/// <summary>
/// The run-time tint of one graphic, multiplied into its colour when drawn: transitions cross-fade it and
/// widgets hide a graphic through its alpha without touching the authored colour.
/// </summary>
public sealed class CanvasRenderer
{
    public Color Color { get; private set; } = Color.White;

    public void SetColor(Color color) => Color = color;
    public Color GetColor() => Color;
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);
    public float GetAlpha() => Color.A;
}
