/*
 * Checks AudioManager and its controllers from the request for an action to the return of its
 * source to the pool. A request hands back an action at once; a later step gives it a source and
 * its clip, and some time after the sound ends the source is cleaned and pooled again. The World
 * helper supplies a fixed set of actions, with an output device for the tests that measure the
 * mixed level. Further tests cover playlists, the mute switches, the options service that sets
 * them, and the position of the main controller.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Services.Audio;
using static Brimvale.Game.Tests.Services.Audio.AudioWorld;

namespace Brimvale.Game.Tests.Services.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// Lasts 0.5 seconds at a level of 0.25; the expected times and output levels below are worked
    /// out from these two figures.
    /// </summary>
    private static readonly TestClip s_Beep = new("beep", 0.5, 0.25f);

    // Actions: 1 the beep, 2 the beep looping, 3 disabled, 4 a clip id with no entry, 5 a missing file, 7 music.
    private static AudioWorld World(bool device = false, float clipVolume = 1, float actionVolume = 1) => new(NewSettings(
        Clip(0, "beep", volume: clipVolume), Clip(1, "missing"), Clip(2, "tune"),
        Sound(1, 0, volume: actionVolume), Sound(2, 0, loop: true), Sound(3, 0, enabled: false), Sound(4, 9), Sound(5, 1),
        Music(7, 0), Playlist(0, 2)), [s_Beep, new TestClip("tune", 11, 0.5f)], device);

    /// <summary>
    /// Single throws unless exactly one source hangs under the main controller, so this also checks
    /// that no other sound has one.
    /// </summary>
    private static AudioSource SourceOf(AudioWorld world) =>
        world.Main.Transform.Children.Select(t => t.GameObject.GetComponent<AudioSource>()!).Single();

    [Fact]
    public void An_action_is_returned_at_once_plays_once_loaded_and_goes_back_to_the_pool_a_second_after_its_end()
    {
        using var world = World();
        var clip = world.Settings.GetAudioCLip(0).AudioClipSource;

        var action = world.Manager.PlayAction(new AudioActionSettingsId(1));
        // The action exists but is not running yet; it joins the list in the step below.
        Assert.Empty(world.Manager.RunningActions);
        world.Step();

        Assert.Same(action, Assert.Single(world.Manager.RunningActions));
        var source = SourceOf(world);
        Assert.True(source.IsPlaying);
        Assert.Equal("beep", source.Clip!.Name);
        Assert.Same(source.World.Audio.Mixer.FindGroup("Sound"), source.OutputAudioMixerGroup);
        Assert.Equal(2, world.PooledSources().Length);

        // The beep ends at 0.5 seconds and its source is held for one second more, until 1.5. At
        // 1.4 it is silent but not finished, and 0.2 later it has been returned.
        world.StepSeconds(1.4);
        Assert.False(source.IsPlaying);
        Assert.False(action.IsFinished());
        world.StepSeconds(0.2);

        Assert.True(action.IsFinished());
        Assert.Empty(world.Manager.RunningActions);
        Assert.Equal(3, world.PooledSources().Length);
        // A pooled source must carry nothing over to its next user, so the clip and the mixer
        // group are taken off. The reference on the clip is given up too, which brings its count
        // to 0.
        Assert.Null(source.Clip);
        Assert.Null(source.OutputAudioMixerGroup);
        Assert.Equal(0, clip.References(world.Host.World));
    }

    /// <summary>
    /// Each volume is limited to 0 to 1 before they are multiplied, and the beep itself has a level
    /// of 0.25. So 0.5 * 0.8 * 0.25 = 0.1, a clip volume of 2 counts as 1 and gives 1 * 0.5 * 0.25
    /// = 0.125, and an action volume of -1 counts as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.25f)]
    [InlineData(0.5f, 0.8f, 0.1f)]
    [InlineData(2f, 0.5f, 0.125f)]
    [InlineData(0.5f, -1f, 0f)]
    public void The_source_volume_is_the_clip_volume_times_the_action_volume_each_clamped(float clipVolume, float actionVolume, float output)
    {
        using var world = World(device: true, clipVolume, actionVolume);
        world.Main.PlaySong(new AudioActionSettingsId(1));
        world.Step(3);
        Assert.Equal(output, world.Output[^1], 3);
    }

    /// <summary>
    /// The ids -1 and 42 have no action; they are passed over without a source and without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(-1, 0)]
    [InlineData(42, 0)]
    public void An_id_plays_itself_on_the_main_controller(int id, int playing)
    {
        using var world = World();
        new AudioActionSettingsId(id).PlayOnMainController(world.Host.World);
        world.Step();
        Assert.Equal(playing, world.Main.Transform.Children.Count);
        Assert.Equal(playing, world.Manager.RunningActions.Count);
    }

    [Fact]
    public void A_stop_before_the_clip_has_loaded_releases_it_and_the_source_returns_on_the_next_frame()
    {
        using var world = World();
        var action = world.Manager.PlayAction(new AudioActionSettingsId(1));
        action.Stop();
        world.Step();
        // After one step the clip is already released, but the source needs a second step to come
        // back, so the two are checked apart.
        Assert.Equal(0, world.Settings.GetAudioCLip(0).AudioClipSource.References(world.Host.World));
        world.Step();

        Assert.Empty(world.Manager.RunningActions);
        Assert.Equal(3, world.PooledSources().Length);
    }

    [Fact]
    public void A_pause_before_the_clip_has_loaded_starts_it_paused()
    {
        using var world = World();
        var action = world.Manager.PlayAction(new AudioActionSettingsId(1));
        action.Pause(true);
        // Three seconds would be enough for the beep and its extra second, so an action that is
        // still unfinished shows that paused time does not count towards its end.
        world.StepSeconds(3);

        var source = SourceOf(world);
        Assert.NotNull(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.False(action.IsFinished());
        action.Pause(false);
        // Resuming starts the source directly, with no step in between.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_looping_action_plays_until_it_is_stopped()
    {
        using var world = World();
        var action = world.Main.PlaySong(new AudioActionSettingsId(2))!;
        // Without the loop the action would be finished after about 1.5 seconds.
        world.StepSeconds(5);
        Assert.True(SourceOf(world).IsPlaying);
        Assert.False(action.IsFinished());

        action.Stop();
        world.Step();
        Assert.Empty(world.Manager.RunningActions);
        Assert.Equal(3, world.PooledSources().Length);
    }

    [Fact]
    public void A_disabled_action_never_takes_a_source_and_never_finishes()
    {
        using var world = World();
        var action = world.Manager.PlayAction(new AudioActionSettingsId(3));
        world.Step(3);

        Assert.Empty(world.Manager.RunningActions);
        Assert.Equal(3, world.PooledSources().Length);
        Assert.False(action.IsFinished());
        // This action never got a source, so ending it by either call must not put anything into
        // the pool.
        action.Stop();
        action.FinishAndReturn();
        Assert.Equal(3, world.PooledSources().Length);
    }

    [Theory]
    [InlineData(4)] // the clip id has no entry
    [InlineData(5)] // the clip file does not exist
    public void A_broken_action_is_logged_and_its_source_goes_back_to_the_pool(int actionId)
    {
        // Declared before the world, so it is disposed after it and also catches errors logged
        // while the world is being built or closed.
        using var log = new LogCapture();
        using var world = World();
        world.Manager.PlayAction(new AudioActionSettingsId(actionId));
        world.Step(3);

        Assert.NotEmpty(log.Errors);
        Assert.Empty(world.Manager.RunningActions);
        // The source has to come back even though nothing was played; otherwise each broken id
        // would use up one source of the pool.
        Assert.Equal(3, world.PooledSources().Length);
    }

    [Fact]
    public void The_pool_starts_with_three_sources_and_makes_more_when_they_are_all_playing()
    {
        using var world = World();
        Assert.Equal(3, world.PooledSources().Length);

        // One more than the pool holds, so a fourth source has to be made.
        for (var i = 0; i < 4; i++) world.Main.PlaySong(new AudioActionSettingsId(1));
        world.Step();
        Assert.Equal(4, world.Main.Transform.Children.Count);
        Assert.Empty(world.PooledSources());

        world.StepSeconds(2);
        // The extra source is kept after use, so the pool has grown to four.
        Assert.Equal(4, world.PooledSources().Length);
        Assert.Equal(AudioManager.MAIN_CONTROLLER_NAME, world.Main.GameObject.Name);
    }

    [Fact]
    public void Pooled_sources_are_copies_of_the_settings_source_template()
    {
        var settings = NewSettings(Clip(0, "beep"), Sound(1, 0));
        // The template is a prefab file whose source has a pitch of 0.5, which the pooled sources
        // can be recognised by.
        settings.AudioSourceTemplate = new AssetReferenceAuto("prefabs/Voice");
        const string voice = """
            { "kind": "prefab", "objects": [ { "name": "Voice", "components": [ { "type": "AudioSource", "fields": { "Pitch": 0.5 } } ] } ] }
            """;
        using var world = new AudioWorld(settings, [s_Beep], files: new Dictionary<string, string> { ["prefabs/Voice.json"] = voice });

        Assert.Equal(3, world.PooledSources().Length);
        Assert.All(world.PooledSources(), s => Assert.Equal(0.5f, s.Pitch));
        // One reference for three copies: the template is held once, not once per source.
        Assert.Equal(1, world.Settings.AudioSourceTemplate.References(world.Host.World));
    }

    [Fact]
    public void Controllers_play_clips_and_playlists_only_through_their_own_operation()
    {
        using var world = World();
        // Unknown ids give null, while a known action of the wrong kind throws: 7 is a playlist
        // action and 1 has no playlist.
        Assert.Null(world.Main.PlaySong(new AudioActionSettingsId(-1)));
        Assert.Null(world.Main.PlaySong(new AudioActionSettingsId(42)));
        Assert.Null(world.Main.PlayPlaylist(new AudioActionSettingsId(42)));
        Assert.Throws<InvalidOperationException>(() => world.Main.PlaySong(new AudioActionSettingsId(7)));
        var noPlaylist = Assert.Throws<InvalidOperationException>(() => world.Main.PlayPlaylist(new AudioActionSettingsId(1)));
        Assert.Equal("Action Sound1 is played as playlist but it has no playlist!!!", noPlaylist.Message);
    }

    [Fact]
    public void A_playlist_is_filed_per_identifier_object_on_its_controller()
    {
        using var log = new LogCapture();
        using var world = World();
        var id = new AudioActionSettingsId(7);
        // Equal number, but another object. The controller files a playlist under the id object
        // itself, so a caller has to keep the object it started with in order to stop or pause
        // that playlist later.
        var sameNumber = new AudioActionSettingsId(7);

        var first = world.Main.PlayPlaylist(id);
        var twice = Assert.Throws<InvalidOperationException>(() => world.Main.PlayPlaylist(id));
        Assert.Equal("you are trying to play same playlist on same controller!!!", twice.Message);
        var second = world.Main.PlayPlaylist(sameNumber);
        world.Step();
        Assert.NotSame(first, second);
        Assert.Equal(2, world.Manager.RunningActions.Count);

        // The first stop succeeds and removes the entry. The second stop and the pause then find
        // nothing under this id; both log an error instead of throwing, and the pause reports it
        // with the same text as the stop.
        world.Main.StopPlaylist(id);
        world.Main.StopPlaylist(id);
        world.Main.PausePlaylist(id, true);
        Assert.Equal(["Action 7 can't be stopped, because it's not running!", "Action 7 can't be stopped, because it's not running!"], log.Errors);
        world.Step();
        // The playlist started with the other id object is untouched by the stop.
        Assert.Same(second, Assert.Single(world.Manager.RunningActions));
    }

    /// <summary>
    /// The looping beep gives 0.25 and the music 0.5, so the open output is 0.75 and each muted
    /// group takes away its own part.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.75f)]
    [InlineData(true, false, 0.25f)]
    [InlineData(false, true, 0.5f)]
    [InlineData(true, true, 0f)]
    public void Music_and_sound_are_muted_by_source_group_in_the_master_mixer(bool muteMusic, bool muteSound, float output)
    {
        using var world = World(device: true);
        world.Main.PlaySong(new AudioActionSettingsId(2));
        world.Main.PlayPlaylist(new AudioActionSettingsId(7));
        world.StepSeconds(0.5);
        Assert.Equal(0.75f, world.Output[^1], 3);

        world.Manager.SetMuteMusic(muteMusic);
        world.Manager.SetMuteSound(muteSound);
        world.Step();

        Assert.Equal(output, world.Output[^1], 3);
        Assert.Equal(muteMusic, world.Manager.MusicMuted);
        Assert.Equal(muteSound, world.Manager.SoundMuted);
        // The engine type is written in full because World alone means the helper method in this
        // class.
        Assert.True(Brimvale.Engine.World.Current.Audio.Mixer.GetFloat("MusicVolume", out var music));
        // Muting is done by setting the group's volume parameter in the mixer to -100; 0 is the
        // open level.
        Assert.Equal(muteMusic ? -100f : 0f, music);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_options_switches_reach_the_mixer_from_the_options_start_and_on_every_change(bool music, bool sound)
    {
        using var world = World();
        var services = new DependencyLocator<object>(true);
        services.Register(world.Manager);
        var userData = new DependencyLocator<object>(true);
        userData.Register(new CommonData { m_MusicEnabled = music, m_SoundEnabled = sound });
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        // Both locators go into the context before Initialize and OnStart, since the service gets
        // the audio manager and the saved switches by way of it.
        context.SetServices(services);
        context.SetUserData(userData);
        var options = new OptionsService();

        options.Initialize(context);
        options.OnStart(context);
        // The options store what is enabled and the manager what is muted, so each value arrives
        // inverted. OnStart has to apply the saved state without any switch being touched.
        Assert.Equal((!music, !sound), (world.Manager.MusicMuted, world.Manager.SoundMuted));

        options.SetMusicState(!music);
        // Only the music switch was turned, so MusicMuted now equals the old enabled value while
        // the sound stays as it was.
        Assert.Equal((music, !sound), (world.Manager.MusicMuted, world.Manager.SoundMuted));
    }

    [Fact]
    public void The_main_controller_follows_the_highest_priority_until_the_next_scene_change()
    {
        using var world = World();
        ISceneState manager = world.Manager;
        var scene = new TestScene(world.Main.GameObject.Scene);

        world.Manager.SetMainAudioControllerPosition(5, new Vector2(1, 1));
        // A lower priority is ignored while 5 holds the place. The second request with 5 further
        // down is accepted, so an equal priority may move the controller again.
        world.Manager.SetMainAudioControllerPosition(3, new Vector2(2, 2));
        world.Step();
        Assert.Equal(new Vector2(1, 1), world.Main.Transform.Position);

        world.Manager.SetMainAudioControllerPosition(5, new Vector2(3, 3));
        world.Step();
        Assert.Equal(new Vector2(3, 3), world.Main.Transform.Position);

        // The scene change forgets the priority of 5. Without it the anchor below, with a priority
        // of only 1, would lose to the old position.
        manager.SceneActivated(scene, new RuntimeDataDelivery());
        var anchor = new GameObject("Camera").AddComponent<MainAudioControllerParent>();
        // The anchor passes on the position of its own object with this priority, so the
        // controller ends up where the object stands.
        anchor.m_Priority = 1;
        anchor.Transform.Position = new Vector2(40, -7);
        world.Step(2);
        Assert.Equal(new Vector2(40, -7), world.Main.Transform.Position);
    }
}
