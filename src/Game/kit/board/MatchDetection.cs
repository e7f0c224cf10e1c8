namespace Brimvale.Kit.Board;

/// <summary>One line or shape of equal candies, tiles in the order the detector found them.</summary>
public class Match
{
    public MatchType type;
    public List<Tile> tiles = new();

    public void AddTile(Tile tile) => tiles.Add(tile);

    public override string ToString() => $"{type}[{string.Join(" ", tiles.Select(t => $"{t.x},{t.y}"))}]";
}

/// <summary>
/// The matches of a board's passes, kept from one pass to the next with their lists of tiles: a cascade finds
/// matches every few frames and makes none. What one pass found is taken again by the next.
/// </summary>
public sealed class MatchPool
{
    private readonly List<Match> m_All = new();
    private int m_Used;

    public readonly List<Match> T = new(), L = new(), H = new(), V = new(), Kept = new();
    public readonly HashSet<Tile> Taken = new();

    /// <summary>Takes back every match handed out; the lists are emptied.</summary>
    public void Reset()
    {
        m_Used = 0;
        T.Clear(); L.Clear(); H.Clear(); V.Clear(); Kept.Clear();
        Taken.Clear();
    }

    /// <summary>Makes the matches and sizes the lists a pass over a board of <paramref name="cells"/> cells may use.</summary>
    public void Reserve(int cells)
    {
        var most = cells / 3 + 1;
        while (m_All.Count < most) m_All.Add(new Match());
        foreach (var m in m_All) m.tiles.EnsureCapacity(8);
        foreach (var list in (ReadOnlySpan<List<Match>>)[T, L, H, V, Kept]) list.EnsureCapacity(most);
        Taken.EnsureCapacity(cells);
    }

    public Match Rent(MatchType type)
    {
        if (m_Used == m_All.Count) m_All.Add(new Match());
        var m = m_All[m_Used++];
        m.type = type;
        m.tiles.Clear();
        return m;
    }
}

/// <summary>Finds one kind of line or shape; reads the board only.</summary>
public abstract class MatchDetector
{
    /// <summary>The matches on the board now, in a list of their own.</summary>
    public List<Match> DetectMatches(GameBoard board)
    {
        var result = new List<Match>();
        Detect(board, result, null);
        return result;
    }

    /// <summary>Adds the matches on the board to <paramref name="into"/>, taken from <paramref name="pool"/> when one is given.</summary>
    public void DetectInto(GameBoard board, List<Match> into, MatchPool? pool) => Detect(board, into, pool);

    protected abstract void Detect(GameBoard board, List<Match> result, MatchPool? pool);

    protected static Match New(MatchPool? pool, MatchType type) => pool?.Rent(type) ?? new Match { type = type };

    /// <summary>The colour of the matching candy in the cell, or null when the cell breaks a line.</summary>
    protected static CandyColor? ColorAt(GameBoard board, int x, int y) => (board.GetTile(x, y) as Candy)?.color;

    protected static bool Is(GameBoard board, int x, int y, CandyColor color) => ColorAt(board, x, y) == color;

    /// <summary>Starting colour of a line or shape: a matching candy that has a colour.</summary>
    protected static CandyColor? AnchorColor(GameBoard board, int x, int y) =>
        ColorAt(board, x, y) is { } c && c != CandyColor.NONE ? c : null;

    /// <summary>Adds cells from (x, y) stepping by (dx, dy) while they continue the colour.</summary>
    protected static void Extend(GameBoard board, Match match, int x, int y, int dx, int dy, CandyColor color)
    {
        while (board.IsInside(x, y) && Is(board, x, y, color))
        {
            match.AddTile(board.GetTile(x, y)!);
            x += dx;
            y += dy;
        }
    }

    /// <summary>A match of the given cells when every one holds a candy of the colour.</summary>
    protected static Match? Shape(GameBoard board, MatchPool? pool, MatchType type, CandyColor color, params ReadOnlySpan<(int X, int Y)> cells)
    {
        foreach (var (cx, cy) in cells)
            if (!Is(board, cx, cy, color)) return null;
        var match = New(pool, type);
        foreach (var (cx, cy) in cells) match.AddTile(board.GetTile(cx, cy)!);
        return match;
    }
}

/// <summary>Maximal runs of three or more along rows (or columns), scanned from the top-left.</summary>
public abstract class LineMatchDetector : MatchDetector
{
    private readonly bool m_Vertical;

    protected LineMatchDetector(bool vertical) => m_Vertical = vertical;

    protected override void Detect(GameBoard board, List<Match> result, MatchPool? pool)
    {
        int lines = m_Vertical ? board.Width : board.Height, length = m_Vertical ? board.Height : board.Width;
        int dx = m_Vertical ? 0 : 1, dy = m_Vertical ? 1 : 0;
        for (var line = 0; line < lines; line++)
        {
            var i = 0;
            while (i < length - 2)
            {
                int x = m_Vertical ? line : i, y = m_Vertical ? i : line;
                if (AnchorColor(board, x, y) is { } c && Is(board, x + dx, y + dy, c) && Is(board, x + 2 * dx, y + 2 * dy, c))
                {
                    var match = New(pool, m_Vertical ? MatchType.Vertical : MatchType.Horizontal);
                    Extend(board, match, x, y, dx, dy, c);
                    result.Add(match);
                    i += match.tiles.Count;
                }
                else i++;
            }
        }
    }
}

public class HorizontalMatchDetector() : LineMatchDetector(vertical: false);

public class VerticalMatchDetector() : LineMatchDetector(vertical: true);

public class LshapedMatchDetector : MatchDetector
{
    private static readonly (int, int)[] s_Orientations = [(1, 1), (1, -1), (-1, 1), (-1, -1)];

    protected override void Detect(GameBoard board, List<Match> result, MatchPool? pool)
    {
        for (var y = 0; y < board.Height; y++)
            for (var x = 0; x < board.Width; x++)
            {
                if (AnchorColor(board, x, y) is not { } c) continue;
                // (horizontal step, vertical step) of the four orientations, in their fixed order.
                foreach (var (hx, vy) in s_Orientations)
                {
                    var m = Shape(board, pool, MatchType.LShaped, c, (x, y), (x + hx, y), (x + 2 * hx, y), (x, y + vy), (x, y + 2 * vy));
                    if (m is null) continue;
                    result.Add(m);
                    Extend(board, m, x + 3 * hx, y, hx, 0, c);
                    Extend(board, m, x, y + 3 * vy, 0, vy, c);
                }
            }
    }
}

public class TshapedMatchDetector : MatchDetector
{
    protected override void Detect(GameBoard board, List<Match> result, MatchPool? pool)
    {
        for (var y = 0; y < board.Height; y++)
            for (var x = 0; x < board.Width; x++)
            {
                if (AnchorColor(board, x, y) is not { } c) continue;

                // 1: vertical bar through the cell, stem to the right.
                if (Shape(board, pool, MatchType.TShaped, c, (x, y), (x + 1, y), (x + 2, y), (x, y - 1), (x, y + 1)) is { } m1)
                {
                    result.Add(m1);
                    Extend(board, m1, x + 3, y, 1, 0, c);
                    Extend(board, m1, x, y - 2, 0, -1, c);
                    Extend(board, m1, x, y + 2, 0, 1, c);
                }
                // 2: stem from the cell to the right, vertical bar at its end.
                if (Shape(board, pool, MatchType.TShaped, c, (x, y), (x + 1, y), (x + 2, y), (x + 2, y - 1), (x + 2, y + 1)) is { } m2)
                {
                    result.Add(m2);
                    Extend(board, m2, x - 1, y, -1, 0, c);
                    Extend(board, m2, x + 2, y - 2, 0, -1, c);
                    Extend(board, m2, x + 2, y + 2, 0, 1, c);
                }
                // 3: horizontal bar through the cell, stem upwards.
                if (Shape(board, pool, MatchType.TShaped, c, (x, y), (x - 1, y), (x + 1, y), (x, y - 1), (x, y - 2)) is { } m3)
                {
                    result.Add(m3);
                    Extend(board, m3, x - 2, y, -1, 0, c);
                    Extend(board, m3, x + 2, y, 1, 0, c);
                    Extend(board, m3, x, y - 3, 0, -1, c);
                }
                // 4: horizontal bar through the cell, stem downwards.
                if (Shape(board, pool, MatchType.TShaped, c, (x, y), (x - 1, y), (x + 1, y), (x, y + 1), (x, y + 2)) is { } m4)
                {
                    result.Add(m4);
                    Extend(board, m4, x - 2, y, -1, 0, c);
                    Extend(board, m4, x + 2, y, 1, 0, c);
                    Extend(board, m4, x, y + 3, 0, 1, c);
                }
            }
    }
}
