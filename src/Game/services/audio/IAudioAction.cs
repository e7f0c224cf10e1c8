using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Services.Audio;

/// <summary>A sound or playlist started on a controller; the manager updates it and returns it when finished.</summary>
public interface IAudioAction
{
    void Init();
    Task Play(AudioController playOnController, IAudioSourceProvider audioSourceProvider, AudioActionSettingsId actionId);
    void Stop();
    void Update(float time);
    bool IsFinished();
    /// <summary>Stops and gives the sources back; safe to call more than once.</summary>
    void FinishAndReturn();
    void Pause(bool pause);
}

/// <summary>Where actions take their audio sources from and give them back to.</summary>
public interface IAudioSourceProvider
{
    AudioSource Get();
    void Return(AudioSource audioSource);
}

/// <summary>A scene object that plays audio while its scene is active; the manager activates it with its scene.</summary>
public interface IAudioActionPlayer : IActivate { }
