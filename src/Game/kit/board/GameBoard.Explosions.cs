using Brimvale.Framework.Core;

namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    /// <summary>Fly-overs still running; the end of a gravity sequence waits for them.</summary>
    public int flyoverCount;
    /// <summary>Start delay of the next fly-over; each match pass starts again from 0.</summary>
    public float flyoverDelay;

    /// <summary>
    /// Explodes a tile and everything its pattern chains into: layers are hit, blocks beside plain matches are
    /// damaged, score and goal counts are added and the tiles leave the board. A tile that already left the
    /// board (it belonged to an earlier match or chain of the same pass) does nothing: its pattern must not run
    /// again from a cell that now holds another tile.
    /// </summary>
    public void ExplodeTile(Tile? tile, bool didAnySpecialCandyExplode)
    {
        if (tile is null) return;
        if (IndexOf(tile) < 0) return;
        if (tile is Collectable) { DestroyElements(tile); return; }
        if (tile is Unbreakable) return;

        // Each explosion has its own set of hit cells: an explosion nested inside this one (a colour bomb it
        // reached) must neither clear it nor share it, so every layer is hit once per explosion.
        var (hitCells, explodedTiles) = m_ExplosionSets.Count > 0 ? m_ExplosionSets.Pop() : (new HashSet<Cell>(), new List<Tile>());
        try
        {
            ExplodeTileRecursive(tile, explodedTiles, hitCells);

            var total = 0;
            foreach (var t in explodedTiles)
            {
                if (IndexOf(t) < 0) { Presenter.PlaySound("Plumtide"); continue; }
                Presenter.OnTileExploded(t);
                ShowSpecialExplosion(t);
                TryCreateFlyover(t);
                total += m_GameConfig.GetTileScore(t);
                if (hitCells.Add(new Cell(t.x, t.y))) DestroyElements(t);
                DestroySpecialBlocks(t, didAnySpecialCandyExplode);
                RemoveTile(t);
                TryProcessSoloColorBomb(t);
                Presenter.PlaySound("Plumtide");
            }
            UpdateScore(total);
            Presenter.OnGoalsChanged(gameState);
        }
        finally
        {
            hitCells.Clear();
            explodedTiles.Clear();
            m_ExplosionSets.Push((hitCells, explodedTiles));
        }
    }

    // The sets of explosions that ended, for the next: an explosion nested in another takes sets of its own.
    private readonly Stack<(HashSet<Cell>, List<Tile>)> m_ExplosionSets = new();

    /// <summary>Collects, depth first, the tiles an explosion destroys and hits the element layer of every covered cell once.</summary>
    public void ExplodeTileRecursive(Tile? tile, List<Tile> explodedTiles, HashSet<Cell> hitCells)
    {
        if (tile is null) return;
        // Each depth of the explosion walks a list of its own, taken from the kept ones.
        var cells = m_CellLists.Count > 0 ? m_CellLists.Pop() : new List<Cell>(16);
        try
        {
            tile.Explode(cells);
            explodedTiles.Add(tile);
            foreach (var cell in cells)
            {
                if (!hitCells.Add(cell)) continue;
                DestroyElements(cell.X, cell.Y);
                var t2 = GetTile(cell.X, cell.Y);
                if (t2 is null) continue;
                if (t2.destructable && !explodedTiles.Contains(t2)) ExplodeTileRecursive(t2, explodedTiles, hitCells);
                TryProcessSoloColorBomb(t2);
            }
        }
        finally
        {
            cells.Clear();
            m_CellLists.Push(cells);
        }
    }

    // The cells of explosions that ended: a cascade sets dozens of tiles off and makes no list for each.
    private readonly Stack<List<Cell>> m_CellLists = new();

    /// <summary>
    /// Sizes the sets and lists a cascade works in for a board of <paramref name="cells"/> cells, with the level:
    /// the level's first match, fall and fly-overs would otherwise grow each of them in the middle of the move.
    /// </summary>
    private void ReserveWorkingSets(int cells)
    {
        movedTilesCurrent.EnsureCapacity(cells);
        movedTilesPrevious.EnsureCapacity(cells);
        m_MovedThisStep.EnsureCapacity(cells);
        m_ExplodedThisPass.EnsureCapacity(cells);
        m_FreshThisMatch.EnsureCapacity(cells);
        m_Matches.Reserve(cells);
        while (m_ExplosionSets.Count < 2) m_ExplosionSets.Push((new HashSet<Cell>(cells), new List<Tile>(cells)));
        while (m_CellLists.Count < 4) m_CellLists.Push(new List<Cell>(16));
        for (var i = m_SpareFlights.Count; i < SpareFlights; i++) m_SpareFlights.Push(new GoalFlight());
    }

    /// <summary>Fly-overs made with the level: a match's or a blast's collected candies take off together.</summary>
    private const int SpareFlights = 9;

    /// <summary>
    /// One cell of the bomb booster: the blast hits the cell's layer, then the tile there explodes with its own
    /// pattern (which hits its cell once more). Exploded tiles score but start no fly-over and count no goal.
    /// </summary>
    public void ExplodeTileViaBooster(int x, int y)
    {
        if (!IsInside(x, y)) return;
        DestroyElements(x, y);
        var tile = GetTile(x, y);
        if (tile is Collectable or Unbreakable) return;
        var hitCells = new HashSet<Cell>();
        var explodedTiles = new List<Tile>();
        if (tile is not null) ExplodeTileRecursive(tile, explodedTiles, hitCells);
        var total = 0;
        foreach (var t in explodedTiles)
        {
            if (IndexOf(t) >= 0)
            {
                Presenter.OnTileExploded(t);
                ShowSpecialExplosion(t);
                total += m_GameConfig.GetTileScore(t);
                if (hitCells.Add(new Cell(t.x, t.y))) DestroyElements(t);
                DestroySpecialBlocks(t, false);
                RemoveTile(t);
            }
            Presenter.PlaySound("Plumtide");
        }
        UpdateScore(total);
        Presenter.OnGoalsChanged(gameState);
    }

    /// <summary>
    /// The effect and sound of a special's own blast: a striped candy lights every tile of its line that is still
    /// there ("LineVerticalHorizontal"), a wrapped candy its block ("CandyWrap"), a colour bomb its cell ("ColorBomb").
    /// </summary>
    private void ShowSpecialExplosion(Tile t)
    {
        // A combo shows its own blast for the tiles it takes.
        if (ResolvingCombo) return;
        switch (t)
        {
            case StripedCandy s:
                var line = s.direction == StripeDirection.Horizontal ? BoardEffect.HorizontalStripe : BoardEffect.VerticalStripe;
                foreach (var cell in s.cachedTiles)
                    if (GetTile(cell.X, cell.Y) is not null) Presenter.OnEffect(line, cell);
                Presenter.PlaySound("LineVerticalHorizontal");
                break;
            case WrappedCandy:
                Presenter.OnEffect(BoardEffect.Wrapped, new Cell(t.x, t.y));
                Presenter.PlaySound("CandyWrap");
                break;
            case ColorBomb:
                Presenter.OnEffect(BoardEffect.ColorBomb, new Cell(t.x, t.y));
                Presenter.PlaySound("ColorBomb");
                break;
        }
    }

    /// <summary>After 1.5 s the generated specials of a colour-bomb combo explode in order, then gravity after 0.5 s.</summary>
    public void ExplodeGeneratedTiles(List<Tile> genTiles) =>
        routines.Start(ExplodeGeneratedTilesAsync(genTiles), busy: true, name: "generated specials");

    private IEnumerable<float> ExplodeGeneratedTilesAsync(List<Tile> genTiles)
    {
        yield return 1.5f;
        foreach (var t in genTiles) ExplodeTile(t, false);
        ApplyGravity(0.5f);
    }

    /// <summary>Empties the tile's cell (when it is still on the board) and hands it back to the view's pool.</summary>
    public void RemoveTile(Tile tile)
    {
        var i = IndexOf(tile);
        if (i >= 0) tiles[i] = null;
        Presenter.OnTileRemoved(tile);
    }

    public void DestroyElements(Tile? tile)
    {
        if (tile is null) return;
        DestroyElements(tile.x, tile.y);
    }

    /// <summary>Removes one element layer from the cell (a two-layer syrup becomes one layer).</summary>
    public void DestroyElements(int x, int y)
    {
        if (!IsInside(x, y)) return;
        var i = x + y * Width;
        if (i >= level.tiles.Count || level.tiles[i] is null) return;
        var before = elements[i];
        var after = before switch
        {
            ElementType.Honey or ElementType.Syrup1 or ElementType.Ice => ElementType.None,
            ElementType.Syrup2 => ElementType.Syrup1,
            _ => before,
        };
        if (after == before) return;
        elements[i] = after;
        gameState.AddElement(before);
        UpdateScore(m_GameConfig.GetElementScore(before));
        Presenter.OnElementChanged(new Cell(x, y), before, after);
        Presenter.PlaySound(before switch { ElementType.Honey => "Honey", ElementType.Ice => "Ice", _ => "Syrup" });
    }

    /// <summary>A plain match damages the blocks and eggs beside each of its tiles; a special's explosion only what it covers.</summary>
    public void DestroySpecialBlocks(Tile tile, bool didAnySpecialCandyExplode)
    {
        if (!didAnySpecialCandyExplode)
        {
            DestroySpecialBlocksInternal(GetTile(tile.x - 1, tile.y), true);
            DestroySpecialBlocksInternal(GetTile(tile.x + 1, tile.y), true);
            DestroySpecialBlocksInternal(GetTile(tile.x, tile.y + 1), true);
            DestroySpecialBlocksInternal(GetTile(tile.x, tile.y - 1), true);
        }
        DestroySpecialBlocksInternal(tile, !didAnySpecialCandyExplode);
        gameState.chocolatesLeft = tiles.Count(t => t is Chocolate);
        if (gameState.chocolatesLeft == 0) gameState.destroyedAllChocolates = true;
    }

    public void DestroySpecialBlocksInternal(Tile? tile, bool updateGameState)
    {
        if (tile is SpecialBlock block && block.destructable)
        {
            if (IndexOf(block) >= 0)
            {
                if (updateGameState)
                {
                    block.UpdateGameState(gameState);
                    UpdateScore(m_GameConfig.GetTileScore(block));
                }
                Presenter.OnTileExploded(block);
                RemoveTile(block);
                if (block.type == SpecialBlockType.Marshmallow2)
                    specialBlockCreationRequests.Add(new CreateBlockRequest(block.x, block.y, SpecialBlockType.Marshmallow));
            }
            if (block.GetType() == typeof(Chocolate)) { explodedChocolate = true; Presenter.PlaySound("Chocolate"); }
            if (block.GetType() == typeof(Marshmallow)) Presenter.PlaySound("Marshmallow");
        }
        else if (tile is Egg egg && egg.destructable)
        {
            if (IndexOf(egg) >= 0)
            {
                if (updateGameState)
                {
                    egg.UpdateGameState(gameState);
                    UpdateScore(m_GameConfig.GetTileScore(egg));
                }
                Presenter.OnTileExploded(egg);
                RemoveTile(egg);
                if (egg.type == EggType.Biscuit2) eggCreationRequests.Add(new CreateEggRequest(egg.x, egg.y, EggType.Biscuit1));
            }
            Presenter.PlaySound("Egg");
        }
    }

    /// <summary>
    /// Fires an unprocessed colour bomb that an explosion reached, as a combo with its partner candy (a
    /// neighbour, else the first coloured candy in row order). No partner: the bomb stays unprocessed.
    /// </summary>
    public void TryProcessSoloColorBomb(Tile tile)
    {
        if (tile.GetType() != typeof(ColorBomb) || ((ColorBomb)tile).Processed) return;
        var bomb = (ColorBomb)tile;
        if (TryGetTileForSoloColorBomb(bomb) is not { } partner) return;
        if (comboDetector.GetCombo(bomb, partner) is not { } combo) return;
        if (combo.GetType() == typeof(ColorBombWithCandyCombo)) ((ColorBombWithCandyCombo)combo).ApplyGravity = false;
        else Log.Error(string.Format("Unexpectd combo for solo color bomb {0}", combo.GetType().Name));
        bomb.Processed = true;
        RunCombo(combo);
    }

    /// <summary>A combo is resolving: its blasts are its own, the tiles it takes show no blast of their kind.</summary>
    public bool ResolvingCombo { get; private set; }

    private void RunCombo(Combo combo)
    {
        var outer = ResolvingCombo;
        ResolvingCombo = true;
        try { combo.Resolve(this); }
        finally { ResolvingCombo = outer; }
    }

    /// <summary>
    /// Starts a goal fly-over for the tile, or runs <paramref name="onFinished"/> at once when it serves no open goal;
    /// without <paramref name="onFinished"/> the tile counts for its goal when it lands.
    /// </summary>
    public void TryCreateFlyover(Tile tile, Action? onFinished = null)
    {
        if (TryGetGoal(tile) is not { } goal)
        {
            if (onFinished is null) GoalFlight.Credit(this, tile);
            else onFinished();
            return;
        }
        flyoverCount++;
        flyoverDelay += Random.Range(0.05f, 0.08f);
        var flight = m_SpareFlights.Count > 0 ? m_SpareFlights.Pop() : new GoalFlight();
        flight.Board = this;
        flight.Tile = tile;
        flight.Then = onFinished;
        Presenter.CreateFlyover(tile, goal, flyoverDelay, flight.Landed);
    }

    // Flights that landed, for the next: a cascade's fly-overs make no callbacks of their own.
    private readonly Stack<GoalFlight> m_SpareFlights = new();

    /// <summary>A fly-over on its way: what it credits when the view reports it landed, once whatever the view reports.</summary>
    private sealed class GoalFlight
    {
        public readonly Action Landed;
        public GameBoard? Board;
        public Tile? Tile;
        public Action? Then;

        public GoalFlight() => Landed = Land;

        public static void Credit(GameBoard board, Tile tile)
        {
            tile.UpdateGameState(board.gameState);
            board.Presenter.OnGoalsChanged(board.gameState);
        }

        private void Land()
        {
            // A second report finds the flight landed; one that comes after the flight was taken again for another
            // tile credits that tile early, never a tile twice.
            if (Board is not { } board) return;
            var tile = Tile!;
            var then = Then;
            Board = null;
            Tile = null;
            Then = null;
            board.m_SpareFlights.Push(this);
            try
            {
                if (then is null) Credit(board, tile);
                else then();
            }
            finally { board.flyoverCount--; }
        }
    }

    /// <summary>The first open goal that collects this tile: a candy colour or a collectable kind.</summary>
    public Goal? TryGetGoal(Tile tile)
    {
        foreach (var goal in level.goals)
        {
            if (goal is null || goal.IsComplete(gameState)) continue;
            if (goal.GetType() == typeof(CollectCandyGoal) && tile is Candy c && ((CollectCandyGoal)goal).candyType == c.color) return goal;
            if (goal.GetType() == typeof(CollectCollectableGoal) && tile.GetType() == typeof(Collectable)
                && ((CollectCollectableGoal)goal).collectableType == ((Collectable)tile).type) return goal;
        }
        return null;
    }
}
