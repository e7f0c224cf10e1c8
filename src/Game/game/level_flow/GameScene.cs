using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Game.Commands;
using Brimvale.Game.Data;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>
/// The controller of one level being played: builds and starts the board, feeds it the pointer, runs booster
/// mode, decides the end of the level after every settled move or clock tick, and runs the win, no-moves and
/// lose flows that lead to the end popups.
/// </summary>
public class GameScene : Kit.Core.BaseScene, IInputBlockingListener, IInitializeWithContext<IContext>, IStartableWithContext<IContext>, IBoardScene
{
    public const float AdsPrepareDelay = 5.0f;
    private const float AdsPrepareStep = 0.5f;
    public const float EndFlowDelay = 0.75f;

    public Canvas? canvas;
    public ScenerySettingId m_PauseScenery = new();
    /// <summary>"Leave the level?": asked when the window is closed while a life is at stake.</summary>
    public ScenerySettingId m_ExitScenery = new();
    public GameBoardView? gameBoard;
    public GameUi? gameUi;
    /// <summary>The camera that draws the board; the pointer reaches the board through it.</summary>
    public Camera? boardCamera;
    /// <summary>The fixed picture behind the board, stretched over the camera's view; shown until the wonder's own loads.</summary>
    public SpriteRenderer? backdrop;
    /// <summary>The object of the fixed backdrop, hidden once the wonder's level background is up.</summary>
    public GameObject? backgroundCanvas;
    public FxPool? fxPool;
    public CanvasGroup? ingameBoosterPanel;
    public CanvasGroup? ingameBoosterTextGroup;
    public Text? ingameBoosterText;
    /// <summary>The font size of the HUD's limit text for a move count.</summary>
    public float limitTextSize = 84;
    public Brimvale.Framework.Localization.LocalizedTermId limitMovesTextID = new("level_flow_moves");
    public Brimvale.Framework.Localization.LocalizedTermId limitTimeTextID = new("level_flow_time");
    /// <summary>Whether the level's goals show for a moment as it begins.</summary>
    public bool showGoalsAtStart = true;
    /// <summary>Seeds the board's random source; 0 takes a new seed for every attempt.</summary>
    public int boardSeed;

    [NonSerialized] public Level? level;
    [NonSerialized] public bool gameStarted;
    [NonSerialized] public bool gameFinished;
    [NonSerialized] public bool boosterMode;
    [NonSerialized] public BuyBoosterButton? currentBoosterButton;
    [NonSerialized] public int ingameBoosterBgTweenId = -1;
    [NonSerialized] private bool m_BlockInput;
    [NonSerialized] private IInputBlockingService? m_InputBlockingService;
    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private bool m_PauseOnFocusActive = true;
    [NonSerialized] private IAnalyticsService? m_AnalyticsService;
    [NonSerialized] private StatisticService? m_StatisticService;
    [NonSerialized] private IUserSave? m_UserSave;
    [NonSerialized] private bool m_InputEnabled = true;
    [NonSerialized] private ICrashService? m_CrashService;
    [NonSerialized] private IInventoryController? m_Inventory;
    [NonSerialized] private GameplayCommonSetting? m_GameplayCommonSetting;
    [NonSerialized] private IAdPlayer? m_WinAdsInterstitialPlayer, m_LoseAdsInterstitialPlayer, m_NoMovesAdsInterstitialPlayer;
    [NonSerialized] private float m_PrepareAds;
    [NonSerialized] private int m_NextAdToPrepare;
    [NonSerialized] private AssetReference? m_LoadedBackgroundAsset;
    [NonSerialized] private GameObject? m_LoadedBackground;
    [NonSerialized] private bool m_WinCounted;
    [NonSerialized] private LevelPlace? m_Place;
    [NonSerialized] private bool m_Won;
    [NonSerialized] private bool m_LifeTaken;
    [NonSerialized] private bool m_GoalsPending;
    [NonSerialized] private Brimvale.Platform.IPlatformPrompts? m_Prompts;
    [NonSerialized] private Func<bool>? m_AskBeforeQuit;

    public GameBoard? Board => gameBoard?.Board;

    /// <summary>Where the level's stars and best score are kept: the wonder's level being played, taken at its start (none without a wonder).</summary>
    public LevelPlace? Place => m_Place;
    public bool InputEnabled => m_InputEnabled;
    public bool BlockInput => m_BlockInput;

    /// <summary>
    /// Whether leaving now abandons the attempt: it has started, is not won, and the lose flow has not already
    /// taken its life. Quitting from the win popup, or after the loss was counted, costs nothing more.
    /// </summary>
    public bool LifeAtStake => gameStarted && !m_Won && !m_LifeTaken;

    /// <summary>The current kit scene when it is the level-play scene, else null.</summary>
    /// <summary>The level being played in <paramref name="world"/>, if its scene is the level's.</summary>
    public static GameScene? Of(World world) => ControllerOf(world) as GameScene;

    // ---- life cycle ----

    public void Initialize(IContext context)
    {
        BecomeCurrent();
        var services = context.Services;
        m_SceneryManager = services?.Get<SceneryManager>();
        m_AnalyticsService = services?.Get<IAnalyticsService>();
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_StatisticService = services?.Get<StatisticService>();
        m_CrashService = services?.Get<ICrashService>();
        m_UserSave = services?.Get<IUserSave>();
        m_Inventory = services?.Get<IInventoryController>();
        m_InputBlockingService = services?.Get<IInputBlockingService>();
        m_InputBlockingService?.Register(this);
        m_Prompts = services?.Get<Brimvale.Services.Platform.PlatformUtilities>()?.Platform.Prompts;
        m_PauseOnFocusActive = true;
        World.Application.WantsToQuit += m_AskBeforeQuit ??= AskBeforeQuit;
    }

    // Closing the window abandons the level and costs its life: the first close asks as the level's exit popup
    // does, saying so; its Leave, or a second close while it shows, quits.
    private bool AskBeforeQuit()
    {
        if (!LifeAtStake || gameFinished || m_SceneryManager is null || !m_ExitScenery.HasSettings()) return true;
        if (m_SceneryManager.IsOnStack(m_ExitScenery)) return true;
        m_SceneryManager.Show(m_ExitScenery, [new ExitGamePopupData(QuitsGame: true)]);
        return false;
    }

    public void OnStart(IContext context)
    {
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
        m_WinAdsInterstitialPlayer = AdPlayers.Create(World, m_GameplayCommonSetting?.m_WinAdsInterstitial, false);
        m_LoseAdsInterstitialPlayer = AdPlayers.Create(World, m_GameplayCommonSetting?.m_LoseAdsInterstitial, false);
        m_NoMovesAdsInterstitialPlayer = AdPlayers.Create(World, m_GameplayCommonSetting?.m_NoMovesAdsInterstitial, false);

        var selected = PuzzleMatchManager.Of(World)?.lastSelectedLevel ?? NextLevelOfCurrentWonder();
        if (selected is null || gameBoard is null)
        {
            Log.Error("GameScene: no level was selected to play!!!");
            return;
        }
        BuildBoard(selected);
        // Taken before the win counts the level: a replay of the won level keeps its place.
        m_Place = PuzzleMatchManager.Of(World)?.currentWonder is { } wonder ? LevelPlace.Next(UserData.Of(World), wonder) : null;
        // The clock of a time level waits for the player to get the board, after the goals popup.
        m_GoalsPending = showGoalsAtStart;
        UpdateClock();
        StartGame();
        LogLevelStart(level!.id);
        LoadLevelBackground().Forget();
        // The level's goals, a moment over the started board.
        if (showGoalsAtStart) ReleaseClockAfter(Sceneries.Show(World, Sceneries.Collection?.LevelGoalsPopup, level)).Forget();
    }

    private async Task ReleaseClockAfter(IShowSceneryOperation? goals)
    {
        if (goals is not null) await goals.WaitForHide();
        if (!this) return;
        m_GoalsPending = false;
        UpdateClock();
    }

    /// <summary>
    /// Whether the clock of a time level stands still: while the goals are still to be shown, and under every
    /// popup, blocker or platform sheet that has the board's input, the player cannot play, so no time goes.
    /// </summary>
    public bool ClockStopped => m_GoalsPending || !m_InputEnabled || m_BlockInput || SheetOpen();

    private bool SheetOpen()
    {
        if (m_Prompts is null) return false;
        var open = m_Prompts.Open;
        for (var i = 0; i < open.Count; i++)
            if (open[i].IsOpen) return true;
        return false;
    }

    private void UpdateClock()
    {
        if (Board is { } board && board.clockPaused != ClockStopped) board.PauseClock(ClockStopped);
    }

    public void OnFinish(IContext context) { }

    // Opened with no level chosen (a scenery shown straight away): the level the home screen's play would pick.
    private Level? NextLevelOfCurrentWonder()
    {
        if (PuzzleMatchManager.Of(World) is not { } manager || HomeScreen.CurrentWonder(World) is not { } wonder) return null;
        try
        {
            manager.lastSelectedLevel = wonder.GetLevel(HomeScreen.NextLevelIndex(UserData.Of(manager.World), wonder));
            manager.IsPromoteLevel = false;
            return manager.lastSelectedLevel;
        }
        catch (KitDataException e)
        {
            Log.Error("GameScene: " + e.Message);
            return null;
        }
    }

    public void DeInitialize()
    {
        m_InputBlockingService?.UnRegister(this);
        UnLoadLevel();
        Clock.TimeScale = 1f;
    }

    /// <summary>The background of the wonder being played, instead of the fixed backdrop; the backdrop stays when it has none.</summary>
    public async Task LoadLevelBackground()
    {
        backgroundCanvas?.SetActive(true);
        var wonder = PuzzleMatchManager.Of(World)?.currentWonder;
        var reference = wonder is null ? null : Brimvale.Game.Wonders.LevelScene.WonderSettingOf(wonder)?.GetBackgroundPrefab;
        if (reference is null || string.IsNullOrEmpty(reference.Path) || boardCamera is null) return;
        m_LoadedBackgroundAsset = reference;
        GameObject? template;
        try { template = await reference.LoadObject<GameObject>(World); }
        catch (Exception e)
        {
            Log.Error($"GameScene: the level background of {wonder!.WonderID} could not be loaded: {e.Message}");
            return;
        }
        if (template is null || !this || boardCamera is null) return;
        m_LoadedBackground = Instantiate(template, boardCamera.Transform, false);
        m_LoadedBackground.Transform.LocalPosition = System.Numerics.Vector2.Zero;
        FitBackground(m_LoadedBackground.GetComponentInChildren<SpriteRenderer>());
        backgroundCanvas?.SetActive(false);
    }

    /// <summary>Takes the wonder's background down and gives its template back.</summary>
    public void UnLoadLevel()
    {
        if (m_LoadedBackground) Destroy(m_LoadedBackground!);
        m_LoadedBackground = null;
        m_LoadedBackgroundAsset?.ReleaseAsset(World);
        m_LoadedBackgroundAsset = null;
    }

    /// <summary>Whether the wonder's own background is what the level shows.</summary>
    public bool ShowsWonderBackground => m_LoadedBackground is not null && m_LoadedBackground.ActiveInHierarchy;

    protected override void OnDestroy()
    {
        Clock.TimeScale = 1f;
        if (m_AskBeforeQuit is not null) World.Application.WantsToQuit -= m_AskBeforeQuit;
        base.OnDestroy();
    }

    private void BuildBoard(Level selected)
    {
        var config = Config ?? throw new MissingServiceException(typeof(GameConfigLoader), GetType());
        var seed = boardSeed != 0 ? boardSeed : DeviceClock.NewSeed();
        TilePool.OverrideCollectableSprites(World, selected.CollectableVisualOverrides, PuzzleMatchManager.Of(World)?.CurrentWonderCollectables);
        gameBoard!.LoadLevel(selected, config, new BoardRandom(seed), "level " + selected.id);
        gameBoard.Board!.Scene = this;
        gameBoard.Compliment -= ShowComplimentText;
        gameBoard.Compliment += ShowComplimentText;
        level = gameBoard.Board.level;
        FitCamera();
        // The HUD's limit box shows "mm:ss" on a time level at the size it shows a move count.
        if (gameUi?.limitText is { } limit && limitTextSize > 0) limit.FontSize = level.limitType == LimitType.Time ? limitTextSize * 0.62f : limitTextSize;
        if (gameUi?.limitTitleText is { } title) title.Text = (level.limitType == LimitType.Time ? limitTimeTextID : limitMovesTextID).GetTranslation(World);
        var manager = PuzzleMatchManager.Of(World);
        gameUi?.SetLevelInfo(level.id, manager?.IsPromoteLevel ?? false, manager?.currentWonder?.WonderNameID.GetTranslation(World));
        if (manager?.currentWonder is { } wonder) gameUi?.SetWonderPicture(Brimvale.Game.Wonders.LevelScene.WonderSettingOf(wonder)?.GetUnlockSprite());
    }

    private GameConfiguration? Config => m_GameConfigLoader?.Get();

    // Shares of the camera's view the HUD covers above the board (until its panels have been laid out and can be
    // measured) and the booster bar below it.
    private const float HudTop = 390f / 1280f, HudBottom = 250f / 1280f;

    // The window size and HUD edge the camera was last fitted for: a change (a turned or resized window, the HUD's
    // first layout) fits it again.
    [NonSerialized] private System.Numerics.Vector2 m_FittedScreen;
    [NonSerialized] private float? m_FittedHudEdge;

    /// <summary>
    /// Frames the board: the board's camera size for the screen's shape (more margin on a squarer screen),
    /// never less than what keeps the board clear of the HUD's panels and the booster bar, with the board in the
    /// band between them.
    /// </summary>
    public void FitCamera()
    {
        if (boardCamera is null || gameBoard is null || level is null) return;
        float screenW = Screen.Width > 0 ? Screen.Width : 720f, screenH = Screen.Height > 0 ? Screen.Height : 1280f;
        // The camera's view is what the board is framed in: the window less the banner's strip at its foot.
        var view = boardCamera.PixelRect;
        if (view.Width <= 0 || view.Height <= 0) view = new Rect(0, 0, screenW, screenH);
        var aspect = view.Width / view.Height;
        m_FittedScreen = new System.Numerics.Vector2(Screen.Width, Screen.Height);
        m_FittedHudEdge = HudEdge(view);
        var top = m_FittedHudEdge is { } edge ? (view.YMax - edge) / view.Height : HudTop;
        float w = level.width * gameBoard.tileW, h = level.height * gameBoard.tileH;
        var clear = MathF.Max(h * 1.04f / (1 - top - HudBottom), w * 1.06f / aspect) / 2;
        var size = MathF.Max(BoardLayout.CameraSize(screenW, screenH, w, h), clear);
        boardCamera.OrthographicSize = size;
        var height = size * 2;
        var centre = gameBoard.boardCenter?.Position ?? System.Numerics.Vector2.Zero;
        // The free band's middle lies (top - bottom) / 2 of the height below the view's middle.
        boardCamera.Transform.Position = new System.Numerics.Vector2(centre.X, centre.Y + height * (top - HudBottom) / 2);
        FitBackground(backdrop);
        if (m_LoadedBackground) FitBackground(m_LoadedBackground!.GetComponentInChildren<SpriteRenderer>());
    }

    // Where the HUD's panels end above the board, in window pixels; null before they are laid out in the view.
    private float? HudEdge(Rect view) =>
        gameUi?.PanelsBottom() is { } bottom && bottom > view.Y + view.Height / 2 && bottom < view.YMax ? bottom : null;

    // Fits the camera again when the window changed or the HUD has been laid out (or moved) since the last fit.
    private void RefitCamera()
    {
        if (level is null || boardCamera is null) return;
        if (m_FittedScreen.X != Screen.Width || m_FittedScreen.Y != Screen.Height) FitCamera();
        else if (HudEdge(boardCamera.PixelRect) is { } edge && (m_FittedHudEdge is not { } fitted || MathF.Abs(fitted - edge) > 0.5f)) FitCamera();
    }

    // A background covers the camera's whole view, whatever the window's shape; the view is the window less the
    // banner's strip, so it is wider for its height than the window.
    private void FitBackground(SpriteRenderer? picture)
    {
        if (picture?.Sprite is not { } art || boardCamera is null) return;
        var height = boardCamera.OrthographicSize * 2;
        var view = boardCamera.PixelRect;
        var aspect = view.Height > 0 ? view.Width / view.Height : Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 720f / 1280f;
        var size = art.Size;
        var scale = MathF.Max(height * aspect / size.X, height / size.Y);
        picture.Transform.LocalScale = new System.Numerics.Vector2(scale, scale);
    }

    public void UpdateBlockingStatus(bool blocking, bool interactable)
    {
        m_BlockInput = blocking;
        UpdateClock();
    }

    public void StartGame()
    {
        m_NextAdToPrepare = 0;
        PrepareNextAd();
        gameStarted = true;
        gameBoard?.StartGame();
        m_PauseOnFocusActive = true;
        if (level is not null) World.Preferences.SetInt(LevelKeys.CurrentLevel, level.id);
    }

    /// <summary>Plays the same level again on a board built afresh (the replay button).</summary>
    public void RestartGame()
    {
        gameStarted = false;
        gameFinished = false;
        m_BoosterAfterLimit = false;
        m_Won = false;
        m_LifeTaken = false;
        if (boosterMode) DisableBoosterMode();
        if (level is not null && gameBoard is not null) BuildBoard(level);
        UpdateClock();
        StartGame();
    }

    /// <summary>Goes on with the extra moves or time the player bought.</summary>
    public void Continue()
    {
        gameFinished = false;
        m_BoosterAfterLimit = false;
        Board?.Continue();
    }

    // ---- a booster after the limit ----

    // The HUD's booster buttons, as they start: the no-moves popup offers one the player holds.
    private readonly List<BuyBoosterButton> m_BoosterButtons = new(4);

    // Out of moves or time, a booster is being used instead: no move can be made, and the level's end is asked
    // again once the booster has acted or been put away.
    [NonSerialized] private bool m_BoosterAfterLimit;

    public void AddBoosterButton(BuyBoosterButton button)
    {
        if (!m_BoosterButtons.Contains(button)) m_BoosterButtons.Add(button);
    }

    public void RemoveBoosterButton(BuyBoosterButton button) => m_BoosterButtons.Remove(button);

    /// <summary>The first booster of the HUD's bar the player could use now (unlocked and held), or null.</summary>
    public BuyBoosterButton? BoosterToOffer => m_BoosterButtons.FirstOrDefault(b => b && b.CanArm);

    /// <summary>
    /// The limit is spent but a booster the player holds may still finish the level: the board takes the booster
    /// (and only boosters) until it rests, then the level ends as it would have after a move, won or with the
    /// no-moves popup again. No moves are given, so a win this way earns no bonus for moves left.
    /// </summary>
    public bool UseBoosterAfterLimit(BuyBoosterButton button)
    {
        if (!gameFinished || m_Won || Board is not { currentLimit: 0 } || !button.CanArm) return false;
        gameFinished = false;
        m_BoosterAfterLimit = true;
        EnableBoosterMode(button);
        return true;
    }

    /// <summary>
    /// Stops the board. A win is logged and saved by the win path with its progress; a spent limit is not a
    /// loss yet (the player may still continue): the loss is logged and saved once they decline.
    /// </summary>
    public void EndGame(bool win)
    {
        gameFinished = true;
        m_BoosterAfterLimit = false;
        if (win) m_Won = true;
        Board?.EndGame(win);
    }

    public void SetInputEnabled(bool enabled)
    {
        m_InputEnabled = enabled;
        UpdateClock();
    }

    public void SetPauseOnLostFocus(bool active) => m_PauseOnFocusActive = active;

    // ---- each frame ----

    protected override void Update()
    {
        // A platform sheet (purchase, video) opens without telling the scene.
        UpdateClock();
        RefitCamera();
        if (!gameStarted || gameFinished || m_BlockInput || !m_InputEnabled) return;
        m_PrepareAds -= Clock.UnscaledDeltaTime;
        if (m_PrepareAds < 0) PrepareNextAd();
        try
        {
            UserData.Of(World).PlayTimer.Update(Clock.DeltaTime);
            if (gameBoard is null || boardCamera is null) return;
            // The booster used after the limit has acted and its cascade is over, or it was put away unused.
            if (m_BoosterAfterLimit && !boosterMode && Board is { IsResting: true })
            {
                CheckEndGame();
                return;
            }
            bool down = Input.PointerDown, up = Input.PointerUp;
            // Gestures kept while the board settled are played on the first frame it rests, finger or not.
            if (!down && !up && !Input.PointerHeld && (boosterMode || Board is not { HasKeptInput: true })) return;
            var world = boardCamera.ScreenToWorldPoint(Input.PointerPosition);
            if (!boosterMode) gameBoard.HandlePointer(world, down, up);
            else if (currentBoosterButton?.Setting is { } setting)
                gameBoard.HandleBoosterPointer(setting.UseSwitchSpecialInput ? BoosterType.Switch : setting.BoosterType, world, down, up);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    private void Report(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else Log.Error("GameScene: " + e);
    }

    // The three interstitials are asked for half a second apart, then again after a pause: counted down in the
    // scene's update, so a resting level makes no task or timer for it.
    private void PrepareNextAd()
    {
        var player = m_NextAdToPrepare switch { 0 => m_WinAdsInterstitialPlayer, 1 => m_LoseAdsInterstitialPlayer, _ => m_NoMovesAdsInterstitialPlayer };
        player?.Prepare();
        m_NextAdToPrepare = (m_NextAdToPrepare + 1) % 3;
        m_PrepareAds = m_NextAdToPrepare == 0 ? AdsPrepareDelay : AdsPrepareStep;
    }

    // ---- the end of a level ----

    public void CheckEndGame()
    {
        if (gameFinished || level is null || Board is not { } board) return;
        if (level.goals.Any(goal => goal is not null && !goal.IsComplete(board.gameState)))
        {
            if (board.currentLimit != 0) return;
            EndGame(false);
            // A board no reshuffle gives a move is lost: extra moves bought there could only end the same way.
            if (board.IsStuck) OpenLosePopup();
            else OpenNoMovesOrTimePopup();
            return;
        }

        EndGame(true);
        LogLevelEnd(level.id, true);
        ConditionLevelEndsSinceInterstitial.CountLevelEnd(World.Preferences);
        // One visit counts one won level: a replay from the win popup that is won again must not count the
        // level twice and so skip the wonder's next one.
        if (!m_WinCounted && PuzzleMatchManager.Of(World)?.currentWonder is { } wonder)
        {
            m_WinCounted = true;
            UserData.Of(World).IncrementLevelsCompleted(wonder.WonderID);
        }
        if (World.Preferences.GetInt(LevelKeys.NextLevel, 0) < level.id + 1) World.Preferences.SetInt(LevelKeys.NextLevel, level.id + 1);
        var movesLeft = level.limitType == LimitType.Moves && board.currentLimit > 0;
        if (movesLeft) board.gameState.AddMovesScore((long)board.currentLimit * (Config?.scorePerRemainingMove ?? 0));
        m_StatisticService?.LevelFinished(save: false);
        RecordWinScore();
        // All of the win's records (progress, finished-level count, score, XP) reach disk in the one write of the
        // preference store that the user save makes first; the save document follows and is brought up to the
        // store's count at the next start if a kill comes between.
        SaveNow();

        if (movesLeft && level.awardSpecialCandies)
        {
            board.AwardSpecialCandies();
            return;
        }
        OpenWinPopup();
    }

    public void OpenWinPopup() => RunEndFlow(WinFlow());

    public void OpenNoMovesOrTimePopup() => RunEndFlow(NoMovesFlow());

    public void OpenLosePopup() => RunEndFlow(LoseFlow());

    // A failed flow is reported; its input blocker always goes, so a failure never leaves the level untouchable.
    private void RunEndFlow(Task flow) => Guard(flow).Forget();

    private async Task Guard(Task flow)
    {
        try { await flow; }
        catch (Exception e) { Report(e); }
    }

    private async Task WinFlow()
    {
        m_WinAdsInterstitialPlayer?.Prepare();
        Clock.TimeScale = 1f;
        m_InputBlockingService?.AddBlocker(this, false);
        try
        {
            await GameTask.Delay(World, EndFlowDelay);
            // Special candies awarded for the moves left may have raised the score since the winning move.
            if (RecordWinScore()) SaveNow();
            // The popup's total is the level's score: the board's score and the bonus of the moves left. Its stars
            // are the board score's, the ones the HUD's bar shows lit now.
            var movesScore = Board!.gameState.movesScore;
            var stars = StarsWon();
            gameUi?.progressBar?.LightStars(stars);
            var data = new EndGamePopupData(PopupLevel(), Board.gameState.Total, gameUi?.goalGroup, movesScore) { Stars = stars };
            // The win's interstitial waits for the player to leave the popup (ShowEndInterstitial): it never covers the stars.
            Sceneries.Show(World, Sceneries.Collection?.WinPopup, data);
        }
        finally
        {
            m_InputBlockingService?.RemoveBlocker(this);
        }
    }

    private async Task NoMovesFlow()
    {
        m_NoMovesAdsInterstitialPlayer?.Prepare();
        m_LoseAdsInterstitialPlayer?.Prepare();
        m_InputBlockingService?.AddBlocker(this, false);
        try
        {
            await GameTask.Delay(World, EndFlowDelay);
            Sceneries.Show(World, Sceneries.Collection?.NoMovesOrTimePopup);
        }
        finally
        {
            m_InputBlockingService?.RemoveBlocker(this);
        }
    }

    /// <summary>The stars the board's score earns as a win (see <see cref="Level.StarsWon"/>).</summary>
    public int StarsWon() => level is not null && Board is { } board ? level.StarsWon(board.gameState.score) : 0;

    /// <summary>The level's best score and the XP the win brings, from the board as it is; true when either changed.</summary>
    private bool RecordWinScore()
    {
        if (level is null || Board is not { } board) return false;
        // The level's score is the board's score and the bonus of the moves left; a fixed XP reward changes the XP only.
        var total = board.gameState.Total;
        var xp = level.fixedXPReward >= 1 ? level.fixedXPReward : total;
        var changed = false;
        if (m_Place is { } place)
        {
            if (World.Preferences.GetInt(place.ScoreKey, 0) < total)
            {
                World.Preferences.SetInt(place.ScoreKey, total);
                changed = true;
            }
            // The level keeps the most stars a win of it earned: the wonder's level button shows them.
            if (World.Preferences.GetInt(place.StarsKey, 0) < StarsWon())
            {
                World.Preferences.SetInt(place.StarsKey, StarsWon());
                changed = true;
            }
        }
        if (PuzzleMatchManager.Of(World) && UserData.Of(World).GetPendingXP() != xp)
        {
            UserData.Of(World).SetPendingXP(xp);
            changed = true;
        }
        return changed;
    }

    private void SaveNow()
    {
        if (m_UserSave is not null) m_UserSave.Save(true);
        else World.Preferences.Save();
    }

    private async Task LoseFlow()
    {
        m_InputBlockingService?.AddBlocker(this, false);
        try
        {
            // The player has declined to go on: only now is the level lost.
            if (level is not null) LogLevelEnd(level.id, false);
            ConditionLevelEndsSinceInterstitial.CountLevelEnd(World.Preferences);
            if (!m_LifeTaken)
            {
                m_LifeTaken = true;
                LivesSystem.Of(World)?.RemoveLife();
            }
            SaveNow();
            var data = new EndGamePopupData(PopupLevel(), Board?.gameState.score ?? 0, gameUi?.goalGroup, 0);
            // Given up on the no-moves popup: its interstitial comes now, between that popup and the lose popup.
            await ShowInterstitial(World.Preferences, m_NoMovesAdsInterstitialPlayer);
            Sceneries.Show(World, Sceneries.Collection?.LosePopup, data);
        }
        finally
        {
            m_InputBlockingService?.RemoveBlocker(this);
        }
    }

    private int PopupLevel()
    {
        var manager = PuzzleMatchManager.Of(World);
        if (manager is null) return -1;
        return manager.IsPromoteLevel ? -1 : manager.lastSelectedLevel?.id ?? -1;
    }

    private static async Task ShowInterstitial(PreferenceStore preferences, IAdPlayer? player)
    {
        if (player is not null && player.IsAvailable() && await player.Show()) ConditionLevelEndsSinceInterstitial.InterstitialShown(preferences);
    }

    /// <summary>
    /// The level end's interstitial (its caps and conditions are the ad action's, in content), as the player
    /// leaves the win or lose popup: after the celebration, before the next screen.
    /// </summary>
    public Task ShowEndInterstitial(bool won) => ShowInterstitial(World.Preferences, won ? m_WinAdsInterstitialPlayer : m_LoseAdsInterstitialPlayer);

    public void ShowComplimentText(ComplimentType type)
    {
        if (gameFinished || fxPool?.complimentTextPool is not { } pool) return;
        var obj = pool.GetObject();
        if (canvas is not null)
        {
            obj.Transform.SetParent(canvas.Transform, false);
            // Over the board and the HUD, under the booster veil and any popup (the pause popup opened mid-cascade).
            if (gameUi is not null && gameUi.Transform.Parent == canvas.Transform)
                obj.Transform.SetSiblingIndex(gameUi.Transform.GetSiblingIndex() + 1);
        }
        obj.GetComponent<ComplimentText>()?.SetComplimentType(type);
        obj.GetComponent<ComplimentPop>()?.Play();
    }

    // ---- booster mode ----

    public void EnableBoosterMode(BuyBoosterButton button)
    {
        boosterMode = true;
        currentBoosterButton = button;
        FadeBoosterOverlay(true);
        Board?.OnBoosterModeEnabled();
        if (ingameBoosterText is not null) ingameBoosterText.Text = button.Setting?.GetDescription(World) ?? "";
    }

    public void DisableBoosterMode()
    {
        boosterMode = false;
        FadeBoosterOverlay(false);
        Board?.OnBoosterModeDisabled();
    }

    private void FadeBoosterOverlay(bool show)
    {
        if (ingameBoosterPanel is null) return;
        if (!show && ingameBoosterBgTweenId >= 0) World.Tweens.Kill(ingameBoosterBgTweenId);
        var panel = ingameBoosterPanel;
        var tween = World.Tweens.Value(show ? 0f : 1f, show ? 1f : 0f, show ? 0.4f : 0.2f, a =>
        {
            panel.Alpha = a;
            if (ingameBoosterTextGroup is not null) ingameBoosterTextGroup.Alpha = a;
        }).SetTarget(panel.GameObject);
        tween.OnComplete(() => panel.BlocksRaycasts = show);
        if (show) ingameBoosterBgTweenId = tween.Id;
    }

    // ---- what the board asks of the scene ----

    void IBoardScene.ShowScenery(string sceneryId) => Sceneries.Show(World, sceneryId);

    void IBoardScene.AddInputBlocker(object owner) => m_InputBlockingService?.AddBlocker(owner, false);

    void IBoardScene.RemoveInputBlocker(object owner) => m_InputBlockingService?.RemoveBlocker(owner);

    bool IBoardScene.PauseOnFocusActive { get => m_PauseOnFocusActive; set => m_PauseOnFocusActive = value; }

    bool IBoardScene.HasRocketBooster
    {
        get => PuzzleMatchManager.Of(World)?.HasRocketBooster ?? false;
        set { if (PuzzleMatchManager.Of(World) is { } m) m.HasRocketBooster = value; }
    }

    void IBoardScene.ConsumeBooster(BoosterType type)
    {
        var id = currentBoosterButton?.Setting?.BoosterType == type ? currentBoosterButton.BoosterId : BoosterIdOf(type);
        if (id is not null && m_Inventory is not null && !m_Inventory.Consume(id, 1, true))
            Log.Warning("GameScene: a " + type + " booster was used without one in the inventory");
    }

    private ItemSettingsID? BoosterIdOf(BoosterType type) => type switch
    {
        BoosterType.Lollipop => m_GameplayCommonSetting?.HammerBoosterId,
        BoosterType.Bomb => m_GameplayCommonSetting?.BombBoosterId,
        BoosterType.Switch => m_GameplayCommonSetting?.SwitchBoosterId,
        _ => m_GameplayCommonSetting?.ColorBombBoosterId,
    };

    // ---- focus and analytics ----

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || !m_PauseOnFocusActive || m_BlockInput || m_SceneryManager is null) return;
        if (!m_SceneryManager.IsSceneryTopAndReady(Sceneries.Collection?.GameScenery)) return;
        if (m_PauseScenery.HasSettings()) m_SceneryManager.Show(m_PauseScenery, null);
    }

    public void LogLevelStart(int levelId)
    {
        if (World.Preferences.GetInt(LevelKeys.AnalyticsLevelStart, -1) >= levelId) return;
        m_AnalyticsService?.LogEvent("Level_Start_" + levelId.ToString(CultureInfo.InvariantCulture));
        World.Preferences.SetInt(LevelKeys.AnalyticsLevelStart, levelId);
    }

    public void LogLevelEnd(int levelId, bool win) =>
        m_AnalyticsService?.LogEvent((win ? "Level_End_Win_" : "Level_End_Lost_") + levelId.ToString(CultureInfo.InvariantCulture));
}
