namespace Brimvale.Engine.UI;

/// <summary>
/// Fades, disables and lets the pointer through a whole subtree at once. Alpha multiplies down the tree;
/// a group that ignores its parent groups starts afresh.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float m_Alpha = 1f;
    // The controls under a group show whether it lets them be used: a change has the next canvas update look at them.
    public bool Interactable { get; set { if (field == value) return; field = value; LayoutRebuilder.MarkObserve(this); } } = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups { get; set { if (field == value) return; field = value; LayoutRebuilder.MarkObserve(this); } }

    public float Alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) allow interaction.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, interaction: true);

    public static bool AllowsRaycasts(Transform t) => Walk(t, interaction: false);

    /// <summary>The product of the alphas of the groups above <paramref name="t"/>.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.GameObject.Components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                a *= g.m_Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        return a;
    }

    // Asked for every selectable every frame: walks the components in place.
    private static bool Walk(Transform t, bool interaction)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.GameObject.Components)
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!(interaction ? g.Interactable : g.BlocksRaycasts)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}
