namespace Brimvale.Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum WrapMode
{
    /// <summary>The clip's own mode; for a clip, the same as <see cref="Once"/>.</summary>
    Default,
    /// <summary>Plays once and stops, leaving the last pose.</summary>
    Once,
    Loop,
    PingPong,
    /// <summary>Holds the last pose and keeps playing.</summary>
    ClampForever,
}

/// <summary>
/// Keyed changes to an object tree over time, as plain data. Each curve names an object by its path below the
/// animated object ("" for the object itself, "Panel/Title" for a grandchild) and a property:
/// <list type="bullet">
/// <item>"Active": the object's active flag (on above 0.5);</item>
/// <item>"LocalPosition.X", "LocalScale.Y", "LocalRotation", "AnchoredPosition.X" and the other transform members;</item>
/// <item>"Color.A" (or "Alpha"), "Color.R" ...: the colour of the first coloured component (<see cref="IColored"/>);</item>
/// <item>"TypeName.Member" or "TypeName.Member.X": a float, int, bool, Vector2 or Color field or property of the
/// first component whose class, base class or interface has that name.</item>
/// </list>
/// Reference curves set a member to an object (a sprite, say) by steps. Events call a public method by name
/// on the components of the animated object when the time passes them.
/// </summary>
public sealed class AnimationClip
{
    // Stored as "Length"; 0 leaves the length to the keys and events.
    [Newtonsoft.Json.JsonProperty("Length")] private float m_Length;

    public string Name = "";

    /// <summary>Seconds; when not set, the time of the last key or event.</summary>
    [Newtonsoft.Json.JsonIgnore]
    public float Length
    {
        get => m_Length > 0 ? m_Length : ComputedLength();
        set => m_Length = Math.Max(0, value);
    }

    public WrapMode WrapMode;

    /// <summary>Kept for content that marks clips for the clip player; the player takes any clip.</summary>
    public bool Legacy = true;

    public List<ClipCurve> Curves = new();

    public List<ClipReferenceCurve> ReferenceCurves = new();

    public List<AnimationEvent> Events = new();

    /// <summary>
    /// Turns a reference key's asset path into the object to assign (a sprite for a sprite member, say).
    /// Set by the content layer; without it, only keys holding a value directly take effect.
    /// </summary>
    public static Func<string, Type, object?>? AssetResolver { get; set; }

    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        Curves.RemoveAll(c => c.Path == path && c.Property == property);
        Curves.Add(new ClipCurve { Path = path, Property = property, Curve = curve });
        return this;
    }

    public AnimationClip AddEvent(float time, string function, string? stringParameter = null, float floatParameter = 0, int intParameter = 0)
    {
        Events.Add(new AnimationEvent { Time = time, Function = function, StringParameter = stringParameter, FloatParameter = floatParameter, IntParameter = intParameter });
        return this;
    }

    /// <summary>The wrap mode a player uses when neither it nor the clip chose one.</summary>
    internal WrapMode Resolve(WrapMode playerMode)
    {
        var mode = playerMode != WrapMode.Default ? playerMode : WrapMode;
        return mode == WrapMode.Default ? WrapMode.Once : mode;
    }

    private float ComputedLength()
    {
        var length = 0f;
        foreach (var c in Curves) length = Math.Max(length, c.Curve.Length);
        foreach (var c in ReferenceCurves)
            foreach (var k in c.Keys) length = Math.Max(length, k.Time);
        foreach (var e in Events) length = Math.Max(length, e.Time);
        return length;
    }

    /// <summary>Maps a playing time to a time inside the clip.</summary>
    internal static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0) return 0;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var t = time % length;
                return t < 0 ? t + length : t;
            }
            case WrapMode.PingPong:
            {
                var t = time % (2 * length);
                if (t < 0) t += 2 * length;
                return t > length ? 2 * length - t : t;
            }
            default:
                return Math.Clamp(time, 0, length);
        }
    }

    public override string ToString() => $"AnimationClip {Name}";
}

/// <summary>A float property of one object of the animated tree over time.</summary>
public sealed class ClipCurve
{
    public string Path = "";
    public string Property = "";
    public AnimationCurve Curve = new();
}

/// <summary>A key of a reference curve: <see cref="Value"/>, or the asset at <see cref="Asset"/>.</summary>
public sealed class ReferenceKey
{
    public float Time;
    public string? Asset;
    [Newtonsoft.Json.JsonIgnore] public object? Value;
}

/// <summary>A member set to objects by steps: each key holds from its time to the next key.</summary>
public sealed class ClipReferenceCurve
{
    public string Path = "";
    public string Property = "";
    public List<ReferenceKey> Keys = new();
}

/// <summary>A call by name at a time of a clip, with optional arguments.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public string? StringParameter;
    public float FloatParameter;
    public int IntParameter;
}
