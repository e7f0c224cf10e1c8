using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.ArtGen;

/// <summary>
/// The small pieces that make the screens look finished: drifting clouds and twinkles over the backgrounds,
/// the tutorial's pointing arrow, the loading bar's track and fill, and the player's two avatars.
/// </summary>
public static class FinishArt
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A soft white cloud, a few puffs on a flat base; drawn small and translucent over a sky.</summary>
    public static Canvas Cloud()
    {
        var cv = new Canvas(192, 96);
        var body = Sdf.Union(
            Sdf.Circle(V(50, 60), 20), Sdf.Circle(V(84, 42), 28), Sdf.Circle(V(122, 46), 24), Sdf.Circle(V(150, 62), 16),
            Sdf.RoundBox(V(100, 68), V(70, 10), 10));
        cv.Shape(Sdf.Offset(body, V(0, 5)), new Color(0.55f, 0.62f, 0.85f, 0.35f), softness: 8);
        cv.Shape(body, (p, _) => Color.Lerp(Color.White, Color.FromHex("#D6E2FF"), Math.Clamp((p.Y - 20) / 60, 0, 1)), softness: 2.5f);
        return cv;
    }

    /// <summary>A four-pointed glint with a warm halo.</summary>
    public static Canvas Twinkle()
    {
        var cv = new Canvas(48, 48);
        var c = V(24, 24);
        cv.Shape(Sdf.Circle(c, 12), new Color(1, 0.95f, 0.7f, 0.45f), softness: 12);
        cv.Shape(Sdf.Star(c, 21, 4.5f, 1), Color.FromHex("#FFF8D6"), softness: 1.5f);
        cv.Shape(Sdf.Circle(c, 3.5f), Color.White, softness: 1.5f);
        return cv;
    }

    /// <summary>The tutorial's arrow, pointing down at what to tap: a glossy orange arrow with a dark outline.</summary>
    public static Canvas Pointer()
    {
        var cv = new Canvas(96, 112);
        var arrow = Sdf.Union(
            Sdf.RoundBox(V(48, 34), V(15, 26), 6),
            Sdf.Poly(V(10, 54), V(86, 54), V(48, 100)));
        cv.Shape(Sdf.Offset(Sdf.Grow(arrow, 4), V(0, 5)), new Color(0, 0, 0, 0.3f), softness: 6);
        cv.Shape(Sdf.Grow(arrow, 4), Color.FromHex("#7A3A0A"));
        cv.Shape(arrow, (p, d) =>
        {
            var col = Color.Lerp(Color.FromHex("#FFD36A"), Color.FromHex("#FF8A1F"), Math.Clamp((p.Y - 8) / 90, 0, 1));
            return Color.Lerp(col, Color.FromHex("#E06A10"), (1 - Math.Clamp(-d / 5, 0, 1)) * 0.5f);
        });
        cv.Shape(Sdf.RoundBox(V(42, 30), V(5, 18), 4), new Color(1, 1, 1, 0.45f), softness: 2);
        return cv;
    }

    /// <summary>A goal's mark: a round green badge with a white tick (done) or a red one with a white cross (failed).</summary>
    public static Canvas GoalMark(bool done)
    {
        var cv = new Canvas(64, 64);
        var badge = Sdf.Circle(V(32, 32), 27);
        cv.Shape(Sdf.Offset(Sdf.Grow(badge, 3), V(0, 3)), new Color(0, 0, 0, 0.3f), softness: 4);
        cv.Shape(Sdf.Grow(badge, 3), Color.FromHex(done ? "#1E5E28" : "#7A1F16"));
        var (top, bottom) = done ? (Color.FromHex("#5FD36A"), Color.FromHex("#2E9B3A")) : (Color.FromHex("#F0644F"), Color.FromHex("#C0392B"));
        cv.Shape(badge, (p, _) => Color.Lerp(top, bottom, Math.Clamp((p.Y - 5) / 54, 0, 1)));
        var mark = done
            ? Sdf.Union(Sdf.Capsule(V(18, 33), V(28, 43), 5), Sdf.Capsule(V(28, 43), V(46, 22), 5))
            : Sdf.Union(Sdf.Capsule(V(21, 21), V(43, 43), 5), Sdf.Capsule(V(43, 21), V(21, 43), 5));
        cv.Shape(Sdf.Grow(mark, 2), new Color(0, 0, 0, 0.25f), softness: 2);
        cv.Shape(mark, Color.White);
        return cv;
    }

    /// <summary>A bar's sunken track: a dark pill with a light rim, nine-sliced (border 20).</summary>
    public static Canvas BarTrack()
    {
        var cv = new Canvas(64, 44);
        var pill = Sdf.RoundBox(V(32, 22), V(29, 19), 19);
        cv.Shape(Sdf.Grow(pill, 2), Color.FromHex("#FFE6B0"));
        cv.Shape(pill, (p, _) => Color.Lerp(Color.FromHex("#140A26"), Color.FromHex("#3A2560"), Math.Clamp((p.Y - 3) / 38, 0, 1)));
        return cv;
    }

    /// <summary>A bar's fill: a glossy orange pill, nine-sliced (border 16), shown from a round nub upwards.</summary>
    public static Canvas BarFill()
    {
        var cv = new Canvas(48, 32);
        var pill = Sdf.RoundBox(V(24, 16), V(22, 14), 14);
        cv.Shape(pill, (p, _) => Color.Lerp(Color.FromHex("#FFC24A"), Color.FromHex("#FF7A1F"), Math.Clamp((p.Y - 2) / 28, 0, 1)));
        cv.Shape(Sdf.RoundBox(V(24, 10), V(16, 4), 4), new Color(1, 1, 1, 0.45f), softness: 2);
        return cv;
    }

    /// <summary>
    /// A round portrait of the player for the end-of-level popups: the girl with long hair and a bow, the boy
    /// with short hair and a cap; both smile in a white ring.
    /// </summary>
    public static Canvas Avatar(bool boy)
    {
        var cv = new Canvas(128, 128);
        var c = V(64, 64);
        var frame = Sdf.Circle(c, 58);
        cv.Shape(Sdf.Offset(frame, V(0, 3)), new Color(0, 0, 0, 0.3f), softness: 5);
        cv.Shape(frame, Color.White);
        var inside = Sdf.Circle(c, 52);
        cv.Shape(inside, (p, _) => Color.Lerp(Color.FromHex(boy ? "#8FD3FF" : "#FFC2DC"), Color.FromHex(boy ? "#4FA3F0" : "#F28AB8"),
            Math.Clamp((p.Y - 12) / 104, 0, 1)));
        var skin = Color.FromHex("#FFD9B8");
        var hair = Color.FromHex(boy ? "#6B3F1D" : "#A8452A");
        var clip = new Func<Func<Vector2, float>, Func<Vector2, float>>(s => p => MathF.Max(s(p), inside(p)));
        if (!boy) cv.Shape(clip(Sdf.RoundBox(V(64, 84), V(36, 34), 24)), hair);
        // Shoulders in a shirt, then the neck and the face.
        cv.Shape(clip(Sdf.Ellipse(V(64, 126), V(40, 26))), Color.FromHex(boy ? "#2E8BFF" : "#A347E8"));
        cv.Shape(Sdf.RoundBox(V(64, 94), V(8, 10), 4), Color.FromHex("#F2C29C"));
        cv.Shape(Sdf.Circle(V(64, 62), 27), (p, d) => Color.Lerp(skin, Color.FromHex("#F5BE98"), 1 - Math.Clamp(-d / 6, 0, 1)));
        if (boy)
        {
            cv.Shape(Sdf.Subtract(Sdf.Circle(V(64, 56), 29), Sdf.RoundBox(V(64, 74), V(30, 20), 6)), hair);
            var cap = Sdf.Subtract(Sdf.Circle(V(64, 50), 30), Sdf.RoundBox(V(64, 68), V(34, 20), 2));
            cv.Shape(cap, Color.FromHex("#F2364A"));
            cv.Shape(Sdf.RoundBox(V(80, 46), V(20, 4), 4), Color.FromHex("#C81E32"));
            cv.Shape(Sdf.Circle(V(64, 21), 4), Color.FromHex("#FFD42A"));
        }
        else
        {
            cv.Shape(Sdf.Subtract(Sdf.Circle(V(64, 58), 30), Sdf.Union(Sdf.RoundBox(V(64, 78), V(24, 22), 10), Sdf.Circle(V(74, 70), 18))), hair);
            cv.Shape(Sdf.Circle(V(86, 36), 9), Color.FromHex("#FFD42A"));
            cv.Shape(Sdf.Circle(V(100, 30), 8), Color.FromHex("#FFD42A"));
            cv.Shape(Sdf.Circle(V(93, 33), 4), Color.FromHex("#E8A80A"));
        }
        foreach (var x in new[] { 54f, 74f })
        {
            cv.Shape(Sdf.Ellipse(V(x, 64), V(3.6f, 4.6f)), Color.FromHex("#3A2410"));
            cv.Shape(Sdf.Circle(V(x + 1.2f, 62.5f), 1.3f), Color.White, softness: 0.8f);
            cv.Shape(Sdf.Circle(V(x + (x < 64 ? -6 : 6), 73), 4.5f), new Color(1, 0.45f, 0.5f, 0.35f), softness: 3);
        }
        cv.Shape(Sdf.Subtract(Sdf.Circle(V(64, 70), 8), Sdf.Circle(V(64, 66), 8.5f)), Color.FromHex("#B0402A"), softness: 1.2f);
        return cv;
    }
}
