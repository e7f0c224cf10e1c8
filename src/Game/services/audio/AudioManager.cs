using System.Globalization;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;

namespace Brimvale.Services.Audio;

/// <summary>
/// The game's sounds and music. Starts configured audio actions on controllers, updates the running ones
/// each frame and gives their pooled sources back when they finish; mutes music and sound through the
/// master mixer; keeps the persistent main controller where the scene wants it; activates each scene's
/// playlist players with their scene.
/// </summary>
public class AudioManager : IInitializeWithContext<IContext>, IStartableWithContextAsync<IContext>, IUpdateable,
    IAudioSourceProvider, ISceneState
{
    public const string MAIN_CONTROLLER_NAME = "~AudioControllerMain";
    private const float k_MutedVolume = -100f;

    private readonly AudioSourceCache m_AudioSourceCache;
    private AudioSystemSettings? m_Settings;
    private AudioController? m_MainController;
    private int m_PositionPriority;
    private Vector2 m_Position;
    private readonly List<IAudioAction> m_Actions;
    private readonly Dictionary<Scene, List<IAudioActionPlayer>> m_Players;
    private readonly HashSet<Scene> m_ActiveScenes = new();

    static AudioManager()
    {
        ComponentRegistry.RegisterAssembly(typeof(AudioManager).Assembly);
        GuiButton.ClickSound += PlayButtonClickSound;
    }

    public AudioManager()
    {
        m_AudioSourceCache = new AudioSourceCache();
        m_Actions = new List<IAudioAction>();
        m_Players = new Dictionary<Scene, List<IAudioActionPlayer>>();
    }

    /// <summary>The manager of the world, once its context initialised it (a new world has none until then).</summary>
    public static AudioManager? Of(World world) => PerWorld<Held>.Of(world).Manager;

    private sealed class Held { public AudioManager? Manager; }

    private World? m_World;

    // The world of the manager's context: its mixer holds the volumes, its lasting scene the main controller.
    private World World => m_World ?? throw new InvalidOperationException("AudioManager: used before its context initialised it");

    public AudioSystemSettings? Settings => m_Settings;

    /// <summary>Whether every music group's volume is muted in the mixer (the mute state lives there).</summary>
    public bool MusicMuted => IsMuted(OptionsAudioGroup.Music);

    public bool SoundMuted => IsMuted(OptionsAudioGroup.Sound);

    void IInitializeWithContext<IContext>.Initialize(IContext context)
    {
        m_World = context.World;
        PerWorld<Held>.Of(m_World).Manager = this;
    }

    void IInitializeWithContext<IContext>.DeInitialize() => m_AudioSourceCache.DeInitialize();

    void IUpdateable.OnUpdate(float time)
    {
        if (m_MainController.IsValidObject()) m_MainController!.Transform.Position = m_Position;
        // Backwards, so finished actions come out in place.
        for (var i = m_Actions.Count - 1; i >= 0; i--)
        {
            var action = m_Actions[i];
            if (action.IsFinished())
            {
                m_Actions.RemoveAt(i);
                action.FinishAndReturn();
            }
            else action.Update(time);
        }
    }

    Task IStartableWithContextAsync<IContext>.OnStart(IContext context)
    {
        // Everything before the first wait runs when the start is called: the options service mutes right after.
        m_Settings = context.Settings?.Get<AudioSystemSettings>() ?? BaseSettingsManager.Get<AudioSystemSettings>();
        if (m_Settings is null) Log.Error("AudioManager: the audio settings are missing; nothing will play");
        CreateMainAudioController();
        return m_AudioSourceCache.InitializeCache(context.World, m_Settings?.AudioSourceTemplate);
    }

    void IStartableWithContextAsync<IContext>.OnFinish(IContext context) { }

    AudioSource IAudioSourceProvider.Get() => m_AudioSourceCache.Get(AudioSourceCache.KEY);

    void IAudioSourceProvider.Return(AudioSource audioSource) => m_AudioSourceCache.Return(AudioSourceCache.KEY, audioSource, true);

    void ISceneState.SceneStarted(IScene scene) { }

    void ISceneState.SceneFinished(IScene scene) { }

    void ISceneState.SceneActivated(IScene scene, ILocator<object> dataDelivery)
    {
        m_PositionPriority = 0;
        if (scene.GetScene() is { } engineScene) m_ActiveScenes.Add(engineScene);
        foreach (var player in PlayersOf(scene)) player.Activate();
    }

    void ISceneState.SceneDeActivated(IScene scene)
    {
        if (scene.GetScene() is { } engineScene) m_ActiveScenes.Remove(engineScene);
        foreach (var player in PlayersOf(scene)) player.DeActivate();
        m_PositionPriority = 0;
    }

    /// <summary>Starts the action on the main controller; the object comes back at once and sounds once its clip has loaded.</summary>
    public IAudioAction PlayAction(AudioActionSettingsId actionId)
    {
        var action = GetAudioAction(actionId);
        action.Init();
        StartAction(action, null, actionId).Forget();
        return action;
    }

    public IAudioAction PlayAction(AudioController audioController, AudioActionSettingsId actionId)
    {
        var action = GetAudioAction(actionId);
        StartAction(action, audioController, actionId).Forget();
        return action;
    }

    public static IAudioAction GetAudioAction(AudioActionSettingsId actionId) =>
        actionId.GetId() >= 0 && actionId.HasAction() && actionId.GetSettings().HasPlaylist
            ? new PlaylistAudioAction()
            : new AudioAction();

    public AudioController? GetMainController() => m_MainController;

    /// <summary>Moves the main controller there each frame, unless a higher priority asked since the last scene change.</summary>
    public void SetMainAudioControllerPosition(int priority, Vector2 position)
    {
        if (m_MainController.IsNullObject() || priority < m_PositionPriority) return;
        m_PositionPriority = priority;
        m_Position = position;
    }

    public void SetMuteMusic(bool mute) => SetMute(OptionsAudioGroup.Music, mute);

    public void SetMuteSound(bool mute) => SetMute(OptionsAudioGroup.Sound, mute);

    // The player's volumes (0 to 1) for the groups heard; a muted group stays silent whatever its volume.
    private readonly Dictionary<OptionsAudioGroup, float> m_Volumes = new();
    private readonly HashSet<OptionsAudioGroup> m_Muted = new();

    public void SetMusicVolume(float volume) => SetVolume(OptionsAudioGroup.Music, volume);

    public void SetSoundVolume(float volume) => SetVolume(OptionsAudioGroup.Sound, volume);

    public float GetVolume(OptionsAudioGroup kind) => m_Volumes.TryGetValue(kind, out var v) ? v : 1f;

    private void SetVolume(OptionsAudioGroup kind, float volume)
    {
        m_Volumes[kind] = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        SetMute(kind, m_Muted.Contains(kind));
    }

    /// <summary>The mixer's level for a volume: -100 dB (silence) at 0, 0 dB at 1, by the ear's logarithm between.</summary>
    public static float ToDecibels(float volume) => volume <= 0.0001f ? k_MutedVolume : Math.Max(k_MutedVolume, 20f * MathF.Log10(volume));

    public void RegisterPlayer(IAudioActionPlayer player, Scene scene)
    {
        if (!m_Players.TryGetValue(scene, out var players)) m_Players[scene] = players = new List<IAudioActionPlayer>();
        players.Add(player);
        // A player whose object starts after its scene was activated joins it at once: its music must not wait for the next activation.
        if (m_ActiveScenes.Contains(scene)) player.Activate();
    }

    public void UnRegisterPlayer(IAudioActionPlayer player, Scene scene)
    {
        if (!m_Players.TryGetValue(scene, out var players)) return;
        players.Remove(player);
        if (players.Count == 0) m_Players.Remove(scene);
    }

    public void CreateMainAudioController()
    {
        var controllerObject = new GameObject(MAIN_CONTROLLER_NAME, false, World.Scenes.PersistentScene);
        m_MainController = controllerObject.AddComponent<AudioController>();
        m_MainController.Init();
        m_Position = controllerObject.Transform.Position;
    }

    /// <summary>The actions running now (tracked once their clip has started).</summary>
    public IReadOnlyList<IAudioAction> RunningActions => m_Actions;

    private async Task StartAction(IAudioAction action, AudioController? audioController, AudioActionSettingsId actionId)
    {
        if (!actionId.HasAction()) return;
        if (!actionId.GetSettings().Enabled) return;
        var target = audioController.IsValidObject() ? audioController! : m_MainController;
        if (target.IsNullObject())
        {
            Log.Error($"AudioManager: action {actionId} cannot play before the audio manager has started");
            return;
        }
        try
        {
            await action.Play(target!, this, actionId);
        }
        catch
        {
            // A broken entry must not keep the pooled sources it took.
            action.FinishAndReturn();
            throw;
        }
        m_Actions.Add(action);
    }

    private IEnumerable<IAudioActionPlayer> PlayersOf(IScene scene) =>
        scene.GetScene() is { } engineScene && m_Players.TryGetValue(engineScene, out var players)
            ? players.ToArray()
            : [];

    private void SetMute(OptionsAudioGroup kind, bool mute)
    {
        if (mute) m_Muted.Add(kind);
        else m_Muted.Remove(kind);
        if (m_Settings is null) return;
        AudioMixer? mixer = null;
        foreach (var group in m_Settings.GetAllSourceGroups())
        {
            if (group.OptionsAudioGroup != kind) continue;
            mixer ??= m_Settings.GetMasterMixer(World);
            if (mixer is null) return;
            if (!mixer.SetFloat(group.VolumeParam, mute ? k_MutedVolume : ToDecibels(GetVolume(kind))))
                Log.Error($"AudioManager: mixer {mixer.Name} exposes no volume '{group.VolumeParam}' (source group {group.Name})");
        }
    }

    private bool IsMuted(OptionsAudioGroup kind)
    {
        if (m_Settings?.GetMasterMixer(World) is not { } mixer) return false;
        var groups = m_Settings.GetAllSourceGroups().Where(g => g.OptionsAudioGroup == kind).ToList();
        return groups.Count > 0 && groups.All(g => mixer.GetFloat(g.VolumeParam, out var db) && db <= k_MutedVolume);
    }

    /// <summary>The game's buttons play their click through their sound player, or by action id on the main controller.</summary>
    private static void PlayButtonClickSound(GuiButton button)
    {
        if (button.m_UseSoundPlayerComponent)
        {
            if (button.m_ClickSound is SoundPlayer player && player.IsValidObject()) player.Play();
            return;
        }
        if (Of(button.World)?.GetMainController() is not { } controller || controller.IsNullObject()) return;
        if (int.TryParse(button.m_ClickSoundAction, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
            controller.PlaySong(new AudioActionSettingsId(id));
    }
}
