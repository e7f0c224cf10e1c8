using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Popups;

/// <summary>
/// The popup before a level: the level's name and goals, the start rocket for a video, and the play button
/// that moves to the level-play scene. Shown with the chosen <see cref="Level"/> as its data.
/// </summary>
public class StartGamePopup : Popup, IInitializeWithContext<IContext>
{
    public Text? levelText;
    public LocalizedTermId levelTextID = new("level_flow_level_number");
    public GameObject? goalPrefab;
    public GameObject? goalGroup;
    public GameObject? scoreGoalGroup;
    public Text? scoreGoalAmountText;
    public GameObject? scoreGoalOnlyItem;
    public Text? scoreGoalOnlyItemText;
    public Transform? playButton;
    public Transform? playButtonPositionScore;
    public Transform? playButtonPositionNoScore;
    public AdButton? adButton;
    public GameObject? getBoosterGroup;
    public GameObject? hasBoosterGroup;
    public SceneTransition? m_Transition;
    /// <summary>
    /// The panel, and the band of it between the goals and Play that the score row and the booster offer take: with
    /// neither shown (the first levels) the panel folds the band away instead of showing it empty.
    /// </summary>
    public RectTransform? panel;
    public RectTransform? goalBox;
    public float bandHeight = 190;
    [NonSerialized] private readonly List<(RectTransform Part, bool Above)> m_PanelParts = new();
    [NonSerialized] private float m_Folded;
    [NonSerialized] private Level? m_SelectedLevel;
    [NonSerialized] private readonly List<GoalUiElement> m_Goals = new(8);
    [NonSerialized] private Vector2 m_PlayButtonPositionScore, m_PlayButtonPositionNoScore;

    public IReadOnlyList<GoalUiElement> Goals => m_Goals;

    public void Initialize(IContext context)
    {
        if (playButtonPositionScore is not null) m_PlayButtonPositionScore = playButtonPositionScore.LocalPosition;
        if (playButtonPositionNoScore is not null) m_PlayButtonPositionNoScore = playButtonPositionNoScore.LocalPosition;
        // What stands above the band (from the goals' box up) moves down as it folds; what stands below it moves up.
        if (panel is not null && goalBox is not null)
        {
            var bandTop = goalBox.AnchoredPosition.Y - goalBox.SizeDelta.Y / 2;
            foreach (var child in panel.Children)
                if (child is RectTransform part) m_PanelParts.Add((part, part.AnchoredPosition.Y >= bandTop));
        }
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        m_SelectedLevel = null;
        if (dataDelivery is not null && dataDelivery.TryGet<Level>(out var level)) m_SelectedLevel = level;
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        if (m_SelectedLevel is null) return;
        LoadLevelData(m_SelectedLevel);
        m_SelectedLevel = null;
    }

    public void LoadLevelData(Level level)
    {
        // The Play button's places are the open panel's; it folds again below when nothing fills the band.
        Fold(false);
        var promote = PuzzleMatchManager.Of(World)?.IsPromoteLevel ?? false;
        PopupHelpers.SetText(levelText, promote ? "" : levelTextID.GetTranslationFormatted(World, level.id));
        PopupHelpers.DestroyAll(m_Goals);
        m_Goals.AddRange(PopupHelpers.BuildGoals(level.goals, goalPrefab, goalGroup, scoreGoalGroup, scoreGoalAmountText,
            scoreGoalOnlyItem, scoreGoalOnlyItemText));
        if (playButton is not null && playButtonPositionScore is not null && playButtonPositionNoScore is not null)
            playButton.LocalPosition = scoreGoalGroup is { ActiveSelf: true } || scoreGoalOnlyItem is { ActiveSelf: true }
                ? m_PlayButtonPositionScore : m_PlayButtonPositionNoScore;
        adButton?.SetData(RRewardedAdPlacement.StartGameBonus_Rocket, watched =>
        {
            if (watched && PuzzleMatchManager.Of(World) is { } manager) manager.HasRocketBooster = true;
        });
        // Folded before the popup is first drawn: Play never moves under the player's finger.
        ShowBand();
    }

    protected override void OnUpdate(float time, bool isTopScreen) => ShowBand();

    private void ShowBand()
    {
        PopupHelpers.ShowRocketGroups(World, getBoosterGroup, hasBoosterGroup);
        Fold(!Shown(getBoosterGroup) && !Shown(hasBoosterGroup) && !Shown(scoreGoalGroup));
    }

    private static bool Shown(GameObject? group) => group is { ActiveSelf: true };

    /// <summary>Folds the empty band away (or opens it again): the panel shortens by it, its parts close up.</summary>
    private void Fold(bool empty)
    {
        var fold = empty ? bandHeight : 0;
        if (panel is null || fold == m_Folded) return;
        var delta = fold - m_Folded;
        m_Folded = fold;
        panel.SizeDelta -= new Vector2(0, delta);
        foreach (var (part, above) in m_PanelParts)
            part.AnchoredPosition += new Vector2(0, above ? -delta / 2 : delta / 2);
    }

    /// <summary>Whether the band between the goals and Play is folded away (nothing to show in it).</summary>
    public bool BandFolded => m_Folded > 0;

    public void OnPlayButtonPressed()
    {
        if (m_Transition is null) m_Transition = GameObject.GetComponent<SceneTransition>();
        m_Transition?.PerformTransition();
    }

    public void OnCloseButtonPressed() => Close();
}

/// <summary>
/// The goals of the level, shown for a moment as the level begins and closing by itself. The level-play
/// scene has started the level already; should it not have (the popup shown before a level), its close starts it.
/// </summary>
public class LevelGoalsPopup : Popup, IInitializeWithContext<IContext>
{
    public const float ShownSeconds = 2.4f;

    public GameObject? goalGroup;
    public GameObject? goalPrefab;
    public GameObject? scoreGoalGroup;
    public Text? scoreGoalAmountText;
    public GameObject? scoreGoalOnlyItem;
    public Text? scoreGoalOnlyItemText;
    [NonSerialized] private readonly List<GoalUiElement> m_Goals = new(8);
    [NonSerialized] private int m_Showing;

    public IReadOnlyList<GoalUiElement> Goals => m_Goals;

    public void Initialize(IContext context) { }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery is not null && dataDelivery.TryGet<Level>(out var level) && level is not null)
        {
            PopupHelpers.DestroyAll(m_Goals);
            SetGoals(level.goals);
        }
    }

    public void SetGoals(IEnumerable<Goal?> goals) =>
        m_Goals.AddRange(PopupHelpers.BuildGoals(goals.ToList(), goalPrefab, goalGroup, scoreGoalGroup, scoreGoalAmountText,
            scoreGoalOnlyItem, scoreGoalOnlyItemText));

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        CloseLater(++m_Showing).Forget();
    }

    private async Task CloseLater(int showing)
    {
        await GameTask.Delay(World, ShownSeconds);
        // Covered meanwhile (the pause popup after the window lost focus), it waits to be the top again: its close
        // closes the top scenery, which would be the cover's.
        while (this && showing == m_Showing && IsScreenOnStack && Sceneries.Manager(World) is { } manager
               && !Equals(manager.GetTopScenery(), Sceneries.Collection?.LevelGoalsPopup))
            await GameTask.NextFrame(World);
        if (!this || showing != m_Showing || !m_CanClose || !IsScreenOnStack) return;
        Close();
        // A level is never started twice.
        if (GameScene.Of(World) is { gameStarted: false } scene) scene.StartGame();
    }
}
