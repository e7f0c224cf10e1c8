namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    // ---- point queries (possible swaps and hints) ----

    // Colourless candies never start a line here either, so a hint never names a swap that the detectors
    // would not match.
    public bool HasHorizontalMatch(int x, int y) => RunLength(x, y, 1, 0) > 2;

    public bool HasVerticalMatch(int x, int y) => RunLength(x, y, 0, 1) > 2;

    public bool HasMatch(int x, int y) => HasHorizontalMatch(x, y) || HasVerticalMatch(x, y);

    private int RunLength(int x, int y, int dx, int dy)
    {
        if (GetTile(x, y) is not Candy candy || candy.color == CandyColor.NONE) return 0;
        var count = 1;
        for (int i = x - dx, j = y - dy; GetTile(i, j) is Candy c && c.color == candy.color; i -= dx, j -= dy) count++;
        for (int i = x + dx, j = y + dy; GetTile(i, j) is Candy c && c.color == candy.color; i += dx, j += dy) count++;
        return count;
    }

    /// <summary>Every neighbour swap that makes a line of three, listed once from its left or upper tile, in a list of its own.</summary>
    public List<Swap> DetectPossibleSwaps()
    {
        var result = new List<Swap>(32);
        FindPossibleSwaps(result, null);
        return result;
    }

    // The board's own list of possible swaps is refreshed after every move and fall: it alternates between two kept
    // lists, each with its own swaps, so the list read before (or walked while a swap is made) stays as it was.
    private readonly List<Swap>[] m_SwapLists = [new(32), new(32)];
    private readonly List<Swap>[] m_SwapObjects = [new(32), new(32)];
    private int m_SwapList;

    private void RefreshPossibleSwaps()
    {
        m_SwapList ^= 1;
        var list = m_SwapLists[m_SwapList];
        list.Clear();
        FindPossibleSwaps(list, m_SwapObjects[m_SwapList]);
        possibleSwaps = list;
    }

    private void FindPossibleSwaps(List<Swap> result, List<Swap>? kept)
    {
        Swap Next()
        {
            if (kept is null) return new Swap();
            if (result.Count == kept.Count) kept.Add(new Swap());
            return kept[result.Count];
        }
        for (var r = 0; r < Height; r++)
            for (var c = 0; c < Width; c++)
            {
                if (GetTile(c, r) is not { } t) continue;
                if (c < Width - 1 && GetTile(c + 1, r) is { } right && MakesLine(t, c, r, right, c + 1, r))
                    result.Add(Set(Next(), t, right));
                if (r < Height - 1 && GetTile(c, r + 1) is { } below && MakesLine(t, c, r, below, c, r + 1))
                    result.Add(Set(Next(), t, below));
            }
    }

    private static Swap Set(Swap swap, Tile a, Tile b)
    {
        swap.tileA = a;
        swap.tileB = b;
        return swap;
    }

    private bool MakesLine(Tile t, int tx, int ty, Tile u, int ux, int uy)
    {
        SetTile(u, tx, ty);
        SetTile(t, ux, uy);
        var found = HasMatch(tx, ty) || HasMatch(ux, uy);
        SetTile(t, tx, ty);
        SetTile(u, ux, uy);
        return found;
    }

    /// <summary>
    /// The cells the swap of two neighbours would clear in its first pass, by cell index; empty when it makes no
    /// match. The board is left as it was.
    /// </summary>
    public List<int> CellsMatchedBy(Tile a, Tile b)
    {
        int i = IndexOf(a), j = IndexOf(b);
        if (i < 0 || j < 0) return [];
        tiles[i] = b;
        tiles[j] = a;
        try { return FindKeptMatches().SelectMany(m => m.tiles).Select(IndexOf).Where(c => c >= 0).Distinct().ToList(); }
        finally
        {
            tiles[i] = a;
            tiles[j] = b;
        }
    }

    // ---- one match pass ----

    /// <summary>
    /// Runs the four detectors, keeps matches by the fixed priority (T, else L, else horizontal, else vertical,
    /// each followed by the lower kinds that share no tile with it), explodes them, creates the specials they
    /// earn and asks for gravity. False when nothing matched (and nothing else happens).
    /// </summary>
    public bool HandleMatches(bool isPlayerMatch)
    {
        flyoverDelay = 0;
        // A pass started from inside another's explosions finds its matches in lists of its own: the outer pass
        // still walks the kept ones.
        var kept = m_InPass ? FindKeptMatches() : FindKept(m_Matches);
        if (kept.Count == 0) return false;

        var sticky = false;
        // Kept between passes, so a cascade's passes make no sets; a pass started from inside another's
        // explosions makes its own.
        var nested = m_InPass;
        var exploded = nested ? new HashSet<Tile>() : m_ExplodedThisPass;
        var fresh = nested ? new List<Tile>() : m_FreshThisMatch;
        exploded.Clear();
        m_InPass = true;
        try { ExplodeKept(kept, exploded, fresh, isPlayerMatch, ref sticky); }
        finally { m_InPass = nested; }
        if (isPlayerMatch) consecutiveCascades = 0;
        else
        {
            var old = consecutiveCascades;
            consecutiveCascades = old + 1;
            if (old == 1) Presenter.OnCompliment(ComplimentType.Good);
            else if (old == 3) Presenter.OnCompliment(ComplimentType.Super);
            else if (old == 5) Presenter.OnCompliment(ComplimentType.Yummy);
        }

        ApplyGravity(sticky ? 0.5f : 0f);
        return true;
    }

    private void ExplodeKept(List<Match> kept, HashSet<Tile> exploded, List<Tile> fresh, bool isPlayerMatch, ref bool sticky)
    {
        foreach (var match in kept)
        {
            var r = Random.Range(0, match.tiles.Count);
            var randomIndex = IndexOf(match.tiles[r]);
            foreach (var t in match.tiles)
                if (t is StripedCandy or WrappedCandy) { sticky = true; break; }

            // A tile shared by two kept matches (T or L shapes can overlap) explodes once per pass: exploding it
            // again would re-hit its old cell and whatever now stands there.
            fresh.Clear();
            foreach (var tile in match.tiles)
                if (exploded.Add(tile)) fresh.Add(tile);
            if (fresh.Count == 0) continue;
            var color = (match.tiles[0] as Candy)?.color ?? CandyColor.NONE;
            foreach (var tile in fresh) ExplodeTile(tile, sticky);
            if (sticky) continue;

            var n = match.tiles.Count;
            if (n < 4) continue;
            int cx, cy;
            if (isPlayerMatch)
            {
                if (lastSelectedTile is not null && match.tiles.Contains(lastSelectedTile)) (cx, cy) = (lastSelectedTileX, lastSelectedTileY);
                else if (lastOtherSelectedTile is not null && match.tiles.Contains(lastOtherSelectedTile)) (cx, cy) = (lastOtherSelectedTileX, lastOtherSelectedTileY);
                else continue;
            }
            else
            {
                if (randomIndex < 0) continue;
                (cx, cy) = (randomIndex % Width, randomIndex / Width);
            }
            // An earlier match of this pass may already have put its special there; keep that one.
            if (GetTile(cx, cy) is not null) continue;

            if (n >= 5 && match.type is MatchType.TShaped or MatchType.LShaped) CreateWrappedTile(cx, cy, color);
            else if (n >= 5) CreateColorBomb(cx, cy);
            else if (swapDirection == SwapDirection.Vertical) CreateVerticalStripedTile(cx, cy, color);
            else CreateHorizontalStripedTile(cx, cy, color);
        }
    }

    private readonly HashSet<Tile> m_ExplodedThisPass = new();
    private bool m_InPass;
    private readonly List<Tile> m_FreshThisMatch = new();

    private readonly MatchPool m_Matches = new();

    /// <summary>The matches a pass handles, in order (the merge of the four detectors), in lists of their own.</summary>
    public List<Match> FindKeptMatches() => FindKept(null);

    // With a pool, the matches and lists are the pool's, good until its next use.
    private List<Match> FindKept(MatchPool? pool)
    {
        pool?.Reset();
        var t = Detect(tShapedMatchDetector, pool?.T, pool);
        var l = Detect(lShapedMatchDetector, pool?.L, pool);
        var h = Detect(horizontalMatchDetector, pool?.H, pool);
        var v = Detect(verticalMatchDetector, pool?.V, pool);

        var kept = pool?.Kept ?? new List<Match>();
        var taken = pool?.Taken ?? new HashSet<Tile>();
        if (t.Count > 0) Merge(kept, taken, t, h, v);
        else if (l.Count > 0) Merge(kept, taken, l, h, v);
        else if (h.Count > 0) Merge(kept, taken, h, v, null);
        else kept.AddRange(v);
        return kept;
    }

    private List<Match> Detect(MatchDetector detector, List<Match>? into, MatchPool? pool)
    {
        into ??= new List<Match>();
        detector.DetectInto(this, into, pool);
        return into;
    }

    private static void Merge(List<Match> kept, HashSet<Tile> taken, List<Match> first, List<Match> second, List<Match>? third)
    {
        kept.AddRange(first);
        foreach (var m in first)
            foreach (var tile in m.tiles) taken.Add(tile);
        Keep(kept, taken, second);
        if (third is not null) Keep(kept, taken, third);
    }

    // The lower kinds' matches that share no tile with those taken before them.
    private static void Keep(List<Match> kept, HashSet<Tile> taken, List<Match> list)
    {
        foreach (var m in list)
        {
            var free = true;
            foreach (var tile in m.tiles)
                if (taken.Contains(tile)) { free = false; break; }
            if (free) kept.Add(m);
        }
    }
}
