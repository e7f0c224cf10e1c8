/*
 * Checks the order of component callbacks within a frame, and how activation, destruction,
 * component lookup and reparenting behave. Most of the evidence is the text log that Recorder
 * components write, which tests replace with a new list before reading it; a Counter stands in
 * where the callbacks must not allocate. Frames advance only when a test steps its HeadlessHost,
 * so what is logged before a step came directly from the calls made.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : ScriptBehaviour
    {
        /// <summary>
        /// Static, so that all recorders write to one list and the order between objects shows. Id
        /// is read when a callback runs, so entries made before it is set have an empty prefix.
        /// </summary>
        public static List<string> Log = new();
        public string Id = "";
        protected override void Awake() => Log.Add(Id + ":Awake");
        protected override void OnEnable() => Log.Add(Id + ":OnEnable");
        protected override void Start() => Log.Add(Id + ":Start");
        protected override void Update() => Log.Add(Id + ":Update");
        protected override void LateUpdate() => Log.Add(Id + ":LateUpdate");
        protected override void FixedUpdate() => Log.Add(Id + ":FixedUpdate");
        protected override void OnDisable() => Log.Add(Id + ":OnDisable");
        protected override void OnDestroy() => Log.Add(Id + ":OnDestroy");
    }

    [Fact]
    public void Callbacks_and_frame_points_run_in_frame_order()
    {
        // With frames of this length the single step below holds exactly one fixed update, which
        // the expected list relies on.
        var host = new HeadlessHost(frameSeconds: 0.02f);
        Recorder.Log = new();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        r.Id = "a";
        // Awake and OnEnable ran inside AddComponent, before the id was set.
        Assert.Equal([":Awake", ":OnEnable"], Recorder.Log);
        Recorder.Log.Clear();

        // Each frame point logs its own name, so the component callbacks can be placed between the
        // points of the loop.
        foreach (var point in Enum.GetValues<FramePoint>())
            host.Loop.Enqueue(point, () => Recorder.Log.Add(point.ToString()));
        host.Step();

        // Work queued at a point runs before the component callbacks of that point. Start comes
        // ahead of the first FixedUpdate, not just ahead of Update.
        Assert.Equal(
        [
            "TimeUpdate", "LastTimeUpdate", "Initialization", "LastInitialization", "EarlyUpdate", "LastEarlyUpdate",
            "FixedUpdate", "a:Start", "a:FixedUpdate", "LastFixedUpdate", "PreUpdate", "LastPreUpdate",
            "Update", "a:Update", "LastUpdate", "PreLateUpdate", "a:LateUpdate", "LastPreLateUpdate",
            "PostLateUpdate", "LastPostLateUpdate",
        ], Recorder.Log);
    }

    [Fact]
    public void Inactive_objects_wake_on_activation_and_disable_when_parent_deactivates()
    {
        new HeadlessHost();
        Recorder.Log = new();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.SetActive(false);
        child.Transform.SetParent(parent.Transform);
        // The object is inactive, so adding the component wakes nothing, and the id is in place by
        // the time Awake logs it.
        child.AddComponent<Recorder>().Id = "c";
        Assert.Empty(Recorder.Log);

        child.SetActive(true);
        Assert.Equal(["c:Awake", "c:OnEnable"], Recorder.Log);

        Recorder.Log.Clear();
        // Only the parent's own flag changes: the child stays active in itself but not in the
        // hierarchy, which is enough to disable its components.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["c:OnDisable"], Recorder.Log);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_the_object_is_missing()
    {
        var host = new HeadlessHost();
        Recorder.Log = new();
        var go = new GameObject("doomed");
        var r = go.AddComponent<Recorder>();
        r.Id = "d";
        // Uses up the first frame, so that Start does not appear among the entries checked later.
        host.Step();
        Recorder.Log.Clear();

        // The object is only marked here. It still gets Update and LateUpdate in the next step,
        // and OnDisable and OnDestroy follow them.
        EngineObject.Destroy(go);
        Assert.True(go != null);
        host.Step();

        Assert.True(go == null);
        Assert.True(r == null);
        // Whether a fixed update falls within this step depends on the frame length, so those
        // entries are left out of the comparison.
        Assert.Equal(["d:Update", "d:LateUpdate", "d:OnDisable", "d:OnDestroy"], Recorder.Log.Where(e => e != "d:FixedUpdate"));
        Assert.True(go!.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Components_are_found_by_exact_type_base_and_interface_in_children_including_inactive_in_order()
    {
        new HeadlessHost();
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var b = new GameObject("b"); b.Transform.SetParent(root.Transform); b.SetActive(false);
        var a1 = new GameObject("a1"); a1.Transform.SetParent(a.Transform);
        var ra = a.AddComponent<Recorder>();
        var rb = b.AddComponent<Recorder>();
        var ra1 = a1.AddComponent<Recorder>();

        Assert.Equal([ra, ra1], root.GetComponentsInChildren<Recorder>());
        // The order is depth first, not the order of adding: ra1 was added last but comes before
        // rb, because a1 lies under a. The call above skips rb since b is inactive.
        Assert.Equal([ra, ra1, rb], root.GetComponentsInChildren<Behaviour>(includeInactive: true));
        // The search upwards begins at the object itself; bare, which has no component of its own,
        // gets its parent's.
        Assert.Same(ra1, a1.GetComponentInParent<ScriptBehaviour>());
        var bare = new GameObject("bare"); bare.Transform.SetParent(a1.Transform);
        Assert.Same(ra1, bare.GetComponentInParent<Recorder>());
        Assert.Same(ra1, a1.GetComponent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
    }

    [Fact]
    public void Reparenting_keeps_world_position_or_local_values()
    {
        new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector2(10, 0);
        parent.Transform.LocalScale = new Vector2(2, 2);
        var child = new GameObject("c");
        child.Transform.Position = new Vector2(12, 4);

        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(new Vector2(12, 4), child.Transform.Position);
        // The local value is worked out to keep the world position: (12 - 10) / 2 = 1 and (4 - 0)
        // / 2 = 2.
        Assert.Equal(new Vector2(1, 2), child.Transform.LocalPosition);

        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector2(1, 1);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local (1, 1) is kept and the world position follows from the parent: 10 + 1 * 2
        // = 12 and 0 + 1 * 2 = 2.
        Assert.Equal(new Vector2(12, 2), other.Transform.Position);
        Assert.Equal(1, other.Transform.SiblingIndex);
        other.Transform.SetAsFirstSibling();
        Assert.Same(other.Transform, parent.Transform.GetChild(0));
    }

    private sealed class Counter : ScriptBehaviour
    {
        public int Enables, Disables, Starts;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
        protected override void Start() => Starts++;
    }

    // A cascade shows and hides pooled candies, sounds and effects every few frames: their callbacks must run
    // without garbage.
    [Fact]
    public void An_object_shown_and_hidden_again_runs_its_callbacks_and_allocates_nothing()
    {
        var host = new HeadlessHost();
        var go = new GameObject("pooled");
        var counters = new[] { go.AddComponent<Counter>(), go.AddComponent<Counter>(), go.AddComponent<Counter>() };
        host.Step();
        // Warm-up rounds, so that one-time allocations are over before the measurement starts.
        for (var i = 0; i < 3; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
            host.Step();
        }
        // Counts this thread's allocations alone. The difference is taken before the assertions,
        // which allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Enables are 1 from AddComponent, 3 from the warm-up and 10 measured; disables are 3 +
        // 10. Start ran once, in the first step, and enabling again does not repeat it.
        Assert.All(counters, c => Assert.Equal((14, 13, 1), (c.Enables, c.Disables, c.Starts)));
        Assert.Equal(0, bytes);
    }
}
