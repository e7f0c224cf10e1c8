namespace Brimvale.Kit.Board;

/// <summary>How one random game of a level ended.</summary>
public readonly record struct RandomGameResult(bool Won, bool Ended, int Moves);

/// <summary>
/// A seeded player that makes random legal moves until the level ends: a listed swap, or now and then a tap on a
/// striped or wrapped candy or a colour bomb released on itself. It measures how hard a level is (the share of
/// games won) and soaks the rules. On a time level it thinks <see cref="ThinkSeconds"/> before every move while
/// the clock runs. It is the board's scene while it plays and ends the game as the level-play scene does: every
/// goal met (<see cref="GoalsMetCheck"/>) is a win, a spent limit with a goal open a loss.
/// </summary>
public sealed class RandomMovePlayer : IBoardScene
{
    public const float ThinkSeconds = 1.5f;

    private readonly Random m_Pick;
    private GameBoard m_Board = null!;

    public RandomMovePlayer(int seed) => m_Pick = new Random(seed);

    /// <summary>Whether the goals are met; without the HUD's goal widgets the chocolate goal is read from the tally.</summary>
    public Func<GameBoard, bool> GoalsMetCheck { get; set; } = GoalsMet;

    public bool Won { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>Whether the level's goals are met; a chocolate goal counts once the tally has no chocolate left.</summary>
    public static bool GoalsMet(GameBoard board) => board.level.goals.All(g => g is null || g.IsComplete(board.gameState)
        || (g is DestroyAllChocolateGoal && board.gameState.destroyedAllChocolates));

    /// <summary>Plays the built <paramref name="board"/> from its start; <paramref name="afterMove"/> sees the board at rest after every move.</summary>
    public RandomGameResult Play(GameBoard board, int maxMoves = 400, Action<GameBoard>? afterMove = null)
    {
        m_Board = board;
        Won = Ended = false;
        var scene = board.Scene;
        board.Scene = this;
        try
        {
            board.StartGame();
            board.Settle();
            var moves = 0;
            for (; moves < maxMoves && !Ended; moves++)
            {
                if (board.level.limitType == LimitType.Time) Think(board);
                if (Ended || board.currentLimit <= 0) break;
                if (!MakeMove(board)) break;
                board.Settle();
                afterMove?.Invoke(board);
            }
            // A spent clock asks for the end check a second after its last tick.
            for (var t = 0f; !Ended && board.currentLimit <= 0 && t < 3; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
            return new RandomGameResult(Won, Ended, moves);
        }
        finally { board.Scene = scene; }
    }

    private void Think(GameBoard board)
    {
        for (var t = 0f; t < ThinkSeconds && !Ended; t += GameBoard.FixedStep) board.Tick(GameBoard.FixedStep);
        board.Settle();
    }

    private bool MakeMove(GameBoard board)
    {
        var specials = board.tiles.Where(t => t is StripedCandy or WrappedCandy or ColorBomb).Cast<Tile>().ToList();
        var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
        if (swaps.Count > 0 && (specials.Count == 0 || m_Pick.Next(4) > 0))
        {
            var s = swaps[m_Pick.Next(swaps.Count)];
            return board.PlaySwap(s.tileA!, s.tileB!) != SwapOutcome.Ignored;
        }
        if (specials.Count == 0) return false;
        var special = specials[m_Pick.Next(specials.Count)];
        var done = special is ColorBomb ? board.PlaySwap(special, special) != SwapOutcome.Ignored : board.Tap(special);
        // A bomb without a partner candy is no move: a swap is made instead.
        if (done || swaps.Count == 0) return done;
        var other = swaps[m_Pick.Next(swaps.Count)];
        return board.PlaySwap(other.tileA!, other.tileB!) != SwapOutcome.Ignored;
    }

    void IBoardScene.CheckEndGame()
    {
        if (Ended) return;
        if (GoalsMetCheck(m_Board)) { Won = Ended = true; m_Board.EndGame(true); }
        else if (m_Board.currentLimit == 0) { Ended = true; m_Board.EndGame(false); }
    }
}
