/*
 * Drives the components that start sounds, SoundPlayer, UISoundPlayer, SoundOwner and GuiButton,
 * inside a test AudioWorld and looks at what reaches the audio manager. A test builds the world,
 * sets up a component on a new game object, triggers it and then steps the world, because a
 * requested action only starts running in a later step. Results are read from the running actions,
 * from the sources under a controller, or from the pool, which holds three sources while nothing
 * plays.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Widgets;
using Brimvale.Services.Audio;
using static Brimvale.Game.Tests.Services.Audio.AudioWorld;

namespace Brimvale.Game.Tests.Services.Audio;

public class AudioComponentTests
{
    private static readonly AudioActionSettingsId s_Beep = new(1);

    // Action 1: a half-second beep; action 2: a second tone; action 7: music.
    private static AudioWorld World() => new(NewSettings(
        Clip(0, "beep"), Clip(1, "tone"), Clip(2, "tune"), Sound(1, 0), Sound(2, 1), Music(7, 0), Playlist(0, 2)),
        [new TestClip("beep", 0.5, 0.25f), new TestClip("tone", 0.5, 0.5f), new TestClip("tune", 11, 0.5f)]);

    /// <summary>
    /// An action asked for just now is not in RunningActions until the next step, so callers have
    /// to step before they count.
    /// </summary>
    private static int Playing(AudioWorld world) => world.Manager.RunningActions.Count(a => !a.IsFinished());

    /// <summary>
    /// The ways a case sets off the player: activating its object, a pointer press, a completed
    /// click, or a direct call to Play.
    /// </summary>
    public enum Trigger { Enable, PointerDown, Click, Code }

    [Theory]
    [InlineData(PlayOnAction.CustomEvent, Trigger.Enable, false)]
    [InlineData(PlayOnAction.CustomEvent, Trigger.PointerDown, false)]
    [InlineData(PlayOnAction.CustomEvent, Trigger.Code, true)]
    [InlineData(PlayOnAction.ClickDown, Trigger.PointerDown, true)]
    [InlineData(PlayOnAction.ClickDown, Trigger.Click, false)]
    [InlineData(PlayOnAction.ClickUp, Trigger.Click, true)]
    [InlineData(PlayOnAction.ClickUp, Trigger.PointerDown, false)]
    [InlineData(PlayOnAction.OnEnable, Trigger.Enable, true)]
    [InlineData(PlayOnAction.OnEnable, Trigger.Code, true)]
    public void A_sound_player_plays_on_its_own_trigger_and_whenever_code_asks(PlayOnAction playOn, Trigger trigger, bool plays)
    {
        using var world = World();
        var go = new GameObject("Player");
        // The object is inactive while its fields are set, so its first enable finds the action
        // and the trigger in place. On an active object the component would be enabled before
        // m_PlayOnEvent is assigned.
        go.SetActive(false);
        var player = go.AddComponent<SoundPlayer>();
        player.m_Action = s_Beep;
        player.m_PlayOnEvent = playOn;

        switch (trigger)
        {
            case Trigger.Enable: go.SetActive(true); break;
            // The pointer handlers are called directly, so these cases need no event system and no
            // hit test, and the object stays inactive.
            case Trigger.PointerDown: player.OnPointerDown(new PointerEventData(null)); break;
            case Trigger.Click: player.OnPointerClick(new PointerEventData(null)); break;
            case Trigger.Code: player.Play(); break;
        }
        world.Step();

        Assert.Equal(plays ? 1 : 0, Playing(world));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_on_enable_sound_is_cut_when_its_object_is_disabled_only_with_stop_on_disable(bool stopOnDisable)
    {
        using var world = World();
        var go = new GameObject("Player");
        go.SetActive(false);
        var player = go.AddComponent<SoundPlayer>();
        player.m_Action = s_Beep;
        player.m_PlayOnEvent = PlayOnAction.OnEnable;
        player.m_StopOnDisable = stopOnDisable;
        go.SetActive(true);
        world.Step();

        go.SetActive(false);

        // No step follows the disable, so a cut sound has to end and hand back its source within
        // SetActive itself. That leaves three pooled sources when it is cut and two while the beep
        // plays on.
        Assert.Equal(stopOnDisable ? 0 : 1, Playing(world));
        Assert.Equal(stopOnDisable ? 3 : 2, world.PooledSources().Length);
    }

    [Fact]
    public void A_sound_player_keeps_only_the_sounds_still_playing()
    {
        using var world = World();
        var player = new GameObject("Button").AddComponent<SoundPlayer>();
        player.m_Action = s_Beep;
        for (var i = 0; i < 5; i++)
        {
            player.Play();
            // Two seconds cover the half-second beep and the further second its source is held, so
            // each beep is over before the next Play.
            world.StepSeconds(2);
        }
        // The four earlier beeps have been dropped from the list; the fifth is still there,
        // although its time is up as well.
        Assert.Single(player.ActiveActions);
    }

    [Fact]
    public void A_sound_player_on_its_own_controller_plays_there()
    {
        using var world = World();
        var controller = new GameObject("Chest").AddComponent<AudioController>();
        var player = new GameObject("Lid").AddComponent<SoundPlayer>();
        player.m_ParentController = controller;
        player.PlayAction(new AudioActionSettingsId(2));
        world.Step();

        // A source is placed under the controller that plays it, so its parent tells which
        // controller was used.
        Assert.Equal("tone", controller.Transform.Children.Single().GameObject.GetComponent<AudioSource>()!.Clip!.Name);
        Assert.Empty(world.Main.Transform.Children);
    }

    [Fact]
    public void A_ui_sound_player_on_enable_plays_only_while_its_screen_is_shown_on_top()
    {
        using var world = World();
        var go = new GameObject("Popup");
        var player = go.AddComponent<UISoundPlayer>();
        player.m_Action = s_Beep;
        player.m_PlayOnEvent = UIPlayOnAction.OnEnable;
        var plays = new List<int>();
        // The step lets a requested sound start, then the count is taken, and the two seconds let
        // the sound run out so that it is not counted again in the next stage.
        void Record() { world.Step(); plays.Add(Playing(world)); world.StepSeconds(2); }

        go.SetActive(false);
        go.SetActive(true);          // before the first show: nothing
        Record();
        player.Show(isOnTop: false); // shown under another screen: nothing
        Record();
        player.Show(isOnTop: true);  // on top and active: plays
        Record();
        go.SetActive(false);
        go.SetActive(true);          // enabled on a visible screen: plays again
        Record();
        // Hiding ends the shown state even though the screen stays on the stack, so the enable
        // that follows is silent.
        player.Hide(stayOnStack: true, isOnTop: false);
        go.SetActive(false);
        go.SetActive(true);          // after the hide: nothing
        Record();

        Assert.Equal([0, 0, 1, 1, 0], plays);
    }

    [Fact]
    public void A_ui_sound_player_on_close_plays_when_its_screen_leaves_from_the_top_only()
    {
        using var world = World();
        var player = new GameObject("Popup").AddComponent<UISoundPlayer>();
        player.m_Action = s_Beep;
        player.m_PlayOnEvent = UIPlayOnAction.OnClose;
        var plays = new List<int>();
        void Record() { world.Step(); plays.Add(Playing(world)); world.StepSeconds(2); }

        player.Show(isOnTop: true);
        Record();                                          // shown: nothing
        player.BeforeHide(stayOnStack: true, isOnTop: true);
        Record();                                          // covered by another screen: nothing
        player.Show(isOnTop: true);
        player.BeforeHide(stayOnStack: false, isOnTop: true);
        Record();                                          // closed from the top: plays
        player.Hide(stayOnStack: false, isOnTop: true);
        // The same arguments played a sound a moment ago. After Hide the screen no longer counts
        // as shown, so the repeated call must stay silent.
        player.BeforeHide(stayOnStack: false, isOnTop: true);
        Record();                                          // not shown any more: nothing

        Assert.Equal([0, 0, 1, 0], plays);
    }

    /// <summary>
    /// SoundPlayer answers Play even when it is set to OnEnable; this component ignores the call
    /// unless it is set to CustomEvent.
    /// </summary>
    [Theory]
    [InlineData(UIPlayOnAction.CustomEvent, true)]
    [InlineData(UIPlayOnAction.OnShow, false)]
    [InlineData(UIPlayOnAction.ClickUp, false)]
    public void A_ui_sound_player_plays_from_code_only_when_it_waits_for_code(UIPlayOnAction playOn, bool plays)
    {
        using var world = World();
        var player = new GameObject("Popup").AddComponent<UISoundPlayer>();
        player.m_Action = s_Beep;
        player.m_PlayOnEvent = playOn;
        player.Play();
        world.Step();
        Assert.Equal(plays ? 1 : 0, Playing(world));
    }

    [Fact]
    public void A_sound_owner_cuts_its_previous_sound_and_returns_its_source_at_once()
    {
        using var world = World();
        var owner = new GameObject("Owner").AddComponent<SoundOwner>();
        owner.Play(s_Beep);
        world.Step();
        // Kept in a local because the next Play replaces PlayingAction, and the old action is
        // still to be checked.
        var first = owner.PlayingAction!;

        owner.Play(new AudioActionSettingsId(2));
        Assert.True(first.IsFinished());
        // The second sound takes its source only in the step below, so at this moment all three
        // are in the pool.
        Assert.Equal(3, world.PooledSources().Length);
        world.Step();

        var source = world.Main.Transform.Children.Single().GameObject.GetComponent<AudioSource>()!;
        Assert.Equal("tone", source.Clip!.Name);
        // Stop works without a step: the action is forgotten and its source is back in the pool on
        // return.
        owner.Stop();
        Assert.Null(owner.PlayingAction);
        Assert.Equal(3, world.PooledSources().Length);
    }

    /// <summary>
    /// The button's own action is the beep and the sound player's is the tone, so the clip name
    /// tells which of the two paths the click took.
    /// </summary>
    [Theory]
    [InlineData(false, "1", "beep")]
    [InlineData(false, "", null)]
    [InlineData(true, "1", "tone")]
    public void A_game_button_plays_its_click_by_action_id_or_through_its_sound_player(bool useSoundPlayer, string action, string? clip)
    {
        using var world = World();
        // The click at 360, 640 is the middle of this screen, where the 200 by 100 button lies.
        world.Host.World.Screen.SetSize(720, 1280);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var go = new GameObject("Button", true);
        go.Transform.SetParent(canvas.Transform, false);
        go.RectTransform!.SizeDelta = new Vector2(200, 100);
        go.AddComponent<Image>();
        var button = go.AddComponent<GuiButton>();
        var player = go.AddComponent<SoundPlayer>();
        player.m_Action = new AudioActionSettingsId(2);
        // The player sits on the button's own object, so with a click trigger it would answer the
        // pointer by itself. CustomEvent leaves the decision to the button.
        player.m_PlayOnEvent = PlayOnAction.CustomEvent;
        button.m_UseSoundPlayerComponent = useSoundPlayer;
        button.m_ClickSoundAction = action;
        button.m_ClickSound = player;
        world.Step();

        world.Host.Click(new Vector2(360, 640));
        world.Step();

        var sources = world.Main.Transform.Children.Select(t => t.GameObject.GetComponent<AudioSource>()!.Clip?.Name).ToArray();
        // A null clip stands for no source at all under the main controller, not for a source
        // without a clip.
        Assert.Equal(clip is null ? [] : [clip], sources);
    }
}
