using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Finds what the pointer is over, for the event system. Enabled raycasters take part.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>The enabled raycasters of <paramref name="world"/>.</summary>
    public static ListView<BaseRaycaster> AllOf(World world) => new(world.Enabled<BaseRaycaster>());
    [NotCopied] private List<BaseRaycaster>? m_Joined;

    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    protected override void OnEnable()
    {
        m_Joined = World.Enabled<BaseRaycaster>();
        if (!m_Joined.Contains(this)) m_Joined.Add(this);
    }

    protected override void OnDisable() => m_Joined?.Remove(this);
}

/// <summary>
/// Raycasts the graphics of its canvas (and of nested canvases without a raycaster of their own).
/// Only graphics on layers in <see cref="BlockingMask"/> take the pointer: an empty mask lets the canvas
/// ignore touches while, for example, navigation is running.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public LayerMask BlockingMask = LayerMask.Everything;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || !canvas.IsActiveAndEnabled || BlockingMask.Value == 0) return;
        var point = eventData.Position;
        foreach (var batch in World.Canvases.Batches)
        {
            if (!Owns(batch.Canvas)) continue;
            if (!batch.Canvas.PixelRect.Contains(point) && batch.Canvas.RootCanvas.RenderMode != RenderMode.WorldSpace) continue;
            foreach (var item in batch.Items)
            {
                var g = item.Graphic;
                if (!g.RaycastTarget || !item.BlocksRaycasts || g.IsDestroyed || !g.IsActiveAndEnabled) continue;
                if (!BlockingMask.Contains(g.GameObject.Layer)) continue;
                if (item.Clip is { } clip && !clip.Contains(point)) continue;
                if (!g.Raycast(point, batch.ScreenToWorld)) continue;
                results.Add(new RaycastResult
                {
                    GameObject = g.GameObject,
                    Module = this,
                    Graphic = g,
                    SortingOrder = batch.Canvas.SortingOrder,
                    BatchIndex = batch.Index,
                    Depth = g.m_Depth,
                    ScreenPosition = point,
                    WorldPosition = Vector2.Transform(point, batch.ScreenToWorld),
                });
            }
        }
    }

    /// <summary>Whether this is the nearest raycaster at or above <paramref name="canvas"/>.</summary>
    private bool Owns(Canvas canvas)
    {
        for (Transform? t = canvas.Transform; t is not null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<GraphicRaycaster>();
            if (r is not null && r.Enabled) return ReferenceEquals(r, this);
        }
        return false;
    }
}

/// <summary>
/// Lets the event system reach world objects: on a camera's object, it turns the pointer into a world point
/// through that camera and hits the 2D colliders there (layers in the camera's culling mask and
/// <see cref="EventMask"/>), topmost drawn first. World hits rank below every canvas, so a UI graphic that
/// takes the pointer hides what lies under it; among cameras, the one drawn later ranks higher.
/// </summary>
public sealed class Physics2DRaycaster : BaseRaycaster
{
    public LayerMask EventMask = LayerMask.Everything;

    // A raycaster on a camera keeps the camera's plain transform: no layout rectangle is added.
    protected override void Awake() { }

    public Camera? EventCamera => GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera is null || !camera.IsActiveAndEnabled || camera.TargetTexture is not null) return;
        var point = eventData.Position;
        if (!camera.PixelRect.Contains(point)) return;
        var mask = camera.CullingMask & EventMask.Value;
        if (mask == 0) return;
        var at = camera.ScreenToWorldPoint(point);
        var hits = Physics2D.RaycastAll(World, at, Vector2.Zero, 0, mask);
        // Below every canvas batch (0 and up); cameras drawn later sit nearer the front.
        var cameras = Camera.AllOf(World);
        var place = -cameras.Count - 1;
        for (var i = 0; i < cameras.Count; i++)
            if (ReferenceEquals(cameras[i], camera)) place = i - cameras.Count;
        for (var i = 0; i < hits.Length; i++)
            results.Add(new RaycastResult
            {
                GameObject = hits[i].GameObject,
                Module = this,
                BatchIndex = place,
                Depth = hits.Length - i,
                Distance = hits[i].Distance,
                ScreenPosition = point,
                WorldPosition = hits[i].Point,
            });
    }
}
