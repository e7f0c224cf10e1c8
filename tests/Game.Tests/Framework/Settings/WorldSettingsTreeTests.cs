using Brimvale.Engine;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>
/// The settings tree is its world's: two worlds in one process each load theirs from their own store, read their
/// own from the other world's frame too, and unload without touching the other's.
/// </summary>
public class WorldSettingsTreeTests
{
    // The items of the tree's root, looked up in its locator as game code does.
    private static string[] Items(SettingsTree tree) =>
        tree.Get<TestNested>() is not null && tree.Root is TestManager { Items: { } items } ? [.. items.GetSettings().Select(s => s.GetName)] : [];

    [Fact]
    public void Two_worlds_stepped_in_turns_read_their_own_trees_and_unloading_one_leaves_the_other_loaded()
    {
        using var firstFolder = TreeFolder.Standard("A");
        using var secondFolder = TreeFolder.Standard("B", "C");
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        var before = World.Current;
        BaseSettingsManager.Of(first).Store = new JsonSettingsStore(firstFolder.Dir, firstFolder.Registry);
        BaseSettingsManager.Of(second).Store = new JsonSettingsStore(secondFolder.Dir, secondFolder.Registry);
        var seen = new List<string>();
        // Each world's frame reads both trees, its own and the other's, through the world that owns them.
        void Watch(HeadlessHost host) => host.Loop.AddSystem(FramePoint.Update, () =>
            seen.Add($"{(host.World == first ? "a" : "b")}: {string.Join(",", Items(BaseSettingsManager.Of(first)))} | {string.Join(",", Items(BaseSettingsManager.Of(second)))}"));
        Watch(a);
        Watch(b);
        a.Loop.Enqueue(FramePoint.Update, () => BaseSettingsManager.Of(first).Load(0));
        a.Step();
        b.Loop.Enqueue(FramePoint.Update, () => BaseSettingsManager.Of(second).Load(0));
        b.Step();
        a.Step();
        var firstRoot = BaseSettingsManager.Of(first).Root;
        var secondRoot = BaseSettingsManager.Of(second).Root;
        // The first world lets go of its tree in its frame; the second's stays loaded and alive.
        a.Loop.Enqueue(FramePoint.Update, () => BaseSettingsManager.Of(first).Unload());
        a.Step();
        b.Step();

        Assert.Equal(
        [
            "a: A | ",
            "b: A | B,C",
            "a: A | B,C",
            "a:  | B,C",
            "b:  | B,C",
        ], seen);
        Assert.NotNull(firstRoot);
        Assert.False(firstRoot.IsAlive);
        Assert.True(secondRoot is { IsAlive: true });
        Assert.All(((TestManager)secondRoot).Items!.GetSettings(), item => Assert.True(SettingsAsset.IsAlive(item)));
        Assert.True(BaseSettingsManager.Of(second).IsReady());
        Assert.False(BaseSettingsManager.Of(first).IsReady());
        // Neither world's load was the current world's tree.
        Assert.Same(before, World.Current);
        Assert.Null(BaseSettingsManager.Of(before).Root);
    }
}

/// <summary>The program's start reads its tree ahead for its own world; a tree another world holds is none of its business.</summary>
public class WorldSettingsStartTests(Brimvale.Game.Tests.Framework.GameLoop.DamagedFilesFixture corpus) : IClassFixture<Brimvale.Game.Tests.Framework.GameLoop.DamagedFilesFixture>
{
    [Fact]
    public void The_start_plays_on_the_tree_it_read_ahead_while_another_world_keeps_its_own_loaded()
    {
        using var folder = TreeFolder.Standard("A");
        using var other = new World();
        var tree = BaseSettingsManager.Of(other);
        tree.Store = new JsonSettingsStore(folder.Dir, folder.Registry);
        var root = (TestManager)tree.Load(0)!;

        var run = corpus.Run(corpus.NewDataFolder(), TimeSpan.FromMinutes(1));

        Assert.True(run.Finished, "the start did not end: " + run.Errors);
        Assert.Equal((0, ""), (run.ExitCode, run.Errors));
        // The start read, played on and let go of its own tree: the other world's is as it was.
        Assert.Same(root, tree.Root);
        Assert.Equal(["A"], root.Items!.GetSettings().Select(s => s.GetName));
        Assert.All(root.Items.GetSettings(), item => Assert.True(SettingsAsset.IsAlive(item)));
        Assert.NotNull(tree.Get<TestNested>());
    }
}
