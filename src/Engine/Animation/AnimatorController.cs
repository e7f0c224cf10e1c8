namespace Brimvale.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value that transitions test; triggers are bools that a transition using them resets.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public float DefaultFloat { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public float Threshold { get; set; }
}

/// <summary>
/// A way from one state to another. It is taken when all its conditions hold and, with an exit time, once
/// the state's normalised time reached <see cref="ExitTime"/> (1 = the end of the clip).
/// </summary>
public sealed class AnimatorTransition
{
    public string Destination { get; set; } = "";
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
    public List<AnimatorCondition> Conditions { get; set; } = new();
}

/// <summary>A state: a clip played at a speed, and the transitions out of it. Loops when its clip loops.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public List<AnimatorTransition> Transitions { get; set; } = new();
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs, as plain data for content documents: parameters,
/// states, the entry state (the first state when not named) and transitions from any state.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; set; } = new();
    public List<AnimatorStateDefinition> States { get; set; } = new();
    public string? EntryState { get; set; }
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = new();

    public AnimatorStateDefinition? FindState(string name) => States.Find(s => s.Name == name);

    public AnimatorStateDefinition? FindState(int hash) => States.Find(s => Animator.StringToHash(s.Name) == hash);

    // ---- building in code ----

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        return this;
    }

    public AnimatorStateDefinition AddState(string name, AnimationClip? clip = null)
    {
        var state = new AnimatorStateDefinition { Name = name, Clip = clip };
        States.Add(state);
        return state;
    }
}

public static class AnimatorStateBuilding
{
    /// <summary>Adds a transition to <paramref name="destination"/> and returns it for its conditions.</summary>
    public static AnimatorTransition AddTransition(this AnimatorStateDefinition state, string destination, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { Destination = destination, HasExitTime = hasExitTime, ExitTime = exitTime };
        state.Transitions.Add(t);
        return t;
    }

    public static AnimatorTransition When(this AnimatorTransition t, string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    {
        t.Conditions.Add(new AnimatorCondition { Parameter = parameter, Mode = mode, Threshold = threshold });
        return t;
    }
}
