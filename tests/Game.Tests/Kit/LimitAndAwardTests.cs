/*
 * Tests a level's limit, in moves or seconds, and the award that spends the moves left after a
 * win. Make joins a board to a recording scene and a recording presenter; a test then starts the
 * game, lets it settle, and moves time on with Run or Settle. The results are read from the board
 * and from the two recorders. Tests that look at recorded calls clear them after the start, so
 * that only what follows is compared.
 */
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

public class LimitAndAwardTests
{
    /// <summary>
    /// Stands in for the display: it keeps each limit as a player would read it and the time scale
    /// at each award sound, and can make that sound fail.
    /// </summary>
    private sealed class Hud : IBoardPresenter
    {
        public readonly List<string> Limits = new();
        public readonly List<float> AwardTimeScales = new();
        public bool FailOnAward;
        /// <summary>
        /// Set by Make once the board exists; the award sound reads the clock through it, so it
        /// must be set before an award starts.
        /// </summary>
        public GameBoard? Board;
        /// <summary>
        /// Seconds go through the game's own formatting, so 90 is kept as "01:30", while moves are
        /// kept as a plain number.
        /// </summary>
        public void OnLimitChanged(int currentLimit, LimitType limitType) =>
            Limits.Add(limitType == LimitType.Time ? GameUi.FormatTime(currentLimit) : currentLimit.ToString());
        public void PlaySound(string name)
        {
            if (name != "BoosterAward") return;
            // Recorded before the throw below, so a failing award still leaves one entry to show
            // how far it got.
            AwardTimeScales.Add(Board!.Clock.TimeScale);
            if (FailOnAward) throw new InvalidOperationException("no award sound");
        }
    }

    /// <summary>
    /// Columns and rows count from zero at the top left. Moving the red at (2, 3) up to (2, 2)
    /// completes three reds in that row.
    /// </summary>
    private const string Board = "ub ub ub ub\nG B Y O\nR R B G\nB Y R B\nP P O P";

    /// <summary>
    /// The rules numbers set here are the ones the tests count on: 10 points a tile, and 5 moves or
    /// 30 seconds for a continue. The presenter is attached last, so it records nothing from the
    /// building of the board.
    /// </summary>
    private static (GameBoard Board, SceneRecorder Scene, Hud Hud) Make(LimitType type, int limit, string picture = Board)
    {
        var (board, scene) = BoardFixtures.WithScene(BoardFixtures.ParseLevel(picture, type, limit), config: new GameConfiguration
        {
            defaultTileScore = 10, numExtraMoves = 5, numExtraTime = 30,
        });
        var hud = new Hud { Board = board };
        board.Presenter = hud;
        return (board, scene, hud);
    }

    private static void Run(GameBoard board, float seconds)
    {
        // Adding a float step over and over drifts a little. The small tolerance keeps a sum that
        // falls just short of the target from causing one step too many.
        for (var t = 0f; t < seconds - 1e-4f; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
    }

    [Fact]
    public void A_time_level_starts_at_its_whole_limit_counts_down_in_game_seconds_and_asks_for_the_end_check_at_zero()
    {
        var (board, scene, hud) = Make(LimitType.Time, 90);
        board.StartGame();
        Assert.Equal("01:30", hud.Limits[^1]);
        board.Settle();
        scene.Calls.Clear();
        // Starting and settling have already used some game time, so it is subtracted to stop at
        // 89.95 seconds in all. With 0.05 seconds to go the display still shows a whole second;
        // the 0.1 run below crosses 90.
        Run(board, 89.95f - (float)board.routines.Now);
        Assert.Equal("00:01", hud.Limits[^1]);
        Assert.DoesNotContain("CheckEndGame", scene.Calls);
        Run(board, 0.1f);
        Assert.Equal("00:00", hud.Limits[^1]);
        Assert.Equal(["CheckEndGame"], scene.Calls);
        Assert.False(board.CanTakeInput);
    }

    [Fact]
    public void The_clock_stands_still_behind_the_pause_popup()
    {
        var (board, _, hud) = Make(LimitType.Time, 10);
        board.StartGame();
        board.Settle();
        board.PauseClock(true);
        // Three times the whole limit: if the pause did not hold, the level would have run out.
        Run(board, 30);
        Assert.Equal(10, board.currentLimit);
        board.PauseClock(false);
        // Just past two whole seconds, so rounding in the steps cannot leave the second one
        // uncounted: 10 - 2 = 8.
        Run(board, 2.05f);
        Assert.Equal(8, board.currentLimit);
        Assert.Equal("00:08", hud.Limits[^1]);
    }

    [Fact]
    public void When_time_runs_out_during_a_move_the_end_check_waits_for_the_move_to_settle()
    {
        var (board, scene, _) = Make(LimitType.Time, 2);
        board.StartGame();
        board.Settle();
        Run(board, 1.9f);
        scene.Calls.Clear();
        // The time used while settling counts too, which is why 1.9 more seconds are enough to
        // bring a limit of 2 down to 0.
        Assert.Equal(0, board.currentLimit);
        board.TrySwap(board.GetTile(2, 3)!, board.GetTile(2, 2)!);
        board.CompleteSwap(board.GetTile(2, 2)!, board.GetTile(2, 3)!);
        var counted = -1;
        // Keeps the number of reds collected at the first end check only; -1 means that no check
        // has come yet. A check made before the match was cleared would not find all three.
        scene.OnCheckEndGame = () => counted = counted < 0 ? board.gameState.collectedCandies[CandyColor.Red] : counted;
        board.Settle();
        Run(board, 0.5f);
        Assert.Equal(3, counted);
        Assert.All(scene.Calls, c => Assert.Equal("CheckEndGame", c));
    }

    [Theory]
    [InlineData(LimitType.Moves, 3, 5)]
    [InlineData(LimitType.Time, 0, 30)]
    public void Continue_gives_the_rules_files_extra_amount_whatever_was_left(LimitType type, int left, int expected)
    {
        var (board, _, hud) = Make(type, 10);
        board.StartGame();
        board.Settle();
        // What was left is replaced, not added to: with 3 moves left the result is 5, not 8.
        board.SetCurrentLimit(left);
        board.EndGame(false);
        board.Continue();
        Assert.Equal(expected, board.currentLimit);
        if (type == LimitType.Time) Assert.Equal("00:30", hud.Limits[^1]);
    }

    [Fact]
    public void Two_quick_moves_with_one_left_leave_zero()
    {
        var (board, _, _) = Make(LimitType.Moves, 1);
        board.PerformMove();
        // The second move finds nothing left to take, and the limit must stop at 0 instead of
        // going to -1.
        board.PerformMove();
        Assert.Equal(0, board.currentLimit);
    }

    [Fact]
    public void The_start_bonus_puts_a_striped_candy_on_a_plain_candy_and_is_used_up()
    {
        var (board, scene, _) = Make(LimitType.Moves, 10);
        scene.HasRocketBooster = true;
        board.StartGame();
        var striped = Assert.Single(board.tiles.OfType<StripedCandy>());
        Assert.False(scene.HasRocketBooster);

        // This board offers no plain candy to turn into a striped one, so the bonus finds no place
        // and must stay available.
        var (blocked, blockedScene, _) = Make(LimitType.Moves, 10, "ub ** ub\nG@ ub R-");
        blockedScene.HasRocketBooster = true;
        blocked.StartGame();
        Assert.True(blockedScene.HasRocketBooster);
        Assert.NotNull(striped);
    }

    [Fact]
    public void A_won_level_turns_its_moves_left_into_striped_candies_fires_them_at_triple_speed_then_opens_the_win_popup()
    {
        var (board, scene, hud) = Make(LimitType.Moves, 3, "G B Y O\nR G B G\nB Y R B\nP P O P");
        board.level.awardSpecialCandies = true;
        board.StartGame();
        board.Settle();
        hud.Limits.Clear();
        scene.Calls.Clear();
        var scoreBefore = board.gameState.score;

        board.AwardSpecialCandies();
        // Checked before any time passes: the call itself has to block input and switch off the
        // pause on lost focus, not a later step of the award.
        Assert.True(board.currentlyAwarding);
        Assert.Single(scene.Blockers);
        Assert.False(scene.PauseOnFocusActive);
        Assert.False(board.CanTakeInput);
        board.Settle();

        // Each move left becomes one striped candy and takes one off the limit, so 3 counts down
        // through 2 and 1 to 0, with one award sound for each.
        Assert.Equal(["2", "1", "0"], hud.Limits);
        Assert.Equal([3f, 3f, 3f], hud.AwardTimeScales);
        // End checks are filtered out because only the order of the two popups matters here.
        Assert.Equal(["Show SpecialCandiesAwardPopup", "OpenWinPopup"], scene.Calls.Where(c => c != "CheckEndGame"));
        Assert.DoesNotContain(board.tiles, GameBoard.IsSpecialCandy);
        Assert.Equal(1f, board.Clock.TimeScale);
        Assert.Empty(scene.Blockers);
        Assert.True(scene.PauseOnFocusActive);
        // Each striped candy clears a row or a column of four.
        Assert.True(board.gameState.score - scoreBefore >= 3 * 4 * 10);
    }

    [Fact]
    public void An_award_without_moves_still_fires_a_colour_bomb_left_from_play()
    {
        var (board, scene, _) = Make(LimitType.Moves, 1, "G ** Y O\nR G B G\nB Y R B\nP P O P");
        board.StartGame();
        board.Settle();
        // With no moves left nothing is turned into a striped candy, so the bomb "**" from the
        // picture is what the award has to fire.
        board.SetCurrentLimit(0);
        board.AwardSpecialCandies();
        board.Settle();
        Assert.DoesNotContain(board.tiles, t => t is ColorBomb);
        Assert.Contains("OpenWinPopup", scene.Calls);
    }

    [Fact]
    public void A_failed_award_puts_the_time_scale_input_and_pause_flag_back_and_still_opens_the_win_popup()
    {
        var (board, scene, hud) = Make(LimitType.Moves, 3, "G B Y O\nR G B G\nB Y R B\nP P O P");
        board.StartGame();
        board.Settle();
        // Switched on only after the start has settled. The first award sound then throws, which
        // is why one time scale is recorded below where a full award of three moves records three.
        hud.FailOnAward = true;
        board.AwardSpecialCandies();
        // The exception must not come out of Settle, or the test would end here; the checks below
        // expect the same closing state as after a full award.
        board.Settle();
        Assert.Equal([3f], hud.AwardTimeScales);
        Assert.Equal(1f, board.Clock.TimeScale);
        Assert.Empty(scene.Blockers);
        Assert.True(scene.PauseOnFocusActive);
        Assert.Contains("OpenWinPopup", scene.Calls);
    }
}
