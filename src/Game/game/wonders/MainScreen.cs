using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The wonder map's screen: the coin counter, the daily income of all open wonders, and the build, spin-wheel
/// and decoration buttons.
/// </summary>
public class MainScreen : ScreenView, IInitializeWithContext<IContext>
{
    public Button? m_SpinWheelButton;
    /// <summary>The spin-wheel button's badge: a free spin is waiting.</summary>
    public GameObject? m_SpinWheelButtonNotification;
    public Button? m_BuildButton;
    public Button? m_DecorationButton;
    public GameObject? m_DecorationBadge;
    public GameObject? m_TotalIncomeGroup;
    public Text? m_TotalIncome;
    public LocalizedTermId m_DayTextID = new() { m_TermId = "wonder_per_day" };
    public ScenerySettingId m_DecorationScenery = new();

    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;
    [NonSerialized] private SceneryManager? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_DecorationScenery.Decoded();
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_DecorationButton?.AddClearListener(() =>
        {
            if (m_DecorationScenery.HasSettings()) m_SceneryManager?.Show(m_DecorationScenery, false, null);
        });
    }

    public void DeInitialize() { }

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        var scene = LevelScene.GetLevelScene(World);
        if (scene != null)
        {
            m_SpinWheelButton?.AddClearListener(scene.OnSpinWheelButtonPressed);
            m_BuildButton?.AddClearListener(scene.OnBuildButtonPressed);
            scene.CenterOnLastActive();
        }
        m_DecorationButton?.GameObject.SetActive(m_DecorationScenery.GetID() != Guid.Empty);
        return Task.CompletedTask;
    }

    // Checked on every show: coming back from a level may have reached the spin wheel's level.
    protected override void OnShow(bool isOnTop)
    {
        var minLevel = m_GameConfigLoader?.Get()?.spinWheelMinLevel ?? 0;
        m_SpinWheelButton?.GameObject.SetActive(World.Preferences.GetInt("next_level", 0) >= minLevel
            && SettingsManager.Sceneries?.SpinWheelPopup?.GetID() != Guid.Empty);
        RefreshIncome();
        RefreshBadges();
    }

    protected override void OnUpdate(float time, bool isTopScreen) => RefreshBadges();

    private void RefreshBadges()
    {
        m_SpinWheelButtonNotification?.SetActive(UserData.Of(World).GetNextFreeSpinTime() < KitClock.Of(World).UtcNow);
        m_DecorationBadge?.SetActive(LevelScene.GetLevelScene(World) is { } scene && scene.HasDecorationNotification());
    }

    /// <summary>The coins per day of every open wonder together.</summary>
    public static int TotalIncome(World world)
    {
        var records = UserData.Of(world);
        var sum = 0;
        foreach (var w in PuzzleMatchManager.Of(world)?.allWonders ?? [])
        {
            var id = w.WonderID;
            if (!records.IsWonderUnlocked(id)) continue;
            sum += w.DailyIncome(records);
        }
        return sum;
    }

    protected override void OnLanguageChanged() => RefreshIncome();

    private void RefreshIncome()
    {
        var income = TotalIncome(World);
        m_TotalIncomeGroup?.SetActive(income > 0);
        WonderPopup.SetText(m_TotalIncome, m_DayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(income)));
    }
}

/// <summary>Shows the player's coins; the coins that fly in land on it.</summary>
public class CoinCounter : ScriptBehaviour
{
    public Text? m_Text;
    /// <summary>Pressing the counter opens the shop on the coins.</summary>
    public Button? m_ShopButton;
    [NonSerialized] private GameCurrencyInventory? m_Currency;
    [NonSerialized] private int m_Shown = -1;

    protected override void Start() => m_ShopButton?.AddListener(() => Brimvale.Game.Popups.PopupHelpers.OpenCoinShop(World));

    // A counter shown after this frame's updates would be drawn once with the number it was made with.
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        m_Currency ??= StaticContext.Of(World).Optional<GameCurrencyInventory>();
        if (m_Currency is null || m_Text == null) return;
        int coins;
        try { coins = m_Currency.GetCoinsCount(); }
        catch (InvalidOperationException) { return; }
        if (coins == m_Shown) return;
        m_Shown = coins;
        m_Text.Text = LocalizationManager.Of(World).FormatAmount(coins);
    }
}

/// <summary>A button that opens the wonder map (from the home screen).</summary>
public class OpenMapButton : ScriptBehaviour
{
    public Button? m_Button;
    public ScenerySettingId m_MapScenery = new();

    protected override void Start() => (m_Button ?? GetComponent<Button>())?.AddListener(Open);

    public void Open()
    {
        if (!m_MapScenery.Decoded().HasSettings())
        {
            Log.Error("OpenMapButton: the map scenery is not set!!!");
            return;
        }
        StaticContext.Of(World).Optional<SceneryManager>()?.Show(m_MapScenery, false, null);
    }
}
