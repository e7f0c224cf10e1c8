namespace Brimvale.Engine.UI;

/// <summary>
/// Fades, disables and lets the pointer through a whole subtree at once. Alpha multiplies down the tree;
/// a group that ignores its parent groups starts afresh.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float m_Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    public float Alpha { get => m_Alpha; set => m_Alpha = Mathf.Clamp01(value); }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) allow interaction.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, g => g.Interactable);

    public static bool AllowsRaycasts(Transform t) => Walk(t, g => g.BlocksRaycasts);

    /// <summary>The product of the alphas of the groups above <paramref name="t"/>.</summary>
    public static float EffectiveAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.Parent)
            foreach (var g in p.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                a *= g.m_Alpha;
                if (g.IgnoreParentGroups) return a;
            }
        return a;
    }

    private static bool Walk(Transform t, Func<CanvasGroup, bool> allows)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var g in p.GameObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                if (!allows(g)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        return true;
    }
}
