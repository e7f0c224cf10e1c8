namespace Brimvale.Engine;

/// <summary>The playing state of one clip of an <see cref="Animation"/>: time, speed, wrap mode.</summary>
public sealed class AnimationState
{
    private float m_Time;

    internal AnimationState(string name, AnimationClip clip) { Name = name; Clip = clip; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds since the clip started, unwrapped (a looping clip's time keeps growing).</summary>
    public float Time
    {
        get => m_Time;
        set { m_Time = value; EventCursor = value; }
    }

    public float NormalizedTime
    {
        get => Length > 0 ? m_Time / Length : 0;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary>Default takes the clip's own mode.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    public int Layer { get; set; }

    internal WrapMode EffectiveWrapMode => Clip.Resolve(WrapMode);

    /// <summary>The time up to which events have fired.</summary>
    internal float EventCursor;

    internal int PlayedFrame = -1;

    /// <summary>Moves time on by <paramref name="delta"/> without touching the event cursor.</summary>
    internal void Advance(float delta) => m_Time += delta;
}

/// <summary>How <see cref="Animation.Play(string, PlayMode)"/> treats the other clips.</summary>
public enum PlayMode { StopSameLayer, StopAll }

/// <summary>
/// The clip player: named clips with a state each (time, speed, wrap mode), a default clip that plays when
/// the object becomes active (unless automatic play is off), play by name, stop, sample, and a playing flag.
/// Time starts counting in the frame after a play; the pose of the start is shown at once.
/// </summary>
public sealed class Animation : Behaviour
{
    private AnimationClip? m_Clip;
    private List<AnimationClip> m_Clips = new();
    private bool m_PlayAutomatically = true;
    private WrapMode m_WrapMode;
    private bool m_IgnoreTimeScale;

    [NonSerialized] private List<AnimationState>? m_States;
    [NonSerialized] private Dictionary<AnimationClip, ClipSampler>? m_Samplers;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get => m_Clip; set => m_Clip = value; }

    public bool PlayAutomatically { get => m_PlayAutomatically; set => m_PlayAutomatically = value; }

    /// <summary>Wrap mode for clips whose state and clip both say Default.</summary>
    public WrapMode WrapMode { get => m_WrapMode; set => m_WrapMode = value; }

    /// <summary>Plays by unscaled time, so clips run on while the game's time scale is 0.</summary>
    public bool IgnoreTimeScale { get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    public IReadOnlyList<AnimationState> States => EnsureStates();

    public int GetClipCount() => EnsureStates().Count;

    public bool IsPlaying => !IsDestroyed && EnsureStates().Exists(s => s.Enabled);

    public bool IsPlayingClip(string name) => !IsDestroyed && GetState(name) is { Enabled: true };

    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name) => EnsureStates().Find(s => s.Name == name);

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds a clip under <paramref name="name"/> (its own name by default), replacing a clip of that name.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var states = EnsureStates();
        var old = states.FindIndex(s => s.Name == name);
        if (old >= 0) { m_Clips.Remove(states[old].Clip); states.RemoveAt(old); }
        if (!m_Clips.Contains(clip)) m_Clips.Add(clip);
        states.Add(new AnimationState(name, clip));
    }

    public void RemoveClip(string name)
    {
        var states = EnsureStates();
        var state = states.Find(s => s.Name == name);
        if (state is null) return;
        states.Remove(state);
        if (!states.Exists(s => s.Clip == state.Clip)) m_Clips.Remove(state.Clip);
    }

    public void RemoveClip(AnimationClip clip)
    {
        EnsureStates().RemoveAll(s => s.Clip == clip);
        m_Clips.Remove(clip);
        if (m_Clip == clip) m_Clip = null;
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => m_Clip is not null && Play(StateNameOf(m_Clip), mode);

    /// <summary>Plays the named clip from its start, stopping the others of its layer (or all); false for an unknown name.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var state = GetState(name);
        if (state is null)
        {
            EngineLog.Warning($"Animation on {Name}: no clip named '{name}'");
            return false;
        }
        foreach (var s in EnsureStates())
            if (s != state && (mode == PlayMode.StopAll || s.Layer == state.Layer)) s.Enabled = false;
        state.Enabled = true;
        state.Time = 0;
        state.EventCursor = -1f;
        state.PlayedFrame = Clock.FrameCount;
        SampleState(state);
        return true;
    }

    /// <summary>Plays the clip and completes when it stops playing (or this component goes away).</summary>
    public Task PlayAsync(string name, CancellationToken token = default) =>
        Play(name) ? WaitForEnd(name, token) : Task.CompletedTask;

    /// <summary>Completes in the frame the clip (any clip without a name) stops playing.</summary>
    public Task WaitForEnd(string? name = null, CancellationToken token = default) =>
        GameTask.WaitWhile(World, () => name is null ? IsPlaying : IsPlayingClip(name), FramePoint.LastUpdate, token);

    /// <summary>A synonym of <see cref="Play(string, PlayMode)"/>: clips are not blended.</summary>
    public bool CrossFade(string name, float fadeSeconds = 0.3f, PlayMode mode = PlayMode.StopSameLayer) => Play(name, mode);

    public void Stop()
    {
        foreach (var s in EnsureStates()) StopState(s);
    }

    public void Stop(string name)
    {
        if (GetState(name) is { } s) StopState(s);
    }

    /// <summary>Puts every clip's time back to 0 without stopping it.</summary>
    public void Rewind()
    {
        foreach (var s in EnsureStates()) s.Time = 0;
    }

    public void Rewind(string name)
    {
        if (GetState(name) is { } s) s.Time = 0;
    }

    /// <summary>Applies the pose of every playing clip at its current time now.</summary>
    public void Sample()
    {
        foreach (var s in EnsureStates())
            if (s.Enabled) SampleState(s);
    }

    protected override void OnEnable()
    {
        if (m_PlayAutomatically && m_Clip is not null) Play();
    }

    protected override void Update()
    {
        var frame = Clock.FrameCount;
        var dt = m_IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        // An event may add states while they step: the walk goes over a copy, in a pooled array.
        var states = EnsureStates();
        var n = states.Count;
        var copy = System.Buffers.ArrayPool<AnimationState>.Shared.Rent(n);
        states.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var s = copy[i];
                if (!s.Enabled || s.PlayedFrame == frame) continue;
                s.Advance(dt * s.Speed);
                Step(s);
            }
        }
        finally { System.Buffers.ArrayPool<AnimationState>.Shared.Return(copy, clearArray: true); }
    }

    private void Step(AnimationState s)
    {
        var mode = s.EffectiveWrapMode;
        var length = s.Length;
        var ended = mode == WrapMode.Once && (s.Speed >= 0 ? s.Time >= length - Tween.Epsilon : s.Time <= 0);
        SampleState(s);
        var sampler = Sampler(s.Clip);
        if (s.Time > s.EventCursor) sampler.FireEvents(s.EventCursor, s.Time, mode);
        s.EventCursor = Math.Max(s.EventCursor, s.Time);
        if (ended && s.Enabled && s.PlayedFrame != Clock.FrameCount) StopState(s); // an event may have played it again
    }

    private void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Time = 0;
    }

    private void SampleState(AnimationState s) =>
        Sampler(s.Clip).Sample(AnimationClip.WrapTime(s.Time, s.Length, s.EffectiveWrapMode));

    private ClipSampler Sampler(AnimationClip clip) => ClipSampler.Cached(ref m_Samplers, GameObject, clip);

    private string StateNameOf(AnimationClip clip) => EnsureStates().Find(s => s.Clip == clip)?.Name ?? AddDefault(clip);

    private string AddDefault(AnimationClip clip)
    {
        AddClip(clip);
        return EnsureStates()[^1].Name;
    }

    private List<AnimationState> EnsureStates()
    {
        if (m_States is not null) return m_States;
        m_States = new();
        if (m_Clip is not null && !m_Clips.Contains(m_Clip)) m_Clips.Insert(0, m_Clip);
        foreach (var c in m_Clips)
            if (!m_States.Exists(s => s.Name == c.Name)) m_States.Add(new AnimationState(c.Name, c));
        return m_States;
    }
}
