namespace Brimvale.Engine;

/// <summary>One key of a curve: a value at a time, and the ease of the way to the next key.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>How the value moves from this key to the next one.</summary>
    public Ease Ease;

    public Keyframe(float time, float value, Ease ease = Ease.Linear) { Time = time; Value = value; Ease = ease; }
}

/// <summary>
/// A float over time, from keys in time order. Before the first key it holds the first value, after the last
/// key the last value. Plain data, so clips and particle settings can be written in content documents.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys) => Keys.AddRange(keys);

    public List<Keyframe> Keys = new();

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float startTime, float startValue, float endTime, float endValue) =>
        new(new Keyframe(startTime, startValue), new Keyframe(endTime, endValue));

    public static AnimationCurve Eased(float startTime, float startValue, float endTime, float endValue, Ease ease) =>
        new(new Keyframe(startTime, startValue, ease), new Keyframe(endTime, endValue));

    /// <summary>Time of the last key.</summary>
    public float Length => Keys.Count == 0 ? 0 : Keys[^1].Time;

    /// <summary>Adds a key in time order (after keys at the same time) and returns the curve.</summary>
    public AnimationCurve Add(float time, float value, Ease ease = Ease.Linear)
    {
        var i = Keys.Count;
        while (i > 0 && Keys[i - 1].Time > time) i--;
        Keys.Insert(i, new Keyframe(time, value, ease));
        return this;
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0;
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            if (span <= 0) return b.Value;
            return a.Value + (b.Value - a.Value) * Easing.Evaluate(a.Ease, (time - a.Time) / span);
        }
        return keys[^1].Value;
    }
}

/// <summary>One colour of a gradient at a position 0..1.</summary>
[Serializable]
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color) { Time = time; Color = color; }
}

/// <summary>Colours blended linearly between keys in time order (0..1); white without keys.</summary>
[Serializable]
public sealed class Gradient
{
    public Gradient() { }

    public Gradient(params GradientKey[] keys) => Keys.AddRange(keys);

    public List<GradientKey> Keys = new();

    public static Gradient Between(Color start, Color end) => new(new GradientKey(0, start), new GradientKey(1, end));

    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return Color.White;
        if (time <= keys[0].Time) return keys[0].Color;
        for (var i = 1; i < keys.Count; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            return span <= 0 ? b.Color : Color.Lerp(a.Color, b.Color, (time - a.Time) / span);
        }
        return keys[^1].Color;
    }
}
