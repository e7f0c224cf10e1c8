using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Services.Audio;

/// <summary>The game's music and sounds. Playlists come with the audio subsystem; the mute switches work now.</summary>
public class AudioManager : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>, IUpdateable, ISceneState
{
    /// <summary>The process-wide audio instance: the last one made.</summary>
    public static AudioManager? Instance { get; private set; }

    public AudioManager() => Instance = this;

    public bool MusicMuted { get; private set; }
    public bool SoundMuted { get; private set; }
    public AudioSystemSettings? Settings { get; private set; }

    public void SetMuteMusic(bool mute) => MusicMuted = mute;
    public void SetMuteSound(bool mute) => SoundMuted = mute;

    public void Initialize(IContext context) { }
    public void DeInitialize() { }

    public Task OnStart(IContext context)
    {
        Settings = context.Settings?.Get<AudioSystemSettings>();
        return Task.CompletedTask;
    }

    public void OnFinish(IContext context) { }
    public void OnUpdate(float time) { }
    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery) { }
    public void SceneDeActivated(IScene scene) { }
}
