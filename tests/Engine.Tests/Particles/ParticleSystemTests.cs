/*
 * Drives particle systems frame by frame through a HeadlessHost and checks how many particles
 * live, where they are and what they draw. A test builds a system with Emitter, which configures
 * it while its object is inactive, then plays it, steps the host a counted number of 1/60 s frames
 * and compares counts worked out from rate, bursts and lifetime. Particles copies out the live
 * particles where a test needs their values. Drawing is checked without a window: RecordingDevice
 * keeps the quads and fills it is given, and Texture supplies only a size.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Seconds per host step, so step counts read as time: 30 steps are half a second and 60 are
    /// one second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Keeps quads and filled rectangles in call order and ignores every other call, so a test that
    /// draws more than once must clear the lists itself or count the earlier draws too.
    /// </summary>
    private sealed class RecordingDevice : IGraphicsDevice
    {
        public readonly List<(Vector2 TL, Vector2 TR, Vector2 BR, Vector2 BL, Rect Source, Color Tint)> Quads = new();
        public readonly List<(Rect Rect, Color Color)> Fills = new();
        public int Width => 100;
        public int Height => 100;
        public ITexture? LoadTexture(string path) => null;
        public IFont? LoadFont(string path, int baseSize) => null;
        public void Clear(Color color) { }
        public void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) =>
            Quads.Add((topLeft, topRight, bottomRight, bottomLeft, source, tint));
        public void FillRect(Rect rect, Color color) => Fills.Add((rect, color));
        public void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color) { }
        public Vector2 MeasureText(IFont? font, string text, float size, float spacing) => Vector2.Zero;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
    }

    /// <summary>
    /// Has a size and no pixels, which is enough here because the recording device never samples a
    /// texture.
    /// </summary>
    private sealed class Texture(int w, int h) : ITexture
    {
        public int Width => w;
        public int Height => h;
    }

    /// <summary>
    /// The object is inactive while the component is added and set up, so activation already sees
    /// the final settings. The fixed seed and PlayOnAwake = false make runs repeatable and leave
    /// the start to the test's own Play call; setup runs after these defaults and may override
    /// them, as the allocation test does with the seed.
    /// </summary>
    private static ParticleSystem Emitter(string name = "fx", Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.UseAutoRandomSeed = false;
        ps.Seed = 7;
        ps.PlayOnAwake = false;
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// The buffer is sized to the live count at the moment of the call, so the result is a
    /// snapshot; call it again after further steps. With no live particles it is empty, and
    /// indexing [0] would throw.
    /// </summary>
    private static Particle[] Particles(ParticleSystem ps)
    {
        var buffer = new Particle[ps.ParticleCount];
        ps.GetParticles(buffer);
        return buffer;
    }

    [Fact]
    public void Playing_a_family_again_allocates_nothing_and_plays_every_member()
    {
        _ = new HeadlessHost();
        // A looping animation plays the wonder's particles over and over (an automatic seed: a fixed one starts its
        // generator again on every play).
        var parent = Emitter("parent", p => { p.Looping = false; p.Duration = 0.1f; p.UseAutoRandomSeed = true; });
        var child = Emitter("child", p => { p.Looping = false; p.Duration = 0.1f; p.UseAutoRandomSeed = true; });
        child.Transform.SetParent(parent.Transform, false);
        // A first play and stop go before the measurement, so that whatever is set up only once is
        // not charged to the replay that is measured.
        parent.Play();
        parent.Stop();
        child.Stop();
        // This counter covers the current thread only, so allocations by tests running on other
        // threads do not disturb the difference. Nothing but Play may stand between the two
        // readings.
        var before = GC.GetAllocatedBytesForCurrentThread();
        parent.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(parent.IsEmitting);
        Assert.True(child.IsEmitting);
    }

    [Fact]
    public void Rate_and_bursts_emit_over_the_cycle_and_a_single_cycle_then_stops_emitting()
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 10;
            p.StartLifetime = 10;
            p.Bursts.Add(new ParticleBurst { Time = 0.5f, MinCount = 5, MaxCount = 5, Cycles = 2, Interval = 0.25f });
        });
        // After 30 steps (0.5 s) the rate has given 10 * 0.5 = 5 and the first burst 5. After 45
        // steps (0.75 s) the rate has given 7.5, of which 7 are whole particles, and the burst's
        // second cycle at 0.5 + 0.25 s brings the burst total to 10. After 60 steps the rate has
        // given 10, and the one cycle is over.
        ps.Play();
        host.Step(30);
        Assert.Equal(5 + 5, ps.ParticleCount);
        host.Step(15);
        Assert.Equal(7 + 10, ps.ParticleCount);
        host.Step(15);
        Assert.Equal(10 + 10, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        // Another second adds nothing because emission has ended, and removes nothing because each
        // particle lives 10 s, so the system stays alive with all 20.
        host.Step(60);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.IsAlive());
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_cycle()
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.Duration = 0.5f;
            p.EmissionRate = 0;
            p.StartLifetime = 10;
            p.Bursts.Add(new ParticleBurst { Time = 0.25f, MinCount = 3, MaxCount = 3 });
        });
        ps.Play();
        // 120 steps are 2 s, or four cycles of 0.5 s with one burst of 3 each: 12 particles. The
        // rate is 0 and the lifetime outlasts the test, so the count is the bursts' alone. Looping
        // is not set here, so the test also relies on it being on by default.
        host.Step(60 * 2);
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void A_finished_effect_raises_its_hook_once_and_applies_its_stop_action()
    {
        var host = new HeadlessHost(Frame);
        var finished = 0;
        var ps = Emitter(setup: p =>
        {
            p.Looping = false;
            p.Duration = 0.2f;
            p.EmissionRate = 50;
            p.StartLifetime = 0.5f;
            p.StopAction = ParticleStopAction.Disable;
        });
        ps.Finished += _ => finished++;
        ps.Play();
        // Emission ends at 0.2 s and a particle lives 0.5 s, so the last ones die by about 0.7 s,
        // or 42 steps. At 40 steps some are still alive and the object must stay active; at 45 all
        // are gone, the hook has run and the stop action has switched the object off.
        host.Step(40);
        Assert.True(ps.IsAlive());
        Assert.True(ps.GameObject.ActiveSelf);
        host.Step(5);
        Assert.False(ps.IsAlive());
        Assert.Equal(1, finished);
        Assert.False(ps.GameObject.ActiveSelf);

        ps.GameObject.SetActive(true);                  // back from the pool: plays again
        ps.Play();
        // One second is longer than the 0.7 s a whole run takes, so the second run finishes too
        // and raises the hook once more.
        host.Step(60);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Copies_of_a_pooled_template_play_on_activation_with_their_own_settings()
    {
        var host = new HeadlessHost(Frame);
        var template = new GameObject("coins");
        template.SetActive(false);
        var ps = template.AddComponent<ParticleSystem>();
        ps.EmissionRate = 0;
        ps.StartLifetime = 10;
        ps.Bursts.Add(new ParticleBurst { MinCount = 4, MaxCount = 4 });

        // The template never becomes active, so it emits nothing itself. The copy is edited before
        // activation, since no Play call follows: activation alone has to start it.
        var copy = EngineObject.Instantiate(template).GetComponent<ParticleSystem>()!;
        // Writes into the copy's burst object rather than replacing it. If the copy shared its
        // bursts with the template, the template's MinCount would read 2 below instead of 4.
        copy.Bursts[0].MinCount = copy.Bursts[0].MaxCount = 2;
        copy.GameObject.SetActive(true);
        host.Step();
        Assert.Equal(2, copy.ParticleCount);
        Assert.Equal(4, ps.Bursts[0].MinCount);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_and_fall_under_gravity()
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.StartSpeed = 10;
            p.EmitSpread = 0;
            p.EmitAngle = 0;                             // to the right
            p.GravityModifier = 1;
            p.StartLifetime = 5;
            p.EmissionRate = 0;
        });
        ps.Play();
        ps.Emit(1);
        host.Step(60);
        var p = Particles(ps)[0];
        Assert.Equal(10f, p.Position.X, 2);
        // The exact fall is 9.81 / 2 = 4.905. Adding up 60 separate steps gives about 4.82 or
        // 4.99, depending on whether position or velocity is advanced first, and the range admits
        // both.
        Assert.InRange(p.Position.Y, -5.1f, -4.8f);     // about g t^2 / 2 after one second
        Assert.Equal(-9.81f, p.Velocity.Y, 2);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 105f)]
    [InlineData(ParticleSimulationSpace.World, 5f)]
    public void Local_particles_move_with_their_object_and_world_particles_stay_behind(ParticleSimulationSpace space, float expectedX)
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = 0;
            p.StartLifetime = 5;
            p.EmissionRate = 0;
            p.StartSize = 2;
        });
        // The particle is born at x = 5 and has no speed, so only the object's move of 100 can
        // shift it: a local particle goes along to 105, a world one stays at 5. As the only
        // particle, it alone sets the centre of the bounds.
        ps.Transform.Position = new Vector2(5, 0);
        ps.Play();
        ps.Emit(1);
        host.Step();
        ps.Transform.Position = new Vector2(105, 0);
        host.Step();
        Assert.Equal(expectedX, ps.WorldBounds!.Value.Center.X, 3);
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_each_particle_life()
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.StartLifetime = 1f;
            p.StartSize = 4f;
            p.StartColor = new Color(1, 0, 0);
            p.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.ColorOverLifetime = Gradient.Between(Color.White, Color.White.WithAlpha(0));
            p.EmissionRate = 0;
        });
        ps.Play();
        ps.Emit(1);
        // Half of the 1 s life: the size curve gives 0.5 * 4 = 2 and the gradient an alpha of 0.5,
        // while red keeps its start value because the gradient is white throughout. The next 30
        // steps complete the life and the particle is removed.
        host.Step(30);
        var p = Particles(ps)[0];
        Assert.Equal(2f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(1f, p.Color.R);
        host.Step(30);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_on_every_play()
    {
        var host = new HeadlessHost(Frame);
        // Speed, size and direction are all given ranges, so equal particles can only come from
        // equal random sequences.
        void Setup(ParticleSystem p)
        {
            p.StartSpeed = new FloatRange(1, 9);
            p.StartSize = new FloatRange(0.5f, 2);
            p.EmitSpread = 360;
            p.StartLifetime = 10;
            p.EmissionRate = 30;
        }
        var a = Emitter("a", Setup);
        var b = Emitter("b", Setup);
        a.Play();
        b.Play();
        host.Step(20);
        var first = Particles(a);
        Assert.Equal(first, Particles(b));
        // Guards the comparisons around it: if the sizes did not vary, equal arrays would say
        // nothing about the seed.
        Assert.True(first.Select(p => p.Size).Distinct().Count() > 1);

        // Clearing matters because the particles live 10 s: survivors of the first run would
        // otherwise be mixed with those of the second.
        a.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        a.Play();
        host.Step(20);
        Assert.Equal(first, Particles(a));
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_child_systems()
    {
        var host = new HeadlessHost(Frame);
        var parent = Emitter("explosion", p => p.StartLifetime = 10);
        var child = Emitter("sparks", p => p.StartLifetime = 10);
        child.Transform.SetParent(parent.Transform, false);

        parent.Play();
        host.Step(30);
        Assert.True(child.IsEmitting);
        Assert.True(child.ParticleCount > 0);

        // A plain Stop ends emission but leaves living particles to run out, so the parent is
        // still alive here; it takes Clear to remove them. The child is never called directly, so
        // its state shows that the calls on the parent reach it.
        parent.Stop();
        Assert.False(child.IsEmitting);
        Assert.True(parent.IsAlive());
        parent.Clear();
        Assert.False(parent.IsAlive());
        Assert.True(child.IsStopped);
    }

    [Fact]
    public void Each_particle_is_drawn_as_a_quad_of_its_texture_or_a_filled_square()
    {
        var host = new HeadlessHost(Frame);
        var ps = Emitter(setup: p =>
        {
            p.StartSpeed = 0;
            p.StartSize = 2;
            p.StartLifetime = 5;
            p.EmissionRate = 0;
            p.StartColor = new Color(1, 1, 1, 0.5f);
            p.Texture = new Texture(64, 32);
            p.SourceRect = new Rect(32, 0, 32, 32);
        });
        ps.Color = new Color(1, 0, 0);
        ps.Transform.Position = new Vector2(10, 20);
        ps.Play();
        ps.Emit(1);
        host.Step();

        var worldToScreen = Matrix3x2.CreateScale(1, -1) * Matrix3x2.CreateTranslation(0, 100); // y down
        var device = new RecordingDevice();
        // The centre (10, 20) maps to (10, 100 - 20) = (10, 80), and size 2 puts the corners one
        // unit away, at (9, 79) and (11, 81). The tint is start colour times system colour: (1, 1,
        // 1, 0.5) * (1, 0, 0, 1).
        ps.Draw(device, worldToScreen);
        var q = Assert.Single(device.Quads);
        Assert.Equal(new Vector2(9, 79), q.TL);
        Assert.Equal(new Vector2(11, 81), q.BR);
        Assert.Equal(new Rect(32, 0, 32, 32), q.Source);
        Assert.Equal(new Color(1, 0, 0, 0.5f), q.Tint);

        // A sprite, as content names one, draws its part of its texture; the texture goes first when both are set.
        ps.Sprite = Sprite.Create(new Texture(64, 64), new Rect(0, 32, 16, 16));
        device.Quads.Clear();
        ps.Draw(device, worldToScreen);
        Assert.Equal(new Rect(32, 0, 32, 32), Assert.Single(device.Quads).Source);
        ps.Texture = null;
        device.Quads.Clear();
        ps.Draw(device, worldToScreen);
        Assert.Equal(new Rect(0, 32, 16, 16), Assert.Single(device.Quads).Source);

        // With neither texture nor sprite the particle becomes a filled square over the same area.
        // Fills was never cleared, so finding a single entry also shows that the textured draws
        // above made no fill.
        ps.Sprite = null;
        ps.Draw(device, worldToScreen);
        Assert.Equal(new Rect(9, 79, 2, 2), Assert.Single(device.Fills).Rect);
    }

    [Theory]
    [InlineData(false, 10 + 6)]
    [InlineData(true, 5 + 3)]
    public void Reduced_effects_emit_half_the_rate_and_half_of_each_burst(bool reduced, int expected)
    {
        var host = new HeadlessHost(Frame);
        host.World.Quality.ReducedEffects = reduced;
        var ps = Emitter(setup: p =>
        {
            p.Looping = false;
            p.Duration = 1f;
            p.EmissionRate = 10;
            p.StartLifetime = 10;
            p.Bursts.Add(new ParticleBurst { Time = 0.5f, MinCount = 6, MaxCount = 6 });
        });
        ps.Play();
        // 70 steps pass the end of the 1 s cycle, so the whole rate and the burst have been
        // emitted: 10 + 6 at full effects, 5 + 3 at reduced ones. Nothing dies in that time, so
        // the live count equals the number emitted.
        host.Step(70);
        Assert.Equal(expected, ps.ParticleCount);
    }
}
