using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// What a graphic draws with: the device, the mapping from its canvas's world space to device pixels
/// (the device is y-down, UI is y-up) and the alpha of its canvas groups.
/// </summary>
public sealed class UIDrawContext
{
    private Matrix3x2 m_WorldToScreen;

    internal UIDrawContext(IGraphicsDevice device) { Device = device; }

    public IGraphicsDevice Device { get; }
    public float GroupAlpha { get; internal set; } = 1f;

    // Kept by each drawing thread: two worlds drawing on two threads each keep their own device's.
    [ThreadStatic] private static IGraphicsDevice? t_WhiteDevice;
    [ThreadStatic] private static int t_WhiteGeneration;
    [ThreadStatic] private static ITexture? t_White;

    /// <summary>
    /// A small white texture of this device (null when it makes none). Untextured shapes are drawn as quads
    /// of it when they are not screen-aligned or go through a shader, which then sees uv 0..1 across them.
    /// </summary>
    public ITexture? WhiteTexture
    {
        get
        {
            if (ReferenceEquals(t_WhiteDevice, Device) && t_WhiteGeneration == Graphics.Generation) return t_White;
            t_WhiteDevice = Device;
            t_WhiteGeneration = Graphics.Generation;
            var rgba = new byte[4 * 4 * 4];
            Array.Fill(rgba, (byte)255);
            return t_White = Device.CreateTexture("white", 4, 4, rgba);
        }
    }

    /// <summary>Set while the graphic being drawn goes through its material's shader.</summary>
    internal bool Shaded { get; set; }

    internal void Begin(CanvasBatch batch) => m_WorldToScreen = batch.WorldToScreen;

    /// <summary>Screen pixels per canvas world unit: 1 on screen-space canvases, the camera's zoom on world-space ones.</summary>
    private float ScreenScale => new Vector2(m_WorldToScreen.M21, m_WorldToScreen.M22).Length();

    /// <summary>The canvas's world space to device pixels (y-down), for drawables that take a matrix (particles).</summary>
    public Matrix3x2 WorldToDevice => m_WorldToScreen * new Matrix3x2(1, 0, 0, -1, 0, Device.Height);

    /// <summary>Screen pixels (y-up) to device pixels (y-down).</summary>
    public Vector2 ToDevice(Vector2 world)
    {
        var s = Vector2.Transform(world, m_WorldToScreen);
        return new Vector2(s.X, Device.Height - s.Y);
    }

    /// <summary>
    /// Draws a rectangle given in <paramref name="rt"/>'s local space; <paramref name="uv"/> is the part of
    /// the sprite it shows in 0..1 sprite coordinates (v up). Untextured when the sprite has no texture.
    /// </summary>
    public void DrawRect(RectTransform rt, Rect local, Sprite? sprite, Rect uv, Color color) =>
        DrawRect(rt, local, sprite?.Texture.Native, sprite?.Rect ?? default, uv, color);

    /// <summary>As above, for a bare device texture: <paramref name="area"/> is the part of it (texture pixels from the top-left) that uv 0..1 spans.</summary>
    public void DrawRect(RectTransform rt, Rect local, ITexture? texture, Rect area, Rect uv, Color color)
    {
        if (local.Width == 0 || local.Height == 0 || color.A <= 0) return;
        var m = rt.LocalToWorld;
        var tl = ToDevice(Vector2.Transform(new Vector2(local.X, local.YMax), m));
        var tr = ToDevice(Vector2.Transform(new Vector2(local.XMax, local.YMax), m));
        var br = ToDevice(Vector2.Transform(new Vector2(local.XMax, local.Y), m));
        var bl = ToDevice(Vector2.Transform(new Vector2(local.X, local.Y), m));
        if (texture is { } tex)
        {
            var s = area;
            var source = new Rect(s.X + uv.X * s.Width, s.Y + (1 - uv.YMax) * s.Height, uv.Width * s.Width, uv.Height * s.Height);
            Device.DrawQuad(tex, source, tl, tr, br, bl, color);
            return;
        }
        var axisAligned = MathF.Abs(tl.Y - tr.Y) < 0.01f && MathF.Abs(tl.X - bl.X) < 0.01f;
        if ((!axisAligned || Shaded) && WhiteTexture is { } white)
        {
            Device.DrawQuad(white, new Rect(0, 0, white.Width, white.Height), tl, tr, br, bl, color);
            return;
        }
        var min = Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl));
        var max = Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl));
        Device.FillRect(Rect.FromMinMax(min, max), color);
    }

    /// <summary>
    /// Draws a polygon (local space, with uv given by its place in <paramref name="bounds"/>) as thin
    /// axis-aligned strips, so each strip can show its exact part of the sprite through a plain quad.
    /// </summary>
    public void DrawPolygon(RectTransform rt, IReadOnlyList<Vector2> polygon, Rect bounds, Sprite? sprite, Rect uvBounds, Color color)
    {
        if (polygon.Count < 3 || bounds.Height <= 0 || bounds.Width <= 0) return;
        var pixelHeight = bounds.Height * MathF.Abs(rt.LossyScale.Y) * ScreenScale;
        var strips = Math.Clamp((int)MathF.Ceiling(pixelHeight / 2f), 1, 256);
        var h = bounds.Height / strips;
        var xs = new List<float>();
        for (var i = 0; i < strips; i++)
        {
            var y0 = bounds.Y + i * h;
            var ym = y0 + h / 2;
            xs.Clear();
            for (var e = 0; e < polygon.Count; e++)
            {
                var a = polygon[e];
                var b = polygon[(e + 1) % polygon.Count];
                if ((a.Y <= ym && b.Y > ym) || (b.Y <= ym && a.Y > ym))
                    xs.Add(a.X + (ym - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
            {
                var r = new Rect(xs[k], y0, xs[k + 1] - xs[k], h);
                var uv = new Rect(
                    uvBounds.X + (r.X - bounds.X) / bounds.Width * uvBounds.Width,
                    uvBounds.Y + (r.Y - bounds.Y) / bounds.Height * uvBounds.Height,
                    r.Width / bounds.Width * uvBounds.Width,
                    r.Height / bounds.Height * uvBounds.Height);
                DrawRect(rt, r, sprite, uv, color);
            }
        }
    }

    /// <summary>Draws one line of text whose top-left corner is <paramref name="localTopLeft"/> in <paramref name="rt"/>'s space.</summary>
    public void DrawTextLine(RectTransform rt, IFont? font, string text, Vector2 localTopLeft, float size, float spacing, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        var pos = ToDevice(rt.TransformPoint(localTopLeft));
        var scale = MathF.Abs(rt.LossyScale.Y) * ScreenScale;
        Device.DrawText(font, text, pos, size * scale, spacing * scale, color);
    }
}
