using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Emits particles over a cycle of <see cref="Duration"/> seconds (looping or once), at a rate and in bursts,
/// each with a random lifetime, speed, size, rotation and colour; moves them under gravity, changes their
/// size and colour over their lifetime, and draws each as a quad of <see cref="Texture"/> (a filled square
/// without one). A system that was stopped, or ran its cycle once, has finished when its last particle dies:
/// <see cref="Finished"/> is raised and <see cref="StopAction"/> applied, which lets pooled effects go back.
/// With <see cref="UseAutoRandomSeed"/> off, every play from stopped replays the same particles.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>World gravity in units per second squared, scaled by each system's <see cref="GravityModifier"/>.</summary>
    public static Vector2 WorldGravity { get; set; } = new(0, -9.81f);

    private float m_Duration = 5f;
    private bool m_Looping = true;
    private bool m_PlayOnAwake = true;
    private float m_StartDelay;
    private FloatRange m_StartLifetime = 1f;
    private FloatRange m_StartSpeed = 5f;
    private FloatRange m_StartSize = 1f;
    private FloatRange m_StartRotation;
    private FloatRange m_AngularVelocity;
    private ColorRange m_StartColor = Color.White;
    private float m_GravityModifier;
    private ParticleSimulationSpace m_SimulationSpace;
    private int m_MaxParticles = 1000;
    private float m_EmissionRate = 10f;
    private List<ParticleBurst> m_Bursts = new();
    private float m_EmitAngle = 90f;
    private float m_EmitSpread = 30f;
    private float m_EmitRadius;
    private Gradient? m_ColorOverLifetime;
    private AnimationCurve? m_SizeOverLifetime;
    private ITexture? m_Texture;
    private Rect m_SourceRect;
    private Sprite? m_Sprite;
    private int m_Seed;
    private bool m_UseAutoRandomSeed = true;
    private bool m_IgnoreTimeScale;
    private ParticleStopAction m_StopAction;

    [NonSerialized] private Particle[] m_Particles = [];
    [NonSerialized] private int m_Count;
    [NonSerialized] private Random? m_Random;
    [NonSerialized] private float m_Time;
    [NonSerialized] private float m_EmitCarry;
    [NonSerialized] private int[] m_BurstCycles = [];
    [NonSerialized] private bool m_Playing;
    [NonSerialized] private bool m_Emitting;
    [NonSerialized] private bool m_Paused;
    [NonSerialized] private Rect? m_Bounds;

    // ---- settings ----

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get => m_Duration; set => m_Duration = Math.Max(0.01f, value); }
    public bool Looping { get => m_Looping; set => m_Looping = value; }
    /// <summary>Plays when the object becomes active.</summary>
    public bool PlayOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    public float StartDelay { get => m_StartDelay; set => m_StartDelay = Math.Max(0, value); }
    public FloatRange StartLifetime { get => m_StartLifetime; set => m_StartLifetime = value; }
    public FloatRange StartSpeed { get => m_StartSpeed; set => m_StartSpeed = value; }
    public FloatRange StartSize { get => m_StartSize; set => m_StartSize = value; }
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get => m_StartRotation; set => m_StartRotation = value; }
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get => m_AngularVelocity; set => m_AngularVelocity = value; }
    public ColorRange StartColor { get => m_StartColor; set => m_StartColor = value; }
    public float GravityModifier { get => m_GravityModifier; set => m_GravityModifier = value; }
    public ParticleSimulationSpace SimulationSpace { get => m_SimulationSpace; set => m_SimulationSpace = value; }
    public int MaxParticles { get => m_MaxParticles; set => m_MaxParticles = Math.Max(0, value); }
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get => m_EmissionRate; set => m_EmissionRate = Math.Max(0, value); }
    public List<ParticleBurst> Bursts { get => m_Bursts; set => m_Bursts = value ?? new(); }
    /// <summary>Direction of emission in degrees of the object's space (90 is up).</summary>
    public float EmitAngle { get => m_EmitAngle; set => m_EmitAngle = value; }
    /// <summary>Width in degrees of the cone around <see cref="EmitAngle"/>; 360 emits all round.</summary>
    public float EmitSpread { get => m_EmitSpread; set => m_EmitSpread = value; }
    /// <summary>Particles start at random points of a circle of this radius.</summary>
    public float EmitRadius { get => m_EmitRadius; set => m_EmitRadius = Math.Max(0, value); }
    /// <summary>Multiplies each particle's start colour by position 0..1 of its life; none when null.</summary>
    public Gradient? ColorOverLifetime { get => m_ColorOverLifetime; set => m_ColorOverLifetime = value; }
    /// <summary>Multiplies each particle's start size by position 0..1 of its life; none when null.</summary>
    public AnimationCurve? SizeOverLifetime { get => m_SizeOverLifetime; set => m_SizeOverLifetime = value; }
    public ITexture? Texture { get => m_Texture; set => m_Texture = value; }
    /// <summary>The part of <see cref="Texture"/> to draw, in texture pixels; empty for the whole texture.</summary>
    public Rect SourceRect { get => m_SourceRect; set => m_SourceRect = value; }
    /// <summary>
    /// A sprite drawn on each particle when no <see cref="Texture"/> is set: content names a sprite asset, having
    /// no device texture to give.
    /// </summary>
    public Sprite? Sprite { get => m_Sprite; set => m_Sprite = value; }
    public int Seed { get => m_Seed; set => m_Seed = value; }
    public bool UseAutoRandomSeed { get => m_UseAutoRandomSeed; set => m_UseAutoRandomSeed = value; }
    public bool IgnoreTimeScale { get => m_IgnoreTimeScale; set => m_IgnoreTimeScale = value; }
    public ParticleStopAction StopAction { get => m_StopAction; set => m_StopAction = value; }

    /// <summary>Raised once each time the system finishes (see the class summary).</summary>
    public event Action<ParticleSystem>? Finished;

    // ---- state ----

    public bool IsPlaying => m_Playing && !m_Paused;
    public bool IsEmitting => m_Playing && m_Emitting;
    public bool IsPaused => m_Paused;
    public bool IsStopped => !m_Playing && m_Count == 0;
    public int ParticleCount => m_Count;
    /// <summary>Seconds into the current cycle, the start delay included.</summary>
    public float Time => m_Time;

    /// <summary>Still emitting or still showing particles (this system, and its children when asked).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren) return IsEmitting || m_Count > 0;
        foreach (var ps in Family(true))
            if (ps.IsEmitting || ps.m_Count > 0) return true;
        return false;
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, m_Count);
        Array.Copy(m_Particles, buffer, n);
        return n;
    }

    // ---- control ----

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        // A looping animation plays its particles again and again while a screen rests: the family is found in a
        // kept list.
        var family = s_Family ??= new List<ParticleSystem>();
        var from = family.Count;
        GameObject.GetComponentsInChildren(family, includeInactive: true);
        try
        {
            for (var i = from; i < family.Count; i++) family[i].PlaySelf();
        }
        finally { family.RemoveRange(from, family.Count - from); }
    }

    [ThreadStatic] private static List<ParticleSystem>? s_Family;

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.m_Emitting = false;
            ps.m_Paused = false;
            if (behavior == ParticleStopBehavior.StopEmittingAndClear) ps.m_Count = 0;
            ps.CheckFinished();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren)) ps.m_Paused = true;
    }

    /// <summary>Removes every live particle; emission goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in Family(withChildren))
        {
            ps.m_Count = 0;
            ps.m_Bounds = null;
            ps.CheckFinished();
        }
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn();
        UpdateBounds();
    }

    private void PlaySelf()
    {
        if (m_Paused) { m_Paused = false; return; }
        if (m_Playing && m_Emitting) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0;
        m_EmitCarry = 0;
        if (m_BurstCycles.Length != m_Bursts.Count) m_BurstCycles = new int[m_Bursts.Count];
        else Array.Clear(m_BurstCycles);
        if (!m_UseAutoRandomSeed || m_Random is null) m_Random = NewRandom();
    }

    // An automatic seed comes from the engine's shared generator, so a test that seeds it replays the effects too.
    private Random NewRandom() => new(m_UseAutoRandomSeed ? EngineRandom.Range(0, int.MaxValue) : m_Seed);

    private IEnumerable<ParticleSystem> Family(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    protected override void OnEnable()
    {
        if (m_PlayOnAwake) PlaySelf();
    }

    protected override void Update()
    {
        if (m_Paused || (!m_Playing && m_Count == 0)) return;
        Simulate(m_IgnoreTimeScale ? Clock.UnscaledDeltaTime : Clock.DeltaTime);
    }

    // ---- simulation ----

    private void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (m_Playing && m_Emitting) EmitFor(dt);
        UpdateBounds();
        CheckFinished();
    }

    private void Age(float dt)
    {
        var gravity = WorldGravity * m_GravityModifier;
        if (m_SimulationSpace == ParticleSimulationSpace.Local) gravity = Mathf.Rotate(gravity, -Transform.Rotation);
        var i = 0;
        while (i < m_Count)
        {
            ref var p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - Tween.Epsilon)
            {
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            var life = p.Age / p.Lifetime;
            p.Size = m_SizeOverLifetime is null ? p.StartSize : p.StartSize * m_SizeOverLifetime.Evaluate(life);
            p.Color = m_ColorOverLifetime is null ? p.StartColor : p.StartColor * m_ColorOverLifetime.Evaluate(life);
            i++;
        }
    }

    private void EmitFor(float dt)
    {
        var before = m_Time - m_StartDelay;
        m_Time += dt;
        var now = m_Time - m_StartDelay;
        if (now < 0) return;
        var from = Math.Max(0, before);

        m_EmitCarry += m_EmissionRate * EffectsShare * (Math.Min(now, m_Duration) - Math.Min(from, m_Duration));
        var whole = (int)(m_EmitCarry + Tween.Epsilon);
        m_EmitCarry -= whole;
        for (var i = 0; i < whole; i++) Spawn();
        FireBursts(now);

        if (now < m_Duration - Tween.Epsilon) return;
        if (!m_Looping) { m_Emitting = false; return; }
        // The next cycle starts, with what is left of this frame.
        m_Time = m_StartDelay + (now - m_Duration);
        Array.Clear(m_BurstCycles);
        if (m_Time - m_StartDelay > 0) FireBursts(m_Time - m_StartDelay);
    }

    // Reduced effects (a low quality level) emit half as many particles.
    private float EffectsShare => World.Quality.ReducedEffects ? 0.5f : 1f;

    private void FireBursts(float cycleTime)
    {
        if (m_BurstCycles.Length != m_Bursts.Count) Array.Resize(ref m_BurstCycles, m_Bursts.Count);
        for (var b = 0; b < m_Bursts.Count; b++)
        {
            var burst = m_Bursts[b];
            while (m_BurstCycles[b] < Math.Max(1, burst.Cycles) && cycleTime >= burst.Time + m_BurstCycles[b] * burst.Interval - Tween.Epsilon)
            {
                m_BurstCycles[b]++;
                var n = burst.MinCount >= burst.MaxCount ? burst.MinCount : m_Random!.Next(burst.MinCount, burst.MaxCount + 1);
                if (World.Quality.ReducedEffects && n > 1) n = (n + 1) / 2;
                for (var i = 0; i < n; i++) Spawn();
            }
        }
    }

    private void Spawn()
    {
        if (m_Count >= m_MaxParticles) return;
        m_Random ??= NewRandom();
        var r = m_Random;
        if (m_Particles.Length <= m_Count) Array.Resize(ref m_Particles, Math.Min(m_MaxParticles, Math.Max(16, m_Particles.Length * 2)));

        var angle = (m_EmitAngle + (r.NextSingle() - 0.5f) * m_EmitSpread) * Mathf.Deg2Rad;
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (m_EmitRadius > 0)
        {
            var a = r.NextSingle() * MathF.PI * 2f;
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (m_EmitRadius * MathF.Sqrt(r.NextSingle()));
        }
        var velocity = direction * m_StartSpeed.Pick(r);
        var position = offset;
        var rotation = m_StartRotation.Pick(r);
        if (m_SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Transform.TransformPoint(offset);
            velocity = Mathf.Rotate(velocity, Transform.Rotation);
            rotation += Transform.Rotation;
        }
        var size = m_StartSize.Pick(r);
        var color = m_StartColor.Pick(r);
        m_Particles[m_Count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = Math.Max(Tween.Epsilon, m_StartLifetime.Pick(r)),
            StartSize = size,
            Size = m_SizeOverLifetime is null ? size : size * m_SizeOverLifetime.Evaluate(0),
            Rotation = rotation,
            AngularVelocity = m_AngularVelocity.Pick(r),
            StartColor = color,
            Color = m_ColorOverLifetime is null ? color : color * m_ColorOverLifetime.Evaluate(0),
        };
    }

    private void CheckFinished()
    {
        if (!m_Playing || m_Emitting || m_Count > 0) return;
        m_Playing = false;
        m_Bounds = null;
        if (Finished is { } finished)
        {
            try { finished(this); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        switch (m_StopAction)
        {
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
            case ParticleStopAction.Destroy: Destroy(GameObject); break;
        }
    }

    // ---- drawing ----

    public override Rect? WorldBounds => m_Bounds;

    private Matrix3x2 ToWorld => m_SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld : Matrix3x2.Identity;

    private void UpdateBounds()
    {
        if (m_Count == 0) { m_Bounds = null; return; }
        var m = ToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < m_Count; i++)
        {
            var c = Vector2.Transform(m_Particles[i].Position, m);
            // The diagonal covers any rotation; the scale of a local system is taken roughly.
            var h = new Vector2(m_Particles[i].Size * 0.75f) * MathF.Max(1f, MathF.Max(MathF.Abs(m.M11), MathF.Abs(m.M22)));
            min = Vector2.Min(min, c - h);
            max = Vector2.Max(max, c + h);
        }
        m_Bounds = Rect.FromMinMax(min, max);
    }

    public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen)
    {
        if (m_Count == 0) return;
        var m = ToWorld * worldToScreen;
        var texture = m_Texture;
        var source = texture is null ? default : m_SourceRect.Width > 0 && m_SourceRect.Height > 0 ? m_SourceRect : new Rect(0, 0, texture.Width, texture.Height);
        if (texture is null && m_Sprite?.Texture.Native is { } native)
        {
            texture = native;
            source = m_Sprite.Rect;
        }
        for (var i = 0; i < m_Count; i++)
        {
            ref readonly var p = ref m_Particles[i];
            var h = p.Size * 0.5f;
            var tl = Corner(p, -h, h, m);
            var tr = Corner(p, h, h, m);
            var br = Corner(p, h, -h, m);
            var bl = Corner(p, -h, -h, m);
            var tint = Color * p.Color;
            if (texture is not null) device.DrawQuad(texture, source, tl, tr, br, bl, tint);
            else device.FillRect(Rect.FromMinMax(Vector2.Min(Vector2.Min(tl, tr), Vector2.Min(br, bl)), Vector2.Max(Vector2.Max(tl, tr), Vector2.Max(br, bl))), tint);
        }
    }

    private static Vector2 Corner(in Particle p, float x, float y, in Matrix3x2 m) =>
        Vector2.Transform(p.Position + Mathf.Rotate(new Vector2(x, y), p.Rotation), m);
}
