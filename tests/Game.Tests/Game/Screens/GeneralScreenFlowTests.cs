/*
 * Drives a headless-style run of the real game, through key presses and direct button calls, and
 * checks which screen ends up on top. A test starts m_Game with Start or LighthouseWith, opens a
 * screen through Navigation or from the map, then acts through Back and Click. Both of those
 * finish in Settle, which runs the game until navigation is idle, so an assertion on TopScreen
 * sees a finished transition. Saved results are read back through Common or the world's
 * preferences, and those lookups need a started game. The rate-us tests add one more route: they
 * raise command events by hand to repeat a moment in the game without replaying it.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Composition;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>The app's general screens in the real game: where a player meets them and how they leave.</summary>
public class GeneralScreenFlowTests : IDisposable
{
    /// <summary>
    /// Encoded id of an event. The rate-us test turns it into a CommandEventId with
    /// ShortGuid.Decode and raises it itself.
    /// </summary>
    private const string k_LevelSceneStartEvent = "FKcA5B28g0KJsVNKQQYNuA";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, theory rows included, so no
    /// case sees the saves or open screens of another.
    /// </summary>
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private void Back()
    {
        m_Game.Host.PressKey(Key.Escape);
        Settle();
    }

    /// <summary>
    /// Waits for both signs of idle navigation, since either alone could still leave a transition
    /// to come: no process running and no operation queued. The 30 extra frames let the new top
    /// screen get going before it is inspected or pressed.
    /// </summary>
    private void Settle()
    {
        m_Game.RunUntil(() => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0, "navigation");
        m_Game.Host.Step(30);
    }

    /// <summary>
    /// Calls the button's OnClick directly, without a pointer, so it does not prove that the button
    /// is visible or can be hit. The null check makes an unwired button field fail here and not as
    /// a null reference inside the main-thread call.
    /// </summary>
    private void Click(Button? button)
    {
        Assert.NotNull(button);
        m_Game.OnMainThread(() => button!.OnClick.Invoke());
        Settle();
    }

    /// <summary>
    /// Looked up through the current world on every read, so it reflects the game that is running
    /// now. The null-forgiving operators mean a read before Start would throw.
    /// </summary>
    private CommonData Common => StaticContext.Of(Brimvale.Engine.World.Current)!.UserData!.Get<CommonData>()!;

    [Fact]
    public void The_back_key_on_home_asks_to_leave_and_never_leaves_the_player_without_a_screen()
    {
        // After Start something may lie over home, so the first back key only has to uncover it.
        // The sequence that follows relies on home being on top.
        m_Game.Start();
        Back();
        Assert.IsType<HomeScreen>(m_Game.TopScreen);

        // Home asks; the back key again, or Stay, answers no and home is there again.
        Back();
        Assert.IsType<ExitAppScreen>(m_Game.TopScreen);
        Back();
        Assert.IsType<HomeScreen>(m_Game.TopScreen);
        Back();
        Click(((ExitAppScreen)m_Game.TopScreen!).m_NoButton);
        Assert.IsType<HomeScreen>(m_Game.TopScreen);
        Assert.False(World.Current.Application.IsQuitting);

        // The earlier visits proved that declining keeps the app running, so the quit flag can
        // only have been set by this Yes.
        Back();
        Click(((ExitAppScreen)m_Game.TopScreen!).m_YesButton);
        Assert.True(World.Current.Application.IsQuitting);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(true, "ui_privacy_account")]
    [InlineData(false, "ui_privacy_device_only")]
    public void Privacy_tells_a_player_in_every_language_whether_a_reinstall_brings_the_progress_back(bool gameServices, string term)
    {
        // Availability is set in the seed handed to Start, so the flag belongs to the game's
        // starting state and the theory row decides which term the notice must show.
        m_Game.Start(seed: () => m_Game.Platform.GameServices.IsAvailable = gameServices);
        var privacy = BaseSettingsManager.Get<GameScenerySettingCollection>()!;
        // Disabled languages are skipped, as a player cannot be shown them. One game serves the
        // whole loop, so each pass must end with the popup closed again.
        foreach (var language in Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).Table.Languages.Where(l => l.Enabled))
        {
            // The language is switched before the popup is shown, so both the popup and the notice
            // opened from it are built under the new language.
            m_Game.OnMainThread(() => Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = language.Name);
            m_Game.OnMainThread(() => m_Game.Navigation.Show(privacy.SettingsPopup, null));
            Settle();
            Click(((SettingsPopup)m_Game.TopScreen!).GetComponentInChildren<CommandStartButton>()!.m_Button);
            var screen = Assert.IsType<PrivacyPolicyScreen>(m_Game.TopScreen);
            var table = Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).Table;
            // A missing term fails with the language's name, which the loop would otherwise hide.
            Assert.True(table.TryGetTranslation(term, language, out var expected), $"{language.Name} has no {term}");
            // Not the source language's words standing in for a missing translation.
            if (language != table.SourceLanguage && table.TryGetTranslation(term, table.SourceLanguage, out var source)) Assert.NotEqual(source, expected);
            Assert.Equal(expected, screen.m_Keeps!.GetComponent<Text>()!.Text);
            // OK returns to the settings popup, and the back key then closes that, so the next
            // language starts from the same place.
            Click(screen.m_OkButton);
            Back();
        }
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Privacy_and_options_open_from_the_settings_popup_and_privacy_is_left_by_its_button_or_the_back_key()
    {
        m_Game.Start();
        m_Game.OnMainThread(() => m_Game.Navigation.Show(BaseSettingsManager.Get<GameScenerySettingCollection>()!.SettingsPopup, null));
        Settle();
        var settings = Assert.IsType<SettingsPopup>(m_Game.TopScreen);
        // Starting from false is what gives the later check meaning: the flag can only have turned
        // true through the visit in between.
        Assert.False(Common.GetSeenPrivacyPolicy());

        Click(settings.GetComponentInChildren<CommandStartButton>()!.m_Button);
        Assert.IsType<PrivacyPolicyScreen>(m_Game.TopScreen);
        // The back key leaves the notice as its OK button does: it has been seen.
        Back();
        // Same instance, not just same type: the popup stayed open underneath the notice and was
        // not built a second time.
        Assert.Same(settings, m_Game.TopScreen);
        Assert.True(Common.GetSeenPrivacyPolicy());
        Click(settings.GetComponentInChildren<CommandStartButton>()!.m_Button);
        Click(Assert.IsType<PrivacyPolicyScreen>(m_Game.TopScreen).m_OkButton);
        Assert.Same(settings, m_Game.TopScreen);

        // Options are opened by an OpenSceneryButtonWidget and privacy by a CommandStartButton, so
        // the component type alone picks the right button here.
        Click(settings.GetComponentInChildren<OpenSceneryButtonWidget>()!.m_Button);
        var options = Assert.IsType<GameplayOptionsScreen>(m_Game.TopScreen);
        // Its privacy button reaches the same notice; its back button and the back key leave it.
        Click(options.GetComponentInChildren<CommandStartButton>()!.m_Button);
        Click(Assert.IsType<PrivacyPolicyScreen>(m_Game.TopScreen).m_OkButton);
        Assert.Same(options, m_Game.TopScreen);
        Back();
        Assert.Same(settings, m_Game.TopScreen);
        Click(settings.GetComponentInChildren<OpenSceneryButtonWidget>()!.m_Button);
        Click(((GameplayOptionsScreen)m_Game.TopScreen!).GetComponentInChildren<CloseButtonWidget>()!.m_Button);
        Assert.Same(settings, m_Game.TopScreen);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData("HelpButton", typeof(ScreenView), "Drag a candy")]
    [InlineData("InfoButton", typeof(AboutScreen), "Fredoka, SIL Open Font License")]
    public void Help_and_about_open_from_the_settings_popup_and_close_by_their_button_or_the_back_key(
        string buttonName, Type screenType, string expectedText)
    {
        m_Game.Start();
        m_Game.OnMainThread(() => m_Game.Navigation.Show(BaseSettingsManager.Get<GameScenerySettingCollection>()!.SettingsPopup, null));
        Settle();
        var settings = Assert.IsType<SettingsPopup>(m_Game.TopScreen);
        // Single makes the lookup strict: no button of that name, or two of them, throws. The
        // null-conditional skips widgets that have no button wired.
        var opener = settings.GetComponentsInChildren<OpenSceneryButtonWidget>().Single(w => w.m_Button?.GameObject.Name == buttonName);

        Click(opener.m_Button);
        var page = Assert.IsAssignableFrom<ScreenView>(m_Game.TopScreen);
        // IsType demands the exact type, so the help row needs a plain ScreenView and would fail
        // on a subclass of it.
        Assert.IsType(screenType, page);
        Assert.NotSame(settings, page);
        var texts = page.GetComponentsInChildren<Text>().Select(t => t.Text).ToList();
        Assert.Contains(texts, t => t.Contains(expectedText, StringComparison.Ordinal));
        // An empty label would mean a text that was never filled in, which the search for the
        // expected words would not notice.
        Assert.DoesNotContain(texts, string.IsNullOrWhiteSpace);
        // The version label must be a v and three dotted numbers: v1.4.0 passes, v1.4 and 1.4.0 do
        // not.
        if (page is AboutScreen about) Assert.Matches(@"^v\d+\.\d+\.\d+$", about.m_Version!.m_ClassicText!.Text);
        Back();
        Assert.Same(settings, m_Game.TopScreen);

        Click(opener.m_Button);
        Click(((ScreenView)m_Game.TopScreen!).GetComponentInChildren<CloseButtonWidget>()!.m_Button);
        Assert.Same(settings, m_Game.TopScreen);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_avatar_choice_is_kept_when_the_popup_is_left_with_the_back_key_or_a_sound_change()
    {
        m_Game.Start();
        // Shows the popup and returns the instance on top. After a reopening the caller must use
        // the new return value, as toggles found through the old one belong to the popup that was
        // left.
        SettingsPopup Open()
        {
            m_Game.OnMainThread(() => m_Game.Navigation.Show(BaseSettingsManager.Get<GameScenerySettingCollection>()!.SettingsPopup, null));
            Settle();
            return Assert.IsType<SettingsPopup>(m_Game.TopScreen);
        }
        // Finds the toggle by its object's name inside the avatar group, so toggles elsewhere in
        // the popup cannot match.
        Toggle AvatarToggle(SettingsPopup popup, string name) =>
            popup.avatarToggleGroup!.GameObject.GetComponentsInChildren<Toggle>().Single(t => t.GameObject.Name == name);

        var settings = Open();
        m_Game.OnMainThread(() => AvatarToggle(settings, "Boy").IsOn = true);
        Back();
        // The boy is stored as 1 and the girl as 0. The fallback is 0, so a choice that was never
        // saved would read as the girl and fail here.
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, 0));

        // Reopened, it shows the boy, and a sound change saves the boy again rather than the girl.
        settings = Open();
        Assert.True(AvatarToggle(settings, "Boy").IsOn);
        // The slider's handler is called directly. It saves the avatar along with the sound, so a
        // popup that had forgotten the reopened choice would overwrite the 1.
        m_Game.OnMainThread(() => settings.OnSoundSliderValueChanged(0));
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, 0));
        m_Game.OnMainThread(() => AvatarToggle(settings, "Girl").IsOn = true);
        // The same key read 1 just before, so 0 shows that the toggle saved at once, without the
        // popup being closed.
        Assert.Equal(0, World.Current.Preferences.GetInt(LevelKeys.AvatarSelected, 0));
        Assert.Empty(m_Game.Errors);
    }

    // The event the stage-up popup raises as it closes.
    private static CommandEventId StageUpClosed =>
        BaseSettingsManager.Get<CommandSetupCollection>()!.General!.GetSceneryHideEvent(WonderGame.Scenery("WonderStageUpScenery"))!;

    // The wonder popup of the lighthouse with `won` levels won and the stages before them built, over the map.
    private WonderPopup LighthouseWith(int won, Action? beforeOpening = null)
    {
        // Four levels make a stage, and the last fully won stage is left unbuilt. With 8 won, 8 /
        // 4 - 1 = 1 stage is built and the second waits, with level 9 next; with 4 won, none is
        // built and level 5 is next. Fewer than 4 would give -1, so pass at least 4.
        m_Game.Start(() =>
        {
            WonderGame.Record("lighthouse", $"\"IsUnlocked\":true,\"LevelsCompleted\":{won},\"StagesCompleted\":{won / 4 - 1}");
            World.Current.Preferences.SetInt("next_level", won + 1);
        });
        // Runs after the game has started but before the wonder popup opens, for tests that need
        // something to have happened earlier in the session.
        beforeOpening?.Invoke();
        return m_Game.OpenFromMap("lighthouse");
    }

    // Builds the stage whose levels are all won and closes its stage-up popup, as the player's "Great!" does.
    private void BuildAndCloseTheStageUp(WonderPopup popup)
    {
        // Precondition: the button shows only while a won stage waits to be built, so a wrong seed
        // fails here and not in the wait below.
        Assert.True(WonderGame.Shown(popup._buildStageButton));
        m_Game.OnMainThread(popup.OnBuildStageButton);
        // Waits for the popup itself, not just for idle navigation, because building takes time
        // during which navigation may already be idle.
        m_Game.RunUntil(() => m_Game.TopScreen is WonderStageUpPopup && !m_Game.Navigation.IsProcessRunning, "the stage-up popup");
        m_Game.CloseTop();
        Settle();
    }

    [Fact]
    public void Rate_us_asks_once_the_second_stage_is_built_after_its_popup_and_not_again_once_answered()
    {
        var popup = LighthouseWith(8);
        // The map's start, where the won level's star and the stage wait, asks nothing.
        var mapStart = new CommandEventId(ShortGuid.Decode(k_LevelSceneStartEvent));
        var commands = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<ICommandService>()!;
        m_Game.OnMainThread(() => commands.ProcessEvent(mapStart));
        Settle();
        Assert.IsType<WonderPopup>(m_Game.TopScreen);

        // The stage-up popup's "Great!": the reward is taken, and then the question.
        BuildAndCloseTheStageUp(popup);
        var rateUs = Assert.IsType<RateUsScreen>(m_Game.TopScreen);
        Assert.Equal(RateUsScreenState.S1Question, rateUs.State);
        // Its set-up gives the question live answer buttons and the rate-us ribbon.
        var graphics = rateUs.GameObject.GetComponent<SetButtonImageGraphics>()!;
        // Every answer graphic must have an enabled button, so a question that is drawn but cannot
        // be answered fails.
        Assert.All(graphics.m_SelectedGraphics!, g => Assert.True(g!.Button!.Enabled));
        var ribbon = graphics.m_SelectedGraphics![0]!.Image!;
        Assert.Equal("ui_button_orange", ribbon.Sprite!.Name);
        Click(rateUs.m_S1NoButton);
        Assert.Equal(RateUsScreenState.S3HelpUs, rateUs.State);
        Assert.True(WonderGame.Shown(rateUs.m_State3HelpUs));
        Assert.False(WonderGame.Shown(rateUs.m_State1Question));
        // The back key on the "help us" page is its close button.
        Back();
        Assert.IsType<WonderPopup>(m_Game.TopScreen);
        // The refusal counts as an answer: the count is 1 although the player said no and then
        // backed out.
        Assert.Equal(1, Common.GetRateUsCount());

        // Raises the stage-up popup's closing event again without building another stage. The
        // conditions that led to the question still hold except for the answer, so the wonder
        // popup staying on top shows that the answer silences it.
        m_Game.OnMainThread(() => commands.ProcessEvent(StageUpClosed));
        Settle();
        Assert.IsType<WonderPopup>(m_Game.TopScreen);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_first_stage_built_in_a_first_session_is_not_followed_by_rate_us()
    {
        // Four won levels leave the first stage to build, so this takes the same path as the
        // second-stage test with only the stage number changed.
        BuildAndCloseTheStageUp(LighthouseWith(4));
        Assert.IsType<WonderPopup>(m_Game.TopScreen);
        Assert.Equal(0, Common.GetRateUsCount());
    }

    [Fact]
    public void Rate_us_waits_ten_minutes_after_the_player_saw_a_lost_level()
    {
        var popup = LighthouseWith(8, () =>
        {
            // Showing the lose popup is enough to count as a lost level here; no level is played.
            m_Game.OnMainThread(() => m_Game.Navigation.Show(SettingsManager.Sceneries!.LosePopup, false, null));
            Settle();
            Assert.IsType<LosePopup>(m_Game.TopScreen);
            m_Game.CloseTop();
            Settle();
        });
        var commands = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<ICommandService>()!;

        // Just after a lost level a built stage asks nothing; the game's clock runs with its frames.
        BuildAndCloseTheStageUp(popup);
        Assert.IsType<WonderPopup>(m_Game.TopScreen);

        // 60 frames a second times 60 seconds times 10 minutes is 36000 frames, which moves the
        // game's clock past the wait without real time passing.
        m_Game.Host.Step(60 * 60 * 10);
        // The stage is already built, so its closing event is raised by hand to ask the question
        // again.
        m_Game.OnMainThread(() => commands.ProcessEvent(StageUpClosed));
        Settle();
        Assert.IsType<RateUsScreen>(m_Game.TopScreen);
    }
}
