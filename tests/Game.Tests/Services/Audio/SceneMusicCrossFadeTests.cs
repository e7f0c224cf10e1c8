using Brimvale.Engine;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Audio;

namespace Brimvale.Game.Tests.Services.Audio;

/// <summary>
/// A scene change cross-fades its music at the real start: the wonder map's track falls from the level heard to
/// silence over the scene's cross-fade time while home's rises from silence, the two heard together meanwhile.
/// </summary>
public class SceneMusicCrossFadeTests
{
    private sealed record Sample(double At, float OldFade, bool OldRunning, float? NewFade);

    [Fact]
    public void Going_home_from_the_map_plays_the_map_music_out_under_home_s_rising_one()
    {
        AudioRecorder? recorder = null;
        using var game = new WonderGame();
        game.Start(() => recorder = AudioRecorder.StartAsDevice(World.Current, 5));
        using var device = recorder!;
        // Only music is left to hear: clicks and popups' sounds go to the muted sound group.
        game.OnMainThread(() => AudioManager.Of(World.Current)!.SetMuteSound(true));
        game.Seconds(2.5f);
        var map = Assert.Single(AudioManager.Of(World.Current)!.RunningActions.OfType<PlaylistAudioAction>());
        Assert.Equal(1f, map.Fade);
        var fadeSeconds = Brimvale.Engine.World.Current.Scenes.ActiveScene!.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<PlaylistPlayer>(true)).First().m_CrossFadeSeconds;
        Assert.True(fadeSeconds > 0.5f, "the map's music player has no cross-fade: " + fadeSeconds);

        game.OnMainThread(() => game.Navigation.Show(WonderGame.Scenery("MainScenery"), null));
        var samples = new List<Sample>();
        PlaylistAudioAction? home = null;
        game.RunUntil(() =>
        {
            home ??= AudioManager.Of(World.Current)!.RunningActions.OfType<PlaylistAudioAction>().FirstOrDefault(a => !ReferenceEquals(a, map));
            samples.Add(new Sample(World.Current.Audio.DspTime, map.Fade, !map.IsFinished(), home?.Fade));
            return map.IsFinished() && home is { Fade: >= 1 };
        }, "the map's music to stop and home's to reach its level", 1200);

        // The map's track falls from the moment it is told to, steadily, for the cross-fade's time, then stops.
        var falling = samples.SkipWhile(s => s.OldFade >= 1).TakeWhile(s => s.OldRunning).ToList();
        Assert.True(falling.Count > 10, $"the map's music stopped {falling.Count} frames after it began to fall");
        Assert.All(falling.Zip(falling.Skip(1)), pair => Assert.True(pair.Second.OldFade <= pair.First.OldFade, "the map's music rose again while fading"));
        Assert.InRange(falling[^1].At - falling[0].At, fadeSeconds - 0.1, fadeSeconds + 0.1);
        // Home's track begins in silence and rises, with the map's still heard under it.
        var rising = samples.Where(s => s.NewFade is not null).ToList();
        Assert.True(rising[0].NewFade < 0.2f, "home's music began at " + rising[0].NewFade);
        Assert.Contains(rising, s => s.OldRunning && s.OldFade is > 0 and < 1 && s.NewFade is > 0 and < 1);
        Assert.Equal(1f, home!.Fade);
        Assert.DoesNotContain(AudioManager.Of(World.Current)!.RunningActions, a => ReferenceEquals(a, map));
        Assert.Empty(game.Errors);
    }
}
