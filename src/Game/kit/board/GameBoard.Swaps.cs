namespace Brimvale.Kit.Board;

/// <summary>What the board makes of a swap attempt.</summary>
public enum SwapOutcome
{
    /// <summary>Nothing happens (not neighbours, iced, a block, a tile off the board); the input is consumed.</summary>
    Ignored,
    /// <summary>The two tiles move out and back; no move is counted.</summary>
    Refused,
    /// <summary>The tiles changed cells and a move was counted; <see cref="GameBoard.CompleteSwap"/> follows the animation.</summary>
    Valid,
    /// <summary>Two specials meet: the combo rules resolve them.</summary>
    Combo,
}

public partial class GameBoard
{
    /// <summary>Whether a pressed tile may be picked: on the board, not iced, not a block.</summary>
    public bool IsSelectable(Tile? tile)
    {
        var i = IndexOf(tile);
        if (i < 0 || tile is SpecialBlock) return false;
        return !IsIced(i % Width, i / Width);
    }

    /// <summary>The partner of the last combo swap (for a colour bomb released on itself, the candy it picked).</summary>
    private Tile? m_ComboPartner;

    /// <summary>
    /// The player drags <paramref name="selected"/> onto <paramref name="other"/> (or releases a colour bomb on
    /// itself, <paramref name="other"/> = <paramref name="selected"/>). A valid swap puts both tiles in their new
    /// cells and counts the move at once.
    /// </summary>
    public SwapOutcome TrySwap(Tile selected, Tile other)
    {
        if (other is SpecialBlock || !IsSelectable(selected)) return SwapOutcome.Ignored;
        var a = IndexOf(other);
        var b = IndexOf(selected);
        if (a < 0 || b < 0) return SwapOutcome.Ignored;
        if (IsIced(a % Width, a / Width)) return SwapOutcome.Ignored;
        int dx = Math.Abs(a % Width - b % Width), dy = Math.Abs(a / Width - b / Width);
        if (dx > 1 || dy > 1 || (dx == 1 && dy == 1)) return SwapOutcome.Ignored;

        var partner = other;
        if (ReferenceEquals(other, selected))
        {
            if (!selected.SoloCombo || TryGetTileForSoloColorBomb(selected) is not { } p) return SwapOutcome.Ignored;
            partner = p;
        }
        if (comboDetector.GetCombo(partner, selected) is not null)
        {
            m_ComboPartner = partner;
            if (!ReferenceEquals(other, selected)) ExchangeCells(selected, other);
            PerformMove();
            return SwapOutcome.Combo;
        }
        if (ReferenceEquals(other, selected)) return SwapOutcome.Ignored;

        var listed = IsListed(other, selected);
        var special = selected.GetType() == typeof(StripedCandy) || selected.GetType() == typeof(WrappedCandy);
        if (!listed && !special) return SwapOutcome.Refused;

        swapDirection = a % Width == b % Width ? SwapDirection.Vertical : SwapDirection.Horizontal;
        ExchangeCells(selected, other);
        RefreshPossibleSwaps();
        PerformMove();
        return SwapOutcome.Valid;
    }

    private bool IsListed(Tile a, Tile b)
    {
        foreach (var s in possibleSwaps)
            if ((s.tileA == a && s.tileB == b) || (s.tileB == a && s.tileA == b)) return true;
        return false;
    }

    /// <summary>Puts each tile in the other's cell and remembers them as the last swap.</summary>
    private void ExchangeCells(Tile selected, Tile other)
    {
        int sx = selected.x, sy = selected.y, ox = other.x, oy = other.y;
        SetTile(selected, ox, oy);
        SetTile(other, sx, sy);
        (selected.x, selected.y) = (ox, oy);
        (other.x, other.y) = (sx, sy);
        lastSelectedTile = selected;
        (lastSelectedTileX, lastSelectedTileY) = (ox, oy);
        lastOtherSelectedTile = other;
        (lastOtherSelectedTileX, lastOtherSelectedTileY) = (sx, sy);
        Presenter.OnTileMoved(selected, new Cell(sx, sy));
        Presenter.OnTileMoved(other, new Cell(ox, oy));
    }

    /// <summary>After the swap animation: the player's match pass, then a swapped striped or wrapped candy fires.</summary>
    public void CompleteSwap(Tile selected, Tile other)
    {
        var matched = HandleMatches(true);
        Tile? fire = other.GetType() == typeof(WrappedCandy) || other.GetType() == typeof(StripedCandy) ? other
            : selected.GetType() == typeof(WrappedCandy) || selected.GetType() == typeof(StripedCandy) ? selected
            : null;
        if (fire is null) return;
        ExplodeTile(fire, true);
        if (!matched) ApplyGravity(0);
    }

    /// <summary>A tap on a striped or wrapped candy fires it and costs a move; true when it did.</summary>
    public bool Tap(Tile tile)
    {
        if (tile.GetType() != typeof(WrappedCandy) && tile.GetType() != typeof(StripedCandy)) return false;
        if (IndexOf(tile) < 0) return false;
        ExplodeTile(tile, true);
        ApplyGravity(0);
        RefreshPossibleSwaps();
        PerformMove();
        Presenter.OnGoalsChanged(gameState);
        return true;
    }

    /// <summary>The candy in the cell when it has a colour; null otherwise (also off the board).</summary>
    public Candy? TryGetColoredCandy(int x, int y) => GetTile(x, y) is Candy c && c.color != CandyColor.NONE ? c : null;

    /// <summary>
    /// The partner of a lone colour bomb (released on itself, or reached by an explosion): a plain coloured
    /// neighbour (left, right, up, down), else the first plain candy on the board. A striped or wrapped candy is
    /// never taken: a lone bomb clears one colour, it does not start a special combo.
    /// </summary>
    public Tile? TryGetTileForSoloColorBomb(Tile bomb)
    {
        Candy? Plain(int x, int y) => TryGetColoredCandy(x, y) is { } c && IsNormalCandy(c) ? c : null;
        var n = Plain(bomb.x - 1, bomb.y) ?? Plain(bomb.x + 1, bomb.y) ?? Plain(bomb.x, bomb.y - 1) ?? Plain(bomb.x, bomb.y + 1);
        if (n is not null) return n;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
                if (Plain(x, y) is { } c) return c;
        return null;
    }

    /// <summary>After a combo swap's animation: the combo of the partner (first) and the picked tile resolves.</summary>
    public void ResolveCombo(Tile selected)
    {
        var partner = m_ComboPartner;
        m_ComboPartner = null;
        if (comboDetector.GetCombo(partner, selected) is { } combo) RunCombo(combo);
    }

    /// <summary>For tests and tools: a whole move, swap to rest, without the swap animation. Returns the outcome of the attempt.</summary>
    public SwapOutcome PlaySwap(Tile selected, Tile other)
    {
        var outcome = TrySwap(selected, other);
        if (outcome == SwapOutcome.Valid) CompleteSwap(selected, other);
        else if (outcome == SwapOutcome.Combo) ResolveCombo(selected);
        else return outcome;
        Settle();
        return outcome;
    }
}
