/*
 * Tests the explosion effect and the animator debug component directly, without launching the
 * game. The effect tests call Pulse and Displace by hand with chosen times, then read the values
 * back from the material and the component's own fields, so no frames have to run.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Effects;

namespace Brimvale.Game.Tests.Game.Meta;

public class MetaEffectTests
{
    [Fact]
    public void The_explosion_pulse_falls_to_minus_its_size_at_half_time_and_is_switched_off_at_the_end()
    {
        new HeadlessHost();
        var go = new GameObject("Explosion", rectTransform: true);
        var shared = new Material();
        go.AddComponent<Image>().Material = shared;
        var fx = go.AddComponent<VolumetricExplosion>();
        // The component works on a material of its own, so others using the shared one are not
        // changed; the last assertion confirms that nothing was written to it.
        Assert.NotSame(shared, fx.Material);
        var m = fx.Material!;
        fx.m_EffectIsEnabled = true;
        var values = new List<float>();
        // Each call writes the value for the time so far and then adds 0.25, so the readings
        // belong to 0, 0.25 and 0.5. The fourth call brings the time to 1, which switches the
        // effect off and resets it.
        for (var i = 0; i < 4; i++)
        {
            fx.Pulse(m, 0.25f);
            values.Add(i < 3 ? m.GetFloat("_FPOW") : float.NaN);
        }
        Assert.Equal([0f, -0.75f, -1f], values.Take(3).Select(v => MathF.Round(v, 4)));
        Assert.Equal((false, 0f, 0f), (fx.m_EffectIsEnabled, fx.m_EffectTime, m.GetFloat("_FPOW")));
        Assert.Empty(shared.Floats);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1.7f)]
    public void The_displacement_channels_always_share_one_whole(float seconds)
    {
        new HeadlessHost();
        var go = new GameObject("Explosion", rectTransform: true);
        go.AddComponent<Image>();
        var fx = go.AddComponent<VolumetricExplosion>();
        fx.Displace(fx.Material!, seconds);
        var f = fx.m_ChannelFactor;
        Assert.Equal(1f, f.X + f.Y + f.Z, 4);
        Assert.Equal(0f, f.W);
        Assert.Equal(f, fx.Material!.GetVector("_ChannelFactor"));
    }

    [Fact]
    public void The_animation_debug_info_keeps_its_value_while_no_clip_plays()
    {
        var host = new HeadlessHost();
        var go = new GameObject("Animated");
        go.AddComponent<Animator>();
        var info = go.AddComponent<AnimatorDebugInfo>();
        info.CurrentAnimationTime = 1.5f;
        host.Step(3);
        Assert.Equal(1.5f, info.CurrentAnimationTime);
    }
}
