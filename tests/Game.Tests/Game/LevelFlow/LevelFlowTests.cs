using Brimvale.Engine.UI;
using Brimvale.Engine;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>Whole levels through the real game, headless: start popup, board, end flows, popups and the way back.</summary>
public class LevelFlowTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private string[] Events() => m_Game.Game.Platform.Analytics.ReadEvents().Select(e => (string)e["name"]!).ToArray();

    private int Lives => World.Current.Preferences.GetInt(LevelKeys.NumLives, -1);

    private string SceneryStack() => string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));

    [Theory]
    [InlineData("{\"width\": 9, \"heig")]
    [InlineData("{\"width\": \"nine\"}")]
    [InlineData("{\"width\": 3, \"height\": 3, \"limit\": 5, \"availableColors\": [\"Red\", \"Green\", \"Blue\"], \"tiles\": [{\"$type\": \"CandyTile\", \"type\": 9}], \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 10}]}")]
    [InlineData("{\"goals\": [{\"$type\": \"CollectCandyGoal\", \"candyType\": 9, \"amount\": 3}]}")]
    public void Play_on_a_damaged_level_file_tells_the_player_which_file_and_starts_nothing(string damaged)
    {
        m_Game.Start();
        var wonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!;
        wonder.LoadLevels();
        var first = wonder._levels![0];
        wonder._levels[0] = new Brimvale.Game.Wonders.Wonder.LevelInfo(first.ID, damaged, first.Source);

        m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnPlayButtonPressed);

        var alert = m_Game.WaitFor<AlertPopup>();
        Assert.Contains(first.Source, alert.bodyText!.Text);
        Assert.Null(m_Game.Top<StartGamePopup>());
    }

    [Fact]
    public void The_home_screens_play_opens_the_start_popup_of_the_next_level_whose_play_button_starts_it()
    {
        m_Game.Start();
        // Home is the kit's current scene while it is up.
        Assert.NotNull(HomeScene.Of(Brimvale.Engine.World.Current));
        m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnPlayButtonPressed);
        var start = m_Game.WaitFor<StartGamePopup>();
        Assert.Equal("Level 1", start.levelText!.Text);
        var first = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!.GetLevel(0);
        Assert.Equal(first.goals.Count(g => g is not ReachScoreGoal), start.Goals.Count);

        m_Game.OnMainThread(start.OnPlayButtonPressed);
        m_Game.WaitFor<GameScreen>(2000);
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        Assert.True(scene.gameStarted);
        Assert.Equal(first.id, scene.level!.id);
        Assert.Equal(first.width * first.height, scene.Board!.tiles.Length);
        Assert.Equal(1, World.Current.Preferences.GetInt(LevelKeys.CurrentLevel, 0));
        Assert.Contains("Level_Start_1", Events());
        Assert.True(scene.InputEnabled);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_home_screen_shows_the_players_level_and_experience_bar()
    {
        m_Game.Start();
        var bar = m_Game.Top<HomeScreen>()!.GameObject.GetComponentInChildren<XPBar>();
        Assert.NotNull(bar);
        Assert.Equal(UserData.Of(World.Current).GetLevel().ToString(), bar._level!.Text);
        m_Game.OnMainThread(() => UserData.Of(World.Current).SetXP(UserData.Of(World.Current).GetXP() + 40));
        m_Game.Host.Step(2);
        var need = LevelUtility.GetRequiredXP(UserData.Of(World.Current).GetLevel(), m_Game.Context.Services!.Get<GameConfigLoader>()!.Get()!);
        Assert.Equal((float)UserData.Of(World.Current).GetXP() / need, bar._progressBar!.FillAmount, 3);
        Assert.True(bar._progressBar.FillAmount > 0);
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_gives_the_player_a_message_and_the_play_button_stays_usable()
    {
        m_Game.Start();
        var wonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!;
        wonder.LoadLevels();
        var cells = string.Join(",", Enumerable.Repeat("{\"$type\": \"HoleTile\"}", 9));
        wonder._levels![0] = new Brimvale.Game.Wonders.Wonder.LevelInfo(1,
            "{\"id\": 1, \"width\": 3, \"height\": 3, \"limit\": 5, \"availableColors\": [\"Red\", \"Green\", \"Blue\"], \"tiles\": [" + cells
            + "], \"goals\": [{\"$type\": \"ReachScoreGoal\", \"score\": 10}]}", "levels/lighthouse/1");
        for (var press = 0; press < 2; press++)
        {
            m_Game.OnMainThread(m_Game.Top<HomeScreen>()!.OnPlayButtonPressed);
            var alert = m_Game.WaitFor<AlertPopup>();
            Assert.Contains("could not be loaded", alert.bodyText!.Text);
            m_Game.OnMainThread(alert.OnButtonPressed);
            m_Game.WaitFor<HomeScreen>();
        }
        Assert.Contains(m_Game.Errors, e => e.Contains("levels/lighthouse/1: tiles has no three cells in a line"));
    }

    [Fact]
    public void A_swap_that_meets_the_goal_wins_and_the_win_popup_leads_to_the_wonder_map_whose_rewards_the_back_key_takes()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
        m_Game.Swap(scene, 2, 3, 2, 2);

        var win = m_Game.WaitFor<WinPopup>(1200);
        // The numbers the popup's count-up ends on.
        m_Game.OnMainThread(win.SkipCelebration);
        Assert.True(scene.gameFinished);
        Assert.Equal("Level 1", win.levelText!.Text);
        // Four moves left at the rules file's 250 each: the score is the total, the one kept as the level's best.
        Assert.Equal("1,000", win.bonusMovesScore!.Text);
        var total = scene.Board!.gameState.score + 1000;
        Assert.Equal(total.ToString("n0"), win.scoreText!.Text);
        Assert.Equal(total, World.Current.Preferences.GetInt(new LevelPlace("lighthouse", 0, 1).ScoreKey, 0));
        Assert.Single(win.Goals);
        Assert.True(win.Goals[0].isCompleted);
        Assert.Equal(2, World.Current.Preferences.GetInt(LevelKeys.NextLevel, 0));
        Assert.Equal(1, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(scene.Board.gameState.score + 1000, UserData.Of(World.Current).GetPendingXP());
        Assert.Contains("Level_End_Win_1", Events());
        Assert.Equal(5, Lives);

        // Out of the level onto the wonder map, whose start commands run: the level-up the win's XP brings, then
        // the new player's daily bonus. The back key on either takes its reward, never throws it away.
        m_Game.OnMainThread(win.OnCloseButtonPressed);
        var levelUp = m_Game.WaitFor<LevelUpPopup>(3000);
        Assert.Equal(RRewardedAdPlacement.LevelUp_DoubleReward, levelUp.adButton!.Placement);
        Assert.Equal(new[] { "MainScenery", "MapScenery", "LevelUpScenery" }, m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        var before = coins.GetCoinsCount();
        m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        m_Game.WaitFor<DailyBonusPopup>(3000);
        Assert.Equal(before + levelUp._coinReward, coins.GetCoinsCount());
        Assert.Equal(2, UserData.Of(World.Current).GetLevel());
        var daily = m_Game.Top<DailyBonusPopup>()!;
        before = coins.GetCoinsCount();
        m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        // Then the wonder being played opens, and the won level's star flies in.
        var wonder = m_Game.WaitFor<Brimvale.Game.Wonders.WonderPopup>(2000);
        Assert.Equal(before + daily.currentAmount, coins.GetCoinsCount());
        Assert.Equal(1, World.Current.Preferences.GetInt("daily_bonus_day", 0));
        Assert.Same(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[0], wonder.Wonder);
        m_Game.Run(() => !UserData.Of(World.Current).GetPendingStar("lighthouse"), 60, "the star to be taken");
        m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        m_Game.WaitFor<Brimvale.Game.Wonders.MainScreen>(2000);
        m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        var home = m_Game.WaitFor<HomeScreen>(2000);
        Assert.Equal("Play  Level 2", home.playButtonText!.Text);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    // The file played is number 9 each time, as a promoted cycle draws one: the win is kept on the wonder's level
    // being played, the third of the lighthouse's first cycle or of its first promoted cycle, the windmill's first.
    [InlineData("lighthouse", 0, 2, 3)]
    [InlineData("lighthouse", 1, 2, 3)]
    [InlineData("windmill", 0, 0, 1)]
    public void A_win_keeps_its_stars_and_score_on_the_level_of_the_wonder_and_cycle_being_played(string wonderId, int promotes, int won, int number)
    {
        m_Game.Start();
        m_Game.OnMainThread(() =>
        {
            UserData.Of(World.Current).SetPromotes(wonderId, promotes);
            UserData.Of(World.Current).SetLevelsCompleted(wonderId, won);
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.First(w => w.WonderID == wonderId);
        });
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
        level.id = 9;
        var scene = m_Game.PlayLevel(level);
        m_Game.Swap(scene, 2, 3, 2, 2);

        var win = m_Game.WaitFor<WinPopup>(1200);
        m_Game.OnMainThread(win.SkipCelebration);
        var place = new LevelPlace(wonderId, promotes, number);
        Assert.Equal(place, scene.Place);
        Assert.Equal((win.StarsShown, scene.Board!.gameState.Total), (World.Current.Preferences.GetInt(place.StarsKey, 0), World.Current.Preferences.GetInt(place.ScoreKey, 0)));
        // No other level of any wonder or cycle holds them.
        Assert.Equal([place.ScoreKey, place.StarsKey], World.Current.Preferences.Keys.Where(k => k.StartsWith("level_", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_win_with_more_moves_left_than_a_score_can_count_keeps_the_largest_score_instead_of_turning_negative()
    {
        m_Game.Start();
        // A level made in code (a file this big is refused when read): 2147483647 moves at 250 each.
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: int.MaxValue, reds: 3));
        m_Game.Swap(scene, 2, 3, 2, 2);

        var win = m_Game.WaitFor<WinPopup>(1200);
        m_Game.OnMainThread(win.SkipCelebration);
        var board = scene.Board!;
        Assert.True(board.gameState.score > 0);
        Assert.Equal(int.MaxValue, board.gameState.movesScore);
        Assert.Equal(int.MaxValue.ToString("n0"), win.bonusMovesScore!.Text);
        Assert.Equal(int.MaxValue.ToString("n0"), win.scoreText!.Text);
        Assert.Equal(int.MaxValue, World.Current.Preferences.GetInt(new LevelPlace("lighthouse", 0, 1).ScoreKey, 0));
        Assert.Equal(int.MaxValue, UserData.Of(World.Current).GetPendingXP());
    }

    // A tap on home's lives pill always answers: with lives to refill the popup offers them, with all five it shows them full.
    [Theory]
    [InlineData(5, false)]
    [InlineData(3, true)]
    public void A_tap_on_the_lives_pill_opens_the_lives_popup_whether_the_lives_are_full_or_not(int lives, bool refillable)
    {
        m_Game.Start();
        m_Game.OnMainThread(() => World.Current.Preferences.SetInt(LevelKeys.NumLives, lives));
        var pill = m_Game.Top<HomeScreen>()!.GameObject.GetComponentInChildren<BuyLivesBar>()!;
        m_Game.Host.Click(RectTransformUtility.GetScreenRect(pill.GameObject.RectTransform!).Center);
        var popup = m_Game.WaitFor<BuyLivesPopup>();
        Assert.Equal(refillable, popup.refillOneButton!.Interactable);
        Assert.Equal(refillable, popup.refillFullButton!.Interactable);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData("lighthouse")]
    [InlineData("windmill")]
    [InlineData("clocktower")]
    public void A_level_shows_the_background_of_the_wonder_being_played_instead_of_the_fixed_backdrop(string wonder)
    {
        m_Game.Start();
        m_Game.OnMainThread(() => PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.Single(w => w.WonderID == wonder));
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 6));
        m_Game.Run(() => scene.ShowsWonderBackground, 120, "the wonder's background");
        // The picture, and its drifting clouds drawn over it.
        var renderers = scene.boardCamera!.GameObject.GetComponentsInChildren<SpriteRenderer>(false);
        var picture = renderers.Single(r => r.Sprite?.Name != "bg_cloud");
        Assert.Equal("level_background_" + wonder, picture.Sprite!.Name);
        Assert.All(renderers.Where(r => r != picture), r => Assert.True(r.SortingOrder > picture.SortingOrder));
        Assert.False(scene.backgroundCanvas!.ActiveSelf);
        // It covers the camera's view, which is wider for its height than the window (the banner's strip is below it).
        var view = scene.boardCamera.WorldRect;
        var drawn = picture.WorldBounds!.Value;
        Assert.True(drawn.X <= view.X + 0.01f && drawn.XMax >= view.XMax - 0.01f && drawn.Y <= view.Y + 0.01f && drawn.YMax >= view.YMax - 0.01f,
            $"the background {drawn} leaves part of the camera's view {view} bare");
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_level_begins_with_its_goals_shown_for_a_moment_over_the_started_board()
    {
        m_Game.Start();
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 6);
        level.goals.Add(new ReachScoreGoal { score = 500 });
        m_Game.OnMainThread(() =>
        {
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, m_Game.Sceneries.StartGamePopup, level);
        });
        m_Game.OnMainThread(m_Game.WaitFor<StartGamePopup>().OnPlayButtonPressed);
        var goals = m_Game.WaitFor<LevelGoalsPopup>(2000);
        Assert.Single(goals.Goals);
        Assert.True(goals.scoreGoalGroup!.ActiveSelf);
        Assert.True(GameScene.Of(Brimvale.Engine.World.Current)!.gameStarted);
        // The board waits under it; it closes by itself and the level is not started again.
        Assert.False(GameScene.Of(Brimvale.Engine.World.Current)!.InputEnabled);
        m_Game.WaitFor<GameScreen>(300);
        Assert.True(GameScene.Of(Brimvale.Engine.World.Current)!.InputEnabled);
        Assert.Equal(5, GameScene.Of(Brimvale.Engine.World.Current)!.Board!.currentLimit);
        Assert.Single(Events(), e => e == "Level_Start_1");
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>
    /// The goals popup closed early by the back key, or covered when its moment is up (the pause popup after the
    /// window lost focus), closes nothing else: its own close comes only while it is the top.
    /// </summary>
    [Theory]
    [InlineData("back key")]
    [InlineData("covered")]
    public void The_goals_popup_closes_itself_only_while_it_is_on_top(string how)
    {
        m_Game.Start();
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 6);
        m_Game.OnMainThread(() =>
        {
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, m_Game.Sceneries.StartGamePopup, level);
        });
        m_Game.OnMainThread(m_Game.WaitFor<StartGamePopup>().OnPlayButtonPressed);
        m_Game.WaitFor<LevelGoalsPopup>(2000);
        if (how == "back key")
        {
            m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
            m_Game.WaitFor<GameScreen>(300);
            // Past the moment the popup would have closed itself: the level stays as it is.
            m_Game.Host.Step((int)(LevelGoalsPopup.ShownSeconds * 60) + 60);
            Assert.EndsWith("GameScenery", SceneryStack());
        }
        else
        {
            m_Game.OnMainThread(() => Sceneries.Show(Brimvale.Engine.World.Current, GameScene.Of(Brimvale.Engine.World.Current)!.m_PauseScenery));
            m_Game.Host.Step((int)(LevelGoalsPopup.ShownSeconds * 60) + 60);
            Assert.EndsWith("LevelGoalsPopup > PausePopup", SceneryStack());
            // Back on top once the pause closes, the goals go by themselves.
            m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
            m_Game.WaitFor<GameScreen>(600);
            Assert.EndsWith("GameScenery", SceneryStack());
        }
        Assert.True(GameScene.Of(Brimvale.Engine.World.Current)!.InputEnabled);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_canvas_takes_the_rules_files_scaling_match_for_the_screen_and_an_override_for_its_exact_size()
    {
        m_Game.Start();
        var scaler = World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<AdjustCanvasToResolution>(true)).First().GetComponent<CanvasScaler>()!;
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
        try
        {
            m_Game.OnMainThread(() => m_Game.Host.World.Screen.SetSize(1536, 2048));
            Assert.Equal(1f, scaler.MatchWidthOrHeight);
        }
        finally { m_Game.OnMainThread(() => m_Game.Host.World.Screen.SetSize(720, 1280)); }
        Assert.Equal(0.5f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void A_replay_from_the_win_popup_won_again_counts_the_level_once()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
        m_Game.Swap(scene, 2, 3, 2, 2);
        var win = m_Game.WaitFor<WinPopup>(1200);
        Assert.Equal(1, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));

        m_Game.OnMainThread(win.OnReplayButtonPressed);
        m_Game.WaitFor<GameScreen>(1200);
        m_Game.Run(() => scene.Board is { IsResting: true }, 600, "the board to rest");
        m_Game.Swap(scene, 2, 3, 2, 2);
        m_Game.WaitFor<WinPopup>(1200);
        // Counted twice, the wonder would skip its next level.
        Assert.Equal(1, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(2, World.Current.Preferences.GetInt(LevelKeys.NextLevel, 0));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_won_levels_progress_is_on_disk_with_the_save_document()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
        m_Game.Swap(scene, 2, 3, 2, 2);
        m_Game.WaitFor<WinPopup>(1200);

        // What a kill now would leave: the preference file as written, beside the save document.
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(World.Current.Preferences.FilePath));
        Assert.Equal(2, (int)stored["int"]![LevelKeys.NextLevel]!);
        Assert.Contains("\"LevelsCompleted\":1", (string)stored["string"]!["WONDER_lighthouse"]!);
        Assert.Empty(m_Game.Errors);
    }

    /// <summary>The ways off the no-moves popup without buying: its give-up button, its close button and the back key.</summary>
    public static TheoryData<string> GivingUp => ["give up", "close", "back key"];

    [Theory]
    [MemberData(nameof(GivingUp))]
    public void Running_out_of_moves_offers_extra_moves_and_giving_up_costs_a_life_and_shows_the_lose_popup(string how)
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 1, reds: 6));
        m_Game.Swap(scene, 2, 3, 2, 2);

        var noMoves = m_Game.WaitFor<NoMovesOrTimePopup>(1200);
        Assert.True(scene.gameFinished);
        Assert.Equal("+5", noMoves.numExtraMovesText!.Text);
        Assert.Equal("No more moves", noMoves.ribbonTitle!.GameObject.GetComponent<Brimvale.Engine.UI.Text>()!.Text);
        Assert.Equal("300", noMoves.costText!.Text);
        // The player may still continue: the level is not lost yet.
        Assert.DoesNotContain("Level_End_Lost_1", Events());
        Assert.Equal(5, Lives);

        // The close button is pressed as a player's tap presses it: through its authored call.
        if (how == "give up") m_Game.OnMainThread(noMoves.OnExitButtonPressed);
        else if (how == "close") m_Game.OnMainThread(() => noMoves.GameObject.GetComponentsInChildren<Brimvale.Engine.UI.Button>(false)
            .Single(b => b.GameObject.Name == "CloseButton").OnClick.Invoke());
        else m_Game.Host.PressKey(Brimvale.Engine.Key.Escape);
        var lose = m_Game.WaitFor<LosePopup>(1200);
        Assert.Equal(4, Lives);
        Assert.Contains("Level_End_Lost_1", Events());
        Assert.Equal(scene.Board!.gameState.score.ToString("n0"), lose.scoreText!.Text);
        Assert.False(lose.Goals[0].isCompleted);

        // Replay with lives left plays the level again in place, on a new board.
        m_Game.OnMainThread(lose.OnReplayButtonPressed);
        m_Game.WaitFor<GameScreen>(1200);
        Assert.False(scene.gameFinished);
        Assert.Equal(1, scene.Board!.currentLimit);
        Assert.Equal(4, Lives);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Extra_moves_bought_for_coins_continue_the_level_and_without_coins_the_popup_stays()
    {
        m_Game.Start();
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 1, reds: 6));
        m_Game.Swap(scene, 2, 3, 2, 2);
        var noMoves = m_Game.WaitFor<NoMovesOrTimePopup>(1200);

        // A new player holds the rules file's 500 coins; with 201 of them spent, 299 are one short of the 300.
        Assert.Equal(500, coins.GetCoinsCount());
        m_Game.OnMainThread(() => coins.ConsumeCoins(201));
        m_Game.OnMainThread(noMoves.OnPlayButtonPressed);
        // The shop opens on the coins; the player leaves it and is back at the popup.
        var shop = m_Game.WaitFor<Brimvale.Framework.Shop.ShopScreen>(600);
        // The full-screen shop hides the level screen, and with it the board's tile masks.
        var masks = scene.gameBoard!.TileMasks;
        Assert.NotEmpty(masks);
        Assert.All(masks, m => Assert.False(m.ActiveSelf));
        m_Game.OnMainThread(shop.CloseScreen);
        m_Game.Host.RunUntil(() => m_Game.Top<NoMovesOrTimePopup>() is not null, 600, "the popup again");
        Assert.All(masks, m => Assert.True(m.ActiveSelf));
        Assert.Same(noMoves, m_Game.Top<NoMovesOrTimePopup>());
        Assert.Equal(299, coins.GetCoinsCount());

        m_Game.OnMainThread(() => coins.AddCoins(600));
        m_Game.OnMainThread(noMoves.OnPlayButtonPressed);
        m_Game.WaitFor<GameScreen>(1200);
        Assert.Equal(599, coins.GetCoinsCount());
        Assert.False(scene.gameFinished);
        Assert.Equal(5, scene.Board!.currentLimit);
        // Continuing is not losing: no life taken, no lose popup.
        m_Game.Host.Step(60);
        Assert.Null(m_Game.Top<LosePopup>());
        Assert.Equal(5, Lives);
        Assert.True(scene.InputEnabled);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Leaving_a_level_through_the_pause_and_exit_popups_costs_one_life_and_goes_to_the_wonder_map()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 6));
        m_Game.OnMainThread(() => m_Game.Top<GameScreen>()!.OnPauseButtonPressed());
        var pause = m_Game.WaitFor<InGameSettingsPopup>();
        Assert.False(scene.InputEnabled);

        m_Game.OnMainThread(pause.OnExitButtonPressed);
        var exit = m_Game.WaitFor<ExitGamePopup>();
        m_Game.OnMainThread(exit.OnExitButtonPressed);
        m_Game.Run(() => Brimvale.Game.Wonders.LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is not null && !m_Game.Navigation.IsProcessRunning
            && !m_Game.Navigation.IsOnStack(m_Game.Sceneries.GameScenery), 3000, "the wonder map");
        Assert.Equal(4, Lives);
        Assert.Null(GameScene.Of(Brimvale.Engine.World.Current));
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    // A fixed reward replaces the board's score and the moves bonus in the XP only: the popup shows the score
    // the HUD showed with the moves bonus, the best kept. "next_level" is never lowered.
    [InlineData(500, 12, 500, 12)]
    [InlineData(0, 0, -1, 2)]
    public void A_win_reports_the_levels_reward_and_raises_next_level_only_upwards(int fixedXp, int nextBefore, int xp, int nextAfter)
    {
        m_Game.Start();
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, nextBefore);
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
        level.fixedXPReward = fixedXp;
        var scene = m_Game.PlayLevel(level);
        m_Game.Swap(scene, 2, 3, 2, 2);

        var win = m_Game.WaitFor<WinPopup>(1200);
        m_Game.OnMainThread(win.SkipCelebration);
        var score = scene.Board!.gameState.score;
        Assert.Equal((score + 1000).ToString("n0"), win.scoreText!.Text);
        Assert.Equal("1,000", win.bonusMovesScore!.Text);
        Assert.Equal(score + 1000, World.Current.Preferences.GetInt(scene.Place!.Value.ScoreKey, 0));
        Assert.Equal(xp >= 0 ? xp : score + 1000, UserData.Of(World.Current).GetPendingXP());
        Assert.Equal(nextAfter, World.Current.Preferences.GetInt(LevelKeys.NextLevel, 0));
    }

    [Fact]
    public void A_won_level_that_awards_its_moves_shows_the_award_notice_then_the_win_popup()
    {
        m_Game.Start();
        var level = LevelFlowFixture.RedsLevel(limit: 3, reds: 3);
        level.awardSpecialCandies = true;
        var scene = m_Game.PlayLevel(level);
        m_Game.Swap(scene, 2, 3, 2, 2);

        m_Game.WaitFor<SpecialCandiesAwardPopup>(1200);
        m_Game.WaitFor<WinPopup>(3000);
        Assert.Equal(1f, m_Game.Host.World.Clock.TimeScale);
        Assert.Equal(0, scene.Board!.currentLimit);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_shipped_time_levels_clock_starts_with_the_whole_limit_when_the_player_gets_the_board_and_stops_under_popups()
    {
        m_Game.Start();
        var wonder = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!;
        var level = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel).First(l => l.limitType == LimitType.Time);
        m_Game.PressPlay(level);
        // Under the goals popup the board has no input and the clock stands at the limit.
        m_Game.WaitFor<LevelGoalsPopup>(2000);
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        Assert.False(scene.InputEnabled);
        m_Game.Host.Step(60);
        Assert.Equal(level.limit, scene.Board!.currentLimit);
        m_Game.Run(() => scene.InputEnabled && m_Game.Top<GameScreen>() is not null, 600, "the board to take input");
        Assert.Equal(level.limit, scene.Board.currentLimit);
        Assert.Equal(GameUi.FormatTime(level.limit), scene.gameUi!.limitText!.Text);
        m_Game.Host.Step(65);
        Assert.Equal(level.limit - 1, scene.Board.currentLimit);

        // The pause popup has the board's input: no time goes by under it, and it runs again after.
        m_Game.OnMainThread(m_Game.Top<GameScreen>()!.OnPauseButtonPressed);
        m_Game.WaitFor<InGameSettingsPopup>();
        var paused = scene.Board.currentLimit;
        m_Game.Host.Step(300);
        Assert.Equal(paused, scene.Board.currentLimit);
        m_Game.OnMainThread(m_Game.Top<InGameSettingsPopup>()!.OnResumeButtonPressed);
        m_Game.Run(() => scene.InputEnabled && m_Game.Top<GameScreen>() is not null, 600, "the board to take input again");
        Assert.Equal(paused, scene.Board.currentLimit);
        m_Game.Host.Step(65);
        Assert.Equal(paused - 1, scene.Board.currentLimit);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_board_no_reshuffle_gives_a_move_ends_as_lost_with_the_lost_popup_and_no_offer_to_buy_moves()
    {
        m_Game.Start();
        // Candies fenced in by stones: no deal can ever give a move.
        var level = BoardFixtures.ParseLevel("R ub G\nub B ub\nY ub R", limit: 20, goals: new CollectCandyGoal { candyType = CandyColor.Red, amount = 5 });
        m_Game.PressPlay(level);
        var offered = false;
        m_Game.Run(() =>
        {
            offered |= m_Game.Top<NoMovesOrTimePopup>() is not null;
            return m_Game.Top<LosePopup>() is { } lose && lose.GameObject.ActiveInHierarchy && !m_Game.Navigation.IsProcessRunning;
        }, 1800, "the lost popup");
        Assert.False(offered);
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        Assert.True(scene.gameFinished);
        Assert.True(scene.Board!.IsStuck);
        Assert.Equal(4, Lives);
        Assert.Contains("Level_End_Lost_" + level.id, Events());
        // The reshuffle notice under it closes itself only: the lost popup waits for the player.
        m_Game.Host.Step(360);
        Assert.NotNull(m_Game.Top<LosePopup>());
        Assert.DoesNotContain("RegenLevelPopup", SceneryStack());
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_popup_opened_over_the_reshuffle_notice_stays_when_the_notice_closes_itself()
    {
        m_Game.Start();
        // No move on the board as dealt; a reshuffle gives one.
        var level = BoardFixtures.ParseLevel("R G B Y\nG B Y R\nB Y R G\nY R G B", limit: 20, goals: new CollectCandyGoal { candyType = CandyColor.Red, amount = 30 });
        m_Game.PressPlay(level);
        m_Game.WaitFor<RegenLevelPopup>(1200);
        m_Game.Run(() => !m_Game.Navigation.IsProcessRunning, 120, "the notice shown");
        // The pause, as focus loss or the pause button opens it.
        m_Game.OnMainThread(() => m_Game.Navigation.Show(GameScene.Of(Brimvale.Engine.World.Current)!.m_PauseScenery, null));
        m_Game.WaitFor<InGameSettingsPopup>();
        m_Game.Host.Step(300);
        Assert.NotNull(m_Game.Top<InGameSettingsPopup>());
        // The goals popup under it waits to be the top again; the notice has gone from under the pause.
        Assert.EndsWith("GameScenery > LevelGoalsPopup > PausePopup", SceneryStack());
        m_Game.OnMainThread(m_Game.Top<InGameSettingsPopup>()!.OnResumeButtonPressed);
        m_Game.Run(() => m_Game.Top<GameScreen>() is not null && !m_Game.Navigation.IsProcessRunning, 300, "the board again");
        Assert.NotEmpty(GameScene.Of(Brimvale.Engine.World.Current)!.Board!.possibleSwaps);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void A_time_level_that_runs_out_offers_extra_seconds_and_continuing_restarts_the_clock()
    {
        m_Game.Start();
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        m_Game.OnMainThread(() => coins.AddCoins(1000));
        var level = BoardFixtures.ParseLevel(LevelFlowFixture.RedsBoard, LimitType.Time, 2, new CollectCandyGoal { candyType = CandyColor.Red, amount = 6 });
        var scene = m_Game.PlayLevel(level);

        var popup = m_Game.WaitFor<NoMovesOrTimePopup>(600);
        Assert.Equal("Out of time!", popup.title1Text!.Text);
        // Titled for time, with the seconds it gives, shown.
        Assert.Equal("Out of time", popup.ribbonTitle!.GameObject.GetComponent<Brimvale.Engine.UI.Text>()!.Text);
        Assert.True(popup.timeGroup!.ActiveSelf);
        Assert.False(popup.movesGroup!.ActiveSelf);
        Assert.Equal("+15", popup.numExtraTimeText!.Text);
        Assert.True(popup.numExtraTimeText.GameObject.ActiveInHierarchy);
        m_Game.OnMainThread(popup.OnPlayButtonPressed);
        m_Game.WaitFor<GameScreen>();
        // 500 to start, 1,000 more, 300 for the seconds.
        Assert.Equal(1200, coins.GetCoinsCount());
        // The rules file's 15 seconds, already running.
        var left = scene.Board!.currentLimit;
        Assert.InRange(left, 12, 15);
        m_Game.Host.Step(130);
        Assert.True(scene.Board.currentLimit < left);
        Assert.False(scene.gameFinished);
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Replay_without_lives_opens_the_lives_popup_and_the_end_popup_stays()
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 1, reds: 6));
        m_Game.Swap(scene, 2, 3, 2, 2);
        m_Game.OnMainThread(m_Game.WaitFor<NoMovesOrTimePopup>(1200).OnExitButtonPressed);
        var lose = m_Game.WaitFor<LosePopup>(1200);
        World.Current.Preferences.SetInt(LevelKeys.NumLives, 0);

        m_Game.OnMainThread(lose.OnReplayButtonPressed);
        m_Game.WaitFor<BuyLivesPopup>();
        Assert.True(scene.gameFinished);
        Assert.Contains(m_Game.Sceneries.LosePopup, m_Game.Navigation.GetSceneryStack());

        // A refill for coins puts the lives on disk with the spend.
        var popup = m_Game.Top<BuyLivesPopup>()!;
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        m_Game.OnMainThread(() => coins.AddCoins(5000));
        var before = coins.GetCoinsCount();
        m_Game.OnMainThread(popup.OnRefillFullButtonPressed);
        Assert.True(coins.GetCoinsCount() < before);
        var stored = Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(World.Current.Preferences.FilePath));
        Assert.Equal(5, (int)stored["int"]![LevelKeys.NumLives]!);
    }

    [Theory]
    // One life costs 250 and a full refill 900 in the rules file: refilling all never costs more than the lives missing.
    [InlineData(4, "250")]
    [InlineData(2, "750")]
    [InlineData(0, "900")]
    public void Refill_all_costs_the_full_price_or_the_missing_lives_one_by_one_when_that_is_less(int lives, string price)
    {
        m_Game.Start();
        World.Current.Preferences.SetInt(LevelKeys.NumLives, lives);
        var coins = m_Game.Context.Services!.Get<GameCurrencyInventory>()!;
        m_Game.OnMainThread(() => coins.AddCoins(5000));
        m_Game.OnMainThread(() => Sceneries.Show(Brimvale.Engine.World.Current, m_Game.Sceneries.BuyLivesPopup));
        var popup = m_Game.WaitFor<BuyLivesPopup>();
        Assert.Equal(price, popup.refillFullCostText!.Text);
        Assert.Equal("250", popup.refillOneCostText!.Text);

        var before = coins.GetCoinsCount();
        m_Game.OnMainThread(popup.OnRefillFullButtonPressed);
        Assert.Equal(before - int.Parse(price), coins.GetCoinsCount());
        Assert.Equal(5, World.Current.Preferences.GetInt(LevelKeys.NumLives, 0));
    }
}
