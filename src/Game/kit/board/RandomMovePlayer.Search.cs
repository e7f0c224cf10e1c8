namespace Brimvale.Kit.Board;

/// <summary>How a <see cref="RandomMovePlayer"/> picks its moves.</summary>
public enum PlayStyle { Random, Greedy, Search }

public sealed partial class RandomMovePlayer
{
    /// <summary>Moves a searching player tries on a copy each (the greedy player's best first).</summary>
    public const int SearchCandidates = 12;
    /// <summary>Of those, the best ones it plays on further.</summary>
    public const int SearchFinalists = 4;
    /// <summary>Playouts of each finalist, each its move and then <see cref="SearchDepth"/> greedy moves.</summary>
    public const int SearchPlayouts = 3;
    public const int SearchDepth = 2;

    /// <summary>The moves simulated for one move at most: the budget that keeps a game of a level to a fraction of a second.</summary>
    public const int SearchBudget = SearchCandidates + SearchFinalists * SearchPlayouts * (1 + SearchDepth);

    // A move by cells, so that it is the same move on any copy of the board: a swap of A with B, a tap on A
    // (B = -1), or a colour bomb released on itself (B = A).
    private readonly record struct CellMove(int A, int B);

    /// <summary>
    /// Lookahead with playouts: every candidate move (a listed swap, a tap on a striped or wrapped candy, a colour
    /// bomb released on itself; the <see cref="SearchCandidates"/> whose first clear does most for the goals) is
    /// played on a copy of the board that draws its own new candies (the player cannot know the ones to come),
    /// cascades and all; the <see cref="SearchFinalists"/> best are played again <see cref="SearchPlayouts"/>
    /// times, each followed by <see cref="SearchDepth"/> greedy moves. The move with the best mean value is made:
    /// a won game first (sooner is better), then the share of the goals met (see <see cref="Value"/>).
    /// </summary>
    private bool MakeSearchedMove(GameBoard board, List<GameBoard.Swap> swaps, List<Tile> specials) =>
        SearchMove(board, swaps, specials) is { } move && Play(board, move);

    /// <summary>
    /// The move the searching player would make on a board at rest, left unplayed: the cells of a swap of A with
    /// B, a tap on A (B = -1) or a colour bomb released on itself (B = A); null when there is none. A player at the
    /// real game's board makes it with the pointer.
    /// </summary>
    public (int A, int B)? ChooseMove(GameBoard board)
    {
        var specials = board.tiles.Where(t => t is StripedCandy or WrappedCandy or ColorBomb).Cast<Tile>().ToList();
        var swaps = board.DetectPossibleSwaps().Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
        return SearchMove(board, swaps, specials) is { } move ? (move.A, move.B) : null;
    }

    private CellMove? SearchMove(GameBoard board, List<GameBoard.Swap> swaps, List<Tile> specials)
    {
        var ranked = new List<(long Key, CellMove Move)>();
        foreach (var s in swaps)
        {
            var cleared = SwapClear(board, s.tileA!, s.tileB!);
            ranked.Add((GoalProgress(board, cleared) * 1000L + cleared.Count, new CellMove(board.IndexOf(s.tileA), board.IndexOf(s.tileB))));
        }
        foreach (var t in specials)
        {
            if (t is ColorBomb) { ranked.Add((0, new CellMove(board.IndexOf(t), board.IndexOf(t)))); continue; }
            var cells = new HashSet<Cell>(t.Explode().Where(c => board.IsInside(c.X, c.Y)));
            ranked.Add((GoalProgress(board, cells) * 1000L + cells.Count, new CellMove(board.IndexOf(t), -1)));
        }
        if (ranked.Count == 0) return null;
        // Ties in the ranking are broken by the seeded source, not by the board's order of swaps.
        var candidates = ranked.Select(r => (r.Key, r.Move, Tie: m_Pick.Next())).OrderByDescending(r => r.Key).ThenBy(r => r.Tie)
            .Take(SearchCandidates).Select(r => r.Move).ToList();

        var first = candidates.Select(m => (Move: m, Value: Playout(board, m, 0))).OrderByDescending(r => r.Value).ToList();
        var best = (Move: first[0].Move, Value: double.MinValue);
        foreach (var (move, value) in first.Take(SearchFinalists))
        {
            var sum = value;
            for (var p = 0; p < SearchPlayouts; p++) sum += Playout(board, move, SearchDepth);
            var mean = sum / (SearchPlayouts + 1);
            if (mean > best.Value) best = (move, mean);
        }
        return best.Move;
    }

    // The move on a copy of the board with a source of its own, then up to depth greedy moves; the value reached.
    private double Playout(GameBoard board, CellMove move, int depth)
    {
        var copy = board.Copy(new BoardRandom(m_Pick.Next()));
        if (!Play(copy, move)) return double.MinValue;
        copy.Settle();
        var greedy = new RandomMovePlayer(m_Pick.Next(), greedy: true);
        for (var d = 0; d < depth && copy.currentLimit > 0 && !GoalsMet(copy); d++)
        {
            if (!greedy.MakeMove(copy)) break;
            copy.Settle();
        }
        return Value(copy);
    }

    private static bool Play(GameBoard board, CellMove move)
    {
        if (move.A < 0 || board.tiles[move.A] is not { } a) return false;
        if (move.B < 0) return board.Tap(a);
        if (board.tiles[move.B] is not { } b) return false;
        var outcome = board.PlaySwap(a, b);
        return outcome is SwapOutcome.Valid or SwapOutcome.Combo;
    }

    /// <summary>
    /// How far a board is toward winning: a won board is worth more than any other (more with more of its limit
    /// left); else the mean share of each goal met (a collectable counts in part for how far down it has come,
    /// the chocolate goal for the share of chocolate gone), and a little for each special candy standing ready.
    /// </summary>
    public static double Value(GameBoard board)
    {
        if (GoalsMet(board)) return 10 + board.currentLimit * 0.01;
        double sum = 0;
        var n = 0;
        foreach (var goal in board.level.goals)
        {
            if (goal is null) continue;
            n++;
            sum += Math.Clamp(Share(board, goal), 0, 1);
        }
        var specials = board.tiles.Count(GameBoard.IsSpecialCandy);
        return (n == 0 ? 1 : sum / n) + 0.03 * Math.Min(specials, 4);
    }

    private static double Share(GameBoard board, Goal goal)
    {
        var s = board.gameState;
        static double Of(int have, int amount) => amount <= 0 ? 1 : (double)have / amount;
        switch (goal)
        {
            case ReachScoreGoal g: return Of(s.score, g.score);
            case CollectCandyGoal g: return Of(s.collectedCandies[g.candyType], g.amount);
            case CollectElementGoal g: return Of(s.collectedElements[g.elementType], g.amount);
            case CollectSpecialBlockGoal g: return Of(s.collectedSpecialBlocks[g.specialBlockType], g.amount);
            case CollectEggGoal g: return Of(s.collectedEggs[g.eggType], g.amount);
            case CollectCollectableGoal g:
                var coming = board.tiles.OfType<Collectable>().Where(c => c.type == g.collectableType).Sum(c => 0.5 * (c.y + 1) / board.Height);
                return (s.collectedCollectables[g.collectableType] + Math.Min(coming, g.amount)) / Math.Max(g.amount, 1);
            case DestroyAllChocolateGoal g:
                if (s.destroyedAllChocolates) return 1;
                var left = board.tiles.Count(t => t is Chocolate);
                return 1 - (double)left / Math.Max(Math.Max(g.Chocolates, left), 1);
            default: return goal.IsComplete(s) ? 1 : 0;
        }
    }
}
