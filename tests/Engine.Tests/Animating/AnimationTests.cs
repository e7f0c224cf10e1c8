/*
 * Exercises keyframe playback through the Animation component and state machines through Animator,
 * against a HeadlessHost stepped by hand in fixed frames. Each test creates its host before any
 * GameObject, since the objects are built without being handed one, then poses or plays something,
 * steps an exact number of frames and compares the result. Slide, Rig and PopupController build
 * the shared clips, players and controller, while Gauge, Swatch and Picture are targets for
 * curves, events and reference keys. Expected values follow from the frame count, so changing a
 * clip length, key or step count means recomputing the assertions.
 */
using System.Numerics;
using Newtonsoft.Json;

namespace Brimvale.Engine.Tests.Animating;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. That matters here
/// because a test below assigns the static AnimationClip.AssetResolver.
/// </summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class AnimationTests
{
    /// <summary>
    /// Seconds per step: 15 steps make 0.25 s and 30 make 0.5 s, the length of most clips here.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Target for curves, reference keys and events, addressed in clips by its type name, as in
    /// "Gauge.Fill".
    /// </summary>
    public sealed class Gauge : ScriptBehaviour
    {
        private float m_Fill;
        public float Fill { get => m_Fill; set => m_Fill = value; }
        /// <summary>
        /// Vector2 is a struct, so a curve on Gauge.Offset.Y shows up here only if the changed
        /// value is stored back into the field.
        /// </summary>
        public Vector2 Offset;
        /// <summary>
        /// Filled by the three methods below, which take no argument, a string and an int, so one
        /// list shows the order of events as well as the argument each received.
        /// </summary>
        public readonly List<string> Calls = new();
        public void Ding() => Calls.Add("ding");
        public void Say(string text) => Calls.Add(text);
        public void Count(int n) => Calls.Add("n" + n);
        public Picture? Face { get; set; }
    }

    /// <summary>
    /// Being a record, it compares by Path. Assert.Equal therefore accepts a freshly resolved
    /// instance, while Assert.Same still demands the very object a key holds.
    /// </summary>
    public sealed record Picture(string Path);

    /// <summary>
    /// Smallest concrete Renderer: it has no bounds and draws nothing, because only the inherited
    /// Color is animated.
    /// </summary>
    private sealed class Swatch : Renderer
    {
        public override Rect? WorldBounds => null;
        public override void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen) { }
    }

    /// <summary>
    /// Moves the root's X from 0 to 10 over the length, so with the default 0.5 s X equals 20 times
    /// the elapsed seconds: 5 at 0.25 s.
    /// </summary>
    private static AnimationClip Slide(string name = "slide", float length = 0.5f, WrapMode mode = WrapMode.Default) =>
        new AnimationClip { Name = name, WrapMode = mode }
            .SetCurve("", "LocalPosition.X", AnimationCurve.Linear(0, 0, length, 10));

    private static (GameObject Root, Animation Player) Rig(params AnimationClip[] clips)
    {
        var root = new GameObject("popup");
        var player = root.AddComponent<Animation>();
        // Turned off so that playback starts only when a test calls Play, which keeps frame counts
        // exact.
        player.PlayAutomatically = false;
        foreach (var c in clips) player.AddClip(c);
        return (root, player);
    }

    [Fact]
    public void A_clip_keys_transform_colour_active_and_component_members_of_the_tree()
    {
        var host = new HeadlessHost(Frame);
        var root = new GameObject("popup");
        var title = new GameObject("Title");
        title.Transform.SetParent(root.Transform, false);
        var swatch = title.AddComponent<Swatch>();
        var badge = new GameObject("Badge");
        badge.Transform.SetParent(title.Transform, false);
        var gauge = root.AddComponent<Gauge>();

        // An empty path means the object carrying the player, and "Title/Badge" walks down child
        // names. A property may name its component, as Transform and Gauge do, or leave it out, as
        // LocalScale.X, Color.A and Active do.
        var clip = new AnimationClip { Name = "open" }
            .SetCurve("", "LocalScale.X", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .SetCurve("", "Transform.LocalScale.Y", AnimationCurve.Eased(0, 0, 0.5f, 1, Ease.OutBack))
            .SetCurve("Title", "Color.A", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .SetCurve("Title/Badge", "Active", new AnimationCurve().Add(0, 0).Add(0.25f, 1).Add(0.5f, 1))
            .SetCurve("", "Gauge.Fill", AnimationCurve.Linear(0, 0, 0.5f, 100))
            .SetCurve("", "Gauge.Offset.Y", AnimationCurve.Linear(0, 0, 0.5f, -4));
        var player = root.AddComponent<Animation>();
        player.AddClip(clip);
        player.Play("open");
        Assert.False(badge.ActiveSelf);                  // the start pose shows at once

        // 15 frames reach 0.25 s, halfway along the linear curves and exactly on the key that
        // turns the badge on.
        host.Step(15);
        Assert.Equal(0.5f, root.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, swatch.Color.A, 3);
        Assert.Equal(50f, gauge.Fill, 2);
        Assert.True(badge.ActiveSelf);

        // Now at 0.5 s, the end of the clip. Scale Y follows an eased curve, so it is compared
        // only here, where it must land on 1.
        host.Step(15);
        Assert.Equal(Vector2.One, root.Transform.LocalScale);
        Assert.Equal(-4f, gauge.Offset.Y, 3);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Reference_keys_swap_objects_by_steps_resolving_asset_paths()
    {
        var host = new HeadlessHost(Frame);
        var smile = new Picture("smile");
        // Static, so it outlives the test unless cleared; the finally block does that even when an
        // assertion fails.
        AnimationClip.AssetResolver = (path, type) => type == typeof(Picture) ? new Picture(path) : null;
        try
        {
            // Length is given outright because the clip has no number curves and its last
            // reference key sits at 0.25 s.
            var clip = new AnimationClip { Name = "blink", Length = 0.5f };
            clip.ReferenceCurves.Add(new ClipReferenceCurve
            {
                Property = "Gauge.Face",
                Keys = [new ReferenceKey { Time = 0, Value = smile }, new ReferenceKey { Time = 0.25f, Asset = "sprites/wink" }],
            });
            var (root, player) = Rig(clip);
            var gauge = root.AddComponent<Gauge>();
            player.Play("blink");
            Assert.Same(smile, gauge.Face);
            // 14 frames give about 0.233 s, just short of the second key, so the first object must
            // still be in place. One more frame reaches 0.25 s and swaps it, with no blending
            // between.
            host.Step(14);
            Assert.Same(smile, gauge.Face);
            host.Step();
            Assert.Equal(new Picture("sprites/wink"), gauge.Face);
        }
        finally { AnimationClip.AssetResolver = null; }
    }

    [Theory]
    [InlineData(WrapMode.Once, 10f, false)]
    [InlineData(WrapMode.Loop, 3.333f, true)]
    [InlineData(WrapMode.PingPong, 6.667f, true)]
    [InlineData(WrapMode.ClampForever, 10f, true)]
    public void Wrap_modes_decide_what_follows_the_end(WrapMode mode, float x, bool playing)
    {
        var host = new HeadlessHost(Frame);
        var (root, player) = Rig(Slide(mode: mode));
        player.Play("slide");
        // 40 frames are 0.667 s, 0.167 s past the end. Loop restarts and reaches 20 × 0.167 =
        // 3.333, PingPong runs back to 10 − 3.333 = 6.667, and the other two hold 10. Of those
        // two, only ClampForever still counts as playing.
        host.Step(40);
        Assert.Equal(x, root.Transform.LocalPosition.X, 2);
        Assert.Equal(playing, player.IsPlaying);
    }

    [Fact]
    public void Events_reach_the_components_once_per_pass_with_their_argument()
    {
        var host = new HeadlessHost(Frame);
        var clip = Slide(mode: WrapMode.Loop).AddEvent(0, "Ding").AddEvent(0.25f, "Say", "half").AddEvent(0.5f, "Count", intParameter: 7);
        var (root, player) = Rig(clip);
        var gauge = root.AddComponent<Gauge>();
        player.Play("slide");
        host.Step(45);                                   // one and a half passes
        // The first pass fires all three events, including the one exactly at the end, before the
        // second pass opens with another "ding". Time stops at 0.25 s of that pass, so no second
        // "n7" follows.
        Assert.Equal(["ding", "half", "n7", "ding", "half"], gauge.Calls);
    }

    [Fact]
    public void Playing_a_clip_stops_the_other_and_waits_for_the_player_end_together()
    {
        var host = new HeadlessHost(Frame);
        var (_, player) = Rig(Slide("a"), Slide("b", 0.25f));
        Task? onlyA = null, anyFirst = null, anySecond = null;
        var start = 0;
        // Queued into Update so that the frame count is read in the same frame that starts the
        // clip.
        host.Loop.Enqueue(FramePoint.Update, () =>
        {
            start = host.World.Clock.FrameCount;
            onlyA = player.PlayAsync("a");
            anyFirst = player.WaitForEnd();
        });
        host.Step(6);
        // Runs in the seventh step, when the clock stands at start + 6 and clip "a" has not
        // reached its end.
        host.Loop.Enqueue(FramePoint.Update, () =>
        {
            player.Play("b");
            anySecond = player.WaitForEnd();
        });
        host.Step();
        Assert.False(player.IsPlayingClip("a"));
        Assert.True(onlyA!.IsCompleted);                 // its clip was stopped
        Assert.False(anyFirst!.IsCompleted);             // the player still plays

        host.RunUntil(() => anySecond!.IsCompleted, 100);
        Assert.True(anyFirst.IsCompleted);
        // Clip "b" lasts 0.25 s, or 15 frames, and starts 6 frames after "a". The player's end
        // therefore comes 21 frames after start, for the waiter taken during "a" as well.
        Assert.Equal(6 + 15, host.World.Clock.FrameCount - start);
    }

    [Fact]
    public void Sampling_a_stopped_state_poses_the_object_without_playing()
    {
        var host = new HeadlessHost(Frame);
        var (root, player) = Rig(Slide());
        player.Play("slide");
        var state = player["slide"]!;
        // With zero speed the state stays at the time set by hand, and Sample applies that pose
        // without a step: 20 × 0.25 = 5.
        state.Speed = 0;
        state.Time = 0.25f;
        player.Sample();
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);
        // Stop rewinds the state's time to 0 but leaves the object where the last sample put it.
        player.Stop();
        host.Step(10);
        Assert.Equal(5f, root.Transform.LocalPosition.X, 3);
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, state.Time);
    }

    [Fact]
    public void The_default_clip_plays_when_the_object_becomes_active_and_copies_animate_themselves()
    {
        var host = new HeadlessHost(Frame);
        var template = new GameObject("chest");
        // Deactivated before the player is added, so the template itself never starts. Activating
        // the copy is what starts its default clip, and the template's X staying at 0 shows that
        // the two do not share a target.
        template.SetActive(false);
        var player = template.AddComponent<Animation>();
        player.Clip = Slide("idle", mode: WrapMode.Loop);

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        host.Step(15);
        Assert.Equal(5f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, template.Transform.LocalPosition.X);
        Assert.True(copy.GetComponent<Animation>()!.IsPlayingClip("idle"));
    }

    /// <summary>
    /// Idle goes to Opening on the Open trigger, and Opening goes to Shown when its clip ends.
    /// Shown leads to Hidden on a bool or to Segment3 when Segment equals 3. The last three states
    /// have no clip.
    /// </summary>
    private static AnimatorController PopupController()
    {
        var c = new AnimatorController { EntryState = "Idle" }
            .AddParameter("Open", AnimatorParameterType.Trigger)
            .AddParameter("Hidden", AnimatorParameterType.Bool)
            .AddParameter("Segment", AnimatorParameterType.Int);
        c.AddState("Idle", new AnimationClip { Name = "idle", WrapMode = WrapMode.Loop }.SetCurve("", "LocalRotation", AnimationCurve.Linear(0, 0, 1, 360)))
            .AddTransition("Opening").When("Open");
        // The state is called Opening but its clip "open"; the animator calls in these tests use
        // state names.
        c.AddState("Opening", Slide("open"))
            .AddTransition("Shown", hasExitTime: true);
        var shown = c.AddState("Shown");
        shown.AddTransition("Hidden").When("Hidden");
        shown.AddTransition("Segment3").When("Segment", AnimatorConditionMode.Equals, 3);
        c.AddState("Hidden");
        c.AddState("Segment3");
        return c;
    }

    [Fact]
    public void A_trigger_moves_to_its_state_whose_end_can_be_awaited_then_exit_time_moves_on()
    {
        var host = new HeadlessHost(Frame);
        var go = new GameObject("popup");
        var animator = go.AddComponent<Animator>();
        var entered = new List<string>();
        var finished = new List<string>();
        // Both handlers are attached before the controller is assigned, because that assignment
        // already enters Idle and the test expects it first in the list.
        animator.StateEntered += entered.Add;
        animator.StateFinished += finished.Add;
        animator.Controller = PopupController();
        Assert.Equal("Idle", animator.CurrentStateName);

        host.Step(10);
        var opened = 0;
        host.Run(async () =>
        {
            animator.SetTrigger("Open");
            var start = host.World.Clock.FrameCount;
            await animator.WaitForStateEnd("Opening");
            opened = host.World.Clock.FrameCount - start;
        });
        Assert.Equal(30, opened);                        // entered at once in this frame's update, 30 frames of 0.5 s
        Assert.Equal(10f, go.Transform.LocalPosition.X, 3);
        Assert.False(animator.GetTrigger("Open"));       // used up by the transition
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(["Idle", "Opening", "Shown"], entered);
        Assert.Contains("Opening", finished);
        Assert.False(animator.WaitForStateEnd("Opening").IsCompleted); // not current: waits for its next entry
    }

    [Theory]
    [InlineData("Hidden", true, 0, "Hidden")]
    [InlineData("Segment", false, 3, "Segment3")]
    [InlineData("Segment", false, 2, "Shown")]
    public void Bool_and_int_conditions_choose_the_transition(string _, bool hidden, int segment, string expected)
    {
        var host = new HeadlessHost(Frame);
        var animator = new GameObject("wheel").AddComponent<Animator>();
        animator.Controller = PopupController();
        // Jumps straight to Shown, so neither the trigger nor the opening clip is needed to reach
        // the transitions under test.
        animator.Play("Shown");
        animator.SetBool("Hidden", hidden);
        animator.SetInteger("Segment", segment);
        host.Step(2);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(expected));
    }

    [Fact]
    public void A_reset_trigger_takes_no_transition_and_unknown_names_are_reported()
    {
        var host = new HeadlessHost(Frame);
        var warnings = new List<string>();
        Action<LogLevel, string, Exception?> log = (level, text, _) => { if (level == LogLevel.Warning) warnings.Add(text); };
        // The test's own world's lines: tests beside it log too.
        host.World.Log.Message += log;
        try
        {
            var animator = new GameObject("popup").AddComponent<Animator>();
            animator.Controller = PopupController();
            animator.SetTrigger("Open");
            animator.ResetTrigger("Open");
            animator.SetTrigger("Nope");
            Assert.False(animator.Play("Nowhere"));
            host.Step(3);
            Assert.Equal("Idle", animator.CurrentStateName);
            // One warning comes from setting the unknown trigger "Nope", the other from playing
            // the unknown state "Nowhere". Resetting a known trigger adds none.
            Assert.Equal(2, warnings.Count);
        }
        finally { host.World.Log.Message -= log; }
    }

    /// <summary>The document form that stores fields only, the way content files hold objects.</summary>
    private sealed class FieldsOnly : Newtonsoft.Json.Serialization.DefaultContractResolver
    {
        /// <summary>
        /// Replaces the default choice of public members with instance fields of any visibility.
        /// Auto-property backing fields have '&lt;' in their names and are dropped, so state held
        /// only in an auto-property is lost in this form. Reflection also leaves out private fields
        /// declared in base classes.
        /// </summary>
        protected override List<System.Reflection.MemberInfo> GetSerializableMembers(Type type) =>
            type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
                .Where(f => !f.Name.Contains('<') && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsDefined(typeof(JsonIgnoreAttribute), false))
                .Cast<System.Reflection.MemberInfo>().ToList();

        protected override Newtonsoft.Json.Serialization.JsonProperty CreateProperty(System.Reflection.MemberInfo member, MemberSerialization memberSerialization)
        {
            var p = base.CreateProperty(member, memberSerialization);
            // Json.NET marks a private field without a Json attribute as neither readable nor
            // writable, so both flags are forced; otherwise such fields would be skipped in each
            // direction.
            p.Readable = p.Writable = true;
            return p;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Controllers_and_clips_survive_a_trip_through_a_content_document(bool fieldsOnly)
    {
        var host = new HeadlessHost(Frame);
        var settings = new JsonSerializerSettings { ContractResolver = fieldsOnly ? new FieldsOnly() : new Newtonsoft.Json.Serialization.DefaultContractResolver() };
        var original = PopupController();
        original.FindState("Opening")!.Clip!.Length = 1f;  // longer than its keys: holds the end for half the clip
        var json = JsonConvert.SerializeObject(original, settings);
        // Both forms must write the length under this same key, whichever kind of member supplies
        // it.
        Assert.Contains("\"Length\":1.0", json);
        var controller = JsonConvert.DeserializeObject<AnimatorController>(json, settings)!;

        var go = new GameObject("popup");
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        // Triggers by hash instead of by name, so the restored parameters must be found that way
        // too.
        animator.SetTrigger(Animator.StringToHash("Open"));
        // The first frame enters Opening at time 0 and the other 15 advance it to 0.25 s. X is
        // then 5 by the keys, while normalized time is 0.25 of the 1 s length; had the length been
        // lost in the trip, it would read 0.5.
        host.Step(16);
        Assert.Equal("Opening", animator.CurrentStateName);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 3);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo().NormalizedTime, 3);
    }
}
