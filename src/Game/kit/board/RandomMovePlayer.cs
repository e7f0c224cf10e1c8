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
public sealed partial class RandomMovePlayer : IBoardScene
{
    public const float ThinkSeconds = 1.5f;

    private readonly Random m_Pick;
    private GameBoard m_Board = null!;

    public RandomMovePlayer(int seed) => m_Pick = new Random(seed);

    /// <param name="greedy">
    /// Play greedily instead: of every listed swap and every tap on a striped or wrapped candy, the move whose
    /// first clear makes the most progress on the open goals, then the one that clears the most cells (ties
    /// at random). Cascades are not foreseen: it is a player that reads the board, not one that searches it.
    /// </param>
    public RandomMovePlayer(int seed, bool greedy) : this(seed) => Greedy = greedy;

    /// <summary>A player of the given style; a searching one tries its moves on copies of the board first.</summary>
    public RandomMovePlayer(int seed, PlayStyle style) : this(seed, style == PlayStyle.Greedy) => Searching = style == PlayStyle.Search;

    public bool Greedy { get; }

    /// <summary>Searches: see <see cref="MakeSearchedMove"/>.</summary>
    public bool Searching { get; }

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
        if (Searching && MakeSearchedMove(board, swaps, specials)) return true;
        if (Greedy && MakeGreedyMove(board, swaps, specials)) return true;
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

    private bool MakeGreedyMove(GameBoard board, List<GameBoard.Swap> swaps, List<Tile> specials)
    {
        (long Key, Action? Move) best = (-1, null);
        var ties = 0;
        void Offer(HashSet<Cell> cleared, Action move)
        {
            if (cleared.Count == 0) return;
            var key = (long)GoalProgress(board, cleared) * 1000 + cleared.Count;
            if (key > best.Key) { best = (key, move); ties = 1; }
            // Equal moves: each is kept with an even chance (reservoir sampling on the seeded source).
            else if (key == best.Key && m_Pick.Next(++ties) == 0) best = (key, move);
        }
        foreach (var s in swaps)
        {
            var (a, b) = (s.tileA!, s.tileB!);
            Offer(SwapClear(board, a, b), () => board.PlaySwap(a, b));
        }
        foreach (var t in specials)
            if (t is StripedCandy or WrappedCandy)
            {
                var cells = new HashSet<Cell>(t.Explode().Where(c => board.IsInside(c.X, c.Y)));
                Offer(cells, () => board.Tap(t));
            }
        if (best.Move is null) return false;
        best.Move();
        return true;
    }

    // The cells a swap clears at once: the lines of three or more through both moved cells; a colour bomb
    // clears its partner's colour, two specials a cross three wide.
    private static HashSet<Cell> SwapClear(GameBoard board, Tile a, Tile b)
    {
        var cleared = new HashSet<Cell>();
        if (a is ColorBomb || b is ColorBomb)
        {
            var partner = a is ColorBomb ? b : a;
            foreach (var t in board.tiles)
                if (t is not null && (partner is ColorBomb || (t is Candy c && partner is Candy p && c.color == p.color))) cleared.Add(new Cell(t.x, t.y));
            return cleared;
        }
        if (GameBoard.IsSpecialCandy(a) && GameBoard.IsSpecialCandy(b))
        {
            for (var i = 0; i < board.Width; i++) for (var d = -1; d <= 1; d++) cleared.Add(new Cell(i, b.y + d));
            for (var j = 0; j < board.Height; j++) for (var d = -1; d <= 1; d++) cleared.Add(new Cell(b.x + d, j));
            cleared.RemoveWhere(c => !board.IsInside(c.X, c.Y));
            return cleared;
        }
        CandyColor? ColorAt(int x, int y)
        {
            if (!board.IsInside(x, y)) return null;
            var t = x == a.x && y == a.y ? b : x == b.x && y == b.y ? a : board.GetTile(x, y);
            return t is Candy c ? c.color : null;
        }
        foreach (var (x, y) in new[] { (a.x, a.y), (b.x, b.y) })
        {
            if (ColorAt(x, y) is not { } color) continue;
            int l = x, r = x, u = y, d = y;
            while (ColorAt(l - 1, y) == color) l--;
            while (ColorAt(r + 1, y) == color) r++;
            while (ColorAt(x, u - 1) == color) u--;
            while (ColorAt(x, d + 1) == color) d++;
            if (r - l >= 2) for (var i = l; i <= r; i++) cleared.Add(new Cell(i, y));
            if (d - u >= 2) for (var j = u; j <= d; j++) cleared.Add(new Cell(x, j));
        }
        return cleared;
    }

    // What the cleared cells do for the goals still open: candies of a wanted colour, wanted layers under them,
    // wanted blocks and eggs beside them, collectables above them (they come down), and any clear for a score.
    private static int GoalProgress(GameBoard board, HashSet<Cell> cleared)
    {
        var progress = 0;
        foreach (var goal in board.level.goals)
        {
            if (goal is null || goal.IsComplete(board.gameState)) continue;
            foreach (var c in cleared)
            {
                var tile = board.GetTile(c.X, c.Y);
                progress += goal switch
                {
                    CollectCandyGoal g => tile is Candy k && k.color == g.candyType ? 1 : 0,
                    CollectElementGoal g => board.elements[c.X + c.Y * board.Width] == g.elementType ? 1 : 0,
                    CollectSpecialBlockGoal g => Beside(board, c, t => t is SpecialBlock s && s.type == g.specialBlockType),
                    DestroyAllChocolateGoal => Beside(board, c, t => t is Chocolate),
                    CollectEggGoal g => Beside(board, c, t => t is Egg e && e.type == g.eggType),
                    CollectCollectableGoal g => Enumerable.Range(0, c.Y).Count(y => board.GetTile(c.X, y) is Collectable k && k.type == g.collectableType),
                    ReachScoreGoal => 1,
                    _ => 0,
                };
            }
        }
        return progress;
    }

    private static int Beside(GameBoard board, Cell c, Func<Tile, bool> wanted)
    {
        var n = 0;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (0, 0) })
            if (board.IsInside(c.X + dx, c.Y + dy) && board.GetTile(c.X + dx, c.Y + dy) is { } t && wanted(t)) n++;
        return n;
    }

    void IBoardScene.CheckEndGame()
    {
        if (Ended) return;
        if (GoalsMetCheck(m_Board)) { Won = Ended = true; m_Board.EndGame(true); }
        else if (m_Board.currentLimit == 0) { Ended = true; m_Board.EndGame(false); }
    }
}
