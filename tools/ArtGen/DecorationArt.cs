/*
 * Paints decoration pieces and room backdrops as layered Canvas shapes, back to front, and returns
 * the canvas unsaved. Piece picks a drawing by name and tints it with the given colour and a
 * darker mix of it, while details such as water and leaves keep fixed colours. Backdrop fills the
 * whole canvas first, then adds scenery over it.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>The decoration rooms: two backdrops and, per slot, three colour options of one piece.</summary>
public static class DecorationArt
{
    public const int Item = 160;

    /// <summary>
    /// These names are matched as plain strings by Piece and Backdrop, so a renamed entry must be
    /// changed there too or it falls through to the last drawing.
    /// </summary>
    public static readonly (string Room, string[] Pieces)[] Rooms =
    [
        ("garden", ["bench", "fountain", "flowers"]),
        ("porch", ["lamp", "rug", "plant"]),
    ];

    public static readonly string[][] Palettes =
    [
        ["#C98B4E", "#3E8E3A", "#2E6BD1"],
        ["#B9AE9E", "#E8D9A8", "#8C8898"],
        ["#F2508A", "#FFC61A", "#9B59D0"],
    ];

    private static Vector2 V(float x, float y) => new(x, y);

    public static Canvas Piece(string piece, string hex)
    {
        var cv = new Canvas(Item, Item);
        var c = Color.FromHex(hex);
        var dark = Color.Lerp(c, Color.Black, 0.35f);
        switch (piece)
        {
            case "bench":
                cv.Shape(Sdf.RoundBox(V(80, 70), V(60, 10), 4), c);
                cv.Shape(Sdf.RoundBox(V(80, 98), V(64, 9), 4), c);
                foreach (var x in new[] { 32f, 128f }) cv.Shape(Sdf.RoundBox(V(x, 120), V(6, 26), 3), dark);
                break;
            case "fountain":
                cv.Shape(Sdf.Ellipse(V(80, 128), V(66, 18)), dark);
                cv.Shape(Sdf.RoundBox(V(80, 112), V(62, 16), 8), c);
                cv.Shape(Sdf.RoundBox(V(80, 80), V(10, 26), 4), c);
                cv.Shape(Sdf.Ellipse(V(80, 56), V(34, 10)), c);
                cv.Shape(Sdf.Capsule(V(80, 50), V(80, 22), 5), Color.FromHex("#7CC8F2"));
                cv.Shape(Sdf.Ellipse(V(80, 104), V(50, 8)), Color.FromHex("#7CC8F2"));
                break;
            case "flowers":
                cv.Shape(Sdf.RoundBox(V(80, 126), V(66, 20), 8), Color.FromHex("#8A5A32"));
                for (var i = 0; i < 5; i++)
                {
                    // Heads are 26 pixels apart, with odd ones raised by 14: (28, 92), (54, 78)
                    // and so on to (132, 92). Stems run down to 118, overlapping the box, whose
                    // top is at 106.
                    var p = V(28 + i * 26, 92 - (i % 2) * 14);
                    cv.Shape(Sdf.Capsule(p, V(p.X, 118), 3), Color.FromHex("#3E8E3A"));
                    cv.Shape(Sdf.Star(p, 15, 7, 2), c);
                    cv.Shape(Sdf.Circle(p, 5), Color.FromHex("#FFF4B8"));
                }
                break;
            case "lamp":
                cv.Shape(Sdf.RoundBox(V(80, 140), V(26, 6), 3), dark);
                cv.Shape(Sdf.RoundBox(V(80, 96), V(4, 44), 2), dark);
                cv.Shape(Sdf.Poly(V(46, 62), V(114, 62), V(98, 20), V(62, 20)), c);
                // With softness 20, this radius-30 glow holds its full 0.35 alpha out to radius 20
                // and fades to nothing at radius 40.
                cv.Shape(Sdf.Circle(V(80, 70), 30), new Color(1, 0.95f, 0.6f, 0.35f), 20);
                break;
            case "rug":
                cv.Shape(Sdf.Ellipse(V(80, 110), V(74, 32)), c);
                cv.Shape(Sdf.Subtract(Sdf.Ellipse(V(80, 110), V(60, 22)), Sdf.Ellipse(V(80, 110), V(52, 16))), Color.FromHex("#FFF4B8"));
                cv.Shape(Sdf.Ellipse(V(80, 110), V(26, 8)), dark);
                break;
            // Draws "plant" and also any name not matched above.
            default:
                cv.Shape(Sdf.Poly(V(50, 100), V(110, 100), V(100, 146), V(60, 146)), c);
                foreach (var (a, len) in new[] { (-1.2f, 56f), (-0.6f, 66f), (0f, 72f), (0.6f, 64f), (1.1f, 54f) })
                {
                    // The angle is in radians from straight up, negative to the left; (0, 72) puts
                    // the tip at (80, 28).
                    var tip = V(80 + MathF.Sin(a) * len, 100 - MathF.Cos(a) * len);
                    cv.Shape(Sdf.Capsule(V(80, 100), tip, 9), Color.FromHex("#3E8E3A"));
                }
                break;
        }
        return cv;
    }

    /// <summary>
    /// Horizons, path and window sit at fixed pixels that suit the default size. Another size
    /// changes the canvas, sky gradient and line repeats but does not scale the scene.
    /// </summary>
    public static Canvas Backdrop(string room, int width = 600, int height = 360)
    {
        var cv = new Canvas(width, height);
        if (room == "garden")
        {
            cv.Shape(_ => -1, (p, _) => Color.Lerp(Color.FromHex("#8FD0F5"), Color.FromHex("#D6F0FF"), p.Y / height));
            // Negative below the curve, so everything under a wavy line between y = 140 and 160 is
            // filled; the next shape then covers it from 200 down.
            cv.Shape(p => 150 + MathF.Sin(p.X / 40f) * 10 - p.Y, Color.FromHex("#3E8E3A"), 2);
            cv.Shape(p => 200 - p.Y, Color.FromHex("#79A94B"), 2);
            cv.Shape(Sdf.Poly(V(270, 200), V(330, 200), V(420, 360), V(180, 360)), Color.FromHex("#E7CF93"));
        }
        else
        {
            cv.Shape(_ => -1, Color.FromHex("#E8C89A"));
            for (var x = 0f; x < width; x += 40) cv.Shape(Sdf.RoundBox(V(x, 110), V(1.5f, 110), 1), new Color(0, 0, 0, 0.12f));
            cv.Shape(p => 220 - p.Y, Color.FromHex("#A4743F"), 2);
            for (var y = 236f; y < height; y += 30) cv.Shape(Sdf.RoundBox(V(width / 2f, y), V(width / 2f, 1.5f), 1), new Color(0, 0, 0, 0.15f));
            cv.Shape(Sdf.RoundBox(V(470, 100), V(60, 50), 6), Color.FromHex("#8FD0F5"));
            // Subtracting the pane's own box leaves a 6-pixel frame and keeps the blue visible.
            cv.Shape(Sdf.Subtract(Sdf.RoundBox(V(470, 100), V(66, 56), 8), Sdf.RoundBox(V(470, 100), V(60, 50), 6)), Color.FromHex("#FFFFFF"));
        }
        return cv;
    }
}
