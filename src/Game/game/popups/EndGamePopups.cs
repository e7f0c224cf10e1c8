using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Popups;

/// <summary>What the win and lose popups show: the level (-1 on a promotion level), the score (a win's total, moves bonus included), the HUD's goals, the moves bonus and the stars a win earned.</summary>
public class EndGamePopupData
{
    public int Level;
    public int Score;
    public GameObject? Goals;
    public int MovesScore;
    /// <summary>The stars the win earned (<see cref="Level.StarsWon"/>); 0 on a loss.</summary>
    public int Stars;

    public EndGamePopupData() { }

    public EndGamePopupData(int level, int score, GameObject? goals, int movesScore)
    {
        Level = level;
        Score = score;
        Goals = goals;
        MovesScore = movesScore;
    }

    public void SetLevel(int level) => Level = level;
    public void SetScore(int score) => Score = score;
    public void SetGoals(GameObject? goals) => Goals = goals;
    public void SetMovesScore(int movesScore) => MovesScore = movesScore;
}

/// <summary>
/// The common part of the win and lose popups: level, score, the goals with their ticks, replay, and the way
/// out of the level, which any close but replay takes.
/// </summary>
public class EndGamePopup : Popup, IInitializeWithContext<IContext>
{
    public Text? levelText;
    public LocalizedTermId levelTextID = new("level_flow_level_number");
    public Text? scoreText;
    public GameObject? goalGroup;
    public GameObject? scoreOnlyReachedText;
    /// <summary>
    /// The score goal's line shows beside the other goals too, this far below them (0: only on a level whose one
    /// goal is the score): a lost level says which of its goals it missed.
    /// </summary>
    public float scoreLineBelowGoals;
    public GameObject? girl;
    public GameObject? boy;
    public SceneTransition? m_Transition;
    [NonSerialized] private readonly List<GoalUiElement> m_Goals = new(16);
    [NonSerialized] protected bool m_GotoMainMenuOnHide;
    [NonSerialized] protected GameConfigLoader? m_GameConfigLoader;
    [NonSerialized] private float? m_ScoreLineY;

    public IReadOnlyList<GoalUiElement> Goals => m_Goals;
    public bool GotoMainMenuOnHide => m_GotoMainMenuOnHide;

    public void Initialize(IContext context) => m_GameConfigLoader = context.Need<GameConfigLoader>(this);

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery is null || !dataDelivery.TryGet<EndGamePopupData>(out var data) || data is null) return;
        SetLevel(data.Level);
        SetScore(data.Score);
        SetGoals(data.Goals);
        OnData(data);
    }

    protected virtual void OnData(EndGamePopupData data) { }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        m_GotoMainMenuOnHide = true;
        PopupHelpers.ShowAvatar(World.Preferences, girl, boy);
    }

    protected override Task<bool> OnCanHideScreen(bool isTopScreen)
    {
        if (!m_GotoMainMenuOnHide) return Task.FromResult(true);
        // Leaving the level replaces this screen with the map; it stays until then, the level end's ad first.
        m_GotoMainMenuOnHide = false;
        LeaveLevel().Forget();
        return Task.FromResult(false);
    }

    private async Task LeaveLevel()
    {
        await EndInterstitial();
        if (this) (m_Transition ?? GameObject.GetComponent<SceneTransition>())?.PerformTransition();
    }

    // The level end's interstitial, when its conditions allow one: after the celebration, before the next screen.
    private async Task EndInterstitial()
    {
        try
        {
            if (GameScene.Of(World) is { } scene) await scene.ShowEndInterstitial(this is WinPopup);
        }
        catch (Exception e)
        {
            // An ad that fails never keeps the player in the level.
            Log.Error("EndGamePopup: the interstitial failed: " + e.Message);
        }
    }

    public void OnReplayButtonPressed()
    {
        if (GameScene.Of(World) is not { } scene || !m_GotoMainMenuOnHide) return;
        if (World.Preferences.GetInt(LevelKeys.NumLives, 0) > 0)
        {
            m_GotoMainMenuOnHide = false;
            Replay(scene).Forget();
        }
        else Sceneries.Show(World, Sceneries.Collection?.BuyLivesPopup);
    }

    private async Task Replay(GameScene scene)
    {
        await EndInterstitial();
        if (!this || !scene) return;
        scene.RestartGame();
        Close();
    }

    public void OnCloseButtonPressed() => Close();

    public void SetLevel(int level) => PopupHelpers.SetText(levelText, PopupHelpers.LevelLine(World, levelTextID, level));

    // One number format on the popup: the score and the moves bonus both with group separators.
    public void SetScore(int score) => PopupHelpers.SetText(scoreText, LocalizationManager.Of(World).FormatAmount(score));

    // Beside other goals the line says whether the score goal was reached, under them, where the popup puts it; on a
    // level whose one goal is the score it stands where the popup was made with it.
    private void ShowScoreGoal(bool withGoals)
    {
        if (scoreOnlyReachedText?.RectTransform is { } own)
        {
            m_ScoreLineY ??= own.AnchoredPosition.Y;
            own.AnchoredPosition = new Vector2(own.AnchoredPosition.X, m_ScoreLineY.Value);
        }
        if (!withGoals || scoreLineBelowGoals == 0 || scoreOnlyReachedText is not { } line || goalGroup is null) return;
        if (GameScene.Of(World) is not { level: { } level, Board: { } board } || level.goals.OfType<ReachScoreGoal>().FirstOrDefault() is not { } goal) return;
        if (line.GetComponent<LocalizedText>() is { } text)
        {
            text.m_Term = new LocalizedTermId(goal.IsComplete(board.gameState) ? "level_flow_score_goal_reached" : "level_flow_score_goal_missed");
            text.Refresh();
        }
        if (line.RectTransform is { } rect && goalGroup.RectTransform is { } row)
            rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, row.AnchoredPosition.Y - scoreLineBelowGoals);
        line.SetActive(true);
    }

    public void SetGoals(GameObject? group)
    {
        PopupHelpers.DestroyAll(m_Goals);
        if (group is null) return;
        var sources = group.GetComponentsInChildren<GoalUiElement>(includeInactive: false).Where(w => w.GameObject.ActiveInHierarchy).ToList();
        PopupHelpers.SetActive(scoreOnlyReachedText, sources.Count == 0);
        ShowScoreGoal(sources.Count > 0);
        if (sources.Count == 0 || goalGroup is null) return;
        foreach (var source in sources)
        {
            var copy = Instantiate(source.GameObject, goalGroup.Transform, false);
            var widget = copy.GetComponent<GoalUiElement>()!;
            widget.currentGoal = source.currentGoal;
            widget.SetCompletedTick(source.isCompleted);
            m_Goals.Add(widget);
        }
    }
}

/// <summary>
/// The popup of a won level: its score is the total, the board's score with the bonus of the moves left (shown
/// beside it as "+bonus"), the number kept as the level's best. Its stars are the ones the win earned, the others
/// shown out. It celebrates: the earned stars pop in one after another, confetti falls, and the total (and the moves
/// bonus, when there is one) counts up from 0. The count is only a show: its buttons work at once, and a tap
/// anywhere shows the final numbers straight away.
/// </summary>
public class WinPopup : EndGamePopup
{
    public Image? star1;
    public Image? star2;
    public Image? star3;
    public GameObject? star2Particles;
    public GameObject? star2WhiteParticles;
    public Sprite? disabledStarSprite;
    public GameObject? bonusMovesGroup;
    public Text? bonusMovesScore;
    public ParticleSystem? confetti;
    /// <summary>Seconds before the first star, and between one star and the next.</summary>
    public float starsDelay = 0.3f, starInterval = 0.3f;
    /// <summary>Seconds a star takes to pop to its size.</summary>
    public float starPopTime = 0.35f;
    /// <summary>Seconds of the score count-up, which starts with the first star.</summary>
    public float countTime = 1.2f;
    [NonSerialized] private int m_Score, m_MovesScore, m_Stars = Level.MaxStars;
    // Each star's own (lit) picture, as the popup was made.
    [NonSerialized] private Sprite?[]? m_LitSprites;
    [NonSerialized] private int m_ScoreShown, m_MovesScoreShown;
    [NonSerialized] private bool m_CelebrationPending;
    [NonSerialized] private readonly object m_TweenKey = new();

    /// <summary>The score the popup shows now.</summary>
    public int ScoreShown => m_ScoreShown;
    /// <summary>The moves bonus the popup shows now.</summary>
    public int MovesScoreShown => m_MovesScoreShown;
    /// <summary>The stars the popup shows lit.</summary>
    public int StarsShown => m_Stars;
    /// <summary>Whether the stars or the count-up are still running.</summary>
    public bool Celebrating => World.Tweens.IsTweening(m_TweenKey);

    protected override void OnData(EndGamePopupData data)
    {
        m_Score = Math.Max(0, data.Score);
        m_ScoreShown = data.Score;
        SetMovesScore(data.MovesScore);
        SetStars(data.Stars);
        m_CelebrationPending = true;
    }

    public void SetMovesScore(int amount)
    {
        m_MovesScore = Math.Max(0, amount);
        m_MovesScoreShown = amount;
        PopupHelpers.SetActive(bonusMovesGroup, amount > 0);
        PopupHelpers.SetText(bonusMovesScore, LocalizationManager.Of(World).FormatAmount(amount));
    }

    /// <summary>The first <paramref name="stars"/> stars lit, the others out (a win earns one at least).</summary>
    public void SetStars(int stars)
    {
        m_Stars = Math.Clamp(stars, 1, Level.MaxStars);
        Image?[] all = [star1, star2, star3];
        m_LitSprites ??= all.Select(s => s?.Sprite).ToArray();
        for (var i = 0; i < all.Length; i++)
            if (all[i] is { } star) star.Sprite = i < m_Stars || disabledStarSprite is null ? m_LitSprites[i] : disabledStarSprite;
        PopupHelpers.SetActive(star2Particles, m_Stars >= 2);
        PopupHelpers.SetActive(star2WhiteParticles, m_Stars >= 2);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        // Once per win: coming back from a popup shown over it does not celebrate again.
        if (!m_CelebrationPending) return;
        m_CelebrationPending = false;
        Celebrate();
    }

    private void Celebrate()
    {
        World.Tweens.KillTweensOf(m_TweenKey, complete: true);
        var delay = starsDelay;
        Image?[] all = [star1, star2, star3];
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i] is not { } star) continue;
            var t = star.Transform;
            // A star not earned stays out, without a pop.
            if (i >= m_Stars)
            {
                t.LocalScale = Vector2.One;
                continue;
            }
            t.LocalScale = Vector2.Zero;
            t.ScaleTo(Vector2.One, starPopTime).From(Vector2.Zero).SetDelay(delay).SetEase(Ease.OutBack).SetIgnoreTimeScale()
                .SetKey(m_TweenKey).OnStart(() => KitSound.Of(World).Play("StarProgressBar"));
            delay += starInterval;
        }
        if (confetti is not null)
        {
            confetti.Clear();
            confetti.Play();
        }
        CountUp(m_Score, ShowScore);
        if (m_MovesScore > 0) CountUp(m_MovesScore, ShowMovesScore);
    }

    // Counts from 0 and always ends on the number itself, whether it runs out or is skipped.
    private void CountUp(int target, Action<int> show)
    {
        if (target <= 0) return;
        show(0);
        World.Tweens.Value(0f, target, countTime, v => show(Math.Min(target, (int)MathF.Round(v)))).SetEase(Ease.OutCubic).SetDelay(starsDelay)
            .SetIgnoreTimeScale().SetKey(m_TweenKey).OnComplete(() => show(target));
    }

    /// <summary>Shows every star and the final numbers at once (a tap during the show).</summary>
    public void SkipCelebration() => World.Tweens.KillTweensOf(m_TweenKey, complete: true);

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        if (isTopScreen && Input.PointerDown && Celebrating) SkipCelebration();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        // Leaving stops the show quietly.
        if (!stayOnStack) World.Tweens.KillTweensOf(m_TweenKey);
        base.OnHide(stayOnStack, isOnTop);
    }

    private void ShowScore(int value)
    {
        m_ScoreShown = value;
        SetScore(value);
    }

    private void ShowMovesScore(int value)
    {
        m_MovesScoreShown = value;
        PopupHelpers.SetText(bonusMovesScore, LocalizationManager.Of(World).FormatAmount(value));
    }
}

/// <summary>The popup of a lost level: the rocket start booster for a video.</summary>
public class LosePopup : EndGamePopup
{
    public GameObject? getBoosterGroup;
    public GameObject? hasBoosterGroup;
    public AdButton? adButton;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        adButton?.SetData(RRewardedAdPlacement.LoseGameBonus_Rocket, watched =>
        {
            if (watched && PuzzleMatchManager.Of(World) is { } manager) manager.HasRocketBooster = true;
        });
    }

    protected override void OnUpdate(float time, bool isTopScreen) => PopupHelpers.ShowRocketGroups(World, getBoosterGroup, hasBoosterGroup);

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        SoundManager.Of(World)?.StopSound("Rain");
        base.OnHide(stayOnStack, isOnTop);
    }
}

/// <summary>
/// The popup when the moves or the time ran out: extra moves (or seconds) for coins or a video, or a booster
/// of the level's bar the player holds, used on the board as it is. Leaving it any other way starts the lose flow.
/// </summary>
public class NoMovesOrTimePopup : Popup, IInitializeWithContext<IContext>
{
    public Text? numCoinsText;
    public GameObject? movesGroup;
    public GameObject? timeGroup;
    public Text? title1Text;
    public Text? title2Text;
    public Text? numExtraMovesText;
    /// <summary>The seconds a time level gets ("+15"), over "more seconds".</summary>
    public Text? numExtraTimeText;
    /// <summary>The ribbon's title: "No more moves", or "Out of time" on a time level.</summary>
    public Brimvale.Framework.Localization.LocalizedText? ribbonTitle;
    public Text? costText;
    public ParticleSystem? coinParticles;
    public GameObject? girl;
    public GameObject? boy;
    public AdButton? adButton;
    /// <summary>The offer of a held booster: shown only when the bar has one the player could use.</summary>
    public GameObject? boosterGroup;
    public Text? boosterText;
    public Image? boosterIcon;
    public Brimvale.Framework.Localization.LocalizedTermId boosterTextID = new("level_flow_use_booster");
    [NonSerialized] public GameScene? gameScene;
    [NonSerialized] public bool isAdReward;
    [NonSerialized] private bool m_ShowLosePopupOnHide;
    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;
    [NonSerialized] private GameCurrencyInventory? m_GameCurrencyInventory;

    public bool ShowLosePopupOnHide => m_ShowLosePopupOnHide;

    public void Initialize(IContext context)
    {
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_GameCurrencyInventory = context.Need<GameCurrencyInventory>(this);
    }

    public void DeInitialize() { }

    private GameConfiguration Config => (m_GameConfigLoader ?? throw new MissingServiceException(typeof(GameConfigLoader), GetType())).Rules;

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        m_ShowLosePopupOnHide = true;
        PopupHelpers.SetText(numCoinsText, LocalizationManager.Of(World).FormatAmount(m_GameCurrencyInventory?.GetCoinsCount() ?? 0));
        PopupHelpers.ShowAvatar(World.Preferences, girl, boy);
        adButton?.SetData(RRewardedAdPlacement.AddMoves, watched =>
        {
            if (!watched) return;
            isAdReward = true;
            try { OnPlayButtonPressed(); }
            finally { isAdReward = false; }
        });
        PopupHelpers.SetActive(boosterGroup, false);
        if (GameScene.Of(World) is not { } scene) return;
        gameScene = scene;
        ShowBoosterOffer(scene.BoosterToOffer);
        // The texts of a time level say seconds; the rules for both come from the rules file.
        var time = scene.level?.limitType == LimitType.Time;
        PopupHelpers.SetActive(timeGroup, time);
        PopupHelpers.SetActive(movesGroup, !time);
        PopupHelpers.SetText(title1Text, LocalizationManager.Of(World).GetText(time ? "level_flow_out_of_time" : "level_flow_out_of_moves"));
        PopupHelpers.SetText(title2Text, time ? LocalizationManager.Of(World).Format("level_flow_get_more_seconds", Config.numExtraTime)
            : LocalizationManager.Of(World).Format("level_flow_get_more_moves", Config.numExtraMoves));
        PopupHelpers.SetText(costText, LocalizationManager.Of(World).FormatAmount(time ? Config.extraTimeCost : Config.extraMovesCost));
        PopupHelpers.SetText(numExtraMovesText, "+" + LocalizationManager.Of(World).FormatAmount(Config.numExtraMoves));
        PopupHelpers.SetText(numExtraTimeText, "+" + LocalizationManager.Of(World).FormatAmount(Config.numExtraTime));
        if (ribbonTitle is not null)
        {
            ribbonTitle.m_Term = new LocalizedTermId(time ? "ui_no_more_time" : "ui_no_more_moves");
            ribbonTitle.Refresh();
        }
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        base.OnHide(stayOnStack, isOnTop);
        // Covered by another screen is not leaving: only a hide that takes it off the stack ends the level.
        if (!m_ShowLosePopupOnHide || stayOnStack) return;
        m_ShowLosePopupOnHide = false;
        (gameScene ?? GameScene.Of(World))?.OpenLosePopup();
    }

    public void OnPlayButtonPressed()
    {
        var time = (gameScene ?? GameScene.Of(World))?.level?.limitType == LimitType.Time;
        var price = time ? Config.extraTimeCost : Config.extraMovesCost;
        var coins = m_GameCurrencyInventory;
        if (isAdReward || (coins is not null && coins.HasCoins(price)))
        {
            // Coins are taken only when the purchase went through; a failed spend keeps the popup up.
            if (!isAdReward && !coins!.ConsumeCoins(price)) return;
            m_ShowLosePopupOnHide = false;
            coinParticles?.Play();
            KitSound.Of(World).Play("CoinsPopButton");
            Close();
            (gameScene ?? GameScene.Of(World))?.Continue();
            return;
        }
        KitSound.Of(World).Play("Button");
        PopupHelpers.OpenCoinShop(World);
        m_ShowLosePopupOnHide = false;
    }

    private void ShowBoosterOffer(BuyBoosterButton? offer)
    {
        PopupHelpers.SetActive(boosterGroup, offer is not null);
        if (offer?.Setting is not { } setting) return;
        PopupHelpers.SetText(boosterText, string.Format(LocalizationManager.Of(World).CurrentCulture, boosterTextID.GetTranslation(World), setting.GetItemName(World), offer.Held));
        if (boosterIcon is not null && setting.MainIcon.IsSet) boosterIcon.LoadSprite(setting.MainIcon).Forget();
    }

    /// <summary>The booster offer: the popup goes and the booster is armed on the board, with no moves given.</summary>
    public void OnBoosterButtonPressed()
    {
        var scene = gameScene ?? GameScene.Of(World);
        if (scene?.BoosterToOffer is not { } offer) return;
        KitSound.Of(World).Play("Button");
        m_ShowLosePopupOnHide = false;
        Close();
        if (!scene.UseBoosterAfterLimit(offer)) scene.OpenNoMovesOrTimePopup();
    }

    public void OnExitButtonPressed()
    {
        m_ShowLosePopupOnHide = false;
        Close();
        (gameScene ?? GameScene.Of(World))?.OpenLosePopup();
    }

    // The close button leaves the popup as the back key does: its hide gives the level up.
    public void OnCloseButtonPressed() => Close();
}
