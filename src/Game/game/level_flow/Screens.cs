using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Game.Data;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Dialogs;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The level-play screen over the board: the board takes input only while this screen is the top one, so a
/// popup over the level stops the board until it closes.
/// </summary>
public class GameScreen : ScreenView
{
    private void SetInput(bool enabled) => GameScene.Of(World)?.SetInputEnabled(enabled);

    private void SetTileMasks(bool active) => GameScene.Of(World)?.gameBoard?.SetTileMaskActive(active);

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        SetInput(isOnTop);
        SetTileMasks(true);
    }

    protected override void OnStackChange(bool visible, int stackPositionFromTop) => SetInput(visible && stackPositionFromTop == 0);

    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop) => SetInput(false);

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        SetInput(false);
        SetTileMasks(false);
    }

    /// <summary>The pause button: the level's pause scenery.</summary>
    public void OnPauseButtonPressed()
    {
        if (GameScene.Of(World) is { } scene) Sceneries.Show(World, scene.m_PauseScenery);
    }
}

/// <summary>
/// The home screen: the next level of the current wonder to play, the lives, the coins and the settings. Play
/// opens the level start popup, or the lives popup when no life is left.
/// </summary>
public class HomeScreen : ScreenView
{
    public Text? playButtonText;
    public Text? coinsText;
    public Text? wonderText;
    /// <summary>The wonder card's line: the stage being built and the levels won of it.</summary>
    public Text? wonderProgressText;
    public Brimvale.Framework.Localization.LocalizedTermId wonderProgressTextID = new("home_wonder_progress");
    public Brimvale.Framework.Localization.LocalizedTermId playTextID = new("home_play_level");

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        Refresh();
    }

    protected override void OnStackChange(bool visible, int stackPositionFromTop)
    {
        if (visible && stackPositionFromTop == 0) Refresh();
    }

    protected override void OnLanguageChanged() => Refresh();

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        // After a restart the screen can show before the app manager has loaded the wonders' records: the play
        // line follows as soon as they are there.
        if (CurrentWonder(World) is { } wonder && (NextLevelIndex(UserData.Of(World), wonder) + 1 != m_ShownLevel || UserData.Of(World).GetLevelsCompleted(wonder.WonderID) != m_ShownWon)) Refresh();
        // The count is written out only when it changed: the text is made anew each time.
        var coins = StaticContext.Of(World).Optional<GameCurrencyInventory>()?.GetCoinsCount() ?? 0;
        if (coinsText is not null && (coins != m_ShownCoins || m_CoinsLanguage != LocalizationManager.Of(World).CurrentLanguage))
        {
            coinsText.Text = LocalizationManager.Of(World).FormatAmount(coins);
            m_ShownCoins = coins;
            m_CoinsLanguage = LocalizationManager.Of(World).CurrentLanguage;
        }
    }

    [NonSerialized] private int m_ShownCoins = -1;
    [NonSerialized] private string? m_CoinsLanguage;
    [NonSerialized] private int m_ShownLevel;
    [NonSerialized] private int m_ShownWon = -1;

    private void Refresh()
    {
        var wonder = CurrentWonder(World);
        if (wonder is not null)
        {
            m_ShownLevel = NextLevelIndex(UserData.Of(World), wonder) + 1;
            m_ShownWon = UserData.Of(World).GetLevelsCompleted(wonder.WonderID);
        }
        if (playButtonText is not null)
            playButtonText.Text = wonder is not null ? playTextID.GetTranslationFormatted(World, m_ShownLevel) : Brimvale.Framework.Localization.LocalizationManager.Of(World).GetText("ui_play");
        if (wonderText is not null) wonderText.Text = wonder?.WonderNameID.GetTranslation(World) ?? "";
        if (wonderProgressText is not null && wonder is not null) wonderProgressText.Text = ProgressLine(UserData.Of(World), wonder, wonderProgressTextID.GetTranslation(World), LocalizationManager.Of(World).CurrentCulture);
    }

    /// <summary>"Stage 2/4 · 3/10 levels won": the stage the won levels are building and how far it is.</summary>
    public static string ProgressLine(UserData records, Wonder wonder, string format, IFormatProvider numbers)
    {
        var won = records.GetLevelsCompleted(wonder.WonderID);
        var built = records.GetStageBuildInProgress(wonder.WonderID);
        var stage = wonder.GetStage(won);
        if (stage is null) return "";
        // Levels of a stage all won but the stage not built yet: that stage is still the one shown.
        if (built < stage.StageIndex && built < wonder._stages.Length) stage = wonder._stages[built];
        var inStage = Math.Clamp(won - stage.StartLevelIndex, 0, stage.LevelCount);
        return string.Format(numbers, format, stage.StageIndex + 1, wonder.StageCount, inStage, stage.LevelCount);
    }

    /// <summary>The wonder being played in <paramref name="world"/>: its app manager's current one, else its first.</summary>
    public static Wonder? CurrentWonder(World world)
    {
        var manager = PuzzleMatchManager.Of(world);
        if (manager is null) return null;
        return manager.currentWonder ??= manager.allWonders.FirstOrDefault();
    }

    /// <summary>The index of the wonder's next level; a finished wonder replays its last.</summary>
    public static int NextLevelIndex(UserData records, Wonder wonder) =>
        Math.Clamp(records.GetLevelsCompleted(wonder.WonderID), 0, Math.Max(wonder.TotalLevelCount - 1, 0));

    public void OnPlayButtonPressed()
    {
        var manager = PuzzleMatchManager.Of(World);
        if (manager is null || CurrentWonder(World) is not { } wonder)
        {
            Log.Error("HomeScreen: there is no wonder to play");
            return;
        }
        if (World.Preferences.GetInt(LevelKeys.NumLives, 0) <= 0)
        {
            Sceneries.Show(World, Sceneries.Collection?.BuyLivesPopup);
            return;
        }
        Level level;
        try { level = wonder.GetLevel(NextLevelIndex(UserData.Of(World), wonder)); }
        catch (KitDataException e)
        {
            // The player pressed play: a damaged level file must say so, not leave the button dead.
            Log.Error("HomeScreen: " + e.Message);
            Sceneries.Show(World, Sceneries.Collection?.AlertPopup, AlertPopupData.ForBrokenLevel(LocalizationManager.Of(World), e.Source_));
            return;
        }
        manager.lastSelectedLevel = level;
        manager.IsPromoteLevel = false;
        Sceneries.Show(World, Sceneries.Collection?.StartGamePopup, level);
    }

    public void OnSettingsButtonPressed() => Sceneries.Show(World, Sceneries.Collection?.SettingsPopup);

    /// <summary>The coin counter: the shop, on the coins.</summary>
    public void OnCoinsButtonPressed() => Brimvale.Game.Popups.PopupHelpers.OpenCoinShop(World);
}

/// <summary>
/// Sets the canvas scaler's width-or-height match from the rules file: its default, or the first resolution
/// override for the screen's exact pixel size; again whenever the window changes size.
/// </summary>
public class AdjustCanvasToResolution : ScriptBehaviour
{
    public CanvasScaler? canvasScaler;
    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;

    protected override void Start()
    {
        canvasScaler ??= GetComponent<CanvasScaler>();
        m_GameConfigLoader = StaticContext.Of(World).Need<GameConfigLoader>(this);
        Adjust();
        Screen.Resized += Adjust;
    }

    protected override void OnDestroy() => Screen.Resized -= Adjust;

    public void Adjust()
    {
        if (canvasScaler is null || m_GameConfigLoader?.Get() is not { } rules) return;
        canvasScaler.MatchWidthOrHeight = rules.defaultCanvasScalingMatch;
        if (rules.resolutionOverrides?.FirstOrDefault(o => o is not null && o.width == Screen.Width && o.height == Screen.Height) is { } match)
            canvasScaler.MatchWidthOrHeight = match.canvasScalingMatch;
    }
}

/// <summary>
/// The kit's controller of the home scene: the current kit scene while home is up, with the sound and music
/// switches it keeps in step (the settings popup refreshes them when it saves) and the settings popup.
/// </summary>
public class HomeScene : Kit.Core.BaseScene, IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public SpriteSwapper? soundButton;
    public SpriteSwapper? musicButton;
    [NonSerialized] private Brimvale.Game.Data.OptionsService? m_OptionsService;

    /// <summary>The home scene's controller in <paramref name="world"/>, if it shows home.</summary>
    public static HomeScene? Of(World world) => ControllerOf(world) as HomeScene;

    public void Initialize(IContext context)
    {
        BecomeCurrent();
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_OptionsService = context.Need<Brimvale.Game.Data.OptionsService>(this);
    }

    public void DeInitialize() { }

    public void OnStart(IContext context) => UpdateButtons();

    public void OnFinish(IContext context) { }

    public void UpdateButtons()
    {
        if (m_OptionsService is null) return;
        soundButton?.SetEnabled(m_OptionsService.GetSoundState());
        musicButton?.SetEnabled(m_OptionsService.GetMusicState());
    }

    public void OnSettingsButtonPressed() => Sceneries.Show(World, Sceneries.Collection?.SettingsPopup);

    public void OnSoundButtonPressed()
    {
        if (SoundManager.Of(World) is { } sounds && sounds.IsValidObject()) sounds.ToggleSound();
        UpdateButtons();
    }

    public void OnMusicButtonPressed()
    {
        if (SoundManager.Of(World) is { } sounds && sounds.IsValidObject()) sounds.ToggleMusic();
        UpdateButtons();
    }
}
