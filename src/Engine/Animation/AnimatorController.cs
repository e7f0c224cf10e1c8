namespace Brimvale.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>A named value that transitions test; triggers are bools that a transition using them resets.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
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
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;
}

/// <summary>
/// A way from one state to another. It is taken when all its conditions hold and, with an exit time, once
/// the state's normalised time reached <see cref="ExitTime"/> (1 = the end of the clip).
/// </summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public bool HasExitTime;
    public float ExitTime = 1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset;
    public List<AnimatorCondition> Conditions = new();
}

/// <summary>A state: a clip played at a speed, and the transitions out of it. Loops when its clip loops.</summary>
public sealed class AnimatorStateDefinition
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public List<AnimatorTransition> Transitions = new();
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs, as plain data for content documents: parameters,
/// states, the entry state (the first state when not named) and transitions from any state.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorStateDefinition> States = new();
    public string? EntryState;
    public List<AnimatorTransition> AnyStateTransitions = new();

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
