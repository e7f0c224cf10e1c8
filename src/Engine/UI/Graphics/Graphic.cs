using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Something on a graphic's object that narrows where the pointer hits it (an alpha test, a shape).</summary>
public interface ICanvasRaycastFilter
{
    /// <param name="screenPoint">Pointer in screen pixels, y-up.</param>
    bool IsRaycastLocationValid(Vector2 screenPoint);
}

/// <summary>
/// Base of everything a canvas draws. The drawn colour is <see cref="Color"/> times the renderer's run-time
/// tint times the alpha of the canvas groups above it.
/// </summary>
public abstract class Graphic : UIBehaviour, IColored
{
    private Color m_Color = Color.White;
    /// <summary>Whether the pointer can hit this graphic; a hit graphic hides everything below it.</summary>
    public bool RaycastTarget = true;
    /// <summary>Draws the graphic through this material's shader with its values; none draws plainly.</summary>
    public Material? Material;

    [field: NotCopied] public CanvasRenderer CanvasRenderer { get; } = new();

    [NotCopied] internal CanvasBatch? m_Batch;
    [NotCopied] internal int m_Depth = -1;

    [NotCopied] private Color m_FadeFrom, m_FadeTo;
    [NotCopied] private float m_FadeTime, m_FadeDuration;
    [NotCopied] private bool m_FadeUnscaled;

    public virtual Color Color { get => m_Color; set => m_Color = value; }

    /// <summary>Drawing order inside its canvas as of the last canvas update; -1 when not drawn.</summary>
    public int Depth => m_Batch is null ? -1 : m_Depth;

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Whether the pointer at <paramref name="screenPoint"/> hits this graphic, by its own shape and filters.</summary>
    public virtual bool Raycast(Vector2 screenPoint, in Matrix3x2 screenToWorld)
    {
        var world = Vector2.Transform(screenPoint, screenToWorld);
        var local = RectTransform.InverseTransformPoint(world);
        if (!RectTransform.Rect.Contains(local)) return false;
        foreach (var c in GameObject.Components)
            if (c is ICanvasRaycastFilter f && c is Behaviour { Enabled: true } && !f.IsRaycastLocationValid(screenPoint)) return false;
        return true;
    }

    /// <summary>Draws with everything the canvas update worked out for it.</summary>
    protected internal abstract void Draw(UIDrawContext context);

    /// <summary>Graphics report their size to layouts through this; 0 when they have no wish.</summary>
    public virtual Vector2 NaturalSize => Vector2.Zero;

    /// <summary>Colour to draw with: own colour, run-time tint and the canvas groups' alpha.</summary>
    protected Color DrawColor(UIDrawContext context)
    {
        var c = Color * CanvasRenderer.Color;
        c.A *= context.GroupAlpha;
        return c;
    }

    // ---- cross-fades of the run-time tint (transitions) ----

    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var current = CanvasRenderer.Color;
        var to = new Color(useRgb ? target.R : current.R, useRgb ? target.G : current.G, useRgb ? target.B : current.B, useAlpha ? target.A : current.A);
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            CanvasRenderer.SetColor(to);
            m_FadeDuration = 0;
            return;
        }
        m_FadeFrom = current; m_FadeTo = to; m_FadeTime = 0; m_FadeDuration = duration;
        m_FadeUnscaled = ignoreTimeScale;
        World.Canvases.StartFade(this);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(Color.White.WithAlpha(alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances a running fade; false when it has ended.</summary>
    internal bool TickFade()
    {
        if (IsDestroyed || m_FadeDuration <= 0) return false;
        m_FadeTime += m_FadeUnscaled ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        var t = Mathf.Clamp01(m_FadeTime / m_FadeDuration);
        CanvasRenderer.SetColor(Color.Lerp(m_FadeFrom, m_FadeTo, t));
        if (t < 1) return true;
        m_FadeDuration = 0;
        return false;
    }

    protected override void OnDisable()
    {
        // A fade that was running finishes at once, so a re-enabled graphic shows its final look.
        if (m_FadeDuration > 0) { CanvasRenderer.SetColor(m_FadeTo); m_FadeDuration = 0; }
    }
}
