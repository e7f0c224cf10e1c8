/*
 * Checks the shipped audio settings against the content they refer to, and the id tables on small
 * settings built in code. The constructor points the process-wide content path, cipher and
 * settings store at the shipped content, and Dispose puts them back; xUnit runs the pair around
 * each test. The shipped test loads the settings root first, then follows references from each
 * action to its clips, group and mixer.
 */
using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Services.Audio;
using static Brimvale.Game.Tests.Services.Audio.AudioWorld;

namespace Brimvale.Game.Tests.Services.Audio;

public class AudioSettingsTests : IDisposable
{
    private readonly string m_OldContent = Application.ContentPath;

    /// <summary>
    /// The host is built for its side effects on the engine world that the tests read through
    /// World.Current. Unloading comes before the new store, so settings loaded earlier aren't
    /// mistaken for the shipped ones.
    /// </summary>
    public AudioSettingsTests()
    {
        new HeadlessHost();
        Application.ContentPath = ContentRoot.Locate();
        TestCipher.UseShipped();
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(Path.Combine(ContentRoot.Locate(), "settings"), SettingsTypes.Registry);
    }

    public void Dispose()
    {
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestCipher.Use();
        Application.ContentPath = m_OldContent;
    }

    [Fact]
    public void Every_shipped_action_resolves_its_clip_or_playlist_its_group_and_its_sound_file()
    {
        BaseSettingsManager.LoadSetting(0);
        var audio = SettingsManager.AudioSettings!;
        Assert.Same(audio, BaseSettingsManager.Get<AudioSystemSettings>());
        Assert.NotEmpty(audio.GetAllActions());

        foreach (var action in audio.GetAllActions())
        {
            // A single clip is wrapped in a list, so actions with and without a playlist go
            // through the same checks.
            var clips = action.HasPlaylist ? action.Playlist.GetSettings().m_AudioClips : [action.AudioClip];
            Assert.NotEmpty(clips);
            foreach (var clip in clips)
                Assert.True(World.Current.Assets.Exists<AudioClip>(clip.GetSettings().AudioClipSource.Path), $"{action.Name}: {clip.GetSettings().Name}");
            Assert.NotNull(action.SourceGroup.GetSettings().GetMixerGroup(World.Current));
        }
        var mixer = audio.GetMasterMixer(World.Current)!;
        // GetFloat reports false for a parameter the mixer doesn't know, which catches a misspelt
        // volume name.
        Assert.All(audio.GetAllSourceGroups(), g => Assert.True(mixer.GetFloat(g.VolumeParam, out _), g.VolumeParam));
        // Comparing the whole sorted list demands exactly one group per option; a second music
        // group would make three entries and fail.
        Assert.Equal([OptionsAudioGroup.Sound, OptionsAudioGroup.Music], audio.GetAllSourceGroups().Select(g => g.OptionsAudioGroup).Order());
    }

    [Fact]
    public void Two_entries_with_one_id_in_a_list_are_refused_when_the_tables_are_built()
    {
        // Building the object accepts the duplicate; the clash surfaces in BuildTables.
        var settings = NewSettings(Clip(3, "a"), Clip(3, "b"));
        var e = Assert.Throws<ArgumentException>(settings.BuildTables);
        Assert.Contains("AudioClipSettings id 3", e.Message);
    }

    [Fact]
    public void An_unknown_id_is_a_missing_key()
    {
        // Ids are looked up per kind: clip 3 exists, yet there is no action 3. NewSettings adds
        // source groups 0 and 1, so 9 is unknown.
        var settings = NewSettings(Clip(3, "a"));
        settings.BuildTables();
        Assert.Equal("a", settings.GetAudioCLip(3).Name);
        Assert.False(settings.HasAction(3));
        Assert.Throws<KeyNotFoundException>(() => settings.GetSourceGroup(9));
    }
}
