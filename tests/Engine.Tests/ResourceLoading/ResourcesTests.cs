using Brimvale.Engine.Tests.Content;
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

    private sealed class BlobLoader : IAssetLoader
    {
        public int Loads, Unloads;
        public Type AssetType => typeof(Blob);
        public IReadOnlyList<string> Extensions { get; } = [".blob"];
        public object Load(string file) { Loads++; return new Blob(File.ReadAllText(file)); }
        public void Unload(object asset) => Unloads++;
    }

    private readonly BlobLoader m_Loader = new();

    public ResourcesTests()
    {
        ContentFixtures.Register();
        AssetLoaders.Register(m_Loader);
    }

    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(JToken))]
    [InlineData(typeof(GameObject))]
    [InlineData(typeof(Marker))]
    [InlineData(typeof(Blob))]
    public void Load_of_an_absent_asset_gives_null(Type type)
    {
        using var content = new TempContent();
        content.Write("other/thing.txt", "x");

        Assert.Null(Resources.Load("other/missing", type));
        Assert.False(Resources.Exists<string>("other/missing"));
    }

    [Fact]
    public void Text_and_json_load_by_path_with_or_without_extension_and_are_shared()
    {
        using var content = new TempContent();
        content.Write("levels/w1/3.json", "{'moves': 20}");

        var text = Resources.Load<string>("levels/w1/3");
        Assert.Equal("{\"moves\": 20}", text);
        Assert.Same(text, Resources.Load<string>("levels/w1/3.json"));
        var json = Resources.Load<JObject>("levels/w1/3")!;
        Assert.Equal(20, (int)json["moves"]!);
        Assert.Same(json, Resources.Load<JToken>("levels\\w1\\3"));
    }

    [Fact]
    public void An_interface_typed_load_uses_the_one_loader_whose_assets_implement_it()
    {
        using var content = new TempContent();
        content.Write("fonts/title.blob", "serif");

        var loaded = Resources.Load("fonts/title", typeof(IBlobLike));

        Assert.Equal("serif", Assert.IsType<Blob>(loaded).Text);
        Assert.Null(AssetLoaders.For(typeof(IDisposable)));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("levels/../../secret")]
    [InlineData("")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        using var content = new TempContent();
        File.WriteAllText(Path.Combine(content.Root, "secret.txt"), "no");

        Assert.Throws<ArgumentException>(() => Resources.Load<string>(path));
    }

    [Fact]
    public void A_malformed_json_asset_names_its_file()
    {
        using var content = new TempContent();
        content.Write("game_configuration.json", "{'lives': }");

        var e = Assert.Throws<ContentException>(() => Resources.Load<JToken>("game_configuration"));
        Assert.Equal("game_configuration.json", e.File);
    }

    [Fact]
    public void A_type_without_a_loader_loads_as_nothing_and_says_so()
    {
        using var content = new TempContent();
        content.Write("a.txt", "x");
        var errors = new List<string>();
        // The test's own world's lines: tests beside it log too.
        content.Host.World.Log.Message += Listen;
        try { Assert.Null(Resources.Load<Version>("a")); }
        finally { content.Host.World.Log.Message -= Listen; }
        Assert.Contains(errors, m => m.Contains("No asset loader") && m.Contains("Version"));

        void Listen(LogLevel level, string message, Exception? _) { if (level == LogLevel.Error) errors.Add(message); }
    }

    [Fact]
    public void References_to_one_asset_share_one_load_and_free_it_when_the_last_lets_go()
    {
        using var content = new TempContent();
        content.Write("icons/coin.blob", "coin");
        var first = new AssetReferenceT<Blob>("icons/coin");
        var second = new AssetReferenceT<Blob>("icons/coin.blob");

        var a = first.LoadAssetAsync();
        var b = second.LoadAssetAsync();
        Assert.False(a.IsDone || b.IsDone);
        content.Host.Step();

        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(AssetLoadStatus.Succeeded, a.Status);
        Assert.Same(first.Asset, second.Asset);
        Assert.Equal(1, m_Loader.Loads);
        Assert.Equal(2, AssetStore.Current.HoldersOf(first.Asset!));

        var asset = first.Asset!;
        first.ReleaseAsset();
        first.ReleaseAsset();
        a.Release();
        Assert.False(first.IsValid());
        Assert.Equal(1, AssetStore.Current.HoldersOf(asset));
        Assert.Equal(0, m_Loader.Unloads);
        Assert.Same(asset, second.Asset);

        second.ReleaseAsset();
        Assert.Equal(1, m_Loader.Unloads);
        Assert.Equal(0, AssetStore.Current.HoldersOf(asset));

        // After the last release the next load reads the file again.
        first.LoadAssetAsync();
        content.Host.Step();
        Assert.Equal(2, m_Loader.Loads);
        Assert.NotSame(asset, first.Asset);
    }

    [Fact]
    public void A_load_of_an_asset_already_loaded_completes_at_once()
    {
        using var content = new TempContent();
        content.Write("icons/coin.blob", "coin");
        var held = new AssetReference("icons/coin");
        held.LoadAssetAsync<Blob>();
        content.Host.Step();

        var again = new AssetReference("icons/coin").LoadAssetAsync<Blob>();

        Assert.True(again.IsDone);
        Assert.Same(held.Asset, again.Result);
    }

    [Fact]
    public void Assets_loaded_by_path_are_never_freed_by_counted_releases_nor_by_unloading_unused_assets()
    {
        using var content = new TempContent();
        content.Write("icons/coin.blob", "coin");
        var byPath = Resources.Load<Blob>("icons/coin")!;
        var reference = new AssetReference("icons/coin");
        reference.LoadAssetAsync<Blob>();
        Assert.True(reference.OperationHandle!.IsDone);
        reference.ReleaseAsset();

        var unload = Resources.UnloadUnusedAssets();

        Assert.True(unload.IsDone);
        Assert.Equal(0, m_Loader.Unloads);
        Assert.Same(byPath, Resources.Load<Blob>("icons/coin"));
        Assert.Equal(1, m_Loader.Loads);
        Assert.Equal("icons/coin", Resources.PathOf(byPath));
    }

    [Fact]
    public void A_failed_load_is_done_with_no_asset_and_stays_held_until_released()
    {
        using var content = new TempContent();
        var reference = new AssetReference("icons/none");
        var handle = reference.LoadAssetAsync<Blob>();
        content.Host.Step();

        Assert.True(handle.IsDone);
        Assert.Equal(AssetLoadStatus.Failed, handle.Status);
        Assert.Null(reference.Asset);
        Assert.True(reference.IsValid());
        Assert.Throws<InvalidOperationException>(() => reference.LoadAssetAsync<Blob>());

        reference.ReleaseAsset();
        Assert.False(reference.IsValid());

        // A reference that names nothing fails the same way rather than throwing at the caller.
        var empty = new AssetReference().LoadAssetAsync<Blob>();
        content.Host.Step();
        Assert.Equal(AssetLoadStatus.Failed, empty.Status);
    }

    [Fact]
    public void A_component_load_takes_it_from_the_prefab()
    {
        using var content = new TempContent();
        content.Write("prefabs/Coin.json", "{'objects':[{'name':'Coin','components':[{'type':'Marker','fields':{'Value':4}}]}]}");
        var reference = new AssetReference("prefabs/Coin");

        var handle = reference.LoadAssetAsync<Marker>();
        content.Host.RunUntil(() => handle.IsDone, 3);

        Assert.Equal(4, ((Marker)reference.Asset!).Value);
        Assert.Same(Resources.Load<GameObject>("prefabs/Coin"), ((Marker)handle.Result!).GameObject);
    }

    [Fact]
    public void A_scene_loads_by_reference_held_back_until_activated_and_unloads_with_its_handle()
    {
        using var content = new TempContent();
        content.Write("scenes/Map.json", "{'objects':[{'name':'MapRoot'}]}");
        World.Current.Scenes.CreateScene("Home");
        var reference = new AssetReference("scenes/Map");

        var load = reference.LoadSceneAsync(LoadSceneMode.Additive, activateOnLoad: false, priority: 100);
        content.Host.RunUntil(() => load.IsDone, 10);
        Assert.Null(World.Current.Scenes.GetSceneByName("Map"));

        var instance = (SceneInstance)load.Result!;
        var activation = instance.ActivateAsync();
        content.Host.RunUntil(() => activation.IsDone, 10);
        Assert.Equal("MapRoot", instance.Scene!.RootObjects.Single().Name);
        Assert.True(instance.Scene.IsLoaded);

        var unload = Assets.UnloadSceneAsync(instance, UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, autoReleaseHandle: true);
        content.Host.RunUntil(() => unload.IsDone, 10);
        Assert.Null(World.Current.Scenes.GetSceneByName("Map"));
        Assert.False(reference.IsValid());
        reference.ReleaseAsset();
        Assert.NotNull(World.Current.Scenes.GetSceneByName("Home"));
    }

    public sealed class IconReference : AssetReference { }

    public sealed class ShopSettings
    {
        public IconReference? Icon;
        public AssetReference? Banner;
    }

    [Fact]
    public void Settings_files_store_an_asset_reference_as_its_path()
    {
        var settings = JsonConvert.DeserializeObject<ShopSettings>("{\"Icon\": \"sprites/gem\", \"Banner\": {\"AssetPath\": \"sprites/banner\"}}")!;

        Assert.IsType<IconReference>(settings.Icon);
        Assert.Equal(("sprites/gem", "sprites/banner"), (settings.Icon!.AssetPath, settings.Banner!.AssetPath));
        Assert.Equal("{\"Icon\":\"sprites/gem\",\"Banner\":\"sprites/banner\"}", JsonConvert.SerializeObject(settings));
    }
}
