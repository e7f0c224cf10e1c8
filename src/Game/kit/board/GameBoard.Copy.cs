namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    /// <summary>
    /// A deep copy of the board at rest, for a player that tries moves before making one: its own tiles, layers,
    /// goals, tally, limit and random source (drawing on where this one stands), and the view and the scene
    /// left out. Played forward it never touches this board; played with the same moves it stays equal to it.
    /// The clock and the hint go on in the copy from where they stand. The level's cells are shared: no rule
    /// changes them. Given <paramref name="random"/>, the copy draws from that source instead: a player trying
    /// a move must not know the candies to come.
    /// </summary>
    public GameBoard Copy(BoardRandom? random = null)
    {
        if (!IsResting) throw new InvalidOperationException($"{Source}: only a board at rest can be copied");
        var copy = new GameBoard(m_GameConfig, random ?? Random.Copy()) { Source = Source };
        var map = new Dictionary<Tile, Tile>(tiles.Length);
        Tile? Map(Tile? t)
        {
            if (t is null) return null;
            if (!map.TryGetValue(t, out var c)) map[t] = c = t.CopyFor(copy);
            return c;
        }

        copy.level = level.CopyForPlay();
        copy.currentLimit = currentLimit;
        copy.tiles = new Tile?[tiles.Length];
        for (var i = 0; i < tiles.Length; i++) copy.tiles[i] = Map(tiles[i]);
        copy.elements = (ElementType[])elements.Clone();
        copy.diagonalDirection = (bool[])diagonalDirection.Clone();
        copy.gameState.CopyFrom(gameState);
        copy.possibleSwaps = new List<Swap>(possibleSwaps.Count);
        foreach (var s in possibleSwaps) copy.possibleSwaps.Add(new Swap { tileA = Map(s.tileA), tileB = Map(s.tileB) });
        copy.lastSelectedTile = Map(lastSelectedTile);
        (copy.lastSelectedTileX, copy.lastSelectedTileY) = (lastSelectedTileX, lastSelectedTileY);
        copy.lastOtherSelectedTile = Map(lastOtherSelectedTile);
        (copy.lastOtherSelectedTileX, copy.lastOtherSelectedTileY) = (lastOtherSelectedTileX, lastOtherSelectedTileY);
        copy.currentlyAwarding = currentlyAwarding;
        copy.inputLocked = inputLocked;
        copy.eligibleCollectables = new List<CollectableType>(eligibleCollectables);
        copy.explodedChocolate = explodedChocolate;
        copy.firstMove = firstMove;
        copy.swapDirection = swapDirection;
        copy.specialBlockCreationRequests.AddRange(specialBlockCreationRequests);
        copy.eggCreationRequests.AddRange(eggCreationRequests);
        copy.consecutiveCascades = consecutiveCascades;
        foreach (var t in movedTilesPrevious) copy.movedTilesPrevious.Add(Map(t)!);
        foreach (var t in movedTilesCurrent) copy.movedTilesCurrent.Add(Map(t)!);
        copy.GravityDelay = GravityDelay;
        copy.flyoverDelay = flyoverDelay;
        foreach (var t in suggestedMatch) copy.suggestedMatch.Add(Map(t)!);
        copy.IsStuck = IsStuck;
        copy.drag = drag;
        copy.selectedTile = Map(selectedTile);
        foreach (var k in m_Kept) copy.m_Kept.Add(new KeptGesture { Press = k.Press, Last = k.Last, Released = k.Released });
        copy.m_ComboPartner = Map(m_ComboPartner);
        copy.clockPaused = clockPaused;

        // The routines that run at rest (the hint, the clock) wait on the board's clock: the copy's clock stands
        // where this one does and each routine wakes at the same moment, to the tick, in the same order. A swap's
        // routine left waiting at rest does nothing when it wakes (its swap was reported done) and is not copied.
        copy.routines.CopyClock(routines);
        foreach (var r in routines.Running)
        {
            if (!r.IsRunning) continue;
            if (r == suggestedMatchCoroutine) copy.suggestedMatchCoroutine = copy.routines.Resume(r, copy.ShowHint());
            else if (r == countdownCoroutine) copy.countdownCoroutine = copy.routines.Resume(r, copy.StartCountdown(resumed: true));
        }
        return copy;
    }

    // The hint routine past its first check: what it does when its wait is over.
    private IEnumerable<float> ShowHint()
    {
        HighlightRandomMatch(false, true);
        yield break;
    }
}
