using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;

namespace Brimvale.Kit.Board;

/// <summary>The level's head-up display: limit, score, goals and progress. It shows numbers; it holds no rules.</summary>
public class GameUi : ScriptBehaviour
{
    public GameObject? goalGroup;
    public Text? limitTitleText;
    public Text? limitText;
    public Text? scoreText;
    public ProgressBar? progressBar;
    public GameObject? goalPrefab;
    public GameObject? scoreGoalItem;
    public Text? scoreGoalItemText;
    public GameObject? scoreGoalOnlyItem;
    public Text? scoreGoalOnlyItemText;
    public Text? levelNumberText;
    public Text? wonderNameText;
    public Image? wonderImage;
    public Flyover? flyoverPrefab;
    /// <summary>The camera that draws the board: a cleared tile's world position goes through it to the HUD's canvas.</summary>
    public Camera? worldCamera;

    private readonly List<GoalUiElement> m_GoalUiElements = new(8);
    // The wonder picture loaded into wonderImage, released with the HUD.
    [NonSerialized] private AssetReferenceSpriteAuto? m_LoadedSprite;

    public IReadOnlyList<GoalUiElement> GoalUiElements => m_GoalUiElements;

    protected override void Start() => flyoverPrefab?.GameObject.SetActive(false);

    /// <summary>
    /// The lowest edge of the HUD's panels (its top bar, the wonder card), in window pixels (y up); null while they
    /// have no size yet. The board is framed below it.
    /// </summary>
    public float? PanelsBottom()
    {
        float? bottom = null;
        foreach (var child in Transform.Children)
        {
            if (child is not RectTransform rect || !child.GameObject.ActiveInHierarchy || child.GameObject.GetComponent<Image>() is not { Enabled: true } image
                || image.Color.A <= 0 || ReferenceEquals(child, flyoverPrefab?.Transform)) continue;
            var r = RectTransformUtility.GetScreenRect(rect);
            if (r.Width <= 0 || r.Height <= 0) continue;
            bottom = bottom is { } b ? MathF.Min(b, r.Y) : r.Y;
        }
        return bottom;
    }

    /// <summary>The picture of the wonder being played, loaded by reference in the background (once per wonder).</summary>
    public void SetWonderPicture(AssetReferenceSpriteAuto? picture)
    {
        if (wonderImage is null || picture is not { IsSet: true } sprite) return;
        if (ReferenceEquals(sprite, m_LoadedSprite)) return;
        ReleasePicture();
        m_LoadedSprite = sprite;
        wonderImage.LoadSprite(sprite).Forget();
    }

    private void ReleasePicture()
    {
        if (wonderImage) wonderImage!.Sprite = null;
        m_LoadedSprite?.ReleaseAsset(World);
        m_LoadedSprite = null;
    }

    protected override void OnDestroy() => ReleasePicture();

    /// <summary>Level number ("Lv {0}", empty on a promotion level) and wonder name.</summary>
    public void SetLevelInfo(int levelId, bool isPromoteLevel, string? wonderName)
    {
        if (levelNumberText is not null) levelNumberText.Text = isPromoteLevel ? "" : Brimvale.Framework.Localization.LocalizationManager.Of(World).Format("hud_level", levelId);
        if (wonderNameText is not null && wonderName is not null) wonderNameText.Text = wonderName;
    }

    public void SetLimitType(LimitType type)
    {
        if (type == LimitType.Time && limitText is not null) limitText.FontSize = 200;
    }

    public void SetLimit(int amount) { if (limitText is not null) limitText.Text = amount.ToString(); }

    public void SetLimit(string text) { if (limitText is not null) limitText.Text = text; }

    public void SetScore(int score) { if (scoreText is not null) scoreText.Text = LocalizationManager.Of(World).FormatAmount(score); }

    public void SetGoals(IReadOnlyList<Goal?> goals, bool scaleImages)
    {
        if (goalGroup is not null)
            foreach (var w in goalGroup.GetComponentsInChildren<GoalUiElement>(includeInactive: true).Reverse()) Destroy(w.GameObject);
        for (var i = m_GoalUiElements.Count - 1; i >= 0; i--)
            if (m_GoalUiElements[i]) Destroy(m_GoalUiElements[i].GameObject);
        m_GoalUiElements.Clear();

        var score = goals.FirstOrDefault(g => g?.GetType() == typeof(ReachScoreGoal)) as ReachScoreGoal;
        if (score is not null && goals.Count == 1)
        {
            scoreGoalItem?.SetActive(false);
            scoreGoalOnlyItem?.SetActive(true);
            if (scoreGoalOnlyItemText is not null) scoreGoalOnlyItemText.Text = LocalizationManager.Of(World).FormatAmount(score.score);
        }
        else if (score is not null)
        {
            scoreGoalOnlyItem?.SetActive(false);
            scoreGoalItem?.SetActive(true);
            if (scoreGoalItemText is not null) scoreGoalItemText.Text = LocalizationManager.Of(World).FormatAmount(score.score);
        }
        else
        {
            scoreGoalItem?.SetActive(false);
            scoreGoalOnlyItem?.SetActive(false);
        }

        foreach (var goal in goals)
        {
            if (goal is null || goal.GetType() == typeof(ReachScoreGoal) || goalPrefab is null || goalGroup is null) continue;
            var obj = Instantiate(goalPrefab, goalGroup.Transform);
            obj.SetActive(true);
            var widget = obj.GetComponent<GoalUiElement>() ?? obj.AddComponent<GoalUiElement>();
            widget.Fill(goal);
            m_GoalUiElements.Add(widget);
        }
        if (scaleImages && m_GoalUiElements.Count >= 3)
            foreach (var w in m_GoalUiElements) w.SetLocalScale();
        if (m_GoalUiElements.Count > 0) ReserveFlyovers(SpareFlights);
    }

    /// <summary>Flights made with the goals: a match's or a blast's collected candies take off together.</summary>
    public const int SpareFlights = 9;

    // Copies of the flight's prefab, hidden, so the level's first collected candies copy nothing mid-move.
    private void ReserveFlyovers(int count)
    {
        if (flyoverPrefab is null) return;
        var parent = flyoverPrefab.Transform.Parent;
        var ready = 0;
        foreach (var fly in m_SpareFlyovers)
            if (fly && fly.Transform.Parent == parent) ready++;
        for (; ready < count; ready++)
        {
            var fly = Instantiate(flyoverPrefab.GameObject, parent, false).GetComponent<Flyover>()!;
            fly.GameObject.SetActive(false);
            m_SpareFlyovers.Push(fly);
        }
    }

    public void InitializeProgressBar(int score1, int score2, int score3) => progressBar?.Fill(score1, score2, score3);

    public void SetProgressBar(int score) => progressBar?.UpdateProgressBar(score);

    public void UpdateGoals(GameState state)
    {
        foreach (var w in m_GoalUiElements)
            if (w) w.UpdateGoal(state);
    }

    /// <summary>
    /// Sends an icon from the board point <paramref name="from"/> (world units of <see cref="worldCamera"/>) along
    /// a curve to the goal's icon; the goal counts when it lands. Without a widget the callback runs at once.
    /// </summary>
    public void CreateFlyover(Vector2 from, Goal goal, float delay, Action? onFinished)
    {
        GoalUiElement? widget = null;
        foreach (var w in m_GoalUiElements)
            if (w && ReferenceEquals(w.currentGoal, goal)) { widget = w; break; }
        if (widget is null || flyoverPrefab is null)
        {
            onFinished?.Invoke();
            return;
        }
        var fly = SpareFlyover() ?? Instantiate(flyoverPrefab.GameObject, flyoverPrefab.Transform.Parent, false).GetComponent<Flyover>()!;
        fly.ReturnTo(m_SpareFlyovers);
        var obj = fly.GameObject;
        obj.Transform.LocalScale = flyoverPrefab.Transform.LocalScale;
        obj.Transform.Position = BoardToHud(from, obj.Transform);
        obj.SetActive(true);
        var target = widget.image is { } icon && icon ? icon.Transform : widget.Transform;
        fly.PopOnLanding(widget);
        fly.SetData(target, widget.image?.Sprite, -1, delay, 1f, onFinished);
    }

    // Flights that landed wait here for the next: a cascade that collects dozens of candies copies the prefab once
    // for each flight in the air at the same time, not once for each candy.
    private readonly Stack<Flyover> m_SpareFlyovers = new();

    private Flyover? SpareFlyover()
    {
        while (m_SpareFlyovers.TryPop(out var fly))
            if (fly && fly.Transform.Parent == flyoverPrefab!.Transform.Parent) return fly;
        return null;
    }

    /// <summary>
    /// A board point as a world point of the canvas that holds <paramref name="under"/>: through the board's camera
    /// to the screen (the game's rectangle, whatever the window's shape), then into the canvas. Without a camera
    /// the point is taken as screen pixels.
    /// </summary>
    public Vector2 BoardToHud(Vector2 boardPoint, Transform under)
    {
        var screen = worldCamera is { } cam && cam ? cam.WorldToScreenPoint(boardPoint) : boardPoint;
        return RectTransformUtility.ScreenToWorld(under, screen);
    }

    /// <summary>Seconds as "mm:ss", and as "h:mm:ss" from an hour on.</summary>
    public static string FormatTime(int seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        return t.TotalHours >= 1
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:D2}:{2:D2}", (int)t.TotalHours, t.Minutes, t.Seconds)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t.Minutes, t.Seconds);
    }
}
