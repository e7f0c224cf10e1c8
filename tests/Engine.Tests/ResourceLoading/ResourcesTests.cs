/*
 * Checks the asset registry of a world: loading by path and type, counted references, scenes and
 * the separation between worlds. Each test writes files into a temporary content folder, loads
 * them and, for asynchronous loads, steps the headless host until the handle is done. A counting
 * loader for a small asset type of its own shows how often files are really read and assets freed.
 * Loads by path stay in the registry, whereas loads through an AssetReference are counted per
 * world and freed with the last release.
 */
using Brimvale.Engine.Tests.Content;
using static Brimvale.Tests.WorldFrames;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine.Tests.ResourceLoading;


public class ResourcesTests
{
    /// <summary>An asset kind with a loader that counts what it was asked to do.</summary>
    public interface IBlobLike { string Text { get; } }

    public sealed class Blob(string text) : IBlobLike
    {
        public string Text { get; } = text;
    }

    /// <summary>
    /// Its two counters are the evidence for sharing and freeing: a cached answer leaves Loads
    /// alone, and a release that other holders outlive leaves Unloads alone.
    /// </summary>
    private sealed class BlobLoader : IAssetLoader
    {
        public int Loads, Unloads;
        public Type AssetType => typeof(Blob);
        public IReadOnlyList<string> Extensions { get; } = [".blob"];
        /// <summary>
        /// Counts before reading, so an attempt whose read throws is counted as well.
        /// </summary>
        public object Load(string file, World world) { Loads++; return new Blob(File.ReadAllText(file)); }
        public void Unload(object asset) => Unloads++;
    }

    /// <summary>
    /// xunit creates a new instance of the class for each test, so the counters start at zero every
    /// time.
    /// </summary>
    private readonly BlobLoader m_Loader = new();

    public ResourcesTests()
    {
        // Loaders are registered for the whole process and not per world. This runs before each
        // test, so that blobs go through this test's own loader and its counters.
        ContentFixtures.Register();
        AssetLoaders.Register(m_Loader);
    }

    /// <summary>
    /// The types cover text, JSON, prefabs, a component taken from a prefab and the custom blob.
    /// For each of them absence must be a plain null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(JToken))]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(Marker))]
    [InlineData(typeof(Blob))]
    public void Load_of_an_absent_asset_gives_null(Type type)
    {
        using var content = new TempContent();
        var world = content.World;
        // Creates the folder, so that it is the file alone that is missing.
        content.Write("other/thing.txt", "x");

        Assert.Null(world.Assets.Load("other/missing", type));
        Assert.False(world.Assets.Exists<string>("other/missing"));
    }

    [Fact]
    public void Text_and_json_load_by_path_with_or_without_extension_and_are_shared()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("levels/w1/3.json", "{'moves': 20}");

        var text = world.Assets.Load<string>("levels/w1/3");
        // The fixture content is written with single quotes, yet the loaded text has double ones.
        Assert.Equal("{\"moves\": 20}", text);
        // The path with its extension must lead to the same cached string, not to an equal copy.
        Assert.Same(text, world.Assets.Load<string>("levels/w1/3.json"));
        var json = world.Assets.Load<JObject>("levels/w1/3")!;
        Assert.Equal(20, (int)json["moves"]!);
        // Backslashes count as folder separators, and asking for the base type JToken must find
        // the JObject cached above.
        Assert.Same(json, world.Assets.Load<JToken>("levels\\w1\\3"));
    }

    [Fact]
    public void An_interface_typed_load_uses_the_one_loader_whose_assets_implement_it()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("fonts/title.blob", "serif");

        // No loader is registered for the interface itself, so the lookup has to find one whose
        // asset type implements it, which here is the blob loader.
        var loaded = world.Assets.Load("fonts/title", typeof(IBlobLike));

        Assert.Equal("serif", Assert.IsType<Blob>(loaded).Text);
        // With no loader whose assets implement the interface, the lookup gives null instead of
        // throwing.
        Assert.Null(AssetLoaders.For(typeof(IDisposable)));
    }

    /// <summary>
    /// The cases are a climb out of the folder, a rooted path, a climb hidden behind a valid first
    /// folder, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("levels/../../secret")]
    [InlineData("")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        using var content = new TempContent();
        var world = content.World;
        File.WriteAllText(Path.Combine(content.Root, "secret.txt"), "no");

        // A missing asset loads as null, but a path of these kinds must throw, so that callers can
        // tell the two apart.
        Assert.Throws<ArgumentException>(() => world.Assets.Load<string>(path));
    }

    [Fact]
    public void A_malformed_json_asset_names_its_file()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("game_configuration.json", "{'lives': }");

        var e = Assert.Throws<ContentException>(() => world.Assets.Load<JToken>("game_configuration"));
        // The path was given without an extension, and the error names the file that was actually
        // read.
        Assert.Equal("game_configuration.json", e.File);
    }

    [Fact]
    public void A_type_without_a_loader_loads_as_nothing_and_says_so()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("a.txt", "x");
        var errors = new List<string>();
        // The test's own world's lines: tests beside it log too.
        world.Log.Message += Listen;
        // Version has no loader although a file named a.txt exists, so the type decides here and
        // the file makes no difference.
        try { Assert.Null(world.Assets.Load<Version>("a")); }
        finally { world.Log.Message -= Listen; }
        Assert.Contains(errors, m => m.Contains("No asset loader") && m.Contains("Version"));

        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Error) errors.Add(message); }
    }

    [Fact]
    public void References_to_one_asset_share_one_load_and_free_it_when_the_last_lets_go()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("icons/coin.blob", "coin");
        // The two references spell the path with and without the extension, and both must come
        // down to the same asset.
        var first = new AssetReferenceT<Blob>("icons/coin");
        var second = new AssetReferenceT<Blob>("icons/coin.blob");

        var a = first.LoadAssetAsync(world);
        var b = second.LoadAssetAsync(world);
        // Starting a load finishes nothing by itself; the handles complete when the host steps.
        Assert.False(a.IsDone || b.IsDone);
        content.Host.Step();

        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(AssetLoadStatus.Succeeded, a.Status);
        Assert.Same(first.Asset(world), second.Asset(world));
        Assert.Equal(1, m_Loader.Loads);
        // The file was read once, but each reference counts as a holder of its own.
        Assert.Equal(2, world.Assets.HoldersOf(first.Asset(world)!));

        var asset = first.Asset(world)!;
        first.ReleaseAsset(world);
        // Releasing again, through the reference or through its old handle, must change nothing.
        // Were each call counted, three releases would use up the second reference's hold and free
        // an asset still in use.
        first.ReleaseAsset(world);
        a.Release();
        Assert.False(first.IsValid(world));
        Assert.Equal(1, world.Assets.HoldersOf(asset));
        Assert.Equal(0, m_Loader.Unloads);
        Assert.Same(asset, second.Asset(world));

        // This is the last hold, so the count falls from 1 to 0 and the loader is asked to unload
        // exactly once.
        second.ReleaseAsset(world);
        Assert.Equal(1, m_Loader.Unloads);
        Assert.Equal(0, world.Assets.HoldersOf(asset));

        // After the last release the next load reads the file again.
        first.LoadAssetAsync(world);
        content.Host.Step();
        Assert.Equal(2, m_Loader.Loads);
        Assert.NotSame(asset, first.Asset(world));
    }

    [Fact]
    public void A_load_of_an_asset_already_loaded_completes_at_once()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("icons/coin.blob", "coin");
        var held = new AssetReference("icons/coin");
        held.LoadAssetAsync<Blob>(world);
        // Completes the first load, so the asset is already there when the second reference asks.
        content.Host.Step();

        var again = new AssetReference("icons/coin").LoadAssetAsync<Blob>(world);

        // No step lies between the request and this check, so callers can use the result in the
        // same frame.
        Assert.True(again.IsDone);
        Assert.Same(held.Asset(world), again.Result);
    }

    [Fact]
    public void Assets_loaded_by_path_are_never_freed_by_counted_releases_nor_by_unloading_unused_assets()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("icons/coin.blob", "coin");
        // Loading by path keeps the asset in the registry without counting a holder, and that
        // outranks the counted reference taken next.
        var byPath = world.Assets.Load<Blob>("icons/coin")!;
        var reference = new AssetReference("icons/coin");
        reference.LoadAssetAsync<Blob>(world);
        Assert.True(reference.OperationHandle(world)!.IsDone);
        // This ends the only counted hold, yet the asset must survive it and the sweep for unused
        // assets that follows.
        reference.ReleaseAsset(world);

        var unload = world.Assets.UnloadUnused();

        Assert.True(unload.IsDone);
        Assert.Equal(0, m_Loader.Unloads);
        Assert.Same(byPath, world.Assets.Load<Blob>("icons/coin"));
        // Still one read after two loads by path and one by reference, so nothing was dropped and
        // read again.
        Assert.Equal(1, m_Loader.Loads);
        Assert.Equal("icons/coin", world.Assets.PathOf(byPath));
    }

    [Fact]
    public void A_failed_load_is_done_with_no_asset_and_stays_held_until_released()
    {
        using var content = new TempContent();
        var world = content.World;
        var reference = new AssetReference("icons/none");
        var handle = reference.LoadAssetAsync<Blob>(world);
        content.Host.Step();

        Assert.True(handle.IsDone);
        Assert.Equal(AssetLoadStatus.Failed, handle.Status);
        Assert.Null(reference.Asset(world));
        // Valid means that the reference still holds a load, not that the load succeeded.
        Assert.True(reference.IsValid(world));
        // A reference holds one load at a time in a world, so even a failed one must be released
        // before the next may start.
        Assert.Throws<InvalidOperationException>(() => reference.LoadAssetAsync<Blob>(world));

        reference.ReleaseAsset(world);
        Assert.False(reference.IsValid(world));

        // A reference that names nothing fails the same way rather than throwing at the caller.
        var empty = new AssetReference().LoadAssetAsync<Blob>(world);
        content.Host.Step();
        Assert.Equal(AssetLoadStatus.Failed, empty.Status);
    }

    [Fact]
    public void A_component_load_takes_it_from_the_prefab()
    {
        using var content = new TempContent();
        var world = content.World;
        // The prefab's only component is the one asked for, with its field set to 4 so that the
        // right instance can be recognised.
        content.Write("prefabs/Coin.json", "{'objects':[{'name':'Coin','components':[{'type':'Marker','fields':{'Value':4}}]}]}");
        var reference = new AssetReference("prefabs/Coin");

        var handle = reference.LoadAssetAsync<Marker>(world);
        // The predicate ends the stepping early, and the number is the limit on steps, so a load
        // that never completes fails the test instead of hanging it.
        content.Host.RunUntil(() => handle.IsDone, 3);

        Assert.Equal(4, ((Marker)reference.Asset(world)!).Value);
        // The component belongs to the shared template itself and not to a copy, so changing it
        // would change what the registry hands out.
        Assert.Same(world.Assets.Load<GameObject>("prefabs/Coin"), ((Marker)handle.Result!).GameObject);
    }

    [Fact]
    public void A_scene_loads_by_reference_held_back_until_activated_and_unloads_with_its_handle()
    {
        using var content = new TempContent();
        var world = content.World;
        content.Write("scenes/Map.json", "{'objects':[{'name':'MapRoot'}]}");
        // A second scene that must still be there at the end, when Map is unloaded.
        world.Scenes.CreateScene("Home");
        var reference = new AssetReference("scenes/Map");

        // With activation held back the handle completes once the scene is ready, but the world
        // must not list it until ActivateAsync has run.
        var load = reference.LoadSceneAsync(world, LoadSceneMode.Additive, activateOnLoad: false, priority: 100);
        content.Host.RunUntil(() => load.IsDone, 10);
        Assert.Null(world.Scenes.GetSceneByName("Map"));

        var instance = (SceneInstance)load.Result!;
        var activation = instance.ActivateAsync();
        content.Host.RunUntil(() => activation.IsDone, 10);
        Assert.Equal("MapRoot", instance.Scene!.RootObjects.Single().Name);
        Assert.True(instance.Scene.IsLoaded);

        // Unloading with autoReleaseHandle also ends the reference's hold, which is why it is no
        // longer valid afterwards.
        var unload = world.Assets.UnloadSceneAsync(instance, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, autoReleaseHandle: true);
        content.Host.RunUntil(() => unload.IsDone, 10);
        Assert.Null(world.Scenes.GetSceneByName("Map"));
        Assert.False(reference.IsValid(world));
        // Releasing once more after the automatic release must be harmless.
        reference.ReleaseAsset(world);
        Assert.NotNull(world.Scenes.GetSceneByName("Home"));
    }

    [Fact]
    public void Two_worlds_load_their_own_assets_and_one_reference_holds_and_releases_a_load_in_each()
    {
        using var content = new TempContent();
        content.Write("icons/coin.blob", "coin");
        using World first = new() { ContentPath = content.ContentPath }, second = new() { ContentPath = content.ContentPath };
        // Each world has its own host, and a load completes only when the host of its own world
        // steps. In runs a function as if from the frame of the given host's world.
        HeadlessHost a = new(first), b = new(second);
        // One reference for both, as the process's settings hold it.
        var coin = new AssetReferenceT<Blob>("icons/coin");

        // Each world asks for the other's load from its own frame: the load is the named world's.
        var inFirst = In(b, () => coin.LoadAssetAsync(first));
        // Steps the world that asked, which must not complete the load because it belongs to the
        // first world.
        b.Step(2);
        Assert.False(inFirst.IsDone);
        a.Step();
        Assert.True(inFirst.IsDone);
        var inSecond = In(a, () => coin.LoadAssetAsync(second));
        a.Step(2);
        Assert.False(inSecond.IsDone);
        b.Step();
        Assert.True(inSecond.IsDone);

        var (mine, theirs) = (coin.Asset(first)!, coin.Asset(second)!);
        Assert.NotSame(mine, theirs);
        // The loader is shared by the process, so it counts one read for each world.
        Assert.Equal(2, m_Loader.Loads);
        // Each registry counts only holders of its own asset and answers 0 for an asset of the
        // other world.
        Assert.Equal((1, 0), (first.Assets.HoldersOf(mine), first.Assets.HoldersOf(theirs)));
        Assert.Equal((1, 0), (second.Assets.HoldersOf(theirs), second.Assets.HoldersOf(mine)));

        // Let go in the first world, from the second's frame: the second world's load and asset stay.
        In(b, () => { coin.ReleaseAsset(first); return 0; });
        Assert.False(coin.IsValid(first));
        // One unload only: the first world's asset was freed, and the second world's hold on the
        // same path is not touched.
        Assert.Equal(1, m_Loader.Unloads);
        Assert.True(coin.IsValid(second));
        Assert.Same(theirs, coin.Asset(second));
        Assert.Equal(1, second.Assets.HoldersOf(theirs));

        // The first world loads afresh while the second still holds its own.
        In(b, () => coin.LoadAssetAsync(first));
        a.Step();
        // The earlier asset was freed with its last hold, so the same reference now yields a new
        // object here and the old one in the second world.
        Assert.NotSame(mine, coin.Asset(first));
        Assert.Same(theirs, coin.Asset(second));
    }

    [Fact]
    public void A_world_loads_from_its_own_content_folder_whichever_worlds_frame_asks()
    {
        using var content = new TempContent();
        content.Write("one/note.txt", "first");
        content.Write("two/note.txt", "second");
        content.Write("two/scenes/Map.json", "{'objects':[{'name':'MapRoot'}]}");
        using World first = new() { ContentPath = Path.Combine(content.ContentPath, "one") };
        using World second = new() { ContentPath = Path.Combine(content.ContentPath, "two") };
        // The two worlds have different folders below the same content root, so the text that
        // comes back shows which folder was searched.
        HeadlessHost a = new(first), b = new(second);

        // Asked from the second world's frame, so using the current world's folder by mistake
        // would return "second".
        Assert.Equal(("first", true), In(b, () => (first.Assets.Load<string>("note"), first.Assets.Exists<string>("note"))));
        Assert.Equal("second", In(a, () => second.Assets.Load<string>("note")));
        // A scene by reference is found in the asking world's folder too.
        var missing = In(b, () => first.Assets.LoadSceneAsync("scenes/Map", LoadSceneMode.Additive));
        // Only the second folder has the scene, so the same path fails in the first world and
        // succeeds in the second.
        var found = In(a, () => second.Assets.LoadSceneAsync("scenes/Map", LoadSceneMode.Additive));
        a.RunUntil(() => missing.IsDone, 10);
        b.RunUntil(() => found.IsDone, 10);
        Assert.Equal((AssetLoadStatus.Failed, AssetLoadStatus.Succeeded), (missing.Status, found.Status));
    }

    [Fact]
    public void A_template_is_built_cached_and_copied_in_the_world_that_loads_it_whichever_worlds_frame_asks()
    {
        using var content = new TempContent();
        content.Write("prefabs/Coin.json", "{'objects':[{'name':'Coin','components':[{'type':'Marker','fields':{'Value':4}}]}]}");
        using World first = new() { ContentPath = content.ContentPath }, second = new() { ContentPath = content.ContentPath };
        HeadlessHost a = new(first), b = new(second);

        var template = In(b, () => first.Assets.Load<GameObject>("prefabs/Coin")!);
        // The copy is made in the frame of the second world, but it must join the world of its
        // template.
        var copy = In(b, () => EngineObject.Instantiate(template));

        Assert.Same(first, template.World);
        Assert.Same(template, first.Assets.Load<GameObject>("prefabs/Coin"));
        Assert.Equal("prefabs/Coin", first.Assets.PathOf(template));
        // The second registry has not loaded this object, so it knows no path for it.
        Assert.Null(second.Assets.PathOf(template));
        Assert.Same(first, copy.World);
        // The same path in the second world builds a template of its own, so templates are cached
        // per world.
        Assert.NotSame(template, In(a, () => second.Assets.Load<GameObject>("prefabs/Coin")));
    }

    /// <summary>
    /// Adds nothing to the base class; it is there to show that reading settings creates the
    /// declared type of a property.
    /// </summary>
    public sealed class IconReference : AssetReference { }

    public sealed class ShopSettings
    {
        public IconReference? Icon;
        public AssetReference? Banner;
    }

    [Fact]
    public void Settings_files_store_an_asset_reference_as_its_path()
    {
        // Reading accepts two forms, a bare path and an object with an AssetPath.
        var settings = JsonConvert.DeserializeObject<ShopSettings>("{\"Icon\": \"sprites/gem\", \"Banner\": {\"AssetPath\": \"sprites/banner\"}}")!;

        Assert.IsType<IconReference>(settings.Icon);
        Assert.Equal(("sprites/gem", "sprites/banner"), (settings.Icon!.AssetPath, settings.Banner!.AssetPath));
        // Writing uses the bare path for both, so the object form read above comes back out as a
        // plain string.
        Assert.Equal("{\"Icon\":\"sprites/gem\",\"Banner\":\"sprites/banner\"}", JsonConvert.SerializeObject(settings));
    }
}
