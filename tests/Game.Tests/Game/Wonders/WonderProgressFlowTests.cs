using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>
/// What a wonder's popup does with its saved progress in the real game: the star and the coins of a won level,
/// building stages, finishing, unlocking the next wonder and promoting, on the game clock.
/// </summary>
public class WonderProgressFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private static bool Shown(Engine.Component? c) => WonderGame.Shown(c);

    [Fact]
    public void A_won_level_flies_its_star_pays_a_coin_per_goal_and_readies_the_stage_which_is_saved_once_its_popup_shows()
    {
        // The star of the won level is pending once the map is up (a map start with one pending opens the wonder itself).
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":4"));
        m_Game.OnMainThread(() => UserData.Of(World.Current).SetPendingStar("lighthouse", true));
        var start = m_Game.Coins.GetCoinsCount();
        var popup = m_Game.OpenFromMap("lighthouse");
        var wonder = m_Game.Wonder("lighthouse");

        // The won level counts only once its star has flown: first 3 of 4, its goals as finished tasks.
        Assert.Equal("3/4", popup._stars!.Text);
        Assert.True(popup.IsStarFlying);
        Assert.False(UserData.Of(World.Current).GetPendingStar("lighthouse"));
        var goals = Math.Min(3, wonder.GetLevel(3).goals.Count);
        Assert.Equal(goals, popup.Tasks.Count);
        Assert.All(popup.Tasks, t => Assert.True(t.Finished));

        m_Game.RunUntil(() => !popup.IsStarFlying, "the star");
        m_Game.Seconds(1.5f);
        Assert.Equal(start + goals, m_Game.Coins.GetCoinsCount());
        // Until it is built the header shows the stage whose levels are all won, as the stage-up popup will.
        Assert.Equal("Stage 1/4", popup._stages!.Text);
        Assert.Equal("4/4", popup._stars!.Text);
        Assert.True(Shown(popup._buildStageButton));
        Assert.False(Shown(popup._playButton));
        Assert.Empty(popup.Tasks);
        // The income is the built stages': it rises when the stage is built, so the stage-up popup's is new.
        Assert.Equal("120/day", popup._currentReward!.Text);

        var chest = popup.GetComponentInChildren<WonderChestMiniWidget>(includeInactive: true);
        Assert.True(Shown(chest));
        m_Game.OnMainThread(popup.OnBuildStageButton);
        m_Game.Seconds(1f);
        Assert.True(m_Game.Navigation.IsBlocking);
        Assert.Equal(0, UserData.Of(World.Current).GetStageBuildInProgress("lighthouse"));
        Assert.Equal(1, popup.Visual!.CurrentStage);
        // The build has the sky to itself: the chest goes with the rest of the popup's view.
        Assert.False(Shown(chest));
        m_Game.RunUntil(() => m_Game.TopScreen is WonderStageUpPopup && !m_Game.Navigation.IsProcessRunning, "the stage-up popup");
        m_Game.Host.Step(2);
        var stageUp = (WonderStageUpPopup)m_Game.TopScreen!;
        Assert.Equal(1, UserData.Of(World.Current).GetStageBuildInProgress("lighthouse"));
        Assert.Equal("1", stageUp._stageBuildText!.Text);
        Assert.Equal("240/day", stageUp._newRewardText!.Text);
        Assert.True(WonderGame.Shown(stageUp._stageFinishedGroup));
        Assert.Contains("Build_Stage_Lighthouse_0", m_Game.Events());

        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !popup.IsBuilding, "back to the wonder");
        m_Game.Host.Step(3);
        Assert.False(m_Game.Navigation.IsBlocking);
        Assert.False(Shown(popup._buildStageButton));
        Assert.True(Shown(popup._playButton));
        Assert.True(Shown(chest));
        Assert.Equal("Stage 2/4", popup._stages!.Text);
        Assert.Equal("Level 5", popup._levelNumber!.Text);
        Assert.Equal("240/day", popup._currentReward!.Text);

        m_Game.Restart();
        Assert.Equal(1, UserData.Of(World.Current).GetStageBuildInProgress("lighthouse"));
        Assert.Equal(4, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(start + goals, m_Game.Coins.GetCoinsCount());
    }

    [Fact]
    public void After_a_restart_the_home_screen_names_the_level_its_play_opens_and_the_wonders_progress()
    {
        string? play = null, progress = null;
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":13,\"StagesCompleted\":2"),
            home => (play, progress) = (home.playButtonText!.Text, home.wonderProgressText!.Text));
        Assert.Equal("Play  Level 14", play);
        // Stage 3 has all its levels won but is not built yet: it is still the stage shown.
        Assert.Equal("Stage 3/4  ·  4/4 levels won", progress);
    }

    [Fact]
    public void Building_the_last_stage_finishes_the_wonder_unlocks_the_next_and_promotion_opens_when_its_timer_passes()
    {
        m_Game.Start(() => WonderGame.Record("lighthouse", "\"IsUnlocked\":true,\"LevelsCompleted\":16,\"StagesCompleted\":3"));
        var popup = m_Game.OpenFromMap("lighthouse");
        Assert.True(Shown(popup._buildStageButton));

        m_Game.OnMainThread(popup.OnBuildStageButton);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderStageUpPopup && !m_Game.Navigation.IsProcessRunning, "the stage-up popup");
        var stageUp = (WonderStageUpPopup)m_Game.TopScreen!;
        Assert.True(WonderGame.Shown(stageUp._wonderFinishedGroup));
        // Grouped as the coins are: "2,400", as German writes "2.400".
        Assert.Equal("2,400/day", stageUp._newRewardText!.Text);
        m_Game.CloseTop();

        m_Game.RunUntil(() => m_Game.TopScreen is UnlockWonderPopup && !m_Game.Navigation.IsProcessRunning, "the unlock popup");
        Assert.Equal("Windmill", ((UnlockWonderPopup)m_Game.TopScreen!)._nameBasic!.Text);
        Assert.False(UserData.Of(World.Current).IsWonderUnlocked("windmill"));
        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !popup.IsBuilding, "back to the wonder");
        m_Game.Host.Step(3);

        Assert.True(UserData.Of(World.Current).IsWonderFinished("lighthouse"));
        Assert.Equal(m_Game.Now.AddMinutes(60), UserData.Of(World.Current).GetPromoteTimer("lighthouse"));
        Assert.True(WonderGame.Shown(popup._finishedIcon));
        Assert.True(WonderGame.Shown(popup._promoteFakeButton));
        Assert.False(Shown(popup._promoteButton));
        Assert.Equal("01:00:00", popup._promoteButtonTimer!.Text);
        Assert.Equal("+1,200/day", popup._promoteBonus!.Text);

        // The map unlocks the next wonder when the popup closes; reopening does not move the timer.
        m_Game.CloseTop();
        Assert.True(UserData.Of(World.Current).IsWonderUnlocked("windmill"));
        Assert.True(m_Game.Button("lighthouse")._promoteTimerGroup!.ActiveSelf);
        m_Game.Now = m_Game.Now.AddMinutes(30);
        popup = m_Game.OpenFromMap("lighthouse");
        Assert.Equal(m_Game.Now.AddMinutes(30), UserData.Of(World.Current).GetPromoteTimer("lighthouse"));

        m_Game.Now = m_Game.Now.AddMinutes(31);
        m_Game.Host.Step(2);
        Assert.True(Shown(popup._promoteButton));
        Assert.False(WonderGame.Shown(popup._promoteFakeButton));

        m_Game.OnMainThread(() => popup.OnPromoteButton().Forget());
        m_Game.RunUntil(() => m_Game.TopScreen is PromotePopup && !m_Game.Navigation.IsProcessRunning, "the promote popup");
        var promote = (PromotePopup)m_Game.TopScreen!;
        Assert.Equal("+1,200/day", promote._promoteBonus!.Text);
        m_Game.OnMainThread(promote.OnPromoteButton);
        m_Game.RunUntil(() => UserData.Of(World.Current).GetPromotes("lighthouse") == 1, "the promotion");
        m_Game.Host.Step(3);

        Assert.Equal(0, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(0, UserData.Of(World.Current).GetStageBuildInProgress("lighthouse"));
        Assert.False(UserData.Of(World.Current).IsWonderFinished("lighthouse"));
        Assert.Equal(0, popup.Visual!.CurrentStage);
        Assert.True(Shown(popup._playPromotedButton));
        Assert.False(Shown(popup._playButton));
        Assert.True(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.IsPromoteLevel);
        // No promotion level was ever drawn (stored 0): the first promoted cycle starts at the wonder's first level.
        Assert.Equal(0, UserData.Of(World.Current).GetWonderData("lighthouse").NextPromoteLevel);
        Assert.Equal(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!.GetLevel(0).id, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id);
        Assert.NotEqual(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!.GetLevel(-1).id, PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel!.id);
        Assert.Equal("2,400/day", popup._currentReward!.Text);
    }

    [Fact]
    public void Hourly_coins_lie_on_the_wonder_for_the_hours_since_the_claim_and_each_pickup_pays_and_moves_the_claim_time()
    {
        var game = m_Game;
        var claim = game.Now.AddHours(-5);
        game.Start(() => WonderGame.Record("lighthouse",
            "\"IsUnlocked\":true,\"LevelsCompleted\":4,\"StagesCompleted\":1,\"ClaimTime\":\"" + WonderGame.Time(claim) + "\""));

        // The map button spreads the same five hours over its three places.
        Assert.Equal([2, 2, 1], game.Button("lighthouse").CoinRewards!.Coins.Select(c => c!._coinCount));

        var start = game.Coins.GetCoinsCount();
        var popup = game.OpenFromMap("lighthouse");
        var coins = popup.CoinRewards!;
        Assert.Equal([1, 1, 1, 1, 1], coins.Coins.Select(c => c!._coinCount));
        Assert.Equal(10, coins.CoinsPerHour());
        // Each pickup says what it pays, on the map and over the picture, and lies where the player can reach it:
        // inside the window, clear of the popup's top and bottom panels.
        Assert.Equal(["20", "20", "10"], game.Button("lighthouse").CoinRewards!.Coins.Select(c => c!._countText!.Text));
        Assert.All(coins.Coins, c => Assert.Equal("10", c!._countText!.Text));
        var window = new Engine.Rect(0, 0, game.Host.World.Screen.Width, game.Host.World.Screen.Height);
        var panels = popup._normalViewGroup!.Transform.Children.Where(t => t.GameObject.Name is "Top" or "Bottom")
            .Select(t => Engine.UI.RectTransformUtility.GetScreenRect((Engine.RectTransform)t)).ToList();
        Assert.Equal(2, panels.Count);
        foreach (var coin in coins.Coins)
        {
            var at = Engine.UI.RectTransformUtility.GetScreenRect((Engine.RectTransform)coin!.Transform);
            var label = Engine.UI.RectTransformUtility.GetScreenRect((Engine.RectTransform)coin._countText!.Transform);
            at = Engine.Rect.FromMinMax(System.Numerics.Vector2.Min(at.Min, label.Min), System.Numerics.Vector2.Max(at.Max, label.Max));
            Assert.True(window.Contains(at.Min) && window.Contains(at.Max), $"a pickup at {at} leaves the window {window}");
            Assert.False(panels.Any(panel => panel.Overlaps(at)), $"a pickup at {at} lies under a panel ({string.Join(", ", panels)})");
        }

        var first = coins.Coins[0]!;
        // The pointer moved onto it (twice).
        game.OnMainThread(() => first.OnPointerEnter(new Engine.UI.PointerEventData(null) { Delta = new System.Numerics.Vector2(4, 0) }));
        game.OnMainThread(() => first.OnPointerEnter(new Engine.UI.PointerEventData(null) { Delta = new System.Numerics.Vector2(4, 0) }));
        Assert.Null(coins.Coins[0]);
        Assert.Equal(claim.AddHours(1), UserData.Of(World.Current).GetClaimTime("lighthouse"));
        game.Seconds(1.5f);
        Assert.Equal(start + 10, game.Coins.GetCoinsCount());

        // An hour later and opened again, the four left plus the new hour lie there.
        game.CloseTop();
        game.Now = game.Now.AddHours(1);
        popup = game.OpenFromMap("lighthouse");
        game.Host.Step(2);
        Assert.Equal(5, popup.CoinRewards!.GetHours());
    }

    /// <summary>
    /// A day away lays the whole day out, and a pickup laid out under a pointer that rests there (where the win
    /// popup's Continue was pressed) waits for the pointer to move onto it: taken at once, its coins flew before the
    /// player looked and the popup seemed to lay out 20 hours, not 24.
    /// </summary>
    [Fact]
    public void A_day_away_lays_out_24_hours_and_a_pickup_under_the_resting_pointer_waits_for_the_pointer_to_move_onto_it()
    {
        var game = m_Game;
        var claim = game.Now.AddHours(-25);
        game.Start(() => WonderGame.Record("lighthouse",
            "\"IsUnlocked\":true,\"LevelsCompleted\":5,\"StagesCompleted\":1,\"ClaimTime\":\"" + WonderGame.Time(claim) + "\""));
        var popup = game.OpenFromMap("lighthouse");
        Assert.Equal([5, 5, 5, 5, 4], popup.CoinRewards!.Coins.Select(c => c!._coinCount));
        var under = Engine.UI.RectTransformUtility.GetScreenRect((Engine.RectTransform)popup.CoinRewards.Coins[4]!.Transform).Center;
        game.CloseTop();

        // The pointer comes to rest where the last pickup will lie, then the wonder opens under it.
        var start = game.Coins.GetCoinsCount();
        game.OnMainThread(() => Input.MovePointer(under));
        game.Host.Step(5);
        popup = game.OpenFromMap("lighthouse");
        game.Seconds(1.5f);
        Assert.Equal(24, popup.CoinRewards!.Coins.Sum(c => c?._coinCount ?? 0));
        Assert.Equal(start, game.Coins.GetCoinsCount());

        // Moved off and back onto it, the pickup is taken.
        game.OnMainThread(() => Input.MovePointer(under + new System.Numerics.Vector2(0, 200)));
        game.Host.Step(3);
        game.OnMainThread(() => Input.MovePointer(under));
        game.Host.Step(3);
        Assert.Null(popup.CoinRewards.Coins[4]);
        game.Seconds(1.5f);
        Assert.Equal(start + 4 * popup.CoinRewards.CoinsPerHour(), game.Coins.GetCoinsCount());
    }
}
