using System.Numerics;

namespace Brimvale.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Fills its camera's viewport (the whole screen without a camera).</summary>
    ScreenSpaceCamera,
    /// <summary>Placed in the world and drawn through its camera.</summary>
    WorldSpace,
}

/// <summary>What a canvas needs of a camera: its viewport in screen pixels and its world-to-screen mapping (both y-up). The engine's <see cref="Brimvale.Engine.Camera"/> is one.</summary>
public interface ICanvasCamera
{
    Rect PixelRect { get; }
    Matrix3x2 WorldToScreen { get; }
}

/// <summary>
/// The root of a tree of UI graphics. A screen-space canvas places its rectangle over the screen (or its
/// camera's viewport) at the scale its <see cref="CanvasScaler"/> chooses, so that world units below it are
/// screen pixels, y-up. Canvases draw in <see cref="SortingOrder"/>, back to front; a nested canvas draws
/// with its parent unless it overrides the sorting.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public ICanvasCamera? WorldCamera;
    public int SortingOrder;
    /// <summary>Nested canvases only: draw and sort on their own instead of with the parent canvas.</summary>
    public bool OverrideSorting;
    private float m_ScaleFactor = 1f;

    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Pixels per canvas unit. Set by the scaler on a root canvas; nested canvases use the root's.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? m_ScaleFactor : RootCanvas.ScaleFactor;
        set => m_ScaleFactor = value > 0 && float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Whether this canvas starts a draw batch of its own.</summary>
    internal bool IsBatchRoot => IsRootCanvas || OverrideSorting;

    /// <summary>The screen area this canvas covers, in pixels, y-up.</summary>
    public Rect PixelRect
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode == RenderMode.ScreenSpaceCamera && root.Camera is { } cam) return cam.PixelRect;
            if (root.RenderMode == RenderMode.WorldSpace) return root.RectTransform.WorldRect;
            return new Rect(0, 0, Screen.Width, Screen.Height);
        }
    }

    /// <summary>The screen's safe area in this canvas's root rectangle space (origin at its centre).</summary>
    public Rect SafeArea
    {
        get
        {
            var root = RootCanvas.RectTransform;
            var s = Screen.SafeArea;
            var min = root.InverseTransformPoint(s.Min);
            var max = root.InverseTransformPoint(s.Max);
            return Rect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Mapping from this canvas's world space to screen pixels (y-up).</summary>
    internal Matrix3x2 WorldToScreen =>
        RootCanvas.RenderMode == RenderMode.WorldSpace && RootCanvas.Camera is { } cam ? cam.WorldToScreen : Matrix3x2.Identity;

    /// <summary>The world camera while it exists (a destroyed camera component counts as none).</summary>
    internal ICanvasCamera? Camera => WorldCamera is EngineObject o && !IsAlive(o) ? null : WorldCamera;

    /// <summary>Where a camera canvas may draw: its camera's viewport; null for the others.</summary>
    internal Rect? ViewportClip => IsRootCanvas && RenderMode == RenderMode.ScreenSpaceCamera && Camera is { } cam ? cam.PixelRect : null;

    protected override void OnEnable() => World.Canvases.Register(this);

    protected override void OnDisable() => World.Canvases.Unregister(this);

    /// <summary>Places a screen-space root canvas over its pixel rectangle at its scale.</summary>
    internal void PlaceRoot()
    {
        if (!IsRootCanvas || RenderMode == RenderMode.WorldSpace) return;
        var pixels = PixelRect;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.Enabled) ScaleFactor = scaler.ComputeScaleFactor(pixels.Size);
        var scale = m_ScaleFactor;
        var rt = RectTransform;
        rt.RootSize = pixels.Size / scale;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.LocalRotation = 0;
        var parentScale = rt.Parent?.LossyScale ?? Vector2.One;
        rt.LocalScale = new Vector2(parentScale.X == 0 ? scale : scale / parentScale.X, parentScale.Y == 0 ? scale : scale / parentScale.Y);
        rt.Position = pixels.Center;
    }

}
