using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Conversions between screen pixels (y-up) and the layout rectangles of canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>Mapping from the world space of the canvas holding <paramref name="t"/> to screen pixels.</summary>
    public static Matrix3x2 WorldToScreen(Transform t)
    {
        var canvas = t.GameObject.GetComponentInParent<Canvas>(true);
        return canvas?.WorldToScreen ?? Matrix3x2.Identity;
    }

    public static Vector2 ScreenToWorld(Transform t, Vector2 screenPoint)
    {
        Matrix3x2.Invert(WorldToScreen(t), out var inv);
        return Vector2.Transform(screenPoint, inv);
    }

    public static Vector2 WorldToScreenPoint(Transform t, Vector2 world) => Vector2.Transform(world, WorldToScreen(t));

    /// <summary>A screen point in <paramref name="rt"/>'s local space (its pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, out Vector2 local)
    {
        local = rt.InverseTransformPoint(ScreenToWorld(rt, screenPoint));
        return float.IsFinite(local.X) && float.IsFinite(local.Y);
    }

    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rt, screenPoint, out var local) && rt.Rect.Contains(local);

    /// <summary>The screen area a layout rectangle covers, in pixels, y-up.</summary>
    public static Rect GetScreenRect(RectTransform rt) => CanvasSet.ScreenBounds(rt, WorldToScreen(rt));

    /// <summary>The same area with y down from the top of a screen <paramref name="screenHeight"/> pixels high, as devices draw.</summary>
    public static Rect GetDeviceRect(RectTransform rt, float screenHeight)
    {
        var r = GetScreenRect(rt);
        return new Rect(r.X, screenHeight - r.YMax, r.Width, r.Height);
    }
}
