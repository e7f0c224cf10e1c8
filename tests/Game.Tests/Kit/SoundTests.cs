/*
 * Tests the sound manager on a headless host with steps of 0.1 s, so that playing time can be
 * counted in frames. Make builds a manager with one known clip, and Playing counts the effects
 * active in its pool. Other tests send sound requests through KitSound, from a board or directly,
 * to show that an unknown name or a throwing handler does not disturb the caller. The background
 * test checks the music and sound switches and the mixer groups.
 */
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

public class SoundTests
{
    private static (HeadlessHost Host, SoundManager Sounds) Make()
    {
        var host = new HeadlessHost(0.1f);
        Application.ContentPath = KitFiles.ContentFolder;
        var sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
        // A thousand samples at 1000 per second last one second, which is ten steps of this host.
        sounds.sounds.Add(new AudioClip("Beep", 1, 1000, new float[1000]));
        host.Step();
        return (host, sounds);
    }

    /// <summary>
    /// Finished effects stay in the pool as inactive objects, so only active ones count as playing.
    /// </summary>
    private static int Playing(SoundManager sounds) =>
        sounds.soundPool!.GameObject.GetComponentsInChildren<SoundFx>().Count(f => f.GameObject.ActiveSelf);

    [Fact]
    public void A_one_shot_goes_back_to_its_pool_after_its_length_and_a_looped_one_plays_on_until_stopped()
    {
        var (host, sounds) = Make();
        sounds.PlaySound("Beep");
        host.Step(10);
        Assert.Equal(1, Playing(sounds));
        // Takes the total to 1.2 s, past the clip's one second, so the effect must have gone back
        // to the pool.
        host.Step(2);
        Assert.Equal(0, Playing(sounds));

        sounds.PlaySound("Beep", loop: true);
        // Three seconds is three times the clip's length, so only looping can keep it active.
        host.Step(30);
        Assert.Equal(1, Playing(sounds));
        sounds.StopSound("Beep");
        Assert.Equal(0, Playing(sounds));
    }

    [Fact]
    public void An_unknown_sound_name_inside_gravity_is_reported_once_and_the_board_still_settles()
    {
        var (_, sounds) = Make();
        var warnings = new List<string>();
        EngineLog.Message += (level, text, _) => { if (level == LogLevel.Warning && text.Contains("CandyFalling")) warnings.Add(text); };
        // The alias points at a name with no clip, so the lookup fails while the board is moving
        // its candies.
        sounds.aliases["CandyFalling"] = "NoSuchSound";
        var board = BoardFixtures.Board("R R G\nB G R\nY P O");
        board.Presenter = new KitSoundPresenter(KitSound.Of(sounds.World));
        // Moves the red candy up into the top row, which completes three reds and sets off
        // clearing and gravity.
        board.PlaySwap(board.GetTile(2, 1)!, board.GetTile(2, 0)!);
        Assert.True(board.IsResting);
        Assert.False(board.inputLocked);
        Assert.Single(warnings);
        // The kit names with a clip did play.
        Assert.True(Playing(sounds) > 0);
    }

    [Fact]
    public void A_failing_sound_player_does_not_stop_the_caller()
    {
        var sounds = KitSound.Of(new HeadlessHost().World);
        // The handler throws on every request, and Play must keep that exception from reaching its
        // caller.
        sounds.Requested += (name, _) => throw new KeyNotFoundException(name);
        Assert.Null(Record.Exception(() => sounds.Play("Plumtide")));
    }

    private sealed class KitSoundPresenter(KitSound sounds) : IBoardPresenter
    {
        public void PlaySound(string name) => sounds.Play(name);
    }
}

public class BackgroundSoundTests
{
    [Fact]
    public void The_switches_mute_the_long_running_sources_and_effects_go_through_the_sound_group()
    {
        var host = new HeadlessHost(0.1f);
        Application.ContentPath = KitFiles.ContentFolder;
        var music = new GameObject("BackgroundMusic");
        var background = music.AddComponent<BackgroundMusic>();
        background.musicSource = music.AddComponent<AudioSource>();
        var ambient = new GameObject("BackgroundSound");
        ambient.Transform.SetParent(music.Transform, false);
        background.soundSource = ambient.AddComponent<AudioSource>();
        var sounds = new GameObject("SoundManager").AddComponent<SoundManager>();
        sounds.sounds.Add(new AudioClip("Beep", 1, 1000, new float[1000]));
        host.Step();

        Assert.Same(background, sounds.bgMusic);
        Assert.Same(background.soundSource, sounds.bgSound);
        Assert.Equal("Music", background.musicSource.OutputAudioMixerGroup?.Name);
        Assert.Equal("Sound", background.soundSource.OutputAudioMixerGroup?.Name);

        // Each switch must mute only its own source: sound off leaves the music playing, and music
        // goes quiet only with its own switch.
        sounds.SetSoundEnabled(false);
        Assert.True(sounds.bgSound!.Mute);
        Assert.False(background.musicSource.Mute);
        sounds.SetMusicEnabled(false);
        Assert.True(background.musicSource.Mute);
        sounds.SetSoundEnabled(true);
        sounds.SetMusicEnabled(true);
        Assert.False(sounds.bgSound.Mute);
        Assert.False(background.musicSource.Mute);

        sounds.PlaySound("Beep");
        // Single also checks that one request activates exactly one pooled effect.
        var fx = sounds.soundPool!.GameObject.GetComponentsInChildren<SoundFx>().Single(f => f.GameObject.ActiveSelf);
        Assert.Equal("Sound", fx.audioSource!.OutputAudioMixerGroup?.Name);
    }
}
