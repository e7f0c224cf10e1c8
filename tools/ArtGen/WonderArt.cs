/*
 * Paints the wonders of the map, their level backgrounds and the scenery and small props around
 * them, from signed distance shapes laid on a Canvas. Each wonder is drawn once in 480 x 960
 * coordinates by its own method; Draw picks that method, and a Painter maps the drawing onto a
 * stage, the small picture or a distant spot in a level background. The props paint straight onto
 * their own canvas in pixels. Later shapes cover earlier ones, so the order of calls runs from
 * back to front. Scattered details come from fixed seeds, so adding a random draw moves the
 * details after it.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>
/// The wonders of the map. Each wonder is one picture of 480 x 960 (y down, ground at the bottom) cut into four
/// stages of 240 rows, bottom first, so the built stages stack up into the whole wonder.
/// </summary>
public static class WonderArt
{
    /// <summary>
    /// Height must equal Stages times StageHeight (4 x 240 = 960), or the slices would miss rows or
    /// run past the picture.
    /// </summary>
    public const int Width = 480, Height = 960, StageHeight = 240, Stages = 4;

    /// <summary>
    /// These names go into file names and select the drawing and the palette. A name without its
    /// own case in Draw and LevelPalette gets the clock tower and its colours.
    /// </summary>
    public static readonly string[] Names = ["lighthouse", "windmill", "clocktower"];

    /// <summary>Paints through an offset and a scale, so one drawing serves the stages and the small picture.</summary>
    private sealed class Painter(Canvas cv, Vector2 offset, float scale)
    {
        /// <summary>
        /// A canvas pixel p shows the drawing point p / scale + offset, so offset is in drawing
        /// units. The distance is multiplied by scale to turn it back into canvas pixels. soft is
        /// passed on unscaled, so an edge or glow keeps its pixel softness at each size.
        /// </summary>
        public void Fill(Func<Vector2, float> sdf, Color c, float soft = 1.2f) => cv.Shape(p => sdf(p / scale + offset) * scale, c, soft);

        /// <summary>
        /// The paint function also receives drawing coordinates, so patterns such as the lighthouse
        /// bands line up across stages.
        /// </summary>
        public void Fill(Func<Vector2, float> sdf, Func<Vector2, Color> paint, float soft = 1.2f) =>
            cv.Shape(p => sdf(p / scale + offset) * scale, (p, _) => paint(p / scale + offset), soft);
    }

    public static Canvas Stage(string name, int stage)
    {
        var cv = new Canvas(Width, StageHeight);
        // Draws the whole wonder and lets the canvas show a window of 240 rows. Stage 0 starts at
        // row 720 and stage 3 at row 0; a stage outside 0 to 3 would look beyond the picture.
        Draw(name, new Painter(cv, new Vector2(0, Height - (stage + 1) * StageHeight), 1f));
        return cv;
    }

    /// <summary>Sky, ground and sea colours of a wonder's level background.</summary>
    public static (Color Top, Color Bottom, Color Far, Color Near) LevelPalette(string name) => name switch
    {
        "lighthouse" => (Color.FromHex("#2F7FD0"), Color.FromHex("#BFE6FF"), Color.FromHex("#3A9FD8"), Color.FromHex("#1E6FB4")),
        "windmill" => (Color.FromHex("#F6A94A"), Color.FromHex("#FFE7B0"), Color.FromHex("#8CCB5E"), Color.FromHex("#5DA83C")),
        _ => (Color.FromHex("#3B2A6E"), Color.FromHex("#C69BE0"), Color.FromHex("#6A5A9A"), Color.FromHex("#47397A")),
    };

    /// <summary>
    /// The background of a wonder's levels: its own sky, its wonder far off on the horizon and the land or sea in
    /// front, 720 x 1280 so one world unit of height covers a portrait view.
    /// </summary>
    public static Canvas LevelBackground(string name, int width = 720, int height = 1280)
    {
        var cv = new Canvas(width, height);
        var (top, bottom, far, near) = LevelPalette(name);
        // Negative distance means inside, so a constant -1 covers the whole canvas and the paint
        // function does the gradient.
        cv.Shape(_ => -1, (p, _) => Color.Lerp(top, bottom, p.Y / height));
        // Seeded from the length of the name, which is the same on each run, unlike a string's
        // hash code. Names of equal length get the same pattern: lighthouse and clocktower both
        // give 315.
        var rng = new Random(name.Length * 31 + 5);
        for (var i = 0; i < 18; i++)
        {
            var p = V(rng.NextSingle() * width, rng.NextSingle() * height * 0.6f);
            var r = 10 + rng.NextSingle() * 40;
            cv.Shape(Sdf.Circle(p, r), new Color(1, 1, 1, 0.06f + rng.NextSingle() * 0.1f), softness: r * 0.5f);
        }
        // The wonder itself, small and pale, standing on the horizon.
        const float scale = 0.55f;
        // The top left corner of the far wonder: centred at 68% of the width, with its foot on the
        // horizon at 74% of the height. By default that is (357.6, 419.2) for a 264 x 528 picture.
        var at = V(width * 0.68f - Width * scale / 2, height * 0.74f - Height * scale);
        // Dividing by scale turns the corner into drawing units, and the minus sign makes the
        // canvas point at map to drawing point (0, 0).
        var g = new Painter(cv, -at / scale, scale);
        Draw(name, g);
        // A haze over the far wonder keeps the board in front readable.
        cv.Shape(p => p.Y - height * 0.74f, new Color(bottom.R, bottom.G, bottom.B, 0.3f), softness: 1);
        // The sign is the reverse of the haze above: this shape is inside below the wavy line, the
        // haze above the horizon. Drawn after the wonder, it covers the wonder's foot where the
        // wave rises; the near band then covers its lower part.
        cv.Shape(p => (height * 0.74f + MathF.Sin(p.X / width * MathF.Tau * 1.3f) * 14) - p.Y, far, softness: 2);
        cv.Shape(p => (height * 0.84f + MathF.Sin(p.X / width * MathF.Tau * 0.9f + 1.1f) * 20) - p.Y, near, softness: 2);
        return cv;
    }

    public static Canvas Full(string name, float scale = 0.5f)
    {
        // At the default scale the picture is 240 x 480.
        var cv = new Canvas((int)(Width * scale), (int)(Height * scale));
        Draw(name, new Painter(cv, Vector2.Zero, scale));
        return cv;
    }

    private static void Draw(string name, Painter g)
    {
        switch (name)
        {
            case "lighthouse": Lighthouse(g); break;
            case "windmill": Windmill(g); break;
            default: Clocktower(g); break;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The larger of two distances is inside only where both shapes are, so this is their
    /// intersection. It trims long straight lines to a tapered outline.
    /// </summary>
    private static Func<Vector2, float> Within(Func<Vector2, float> shape, Func<Vector2, float> bounds) => p => MathF.Max(shape(p), bounds(p));

    /// <summary>
    /// The footing shared by the wonders, grey as rock and green as a hill. It is painted first so
    /// that the building stands in front of it. The lowest ellipse reaches below row 960, which
    /// leaves no gap under its middle.
    /// </summary>
    private static void Rocks(Painter g, string dark, string light)
    {
        g.Fill(Sdf.Ellipse(V(240, 930), V(230, 60)), Color.FromHex(dark));
        g.Fill(Sdf.Ellipse(V(150, 890), V(110, 60)), Color.FromHex(light));
        g.Fill(Sdf.Ellipse(V(340, 895), V(120, 55)), Color.FromHex(dark));
        g.Fill(Sdf.Ellipse(V(250, 870), V(120, 50)), Color.FromHex(light));
    }

    private static void Lighthouse(Painter g)
    {
        Rocks(g, "#6E6A78", "#8C8898");
        g.Fill(Sdf.RoundBox(V(240, 800), V(135, 45), 10), Color.FromHex("#CFC6B8"));
        g.Fill(Sdf.RoundBox(V(240, 760), V(145, 10), 4), Color.FromHex("#A89D8C"));
        // Tapered tower, red and white bands, from row 750 up to 250.
        Func<Vector2, float> tower = Sdf.Poly(V(140, 750), V(340, 750), V(305, 250), V(175, 250));
        // Bands are 83 rows high, counted up from row 750: row 700 gives 0 and is white, row 650
        // gives 1 and is red. The tower is slightly taller than six bands, and the gallery painted
        // later covers the sliver of a seventh.
        g.Fill(tower, p => ((int)((750 - p.Y) / 83) % 2 == 0) ? Color.FromHex("#F4F0EA") : Color.FromHex("#D8383C"));
        // A translucent black over the right half suggests light from the left. It repeats the
        // tower's right edge, so the two outlines have to change together.
        g.Fill(Sdf.Poly(V(240, 750), V(340, 750), V(305, 250), V(240, 250)), new Color(0, 0, 0, 0.10f));
        g.Fill(Sdf.RoundBox(V(240, 715), V(26, 36), 20), Color.FromHex("#5B3A29"));
        foreach (var y in new[] { 580f, 420f })
            g.Fill(Sdf.RoundBox(V(240, y), V(16, 24), 12), Color.FromHex("#2E4A6B"));
        // Gallery and lamp room.
        g.Fill(Sdf.RoundBox(V(240, 245), V(105, 12), 5), Color.FromHex("#3A3A48"));
        // Nine railing posts, at x = 150, 172 and so on up to 326.
        for (var x = 150f; x <= 330f; x += 22) g.Fill(Sdf.RoundBox(V(x, 222), V(3, 14), 1), Color.FromHex("#3A3A48"));
        g.Fill(Sdf.RoundBox(V(240, 208), V(95, 4), 2), Color.FromHex("#3A3A48"));
        g.Fill(Sdf.RoundBox(V(240, 160), V(58, 48), 6), Color.FromHex("#FFE680"));
        // The glow goes over the lamp room but before the middle bar and the roof, so those stay
        // dark and crisp.
        g.Fill(Sdf.Circle(V(240, 160), 70), new Color(1, 0.95f, 0.5f, 0.35f), 40);
        g.Fill(Sdf.RoundBox(V(240, 160), V(4, 48), 1), Color.FromHex("#3A3A48"));
        g.Fill(Sdf.Poly(V(170, 112), V(310, 112), V(240, 40)), Color.FromHex("#C22F33"));
        g.Fill(Sdf.Circle(V(240, 36), 10), Color.FromHex("#3A3A48"));
    }

    private static void Windmill(Painter g)
    {
        Rocks(g, "#5E8C3A", "#79A94B");
        // Kept in a variable because the same outline is filled and then used to clip the stone
        // joints, which are drawn wider than the base.
        var stoneBase = Sdf.Poly(V(110, 860), V(370, 860), V(330, 700), V(150, 700));
        g.Fill(stoneBase, Color.FromHex("#B9AE9E"));
        for (var y = 726f; y < 860; y += 26) g.Fill(Within(Sdf.RoundBox(V(240, y), V(200, 1.2f), 1), stoneBase), new Color(0, 0, 0, 0.15f));
        g.Fill(Sdf.RoundBox(V(240, 820), V(30, 42), 26), Color.FromHex("#5B3A29"));
        // Wooden body.
        var body = Sdf.Poly(V(150, 705), V(330, 705), V(300, 300), V(180, 300));
        g.Fill(body, Color.FromHex("#C98B4E"));
        for (var x = 168f; x < 330; x += 24) g.Fill(Within(Sdf.RoundBox(V(x, 500), V(1.2f, 210), 1), body), new Color(0, 0, 0, 0.15f));
        g.Fill(Sdf.RoundBox(V(240, 560), V(22, 26), 6), Color.FromHex("#2E4A6B"));
        g.Fill(Sdf.RoundBox(V(240, 400), V(18, 22), 6), Color.FromHex("#2E4A6B"));
        g.Fill(Sdf.RoundBox(V(240, 300), V(80, 10), 4), Color.FromHex("#8A5A32"));
        // Cap and sails.
        g.Fill(Sdf.Ellipse(V(240, 270), V(78, 52)), Color.FromHex("#7A4A2A"));
        for (var i = 0; i < 4; i++)
        {
            // Arms stand at 45, 135, 225 and 315 degrees, forming an X.
            var a = MathF.PI / 4 + i * MathF.PI / 2;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var hub = V(240, 150);
            g.Fill(Sdf.Capsule(hub, hub + dir * 130, 7), Color.FromHex("#5B3A29"));
            // The arm's direction turned by a quarter and made 26 long. The same turn for each arm
            // puts the sails on the same side, as on a real mill. The canvas runs from 40 to 130
            // along the arm, leaving the hub free.
            var side = V(-dir.Y, dir.X) * 26;
            g.Fill(Sdf.Poly(hub + dir * 40, hub + dir * 130, hub + dir * 130 + side, hub + dir * 40 + side), Color.FromHex("#F2EBDD"));
        }
        // Painted after the arms so that it hides where they meet.
        g.Fill(Sdf.Circle(V(240, 150), 16), Color.FromHex("#3A2A1E"));
    }

    private static void Clocktower(Painter g)
    {
        Rocks(g, "#5E8C3A", "#79A94B");
        g.Fill(Sdf.RoundBox(V(240, 790), V(160, 80), 8), Color.FromHex("#B35A3F"));
        g.Fill(Sdf.RoundBox(V(240, 712), V(170, 10), 4), Color.FromHex("#8F4430"));
        // A box joined to a circle at its top makes an arched doorway; the shaft windows are built
        // the same way.
        g.Fill(Sdf.Union(Sdf.RoundBox(V(240, 830), V(36, 40), 2), Sdf.Circle(V(240, 792), 36)), Color.FromHex("#4A2C20"));
        // Brick shaft with windows.
        g.Fill(Sdf.RoundBox(V(240, 470), V(95, 245), 4), Color.FromHex("#C4694A"));
        // Its right edge, 290 + 45, meets that of the shaft, 240 + 95. Move or resize the two
        // together.
        g.Fill(Sdf.RoundBox(V(290, 470), V(45, 245), 4), new Color(0, 0, 0, 0.10f));
        for (var y = 240f; y < 715; y += 28) g.Fill(Sdf.RoundBox(V(240, y), V(95, 1.2f), 1), new Color(0, 0, 0, 0.12f));
        foreach (var y in new[] { 620f, 520f })
            g.Fill(Sdf.Union(Sdf.RoundBox(V(240, y + 12), V(18, 22), 2), Sdf.Circle(V(240, y - 8), 18)), Color.FromHex("#2E4A6B"));
        // Clock.
        g.Fill(Sdf.Circle(V(240, 360), 72), Color.FromHex("#E8D9A8"));
        // The disc minus a smaller disc leaves a rim 10 wide over the face. The clock spans rows
        // 288 to 432, inside the slice from 240 to 480, so no stage boundary cuts it.
        g.Fill(Sdf.Subtract(Sdf.Circle(V(240, 360), 72), Sdf.Circle(V(240, 360), 62)), Color.FromHex("#6B4A22"));
        for (var i = 0; i < 12; i++)
        {
            // One dot every 30 degrees, beginning at three o'clock. At radius 52 and size 4 they
            // stay clear of the rim, which starts at 62.
            var a = i * MathF.Tau / 12;
            g.Fill(Sdf.Circle(V(240 + MathF.Cos(a) * 52, 360 + MathF.Sin(a) * 52), 4), Color.FromHex("#3A2A1E"));
        }
        // y grows downwards, so row 318 is above the centre and the long hand points to twelve.
        g.Fill(Sdf.Capsule(V(240, 360), V(240, 318), 4), Color.FromHex("#3A2A1E"));
        g.Fill(Sdf.Capsule(V(240, 360), V(272, 372), 4), Color.FromHex("#3A2A1E"));
        g.Fill(Sdf.RoundBox(V(240, 228), V(110, 12), 4), Color.FromHex("#8F4430"));
        // Spire and flag.
        g.Fill(Sdf.Poly(V(140, 218), V(340, 218), V(240, 40)), Color.FromHex("#3E5C8A"));
        g.Fill(Sdf.Poly(V(240, 218), V(340, 218), V(240, 40)), new Color(0, 0, 0, 0.15f));
        g.Fill(Sdf.RoundBox(V(240, 30), V(3, 26), 1), Color.FromHex("#3A3A48"));
        g.Fill(Sdf.Poly(V(243, 8), V(290, 20), V(243, 32)), Color.FromHex("#FFD54A"));
    }

    /// <summary>Wooden poles and planks over a stage under construction.</summary>
    public static Canvas Scaffold()
    {
        // The same size as a stage, so it can lie over one without scaling. Planks are painted
        // over the poles, and the braces over both, meeting at (240, 130).
        var cv = new Canvas(Width, StageHeight);
        var wood = Color.FromHex("#A4743F");
        foreach (var x in new[] { 110f, 240f, 370f })
            cv.Shape(Sdf.RoundBox(V(x, 120), V(7, 118), 3), wood);
        foreach (var y in new[] { 40f, 130f, 220f })
            cv.Shape(Sdf.RoundBox(V(240, y), V(150, 8), 3), Color.FromHex("#C9935A"));
        cv.Shape(Sdf.Capsule(V(110, 40), V(240, 130), 4), wood);
        cv.Shape(Sdf.Capsule(V(370, 40), V(240, 130), 4), wood);
        cv.Shape(Sdf.Capsule(V(110, 220), V(240, 130), 4), wood);
        cv.Shape(Sdf.Capsule(V(370, 220), V(240, 130), 4), wood);
        return cv;
    }

    /// <summary>A small builder with a yellow hard hat.</summary>
    public static Canvas Worker()
    {
        var cv = new Canvas(64, 96);
        cv.Shape(Sdf.RoundBox(V(32, 66), V(16, 22), 8), Color.FromHex("#2E6BD1"));
        // The feet reach row 96, the bottom of the canvas, so a pivot on the bottom edge puts the
        // worker on the ground.
        cv.Shape(Sdf.RoundBox(V(24, 88), V(5, 8), 3), Color.FromHex("#3A3A48"));
        cv.Shape(Sdf.RoundBox(V(40, 88), V(5, 8), 3), Color.FromHex("#3A3A48"));
        cv.Shape(Sdf.Circle(V(32, 32), 14), Color.FromHex("#F2C7A0"));
        // Cutting a box out of the circle leaves the dome of the hat; the brim painted next hides
        // the straight cut.
        cv.Shape(Sdf.Subtract(Sdf.Circle(V(32, 26), 16), Sdf.RoundBox(V(32, 40), V(20, 12), 1)), Color.FromHex("#FFC61A"));
        cv.Shape(Sdf.RoundBox(V(32, 27), V(19, 3), 2), Color.FromHex("#E0A800"));
        return cv;
    }

    /// <summary>
    /// The sky behind a wonder: a soft gradient, a sun and a few clouds. Wider and taller than any window shows it
    /// (the camera's widest view is about 1000 units), so no window shape finds its edge.
    /// </summary>
    public static Canvas Sky(int width = 1200, int height = 1900)
    {
        var cv = new Canvas(width, height);
        var top = Color.FromHex("#4FA8E8");
        var bottom = Color.FromHex("#CDEBFF");
        // The gradient is complete at 80% of the height, row 1520 by default. The clamp keeps the
        // rows below at the bottom colour.
        cv.Shape(_ => -1, (p, _) => Color.Lerp(top, bottom, Math.Clamp(p.Y / (height * 0.8f), 0, 1)));
        var sun = V(width / 2f + 240, 440);
        cv.Shape(Sdf.Circle(sun, 60), Color.FromHex("#FFF2B0"));
        cv.Shape(Sdf.Circle(sun, 120), new Color(1, 0.95f, 0.7f, 0.35f), 80);
        var rng = new Random(7);
        for (var i = 0; i < 6; i++)
        {
            // Clouds stay within an 800 wide band around the middle, x from 200 to 1000 by
            // default, so a wider sky adds empty margin without moving them relative to the
            // centre.
            var c = V((width - 800) / 2f + rng.NextSingle() * 800, 400 + rng.NextSingle() * 825);
            var cloud = Sdf.Union(Sdf.Circle(c, 34), Sdf.Circle(c + V(40, 8), 28), Sdf.Circle(c + V(-40, 10), 26), Sdf.RoundBox(c + V(0, 20), V(66, 16), 14));
            cv.Shape(cloud, new Color(1, 1, 1, 0.85f), 2);
        }
        return cv;
    }

    /// <summary>
    /// The hill a wonder stands on: wider than the widest view and deep enough to reach below the picture's bottom
    /// marker, which stands at the lower edge of the window.
    /// </summary>
    public static Canvas Ground(int width = 1300, int height = 640)
    {
        var cv = new Canvas(width, height);
        // The waves are measured from a 900 wide middle section. At the centre the first sine is
        // zero, so the top of the hill is at row 60 there for any width.
        var left = (width - 900) / 2f;
        // Each layer fills everything below its own line, so they go from the highest line to the
        // lowest; the reverse order would bury the lower ones.
        cv.Shape(p => 60 + MathF.Sin((p.X - left) / 900 * MathF.Tau) * 14 - p.Y, Color.FromHex("#6DBB4A"), 2);
        cv.Shape(p => 110 + MathF.Sin((p.X - left) / 900 * MathF.Tau * 1.5f + 1) * 10 - p.Y, Color.FromHex("#57A23A"), 2);
        cv.Shape(p => 300 + MathF.Sin((p.X - left) / 900 * MathF.Tau * 2f) * 8 - p.Y, Color.FromHex("#4E9634"), 2);
        cv.Shape(Sdf.Ellipse(V(width / 2f, 150), V(220, 26)), Color.FromHex("#C9B07A"));
        return cv;
    }

    /// <summary>A builder's hammer, standing on its grip (the pivot it swings about).</summary>
    public static Canvas Hammer()
    {
        var cv = new Canvas(40, 48);
        // The grip ends at about row 47.5 of 48, so a bottom pivot falls on the end of the handle.
        cv.Shape(Sdf.Capsule(V(20, 44), V(20, 14), 3.5f), Color.FromHex("#8A5A2B"));
        cv.Shape(Sdf.RoundBox(V(20, 11), V(15, 7), 3), Color.FromHex("#6E7480"));
        cv.Shape(Sdf.RoundBox(V(20, 8), V(15, 3), 2), Color.FromHex("#9CA3AF"));
        return cv;
    }

    /// <summary>A soft puff of dust for the builders' blows and the stage going up.</summary>
    public static Canvas Dust()
    {
        var cv = new Canvas(64, 64);
        // Radius 14 and softness 16 add up to 30, within the 32 from centre to edge, which leaves
        // the blur room to fade.
        cv.Shape(Sdf.Circle(V(32, 32), 14), new Color(0.93f, 0.86f, 0.72f, 0.9f), 16);
        return cv;
    }

    /// <summary>One twinkling star of the build sparkles.</summary>
    public static Canvas Spark()
    {
        var cv = new Canvas(64, 64);
        cv.Shape(Sdf.Circle(V(32, 32), 16), new Color(1, 0.95f, 0.6f, 0.45f), 14);
        cv.Shape(Sdf.Star(V(32, 32), 24, 8, 1), Color.FromHex("#FFF4B8"));
        return cv;
    }

    /// <summary>Sparkles played while a stage is built.</summary>
    public static Canvas Sparkles()
    {
        var cv = new Canvas(480, 480);
        var rng = new Random(11);
        for (var i = 0; i < 18; i++)
        {
            // Centres keep 40 from the edges and r stays below 32, so no star is cut off.
            var c = V(40 + rng.NextSingle() * 400, 40 + rng.NextSingle() * 400);
            var r = 10 + rng.NextSingle() * 22;
            cv.Shape(Sdf.Circle(c, r * 1.6f), new Color(1, 0.95f, 0.6f, 0.3f), r);
            cv.Shape(Sdf.Star(c, r, r * 0.35f, 1), Color.FromHex("#FFF4B8"));
        }
        return cv;
    }

    /// <summary>The map: a meadow with a winding path from the bottom to the top.</summary>
    public static Canvas Map(int width = 720, int height = 2000)
    {
        var cv = new Canvas(width, height);
        cv.Shape(_ => -1, (p, _) => Color.Lerp(Color.FromHex("#8FD16A"), Color.FromHex("#5FAE48"), p.Y / height));
        // One generator places both the pale patches and the trees, so changing the number of
        // patches moves the trees.
        var rng = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            var c = V(rng.NextSingle() * width, rng.NextSingle() * height);
            cv.Shape(Sdf.Ellipse(c, V(30 + rng.NextSingle() * 40, 14 + rng.NextSingle() * 10)), new Color(1, 1, 1, 0.06f), 6);
        }
        // The middle of the path at a given row: it swings 170 to either side of the centre, from
        // x = 190 to 530 by default. The path and the tree placement share it, so they stay in
        // agreement.
        float PathX(float y) => width / 2f + MathF.Sin(y / height * MathF.Tau * 2.2f) * 170;
        // The distance is measured sideways, so the path is 92 wide along each row and looks
        // narrower where it slants. The lighter strip on top is 68 wide, leaving a 12 pixel border
        // on each side.
        cv.Shape(p => MathF.Abs(p.X - PathX(p.Y)) - 46, Color.FromHex("#E7CF93"), 3);
        cv.Shape(p => MathF.Abs(p.X - PathX(p.Y)) - 34, Color.FromHex("#F1DEAA"), 3);
        for (var i = 0; i < 28; i++)
        {
            var c = V(rng.NextSingle() * width, rng.NextSingle() * height);
            // The crown radius of 24 and the path's half width of 46 make 70, so 90 leaves a gap.
            // Skipped trees are not replaced, so there are at most 28, and since their position is
            // already drawn, the later ones do not move.
            if (MathF.Abs(c.X - PathX(c.Y)) < 90) continue;
            cv.Shape(Sdf.Circle(c + V(0, 10), 26), new Color(0, 0, 0, 0.12f), 8);
            cv.Shape(Sdf.Circle(c, 24), Color.FromHex("#3E8E3A"));
            cv.Shape(Sdf.Circle(c + V(-7, -7), 11), Color.FromHex("#56A84A"));
        }
        return cv;
    }

    /// <summary>A padlock for locked wonders.</summary>
    public static Canvas Lock()
    {
        var cv = new Canvas(96, 96);
        // A rounded box with a smaller one cut out forms the shackle. Its closed lower end is
        // hidden by the body painted next.
        cv.Shape(Sdf.Subtract(Sdf.RoundBox(V(48, 36), V(24, 26), 22), Sdf.RoundBox(V(48, 38), V(14, 18), 14)), Color.FromHex("#B8BCC8"));
        cv.Shape(Sdf.RoundBox(V(48, 64), V(32, 24), 8), Color.FromHex("#F2B33D"));
        cv.Shape(Sdf.Circle(V(48, 60), 7), Color.FromHex("#6B4A22"));
        cv.Shape(Sdf.RoundBox(V(48, 72), V(3, 8), 2), Color.FromHex("#6B4A22"));
        return cv;
    }
}
