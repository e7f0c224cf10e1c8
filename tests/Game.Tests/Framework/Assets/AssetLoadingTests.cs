/*
 * Tests how asset references load, share, count and release assets, using a temporary content
 * folder and a loader for .blob files that counts its calls. AssetReferenceAuto keeps a count for
 * each world: a load adds a holder, ReleaseAsset removes one, and the last release frees the
 * asset, while a plain AssetReference does not count. Loads are asynchronous and mostly run
 * through HeadlessHost.Run, which steps the frames they need. The constructor points the static
 * content path at the folder, and Dispose puts the old path back.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Framework.Assets;

public sealed class AssetLoadingTests : IDisposable
{
    public sealed class Blob(string text)
    {
        public string Text { get; } = text;
    }

    /// <summary>Counts the loads and unloads the asset store asks of it.</summary>
    private sealed class BlobLoader : IAssetLoader
    {
        /// <summary>
        /// Counts over all worlds together, so the test with two worlds sees the sum of both.
        /// </summary>
        public int Loads, Unloads;
        public Type AssetType => typeof(Blob);
        /// <summary>
        /// Lets a reference name its asset as "icon" while the file is icon.blob.
        /// </summary>
        public IReadOnlyList<string> Extensions { get; } = [".blob"];
        /// <summary>
        /// Makes a new Blob on every call, so two results being the same object proves that the
        /// load was shared and not just that the text is equal.
        /// </summary>
        public object Load(string file, World world) { Loads++; return new Blob(File.ReadAllText(file)); }
        public void Unload(object asset) => Unloads++;
    }

    private readonly HeadlessHost m_Host = new();
    private World m_World => m_Host.World;
    private readonly BlobLoader m_Loader = new();
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brimvale-assets-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the path from before the
    /// change.
    /// </summary>
    private readonly string m_OldContent = Application.ContentPath;

    public AssetLoadingTests()
    {
        Directory.CreateDirectory(m_Root);
        File.WriteAllText(Path.Combine(m_Root, "icon.blob"), "icon");
        Directory.CreateDirectory(Path.Combine(m_Root, "scenes"));
        File.WriteAllText(Path.Combine(m_Root, "scenes", "Tiny.json"), """{"kind": "scene", "objects": [{"name": "Root"}]}""");
        Application.ContentPath = m_Root;
        AssetLoaders.Register(m_Loader);
    }

    public void Dispose()
    {
        // Put back before the folder is deleted, so the static path does not point at a folder
        // that is gone.
        Application.ContentPath = m_OldContent;
        Directory.Delete(m_Root, true);
    }

    [Fact]
    public void Two_loads_in_one_frame_share_one_load_and_the_last_release_frees_it()
    {
        var reference = new AssetReferenceAuto("icon");
        var (a, b) = m_Host.Run(async () =>
        {
            // Neither load is awaited until both have begun, so the second arrives while the first
            // is still running.
            var first = reference.LoadObject<Blob>(m_World);
            var second = reference.LoadObject<Blob>(m_World);
            return (await first, await second);
        });

        Assert.Same(a, b);
        Assert.Equal("icon", a!.Text);
        Assert.Equal(1, m_Loader.Loads);
        // Both callers count as holders although the file was read once, so two releases are
        // needed before the asset goes.
        Assert.Equal(2, reference.References(m_World));
        Assert.Equal(0, reference.LoadingCount(m_World));

        reference.ReleaseAsset(m_World);
        Assert.True(reference.IsValid(m_World));
        Assert.Equal(0, m_Loader.Unloads);
        reference.ReleaseAsset(m_World);
        Assert.False(reference.IsValid(m_World));
        Assert.Equal(1, m_Loader.Unloads);
    }

    [Fact]
    public void Two_worlds_hold_and_count_one_reference_apart_and_a_release_in_one_leaves_the_others_asset()
    {
        // One reference, as the process's settings hold it, loaded by two worlds in their own frames.
        var reference = new AssetReferenceAuto("icon");
        // Uses the same folder, so differences between the worlds cannot come from their content.
        using var other = new World { ContentPath = m_Root };
        var there = new HeadlessHost(other);
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        var theirs = there.Run(() => reference.LoadObject<Blob>(other));

        // Three loads were requested but only two reach the loader: the second in the first world
        // shares, while the other world loads its own copy.
        Assert.Equal(2, m_Loader.Loads);
        Assert.Equal((2, 1), (reference.References(m_World), reference.References(other)));
        Assert.NotSame(reference.Asset(m_World), theirs);

        // The first world has two holders, so it takes two releases to free its asset.
        reference.ReleaseAsset(m_World);
        reference.ReleaseAsset(m_World);
        Assert.False(reference.IsValid(m_World));
        Assert.Equal(1, m_Loader.Unloads);
        Assert.True(reference.IsValid(other));
        Assert.Same(theirs, reference.Asset(other));

        // Letting every holder of this world go at once touches nothing of the other's.
        reference.ReleaseAssetForced(m_World);
        // The first world has no holders left by now, so the forced release finds nothing to free
        // and the other count stays at 1.
        Assert.Equal(1, reference.References(other));
        reference.ReleaseAsset(other);
        Assert.Equal(2, m_Loader.Unloads);
    }

    [Fact]
    public void A_load_after_the_first_finished_shares_it_without_waiting_a_frame()
    {
        var reference = new AssetReferenceAuto("icon");
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        var frame = m_Host.World.Clock.FrameCount;
        // Called outside Run, so no frame can pass; the task has to be complete when it is
        // returned.
        var task = reference.LoadObject<Blob>(m_World);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(frame, m_Host.World.Clock.FrameCount);
        Assert.Equal(2, reference.References(m_World));
    }

    [Fact]
    public void After_the_last_release_the_next_load_starts_afresh()
    {
        var reference = new AssetReferenceAuto("icon");
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        reference.ReleaseAsset(m_World);
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        // The release freed the first asset, so the file is read again and the count restarts at
        // 1.
        Assert.Equal(2, m_Loader.Loads);
        Assert.Equal(1, reference.References(m_World));
    }

    [Fact]
    public void An_extra_release_never_takes_the_count_below_zero_or_frees_a_later_holders_asset()
    {
        var reference = new AssetReferenceAuto("icon");
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        reference.ReleaseAsset(m_World);
        using var log = new Screens.LogCapture();
        // The count is already 0; the extra release logs one warning and leaves it there.
        reference.ReleaseAsset(m_World);
        Assert.Equal(0, reference.References(m_World));
        Assert.Single(log.Warnings);

        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        // If the extra release had taken the count to -1, two loads would bring it only to 1, and
        // this release would free an asset that still has a holder.
        reference.ReleaseAsset(m_World);
        Assert.True(reference.IsValid(m_World));
        Assert.Equal(1, reference.References(m_World));
    }

    /// <summary>
    /// Three holders go with a single unload; with none, nothing was loaded and the loader is not
    /// called.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void A_forced_release_lets_every_holder_go_at_once(int holders, bool frees)
    {
        var reference = new AssetReferenceAuto("icon");
        for (var i = 0; i < holders; i++) m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        reference.ReleaseAssetForced(m_World);
        Assert.Equal(0, reference.References(m_World));
        Assert.False(reference.IsValid(m_World));
        Assert.Equal(frees ? 1 : 0, m_Loader.Unloads);
    }

    [Fact]
    public void A_load_of_another_type_gives_null_and_stays_counted()
    {
        var reference = new AssetReferenceAuto("icon");
        // The file loads as a Blob, which is no string, so the caller gets null. It still counts
        // as a holder and still owes a release.
        var text = m_Host.Run(() => reference.LoadObject<string>(m_World));
        Assert.Null(text);
        Assert.Equal(1, reference.References(m_World));
    }

    [Fact]
    public void A_plain_reference_loads_and_shares_without_counting()
    {
        var reference = new AssetReference("icon");
        var a = m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        var b = m_Host.Run(() => reference.LoadObject<Blob>(m_World));
        Assert.Same(a, b);
        // Two loads were made, yet one release frees the asset, because a plain reference keeps no
        // count.
        reference.ReleaseAsset(m_World);
        Assert.Equal(1, m_Loader.Unloads);
    }

    [Fact]
    public void A_template_load_of_a_missing_file_fails_with_a_clear_error_and_still_counts_the_holder()
    {
        var reference = new AssetReferenceAuto("screens/Missing");
        var e = Assert.Throws<InvalidOperationException>(() => m_Host.Run(() => reference.LoadTemplateWithComponent<Transform>(m_World)));
        Assert.Contains("screens/Missing", e.Message);
        // The holder is counted even though the load threw, so a caller has to release after a
        // failure as well.
        Assert.Equal(1, reference.References(m_World));
        reference.ReleaseAsset(m_World);
        Assert.False(reference.IsValid(m_World));
    }

    [Fact]
    public void A_sprite_that_fails_to_load_leaves_the_image_as_it_was()
    {
        var image = new GameObject("Icon", true).AddComponent<Image>();
        var before = Sprite.Create(null, name: "before");
        image.Sprite = before;
        // No such sprite exists in the temporary folder. The load ends without throwing and keeps
        // the old sprite instead of setting null.
        m_Host.Run(() => image.LoadSprite(new AssetReferenceSpriteAuto("sprites/none")));
        Assert.Same(before, image.Sprite);
    }

    [Fact]
    public void A_second_scene_load_while_the_first_runs_gets_the_same_scene_and_the_unload_leaves_counts_to_the_caller()
    {
        var reference = new AssetReferenceAuto("scenes/Tiny");
        var (a, b) = m_Host.Run(async () =>
        {
            // As with plain assets, both loads begin before either is awaited, so the second joins
            // the one under way.
            var first = reference.LoadScene(m_World, LoadSceneMode.Additive);
            var second = reference.LoadScene(m_World, LoadSceneMode.Additive);
            return (await first, await second);
        });
        Assert.Same(a, b);
        Assert.Equal("Tiny", a!.Scene!.Name);
        Assert.Equal(2, reference.References(m_World));

        // Unloading the scene does not touch the count; both holders remain until the caller
        // releases them.
        m_Host.Run(() => a.UnloadScene(UnloadSceneOptions.UnloadAllEmbeddedSceneObjects, true));
        Assert.False(a.Scene.IsLoaded);
        Assert.Equal(2, reference.References(m_World));
        reference.ReleaseAssetForced(m_World);
        Assert.Equal(0, reference.References(m_World));
    }

    /// <summary>
    /// Reads a bare string or an object with either property name, but writes the bare string, so a
    /// stored object turns into a string when it is next saved.
    /// </summary>
    [Theory]
    [InlineData("\"screens/A\"")]
    [InlineData("{\"AssetPath\": \"screens/A\"}")]
    [InlineData("{\"m_Path\": \"screens/A\"}")]
    public void Stored_references_read_from_every_form_and_write_as_the_path(string json)
    {
        var reference = JsonConvert.DeserializeObject<AssetReferenceAuto>(json)!;
        Assert.Equal("screens/A", reference.AssetPath);
        Assert.Equal("\"screens/A\"", JsonConvert.SerializeObject(reference));
    }
}
