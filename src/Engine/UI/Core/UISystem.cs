using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>One graphic as the last canvas update found it: where it clips, how opaque its groups make it, whether it takes the pointer.</summary>
public readonly record struct DrawItem(Graphic Graphic, Rect? Clip, float GroupAlpha, bool BlocksRaycasts, bool Visible);

/// <summary>The graphics of one canvas (or nested canvas that sorts on its own), in drawing order.</summary>
public sealed class CanvasBatch
{
    internal CanvasBatch(Canvas canvas, int registration)
    {
        Canvas = canvas;
        Registration = registration;
        WorldToScreen = canvas.WorldToScreen;
        Matrix3x2.Invert(WorldToScreen, out var inv);
        ScreenToWorld = inv;
    }

    public Canvas Canvas { get; }
    /// <summary>Place among all batches, back (0) to front.</summary>
    public int Index { get; internal set; }
    internal int Registration { get; }
    public List<DrawItem> Items { get; } = new();
    public Matrix3x2 WorldToScreen { get; }
    public Matrix3x2 ScreenToWorld { get; }
    internal (int, int, int) SortKey =>
        (Canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, Canvas.SortingOrder, Registration);
}

/// <summary>
/// Keeps the canvases of the object world current: once a frame (and on demand) it places the root
/// canvases, lays out their trees, tells UI components about size changes and collects every visible
/// graphic into draw batches, which both drawing and raycasting read.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> s_Canvases = new();
    private static readonly List<CanvasBatch> s_Batches = new();
    private static readonly List<Graphic> s_Fading = new();
    private static FrameLoop? s_Loop;

    static UISystem() => FrameLoop.WorldReset += Reset;

    /// <summary>The batches of the last update, back to front.</summary>
    public static IReadOnlyList<CanvasBatch> Batches => s_Batches;

    public static IReadOnlyList<Canvas> Canvases => s_Canvases;

    /// <summary>Hooks the canvas update and drawing into the current frame loop and render pipeline.</summary>
    public static void EnsureInstalled()
    {
        if (ReferenceEquals(s_Loop, FrameLoop.Current)) return;
        s_Loop = FrameLoop.Current;
        s_Loop.AddSystem(FramePoint.PostLateUpdate, EndOfFrame);
        RenderPipeline.Add(CanvasRenderPass.Instance);
    }

    private static void Reset()
    {
        s_Canvases.Clear();
        s_Batches.Clear();
        s_Fading.Clear();
        s_Loop = null;
        s_LastUpdateFrame = -1;
        TextMeasurer.Device = null;
    }

    internal static void Register(Canvas c)
    {
        EnsureInstalled();
        if (!s_Canvases.Contains(c)) s_Canvases.Add(c);
    }

    internal static void Unregister(Canvas c) => s_Canvases.Remove(c);

    internal static void StartFade(Graphic g)
    {
        EnsureInstalled();
        if (!s_Fading.Contains(g)) s_Fading.Add(g);
    }

    private static void EndOfFrame()
    {
        for (var i = s_Fading.Count - 1; i >= 0; i--)
            if (!s_Fading[i].TickFade()) s_Fading.RemoveAt(i);
        UpdateCanvases();
    }

    private static int s_LastUpdateFrame = -1;

    internal static void UpdateCanvasesOncePerFrame()
    {
        if (s_LastUpdateFrame != Time.FrameCount) UpdateCanvases();
    }

    /// <summary>Places, lays out and collects every canvas now.</summary>
    public static void UpdateCanvases()
    {
        s_LastUpdateFrame = Time.FrameCount;
        s_Canvases.RemoveAll(c => !c.IsActiveAndEnabled);
        var roots = new List<Canvas>();
        foreach (var c in s_Canvases)
            if (c.IsRootCanvas) roots.Add(c);

        foreach (var root in roots) root.PlaceRoot();
        foreach (var root in roots) LayoutRebuilder.RebuildTree(root.RectTransform);
        foreach (var root in roots)
        {
            // A size callback may move or resize things (a button fitting its label); lay out once more then.
            if (Observe(root.Transform)) LayoutRebuilder.RebuildTree(root.RectTransform);
        }

        s_Batches.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            var batch = new CanvasBatch(roots[i], i);
            s_Batches.Add(batch);
            // A camera canvas shows (and takes the pointer) only inside its camera's viewport.
            Collect(roots[i].Transform, batch, roots[i].ViewportClip, 1f, true, i);
        }
        var sorted = s_Batches.OrderBy(b => b.SortKey).ToList();
        s_Batches.Clear();
        s_Batches.AddRange(sorted);
        for (var i = 0; i < s_Batches.Count; i++) s_Batches[i].Index = i;
    }

    private static bool Observe(Transform t)
    {
        var changed = false;
        if (!t.GameObject.ActiveSelf) return false;
        foreach (var c in t.GameObject.Components.ToArray())
            if (c is UIBehaviour ui && ui.Enabled && !ui.IsDestroyed)
            {
                var before = ui.RectTransform.Size;
                ui.ObserveChanges();
                changed |= ui.RectTransform.Size != before;
            }
        foreach (var child in t.Children.ToArray()) changed |= Observe(child);
        return changed;
    }

    private static void Collect(Transform t, CanvasBatch batch, Rect? clip, float alpha, bool blocks, int registration)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (c is CanvasGroup g && g.Enabled)
            {
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
            }
        }
        Rect? ownClip = clip;
        foreach (var c in go.Components)
            if (c is MaskBase m && m.Enabled)
            {
                var r = ScreenBounds(m.ClipRectTransform, batch.WorldToScreen);
                ownClip = ownClip is { } outer ? outer.Intersect(r) : r;
            }
        foreach (var c in go.Components)
        {
            if (c is not Graphic gr || !gr.Enabled || gr.IsDestroyed) continue;
            // The mask's own graphic belongs to the area it clips, and is tested against the outer clip.
            var itemClip = gr.GetComponent<MaskBase>() is { Enabled: true } ? clip : ownClip;
            var culled = itemClip is { } cr && !(cr.Width > 0 && cr.Height > 0 && cr.Overlaps(ScreenBounds(gr.RectTransform, batch.WorldToScreen)));
            if (culled) continue;
            var visible = !(gr.GetComponent<Mask>() is { Enabled: true, ShowMaskGraphic: false });
            gr.m_Batch = batch;
            gr.m_Depth = batch.Items.Count;
            batch.Items.Add(new DrawItem(gr, itemClip, alpha, blocks, visible));
        }
        foreach (var child in t.Children)
        {
            var nested = child.GameObject.GetComponent<Canvas>();
            if (nested is { Enabled: true, OverrideSorting: true } && child.GameObject.ActiveSelf)
            {
                var nb = new CanvasBatch(nested, registration);
                s_Batches.Add(nb);
                Collect(child, nb, ownClip, alpha, blocks, registration);
            }
            else Collect(child, batch, ownClip, alpha, blocks, registration);
        }
    }

    internal static Rect ScreenBounds(RectTransform rt, in Matrix3x2 worldToScreen)
    {
        var c = rt.GetWorldCorners();
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in c)
        {
            var s = Vector2.Transform(p, worldToScreen);
            min = Vector2.Min(min, s);
            max = Vector2.Max(max, s);
        }
        return Rect.FromMinMax(min, max);
    }
}
