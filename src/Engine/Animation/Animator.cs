namespace Brimvale.Engine;

/// <summary>A snapshot of the state an <see cref="Animator"/> is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public int NameHash => Animator.StringToHash(Name);
    public int ShortNameHash => NameHash;
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: enters the entry state when first enabled, plays the
/// current state's clip, and takes at most one transition a frame (transitions from any state first, then the
/// state's own, in order). A state has finished once its normalised time reaches 1 (the first time, per
/// entry); <see cref="StateEntered"/> and <see cref="StateFinished"/> tell of both, and
/// <see cref="WaitForStateEnd"/> awaits it. Transitions are cuts: clips are not blended.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? m_Controller;
    private float m_Speed = 1f;
    private bool m_IgnoreTimeScale;

    [NonSerialized] private Dictionary<string, (AnimatorParameterType Type, float Value)>? m_Parameters;
    [NonSerialized] private Dictionary<AnimationClip, ClipSampler>? m_Samplers;
    [NonSerialized] private AnimatorStateDefinition? m_Current;
    [NonSerialized] private float m_Time;
    [NonSerialized] private float m_EventCursor;
    [NonSerialized] private int m_Entry;
    [NonSerialized] private int m_EnteredFrame = -1;
    [NonSerialized] private bool m_Finished;
    [NonSerialized] private List<EndWaiter>? m_Waiters;

    private sealed class EndWaiter
    {
        public required string? State;
        public int Entry = -1;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public AnimatorController? Controller
    {
        get => m_Controller;
        set
        {
            m_Controller = value;
            m_Parameters = null;
            m_Current = null;
            if (value is not null && IsActiveAndEnabled) Initialise();
        }
    }

    public float Speed { get => m_Speed; set => m_Speed = value; }

    public bool IgnoreTimeScale { get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }

    /// <summary>Raised with a state's name when the animator enters it.</summary>
    public event Action<string>? StateEntered;

    /// <summary>Raised with a state's name when its clip first reaches its end after an entry.</summary>
    public event Action<string>? StateFinished;

    public string? CurrentStateName => m_Current?.Name;

    public bool IsInState(string name) => m_Current?.Name == name;

    public bool HasState(string name) => m_Controller?.FindState(name) is not null;

    /// <summary>The 32-bit hash the animator files state and parameter names under (stable across runs).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name) { h ^= ch; h *= 16777619u; }
            return (int)h;
        }
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (m_Current is null) return new AnimatorStateInfo("", 0, 0, 0, false);
        var length = m_Current.Clip?.Length ?? 0;
        return new AnimatorStateInfo(m_Current.Name, Normalized(), length, m_Current.Speed, IsLooping(m_Current));
    }

    /// <summary>The clip of the current state, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer = 0) => m_Current?.Clip;

    // ---- parameters ----

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);
    public void SetTrigger(int hash) => SetByHash(hash, AnimatorParameterType.Trigger, 1);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);
    public void ResetTrigger(int hash) => SetByHash(hash, AnimatorParameterType.Trigger, 0);
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0;
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);
    public void SetBool(int hash, bool value) => SetByHash(hash, AnimatorParameterType.Bool, value ? 1 : 0);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0;
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public void SetInteger(int hash, int value) => SetByHash(hash, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public void SetFloat(int hash, float value) => SetByHash(hash, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    private void Set(string name, AnimatorParameterType type, float value)
    {
        var parameters = EnsureParameters();
        if (!parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            EngineLog.Warning($"Animator on {Name}: no {type} parameter '{name}'");
            return;
        }
        parameters[name] = (type, value);
    }

    private void SetByHash(int hash, AnimatorParameterType type, float value)
    {
        foreach (var name in EnsureParameters().Keys)
            if (StringToHash(name) == hash) { Set(name, type, value); return; }
        EngineLog.Warning($"Animator on {Name}: no {type} parameter with hash {hash}");
    }

    private float Get(string name, AnimatorParameterType type) =>
        EnsureParameters().TryGetValue(name, out var p) && p.Type == type ? p.Value : 0;

    private Dictionary<string, (AnimatorParameterType Type, float Value)> EnsureParameters()
    {
        if (m_Parameters is not null) return m_Parameters;
        m_Parameters = new();
        if (m_Controller is not null)
            foreach (var p in m_Controller.Parameters)
                m_Parameters[p.Name] = (p.Type, p.Type switch
                {
                    AnimatorParameterType.Float => p.DefaultFloat,
                    AnimatorParameterType.Int => p.DefaultInt,
                    AnimatorParameterType.Bool => p.DefaultBool ? 1 : 0,
                    _ => 0,
                });
        return m_Parameters;
    }

    // ---- states ----

    /// <summary>Goes to the named state at once, at <paramref name="normalizedTime"/>; false for an unknown state.</summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0)
    {
        var state = m_Controller?.FindState(stateName);
        if (state is null)
        {
            EngineLog.Warning($"Animator on {Name}: no state '{stateName}'");
            return false;
        }
        EnsureParameters();
        Enter(state, normalizedTime);
        return true;
    }

    public bool Play(int stateHash, int layer = -1, float normalizedTime = 0)
    {
        var state = m_Controller?.FindState(stateHash);
        return state is not null && Play(state.Name, layer, normalizedTime);
    }

    /// <summary>
    /// Completes when the named state (the current one when null) finishes or is left. A named state that is
    /// not current is waited for: it must be entered first. A state that already finished completes at once.
    /// </summary>
    public Task WaitForStateEnd(string? stateName = null, CancellationToken token = default)
    {
        if (IsDestroyed) return Task.CompletedTask;
        var waiter = new EndWaiter { State = stateName ?? m_Current?.Name };
        if (waiter.State is null) return Task.CompletedTask;
        if (m_Current?.Name == waiter.State)
        {
            if (m_Finished) return Task.CompletedTask;
            waiter.Entry = m_Entry;
        }
        (m_Waiters ??= new()).Add(waiter);
        return token.CanBeCanceled ? waiter.Done.Task.WaitAsync(token) : waiter.Done.Task;
    }

    protected override void OnEnable()
    {
        if (m_Current is null && m_Controller is not null) Initialise();
    }

    protected override void OnDestroy()
    {
        if (m_Waiters is null) return;
        foreach (var w in m_Waiters) w.Done.TrySetResult();
        m_Waiters.Clear();
    }

    private void Initialise()
    {
        EnsureParameters();
        var entry = m_Controller!.EntryState is { } name ? m_Controller.FindState(name) : null;
        entry ??= m_Controller.States.Count > 0 ? m_Controller.States[0] : null;
        // Every state's clip is bound now: a state first entered in the middle of play (a goal's tick, a star's
        // pop) would bind its clip's curves to the objects then.
        foreach (var state in m_Controller.States)
            if (state.Clip is { } clip) Sampler(clip);
        if (entry is not null) Enter(entry, 0);
    }

    protected override void Update()
    {
        if (m_Current is null) return;
        if (m_EnteredFrame != Clock.FrameCount)
        {
            var dt = (m_IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime) * m_Speed * m_Current.Speed;
            m_Time += dt;
            Show();
            if (m_Current is null) return;
        }
        TryTransition();
    }

    /// <summary>Samples the current state at its time, fires its clip's events and tells when it finished.</summary>
    private void Show()
    {
        var state = m_Current!;
        var entry = m_Entry;
        if (state.Clip is { } clip)
        {
            var mode = IsLooping(state) ? clip.WrapMode : WrapMode.ClampForever;
            var sampler = Sampler(clip);
            sampler.Sample(AnimationClip.WrapTime(m_Time, clip.Length, mode));
            if (m_Time > m_EventCursor)
            {
                var from = m_EventCursor;
                m_EventCursor = m_Time;
                sampler.FireEvents(from, m_Time, mode);
            }
        }
        if (entry == m_Entry && !m_Finished && Normalized() >= 1f - Tween.Epsilon)
        {
            m_Finished = true;
            Raise(StateFinished, state.Name);
            CompleteWaitersOf(entry);
        }
    }

    private void TryTransition()
    {
        if (m_Current is null || m_Controller is null) return;
        foreach (var t in m_Controller.AnyStateTransitions)
            if (t.Destination != m_Current.Name && TryTake(t)) return;
        foreach (var t in m_Current.Transitions)
            if (TryTake(t)) return;
    }

    private bool TryTake(AnimatorTransition t)
    {
        if (t.HasExitTime && Normalized() < t.ExitTime - Tween.Epsilon) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // would fire every frame
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        var destination = m_Controller!.FindState(t.Destination);
        if (destination is null)
        {
            EngineLog.Warning($"Animator on {Name}: transition to unknown state '{t.Destination}'");
            return false;
        }
        foreach (var c in t.Conditions)
            if (m_Parameters!.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
                m_Parameters[c.Parameter] = (p.Type, 0);
        Enter(destination, t.Offset);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (!EnsureParameters().TryGetValue(c.Parameter, out var p)) return false;
        var v = p.Value;
        return c.Mode switch
        {
            AnimatorConditionMode.If => v != 0,
            AnimatorConditionMode.IfNot => v == 0,
            AnimatorConditionMode.Greater => v > c.Threshold,
            AnimatorConditionMode.Less => v < c.Threshold,
            AnimatorConditionMode.Equals => p.Type == AnimatorParameterType.Int ? (int)v == (int)c.Threshold : v == c.Threshold,
            AnimatorConditionMode.NotEqual => p.Type == AnimatorParameterType.Int ? (int)v != (int)c.Threshold : v != c.Threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorStateDefinition state, float normalizedTime)
    {
        m_Entry++;
        var entry = m_Entry;
        CompleteWaiters(entry, ofEntry: false);
        if (m_Waiters is not null)
            foreach (var w in m_Waiters)
                if (w.Entry < 0 && w.State == state.Name) w.Entry = entry;

        m_Current = state;
        m_Finished = false;
        m_EnteredFrame = Clock.FrameCount;
        m_Time = normalizedTime * (state.Clip?.Length ?? 0);
        m_EventCursor = m_Time > 0 ? m_Time : -1f;
        Raise(StateEntered, state.Name);
        if (m_Current == state && m_Entry == entry) Show();
    }

    private float Normalized()
    {
        var length = m_Current?.Clip?.Length ?? 0;
        return length > 0 ? m_Time / length : 1f;
    }

    private static bool IsLooping(AnimatorStateDefinition s) => s.Clip?.WrapMode is WrapMode.Loop or WrapMode.PingPong;

    private void CompleteWaitersOf(int entry) => CompleteWaiters(entry, ofEntry: true);

    // The waiters of one entry of a state, or (ofEntry false) those of every other entry that began: no lambda over
    // the entry, whose closure would be made at every state entered and every Show.
    private void CompleteWaiters(int entry, bool ofEntry)
    {
        if (m_Waiters is not { Count: > 0 }) return;
        foreach (var w in m_Waiters.ToArray())
            if (ofEntry ? w.Entry == entry : w.Entry >= 0 && w.Entry != entry) { m_Waiters.Remove(w); w.Done.TrySetResult(); }
    }

    private static void Raise(Action<string>? handler, string name)
    {
        if (handler is null) return;
        try { handler(name); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    private ClipSampler Sampler(AnimationClip clip) => ClipSampler.Cached(ref m_Samplers, GameObject, clip);
}
