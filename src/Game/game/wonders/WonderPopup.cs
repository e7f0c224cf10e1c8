using Brimvale.Game.Composition;
using System.Collections;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Dialogs;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>
/// The screen of one wonder over the map: while it shows, the map camera looks at the wonder's picture. It shows
/// the stage and its progress, the next level and the income, and turns what a won level left behind into
/// visible results: the star flies in, each goal pays a coin, a finished wonder starts its promotion timer.
/// </summary>
public class WonderPopup : WonderPopupBase, IInitializeWithContext<IContext>
{
    public GameObject? _normalViewGroup;
    public Button? _playButton;
    public Button? _mapButton;
    public Text? _levelNumber;
    public Button? _buildStageButton;
    public Button? _decorationButton;
    public GameObject? _decorationNotification;
    public Button? _spinWheelButton;
    public GameObject? _spinWheelButtonNotification;
    public Text? _name, _stages, _stars;
    public GameObject? _finishedIcon;
    public Image? _stageProgressBar;
    public GameObject? _starAnimation;
    public Transform? _starAnimationTarget;
    public GameObject? _currentRewardGroup;
    public Text? _currentReward, _totalReward;
    public RectTransform? _coinRoot;
    /// <summary>The panels over the picture: an income pickup is kept in the band they leave free.</summary>
    public RectTransform? _topPanel, _bottomPanel;
    public Coin? _coinPrefab;
    public Flyover? _flyoverPrefab, _textFlyoverPrefab;
    public Transform? _flyoverTarget;
    public CharacterTask? _characterTaskPrefab;
    public Button? _promoteButton;
    public Button? _playPromotedButton;
    public Text? _promoteButtonTimer;
    public GameObject? _promotionInfo;
    public Text? _promoteBonus;
    public GameObject? _promoteFakeButton;
    public GameObject? _promoteNumberGroup;
    public Text? _promoteNumber;
    public LocalizedTermId _stageTextID = new() { m_TermId = "wonder_stage_of" };
    public LocalizedTermId _dayTextID = new() { m_TermId = "wonder_per_day" };
    public LocalizedTermId _bonusTextID = new() { m_TermId = "wonder_bonus_per_day" };
    public LocalizedTermId _levelTextID = new() { m_TermId = "wonder_level_number" };
    /// <summary>The decoration popup's scenery, opened by the decoration button.</summary>
    public ScenerySettingId m_DecorationScenery = new();

    [NonSerialized] private Wonder? _wonder;
    [NonSerialized] private Level? _level;
    [NonSerialized] private string? _brokenLevelSource;
    [NonSerialized] private WonderVisual? _visual;
    [NonSerialized] private CoinRewards? _coinRewards;
    [NonSerialized] private Vector2 _startStarPos;
    [NonSerialized] private Coroutine? _starAnimationHandle;
    [NonSerialized] private bool _showPromoteButton;
    [NonSerialized] private int _bonusPerPromote;
    [NonSerialized] private readonly List<CharacterTask> _tasks = new();
    [NonSerialized] private Wonder? m_SelectedWonder;
    [NonSerialized] private LevelScene? m_LevelScene;
    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;
    [NonSerialized] private GameCurrencyInventory? m_GameCurrencyInventory;
    [NonSerialized] private WonderService? m_WonderService;
    [NonSerialized] private bool m_Building;

    public Wonder? Wonder => _wonder;
    public Level? LevelToPlay => _level;
    public WonderVisual? Visual => _visual;
    public CoinRewards? CoinRewards => _coinRewards;
    public IReadOnlyList<CharacterTask> Tasks => _tasks;
    public bool IsBuilding => m_Building;
    public bool IsStarFlying => _starAnimationHandle is not null;
    public int BonusPerPromote => _bonusPerPromote;

    public void Initialize(IContext context)
    {
        m_DecorationScenery.Decoded();
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_GameConfigLoader = context.Need<GameConfigLoader>(this);
        m_GameCurrencyInventory = context.Need<GameCurrencyInventory>(this);
        m_WonderService = context.Need<WonderService>(this);
        _playButton?.AddListener(OnPlayButton);
        _playPromotedButton?.AddListener(OnPlayButton);
        _mapButton?.AddListener(OnMapButton);
        _buildStageButton?.AddListener(OnBuildStageButton);
        _promoteButton?.AddListener(OnPromoteButton);
        _spinWheelButton?.AddListener(() => LevelScene.GetLevelScene(World)?.OnSpinWheelButtonPressed());
        _decorationButton?.AddListener(OnDecorationButton);
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_LevelScene = LevelScene.GetLevelScene(World);
        var wonder = dataDelivery?.Get<Wonder>();
        if (wonder is null) return;
        m_SelectedWonder = wonder;
        m_LevelScene?.LogWonder(wonder);

        if (_wonder is null || _wonder.WonderID != wonder.WonderID || _visual == null)
        {
            m_LevelScene?.DestroyWonderPrefab();
            _visual = m_LevelScene is null ? null : await m_LevelScene.CreateWonderPrefab(wonder);
            _coinRewards?.Clear();
            _coinRewards = new CoinRewards(UserData.Of(World), wonder, _flyoverPrefab, _textFlyoverPrefab, _flyoverTarget, _visual != null ? _visual.CoinPositions : null,
                _coinRoot, _coinPrefab, m_LevelScene?.RenderTextureCamera, Transform);
        }
        if (_visual != null) SetDataInit(wonder);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (_starAnimation != null)
        {
            _starAnimation.SetActive(false);
            _startStarPos = _starAnimation.Transform.Position;
        }
        _buildStageButton?.GameObject.SetActive(false);
        m_LevelScene?.MoveCameraToWonder();
        m_LevelScene?.SetWonderPosition();
        if (m_SelectedWonder is not null) SetDataDelay(m_SelectedWonder).Forget();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        // Covered by a popup of its own the wonder stays in view; only leaving the stack returns to the map.
        if (!stayOnStack && m_LevelScene != null)
        {
            m_LevelScene.MoveCameraToMap();
            m_LevelScene.CheckWonderUnlock();
            m_LevelScene.CenterOnLastActive();
        }
        base.OnHide(stayOnStack, isOnTop);
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        if (_wonder is null) return;
        var now = KitClock.Of(World).UtcNow;
        UpdatePromoteTimer(now, _wonder.PromoteUnlocksAt(UserData.Of(World)));
        _spinWheelButtonNotification?.SetActive(UserData.Of(World).GetNextFreeSpinTime() < now);
        _decorationNotification?.SetActive(m_LevelScene != null && m_LevelScene.HasDecorationNotification());
    }

    private async Task SetDataDelay(Wonder wonder)
    {
        await GameTask.NextFrame(World);
        await GameTask.NextFrame(World);
        if (this) SetData(wonder);
    }

    /// <summary>
    /// Before the popup is visible: the stored counts, no progress changed. A level whose star is still to fly is
    /// not counted yet, as the full fill two frames later does not count it; counted here, the first frames showed
    /// the stage complete with its build button before the star went back to fill it.
    /// </summary>
    public void SetDataInit(Wonder wonder)
    {
        _wonder = wonder;
        var id = wonder.WonderID;
        var levels = UserData.Of(World).GetLevelsCompleted(id);
        var star = UserData.Of(World).GetPendingStar(id);
        if (star) levels = Math.Max(levels - 1, 0);
        Fill(wonder, levels, UserData.Of(World).GetStageBuildInProgress(id), UserData.Of(World).IsWonderFinished(id), UserData.Of(World).GetPromotes(id));
        // The star's flight hides the play buttons until it has landed.
        if (!star) return;
        _playButton?.GameObject.SetActive(false);
        _playPromotedButton?.GameObject.SetActive(false);
    }

    /// <summary>The full fill: clears the pending star, marks a finished wonder, chooses the level and lays out tasks and coins.</summary>
    public void SetData(Wonder wonder)
    {
        _wonder = wonder;
        var id = wonder.WonderID;
        var levels = UserData.Of(World).GetLevelsCompleted(id);
        var star = UserData.Of(World).GetPendingStar(id);
        if (star) UserData.Of(World).SetPendingStar(id, false);
        var wasFinished = UserData.Of(World).IsWonderFinished(id);
        var built = UserData.Of(World).GetStageBuildInProgress(id);
        var n = star ? levels - 1 : levels;

        if (n >= wonder.TotalLevelCount && built >= wonder.StageCount)
        {
            UserData.Of(World).SetWonderFinished(id, true);
            if (!wasFinished) UserData.Of(World).SetPromoteTimer(id, KitClock.Of(World).UtcNow.AddMinutes(wonder.PromoteUnlockMinutes));
        }
        var finished = UserData.Of(World).IsWonderFinished(id);
        var promotes = UserData.Of(World).GetPromotes(id);
        if (promotes != 0 && star) UserData.Of(World).ClearNextPromoteLevel(id);

        var (buildReady, current) = Fill(wonder, n, built, finished, promotes);

        if (PuzzleMatchManager.Of(World) is { } manager)
        {
            manager.lastSelectedLevel = _level;
            manager.IsPromoteLevel = promotes > 0;
            manager.currentWonder = wonder;
        }

        if (buildReady || finished) ClearTasks();
        else RunOnScene(TaskBubbles(star, n));

        if (star) _starAnimationHandle = RunOnScene(StarAnimation());

        if (current > 0 && _coinRewards is not null)
        {
            if (UserData.Of(World).GetClaimTime(id).Year <= 1) UserData.Of(World).SetClaimTime(id, KitClock.Of(World).UtcNow);
            _coinRewards.SpawnCoins();
            KeepCoinsInView();
        }
    }

    /// <summary>
    /// The pickups lie on the picture's coin places; a place near the foot of the picture would put one under the
    /// bottom panel (half hidden, out of reach) and one near its top under the top panel: each is moved into the
    /// band between the panels and inside the window.
    /// </summary>
    public void KeepCoinsInView()
    {
        if (_coinRewards is null || _coinRoot is null) return;
        var root = RectTransformUtility.GetScreenRect(_coinRoot);
        if (root.Width <= 0 || root.Height <= 0) return;
        // Screen pixels to the coin root's own units.
        float sx = _coinRoot.Rect.Width / root.Width, sy = _coinRoot.Rect.Height / root.Height;
        foreach (var coin in _coinRewards.Coins)
        {
            if (coin == null || coin.Transform is not RectTransform rt) continue;
            var at = RectTransformUtility.GetScreenRect(rt);
            // With the amount under it.
            if (coin._countText?.Transform is RectTransform label && coin._countText.Text.Length > 0)
            {
                var text = RectTransformUtility.GetScreenRect(label);
                at = Rect.FromMinMax(Vector2.Min(at.Min, text.Min), Vector2.Max(at.Max, text.Max));
            }
            var (dx, dy) = InViewShift(at, root);
            if (dx != 0 || dy != 0) rt.AnchoredPosition += new Vector2(dx * sx, dy * sy);
        }
    }

    /// <summary>How far, in screen pixels, a pickup drawn at <paramref name="at"/> moves to stand between the panels and inside the window.</summary>
    private (float Dx, float Dy) InViewShift(Rect at, Rect root)
    {
        float low = root.Y, high = root.YMax, left = root.X, right = root.XMax;
        if (_bottomPanel is not null && _bottomPanel.GameObject.ActiveInHierarchy) low = Math.Max(low, RectTransformUtility.GetScreenRect(_bottomPanel).YMax);
        if (_topPanel is not null && _topPanel.GameObject.ActiveInHierarchy) high = Math.Min(high, RectTransformUtility.GetScreenRect(_topPanel).Y);
        var dy = at.Y < low ? low - at.Y : at.YMax > high ? high - at.YMax : 0;
        var dx = at.X < left ? left - at.X : at.XMax > right ? right - at.XMax : 0;
        return (dx, dy);
    }

    /// <summary>The display of the wonder for a count of won levels; gives whether a stage can be built and the income.</summary>
    private (bool BuildReady, int Current) Fill(Wonder w, int n, int built, bool finished, int promotes)
    {
        var stage = w.GetStage(n);
        var s = stage?.StageIndex ?? 0;
        var start = stage?.StartLevelIndex ?? 0;
        var count = stage?.LevelCount ?? 0;
        var allWon = n >= w.TotalLevelCount;
        var buildReady = built < s || (built == s && allWon);

        // A level file that cannot be read leaves the popup usable: the play button explains instead of playing.
        // A promoted cycle with no level drawn yet (stored 0) starts at the wonder's first level, not its last.
        try { _level = w.GetLevel(promotes == 0 ? n : Math.Max(UserData.Of(World).GetNextPromoteLevel(w.WonderID, w.GetRandomPromoteLevelIndex) - 1, 0)); }
        catch (KitDataException e)
        {
            Log.Error("WonderPopup: " + e.Message);
            _level = null;
            _brokenLevelSource = e.Source_;
        }

        SetText(_name, w.WonderNameID.GetTranslation(World));
        ShowStageLevels(w.WonderID, promotes, start, count, n);
        // Until the stage whose levels are all won is built, the header and the stars show that stage (full),
        // so they agree with the stage-up popup that follows the build.
        var shownStage = buildReady && built < s && built < w.StageCount ? w._stages[built] : null;
        SetText(_stars, shownStage is null ? string.Format("{0}/{1}", n - start, count) : string.Format("{0}/{0}", shownStage.LevelCount));
        SetText(_stages, _stageTextID.GetTranslationFormatted(World, (shownStage?.StageIndex ?? s) + 1, w.StageCount));
        SetText(_levelNumber, _levelTextID.GetTranslationFormatted(World, _level?.id));
        SetText(_promoteNumber, promotes.ToString());
        _promoteNumberGroup?.SetActive(promotes > 0);

        _visual?.SetActiveStage(built);

        _currentRewardGroup?.SetActive(!finished);
        _finishedIcon?.SetActive(finished);
        _buildStageButton?.GameObject.SetActive(buildReady);
        _mapButton?.GameObject.SetActive(true);

        _showPromoteButton = finished && !buildReady && (m_WonderService?.CanWonderPromote(w) ?? true);
        _playButton?.GameObject.SetActive(!buildReady && !finished && promotes == 0);
        _playPromotedButton?.GameObject.SetActive(!buildReady && !finished && promotes > 0);

        _bonusPerPromote = (int)MathF.Round((float)(w.TotalReward * w.PromoteRewardPercent) * 0.01f, MidpointRounding.ToEven);
        _promotionInfo?.SetActive(finished);
        SetText(_promoteBonus, _bonusTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(_bonusPerPromote)));

        var minLevel = m_GameConfigLoader?.Get()?.spinWheelMinLevel ?? 0;
        _spinWheelButton?.GameObject.SetActive(World.Preferences.GetInt("next_level", 0) >= minLevel && SettingsManager.Sceneries?.SpinWheelPopup?.GetID() != Guid.Empty);
        _decorationButton?.GameObject.SetActive(m_DecorationScenery.GetID() != Guid.Empty);

        UpdatePromoteTimer(KitClock.Of(World).UtcNow, w.PromoteUnlocksAt(UserData.Of(World)));

        var current = w.GetStageReward(promotes, w.IncomeStageIndex(n, built, promotes), finished);
        SetText(_currentReward, _dayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(current)));
        SetText(_totalReward, _dayTextID.GetTranslationFormatted(World, LocalizationManager.Of(World).FormatAmount(w.TotalReward + _bonusPerPromote * promotes)));
        if (_stageProgressBar != null) _stageProgressBar.FillAmount = shownStage is not null ? 1f : count > 0 ? (float)(n - start) / count : 0;
        return (buildReady, current);
    }

    public void UpdatePromoteTimer(DateTime now, DateTime promoteTimer)
    {
        if (!_showPromoteButton)
        {
            _promoteButton?.GameObject.SetActive(false);
            _promoteFakeButton?.SetActive(false);
        }
        else if (now > promoteTimer)
        {
            _promoteButton?.GameObject.SetActive(true);
            _promoteFakeButton?.SetActive(false);
            _promoteButtonTimer?.GameObject.SetActive(false);
        }
        else
        {
            _promoteButton?.GameObject.SetActive(false);
            _promoteFakeButton?.SetActive(true);
            SetText(_promoteButtonTimer, (promoteTimer - KitClock.Of(World).UtcNow).ToString("hh':'mm':'ss"));
        }
    }

    public void ClearTasks()
    {
        foreach (var t in _tasks)
            if (t != null) Destroy(t.GameObject);
        _tasks.Clear();
    }

    private Coroutine? RunOnScene(IEnumerator routine)
    {
        // The routines belong to the map scene, so they finish while the popup is covered or hidden.
        Behaviour runner = m_LevelScene != null ? m_LevelScene : this;
        return runner.StartCoroutine(routine);
    }

    private IEnumerator StarAnimation()
    {
        _playButton?.GameObject.SetActive(false);
        _playPromotedButton?.GameObject.SetActive(false);
        if (_starAnimation != null)
        {
            _starAnimation.Transform.Position = _startStarPos;
            _starAnimation.SetActive(false);
            _starAnimation.SetActive(true);
        }
        yield return new WaitForSeconds(0.5f);
        if (_starAnimation != null && _starAnimationTarget != null)
            World.Tweens.To(() => _starAnimation.Transform.Position, v => _starAnimation.Transform.Position = v, _starAnimationTarget.Position, 0.5f)
                .SetTarget(_starAnimation);
        yield return new WaitForSeconds(1.8f);
        _starAnimationHandle = null;
        if (this && _wonder is not null) SetData(_wonder);
    }

    private IEnumerator TaskBubbles(bool award, int levels)
    {
        ClearTasks();
        if (_visual == null || _characterTaskPrefab == null) yield break;
        var random = new System.Random(levels);
        var workers = _visual.GetComponentsInChildren<WorkerCharacter>(false).ToList();
        var goals = _level?.goals ?? [];
        var k = Math.Min(workers.Count, goals.Count);
        for (var g = 0; g < k; g++)
        {
            var j = random.Next(workers.Count);
            var worker = workers[j];
            workers.RemoveAt(j);
            var bubble = Instantiate(_characterTaskPrefab, Transform);
            if (goals[g] is { } goal) bubble.SetData(goal, award);
            if (bubble.Transform is RectTransform rt) rt.AnchoredPosition = TransformPosition(worker.Transform) + new Vector2(0, 130);
            _tasks.Add(bubble);
        }
        SpreadTasks();
        KeepTasksOffPickups();
        if (!award) yield break;
        yield return new WaitForSeconds(2f);
        foreach (var bubble in _tasks.ToArray())
        {
            if (bubble == null) continue;
            if (_flyoverPrefab == null || _flyoverTarget == null)
            {
                m_GameCurrencyInventory?.AddCoins(1);
                continue;
            }
            var fly = Instantiate(_flyoverPrefab, bubble.Transform.Parent);
            fly.Transform.Position = bubble.Transform.Position;
            fly.SetData(_flyoverTarget.Position, null, 1, 0, 1f, () => m_GameCurrencyInventory?.AddCoins(1));
        }
    }

    // Room between two task bubbles side by side, in the popup's units.
    private const float k_TaskGap = 8f;

    /// <summary>
    /// Builders who stand close hold their bubbles over one another: the bubbles are pushed apart along their row
    /// until they stand side by side, each run of touching bubbles kept centred over its builders and inside the popup.
    /// </summary>
    private void SpreadTasks()
    {
        var bubbles = _tasks.Where(t => t != null).Select(t => t.Transform).OfType<RectTransform>().OrderBy(b => b.AnchoredPosition.X).ToList();
        if (bubbles.Count < 2 || Transform is not RectTransform popup) return;
        var step = bubbles.Max(b => b.Rect.Width * MathF.Abs(b.LocalScale.X)) + k_TaskGap;
        var (left, right) = (popup.Rect.X + step / 2, popup.Rect.XMax - step / 2);
        // Runs of touching bubbles, each as its first bubble's index, its length and the x of its first bubble.
        var runs = new List<(int First, int Count, float Start)>();
        for (var i = 0; i < bubbles.Count; i++)
        {
            var run = (First: i, Count: 1, Start: bubbles[i].AnchoredPosition.X);
            while (runs.Count > 0 && runs[^1].Start + runs[^1].Count * step > run.Start)
            {
                var before = runs[^1];
                runs.RemoveAt(runs.Count - 1);
                run.First = before.First;
                run.Count += before.Count;
                // Centred over its builders: the mean of where each bubble would stand from its own builder.
                run.Start = Enumerable.Range(0, run.Count).Average(k => bubbles[run.First + k].AnchoredPosition.X - k * step);
            }
            runs.Add(run);
        }
        foreach (var (first, count, start) in runs)
        {
            var from = Math.Clamp(start, left, Math.Max(left, right - (count - 1) * step));
            for (var k = 0; k < count; k++)
                bubbles[first + k].AnchoredPosition = new Vector2(from + k * step, bubbles[first + k].AnchoredPosition.Y);
        }
    }

    /// <summary>
    /// The places of the day's coin pickups, in the popup's units: each coin and its amount under it, whether or not a
    /// pickup lies there now (one may come an hour later while the popup is up).
    /// </summary>
    private List<Rect> PickupPlaces()
    {
        var places = new List<Rect>();
        if (_visual == null || _coinPrefab == null || _coinPrefab.Transform is not RectTransform coin) return places;
        var area = coin.Rect;
        if (_coinPrefab._countText?.Transform is RectTransform count)
        {
            // The amount is about as wide as its coin; its box is wider than the digits it holds.
            var text = count.Rect;
            area = Rect.FromMinMax(new Vector2(area.X, MathF.Min(area.Y, count.AnchoredPosition.Y + text.Y)),
                new Vector2(area.XMax, MathF.Max(area.YMax, count.AnchoredPosition.Y + text.YMax)));
        }
        var root = _coinRoot != null ? RectTransformUtility.GetScreenRect(_coinRoot) : default;
        foreach (var place in _visual.CoinPositions)
        {
            if (place == null) continue;
            var at = TransformPosition(place);
            var rect = new Rect(at.X + area.X, at.Y + area.Y, area.Width, area.Height);
            // Where the pickup will lie: one near a panel is moved into view (KeepCoinsInView).
            if (_coinRoot != null && root.Width > 0 && root.Height > 0)
            {
                float sx = _coinRoot.Rect.Width / root.Width, sy = _coinRoot.Rect.Height / root.Height;
                var drawn = new Rect(root.Center.X + rect.X / sx, root.Center.Y + rect.Y / sy, rect.Width / sx, rect.Height / sy);
                var (dx, dy) = InViewShift(drawn, root);
                rect = new Rect(rect.X + dx * sx, rect.Y + dy * sy, rect.Width, rect.Height);
            }
            places.Add(rect);
        }
        return places;
    }

    /// <summary>
    /// A task bubble over a pickup hides the coins the player is to tap: it steps aside, left, right or up, whichever
    /// is the least move that leaves it clear of every pickup and bubble and inside the popup.
    /// </summary>
    private void KeepTasksOffPickups()
    {
        var pickups = PickupPlaces();
        var bubbles = _tasks.Where(t => t != null).Select(t => t.Transform).OfType<RectTransform>().ToList();
        if (pickups.Count == 0 || bubbles.Count == 0 || Transform is not RectTransform popup) return;
        Rect Of(RectTransform b, Vector2 at)
        {
            var size = b.Rect.Size * new Vector2(MathF.Abs(b.LocalScale.X), MathF.Abs(b.LocalScale.Y));
            return new Rect(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y);
        }
        bool Clear(RectTransform b, Vector2 at)
        {
            var r = Of(b, at);
            var grown = new Rect(r.X - k_TaskGap, r.Y - k_TaskGap, r.Width + 2 * k_TaskGap, r.Height + 2 * k_TaskGap);
            return r.X >= popup.Rect.X && r.XMax <= popup.Rect.XMax && r.YMax <= popup.Rect.YMax
                && !pickups.Exists(p => p.Overlaps(grown))
                && !bubbles.Exists(o => !ReferenceEquals(o, b) && Of(o, o.AnchoredPosition).Overlaps(r));
        }
        // A few rounds: a bubble that steps aside may meet another pickup, and then steps again.
        for (var round = 0; round < 4; round++)
        {
            var moved = false;
            foreach (var b in bubbles)
            {
                var at = b.AnchoredPosition;
                var r = Of(b, at);
                var hit = pickups.FindIndex(p => p.Overlaps(r));
                if (hit < 0) continue;
                var p = pickups[hit];
                Vector2[] ways =
                [
                    new(p.X - k_TaskGap - r.Width / 2 - 1, at.Y),
                    new(p.XMax + k_TaskGap + r.Width / 2 + 1, at.Y),
                    new(at.X, p.YMax + k_TaskGap + r.Height / 2 + 1),
                ];
                var clear = ways.Where(w => Clear(b, w)).OrderBy(w => Vector2.Distance(w, at)).ToList();
                // Nowhere clear yet: up, and the next round looks again from there.
                b.AnchoredPosition = clear.Count > 0 ? clear[0] : ways[2];
                moved = true;
            }
            if (!moved) break;
        }
    }

    public Vector2 TransformPosition(Transform point) => CoinRewards.TransformPosition(point, m_LevelScene?.RenderTextureCamera, _coinRoot);

    public void OnBuildStageButton()
    {
        if (_wonder is null || m_Building) return;
        BuildStage_Task(_wonder).Forget();
    }

    public async Task BuildStage_Task(Wonder wonder)
    {
        m_Building = true;
        var blocker = m_SceneryManager;
        try
        {
            blocker?.AddBlocker(this, true);
            var id = wonder.WonderID;
            var t = UserData.Of(World).GetStageBuildInProgress(id);
            var last = t + 1 == wonder.StageCount;
            m_LevelScene?.PlayStageFinishedEffect();
            m_LevelScene?.LogBuildStage(wonder.Name, t);
            _buildStageButton?.GameObject.SetActive(false);
            _normalViewGroup?.SetActive(false);
            _visual?.SetBuildStageParticles(true, last);
            await GameTask.Delay(World, 0.2f);
            _visual?.SetActiveStage(last ? wonder.StageCount : t + 1, rise: true);
            await GameTask.Delay(World, 2f);

            IShowSceneryOperation? stageUp = null;
            if (SceneryOf(s => s.WonderStageUpScenery) is { } stageUpId && m_SceneryManager is not null)
            {
                stageUp = m_SceneryManager.Show(stageUpId, false, [wonder]);
                await stageUp.WaitForShow();
            }
            blocker?.RemoveBlocker(this);
            blocker = null;
            _visual?.SetBuildStageParticles(false, last);
            _normalViewGroup?.SetActive(true);
            _starAnimation?.SetActive(false);
            UserData.Of(World).SetStageBuildInProgress(id, t + 1);
            if (stageUp is not null) await stageUp.WaitForHide();
            // A popup over this one leaves it shown, so its show step does not run again: refresh here.
            if (this) SetData(wonder);

            if (!last || UserData.Of(World).GetPromotes(id) > 0) return;
            var all = PuzzleMatchManager.Of(World)?.allWonders ?? [];
            var index = Array.IndexOf(all, wonder);
            if (index < 0 || index >= all.Length - 1) return;
            if (SceneryOf(s => s.WonderUnlockScenery) is not { } unlockId || m_SceneryManager is null) return;
            m_SceneryManager.AddBlocker(this, true);
            blocker = m_SceneryManager;
            var unlock = m_SceneryManager.Show(unlockId, false, [all[index + 1]]);
            await unlock.WaitForShow();
            m_SceneryManager.RemoveBlocker(this);
            blocker = null;
            await unlock.WaitForHide();
            if (this) SetData(wonder);
        }
        finally
        {
            blocker?.RemoveBlocker(this);
            m_Building = false;
        }
    }

    public async Task OnPromoteButton()
    {
        if (SceneryOf(s => s.PromotePopup) is not { } id || m_SceneryManager is null) return;
        var op = m_SceneryManager.Show(id, false, [new PromotePopupData(_bonusPerPromote)]);
        var screen = await op.WaitForHide();
        if (screen is PromotePopup { Result: true }) RunOnScene(PromotionAnimation());
    }

    private IEnumerator PromotionAnimation()
    {
        _showPromoteButton = false;
        _normalViewGroup?.SetActive(false);
        _buildStageButton?.GameObject.SetActive(false);
        _promoteButton?.GameObject.SetActive(false);
        if (_wonder is not { } wonder) yield break;
        for (var i = wonder.StageCount - 1; i >= 0; i--)
        {
            _visual?.SetActiveStage(i);
            _coinRewards?.SpawnCoins();
            KeepCoinsInView();
            yield return new WaitForSeconds(0.2f);
        }
        var id = wonder.WonderID;
        UserData.Of(World).SetPromotes(id, UserData.Of(World).GetPromotes(id) + 1);
        UserData.Of(World).SetStageBuildInProgress(id, 0);
        UserData.Of(World).SetLevelsCompleted(id, 0);
        UserData.Of(World).SetWonderFinished(id, false);
        _normalViewGroup?.SetActive(true);
        if (this) SetData(wonder);
    }

    /// <summary>The levels of the stage being played, one button each, and the player's avatar over the current one.</summary>
    private void ShowStageLevels(string wonder, int cycle, int start, int count, int won)
    {
        var buttons = GameObject.GetComponentsInChildren<LevelButton>(includeInactive: true);
        LevelButton? current = null;
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].GameObject.SetActive(i < count);
            if (i >= count) continue;
            buttons[i].SetLevel(new Brimvale.Game.LevelFlow.LevelPlace(wonder, cycle, start + i + 1), won + 1, OnPlayButton);
            if (start + i + 1 == won + 1) current = buttons[i];
        }
        if (GameObject.GetComponentInChildren<LevelAvatar>(includeInactive: true) is not { } avatar) return;
        avatar.GameObject.SetActive(current is not null);
        if (current is null) return;
        avatar.Transform.Position = current.Transform.Position;
        avatar.Transform.LocalPosition += new System.Numerics.Vector2(0, 70);
        avatar.ShowAvatar();
        avatar.StartFloatingAnimation();
    }

    /// <summary>Opens the level start popup with the level to play, or the lives shop when no life is left.</summary>
    public void OnPlayButton()
    {
        if (m_SceneryManager is null) return;
        if (World.Preferences.GetInt(PuzzleMatchManager.NumLivesKey, 0) <= 0)
        {
            if (SceneryOf(s => s.BuyLivesPopup) is { } lives) m_SceneryManager.Show(lives, false, null);
            return;
        }
        if (_level is null)
        {
            if (SceneryOf(s => s.AlertPopup) is { } alert) m_SceneryManager.Show(alert, false, [AlertPopupData.ForBrokenLevel(LocalizationManager.Of(World), _brokenLevelSource)]);
            return;
        }
        if (SceneryOf(s => s.StartGamePopup) is { } start) m_SceneryManager.Show(start, false, [_level]);
    }

    public void OnMapButton() => Close();

    private void OnDecorationButton()
    {
        if (m_DecorationScenery.HasSettings()) m_SceneryManager?.Show(m_DecorationScenery, false, null);
    }

    /// <summary>A scenery the game names, when it is set up; a missing one is logged.</summary>
    internal static ScenerySettingId? SceneryOf(Func<GameScenerySettingCollection, ScenerySettingId> pick)
    {
        var id = SettingsManager.Sceneries is { } all ? pick(all) : null;
        if (id.HasSettings()) return id;
        Log.Warning("WonderPopup: a scenery it shows is not set up yet: " + id);
        return null;
    }

    internal static void SetText(Text? text, string value)
    {
        if (text != null) text.Text = value;
    }
}

/// <summary>A task bubble over a worker: the icon of one goal of the level, its start or finished look.</summary>
public class CharacterTask : ScriptBehaviour
{
    public Image? _taskIcon;
    public Animation? _animation;
    public AnimationClip? _startClip;
    public AnimationClip? _finishedClip;
    /// <summary>Shown when the goal is finished (the look the finished clip ends on).</summary>
    public GameObject? _finishedMark;

    [NonSerialized] public Goal? Goal;
    [NonSerialized] public bool Finished;

    public void SetData(Goal goal, bool finished)
    {
        Goal = goal;
        Finished = finished;
        if (IconPath(goal, World) is { } path && LoadIcon(path) is { } sprite && _taskIcon != null)
        {
            _taskIcon.Sprite = sprite;
            // Tinted as the board draws the pieces the task counts.
            _taskIcon.Color = TileArt.GoalTint(goal, path != "sprites/collectable");
        }
        _finishedMark?.SetActive(finished);
        if (_animation == null) return;
        _animation.Stop();
        _animation.Clip = finished ? _finishedClip : _startClip;
        if (_animation.Clip != null) _animation.Play();
    }

    /// <summary>The icon of a goal kind (exact class); null keeps the icon as it is.</summary>
    public static string? IconPath(Goal goal, World world)
    {
        if (goal.GetType() == typeof(CollectCollectableGoal))
        {
            var c = (CollectCollectableGoal)goal;
            var level = PuzzleMatchManager.Of(world)?.lastSelectedLevel;
            var own = level?.CollectableVisualOverrides?.FirstOrDefault(o => o?.Type == c.collectableType)?.SpritePath;
            if (!string.IsNullOrEmpty(own)) return TileArt.ContentPathOf(own);
            var wonder = PuzzleMatchManager.Of(world)?.currentWonder?.CollectableVisualOverrides.FirstOrDefault(o => o.Type == c.collectableType)?.Sprite;
            return !string.IsNullOrEmpty(wonder) ? wonder : "sprites/collectable";
        }
        return goal.GetType() switch
        {
            var t when t == typeof(CollectCandyGoal) => "sprites/candy_" + ((CollectCandyGoal)goal).candyType.ToString().ToLowerInvariant(),
            var t when t == typeof(CollectElementGoal) => ElementSprite(((CollectElementGoal)goal).elementType),
            var t when t == typeof(CollectSpecialBlockGoal) => ((CollectSpecialBlockGoal)goal).specialBlockType switch
            {
                SpecialBlockType.Chocolate => "sprites/block_chocolate",
                SpecialBlockType.Unbreakable => "sprites/block_unbreakable",
                _ => "sprites/block_marshmallow",
            },
            var t when t == typeof(CollectEggGoal) => TileArt.EggSprite(((CollectEggGoal)goal).eggType),
            var t when t == typeof(DestroyAllChocolateGoal) => "sprites/block_chocolate",
            _ => null,
        };
    }

    private static string ElementSprite(ElementType e) => e switch
    {
        ElementType.Honey => "sprites/block_honey",
        ElementType.Ice => "sprites/block_ice",
        _ => "sprites/block_syrup",
    };

    private Sprite? LoadIcon(string path) => GoalUiElement.SpriteLoader(World, path);
}

/// <summary>What the promote popup is shown with: the income one promotion adds.</summary>
public class PromotePopupData
{
    public int Bonus;

    public PromotePopupData(int bonus) => Bonus = bonus;
}
