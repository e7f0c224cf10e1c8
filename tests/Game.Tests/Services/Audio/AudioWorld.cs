/*
 * Sets up an audio manager for tests, with generated sounds and settings in a temporary folder.
 * The constructor writes the files, redirects the process-wide content path and settings store to
 * them, loads the settings, then starts the manager and hooks it to the frame loop. Tests drive it
 * through the Step methods, which collect mixed samples in Output, and read that back through
 * Runs. Static helpers build the settings entries, linked to each other by id. Dispose undoes the
 * global changes, so an instance has to be disposed before another test relies on them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Services.Audio;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>A settings root whose only child is the audio node.</summary>
public class AudioOnlySettingsRoot : BaseSettingsManager
{
    /// <summary>
    /// The name has to match the Audio.json file that AudioWorld writes, since the store finds the
    /// node by it.
    /// </summary>
    protected override void OnInitialize() => ConstructSettings<AudioSystemSettings>("Audio");
}

/// <summary>A constant-value test sound: every mixed sample shows which clip played it.</summary>
internal sealed record TestClip(string File, double Seconds, float Value, int SampleRate = AudioEngine.SampleRate);

/// <summary>
/// A running audio manager over a temporary content folder: generated constant-value clips, an audio node
/// built by the test, and the manager updated once per frame. With <c>device</c> the test pulls the mix
/// itself, one frame's worth after each frame, so the output shows every gap and every overlap.
/// </summary>
internal sealed class AudioWorld : IDisposable
{
    /// <summary>
    /// Ids of the two source groups that NewSettings adds; Sound and Music refer to them.
    /// </summary>
    public const int MUSIC = 0;
    public const int SOUND = 1;
    /// <summary>
    /// Samples per channel in one frame at 60 frames a second.
    /// </summary>
    public const int FRAME_SAMPLES = AudioEngine.SampleRate / 60;

    private readonly string m_OldContent = Application.ContentPath;
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brimvale-audio-" + Guid.NewGuid().ToString("N"));
    private readonly bool m_Device;
    /// <summary>
    /// Field initialisers run in textual order, before the constructor body, so the old path and
    /// context are captured before they are replaced. Context reads World.Current further down,
    /// after Host has been created.
    /// </summary>
    private readonly SynchronizationContext? m_OldContext = SynchronizationContext.Current;

    public readonly HeadlessHost Host = new();
    public readonly AudioManager Manager;
    public readonly AudioSystemSettings Settings;
    public readonly List<float> Output = new();
    public readonly GameContext Context = new() { World = Brimvale.Engine.World.Current };

    public AudioWorld(AudioSystemSettings settings, IEnumerable<TestClip> clips, bool device = false, IDictionary<string, string>? files = null)
    {
        m_Device = device;
        // The test plays the main thread: what it starts resumes on the frame loop, as in the game.
        SynchronizationContext.SetSynchronizationContext(Host.Loop.SynchronizationContext);
        Directory.CreateDirectory(Path.Combine(m_Root, "sounds"));
        foreach (var clip in clips)
        {
            // One value per sample of playing time: 11 s at the default rate gives 11 * SampleRate
            // equal values, so run lengths can be compared exactly.
            var samples = Enumerable.Repeat(clip.Value, (int)Math.Round(clip.Seconds * clip.SampleRate)).ToArray();
            File.WriteAllBytes(Path.Combine(m_Root, "sounds", clip.File + ".wav"), WavCodec.Write(1, clip.SampleRate, samples));
        }
        foreach (var (file, text) in files ?? new Dictionary<string, string>())
        {
            // A file name may contain folders, relative to the content root; they are created as
            // needed.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(m_Root, file))!);
            File.WriteAllText(Path.Combine(m_Root, file), text);
        }
        var registry = SettingsTypes.CreateRegistry().Register<AudioOnlySettingsRoot>();
        var folder = Path.Combine(m_Root, "settings");
        var root = SettingsFiles.Create(typeof(AudioOnlySettingsRoot), BaseSettingsManager.SETTINGS_PATH);
        SettingsFiles.Write(Path.Combine(folder, "SettingsManager.json"), root, registry);
        settings.SetGuid(Guid.NewGuid());
        SettingsFiles.Write(Path.Combine(folder, "Audio.json"), settings, registry);

        // Old settings are unloaded before the store is swapped, and the load comes last, so it
        // reads the files written above.
        Application.ContentPath = m_Root;
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(folder, registry, strict: true);
        var loaded = BaseSettingsManager.LoadSetting(0)!;
        // This is the instance read back from disk, not the object passed in. Tests must use it to
        // see the references and state the manager works with.
        Settings = BaseSettingsManager.Get<AudioSystemSettings>()!;
        Context.SetSettings(loaded.GetLocator());
        World.Current.Audio.HasDevice = device;

        Manager = new AudioManager();
        ((IInitializeWithContext<IContext>)Manager).Initialize(Context);
        // The start is asynchronous and resumes on the frame loop, so frames are run until it
        // completes; blocking on the task here would keep the loop from ever finishing it.
        // GetResult then rethrows a failure of the start.
        var start = ((IStartableWithContextAsync<IContext>)Manager).OnStart(Context);
        Host.RunUntil(() => start.IsCompleted, 10, "the audio manager's start");
        start.GetAwaiter().GetResult();
        // Hooked up after the start has completed, so updates don't reach a half-started manager.
        // Frames run until now aren't mixed, so Output begins empty.
        Host.Loop.AddSystem(FramePoint.Update, () => ((IUpdateable)Manager).OnUpdate(Host.World.Clock.DeltaTime));
    }

    public AudioController Main => Manager.GetMainController()!;

    // The holder is kept across scene loads, beside the main controller.
    public GameObject PoolHolder => Main.GameObject.Scene.RootObjects.Single(o => o.Name == "AudioSourceCache");

    /// <summary>Runs frames; with a device each frame is followed by the mix of its samples.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (!m_Device) continue;
            // Two interleaved channels. The loop below keeps the first of each pair, so a frame
            // adds FRAME_SAMPLES values to Output and indexes there count time, not channels.
            var buffer = new float[FRAME_SAMPLES * 2];
            World.Current.Audio.Mix(buffer);
            for (var s = 0; s < buffer.Length; s += 2) Output.Add(buffer[s]);
        }
    }

    /// <summary>
    /// The condition is tested before the first frame, so one that already holds costs no step. It
    /// is tested once more after the last permitted frame, before giving up.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames, string what)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i == maxFrames) throw new TimeoutException($"gave up after {maxFrames} frames waiting for {what}");
            Step();
        }
    }

    /// <summary>
    /// Rounds to whole frames at 60 a second: 36 s is 2160 frames.
    /// </summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds * 60));

    /// <summary>The mixed output as runs of one value: (value, number of samples), values rounded to 3 places.</summary>
    public List<(float Value, int Samples)> Runs(int from = 0)
    {
        var runs = new List<(float, int)>();
        for (var i = from; i < Output.Count; i++)
        {
            var v = MathF.Round(Output[i], 3);
            if (runs.Count > 0 && runs[^1].Item1 == v) runs[^1] = (v, runs[^1].Item2 + 1);
            else runs.Add((v, 1));
        }
        return runs;
    }

    /// <summary>
    /// Takes the holder's active children that carry a source; inactive ones and those without a
    /// source are left out.
    /// </summary>
    public AudioSource[] PooledSources() => PoolHolder.Transform.Children.Select(t => t.GameObject.GetComponent<AudioSource>()!)
        .Where(s => s is not null && s.GameObject.ActiveSelf).ToArray();

    /// <summary>
    /// The manager is shut down first, while its settings and world are still in place. The store
    /// is reset after the unload, and the path and context captured at creation come back last. A
    /// folder that can't be deleted because of an I/O error is left behind rather than failing the
    /// test.
    /// </summary>
    public void Dispose()
    {
        ((IInitializeWithContext<IContext>)Manager).DeInitialize();
        World.Current.Audio.HasDevice = false;
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        Application.ContentPath = m_OldContent;
        SynchronizationContext.SetSynchronizationContext(m_OldContext);
        try { Directory.Delete(m_Root, true); }
        catch (IOException) { }
    }

    // Content helpers.

    public static AudioSystemSettings NewSettings(params object[] entries)
    {
        var settings = new AudioSystemSettings();
        settings.m_SourceGroups.Add(new AudioSourceGroupSettings
        {
            m_ID = MUSIC, Name = "Music", OptionsAudioGroup = OptionsAudioGroup.Music, MixerGroup = "Music", VolumeParam = "MusicVolume",
        });
        settings.m_SourceGroups.Add(new AudioSourceGroupSettings
        {
            m_ID = SOUND, Name = "Sound", OptionsAudioGroup = OptionsAudioGroup.Sound, MixerGroup = "Sound", VolumeParam = "SoundVolume",
        });
        foreach (var entry in entries)
            switch (entry)
            {
                case AudioClipSettings clip: settings.m_AudioClips.Add(clip); break;
                case AudioActionSettings action: settings.m_Actions.Add(action); break;
                case PlaylistSettings playlist: settings.m_Playlists.Add(playlist); break;
                default: throw new ArgumentException(entry.GetType().Name);
            }
        return settings;
    }

    /// <summary>
    /// The path has no extension, while the constructor writes the sound as ".wav". The file name
    /// must equal that of a TestClip for the clip to be playable.
    /// </summary>
    public static AudioClipSettings Clip(int id, string file, float startPos = 0, float endPos = 1, float volume = 1) => new()
    {
        m_ID = id, Name = file, AudioClipSource = new AssetReferenceAuto("sounds/" + file), StartPos = startPos, EndPos = endPos, Volume = volume,
    };

    /// <summary>
    /// Plays one clip by id, without a playlist, and belongs to the sound group unless told
    /// otherwise.
    /// </summary>
    public static AudioActionSettings Sound(int id, int clip, bool loop = false, bool enabled = true, float volume = 1, int group = SOUND) => new()
    {
        m_ID = id, Name = "Sound" + id, AudioClip = new AudioClipSettingsId(clip), Loop = loop, Enabled = enabled, MasterVolume = volume,
        SourceGroup = new AudioSourceGroupSettingsId(group),
    };

    /// <summary>
    /// Leaves AudioClip unset, because HasPlaylist sends readers of the action to the playlist
    /// instead.
    /// </summary>
    public static AudioActionSettings Music(int id, int playlist) => new()
    {
        m_ID = id, Name = "Music" + id, HasPlaylist = true, Playlist = new PlaylistSettingsId(playlist), SourceGroup = new AudioSourceGroupSettingsId(MUSIC),
    };

    /// <summary>
    /// Keeps the order of the ids; a position in this list is what m_LastClipIndex refers to.
    /// </summary>
    public static PlaylistSettings Playlist(int id, params int[] clips) => new()
    {
        m_ID = id, Name = "Playlist" + id, m_AudioClips = clips.Select(c => new AudioClipSettingsId(c)).ToList(),
    };
}

/// <summary>A scene root that only names its engine scene, for the manager's scene calls.</summary>
internal sealed class TestScene(Scene scene) : IScene
{
    /// <summary>
    /// No context or screens are offered, and the asynchronous steps return completed tasks, so a
    /// caller awaiting them carries on at once.
    /// </summary>
    public IContext? GetContext() => null;
    public IScreenHolder? GetScreenHolder() => null;
    public Scene? GetScene() => scene;
    public Task Initialize(CurrentSceneInfo sceneInfo, IContext gameContext) => Task.CompletedTask;
    public void DeInitialize() { }
    public Task StartScene() => Task.CompletedTask;
    public void FinishScene() { }
    public Task SetupBeforeActivate(ILocator<object> dataDelivery) => Task.CompletedTask;
    public void Activate() { }
    public void DeActivate() { }
}
