using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;

namespace Brimvale.Game.Effects;

/// <summary>
/// Drives the material of a volumetric explosion: a fresnel pulse while <see cref="m_EffectIsEnabled"/>, and
/// a displacement that cycles through three channels. Works on a private copy of the graphic's material, so
/// the shared one is never changed.
/// </summary>
public class VolumetricExplosion : ScriptBehaviour
{
    public const float TwoPi = 6.2831855f;

    public float LoopDuration = 1f;
    public float EffectTime = 1f;
    public float EffectSize = 1f;
    public float InitFresnelPOW;
    public bool m_EffectIsEnabled;

    [NonSerialized] private Graphic? m_Renderer;
    [NonSerialized] public Vector4 m_ChannelFactor;
    [NonSerialized] public float m_EffectTime;
    [NonSerialized] private int m_FPOW, m_ChannelFactorID;

    public Material? Material => m_Renderer?.Material;

    protected override void Awake()
    {
        m_Renderer = GameObject.GetComponent<Graphic>();
        m_FPOW = Shader.PropertyToID("_FPOW");
        m_ChannelFactorID = Shader.PropertyToID("_ChannelFactor");
        if (m_Renderer == null) return;
        m_Renderer.Material = m_Renderer.Material is { } shared ? new Material(shared) : new Material();
        m_Renderer.Material.SetFloat(m_FPOW, InitFresnelPOW);
    }

    protected override void Update()
    {
        if (m_Renderer == null || !m_Renderer.IsActiveAndEnabled || m_Renderer.Material is not { } material) return;
        if (m_EffectIsEnabled) Pulse(material, Clock.DeltaTime);
        Displace(material, Clock.GameTime);
    }

    /// <summary>A parabola from 0 down to -size at half time and back, then off.</summary>
    public void Pulse(Material material, float frameSeconds)
    {
        var t = m_EffectTime;
        var x = (t - EffectTime / 2f) / EffectTime;
        material.SetFloat(m_FPOW, EffectSize * (4f * EffectTime * x * x) - EffectSize);
        m_EffectTime += frameSeconds;
        if (m_EffectTime < EffectTime) return;
        m_EffectIsEnabled = false;
        m_EffectTime = 0f;
        material.SetFloat(m_FPOW, 0f);
    }

    /// <summary>Three sines a third of a cycle apart, normalised so the channels share one whole.</summary>
    public void Displace(Material material, float seconds)
    {
        var phase = seconds / LoopDuration;
        var a = 0.5f * MathF.Sin(TwoPi * phase) + 0.25f;
        var b = 0.5f * MathF.Sin(TwoPi * (phase + 0.33333334f)) + 0.25f;
        var c = 0.5f * MathF.Sin(TwoPi * (phase + 0.6666667f)) + 0.25f;
        var sum = a + b + c;
        m_ChannelFactor = new Vector4(a / sum, b / sum, c / sum, 0f);
        material.SetVector(m_ChannelFactorID, m_ChannelFactor);
    }

    protected override void OnDestroy()
    {
        if (m_Renderer != null) m_Renderer.Material = null;
    }
}

/// <summary>Sweeps a dissolve material from 0 to 1 and back every 2π seconds, on a private copy.</summary>
public class DissolveTest : ScriptBehaviour
{
    [NonSerialized] private Graphic? m_Renderer;
    [NonSerialized] private Material? m_Material;
    [NonSerialized] private int m_SliceAmountID;

    public Material? Material => m_Material;

    protected override void Awake()
    {
        m_Renderer = GameObject.GetComponent<Graphic>();
        m_SliceAmountID = Shader.PropertyToID("_SliceAmount");
        if (m_Renderer == null) return;
        m_Material = m_Renderer.Material is { } shared ? new Material(shared) : new Material();
        m_Renderer.Material = m_Material;
    }

    protected override void Update() => m_Material?.SetFloat(m_SliceAmountID, (MathF.Sin(Clock.GameTime) + 1f) * 0.5f);

    protected override void OnDestroy()
    {
        if (m_Renderer != null && ReferenceEquals(m_Renderer.Material, m_Material)) m_Renderer.Material = null;
        m_Material = null;
    }
}

/// <summary>Shows, for inspection, where in its loop the animator's current clip is, in seconds.</summary>
public class AnimatorDebugInfo : ScriptBehaviour
{
    public float CurrentAnimationTime;
    [NonSerialized] private Animator? m_Animator;

    protected override void Awake() => m_Animator = GameObject.GetComponent<Animator>();

    protected override void Update()
    {
        if (m_Animator == null || m_Animator.GetCurrentClip() is not { } clip || clip.Length <= 0) return;
        var state = m_Animator.GetCurrentAnimatorStateInfo(0);
        CurrentAnimationTime = clip.Length * state.NormalizedTime % clip.Length;
    }
}

/// <summary>A placeholder that scenes may carry; it does nothing.</summary>
public class TestCompression : ScriptBehaviour { }
