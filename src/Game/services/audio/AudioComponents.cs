using Brimvale.Engine;

namespace Brimvale.Services.Audio;

/// <summary>The audio components that scene, screen and prefab documents may hold.</summary>
public static class AudioComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(AudioSource), typeof(AudioController), typeof(MainAudioControllerParent), typeof(PlaylistPlayer),
        typeof(SoundPlayer), typeof(UISoundPlayer), typeof(SoundOwner));
}
