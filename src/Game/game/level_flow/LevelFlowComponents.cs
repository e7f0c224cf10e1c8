/*
 * Hands the level flow's component types to the engine's component registry in one batch, after
 * installing the goal icons.
 */
using Brimvale.Engine;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>The level flow's components that scene, screen and prefab documents may create.</summary>
public static class LevelFlowComponents
{
    /// <summary>
    /// A new component that documents are to create has to be added to this list by type.
    /// LivesSystem, for example, is looked up with GetComponent on the app manager's object, which
    /// Loader copies from a template.
    /// </summary>
    public static void Register()
    {
        GoalIcons.Install();
        Register(
        typeof(GameScene), typeof(LevelScene), typeof(GameScreen), typeof(HomeScreen), typeof(HomeScene), typeof(AdjustCanvasToResolution), typeof(LivesSystem), typeof(Loader),
        typeof(PuzzleMatchManager), typeof(SoundManager), typeof(SoundFx), typeof(BackgroundMusic), typeof(SetFps), typeof(ObjectPool), typeof(PooledObject),
        typeof(GameBoardView), typeof(TilePool), typeof(FxPool), typeof(GameUi), typeof(GoalUiElement), typeof(ProgressBar),
        typeof(ProgressStar), typeof(ComplimentText), typeof(Flyover), typeof(SpriteSwapper), typeof(SceneTransition),
        typeof(StartGamePopup), typeof(LevelGoalsPopup), typeof(WinPopup), typeof(LosePopup), typeof(NoMovesOrTimePopup), typeof(AlertPopup),
        typeof(RegenLevelPopup), typeof(SpecialCandiesAwardPopup), typeof(LoadingPopup), typeof(InGameSettingsPopup),
        typeof(ExitGamePopup), typeof(SettingsPopup), typeof(BuyLivesPopup), typeof(BuyLivesBar), typeof(BuyBoosterButton),
        typeof(BuyBoostersPopup), typeof(AdButton), typeof(RewardedAdButton), typeof(GameSpeedToggle), typeof(BurstEffect), typeof(ComplimentPop), typeof(AutoKillPooled));
    }

    /// <summary>
    /// Gathers the listed types into one array for the registry. The list must keep at least one
    /// type: Register() without arguments binds to the public overload, which would then call
    /// itself without end.
    /// </summary>
    private static void Register(params Type[] types) => ComponentRegistry.RegisterAll(types);
}
