using Brimvale.Engine;
using Brimvale.Framework.Settings;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Audio;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>
/// What the sound device is given while a new player is on the wonder map: the map's track at the volume the
/// audio settings give it, silence once the settings popup's music switch is off, and the switch kept.
/// </summary>
public class MusicLevelTests
{
    private static float Rms(float[] samples) => MathF.Sqrt(samples.Sum(s => s * s) / samples.Length);

    [Fact]
    public void The_map_music_is_mixed_at_its_set_volume_stops_when_muted_in_the_settings_and_stays_muted()
    {
        AudioRecorder? recorder = null;
        using var game = new WonderGame();
        game.Start(() => recorder = AudioRecorder.StartAsDevice(World.Current, 40));
        try
        {
            game.Seconds(2f);
            // The kit's sound manager found its long-running sources under the manager kept across loads.
            Assert.NotNull(Brimvale.Kit.Core.SoundManager.Of(World.Current)?.bgMusic);
            Assert.NotNull(Brimvale.Kit.Core.SoundManager.Of(World.Current)?.bgSound);
            var settings = BaseSettingsManager.Get<AudioSystemSettings>()!;
            var map = AudioManager.Of(World.Current)!.RunningActions.OfType<PlaylistAudioAction>().Single();
            var action = map.ActionId!.GetSettings();
            var clipSettings = settings.GetAudioCLip(settings.GetPlaylist(action.Playlist.GetId()).m_AudioClips[0].GetId());
            var clip = AudioClip.Load(clipSettings.AudioClipSource.AssetPath)!;

            // One whole pass of the loop after the fade-in, so the level compares with the whole clip's.
            game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(true));
            game.Seconds(clip.Length);
            var heard = Rms(recorder!.Last(clip.Length));
            var expected = Rms(clip.Data) * clipSettings.Volume * action.MasterVolume;
            Assert.InRange(heard / expected, 0.95f, 1.05f);

            // The player switches music off in the settings popup.
            game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(false));
            game.OnMainThread(() => game.Navigation.Show(BaseSettingsManager.Get<GameScenerySettingCollection>()!.SettingsPopup, null));
            game.RunUntil(() => game.TopScreen is SettingsPopup && !game.Navigation.IsProcessRunning, "the settings popup");
            game.Seconds(1f);
            // Its music slider at half: the mixer plays the music at half its level, and the popup keeps that volume.
            game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(true));
            game.OnMainThread(() => ((SettingsPopup)game.TopScreen!).musicSlider!.Value = 0.5f);
            game.Seconds(0.5f);
            game.Seconds(clip.Length);
            Assert.InRange(Rms(recorder!.Last(clip.Length)) / expected, 0.45f, 0.55f);
            Assert.Equal(0.5f, Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Game.Data.OptionsService>()!.GetMusicVolume());
            game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(false));
            game.OnMainThread(() => ((SettingsPopup)game.TopScreen!).musicSlider!.Value = 0);
            game.Seconds(0.6f);
            Assert.Equal(0f, recorder.Peak(0.5));
            Assert.True(AudioManager.Of(World.Current)!.MusicMuted);

            // The switch is kept: the next start is silent too, and the popup shows it off.
            game.CloseTop();
            game.Restart(() => recorder = AudioRecorder.StartAsDevice(World.Current, 5));
            game.Seconds(3f);
            Assert.True(AudioManager.Of(World.Current)!.MusicMuted);
            Assert.Single(AudioManager.Of(World.Current)!.RunningActions.OfType<PlaylistAudioAction>());
            game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(true));
            game.Seconds(0.6f);
            Assert.Equal(0f, recorder.Peak(0.5));
            Assert.True(recorder.SecondsHeard > 3, "the device of the new start heard " + recorder.SecondsHeard + " s");
        }
        finally { recorder?.Dispose(); }
    }
}
