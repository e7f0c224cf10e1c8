namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    /// <summary>Seconds per step of the fixed-step clock that <see cref="Settle"/> runs on.</summary>
    public const float FixedStep = 1f / 60f;

    /// <summary>A gravity sequence is running.</summary>
    public bool gravityInProgress;
    /// <summary>Another sequence was asked for while one ran; the next tick starts it.</summary>
    public bool startGravity;
    private readonly HashSet<Tile> movedTilesPrevious = new();
    private readonly HashSet<Tile> movedTilesCurrent = new();

    /// <summary>The board's timed routines: gravity, swaps, the clock, hints, the award.</summary>
    public readonly BoardRoutines routines = new();

    /// <summary>The delay the running (or last) gravity sequence started with.</summary>
    public float GravityDelay { get; private set; }

    /// <summary>A gravity sequence runs or is asked for.</summary>
    public bool GravityRequested => gravityInProgress || startGravity;

    /// <summary>Nothing is moving or waiting: no swap, no gravity, no busy routine, every fly-over credited.</summary>
    public bool IsResting => !gravityInProgress && !startGravity && !currentlySwapping && PendingSwap is null
        && flyoverCount == 0 && !routines.AnyBusy;

    /// <summary>One frame of the board: the per-frame gravity check, then the routines whose waits are over.</summary>
    public void Tick(float seconds)
    {
        if (startGravity && !gravityInProgress) ApplyGravity(0);
        routines.Tick(seconds);
    }

    /// <summary>
    /// Runs the board on the fixed-step clock (scaled by the engine's time scale) until it rests: tests and tools
    /// play whole moves with every wait of the game. Throws when it does not come to rest within the bound.
    /// </summary>
    public void Settle(float maxSeconds = 600)
    {
        var spent = 0f;
        while (!IsResting)
        {
            if (spent > maxSeconds) throw new InvalidOperationException($"the board did not come to rest within {maxSeconds} s");
            var dt = FixedStep * Clock.TimeScale;
            Tick(dt);
            spent += dt;
        }
    }

    /// <summary>Starts a gravity sequence after <paramref name="delay"/>, or asks for one when a sequence runs.</summary>
    public void ApplyGravity(float delay)
    {
        if (gravityInProgress)
        {
            startGravity = true;
            return;
        }
        ProcessCreationRequests();
        gravityInProgress = true;
        startGravity = false;
        GravityDelay = delay;
        routines.Start(ApplyGravityAsync(delay), busy: true, name: "gravity");
    }

    /// <summary>
    /// The gravity sequence: fall steps until nothing moves, then a cascade pass; the sequence whose pass finds
    /// nothing spreads chocolate and restarts the hint; the last sequence of a move releases input and asks for
    /// the end-of-level check.
    /// </summary>
    private IEnumerable<float> ApplyGravityAsync(float delay)
    {
        ClearSuggestedMatch();
        StopHint();
        inputLocked = true;
        yield return delay;

        while (FallStep().Count > 0) yield return STONE_FALL_TIME;
        movedTilesPrevious.Clear();

        RefreshPossibleSwaps();
        yield return 0.1f;

        if (currentlyAwarding) Scene.CheckEndGame();
        else if (!HandleMatches(false))
        {
            StopHint();
            ExpandChocolate();
            explodedChocolate = false;
            StartHint();
        }

        if (CheckCollectables())
        {
            yield return STONE_FALL_TIME;
            ApplyGravity(0);
        }
        gravityInProgress = false;

        while (flyoverCount > 0) yield return 0;

        if (!startGravity && !gravityInProgress)
        {
            inputLocked = false;
            Scene.CheckEndGame();
        }
    }

    // The tiles of the last fall step: kept, so a cascade's steps make no lists.
    private readonly List<Tile> m_MovedThisStep = new();

    /// <summary>
    /// One fall step: straight and diagonal falls from the bottom row up, then one new tile per column. Returns the
    /// tiles that moved, in a list the next step refills.
    /// </summary>
    public List<Tile> FallStep()
    {
        ProcessCreationRequests();
        movedTilesCurrent.Clear();
        var moved = m_MovedThisStep;
        moved.Clear();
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
        foreach (var t in moved) movedTilesCurrent.Add(t);
        // A tile that moved in the last step and not in this one has just landed.
        foreach (var t in movedTilesPrevious)
            if (!movedTilesCurrent.Contains(t) && IndexOf(t) >= 0) Presenter.OnTileTrigger(t, "Falling");
        movedTilesPrevious.Clear();
        foreach (var t in movedTilesCurrent) movedTilesPrevious.Add(t);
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

    /// <summary>
    /// Collectables on the lowest cell of their column leave the board: the cell empties at once, the tile slides
    /// out for one fall step, then scores and flies to its goal.
    /// </summary>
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
            SetTile(null, col.x, col.y);
            Presenter.OnCollectableLeaving(col);
            routines.Start(CollectableLeaves(col), busy: true, name: "collectable");
        }
        return true;
    }

    private IEnumerable<float> CollectableLeaves(Collectable col)
    {
        yield return STONE_FALL_TIME;
        UpdateScore(m_GameConfig.GetTileScore(col));
        Presenter.OnEffect(BoardEffect.Collectable, new Cell(col.x, col.y));
        Presenter.PlaySound("Collectable");
        col.Explode();
        Presenter.OnTileRemoved(col);
        TryCreateFlyover(col);
    }
}
