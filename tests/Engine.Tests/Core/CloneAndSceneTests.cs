/*
 * Checks cloning of object trees and the loading and unloading of scenes. A test creates a
 * HeadlessHost first and then reaches the engine through World.Current. A load or unload moves
 * forward as the host steps frames, so the tests wait for the operation's IsDone before looking at
 * the result.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Core;

public class CloneAndSceneTests
{
    [Serializable]
    public sealed class Slot
    {
        public string Label = "";
        public GameObject? Target;
    }

    /// <summary>
    /// Its fields cover the cases a clone must tell apart: references into the copied tree, one out
    /// of it, a list, a nested object and a private value.
    /// </summary>
    private sealed class Holder : ScriptBehaviour
    {
        public GameObject? Inside;
        public Holder? Peer;
        public GameObject? Outside;
        public List<Transform> Marks = new();
        public Slot Slot = new();
        private int m_Count;
        public int Count { get => m_Count; set => m_Count = value; }
        public bool AwokeWithPeer;
        /// <summary>
        /// The template's Awake ran inside AddComponent, before Peer was assigned, and stored
        /// false, so a true on the copy comes from the copy's own Awake.
        /// </summary>
        protected override void Awake() => AwokeWithPeer = Peer is not null;
    }

    [Fact]
    public void Instantiate_copies_fields_and_remaps_references_inside_the_tree()
    {
        new HeadlessHost();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        var child = new GameObject("child");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector2(3, 4);
        var h = template.AddComponent<Holder>();
        var peer = child.AddComponent<Holder>();
        h.Inside = child;
        h.Peer = peer;
        h.Outside = outside;
        h.Marks.Add(child.Transform);
        h.Slot = new Slot { Label = "x", Target = child };
        h.Count = 7;

        // Given a component, this clones the whole object with its children and returns the
        // matching component on the copy.
        var copy = EngineObject.Instantiate(h);

        Assert.NotSame(h, copy);
        var copiedChild = copy.Transform.GetChild(0).GameObject;
        Assert.Same(copiedChild, copy.Inside);
        Assert.Same(copiedChild.GetComponent<Holder>(), copy.Peer);
        Assert.Same(outside, copy.Outside);
        Assert.Same(copiedChild.Transform, copy.Marks[0]);
        // The list and the slot must be new objects; shared ones would let a change to the copy
        // alter the template.
        Assert.NotSame(h.Marks, copy.Marks);
        Assert.NotSame(h.Slot, copy.Slot);
        Assert.Same(copiedChild, copy.Slot.Target);
        Assert.Equal(7, copy.Count);
        Assert.Equal(new Vector2(3, 4), copiedChild.Transform.LocalPosition);
        Assert.True(copy.AwokeWithPeer, "Awake runs after fields are set");
        Assert.Equal("template(Clone)", copy.Name);
    }

    [Fact]
    public void Single_load_replaces_open_scenes_but_keeps_persistent_objects()
    {
        var host = new HeadlessHost();
        World.Current.Scenes.RegisterBuilder("A", _ => new GameObject("inA"));
        World.Current.Scenes.RegisterBuilder("B", _ => new GameObject("inB"));
        var loaded = new List<string>();
        World.Current.Scenes.SceneLoaded += (s, _) => loaded.Add(s.Name);

        var a = World.Current.Scenes.LoadSceneAsync("A");
        host.RunUntil(() => a.IsDone, 10);
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find(World.Current, "inA");
        Assert.NotNull(inA);

        var b = World.Current.Scenes.LoadSceneAsync("B");
        // Progress stays at zero until the host steps, and one frame brings it to half, so a load
        // spans more than one frame.
        Assert.Equal(0, b.Progress);
        host.Step();
        Assert.Equal(0.5f, b.Progress);
        host.RunUntil(() => b.IsDone, 10);

        Assert.Equal(["A", "B"], loaded);
        // The local still holds the reference found non-null above, so this is the engine's own
        // equality, which treats a destroyed object as null.
        Assert.True(inA == null);
        Assert.True(kept != null);
        Assert.Equal("B", World.Current.Scenes.ActiveScene!.Name);
        Assert.Equal(["B"], World.Current.Scenes.LoadedScenes.Select(s => s.Name));
        // Objects kept across loads are still found by name.
        Assert.Same(kept, GameObject.Find(World.Current, "kept"));
    }

    [Fact]
    public void Additive_load_keeps_the_active_scene_and_unload_removes_only_its_objects()
    {
        var host = new HeadlessHost();
        World.Current.Scenes.RegisterBuilder("Main", _ => new GameObject("m"));
        World.Current.Scenes.RegisterBuilder("Extra", _ => new GameObject("e"));
        // The condition itself starts the load and is true at once, because a var pattern matches
        // anything; the three steps after it let the load finish.
        host.RunUntil(() => World.Current.Scenes.LoadSceneAsync("Main") is var op && true, 1);
        host.Step(3);
        var extra = World.Current.Scenes.LoadSceneAsync("Extra", LoadSceneMode.Additive);
        host.RunUntil(() => extra.IsDone, 10);
        Assert.Equal("Main", World.Current.Scenes.ActiveScene!.Name);
        Assert.Equal(2, World.Current.Scenes.SceneCount);

        var unload = World.Current.Scenes.UnloadSceneAsync(extra.Scene!);
        host.RunUntil(() => unload.IsDone, 10);
        Assert.Null(GameObject.Find(World.Current, "e"));
        Assert.NotNull(GameObject.Find(World.Current, "m"));
    }

    [Fact]
    public void Loading_an_unknown_scene_finishes_with_an_error_naming_it()
    {
        var host = new HeadlessHost();
        // The switch is static and outlives the test, so the finally block turns it back on even
        // when an assertion throws.
        EngineLog.WriteToConsole = false;
        try
        {
            var op = World.Current.Scenes.LoadSceneAsync("Nowhere");
            // A failed load reaches IsDone too, with its exception kept in Error instead of thrown
            // to the caller.
            host.RunUntil(() => op.IsDone, 10);
            Assert.Contains("Nowhere", op.Error!.Message);
        }
        finally { EngineLog.WriteToConsole = true; }
    }
}
