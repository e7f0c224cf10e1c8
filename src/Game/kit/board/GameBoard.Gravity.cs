namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    private bool m_GravityRequested;
    private float m_GravityDelay;

    /// <summary>A gravity sequence was asked for and not yet run.</summary>
    public bool GravityRequested => m_GravityRequested;

    /// <summary>Delay the first pending request asked for (seconds of game time).</summary>
    public float GravityDelay => m_GravityDelay;

    /// <summary>Asks for a gravity sequence; the driver (view or <see cref="Settle"/>) runs it.</summary>
    public void ApplyGravity(float delay)
    {
        if (!m_GravityRequested) m_GravityDelay = delay;
        m_GravityRequested = true;
    }

    /// <summary>Takes the pending request; true when there was one.</summary>
    public bool TakeGravityRequest()
    {
        var requested = m_GravityRequested;
        m_GravityRequested = false;
        m_GravityDelay = 0;
        return requested;
    }

    /// <summary>
    /// Runs gravity sequences until the board rests, without waiting: fall steps, a cascade pass, collectables
    /// at the bottom. The view runs the same steps with its animations in between.
    /// </summary>
    public void Settle(int maxSequences = 1000)
    {
        for (var n = 0; n < maxSequences && TakeGravityRequest(); n++)
            RunGravitySequence();
        if (m_GravityRequested) throw new InvalidOperationException("the board did not come to rest");
    }

    /// <summary>One gravity sequence: falls until nothing moves, then a cascade pass; true when it found a match.</summary>
    public bool RunGravitySequence()
    {
        BeginGravitySequence();
        while (FallStep().Count > 0) { }
        return EndGravitySequence();
    }

    /// <summary>Start of a sequence: input stays locked until the last sequence of the move ends.</summary>
    public void BeginGravitySequence()
    {
        inputLocked = true;
        ProcessCreationRequests();
    }

    /// <summary>End of a sequence, once nothing falls: the cascade pass and the collectables at the bottom.</summary>
    public bool EndGravitySequence()
    {
        possibleSwaps = DetectPossibleSwaps();
        var matched = false;
        if (!currentlyAwarding)
        {
            matched = HandleMatches(false);
            if (!matched) explodedChocolate = false;
        }
        if (CheckCollectables()) ApplyGravity(0);
        if (!m_GravityRequested) inputLocked = false;
        return matched;
    }

    /// <summary>One fall step: straight and diagonal falls from the bottom row up, then one new tile per column.</summary>
    public List<Tile> FallStep()
    {
        ProcessCreationRequests();
        var moved = new List<Tile>();
        int w = Width, h = Height;
        for (var r = h - 2; r >= 0; r--)
        {
            for (var c = 0; c < w; c++)
            {
                if (GetTile(c, r) is not { } tile || tile is SpecialBlock) continue;
                if (!CanFall_CheckColumn(c, r + 1, out var t)) continue;
                SetTile(null, c, r);
                tile.y = t;
                SetTile(tile, c, t);
                Presenter.OnTileMoved(tile, new Cell(c, r));
                moved.Add(tile);
            }
            for (var c = 0; c < w; c++)
            {
                if (GetTile(c, r) is not { } tile || tile is SpecialBlock) continue;
                var first = diagonalDirection[c] ? 1 : -1;
                if (DiagonalFall(tile, first) || DiagonalFall(tile, -first)) moved.Add(tile);
            }
        }
        for (var c = 0; c < w; c++)
        {
            var row = 0;
            while (row < h && level.IsHole(c, row)) row++;
            if (row >= h || GetTile(c, row) is not null) continue;
            var tile = CreateTile(c, row, true);
            SetTile(tile, c, row);
            Presenter.OnTileCreated(tile, false);
            moved.Add(tile);
        }
        if (moved.Count > 0) Presenter.PlaySound("CandyFalling");
        return moved;
    }

    /// <summary>The first non-hole cell at or below row y of column x, when it is empty.</summary>
    public bool CanFall_CheckColumn(int x, int y, out int resultHeight)
    {
        for (var r = y; r < Height; r++)
        {
            if (level.IsHole(x, r)) continue;
            resultHeight = GetTile(x, r) is null ? r : -1;
            return resultHeight >= 0;
        }
        resultHeight = -1;
        return false;
    }

    /// <summary>Looking up the column past empty cells, colour bombs and collectables, the first block, candy or egg is a block.</summary>
    public bool IsUnderBlock(int x, int y)
    {
        if (!IsInside(x, y) || y == 0) return false;
        for (var r = y - 1; r >= 0; r--)
        {
            var t = GetTile(x, r);
            if (t is null or ColorBomb or Collectable) continue;
            if (t is SpecialBlock) return true;
            if (t is Candy or Egg) return false;
        }
        return false;
    }

    public bool CanFall_DiagonalCheck(int x, int y, int side)
    {
        for (var r = y + 1; r < Height; r++)
        {
            if (level.IsHole(x, r)) continue;
            var below = GetTile(x, r);
            if (below is null) return false;
            if (below is not SpecialBlock) return true;
            break;
        }
        for (var r = y; r < Height; r++)
        {
            if (level.IsHole(x + side, r)) continue;
            return GetTile(x + side, r) is not SpecialBlock;
        }
        return true;
    }

    public bool DiagonalFall(Tile tile, int side)
    {
        int x = tile.x, y = tile.y, nx = x + side;
        if (nx < 0 || nx >= Width) return false;
        if (!IsUnderBlock(nx, y + 1)) return false;
        if (!CanFall_CheckColumn(nx, y + 1, out var t)) return false;
        if (!CanFall_DiagonalCheck(x, y, side)) return false;
        SetTile(null, x, y);
        tile.x = nx;
        tile.y = t;
        SetTile(tile, nx, t);
        Presenter.OnTileMoved(tile, new Cell(x, y));
        diagonalDirection[x] = !diagonalDirection[x];
        return true;
    }

    public void ProcessCreationRequests()
    {
        foreach (var r in specialBlockCreationRequests) CreateBlockTile(r.X, r.Y, r.Type);
        specialBlockCreationRequests.Clear();
        foreach (var r in eggCreationRequests) CreateEggTile(r.X, r.Y, r.Type);
        eggCreationRequests.Clear();
    }

    /// <summary>Collectables on the lowest cell of their column leave the board, score and count.</summary>
    public bool CheckCollectables()
    {
        var noted = new List<Collectable>();
        for (var c = 0; c < Width; c++)
        {
            var r = Height - 1;
            while (r >= 0 && level.IsHole(c, r)) r--;
            if (r >= 0 && GetTile(c, r) is { } t && t.GetType() == typeof(Collectable)) noted.Add((Collectable)t);
        }
        if (noted.Count == 0) return false;
        foreach (var col in noted)
        {
            UpdateScore(m_GameConfig.GetTileScore(col));
            Presenter.PlaySound("Collectable");
            col.UpdateGameState(gameState);
            RemoveTile(col);
        }
        Presenter.OnGoalsChanged(gameState);
        return true;
    }
}
