/*
 * Paints game sprites by stacking shapes on a canvas. A shape is a function from a pixel position
 * to a signed distance, negative inside, with y growing downwards, so MathF.Max of two shapes
 * keeps their overlap and adding a number to one pulls its edge inwards. Methods that return a
 * Canvas create their own and paint from back to front, so the order of the calls is the stacking
 * order. Glossy is the shared step that gives a body its shadow, outline, shading and shine on a
 * canvas passed in. Scattered details use fixed random seeds, so they land in the same places on
 * each run.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>The game's sprites, painted from shapes with gradients, outlines, rims and highlights.</summary>
public static class Art
{
    /// <summary>
    /// Candy, ColorBomb and Cell scale with this, but Overlay, Collectable, Duck and Egg also hold
    /// pixel positions chosen for 128, such as corners at 20 and 108. Changing it alone would push
    /// those off centre.
    /// </summary>
    public const int CandySize = 128;

    /// <summary>
    /// The names are the keys CandyShape switches on; purple has no case of its own and takes the
    /// default triangle, as would any unknown name. Both colour bomb pictures cycle through this
    /// list by index, so its order and length also decide their sprinkle colours.
    /// </summary>
    public static readonly (string Name, Color Base)[] CandyColors =
    [
        ("red", Color.FromHex("#F2364A")), ("orange", Color.FromHex("#FF8A1F")), ("yellow", Color.FromHex("#FFD42A")),
        ("green", Color.FromHex("#3CCB4B")), ("blue", Color.FromHex("#2E8BFF")), ("purple", Color.FromHex("#A347E8")),
    ];

    private static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t);
    /// <summary>
    /// Puts the input's alpha back after the blend towards black, so darkening a translucent colour
    /// leaves its opacity as it was.
    /// </summary>
    private static Color Darker(Color c, float t) => Color.Lerp(c, Color.Black, t).WithAlpha(c.A);

    /// <summary>Each colour has its own shape, so colour-blind players can tell them apart.</summary>
    public static Func<Vector2, float> CandyShape(string color, Vector2 c, float r) => color switch
    {
        "red" => Sdf.Heart(c + new Vector2(0, -r * 0.02f), r * 0.93f),
        "orange" => Sdf.Polygon(c, r * 1.05f, 4, MathF.PI / 2, r * 0.28f),
        "yellow" => Sdf.Star(c + new Vector2(0, r * 0.06f), r * 1.05f, r * 0.58f, r * 0.16f),
        "green" => Sdf.RoundBox(c, new Vector2(r * 0.82f), r * 0.3f),
        "blue" => Sdf.Circle(c, r * 0.86f),
        _ => Sdf.Polygon(c + new Vector2(0, r * 0.1f), r * 1.02f, 3, -MathF.PI / 2, r * 0.3f),
    };

    /// <summary>A glossy body: drop shadow, dark outline, gradient fill with a darker rim, soft top highlight.</summary>
    public static void Glossy(Canvas cv, Func<Vector2, float> shape, Color baseColor, Vector2 c, float r, float outline = 3.5f, bool shadow = true)
    {
        // The lighting below is laid out from c and r, not measured from the shape, so a caller
        // can light a part as if it belonged to a larger or shifted body. The outline width is in
        // pixels and does not scale with r.
        var light = Lighter(baseColor, 0.45f);
        var dark = Darker(baseColor, 0.35f);
        // Must come first to lie beneath the body. For a candy, with r at 51.2, it drops about 4
        // pixels and blurs over about 6.
        if (shadow) cv.Shape(Sdf.Offset(shape, new Vector2(0, r * 0.08f)), new Color(0, 0, 0, 0.35f), softness: r * 0.12f);
        // A larger copy under the body, of which only a band as wide as the outline stays visible.
        // With outline 0 no band is left.
        cv.Shape(Sdf.Grow(shape, outline), Darker(baseColor, 0.62f));
        cv.Shape(shape, (p, d) =>
        {
            // Runs from 0 at c.Y - r to 1 at c.Y + r; the clamp covers shapes that reach beyond r.
            var t = Math.Clamp((p.Y - (c.Y - r)) / (2 * r), 0, 1);
            // Distance from a light spot up and to the left of the centre. With the factor 1.3 on
            // the next line, the plain base colour is reached about 1.08 r from that spot.
            var radial = Math.Clamp(Vector2.Distance(p, c + new Vector2(-r * 0.25f, -r * 0.3f)) / (1.4f * r), 0, 1);
            var col = Color.Lerp(light, baseColor, MathF.Min(1, radial * 1.3f));
            col = Color.Lerp(col, dark, t * 0.55f);
            // Is 1 at the edge, where d is 0, and falls to 0 at 0.16 r inside. On a candy that is
            // about 8 pixels deep, so 4 pixels in the rim is about 0.5 and the blend towards dark
            // about 0.23.
            var rim = 1 - Math.Clamp(-d / (r * 0.16f), 0, 1);
            return Color.Lerp(col, dark, rim * 0.45f);
        });
        // The gloss: an ellipse near the top, fading downwards, kept inside the body.
        var gloss = Sdf.Ellipse(c + new Vector2(-r * 0.18f, -r * 0.42f), new Vector2(r * 0.46f, r * 0.24f));
        // The maximum cuts the ellipse to the body, pulled in by 0.08 r, so the shine cannot touch
        // the outline on narrow shapes.
        cv.Shape(p => MathF.Max(gloss(p), shape(p) + r * 0.08f), (p, _) =>
        {
            // Starts at the ellipse's top, since 0.42 + 0.24 = 0.66. Opacity goes from 0.78 there
            // to about 0.11 at its lower end.
            var t = Math.Clamp((p.Y - (c.Y - r * 0.66f)) / (r * 0.5f), 0, 1);
            return new Color(1, 1, 1, 0.7f * (1 - t) + 0.08f);
        }, softness: 2f);
        cv.Shape(Sdf.Circle(c + new Vector2(r * 0.38f, -r * 0.38f), r * 0.07f), new Color(1, 1, 1, 0.85f), softness: 1.5f);
    }

    /// <summary>
    /// Known kinds are wrapped, striped_h and striped_v; any other string, normal included, gives
    /// the plain candy without an error.
    /// </summary>
    public static Canvas Candy(string color, Color baseColor, string kind = "normal")
    {
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(CandySize / 2f, CandySize / 2f);
        // 51.2 pixels. The widest bodies use 1.05 r, about 54, and the outline adds 3.5, which
        // still fits in the 64 from centre to edge.
        var r = CandySize * 0.4f;
        var shape = CandyShape(color, c, r);
        if (kind == "wrapped")
        {
            // The wrapper's twisted ends, left and right, behind the candy.
            var ends = Sdf.Union(
                Sdf.Poly(c + new Vector2(-r * 0.62f, 0), c + new Vector2(-r * 1.16f, -r * 0.5f), c + new Vector2(-r * 1.02f, 0), c + new Vector2(-r * 1.16f, r * 0.5f)),
                Sdf.Poly(c + new Vector2(r * 0.62f, 0), c + new Vector2(r * 1.16f, r * 0.5f), c + new Vector2(r * 1.02f, 0), c + new Vector2(r * 1.16f, -r * 0.5f)));
            // The ends reach 1.16 r, about 59.4 pixels from the centre. Shrinking by 1 before the
            // outline of 3 keeps them near 61.4, inside the canvas.
            Glossy(cv, Sdf.Grow(ends, -1), Lighter(baseColor, 0.25f), c, r, outline: 3f);
            // Wrapped candies give up their colour's own outline for a circle. The band further
            // down reads this new shape too.
            shape = Sdf.Circle(c, r * 0.78f);
        }
        Glossy(cv, shape, baseColor, c, r);
        if (kind is "striped_h" or "striped_v")
        {
            var horizontal = kind == "striped_h";
            // Stripes about 10 pixels wide repeat every 18.4 pixels. Measuring along y makes them
            // lie flat, along x makes them upright; the + 4 ends them 4 pixels inside the body's
            // edge.
            cv.Shape(p => MathF.Max(shape(p) + 4, StripeDistance(horizontal ? p.Y : p.X, r * 0.36f, r * 0.1f)),
                new Color(1, 1, 1, 0.88f), softness: 1.2f);
        }
        // Tested a second time because the band must go over the body, while the ends had to go
        // under it. The band climbs to the right, as its middle line moves up 0.35 pixels for each
        // pixel in x.
        if (kind == "wrapped")
        {
            // A shiny band across the wrapped candy.
            cv.Shape(p => MathF.Max(shape(p) + 3, MathF.Abs(p.Y - c.Y + (p.X - c.X) * 0.35f) - r * 0.16f), new Color(1, 1, 1, 0.55f));
        }
        return cv;
    }

    /// <summary>
    /// Signed distance to the nearest of endless parallel stripes, negative inside one. Their
    /// centres lie at half a period plus whole periods: with 18.432 that is 9.2, 27.6, 46.1 and
    /// 64.5, so one falls almost on the middle of a candy.
    /// </summary>
    private static float StripeDistance(float v, float period, float halfWidth)
    {
        // C#'s remainder keeps the sign of v, so the period is added and the remainder taken again
        // to handle negative positions. For v = 20, period 18.432 and half width 5.12, m is -7.65
        // and the result 2.53, between stripes.
        var m = ((v % period) + period) % period - period / 2;
        return MathF.Abs(m) - halfWidth;
    }

    public static Canvas ColorBomb()
    {
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(CandySize / 2f);
        var r = CandySize * 0.4f;
        var ball = Sdf.Circle(c, r * 0.95f);
        Glossy(cv, ball, Color.FromHex("#5A3020"), c, r);
        var rng = new Random(7);
        for (var i = 0; i < 22; i++)
        {
            var a = rng.NextSingle() * MathF.Tau;
            // The square root spreads the sprinkles evenly over the disc; without it they would
            // crowd the centre. Position, half length and thickness add up to at most 0.925 r,
            // inside the ball's 0.95 r.
            var d = MathF.Sqrt(rng.NextSingle()) * r * 0.78f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            // The tilt is derived from the position angle, so it varies without drawing another
            // random number, which would move the later sprinkles.
            var dir = new Vector2(MathF.Cos(a * 3.1f), MathF.Sin(a * 3.1f)) * r * 0.09f;
            // 22 sprinkles over six colours: the first four colours get four each, blue and purple
            // three.
            var col = CandyColors[i % CandyColors.Length].Base;
            cv.Shape(Sdf.Capsule(p - dir, p + dir, r * 0.055f), Lighter(col, 0.1f), softness: 1.2f);
        }
        // A second sheen, because the sprinkles have covered the one Glossy painted.
        cv.Shape(Sdf.Ellipse(c + new Vector2(-r * 0.2f, -r * 0.45f), new Vector2(r * 0.42f, r * 0.2f)), new Color(1, 1, 1, 0.35f), softness: 3f);
        return cv;
    }

    public static Canvas Cell(bool light)
    {
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(CandySize / 2f);
        // Edge to edge: neighbouring cells join into one solid board, with no background showing between them.
        var box = Sdf.RoundBox(c, new Vector2(CandySize / 2f + 1), 0);
        var top = light ? Color.FromHex("#4E5FB8") : Color.FromHex("#3A4898");
        var bottom = light ? Color.FromHex("#42519F") : Color.FromHex("#313D84");
        cv.Shape(box, (p, d) =>
        {
            var t = p.Y / CandySize;
            var col = Color.Lerp(top, bottom, t);
            // The box overhangs the canvas by 1 pixel, so d is already -1 at the border and rim
            // starts at 0.75. What remains is a faint pale line, gone 3 pixels into the cell.
            var rim = 1 - Math.Clamp(-d / 4, 0, 1);
            return Color.Lerp(col, Lighter(col, 0.2f), rim * 0.35f).WithAlpha(0.94f);
        });
        return cv;
    }

    /// <summary>
    /// The kind picks the artwork by exact name; any string without a case gets the unbreakable
    /// block, so a misspelt name shows up as that picture and not as an error.
    /// </summary>
    public static Canvas Overlay(string kind)
    {
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(CandySize / 2f);
        // 59 pixels, which leaves 5 on each side for the outlines of 2 or 3 added below.
        var half = CandySize / 2f - 5;
        var box = Sdf.RoundBox(c, new Vector2(half), 18);
        switch (kind)
        {
            case "honey":
            {
                // Two round drips hang from the lower edge at y 123. They would reach 133 and 131,
                // so the canvas border at 128 cuts them off.
                var drips = Sdf.Union(box, Sdf.Capsule(c + new Vector2(-30, half), c + new Vector2(-30, half + 1), 9),
                    Sdf.Capsule(c + new Vector2(22, half - 4), c + new Vector2(22, half + 1), 7));
                cv.Shape(drips, (p, d) =>
                {
                    var t = p.Y / CandySize;
                    return Color.Lerp(Color.FromHex("#FFD35CE0"), Color.FromHex("#E8901CE8"), t);
                });
                cv.Shape(Sdf.Ellipse(c + new Vector2(-20, -30), new Vector2(26, 12)), new Color(1, 1, 1, 0.55f), softness: 4);
                cv.Shape(Sdf.Circle(c + new Vector2(28, 18), 6), new Color(1, 1, 1, 0.4f), softness: 2);
                break;
            }
            case "ice":
            {
                cv.Shape(Sdf.Grow(box, 2), Color.FromHex("#FFFFFFB0"));
                cv.Shape(box, (p, d) =>
                {
                    // A diagonal gradient: 0 in the top left corner, 1 in the bottom right, where
                    // x + y is 256.
                    var t = (p.X + p.Y) / (2 * CandySize);
                    return Color.Lerp(Color.FromHex("#D8F4FF99"), Color.FromHex("#7CC8F0AA"), t);
                });
                // All three segments meet at (58, 60), which makes one forked crack. Move that
                // point in all of them together.
                foreach (var (a, b) in new[] { (new Vector2(30, 22), new Vector2(58, 60)), (new Vector2(58, 60), new Vector2(52, 100)), (new Vector2(58, 60), new Vector2(98, 74)) })
                    cv.Shape(Sdf.Capsule(a, b, 1.4f), new Color(1, 1, 1, 0.9f));
                cv.Shape(Sdf.Poly(new(16, 40), new(40, 16), new(54, 16), new(16, 54)), new Color(1, 1, 1, 0.5f));
                break;
            }
            case "syrup":
            {
                cv.Shape(box, (p, d) => Color.Lerp(Color.FromHex("#F06AB090"), Color.FromHex("#B8307E98"), p.Y / CandySize));
                var rng = new Random(3);
                for (var i = 0; i < 6; i++)
                {
                    // Centres fall between 20 and 108 and radii between 4 and 10, so bubbles stay
                    // within 10 to 118, inside the box's 5 to 123. Each bubble takes three random
                    // numbers; adding one would shift all that follow.
                    var pos = new Vector2(20 + rng.NextSingle() * 88, 20 + rng.NextSingle() * 88);
                    var rad = 4 + rng.NextSingle() * 6;
                    // Cutting out a circle 2 pixels smaller leaves a thin ring. The least radius
                    // of 4 keeps the inner one positive.
                    cv.Shape(Sdf.Subtract(Sdf.Circle(pos, rad), Sdf.Circle(pos, rad - 2)), new Color(1, 1, 1, 0.6f));
                }
                cv.Shape(Sdf.Ellipse(c + new Vector2(-22, -32), new Vector2(24, 9)), new Color(1, 1, 1, 0.45f), softness: 3);
                break;
            }
            case "marshmallow":
            {
                var puff = Sdf.RoundBox(c, new Vector2(half - 2), 34);
                // The puff is 2 pixels smaller than the shared box and far rounder, but is still
                // lit with the full half size.
                Glossy(cv, puff, Color.FromHex("#FFE4EE"), c, half, outline: 3f);
                cv.Shape(Sdf.Capsule(c + new Vector2(-30, 10), c + new Vector2(30, 10), 5), Color.FromHex("#F7BFD2A0"), softness: 4);
                break;
            }
            case "chocolate":
            {
                Glossy(cv, box, Color.FromHex("#7A4526"), c, half, outline: 3f, shadow: false);
                for (var gy = 0; gy < 2; gy++)
                    for (var gx = 0; gx < 2; gx++)
                    {
                        // Centres at 36 and 92 with a half size of 22 give pieces from 14 to 58
                        // and 70 to 114, symmetric on the tile with 12 pixels between them.
                        var pc = new Vector2(36 + gx * 56, 36 + gy * 56);
                        var piece = Sdf.RoundBox(pc, new Vector2(22), 6);
                        cv.Shape(Sdf.Grow(piece, 2), Color.FromHex("#4A2614"));
                        // The gradient runs over the piece's own height, from pc.Y - 22 to pc.Y +
                        // 22, so all four pieces are shaded alike and not as one slab.
                        cv.Shape(piece, (p, d) => Color.Lerp(Color.FromHex("#9A5C34"), Color.FromHex("#6A3A1E"), Math.Clamp((p.Y - pc.Y + 22) / 44, 0, 1)));
                        cv.Shape(Sdf.Capsule(pc + new Vector2(-14, -14), pc + new Vector2(10, -14), 2.5f), new Color(1, 1, 1, 0.3f));
                    }
                break;
            }
            default: // unbreakable
            {
                Glossy(cv, box, Color.FromHex("#8D96A8"), c, half, outline: 3f, shadow: false);
                var inner = Sdf.RoundBox(c, new Vector2(half - 16), 10);
                cv.Shape(Sdf.Grow(inner, 2), Color.FromHex("#5E6678"));
                cv.Shape(inner, (p, d) => Color.Lerp(Color.FromHex("#B7BFCE"), Color.FromHex("#7D8698"), p.Y / CandySize));
                // The inner plate spans 21 to 107, so these rivets sit on its corners and have to
                // be painted after it.
                foreach (var corner in new[] { new Vector2(20, 20), new Vector2(108, 20), new Vector2(20, 108), new Vector2(108, 108) })
                {
                    cv.Shape(Sdf.Circle(corner, 6), Color.FromHex("#4E5566"));
                    // Shifted 1.5 pixels up and left, the pale disc reaches about 5.6 from the
                    // rivet's centre, so a dark edge remains, thickest at the lower right.
                    cv.Shape(Sdf.Circle(corner - new Vector2(1.5f), 3.5f), Color.FromHex("#D8DEE8"));
                }
                break;
            }
        }
        return cv;
    }

    public static Canvas Collectable()
    {
        // A golden acorn.
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(64, 70);
        var nut = Sdf.Ellipse(c + new Vector2(0, 8), new Vector2(36, 40));
        Glossy(cv, nut, Color.FromHex("#E8A93A"), c, 42);
        // The subtracted ellipse has its top at y 72, while the cap would reach down to 78, so the
        // cut trims the middle of the cap's underside.
        var cap = Sdf.Subtract(Sdf.Ellipse(c + new Vector2(0, -18), new Vector2(44, 26)), Sdf.Offset(Sdf.Ellipse(c, new Vector2(60, 20)), new Vector2(0, 22)));
        // Lit around its own centre with a smaller radius, so the cap shades as a separate rounded
        // piece. Its shadow is off, as it would fall across the nut.
        Glossy(cv, cap, Color.FromHex("#8A5428"), c + new Vector2(0, -20), 30, shadow: false);
        cv.Shape(Sdf.Capsule(c + new Vector2(0, -44), c + new Vector2(6, -56), 5), Color.FromHex("#5A3418"));
        return cv;
    }

    public static Canvas Duck()
    {
        // A yellow bath duck, facing left.
        var cv = new Canvas(CandySize, CandySize);
        // The triangle at the upper right is the tail. Joining it to the ellipse before Glossy
        // gives both one outline, with no line between them.
        var body = Sdf.Union(Sdf.Ellipse(new Vector2(66, 84), new Vector2(44, 28)), Sdf.Poly(new(96, 62), new(114, 50), new(108, 84)));
        Glossy(cv, body, Color.FromHex("#FFD23A"), new Vector2(66, 80), 44);
        var head = Sdf.Circle(new Vector2(50, 44), 24);
        // Painted after the body, so the head's outline and shadow separate it from the body of
        // the same colour. Bill, eye and wing follow as flat shapes on top.
        Glossy(cv, head, Color.FromHex("#FFD23A"), new Vector2(50, 44), 24);
        cv.Shape(Sdf.Ellipse(new Vector2(22, 50), new Vector2(14, 7)), Color.FromHex("#FF8A1F"));
        cv.Shape(Sdf.Circle(new Vector2(44, 38), 4.5f), Color.FromHex("#2A1A10"));
        cv.Shape(Sdf.Ellipse(new Vector2(72, 80), new Vector2(20, 11)), Color.FromHex("#F2B418"));
        return cv;
    }

    /// <summary>
    /// An egg: cream with pink spots, or (<paramref name="brown"/>, the one that takes two hits) a brown shell
    /// with cream spots, told from the cream one at a glance even under the tutorial's dimming.
    /// </summary>
    public static Canvas Egg(bool brown = false)
    {
        var cv = new Canvas(CandySize, CandySize);
        var c = new Vector2(64, 66);
        // An ellipse chosen anew for each point's row: 50 high above the centre, 40 below. The
        // upper half narrows from 38 wide at the centre line to 32 at the tip, for example 35 at
        // 25 pixels up. Both halves are 38 wide at the centre line, so they join without a step.
        Func<Vector2, float> egg = p =>
        {
            var q = p - c;
            var ry = q.Y < 0 ? 50f : 40f;
            return Sdf.Ellipse(Vector2.Zero, new Vector2(38 - (q.Y < 0 ? -q.Y * 0.12f : 0), ry))(q);
        };
        Glossy(cv, egg, Color.FromHex(brown ? "#7E4322" : "#FFF2D8"), c, 46, outline: 3f);
        // The seed does not depend on brown, so both eggs carry their spots in the same places and
        // differ only in colour.
        var rng = new Random(11);
        for (var i = 0; i < 7; i++)
        {
            var spot = Sdf.Circle(c + new Vector2(rng.NextSingle() * 50 - 25, rng.NextSingle() * 60 - 22), 4 + rng.NextSingle() * 3);
            // A spot can lie 38 below the centre with a radius of up to 7, past the shell's 40.
            // The overlap with the egg, drawn in by 4, keeps it off the edge.
            cv.Shape(p2 => MathF.Max(spot(p2), egg(p2) + 4), Color.FromHex(brown ? "#F6DDB4" : "#F29BB8"));
        }
        return cv;
    }

    // ---- UI ----

    /// <summary>A rounded panel for nine-slicing: cream face, warm outline, soft top light.</summary>
    public static Canvas Panel(int size = 128)
    {
        var cv = new Canvas(size, size);
        var c = new Vector2(size / 2f);
        // The corner radius is fixed at 26 pixels whatever the size. At 128 the face spans y 4 to
        // 120, so the lower curves begin 34 pixels above the bottom; a smaller slice border would
        // stretch them.
        var box = Sdf.RoundBox(c + new Vector2(0, -2), new Vector2(size / 2f - 6), 26);
        cv.Shape(Sdf.Offset(box, new Vector2(0, 4)), new Color(0, 0, 0, 0.3f), softness: 6);
        // Grown by 4, the outline just touches the canvas top at y 0. The face sits 2 pixels high
        // to leave room for the shadow below.
        cv.Shape(Sdf.Grow(box, 4), Color.FromHex("#B0603A"));
        cv.Shape(box, (p, d) =>
        {
            var col = Color.Lerp(Color.FromHex("#FFF6E6"), Color.FromHex("#FBE2C0"), p.Y / size);
            var rim = 1 - Math.Clamp(-d / 7, 0, 1);
            return Color.Lerp(col, Color.FromHex("#F0C89A"), rim * 0.6f);
        });
        return cv;
    }

    public static Canvas Button(Color baseColor, int width = 160, int height = 96)
    {
        var cv = new Canvas(width, height);
        var c = new Vector2(width / 2f, height / 2f - 3);
        // At the default size this is 72 by 36. The 30 pixel corners need a half height of at
        // least 30, so the button should not be lower than 84.
        var half = new Vector2(width / 2f - 8, height / 2f - 12);
        var pill = Sdf.RoundBox(c, half, 30);
        cv.Shape(Sdf.Offset(pill, new Vector2(0, 8)), Darker(baseColor, 0.45f));
        // Dropped 3 and grown 3, its top edge coincides with the pill's, so the dark line shows at
        // the sides and below. By default it ends at y 87, leaving 2 pixels of the lip behind it,
        // which ends at 89.
        cv.Shape(Sdf.Grow(Sdf.Offset(pill, new Vector2(0, 3)), 3), Darker(baseColor, 0.6f));
        cv.Shape(pill, (p, d) =>
        {
            // From 0 at the pill's top to 1 at its bottom, measured on the pill and not on the
            // canvas.
            var t = (p.Y - (c.Y - half.Y)) / (2 * half.Y);
            return Color.Lerp(Lighter(baseColor, 0.3f), Darker(baseColor, 0.12f), Math.Clamp(t, 0, 1));
        });
        var shine = Sdf.RoundBox(c + new Vector2(0, -half.Y * 0.45f), new Vector2(half.X - 14, half.Y * 0.32f), 14);
        cv.Shape(shine, new Color(1, 1, 1, 0.35f), softness: 2);
        return cv;
    }

    public static Canvas Coin()
    {
        var cv = new Canvas(96, 96);
        var c = new Vector2(48);
        Glossy(cv, Sdf.Circle(c, 38), Color.FromHex("#FFC21C"), c, 40);
        // A ring 3 pixels wide, from radius 26 to 29, set inside the coin's edge.
        cv.Shape(Sdf.Subtract(Sdf.Circle(c, 29), Sdf.Circle(c, 26)), Color.FromHex("#D98A0A"));
        cv.Shape(Sdf.Star(c + new Vector2(0, 2), 18, 8, 2), Color.FromHex("#E89A10"));
        // Slightly smaller than the dark star and moved 1 pixel up and left, so the dark one shows
        // as a shaded edge and the star looks raised.
        cv.Shape(Sdf.Star(c + new Vector2(-1, 1), 17, 7.5f, 2), Color.FromHex("#FFE27A"));
        return cv;
    }

    /// <summary>The round notice badge on buttons: a glossy red dot in a white ring with an exclamation mark.</summary>
    public static Canvas Badge()
    {
        var cv = new Canvas(64, 64);
        var c = new Vector2(32);
        cv.Shape(Sdf.Offset(Sdf.Circle(c, 27), new Vector2(0, 2)), new Color(0, 0, 0, 0.3f), softness: 4);
        cv.Shape(Sdf.Circle(c, 27), Color.White);
        // White shows from radius 21 to 27. The outline is 0 because a dark band would eat into
        // that ring.
        Glossy(cv, Sdf.Circle(c, 21), Color.FromHex("#F2353B"), c, 21, outline: 0, shadow: false);
        cv.Shape(Sdf.Capsule(new(32, 19), new(32, 35), 4f), Color.White);
        cv.Shape(Sdf.Circle(new Vector2(32, 44), 4.2f), Color.White);
        return cv;
    }

    /// <summary>A wooden treasure chest with gold bands and a lock, for the wonders' timed chests.</summary>
    public static Canvas Chest()
    {
        var cv = new Canvas(160, 140);
        cv.Shape(Sdf.RoundBox(new Vector2(80, 124), new Vector2(66, 8), 8), new Color(0, 0, 0, 0.25f), softness: 6);
        Glossy(cv, Sdf.RoundBox(new Vector2(80, 88), new Vector2(64, 32), 8), Color.FromHex("#A0622D"), new Vector2(80, 70), 60);
        // The lid reaches down to y 68 and the body starts at 56, so the lid overlaps it and must
        // be painted later.
        Glossy(cv, Sdf.RoundBox(new Vector2(80, 44), new Vector2(66, 24), 20), Color.FromHex("#B8743A"), new Vector2(80, 30), 50);
        cv.Shape(Sdf.RoundBox(new Vector2(80, 60), new Vector2(68, 5), 3), Color.FromHex("#F2B629"));
        // The upright bands run from y 32 to 124, across lid, gold rim and body, so they come
        // after all three.
        foreach (var x in new[] { 34f, 126f })
            cv.Shape(Sdf.RoundBox(new Vector2(x, 78), new Vector2(6, 46), 3), Color.FromHex("#E0A21C"));
        cv.Shape(Sdf.RoundBox(new Vector2(80, 70), new Vector2(14, 17), 4), Color.FromHex("#FFD54A"));
        cv.Shape(Sdf.Circle(new Vector2(80, 67), 4.5f), Color.FromHex("#5A3412"));
        // Together with the circle above it, this slot forms the keyhole.
        cv.Shape(Sdf.RoundBox(new Vector2(80, 75), new Vector2(2, 6), 1), Color.FromHex("#5A3412"));
        return cv;
    }

    /// <summary>The same chest opened: the lid thrown back, gold glowing in its mouth.</summary>
    public static Canvas ChestOpen()
    {
        // Canvas, floor shadow and body have the same measures as in Chest, so swapping the two
        // pictures does not make the chest jump.
        var cv = new Canvas(160, 140);
        cv.Shape(Sdf.RoundBox(new Vector2(80, 124), new Vector2(66, 8), 8), new Color(0, 0, 0, 0.25f), softness: 6);
        cv.Shape(Sdf.Circle(new Vector2(80, 52), 34), new Color(1f, 0.86f, 0.3f, 0.55f), softness: 22);
        Glossy(cv, Sdf.RoundBox(new Vector2(80, 24), new Vector2(62, 14), 12), Color.FromHex("#B8743A"), new Vector2(80, 14), 50);
        cv.Shape(Sdf.RoundBox(new Vector2(80, 32), new Vector2(56, 6), 3), Color.FromHex("#5A3412"));
        cv.Shape(Sdf.RoundBox(new Vector2(80, 16), new Vector2(64, 4), 2), Color.FromHex("#F2B629"));
        Glossy(cv, Sdf.RoundBox(new Vector2(80, 88), new Vector2(64, 32), 8), Color.FromHex("#A0622D"), new Vector2(80, 70), 60);
        cv.Shape(Sdf.RoundBox(new Vector2(80, 61), new Vector2(60, 7), 3), Color.FromHex("#3A200A"));
        // The coins reach down to y 66, and the gold rim painted next starts at 62. It hides their
        // lower edges, so they seem to lie inside the chest.
        foreach (var (x, y) in new[] { (60f, 58f), (80f, 55f), (100f, 58f), (70f, 52f), (91f, 52f) })
            cv.Shape(Sdf.Circle(new Vector2(x, y), 8), Color.FromHex("#FFD54A"));
        cv.Shape(Sdf.RoundBox(new Vector2(80, 66), new Vector2(68, 4), 2), Color.FromHex("#F2B629"));
        // Only the body carries bands here, from y 64 to 120, since the lid is no longer above it.
        foreach (var x in new[] { 34f, 126f })
            cv.Shape(Sdf.RoundBox(new Vector2(x, 92), new Vector2(6, 28), 3), Color.FromHex("#E0A21C"));
        cv.Shape(Sdf.RoundBox(new Vector2(80, 78), new Vector2(12, 11), 4), Color.FromHex("#FFD54A"));
        cv.Shape(Sdf.Circle(new Vector2(80, 76), 3.5f), Color.FromHex("#5A3412"));
        return cv;
    }

    public static Canvas Gem()
    {
        var cv = new Canvas(96, 96);
        // Shared by the outline and the facets, so moving one level reshapes both together.
        var top = 24f; var mid = 40f; var bottom = 84f;
        var outline = Sdf.Poly(new(48, bottom), new(10, mid), new(26, top), new(70, top), new(86, mid));
        cv.Shape(Sdf.Offset(outline, new Vector2(0, 4)), new Color(0, 0, 0, 0.3f), softness: 5);
        cv.Shape(Sdf.Grow(outline, 3), Color.FromHex("#146A62"));
        (Vector2[] Poly, string Hex)[] facets =
        [
            ([new(10, mid), new(26, top), new(38, mid)], "#7AF2DC"), ([new(26, top), new(70, top), new(58, mid), new(38, mid)], "#A8FFF0"),
            ([new(70, top), new(86, mid), new(58, mid)], "#4FD8C0"), ([new(10, mid), new(38, mid), new(48, bottom)], "#2CC0A8"),
            ([new(38, mid), new(58, mid), new(48, bottom)], "#5AE6CE"), ([new(58, mid), new(86, mid), new(48, bottom)], "#1FA08C"),
        ];
        // The facets share their corner points and together fill the outline, so a corner changed
        // in one must be changed in its neighbours.
        foreach (var (poly, hex) in facets) cv.Shape(Sdf.Poly(poly), Color.FromHex(hex));
        cv.Shape(Sdf.Capsule(new(32, 30), new(44, 30), 2.5f), new Color(1, 1, 1, 0.8f));
        return cv;
    }

    /// <summary>A video badge: a play triangle on a rounded screen.</summary>
    public static Canvas Video()
    {
        var cv = new Canvas(96, 96);
        // The play triangle spans y 36 to 64, centred on this screen's middle at 50.
        var screen = Sdf.RoundBox(new Vector2(48, 50), new Vector2(38, 28), 10);
        cv.Shape(Sdf.Offset(screen, new Vector2(0, 4)), new Color(0, 0, 0, 0.3f), softness: 5);
        cv.Shape(Sdf.Grow(screen, 3), Color.FromHex("#7A1E3A"));
        cv.Shape(screen, Color.FromHex("#F2508A"));
        cv.Shape(Sdf.Poly(new(40, 36), new(40, 64), new(64, 50)), Color.FromHex("#FFFFFF"));
        cv.Shape(Sdf.Capsule(new(20, 30), new(34, 28), 2.5f), new Color(1, 1, 1, 0.45f));
        return cv;
    }

    /// <summary>The shop's no-ads product: an ad's screen behind a red "no" ring with its slash.</summary>
    public static Canvas NoAds()
    {
        var cv = new Canvas(96, 96);
        var screen = Sdf.RoundBox(new Vector2(48, 50), new Vector2(30, 22), 8);
        cv.Shape(Sdf.Grow(screen, 3), Color.FromHex("#23324A"));
        cv.Shape(screen, Color.FromHex("#F2C14E"));
        cv.Shape(Sdf.Poly(new(42, 38), new(42, 62), new(60, 50)), Color.FromHex("#23324A"));
        var ring = Sdf.Subtract(Sdf.Circle(new Vector2(48, 48), 42), Sdf.Circle(new Vector2(48, 48), 34));
        cv.Shape(Sdf.Offset(ring, new Vector2(0, 3)), new Color(0, 0, 0, 0.25f), softness: 4);
        cv.Shape(ring, Color.FromHex("#E8343C"));
        // The slash ends 33.9 pixels from the ring's centre, right at its inner radius of 34. The
        // round ends reach 38.4, so they merge into the ring without passing its outer edge at 42.
        cv.Shape(Sdf.Capsule(new(24, 24), new(72, 72), 4.5f), Color.FromHex("#E8343C"));
        return cv;
    }

    public static Canvas Heart()
    {
        var cv = new Canvas(96, 96);
        Glossy(cv, Sdf.Heart(new Vector2(48, 46), 34), Color.FromHex("#F23A5A"), new Vector2(48, 48), 36);
        return cv;
    }

    /// <summary>The icon of the makers' card game in the cross promotion: two fanned cards with a heart.</summary>
    public static Canvas PromoSolitaire()
    {
        var cv = new Canvas(128, 128);
        var c = new Vector2(64);
        Glossy(cv, Sdf.RoundBox(c, new Vector2(58), 22), Color.FromHex("#2E8B57"), c, 60, outline: 3f);
        // Both cards are the same box built around the origin and then moved. The front one starts
        // at x 52 and the back one ends at 74, so paint order decides which is on top.
        var back = Sdf.Offset(Sdf.RoundBox(Vector2.Zero, new Vector2(24, 34), 6), new Vector2(50, 62));
        cv.Shape(Sdf.Grow(back, 2.5f), Color.FromHex("#1B3A6B"));
        cv.Shape(back, Color.FromHex("#3A6BC8"));
        var front = Sdf.Offset(Sdf.RoundBox(Vector2.Zero, new Vector2(24, 34), 6), new Vector2(76, 66));
        cv.Shape(Sdf.Grow(front, 2.5f), Color.FromHex("#3A3F4E"));
        cv.Shape(front, Color.FromHex("#FFFDF6"));
        cv.Shape(Sdf.Heart(new Vector2(76, 64), 14), Color.FromHex("#E0303A"));
        return cv;
    }

    /// <summary>The gold star; unlit, the same star in a dull grey-brown for a star not reached yet.</summary>
    public static Canvas Star(bool lit = true)
    {
        var cv = new Canvas(96, 96);
        // Only the colour depends on lit, so a lit star can cover an unlit one exactly.
        Glossy(cv, Sdf.Star(new Vector2(48, 52), 40, 19, 5), Color.FromHex(lit ? "#FFCC1E" : "#A89A86"), new Vector2(48, 50), 40);
        return cv;
    }

    /// <summary>A white flash for clear bursts: a soft glow under a sharp star, no outline, so a tint shows as its own colour.</summary>
    public static Canvas Burst()
    {
        var cv = new Canvas(96, 96);
        var c = new Vector2(48);
        // Three white layers, the blurriest at the back, add up to a bright core that fades
        // outwards.
        cv.Shape(Sdf.Circle(c, 22), Color.White, softness: 40f, opacity: 0.55f);
        cv.Shape(Sdf.Star(c, 44, 13, 3), Color.White, softness: 3f, opacity: 0.9f);
        cv.Shape(Sdf.Circle(c, 12), Color.White, softness: 10f);
        return cv;
    }

    /// <summary>A confetti strip: white (tinted per piece), twice as wide as tall, centred in a square so it turns about its middle.</summary>
    public static Canvas Confetti()
    {
        var cv = new Canvas(16, 16);
        cv.Shape(Sdf.RoundBox(new Vector2(8), new Vector2(7, 3.5f), 1.5f), Color.White);
        return cv;
    }

    /// <summary>
    /// The kind is matched by exact name, and any unknown string gets the switch arrows. The purple
    /// disc beneath is common to all.
    /// </summary>
    public static Canvas BoosterIcon(string kind)
    {
        var cv = new Canvas(96, 96);
        var c = new Vector2(48);
        Glossy(cv, Sdf.Circle(c, 42), Color.FromHex("#6C4CD8"), c, 44, outline: 3f);
        switch (kind)
        {
            case "lollipop":
            {
                // A swirled candy disc on its stick.
                var stick = Sdf.Capsule(new(34, 74), new(52, 48), 4.5f);
                // The stick's upper end lies about 9 pixels from the disc's centre, so the disc
                // painted later hides it.
                cv.Shape(Sdf.Grow(stick, 2.5f), Color.FromHex("#5A3A20"));
                cv.Shape(stick, Color.FromHex("#F6EBDA"));
                var centre = new Vector2(56, 40);
                var disc = Sdf.Circle(centre, 21);
                cv.Shape(Sdf.Grow(disc, 2.5f), Color.FromHex("#7A1E4A"));
                cv.Shape(disc, (p, _) =>
                {
                    var d = p - centre;
                    // The angle advances 0.32 radians per pixel outwards, which bends straight
                    // sectors into a spiral. Doubling it gives two pink and two cream arms, and
                    // turns Atan2's jump of one full turn into two, so no seam appears on the
                    // left.
                    var turn = MathF.Atan2(d.Y, d.X) + d.Length() * 0.32f;
                    return MathF.Sin(turn * 2) > 0 ? Color.FromHex("#FF4F98") : Color.FromHex("#FFF1F7");
                });
                cv.Shape(Sdf.Circle(centre + new Vector2(-8, -8), 5), Color.White, softness: 4f, opacity: 0.7f);
                break;
            }
            case "color_bomb":
            {
                // The board's colour bomb: a chocolate ball covered in sprinkles of every candy colour.
                var ball = c + new Vector2(0, 2);
                Glossy(cv, Sdf.Circle(ball, 24), Color.FromHex("#5A3020"), ball, 24, outline: 2.5f, shadow: false);
                // Same seed and same order of draws as ColorBomb, so these sprinkles match the
                // first 16 there in angle and nearly in relative distance. Keep both loops in
                // step.
                var rng = new Random(7);
                for (var i = 0; i < 16; i++)
                {
                    var a = rng.NextSingle() * MathF.Tau;
                    var at = ball + new Vector2(MathF.Cos(a), MathF.Sin(a)) * MathF.Sqrt(rng.NextSingle()) * 18;
                    var dir = new Vector2(MathF.Cos(a * 3.1f), MathF.Sin(a * 3.1f)) * 2.6f;
                    cv.Shape(Sdf.Capsule(at - dir, at + dir, 1.7f), Lighter(CandyColors[i % CandyColors.Length].Base, 0.1f), softness: 1f);
                }
                break;
            }
            case "bomb":
                Glossy(cv, Sdf.Circle(c + new Vector2(-2, 6), 20), Color.FromHex("#2A2E3A"), c + new Vector2(-2, 6), 20, outline: 2f, shadow: false);
                cv.Shape(Sdf.Capsule(new(58, 30), new(64, 22), 3), Color.FromHex("#C8843E"));
                // Covers the fuse's upper end, so the spark comes after it.
                cv.Shape(Sdf.Star(new Vector2(67, 19), 8, 3.5f, 1), Color.FromHex("#FFD23A"));
                break;
            default: // switch
                // Two arrows pointing opposite ways; each head overlaps the round end of its
                // shaft, so they read as one piece.
                cv.Shape(Sdf.Capsule(new(30, 38), new(64, 38), 5), Color.White);
                cv.Shape(Sdf.Poly(new(60, 26), new(76, 38), new(60, 50)), Color.White);
                cv.Shape(Sdf.Capsule(new(32, 60), new(66, 60), 5), Color.White);
                cv.Shape(Sdf.Poly(new(36, 48), new(20, 60), new(36, 72)), Color.White);
                break;
        }
        return cv;
    }

    public static Canvas Background(int width = 720, int height = 1280)
    {
        var cv = new Canvas(width, height);
        var top = Color.FromHex("#6FC8FF");
        var middle = Color.FromHex("#B49CFF");
        var bottom = Color.FromHex("#FF9CC8");
        // A constant -1 counts as inside everywhere, so the gradient fills the whole canvas.
        cv.Shape(_ => -1, (p, _) =>
        {
            var t = p.Y / height;
            // Two gradients meet in the middle colour at 55% of the height, y 704 of 1280. Each
            // part is rescaled to 0 to 1, so there is no visible break.
            return t < 0.55f ? Color.Lerp(top, middle, t / 0.55f) : Color.Lerp(middle, bottom, (t - 0.55f) / 0.45f);
        });
        var rng = new Random(21);
        for (var i = 0; i < 26; i++)
        {
            // Kept to the upper 80%, since the hills cover what lies below. Each blob draws x, y,
            // radius and opacity in that order.
            var p = new Vector2(rng.NextSingle() * width, rng.NextSingle() * height * 0.8f);
            var r = 14 + rng.NextSingle() * 46;
            cv.Shape(Sdf.Circle(p, r), new Color(1, 1, 1, 0.08f + rng.NextSingle() * 0.1f), softness: r * 0.5f);
        }
        // Rolling candy hills at the bottom, two layers.
        cv.Shape(p => (height * 0.8f + MathF.Sin(p.X / width * MathF.Tau * 1.5f) * 28) - p.Y, Color.FromHex("#FF7FB0"), softness: 2);
        // Lies lower and is painted last, so it reads as the nearer hill; its own wavelength and
        // phase keep the crests from lining up. The value is the height above the wave, negative
        // below it. The wave's 24 pixels do not scale with the canvas.
        cv.Shape(p => (height * 0.87f + MathF.Sin(p.X / width * MathF.Tau * 1.1f + 1.3f) * 24) - p.Y, Color.FromHex("#F25C96"), softness: 2);
        return cv;
    }

    public static Canvas Square(int size, Color color)
    {
        var cv = new Canvas(size, size);
        // No edge anywhere, so the colour reaches all four borders.
        cv.Shape(_ => -1, color);
        return cv;
    }
}
