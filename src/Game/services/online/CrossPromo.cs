/*
 * Offers the makers' other games: an entry button leads to a promotion screen, and a tap on a game
 * there opens its store page. CrossPromoService is the hub; its OnStart takes the settings, the
 * show condition and the other services from the context, and the widgets and the screen reach all
 * of these through it. The entry widgets ask it on each OnShow whether to be visible. The screen
 * asks it for the enabled games while it is being set up and hands each one to a widget, whose
 * click goes back to the service. Before OnStart the service lists no games, yet CanShow already
 * answers true.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Widgets;
using Brimvale.Framework.Localization;
using Brimvale.Services.Platform;
using Color = Brimvale.Engine.Color;

namespace Brimvale.Services.Online;

/// <summary>One promoted game.</summary>
[Serializable]
public class PromoGameSetup
{
    /// <summary>
    /// A game that is switched off stays in the settings but gets no widget: of three entries with
    /// the second off, the screen receives the first and third, in that order.
    /// </summary>
    public bool Enabled = true;
    public AssetReferenceSpriteAuto Icon = new();
    public LocalizedTermId Name = new();
    public Color NameColor = Color.White;
    public LocalizedTermId Description = new();
    public Color DescriptionColor = Color.White;
    /// <summary>Suffix of the analytics event sent when the game is opened.</summary>
    public string AnalOpen = "";
    /// <summary>The game's store application id.</summary>
    public string AndroidId = "";
    /// <summary>The game's id in the other platform's store; not used here.</summary>
    public string AppleId = "";

    public string GetAppId() => AndroidId;
}

/// <summary>The makers' other games and when the promotion is offered (services settings "CrossPromo").</summary>
public class CrossPromoSetting : SerializedSettingObject, ILocatorSettings
{
    /// <summary>
    /// Null means no restriction: CanShow then answers true.
    /// </summary>
    public Condition? m_ShowCondition;
    /// <summary>
    /// The array order is the display order, because filtering keeps it and the screen assigns
    /// games to widgets by index.
    /// </summary>
    public PromoGameSetup[] m_Games = [];
    public ScenerySettingId CrossPromoScenery = new();

    public Condition? GetShowCondition() => m_ShowCondition;

    /// <summary>
    /// Hands out the settings' own array, disabled games included; the service's method of the same
    /// name filters it into a new one.
    /// </summary>
    public PromoGameSetup[] GetAllPromoGames() => m_Games;

    /// <summary>The condition classes the settings editor offers.</summary>
    public static IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();
}

/// <summary>Shows the makers' other games and opens a game's store page when it is tapped.</summary>
public class CrossPromoService : IStartableWithContext<IContext>
{
    public const string ScreenOpenEvent = "CrossPromoScreenOpen";
    /// <summary>
    /// Joined with a game's AnalOpen: "abc" gives "moregames_abc", and an empty suffix leaves the
    /// bare prefix.
    /// </summary>
    public const string GameOpenEventPrefix = "moregames_";

    private CrossPromoSetting? m_Settings;
    /// <summary>
    /// The same object the settings hold, not a copy, so the contexts set on it in OnStart are set
    /// on the settings' condition too.
    /// </summary>
    private Condition? m_Condition;
    private ISceneryService? m_SceneryService;
    private IAnalyticsService? m_AnalyticsService;
    private IPlatformUtilities? m_PlatformUtilities;

    public void OnStart(IContext context)
    {
        m_SceneryService = context.Need<ISceneryService>(this);
        m_AnalyticsService = context.Optional<IAnalyticsService>();
        m_PlatformUtilities = context.Optional<IPlatformUtilities>();
        m_Settings = context.Settings?.Get<CrossPromoSetting>();
        m_Condition = m_Settings?.GetShowCondition();
        m_Condition?.SetContexts(context);
    }

    public void OnFinish(IContext context) { }

    /// <summary>
    /// Evaluated anew on each call, so the answer can change between two showings of a widget.
    /// Missing settings count as no condition and give true.
    /// </summary>
    public bool CanShow()
    {
        if (m_Condition is null) return true;
        m_Condition.Prepare();
        return m_Condition.IsTrue();
    }

    public void OpenCrossPromo()
    {
        // Without settings or a scenery service nothing is shown, but the event below is still
        // logged.
        if (m_Settings is not null && m_SceneryService is not null) m_SceneryService.Show(m_Settings.CrossPromoScenery, null);
        m_AnalyticsService?.LogEvent(ScreenOpenEvent);
    }

    /// <summary>The enabled games in display order (a new array each call).</summary>
    public PromoGameSetup[] GetAllPromoGames() => m_Settings?.GetAllPromoGames().Where(g => g.Enabled).ToArray() ?? [];

    /// <summary>
    /// The event is logged before the store call, and each of the two is skipped on its own when
    /// its service is absent.
    /// </summary>
    public void OpenAppStorePage(PromoGameSetup game)
    {
        m_AnalyticsService?.LogEvent(GameOpenEventPrefix + game.AnalOpen);
        m_PlatformUtilities?.OpenAppStorePage(game.AndroidId);
    }
}

/// <summary>The entry button of the promotion; shown only while it is offered.</summary>
public class CrossPromoButtonWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    [NonSerialized] private CrossPromoService? m_CrossPromoService;

    public void Initialize(IContext context)
    {
        m_CrossPromoService = context.Need<CrossPromoService>(this);
        m_Button.BindOnly(() => m_CrossPromoService?.OpenCrossPromo());
    }

    public void DeInitialize() { }

    /// <summary>
    /// Switches the whole object, not just the button. A missing service hides it, whereas a
    /// service without a condition shows it.
    /// </summary>
    protected override void OnShow(bool isOnTop) => GameObject.SetActive(m_CrossPromoService?.CanShow() ?? false);
}

/// <summary>Shows its object only while the promotion is offered.</summary>
public class CrossPromoCanShowWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    [NonSerialized] private CrossPromoService? m_CrossPromoService;

    public void Initialize(IContext context) => m_CrossPromoService = context.Need<CrossPromoService>(this);

    public void DeInitialize() { }

    protected override void OnShow(bool isOnTop) => GameObject.SetActive(m_CrossPromoService?.CanShow() ?? false);
}

/// <summary>One promoted game on the promotion screen.</summary>
public class CrossPromoGameWidget : ScreenWidget
{
    public Image? m_Image;
    public TextHandler? m_NameText;
    public TextHandler? m_Description;
    public Button? m_Button;
    public GameObject? m_RewardPanel;
    [NonSerialized] private PromoGameSetup? m_Game;
    [NonSerialized] private CrossPromoService? m_CrossPromoService;

    public PromoGameSetup? Game => m_Game;

    /// <summary>
    /// Gives the widget its game and service, which Click reads at the time of the tap.
    /// </summary>
    public void SetGame(PromoGameSetup game, CrossPromoService service)
    {
        m_Game = game;
        m_CrossPromoService = service;
        m_Button.BindOnly(Click);
        m_RewardPanel?.SetActive(false);
        // The icon load is not awaited, so colours and texts are set without waiting for the
        // sprite.
        if (m_Image.IsValidObject()) m_Image!.LoadSprite(game.Icon).Forget();
        m_NameText?.SetColor(game.NameColor);
        m_Description?.SetColor(game.DescriptionColor);
        m_NameText?.SetText(game.Name.GetTranslation(World));
        m_Description?.SetText(game.Description.GetTranslation(World));
    }

    public void Click()
    {
        if (m_Game is not null) m_CrossPromoService?.OpenAppStorePage(m_Game);
    }
}

/// <summary>The promotion screen: one game widget per enabled game, scrolled to the top once it has faded in.</summary>
public class CrossPromoScreen : ScreenView, IInitializeWithContext<IContext>
{
    public ScrollRectEnsureVisible? m_ResourcesScroll;
    public CrossPromoGameWidget? m_Widget;
    public Transform? m_Root;
    /// <summary>
    /// Kept across showings and passed to PopulateChildWidgets each time; 16 is only the starting
    /// capacity, not a limit on games.
    /// </summary>
    [NonSerialized] private readonly List<CrossPromoGameWidget> m_Widgets = new(16);
    [NonSerialized] private CrossPromoService? m_CrossPromoService;
    [NonSerialized] private IScreenHolder? m_ScreenHolder;

    public IReadOnlyList<CrossPromoGameWidget> Widgets => m_Widgets;

    public void Initialize(IContext context)
    {
        m_CrossPromoService = context.Need<CrossPromoService>(this);
        m_ScreenHolder = context.Optional<IScreenHolder>();
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        // With any of these missing the screen still opens, only without its widgets being filled.
        if (m_CrossPromoService is null || m_Widget is null || m_Root is null || m_WidgetProvider is null) return Task.CompletedTask;
        var games = m_CrossPromoService.GetAllPromoGames();
        ScreenHelpers.PopulateChildWidgets(m_Root, m_Widget, m_Widgets, games.Length, m_WidgetProvider, true, true, true);
        // Both bounds matter: with 3 games and 5 widgets only indexes 0 to 2 are set, and with
        // fewer widgets than games the surplus games are left out.
        for (var i = 0; i < games.Length && i < m_Widgets.Count; i++) m_Widgets[i].SetGame(games[i], m_CrossPromoService);
        return Task.CompletedTask;
    }

    protected override async Task OnFadeIn()
    {
        if (!m_ResourcesScroll.IsValidObject()) return;
        // The scale is compared as a vector length, so the fallback without a holder or scaler is
        // the length of (1, 1), about 1.414, and not 1.
        var scale = m_ScreenHolder?.GetRootCanvasScaler() is { } scaler ? scaler.Transform.LocalScale.Length() : Vector2.One.Length();
        // The jump to the top comes only after this wait has ended.
        await m_ResourcesScroll!.WaitOnScale(scale);
        m_ResourcesScroll.SetTopPosition();
    }
}
