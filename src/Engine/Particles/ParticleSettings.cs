namespace Brimvale.Engine;

/// <summary>A random float between two bounds (equal bounds give a constant).</summary>
[Serializable]
public struct FloatRange
{
    public float Min, Max;

    public FloatRange(float min, float max) { Min = min; Max = max; }

    public FloatRange(float value) : this(value, value) { }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();
}

/// <summary>A random colour between two colours (equal colours give a constant).</summary>
[Serializable]
public struct ColorRange
{
    public Color Min, Max;

    public ColorRange(Color min, Color max) { Min = min; Max = max; }

    public ColorRange(Color value) : this(value, value) { }

    public static implicit operator ColorRange(Color value) => new(value);

    public readonly Color Pick(Random random) => Min == Max ? Min : Color.Lerp(Min, Max, random.NextSingle());
}

/// <summary>A number of particles emitted at once at a time of the system's cycle, repeated for its cycles.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;
    public int MinCount = 10;
    public int MaxCount = 10;
    public int Cycles = 1;
    /// <summary>Seconds between cycles.</summary>
    public float Interval = 0.1f;
}

/// <summary>Where particles live: moving with the system's object, or left behind in the world.</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>What a system does to its object when it has finished (stopped and every particle gone).</summary>
public enum ParticleStopAction { None, Disable, Destroy, Callback }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>One live particle; positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public System.Numerics.Vector2 Position;
    public System.Numerics.Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation;
    public float AngularVelocity;
    public Color StartColor;
    public Color Color;
}
