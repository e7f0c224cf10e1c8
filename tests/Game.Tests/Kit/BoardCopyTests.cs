using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// A copy of the rules board is a board of its own: played with the same moves it stays equal to the board it
/// was copied from, draw for draw, and played forward it leaves that board as it was.
/// </summary>
public class BoardCopyTests
{
    private static GameBoard Start(string wonder, int n, int seed)
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json"));
        var board = new GameBoard(new GameConfiguration { defaultTileScore = 10 }, new BoardRandom(seed));
        board.ResetLevelData(KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}"), $"levels/{wonder}/{n}");
        board.StartGame();
        board.Settle();
        return board;
    }

    // Everything a move can change that the player or a goal sees, and where the random source stands.
    private static string State(GameBoard b)
    {
        var s = b.gameState;
        static string Tally<T>(Dictionary<T, int> m) where T : notnull => string.Join(",", m.Where(p => p.Value != 0).Select(p => $"{p.Key}={p.Value}"));
        return BoardText.Render(b, withElements: true)
            + $"score {s.score}, limit {b.currentLimit}, {Tally(s.collectedCandies)} {Tally(s.collectedElements)} {Tally(s.collectedSpecialBlocks)}"
            + $" {Tally(s.collectedCollectables)} {Tally(s.collectedEggs)} chocolate {s.chocolatesLeft} {s.destroyedAllChocolates}"
            + $" swaps {b.possibleSwaps.Count} hint {b.suggestedMatch.Count} due {string.Join(",", b.eligibleCollectables)} at {b.routines.Now:0.000}"
            + $" next draw {b.Random.Copy().Range(0, 1_000_000)} stuck {b.IsStuck}";
    }

    // One move chosen by the seeded source: mostly a listed swap, now and then a special fired; then the player
    // waits past the hint (which draws from the board's source) as a time level's clock runs.
    private static void Move(GameBoard board, Random pick)
    {
        var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
        var special = board.tiles.FirstOrDefault(t => t is StripedCandy or WrappedCandy);
        if (special is not null && (swaps.Count == 0 || pick.Next(4) == 0)) board.Tap(special);
        else if (swaps.Count > 0)
        {
            var s = swaps[pick.Next(swaps.Count)];
            board.PlaySwap(s.tileA!, s.tileB!);
        }
        board.Settle();
        Wait(board);
    }

    private static void Wait(GameBoard board)
    {
        for (var t = 0; t < 6 * 60; t++) board.Tick(GameBoard.FixedStep);
        board.Settle();
    }

    public static TheoryData<string, int> Levels() => ContentLevelTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_copy_and_its_board_played_alike_stay_equal(string wonder, int n)
    {
        var board = Start(wonder, n, seed: n * 13 + 5);
        var pick = new Random(n);
        for (var m = 0; m < 2 && board.currentLimit > 0; m++) Move(board, pick);
        board.PlaySwap(board.possibleSwaps[0].tileA!, board.possibleSwaps[0].tileB!);
        board.Settle();
        var copy = board.Copy();
        Assert.Equal(State(board), State(copy));
        // The hint and the clock go on in the copy where they stood.
        Wait(board);
        Wait(copy);
        Assert.Equal(State(board), State(copy));
        var pickCopy = new Random(n * 7);
        pick = new Random(n * 7);
        for (var m = 0; m < 5 && board.currentLimit > 0; m++)
        {
            Move(board, pick);
            Move(copy, pickCopy);
            Assert.Equal(State(board), State(copy));
        }
        // Copied again mid-game, a copy of the copy is the same board too.
        if (copy.IsResting) Assert.Equal(State(copy), State(copy.Copy()));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Playing_a_copy_to_its_end_leaves_the_board_as_it_was(string wonder, int n)
    {
        var board = Start(wonder, n, seed: n * 3 + 1);
        Move(board, new Random(n));
        var before = State(board);
        var tiles = board.tiles.ToArray();
        var cells = tiles.Select(t => t is null ? (-1, -1) : (t.x, t.y)).ToArray();
        var goals = board.level.goals.ToArray();

        var copy = board.Copy();
        Assert.All(copy.tiles, t => Assert.True(t is null || (t.board == copy && !tiles.Contains(t))));
        var pick = new Random(n + 100);
        for (var m = 0; m < 60 && copy.currentLimit > 0 && !RandomMovePlayer.GoalsMet(copy); m++) Move(copy, pick);
        // A goal met in the copy is met there only.
        foreach (var g in copy.level.goals) g!.ForceCompleted = true;

        Assert.Equal(before, State(board));
        Assert.Equal(tiles, board.tiles);
        Assert.Equal(cells, board.tiles.Select(t => t is null ? (-1, -1) : (t.x, t.y)).ToArray());
        Assert.All(board.tiles, t => Assert.True(t is null || t.board == board));
        Assert.Equal(goals, board.level.goals);
        Assert.All(board.level.goals, g => Assert.False(g!.ForceCompleted));
        Assert.True(board.IsResting);
    }

    [Fact]
    public void Only_a_board_at_rest_is_copied()
    {
        var board = Start("lighthouse", 1, seed: 3);
        var s = board.possibleSwaps.First(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB));
        Assert.Equal(SwapOutcome.Valid, board.TrySwap(s.tileA!, s.tileB!));
        board.CompleteSwap(s.tileA!, s.tileB!);
        Assert.False(board.IsResting);
        Assert.Throws<InvalidOperationException>(() => board.Copy());
    }
}

/// <summary>The searching player tries its moves on copies: seeded, it plays the same game twice, and it plays better than the greedy one.</summary>
public class SearchingPlayerTests
{
    private static (RandomGameResult Result, string Board) Game(string wonder, int n, int seed, PlayStyle style)
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json"));
        var board = new GameBoard(new GameConfiguration { defaultTileScore = 10 }, new BoardRandom(seed));
        board.ResetLevelData(KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}"), $"levels/{wonder}/{n}");
        var moves = new List<string>();
        var result = new RandomMovePlayer(seed, style).Play(board, afterMove: b => moves.Add(BoardText.Render(b, withElements: true)));
        Assert.True(result.Ended);
        return (result, string.Join("\n", moves) + $"score {board.gameState.score}");
    }

    [Fact]
    public void A_seed_plays_the_same_game()
    {
        Assert.Equal(Game("windmill", 10, 4, PlayStyle.Search), Game("windmill", 10, 4, PlayStyle.Search));
        Assert.NotEqual(Game("windmill", 10, 4, PlayStyle.Search).Board, Game("windmill", 10, 5, PlayStyle.Search).Board);
    }

    [Fact]
    public void The_searching_player_meets_more_goals_than_the_greedy_one()
    {
        // The levels where blockers must be reached: a player that foresees its cascades gets there more often.
        var levels = new[] { ("lighthouse", 11), ("windmill", 10), ("clocktower", 9) };
        int Wins(PlayStyle style) => levels.Sum(l => Enumerable.Range(1, 10).Count(seed => Game(l.Item1, l.Item2, seed, style).Result.Won));
        var (search, greedy) = (Wins(PlayStyle.Search), Wins(PlayStyle.Greedy));
        Assert.True(search > greedy + 3, $"search {search}, greedy {greedy}");
    }
}
