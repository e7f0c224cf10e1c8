/*
 * Checks the cross-promotion feature from its settings to the widgets: which games the service
 * lists, when the entry is offered, how the screen fills its list, and what a tap on a game does.
 * The constructor registers the service with recording doubles for scenery, analytics and the
 * platform, and each test calls OnStart after it has set up the condition it needs. The Screen
 * helper builds a small screen around one template widget, and a counting provider shows how many
 * widgets are made and destroyed as the list changes.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Framework.Localization;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>
/// A condition the test sets by hand. Prepared counts the calls to Prepare, so a test can see that
/// the service prepares its rule once and not at each question.
/// </summary>
internal sealed class SwitchCondition : Condition
{
    public bool Value;
    public int Prepared;
    public override void Prepare() => Prepared++;
    public override bool IsTrue() => Value;
}

/// <summary>
/// Writes the calls down as text instead of showing anything. The operations it returns are already
/// complete and give a null screen, so a caller that waits for them goes on at once.
/// </summary>
internal sealed class RecordingScenery : ISceneryService
{
    public readonly List<string> Calls = new();
    public ScenerySettingId[] GetSceneryStack() => [];
    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);
    public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Calls.Add($"show {sceneryId.GetID()} {(data is null ? "no data" : string.Join(",", data))}");
        return new Done();
    }
    public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Calls.Add($"close {sceneryId.GetID()} wait {setWaitForClose}");
        return new Done();
    }

    private sealed class Done : IShowSceneryOperation, ICloseSceneryOperation
    {
        public Task<IScreen?> WaitForShow() => Task.FromResult<IScreen?>(null);
        public Task<IScreen?> WaitForHide() => Task.FromResult<IScreen?>(null);
        public Task WaitForFinish() => Task.CompletedTask;
    }
}

/// <summary>
/// Keeps the store address built for an app id instead of opening it, so a test can compare the
/// whole address.
/// </summary>
internal sealed class RecordingUtilities : IPlatformUtilities
{
    public readonly List<string> Opened = new();
    public void OpenAppStorePage(string appId) => Opened.Add(PlatformUtilities.GetAppUrl(appId));
    public void Share(string appId, Action? claimShareReward) { }
    public void ShareMail(string[] to, string[] cc, string[] bcc, string subject, string body, bool isHtmlBody, string filePath) { }
    public void AskForReviewNow() { }
}

/// <summary>Makes and destroys widgets the way a screen does, and counts both.</summary>
internal sealed class CountingWidgetProvider : IWidgetProvider
{
    /// <summary>
    /// Made counts the copies asked for here; the template the screen is built with is not among
    /// them.
    /// </summary>
    public int Made, Destroyed;

    public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component
    {
        Made++;
        return EngineObject.Instantiate(original, parent, worldPositionStays);
    }

    public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
    {
        // A null widget is passed over and not counted, so Destroyed matches the objects really
        // removed.
        if (widget is null) return;
        Destroyed++;
        // Destroyed at once and not at the end of the frame, so the checks right after see the
        // object gone.
        EngineObject.DestroyImmediate(widget.GameObject);
    }
}

public class CrossPromoTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly RecordingAnalytics m_Analytics = new();
    private readonly RecordingScenery m_Scenery = new();
    private readonly RecordingUtilities m_Utilities = new();
    private readonly CrossPromoSetting m_Setting = DeviceWorld.Setting<CrossPromoSetting>("CrossPromo");
    private readonly CrossPromoService m_Service = new();
    private readonly TestContext m_Context = new();

    public CrossPromoTests()
    {
        // Game b has no text in this table, so the test that enables it checks the number of
        // widgets and not their names.
        LocalizationManager.Of(World.Current).Use(new LocalizationTable([new LanguageInfo { Name = "English", Code = "en" }],
            new Dictionary<string, Dictionary<string, string>> { ["en"] = new() { ["a"] = "Game A", ["a_desc"] = "About A", ["c"] = "Game C" } }));
        m_Setting.CrossPromoScenery = new ScenerySettingId(Guid.NewGuid());
        // The disabled game stands between two enabled ones, so the expected list a, c shows both
        // that b is left out and that the order is kept.
        m_Setting.m_Games =
        [
            Game("a", "com.maker.a", enabled: true),
            Game("b", "com.maker.b", enabled: false),
            Game("c", "com.maker.c", enabled: true),
        ];
        m_Context.Services!.Register(m_Analytics);
        m_Context.Services.Register(m_Scenery);
        m_Context.Services.Register(m_Utilities);
        m_Context.Services.Register(m_Service);
        m_Context.Settings!.Register(m_Setting);
    }

    /// <summary>
    /// Takes the test's texts out of the world's localization again, so they don't stay in use
    /// after the test.
    /// </summary>
    public void Dispose() => LocalizationManager.Of(World.Current).Reset();

    private static PromoGameSetup Game(string name, string id, bool enabled) => new()
    {
        Enabled = enabled,
        Name = new LocalizedTermId(name),
        Description = new LocalizedTermId(name + "_desc"),
        NameColor = new Color(1, 0, 0),
        AnalOpen = name,
        AndroidId = id,
    };

    [Fact]
    public void Only_enabled_games_are_listed_in_their_order()
    {
        m_Service.OnStart(m_Context);
        Assert.Equal(["com.maker.a", "com.maker.c"], m_Service.GetAllPromoGames().Select(g => g.GetAppId()));
        // Two calls give two separate collections, so a caller's list is not the same object as
        // the next caller's.
        Assert.NotSame(m_Service.GetAllPromoGames(), m_Service.GetAllPromoGames());

        // No second OnStart is needed: the service looks at the Enabled flags again when it is
        // asked.
        foreach (var game in m_Setting.m_Games) game.Enabled = false;
        Assert.Empty(m_Service.GetAllPromoGames());
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_entry_is_offered_without_a_condition_or_while_it_holds(bool? condition, bool offered)
    {
        // Null stands for a setting without any condition, which counts as offered; true and false
        // become a condition with that answer.
        var rule = condition is { } value ? new SwitchCondition { Value = value } : null;
        m_Setting.m_ShowCondition = rule;
        // Comes after the condition is set, because starting the service is what prepares it.
        m_Service.OnStart(m_Context);
        Assert.Equal(offered, m_Service.CanShow());
        if (rule is not null) Assert.Equal(1, rule.Prepared);

        var button = new GameObject("More games").AddComponent<CrossPromoButtonWidget>();
        button.m_Button = button.GameObject.AddComponent<Button>();
        button.Initialize(m_Context);
        ((IScreenWidget)button).Show(true);
        var canShow = new GameObject("Badge").AddComponent<CrossPromoCanShowWidget>();
        canShow.Initialize(m_Context);
        ((IScreenWidget)canShow).Show(true);
        Assert.Equal(offered, button.GameObject.ActiveSelf);
        Assert.Equal(offered, canShow.GameObject.ActiveSelf);

        // The click is invoked directly, so it works even where the button's object is hidden, and
        // the expected calls are the same in all three cases.
        button.m_Button.OnClick.Invoke();
        Assert.Equal([$"show {m_Setting.CrossPromoScenery.GetID()} no data"], m_Scenery.Calls);
        Assert.Equal(["CrossPromoScreenOpen"], m_Analytics.Events);
    }

    /// <summary>
    /// Builds the screen by hand: the template widget sits under the root that holds the list, and
    /// the provider is set before Initialize so that the counts begin at zero with the test's own.
    /// </summary>
    private CrossPromoScreen Screen(CountingWidgetProvider provider)
    {
        var screen = new GameObject("CrossPromoScreen", true).AddComponent<CrossPromoScreen>();
        var root = new GameObject("Games", true);
        root.Transform.SetParent(screen.Transform, false);
        var template = new GameObject("Game", true);
        template.Transform.SetParent(root.Transform, false);
        var widget = template.AddComponent<CrossPromoGameWidget>();
        widget.m_Button = template.AddComponent<Button>();
        widget.m_NameText = Text(template, "Name");
        widget.m_Description = Text(template, "Description");
        widget.m_RewardPanel = new GameObject("Reward");
        widget.m_RewardPanel.Transform.SetParent(template.Transform, false);
        screen.m_Widget = widget;
        screen.m_Root = root.Transform;
        screen.m_WidgetProvider = provider;
        screen.Initialize(m_Context);
        return screen;
    }

    private static TextHandler Text(GameObject parent, string name)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        var handler = go.AddComponent<TextHandler>();
        handler.m_ClassicText = go.AddComponent<Text>();
        return handler;
    }

    [Fact]
    public void The_screen_holds_one_widget_per_enabled_game_and_follows_changes_of_the_list()
    {
        m_Service.OnStart(m_Context);
        var provider = new CountingWidgetProvider();
        var screen = Screen(provider);

        m_Host.Run(() => screen.SetupBeforeShow(null));
        Assert.Equal(["Game A", "Game C"], screen.Widgets.Select(w => w.m_NameText!.Text));
        Assert.Equal(new Color(1, 0, 0), screen.Widgets[0].m_NameText!.GetColor());
        Assert.False(screen.Widgets[0].m_RewardPanel!.ActiveSelf);
        // Two games need two widgets but one was made, since the template itself serves as the
        // first.
        Assert.Equal(1, provider.Made);

        m_Setting.m_Games[1].Enabled = true;
        m_Host.Run(() => screen.SetupBeforeShow(null));
        Assert.Equal(3, screen.Widgets.Count);
        // The count is a running total. With b enabled three widgets are needed and two are there,
        // so one more is made and the total goes from 1 to 2.
        Assert.Equal(2, provider.Made);

        m_Setting.m_Games[0].Enabled = false;
        m_Setting.m_Games[1].Enabled = false;
        m_Host.Run(() => screen.SetupBeforeShow(null));
        Assert.Equal(["Game C"], screen.Widgets.Select(w => w.m_NameText!.Text));
        // Going from three games to one removes the two widgets left over, and the remaining one
        // shows Game C.
        Assert.Equal(2, provider.Destroyed);
    }

    [Fact]
    public void Tapping_a_game_opens_its_store_page_and_reports_it()
    {
        m_Service.OnStart(m_Context);
        var screen = Screen(new CountingWidgetProvider());
        m_Host.Run(() => screen.SetupBeforeShow(null));

        // Index 1 is game c, not b: the widgets follow the list of enabled games and not the
        // positions in the setting.
        screen.Widgets[1].m_Button!.OnClick.Invoke();

        // The event name is a fixed beginning followed by the game's AnalOpen value, here c.
        Assert.Equal(["moregames_c"], m_Analytics.Events);
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.maker.c"], m_Utilities.Opened);
    }
}
