using System.Numerics;

namespace Brimvale.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// An orthographic camera: shows <see cref="OrthographicSize"/> world units above and below its position, in
/// the part of its target (the screen, or <see cref="TargetTexture"/>) given by the normalised viewport
/// <see cref="Rect"/>. Cameras draw in ascending <see cref="Depth"/>; each draws the renderers whose object
/// layer is in its <see cref="CullingMask"/>. Screen points are pixels, y-up from the bottom-left.
/// </summary>
public sealed class Camera : Behaviour, UI.ICanvasCamera
{
    // A camera leaves the list of its world's enabled cameras it joined.
    [NotCopied] private List<Camera>? m_Joined;

    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Viewport in 0..1 of the target, from the bottom-left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public int CullingMask { get; set; } = -1;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The world's enabled cameras, in drawing order (depth, then the order they were enabled).</summary>
    public static IReadOnlyList<Camera> AllOf(World world) => world.Enabled<Camera>().OrderBy(c => c.Depth).ToList();

    /// <summary>Fills <paramref name="into"/> with <see cref="AllOf"/>'s cameras in the same order, allocating nothing.</summary>
    internal static void CopyAllCameras(World world, List<Camera> into)
    {
        into.Clear();
        into.AddRange(world.Enabled<Camera>());
        // Insertion sort: stable, and there are only a few cameras.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>The world's enabled camera tagged "MainCamera", else its first enabled camera.</summary>
    public static Camera? MainOf(World world) =>
        world.Enabled<Camera>().FirstOrDefault(c => c.GameObject.CompareTag("MainCamera")) ?? AllOf(world).FirstOrDefault();

    protected override void OnEnable()
    {
        m_Joined = World.Enabled<Camera>();
        if (!m_Joined.Contains(this)) m_Joined.Add(this);
        World.RenderPasses.Add(CameraRenderPass.Instance);
    }

    protected override void OnDisable() => m_Joined?.Remove(this);

    protected override void OnDestroy() => m_Joined?.Remove(this);

    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Screen.Size;

    /// <summary>The viewport in target pixels, y-up from the bottom-left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = Rect;
            var x0 = Mathf.Clamp01(r.X); var y0 = Mathf.Clamp01(r.Y);
            var x1 = Mathf.Clamp01(r.XMax); var y1 = Mathf.Clamp01(r.YMax);
            return new Rect(x0 * s.X, y0 * s.Y, MathF.Max(0, x1 - x0) * s.X, MathF.Max(0, y1 - y0) * s.Y);
        }
        set
        {
            var s = TargetSize;
            Rect = new Rect(value.X / s.X, value.Y / s.Y, value.Width / s.X, value.Height / s.Y);
        }
    }

    public float Aspect => PixelRect.Height <= 0 ? 1 : PixelRect.Width / PixelRect.Height;

    /// <summary>World units per pixel is 1 / this.</summary>
    public float PixelsPerUnit => OrthographicSize <= 0 ? 0 : PixelRect.Height / (2 * OrthographicSize);

    /// <summary>The world rectangle the camera shows.</summary>
    public Rect WorldRect
    {
        get
        {
            var h = OrthographicSize * 2;
            var w = h * Aspect;
            var c = Transform.Position;
            return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world)
    {
        var px = PixelRect;
        return px.Center + (world - Transform.Position) * PixelsPerUnit;
    }

    /// <summary>World units to screen pixels, y-up: how camera and world-space canvases map their space to the pointer.</summary>
    public Matrix3x2 WorldToScreen =>
        Matrix3x2.CreateTranslation(-Transform.Position) * Matrix3x2.CreateScale(PixelsPerUnit) * Matrix3x2.CreateTranslation(PixelRect.Center);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        if (ppu <= 0) return Transform.Position;
        return Transform.Position + (screen - PixelRect.Center) / ppu;
    }

    public Vector2 WorldToViewportPoint(Vector2 world)
    {
        var wr = WorldRect;
        return new Vector2((world.X - wr.X) / wr.Width, (world.Y - wr.Y) / wr.Height);
    }

    public Vector2 ViewportToWorldPoint(Vector2 viewport)
    {
        var wr = WorldRect;
        return new Vector2(wr.X + viewport.X * wr.Width, wr.Y + viewport.Y * wr.Height);
    }

    /// <summary>Maps world units to target pixels, y down from the target's top-left (what devices draw in).</summary>
    public Matrix3x2 WorldToDeviceMatrix
    {
        get
        {
            var ppu = PixelsPerUnit;
            var center = PixelRect.Center;
            var targetHeight = TargetSize.Y;
            var pos = Transform.Position;
            return Matrix3x2.CreateTranslation(-pos) * Matrix3x2.CreateScale(ppu, -ppu)
                   * Matrix3x2.CreateTranslation(center.X, targetHeight - center.Y);
        }
    }

    /// <summary>The viewport in target pixels, y down from the top-left.</summary>
    public Rect DevicePixelRect
    {
        get
        {
            var px = PixelRect;
            return new Rect(px.X, TargetSize.Y - px.YMax, px.Width, px.Height);
        }
    }

    /// <summary>Draws this camera's view now with <paramref name="renderers"/> (already sorted).</summary>
    public void Render(IGraphicsDevice device, IReadOnlyList<Renderer> renderers)
    {
        var target = TargetTexture?.Native;
        if (TargetTexture is not null && target is null) return;
        if (target is not null) device.PushRenderTarget(target);
        try
        {
            var vp = DevicePixelRect;
            if (vp.Width <= 0 || vp.Height <= 0) return;
            device.PushClip(vp);
            try
            {
                if (ClearFlags == CameraClearFlags.SolidColor) device.FillRect(vp, BackgroundColor);
                if (CullingMask == 0 || OrthographicSize <= 0) return;
                var view = WorldRect;
                var m = WorldToDeviceMatrix;
                for (var i = 0; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    if ((CullingMask & (1 << (r.GameObject.Layer & 31))) == 0) continue;
                    if (r.WorldBounds is { } b && !Overlaps(view, b)) continue;
                    try { r.Draw(device, m); }
                    catch (Exception e) { EngineLog.Exception(e); }
                }
            }
            finally { device.PopClip(); }
        }
        finally { if (target is not null) device.PopRenderTarget(); }
    }

    private static bool Overlaps(Rect view, Rect b) =>
        b.X <= view.XMax && b.XMax >= view.X && b.Y <= view.YMax && b.YMax >= view.Y;
}

/// <summary>Draws every enabled camera, lowest depth first, over the renderers of all loaded scenes.</summary>
public sealed class CameraRenderPass : IRenderPass
{
    public static CameraRenderPass Instance { get; } = new();

    // The pass is every world's; what one drawing holds is its thread's, so two worlds draw on two threads at once.
    [ThreadStatic] private static List<Renderer>? t_Renderers;
    [ThreadStatic] private static List<Camera>? t_Cameras;

    public int Order => 0;

    public void Render(World world, IGraphicsDevice device)
    {
        var cameras = t_Cameras ??= new();
        var renderers = t_Renderers ??= new();
        Camera.CopyAllCameras(world, cameras);
        if (cameras.Count == 0) return;
        CollectRenderers(world, renderers);
        foreach (var camera in cameras)
            if (camera.IsActiveAndEnabled) camera.Render(device, renderers);
        cameras.Clear();
    }

    [ThreadStatic] private static RenderKey[]? t_Keys;
    [ThreadStatic] private static Renderer[]? t_Sorted;

    /// <summary>Active, enabled renderers of every loaded scene of the world, in drawing order: sorting layer, order, then creation.</summary>
    public static void CollectRenderers(World world, List<Renderer> into)
    {
        into.Clear();
        var scenes = world.Scenes.LoadedScenes;
        for (var i = 0; i < scenes.Count; i++) CollectFrom(scenes[i], into);
        CollectFrom(world.Scenes.PersistentScene, into);
        into.RemoveAll(s_Inactive);
        var n = into.Count;
        var keys = t_Keys;
        var sorted = t_Sorted;
        if (keys is null || sorted is null || keys.Length < n) { t_Keys = keys = new RenderKey[Math.Max(256, n * 2)]; t_Sorted = sorted = new Renderer[keys.Length]; }
        for (var i = 0; i < n; i++)
        {
            var r = into[i];
            keys[i] = new RenderKey(SortingLayers.IndexOf(r.SortingLayerName), r.SortingOrder, r.InstanceId);
            sorted[i] = r;
        }
        // The creation id makes every key distinct, so the order is the same as a stable sort's.
        Array.Sort(keys, sorted, 0, n);
        into.Clear();
        for (var i = 0; i < n; i++) into.Add(sorted[i]);
        Array.Clear(sorted, 0, n);
    }

    private static readonly Predicate<Renderer> s_Inactive = r => !r.IsActiveAndEnabled || r.DrawnByCanvas;

    private static void CollectFrom(Scene scene, List<Renderer> into)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed) roots[i].GetComponentsInChildren(into);
    }

    private readonly record struct RenderKey(int Layer, int Order, int Id) : IComparable<RenderKey>
    {
        public int CompareTo(RenderKey other) =>
            Layer != other.Layer ? Layer.CompareTo(other.Layer) : Order != other.Order ? Order.CompareTo(other.Order) : Id.CompareTo(other.Id);
    }
}
