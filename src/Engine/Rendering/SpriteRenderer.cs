using System.Numerics;

namespace Brimvale.Engine;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>
/// Draws a sprite in the world: tinted by <see cref="Renderer.Color"/>, flipped about its pivot, whole
/// (simple) or nine-sliced to <see cref="Size"/>, and cut by sprite masks when it has a mask interaction.
/// </summary>
public class SpriteRenderer : Renderer
{
    [ThreadStatic] private static List<Vector2[]>? t_MaskScratch;
    [ThreadStatic] private static List<Vector2[]>? t_CornerPool;
    [ThreadStatic] private static MaskClipper.Arena? t_Arena;

    /// <summary>Makes this thread's buffer for sprites cut by masks, if it has none yet.</summary>
    internal static void PrepareMaskCuts() => t_Arena ??= new MaskClipper.Arena();

    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Drawn size in world units for sliced drawing; simple drawing uses the sprite's own size.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public SpriteMaskInteraction MaskInteraction { get; set; }

    /// <summary>The drawn rectangle in local space, pivot at the origin.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null) return default;
            if (DrawMode == SpriteDrawMode.Simple) return Sprite.LocalBounds;
            return new Rect(-Sprite.Pivot.X * Size.X, -Sprite.Pivot.Y * Size.Y, Size.X, Size.Y);
        }
    }

    public override Rect? WorldBounds
    {
        get
        {
            if (Sprite is null) return new Rect(Transform.Position.X, Transform.Position.Y, 0, 0);
            var r = LocalBounds;
            var m = Transform.LocalToWorld;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.X, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen)
    {
        var sprite = Sprite;
        var texture = sprite?.Texture.Native;
        if (sprite is null || texture is null || Color.A <= 0) return;
        var flip = Matrix3x2.CreateScale(FlipX ? -1 : 1, FlipY ? -1 : 1);
        var m = flip * Transform.LocalToWorld * worldToScreen;

        List<Vector2[]>? masks = null;
        if (MaskInteraction != SpriteMaskInteraction.None)
        {
            masks = t_MaskScratch ??= new();
            masks.Clear();
            // The corner arrays are kept from frame to frame: a masked board draws without garbage.
            var pool = t_CornerPool ??= new();
            var active = SpriteMask.ActiveOf(World);
            for (var k = 0; k < active.Count; k++)
            {
                var mask = active[k];
                if (!mask.IsActiveAndEnabled) continue;
                if (pool.Count <= masks.Count) pool.Add(new Vector2[4]);
                var corners = pool[masks.Count];
                mask.WorldCorners(corners);
                for (var i = 0; i < corners.Length; i++) corners[i] = Vector2.Transform(corners[i], worldToScreen);
                masks.Add(corners);
            }
            if (masks.Count == 0)
            {
                if (MaskInteraction == SpriteMaskInteraction.VisibleInsideMask) return;
                masks = null;
            }
        }

        var local = LocalBounds;
        if (DrawMode == SpriteDrawMode.Sliced && sprite.HasBorder)
            DrawSliced(device, texture, sprite, local, m, masks);
        else
            DrawPiece(device, texture, sprite.Rect, local, m, masks);
    }

    private void DrawSliced(IGraphicsDevice device, ITexture texture, Sprite sprite, Rect local, Matrix3x2 m, List<Vector2[]>? masks)
    {
        var ppu = sprite.PixelsPerUnit;
        var b = sprite.Border;
        // Borders shrink together when the drawn size is smaller than both borders.
        var sx = MathF.Min(1, local.Width / MathF.Max(1e-6f, (b.X + b.Z) / ppu));
        var sy = MathF.Min(1, local.Height / MathF.Max(1e-6f, (b.Y + b.W) / ppu));
        Span<float> xs = [local.X, local.X + b.X / ppu * sx, local.XMax - b.Z / ppu * sx, local.XMax];
        Span<float> ys = [local.Y, local.Y + b.Y / ppu * sy, local.YMax - b.W / ppu * sy, local.YMax];
        var src = sprite.Rect;
        Span<float> us = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        // Texture rows run top-down, so the bottom border sits at the end of the source rectangle.
        Span<float> vs = [src.YMax, src.YMax - b.Y, src.Y + b.W, src.Y];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var piece = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                var source = new Rect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                if (piece.Width <= 0 || piece.Height <= 0 || source.Width <= 0 || source.Height <= 0) continue;
                DrawPiece(device, texture, source, piece, m, masks);
            }
    }

    /// <summary>Draws <paramref name="source"/> onto the local rectangle <paramref name="local"/> (y-up).</summary>
    private void DrawPiece(IGraphicsDevice device, ITexture texture, Rect source, Rect local, Matrix3x2 m, List<Vector2[]>? masks)
    {
        var tl = Vector2.Transform(new Vector2(local.X, local.YMax), m);
        var tr = Vector2.Transform(new Vector2(local.XMax, local.YMax), m);
        var br = Vector2.Transform(new Vector2(local.XMax, local.Y), m);
        var bl = Vector2.Transform(new Vector2(local.X, local.Y), m);
        if (masks is null) { device.DrawQuad(texture, source, tl, tr, br, bl, Color); return; }
        // Most pieces touch no mask: they draw whole (outside) or not at all (inside) without being cut.
        if (!TouchesAny(tl, tr, br, bl, masks))
        {
            if (MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask) device.DrawQuad(texture, source, tl, tr, br, bl, Color);
            return;
        }

        Span<TexturedVertex> quad =
        [
            new(tl, new Vector2(source.X, source.Y)), new(tr, new Vector2(source.XMax, source.Y)),
            new(br, new Vector2(source.XMax, source.YMax)), new(bl, new Vector2(source.X, source.YMax)),
        ];
        if (MaskInteraction == SpriteMaskInteraction.VisibleOutsideMask)
        {
            // Cut into a buffer kept from draw to draw; the pieces are drawn before the next cut.
            var arena = t_Arena ??= new MaskClipper.Arena();
            MaskClipper.Outside(quad, masks, arena);
            if (arena.Pieces is [(0, 4)]) { device.DrawQuad(texture, source, tl, tr, br, bl, Color); return; }
            for (var i = 0; i < arena.Pieces.Count; i++) device.DrawTexturedPolygon(texture, arena.Piece(i), Color);
            return;
        }
        foreach (var p in MaskClipper.Inside(quad.ToArray(), masks)) device.DrawTexturedPolygon(texture, p, Color);
    }

    private static bool TouchesAny(Vector2 a, Vector2 b, Vector2 c, Vector2 d, List<Vector2[]> masks)
    {
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        for (var k = 0; k < masks.Count; k++)
        {
            var m = masks[k];
            Vector2 mmin = m[0], mmax = m[0];
            for (var i = 1; i < m.Length; i++) { mmin = Vector2.Min(mmin, m[i]); mmax = Vector2.Max(mmax, m[i]); }
            // The same test the clipper makes: pieces that only share an edge are apart.
            if (min.X < mmax.X && max.X > mmin.X && min.Y < mmax.Y && max.Y > mmin.Y) return true;
        }
        return false;
    }
}
