/*
 * Checks how a playlist action picks, queues, pauses and stops its clips by listening to the mixed
 * output. Each clip holds one constant value, so a run of equal samples tells which clip sounded
 * and for how long, a zero run is a gap, and an overlap would show as a sum. The playback tests
 * build an AudioWorld through World, start action 7, step frames and compare the runs from Played
 * with clip lengths in samples. The last test needs no world and calls the playlist's choice of
 * clip directly.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Services.Audio;
using static Brimvale.Game.Tests.Services.Audio.AudioWorld;

namespace Brimvale.Game.Tests.Services.Audio;

public class AudioPlaylistTests
{
    private const int SR = AudioEngine.SampleRate;
    /// <summary>
    /// Must equal the action id that World passes to Music, or the playlist calls look up an action
    /// that isn't in the settings.
    /// </summary>
    private static readonly AudioActionSettingsId s_Music = new(7);

    /// <summary>A music action over a playlist of the given clips (ids 0, 1, ... in order).</summary>
    private static AudioWorld World(int[] order, params TestClip[] clips)
    {
        // Action 7 points at playlist 0. The order holds clip ids and a clip's id is its position
        // in the clips argument, so order [1, 0] puts the second clip first in the list.
        var entries = new List<object> { Music(7, 0), Playlist(0, order) };
        entries.AddRange(clips.Select((c, i) => (object)Clip(i, c.File)));
        return new AudioWorld(NewSettings(entries.ToArray()), clips, device: true);
    }

    /// <summary>The runs after the silence before the first clip.</summary>
    private static List<(float Value, int Samples)> Played(AudioWorld world)
    {
        var runs = world.Runs();
        // The mix has to open with silence, because the first run is dropped unseen by the
        // callers; a clip sounding from the very first sample would otherwise be lost from the
        // result.
        Assert.Equal(0f, runs[0].Value);
        return runs.Skip(1).ToList();
    }

    [Fact]
    public void A_playlist_of_one_clip_plays_it_again_and_again_without_a_gap()
    {
        using var world = World([0], new TestClip("loop", 11, 0.25f));
        world.Main.PlayPlaylist(s_Music);
        // Three passes take 33 s; the other 3 s cover the start delay, so the run can exceed three
        // clip lengths.
        world.StepSeconds(36);

        var played = Played(world);
        // One run of the clip's value: no silent sample between passes and no overlap (which would add up).
        Assert.Equal((0.25f, world.Output.Count - world.Runs()[0].Samples), Assert.Single(played));
        Assert.True(played[0].Samples > 3 * 11 * SR);
    }

    [Fact]
    public void Two_clips_alternate_and_the_first_choice_is_never_the_first_clip()
    {
        // With index 0 counted as last played, the choice between two entries falls on index 1, so
        // "b" opens. Then 12 + 11 + 12 = 35 s, and stepping 40 s reaches a fourth run. That one is
        // cut off by the end of the test, so just its value is compared.
        using var world = World([0, 1], new TestClip("a", 11, 0.25f), new TestClip("b", 12, 0.5f));
        world.Main.PlayPlaylist(s_Music);
        world.StepSeconds(40);

        var played = Played(world);
        Assert.Equal([(0.5f, 12 * SR), (0.25f, 11 * SR), (0.5f, 12 * SR)], played.Take(3));
        Assert.Equal(0.25f, played[3].Value);
    }

    [Fact]
    public void Clips_shorter_than_the_preparation_time_are_not_cut_by_the_one_after_next()
    {
        // Clips of 3 s and 4 s end well inside the ten seconds by which a next clip is prepared
        // ahead, so preparation of later clips overlaps the ones still playing. Four full runs
        // take 14 of the 16 s.
        using var world = World([0, 1], new TestClip("a", 3, 0.25f), new TestClip("b", 4, 0.5f));
        world.Main.PlayPlaylist(s_Music);
        world.StepSeconds(16);

        var played = Played(world);
        Assert.Equal([(0.5f, 4 * SR), (0.25f, 3 * SR), (0.5f, 4 * SR), (0.25f, 3 * SR)], played.Take(4));
    }

    [Theory]
    [InlineData(2.0)] // before the next clip is prepared (14 s clip: prepared 4 s in)
    [InlineData(8.0)] // after: one source plays on while the next waits for its start
    public void A_pause_holds_the_whole_playlist_and_moves_its_schedule_by_the_pause(double pauseAt)
    {
        // Order [1, 0] puts "long" at index 1, which is the index chosen first, so the 14 s clip
        // opens and the 12 s clip follows.
        using var world = World([1, 0], new TestClip("long", 14, 0.25f), new TestClip("short", 12, 0.5f));
        var action = world.Main.PlayPlaylist(s_Music)!;
        world.Step();
        world.StepSeconds(pauseAt);
        world.Main.PausePlaylist(s_Music, true);
        world.StepSeconds(30);
        world.Main.PausePlaylist(s_Music, false);
        // Plays the rest of the long clip, then the 12 s of the short one with a second to spare.
        // Paused at 2 s this is 12 + 13 = 25 s.
        world.StepSeconds(14 - pauseAt + 13);

        var played = Played(world);
        Assert.Equal(0.25f, played[0].Value);
        // The pause is counted in mixed frames, 30 * 60 of them, and must be pure silence. The
        // long clip's two parts around it have to add up to exactly 14 s, so nothing is skipped or
        // repeated.
        Assert.Equal((0f, 30 * 60 * FRAME_SAMPLES), played[1]);
        Assert.Equal((0.25f, 14 * SR - played[0].Samples), played[2]);
        Assert.Equal((0.5f, 12 * SR), played[3]);
        Assert.Same(action, world.Manager.RunningActions.Single());
    }

    [Fact]
    public void Resuming_a_playlist_that_is_not_paused_leaves_its_schedule_alone()
    {
        using var world = World([1, 0], new TestClip("long", 14, 0.25f), new TestClip("short", 12, 0.5f));
        world.Main.PlayPlaylist(s_Music);
        world.StepSeconds(5);
        // No pause came before this call. If it shifted the schedule, the second clip would start
        // late or early, and the two runs would no longer be 14 s and 12 s back to back.
        world.Main.PausePlaylist(s_Music, false);
        world.StepSeconds(22);

        var played = Played(world);
        Assert.Equal([(0.25f, 14 * SR), (0.5f, 12 * SR)], played.Take(2));
    }

    /// <summary>
    /// Clip "b" plays first, so clips[1] holds the one reference while clips[0] is the one being
    /// loaded. Preparation ten seconds ahead of a 12 s clip begins about 2 s in, near frame 120,
    /// which is inside the limit of 200 frames.
    /// </summary>
    [Fact]
    public void A_stop_while_the_next_clip_loads_releases_every_clip_once_and_returns_both_sources()
    {
        using var world = World([0, 1], new TestClip("a", 11, 0.25f), new TestClip("b", 12, 0.5f));
        var clips = world.Settings.GetAllAudioClips().Select(c => c.AudioClipSource).ToArray();
        world.Main.PlayPlaylist(s_Music);
        world.StepUntil(() => clips[0].LoadingCount(world.Host.World) > 0, 200, "the second clip's load");
        Assert.Equal(1, clips[1].References(world.Host.World));

        world.Main.StopPlaylist(s_Music);
        // Gives the stop and the load that was under way a few frames to finish before references
        // are counted.
        world.Step(3);

        Assert.Empty(world.Manager.RunningActions);
        Assert.All(clips, c => Assert.Equal(0, c.References(world.Host.World)));
        Assert.Equal(3, world.PooledSources().Length);
        Assert.All(world.PooledSources(), s => Assert.Null(s.Clip));
    }

    [Theory]
    [InlineData(AudioActionDeactivateEvent.Pause)]
    [InlineData(AudioActionDeactivateEvent.Stop)]
    public void A_player_pauses_or_stops_its_playlist_with_its_scene(AudioActionDeactivateEvent onDeactivate)
    {
        using var world = World([0, 1], new TestClip("a", 11, 0.25f), new TestClip("b", 12, 0.5f));
        var player = new GameObject("Music").AddComponent<PlaylistPlayer>();
        player.m_Action = s_Music;
        player.m_OnDeactivate = onDeactivate;
        world.Step();
        // The scene calls are made through the interface, with a TestScene wrapping the engine
        // scene that the player's object lives in.
        ISceneState manager = world.Manager;
        var scene = new TestScene(player.GameObject.Scene);

        manager.SceneActivated(scene, new RuntimeDataDelivery());
        var first = player.RunningAction;
        world.StepSeconds(3);
        manager.SceneDeActivated(scene);
        // Taken before another frame is mixed, so the last run is still the opening clip and its
        // length is what was heard before the deactivation.
        var before = world.Runs()[^1];
        world.StepSeconds(2);
        var back = world.Output.Count;
        manager.SceneActivated(scene, new RuntimeDataDelivery());
        // Longer than the 12 s clip, so the run ends inside the stepped time even when a new
        // action plays it from the start. If about 3 s were heard before a pause, about 9 s
        // remain.
        world.StepSeconds(13);

        Assert.NotNull(first);
        Assert.Equal(onDeactivate == AudioActionDeactivateEvent.Stop, !ReferenceEquals(first, player.RunningAction));
        Assert.Equal(0.5f, before.Value);
        Assert.Equal(0f, MathF.Round(world.Output[back - 1], 3));
        // Paused, the clip goes on where it was; stopped, a new one plays from its start.
        var after = world.Runs(back).First(r => r.Value != 0);
        Assert.Equal(0.5f, after.Value);
        Assert.Equal(onDeactivate == AudioActionDeactivateEvent.Pause ? 12 * SR - before.Samples : 12 * SR, after.Samples);
    }

    [Theory]
    [InlineData(1, 0, new[] { 0 })]
    [InlineData(2, 0, new[] { 1 })]
    [InlineData(3, 2, new[] { 0, 1 })]
    [InlineData(3, 7, new[] { 0, 1, 2 })]
    [InlineData(4, -1, new[] { 0, 1, 2, 3 })]
    public void The_next_clip_is_never_the_last_one_unless_there_is_only_one(int clips, int last, int[] possible)
    {
        // Clip ids start at 10 so that an id can't be mistaken for a list index; subtracting 10
        // gives the index back.
        var playlist = Playlist(0, Enumerable.Range(10, clips).ToArray());
        var seen = new HashSet<int>();
        for (var i = 0; i < 200; i++)
        {
            // Set again on every pass, because the call below overwrites it with the index it
            // chose. The 200 draws let a random choice show each permitted index. A last index
            // outside the list, such as 7 of 3 or -1, excludes nothing.
            playlist.m_LastClipIndex = last;
            var chosen = playlist.GetNextClipId().GetId() - 10;
            Assert.Equal(chosen, playlist.m_LastClipIndex);
            seen.Add(chosen);
        }
        Assert.Equal(possible, seen.Order());
    }
}
