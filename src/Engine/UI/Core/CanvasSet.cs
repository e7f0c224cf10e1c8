using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>One graphic as the last canvas update found it: where it clips, how opaque its groups make it, whether it takes the pointer.</summary>
public readonly record struct DrawItem(Graphic Graphic, Rect? Clip, float GroupAlpha, bool BlocksRaycasts, bool Visible);

/// <summary>The graphics of one canvas (or nested canvas that sorts on its own), in drawing order.</summary>
public sealed class CanvasBatch
{
    internal CanvasBatch(Canvas canvas, int registration) => Reuse(canvas, registration);

    /// <summary>Made afresh for this update: the batches of one update are kept for the next, which refills them.</summary>
    internal CanvasBatch Reuse(Canvas canvas, int registration)
    {
        Canvas = canvas;
        Registration = registration;
        WorldToScreen = canvas.WorldToScreen;
        Matrix3x2.Invert(WorldToScreen, out var inv);
        ScreenToWorld = inv;
        Items.Clear();
        return this;
    }

    public Canvas Canvas { get; private set; } = null!;
    /// <summary>Place among all batches, back (0) to front.</summary>
    public int Index { get; internal set; }
    internal int Registration { get; private set; }
    public List<DrawItem> Items { get; } = new();
    public Matrix3x2 WorldToScreen { get; private set; }
    public Matrix3x2 ScreenToWorld { get; private set; }
    internal (int, int, int) SortKey =>
        (Canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, Canvas.SortingOrder, Registration);
}

/// <summary>
/// Keeps the canvases of one world current (<see cref="World.Canvases"/>; a component reaches its own through
/// <see cref="Component.World"/>): once a frame of the world (and on demand, <see cref="UpdateCanvases"/>) it places the root
/// canvases, lays out their trees, tells UI components about size changes and collects every visible
/// graphic into draw batches, which both drawing and raycasting read.
/// </summary>
public sealed class CanvasSet
{
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<CanvasBatch> m_Batches = new();
    private readonly List<Graphic> m_Fading = new();
    private readonly List<Canvas> m_Roots = new();
    // The batches made by earlier updates, refilled by the next: an update at rest allocates nothing.
    private readonly List<CanvasBatch> m_Spare = new();
    private int m_SpareUsed;
    private readonly World m_World;
    private bool m_Installed;

    internal CanvasSet(World world) => m_World = world;

    /// <summary>The device that measures the world's texts: the one its canvases last drew with, none headless.</summary>
    public IGraphicsDevice? MeasuringDevice { get; set; }

    /// <summary>Whether something changed the layout of the world's canvases since they were last laid out.</summary>
    public bool LayoutDirty { get; internal set; } = true;

    /// <summary>Trees laid out so far in the world: what tests count to see a resting frame lays out nothing.</summary>
    public long LayoutRebuilds { get; internal set; }

    /// <summary>Whether the next update looks at the UI components though nothing is laid out (a component came or went, a group's interactable flag changed).</summary>
    internal bool ObservePending { get; set; } = true;

    /// <summary>Times the UI components were looked at for size, children and control-state changes: none in a frame where nothing changed.</summary>
    public long Observations { get; private set; }

    // Above zero while a tree is laid out: what the layout sets itself is not a change to lay out again.
    internal int Rebuilding;

    private bool TakeLayoutDirty()
    {
        var dirty = LayoutDirty;
        LayoutDirty = false;
        return dirty;
    }

    /// <summary>The batches of the last update, back to front.</summary>
    public ListView<CanvasBatch> Batches => new(m_Batches);

    public ListView<Canvas> Canvases => new(m_Canvases);

    /// <summary>Hooks the canvas update and drawing into the world's frame loop and the render pipeline.</summary>
    public void EnsureInstalled()
    {
        if (m_Installed) return;
        m_Installed = true;
        m_World.Loop.AddSystem(FramePoint.PostLateUpdate, EndOfFrame);
        m_World.RenderPasses.Add(CanvasRenderPass.Instance);
    }

    internal void Clear()
    {
        m_Canvases.Clear();
        m_Batches.Clear();
        m_Fading.Clear();
        m_Roots.Clear();
        m_Spare.Clear();
        MeasuringDevice = null;
    }

    internal void Register(Canvas c)
    {
        EnsureInstalled();
        if (!m_Canvases.Contains(c)) m_Canvases.Add(c);
    }

    internal void Unregister(Canvas c) => m_Canvases.Remove(c);

    internal void StartFade(Graphic g)
    {
        EnsureInstalled();
        if (!m_Fading.Contains(g)) m_Fading.Add(g);
    }

    private void EndOfFrame()
    {
        for (var i = m_Fading.Count - 1; i >= 0; i--)
            if (!m_Fading[i].TickFade()) m_Fading.RemoveAt(i);
        UpdateCanvases();
    }

    private int m_LastUpdateFrame = -1;

    internal void UpdateCanvasesOncePerFrame()
    {
        if (m_LastUpdateFrame != m_World.Clock.FrameCount) UpdateCanvases();
    }

    /// <summary>Time the canvas updates took so far, in <see cref="System.Diagnostics.Stopwatch"/> ticks: what the frame benchmark gives per frame.</summary>
    public long UpdateTicks { get; private set; }

    /// <summary>Places, lays out and collects every canvas now.</summary>
    public void UpdateCanvases()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { Update(); }
        finally { UpdateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started; }
    }

    private void Update()
    {
        m_LastUpdateFrame = m_World.Clock.FrameCount;
        m_Canvases.RemoveAll(s_Gone);
        var roots = m_Roots;
        roots.Clear();
        foreach (var c in m_Canvases)
            if (c.IsRootCanvas) roots.Add(c);

        foreach (var root in roots) root.PlaceRoot();
        // Laid out only after a change (a size, a text, a child...): a frame where nothing changed lays out nothing.
        var laidOut = TakeLayoutDirty();
        if (laidOut)
            foreach (var root in roots) LayoutRebuilder.RebuildTree(root.RectTransform);
        // Sizes and children change only by a layout or by something that marked one, so the components are looked
        // at only then, or when one came, went or a group above controls changed.
        if (laidOut || ObservePending)
        {
            ObservePending = false;
            Observations++;
            // A size callback may move or resize things (a button fitting its label); lay out once more then, and
            // look again next update at what that second pass resized.
            var changed = false;
            foreach (var root in roots) changed |= Observe(root.Transform);
            if (TakeLayoutDirty() | changed)
            {
                foreach (var root in roots) LayoutRebuilder.RebuildTree(root.RectTransform);
                ObservePending = true;
            }
        }

        m_Batches.Clear();
        m_SpareUsed = 0;
        for (var i = 0; i < roots.Count; i++)
        {
            var batch = NextBatch(roots[i], i);
            m_Batches.Add(batch);
            // A camera canvas shows (and takes the pointer) only inside its camera's viewport.
            Collect(roots[i].Transform, batch, roots[i].ViewportClip, 1f, true, i);
        }
        roots.Clear();
        SortBatches();
        for (var i = 0; i < m_Batches.Count; i++) m_Batches[i].Index = i;
    }

    private static readonly Predicate<Canvas> s_Gone = c => !c.IsActiveAndEnabled;

    private CanvasBatch NextBatch(Canvas canvas, int registration)
    {
        if (m_SpareUsed == m_Spare.Count) m_Spare.Add(new CanvasBatch(canvas, registration));
        return m_Spare[m_SpareUsed++].Reuse(canvas, registration);
    }

    // Stable by sort key (equal keys keep the order they were collected in), allocating nothing.
    private void SortBatches()
    {
        for (var i = 1; i < m_Batches.Count; i++)
        {
            var b = m_Batches[i];
            var key = b.SortKey;
            var j = i - 1;
            while (j >= 0 && m_Batches[j].SortKey.CompareTo(key) > 0)
            {
                m_Batches[j + 1] = m_Batches[j];
                j--;
            }
            m_Batches[j + 1] = b;
        }
    }

    private bool Observe(Transform t)
    {
        var changed = false;
        if (!t.GameObject.ActiveSelf) return false;
        // The callbacks may add or remove components and children: the walk goes over copies, in pooled arrays.
        var components = t.GameObject.Components;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(components.Count);
        var n = components.CopyTo(comps);
        try
        {
            for (var i = 0; i < n; i++)
                if (comps[i] is UIBehaviour ui && ui.Enabled && !ui.IsDestroyed)
                {
                    var before = ui.RectTransform.Size;
                    ui.ObserveChanges();
                    changed |= ui.RectTransform.Size != before;
                }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var children = t.Children;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(children.Count);
        var m = children.CopyTo(kids);
        try
        {
            for (var i = 0; i < m; i++) changed |= Observe(kids[i]);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
        return changed;
    }

    private void Collect(Transform t, CanvasBatch batch, Rect? clip, float alpha, bool blocks, int registration)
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
                var nb = NextBatch(nested, registration);
                m_Batches.Add(nb);
                Collect(child, nb, ownClip, alpha, blocks, registration);
            }
            else Collect(child, batch, ownClip, alpha, blocks, registration);
        }
    }

    internal static Rect ScreenBounds(RectTransform rt, in Matrix3x2 worldToScreen)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetWorldCorners(c);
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
