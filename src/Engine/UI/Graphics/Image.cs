using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// A sprite (or a plain colour without one) drawn into its rectangle: stretched, nine-sliced by the sprite's
/// border, tiled, or filled in part (a progress bar, a radial timer).
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public enum ImageType { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin360 { Bottom, Right, Top, Left }

    // The sprite, its kind and its pixel scale make the image's layout wishes.
    public Sprite? Sprite { get; set => SetLayoutInput(ref field, value); }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (transitions, progress frames).</summary>
    [field: NotCopied] public Sprite? OverrideSprite { get; set => SetLayoutInput(ref field, value); }
    public ImageType Type { get; set => SetLayoutInput(ref field, value); } = ImageType.Simple;
    public bool PreserveAspect;
    public bool FillCenter = true;
    public FillMethod Method = FillMethod.Radial360;
    private float m_FillAmount = 1f;
    public bool FillClockwise = true;
    /// <summary>Start of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int FillOrigin;
    /// <summary>Divides the sprite's pixel sizes (borders, tiles, natural size); 2 draws the border half as wide.</summary>
    public float PixelsPerUnitMultiplier { get; set => SetLayoutInput(ref field, value); } = 1f;

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public float FillAmount { get => m_FillAmount; set => m_FillAmount = Mathf.Clamp01(float.IsNaN(value) ? 0 : value); }

    public bool HasBorder => ActiveSprite?.HasBorder == true;

    private float UnitsPerPixel => PixelsPerUnitMultiplier > 0 ? 1f / PixelsPerUnitMultiplier : 1f;

    public override Vector2 NaturalSize => ActiveSprite is { } s ? s.Rect.Size * UnitsPerPixel : Vector2.Zero;

    /// <summary>Makes the rectangle the sprite's size.</summary>
    public void SetNativeSize()
    {
        if (ActiveSprite is null) return;
        var size = NaturalSize;
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Y);
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float MinHeight => 0;
    public float PreferredWidth => ActiveSprite is null ? 0 : Type is ImageType.Sliced or ImageType.Tiled ? BorderSize().X : NaturalSize.X;
    public float PreferredHeight => ActiveSprite is null ? 0 : Type is ImageType.Sliced or ImageType.Tiled ? BorderSize().Y : NaturalSize.Y;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private Vector2 BorderSize()
    {
        var b = ActiveSprite!.Border * UnitsPerPixel;
        return new Vector2(b.X + b.Z, b.Y + b.W);
    }

    // ---- geometry ----

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        if (color.A <= 0) return;
        var rt = RectTransform;
        var sprite = ActiveSprite;
        var rect = rt.Rect;
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && sprite.HasBorder:
            case ImageType.Tiled when sprite is not null:
                DrawCells(context, rt, rect, sprite, color);
                break;
            case ImageType.Filled:
                DrawFilled(context, rt, FitAspect(rect, sprite), sprite, color);
                break;
            default:
                context.DrawRect(rt, FitAspect(rect, sprite), sprite, new Rect(0, 0, 1, 1), color);
                break;
        }
    }

    /// <summary>The rectangle shrunk to the sprite's aspect around the pivot, when asked to preserve it.</summary>
    private Rect FitAspect(Rect rect, Sprite? sprite)
    {
        if (!PreserveAspect || sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = sprite.Rect.Width / sprite.Rect.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    /// <summary>The cells of a sliced or tiled image: their local rectangles with the part of the sprite each shows.</summary>
    public IEnumerable<(Rect Local, Rect Uv)> Cells(Rect rect, Sprite sprite)
    {
        var xs = new List<Span>();
        var ys = new List<Span>();
        Spans(xs, rect.X, rect.Width, sprite.Rect.Width, sprite.Border.X, sprite.Border.Z, Type == ImageType.Tiled);
        Spans(ys, rect.Y, rect.Height, sprite.Rect.Height, sprite.Border.Y, sprite.Border.W, Type == ImageType.Tiled);
        for (var j = 0; j < ys.Count; j++)
            for (var i = 0; i < xs.Count; i++)
            {
                var centre = xs[i].Centre && ys[j].Centre;
                if (centre && !FillCenter && sprite.HasBorder) continue;
                var x = xs[i];
                var y = ys[j];
                yield return (new Rect(x.Pos, y.Pos, x.Size, y.Size), new Rect(x.Uv0, y.Uv0, x.Uv1 - x.Uv0, y.Uv1 - y.Uv0));
            }
    }

    // The cells as drawn each frame: the same as Cells, into lists kept for it by each drawing thread.
    [ThreadStatic] private static List<Span>? t_Xs, t_Ys;

    private void DrawCells(UIDrawContext context, RectTransform rt, Rect rect, Sprite sprite, Color color)
    {
        var xs = t_Xs ??= new();
        var ys = t_Ys ??= new();
        Spans(xs, rect.X, rect.Width, sprite.Rect.Width, sprite.Border.X, sprite.Border.Z, Type == ImageType.Tiled);
        Spans(ys, rect.Y, rect.Height, sprite.Rect.Height, sprite.Border.Y, sprite.Border.W, Type == ImageType.Tiled);
        for (var j = 0; j < ys.Count; j++)
            for (var i = 0; i < xs.Count; i++)
            {
                var x = xs[i];
                var y = ys[j];
                if (x.Centre && y.Centre && !FillCenter && sprite.HasBorder) continue;
                context.DrawRect(rt, new Rect(x.Pos, y.Pos, x.Size, y.Size), sprite, new Rect(x.Uv0, y.Uv0, x.Uv1 - x.Uv0, y.Uv1 - y.Uv0), color);
            }
    }

    private readonly record struct Span(float Pos, float Size, float Uv0, float Uv1, bool Centre);

    /// <summary>Splits one axis into the border before, the middle (one stretched span, or repeated tiles) and the border after.</summary>
    private void Spans(List<Span> list, float start, float length, float spritePixels, float borderBefore, float borderAfter, bool tiled)
    {
        list.Clear();
        if (spritePixels <= 0 || length <= 0) return;
        var upp = UnitsPerPixel;
        var before = borderBefore * upp;
        var after = borderAfter * upp;
        // Borders wider than the rectangle shrink together so the middle never goes negative.
        if (before + after > length && before + after > 0)
        {
            var k = length / (before + after);
            before *= k; after *= k;
        }
        var uvBefore = borderBefore / spritePixels;
        var uvAfter = 1 - borderAfter / spritePixels;
        if (before > 0) list.Add(new Span(start, before, 0, uvBefore, false));
        var midStart = start + before;
        var midLength = length - before - after;
        if (midLength > 0)
        {
            var tile = (spritePixels - borderBefore - borderAfter) * upp;
            if (!tiled || tile <= 0 || midLength / tile > 512)
                list.Add(new Span(midStart, midLength, uvBefore, uvAfter, true));
            else
            {
                for (var p = 0f; p < midLength - 1e-4f; p += tile)
                {
                    var size = MathF.Min(tile, midLength - p);
                    list.Add(new Span(midStart + p, size, uvBefore, uvBefore + (uvAfter - uvBefore) * (size / tile), true));
                }
            }
        }
        if (after > 0) list.Add(new Span(start + length - after, after, uvAfter, 1, false));
    }

    private void DrawFilled(UIDrawContext context, RectTransform rt, Rect rect, Sprite? sprite, Color color)
    {
        var f = m_FillAmount;
        if (f <= 0) return;
        switch (Method)
        {
            case FillMethod.Horizontal:
            {
                var x0 = FillOrigin == (int)OriginHorizontal.Right ? 1 - f : 0;
                context.DrawRect(rt, new Rect(rect.X + x0 * rect.Width, rect.Y, f * rect.Width, rect.Height), sprite, new Rect(x0, 0, f, 1), color);
                return;
            }
            case FillMethod.Vertical:
            {
                var y0 = FillOrigin == (int)OriginVertical.Top ? 1 - f : 0;
                context.DrawRect(rt, new Rect(rect.X, rect.Y + y0 * rect.Height, rect.Width, f * rect.Height), sprite, new Rect(0, y0, 1, f), color);
                return;
            }
        }
        if (f >= 1)
        {
            context.DrawRect(rt, rect, sprite, new Rect(0, 0, 1, 1), color);
            return;
        }
        var polygon = RadialPolygon();
        var local = new List<Vector2>(polygon.Count);
        foreach (var p in polygon) local.Add(new Vector2(rect.X + p.X * rect.Width, rect.Y + p.Y * rect.Height));
        context.DrawPolygon(rt, local, rect, sprite, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>
    /// The filled part of a radial fill in 0..1 image coordinates (y up): a fan from the origin point over the
    /// swept angle, bounded by the image's edges.
    /// </summary>
    public List<Vector2> RadialPolygon()
    {
        Vector2 centre;
        float start; // the clockwise start direction, degrees counter-clockwise from +x
        float sweep;
        var o = Math.Clamp(FillOrigin, 0, 3);
        switch (Method)
        {
            case FillMethod.Radial90:
                centre = o switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                start = 90 - 90 * o; sweep = 90;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                start = 180 - 90 * o; sweep = 180;
                break;
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = -90 + 90 * o; sweep = 360;
                break;
        }
        var amount = sweep * m_FillAmount;
        // Counter-clockwise fills start where a full clockwise sweep would end.
        float a0, dir;
        if (FillClockwise) { a0 = start; dir = -1; }
        else { a0 = start - sweep; dir = 1; }

        var points = new List<Vector2> { centre, BoxPoint(centre, a0) };
        var corners = new List<(float d, Vector2 p)>();
        foreach (var corner in new Vector2[] { new(0, 0), new(1, 0), new(1, 1), new(0, 1) })
        {
            var v = corner - centre;
            if (v.LengthSquared() < 1e-8f) continue;
            var ang = MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg;
            var d = ((ang - a0) * dir % 360 + 360) % 360;
            if (d > 1e-3f && d < amount - 1e-3f) corners.Add((d, corner));
        }
        corners.Sort((x, y) => x.d.CompareTo(y.d));
        foreach (var c in corners) points.Add(c.p);
        points.Add(BoxPoint(centre, a0 + dir * amount));
        return points;
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 BoxPoint(Vector2 c, float degrees)
    {
        var (s, co) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        var d = new Vector2(co, s);
        var tx = d.X > 1e-6f ? (1 - c.X) / d.X : d.X < -1e-6f ? -c.X / d.X : float.PositiveInfinity;
        var ty = d.Y > 1e-6f ? (1 - c.Y) / d.Y : d.Y < -1e-6f ? -c.Y / d.Y : float.PositiveInfinity;
        var t = MathF.Min(tx, ty);
        if (float.IsInfinity(t)) t = 0;
        var p = c + d * t;
        return new Vector2(Mathf.Clamp01(p.X), Mathf.Clamp01(p.Y));
    }
}

/// <summary>Draws a texture as it is (render targets, blurred backgrounds) with an adjustable source rectangle.</summary>
public sealed class RawImage : Graphic
{
    public ITexture? Texture;
    /// <summary>Part of the texture shown, in 0..1 (v up).</summary>
    public Rect UvRect = new(0, 0, 1, 1);

    public override Vector2 NaturalSize => Texture is null ? Vector2.Zero : new Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);

    protected internal override void Draw(UIDrawContext context)
    {
        var color = DrawColor(context);
        var area = Texture is null ? default : new Rect(0, 0, Texture.Width, Texture.Height);
        context.DrawRect(RectTransform, RectTransform.Rect, Texture, area, UvRect, color);
    }
}
