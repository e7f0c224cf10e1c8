namespace Brimvale.Kit.Board;

public partial class GameBoard
{
    private readonly HashSet<Cell> explodedTilesCheck = new();

    /// <summary>
    /// Explodes a tile and everything its pattern chains into: layers are hit, blocks beside plain matches are
    /// damaged, score and goal counts are added and the tiles leave the board.
    /// </summary>
    public void ExplodeTile(Tile? tile, bool didAnySpecialCandyExplode)
    {
        if (tile is Collectable) { DestroyElements(tile); return; }
        if (tile is Unbreakable) return;

        explodedTilesCheck.Clear();
        var explodedTiles = new List<Tile>();
        ExplodeTileRecursive(tile, explodedTiles, false);

        var total = 0;
        foreach (var t in explodedTiles)
        {
            if (IndexOf(t) < 0) { Presenter.PlaySound("Plumtide"); continue; }
            Presenter.OnTileExploded(t);
            t.UpdateGameState(gameState);
            total += m_GameConfig.GetTileScore(t);
            if (explodedTilesCheck.Add(new Cell(t.x, t.y))) DestroyElements(t);
            DestroySpecialBlocks(t, didAnySpecialCandyExplode);
            RemoveTile(t);
            TryProcessSoloColorBomb(t);
            Presenter.PlaySound("Plumtide");
        }
        UpdateScore(total);
        Presenter.OnGoalsChanged(gameState);
    }

    public void ExplodeTileRecursive(Tile? tile, List<Tile> explodedTiles, bool isRecursion)
    {
        if (!isRecursion) explodedTilesCheck.Clear();
        if (tile is null) return;
        var cells = tile.Explode();
        explodedTiles.Add(tile);
        foreach (var cell in cells)
        {
            if (!explodedTilesCheck.Add(cell)) continue;
            DestroyElements(cell.X, cell.Y);
            var t2 = GetTile(cell.X, cell.Y);
            if (t2 is null) continue;
            if (t2.destructable && !explodedTiles.Contains(t2)) ExplodeTileRecursive(t2, explodedTiles, true);
            TryProcessSoloColorBomb(t2);
        }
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
        if (!tiles.Any(t => t is Chocolate)) gameState.destroyedAllChocolates = true;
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
                RemoveTile(egg);
                if (egg.type == EggType.Biscuit2) eggCreationRequests.Add(new CreateEggRequest(egg.x, egg.y, EggType.Biscuit1));
            }
            Presenter.PlaySound("Egg");
        }
    }

    /// <summary>
    /// Fires an unprocessed colour bomb that an explosion reached. Its combo with the partner candy belongs to
    /// the combo rules; until they are in place the bomb only leaves the board as part of the explosion.
    /// </summary>
    public void TryProcessSoloColorBomb(Tile tile)
    {
        if (tile.GetType() != typeof(ColorBomb) || ((ColorBomb)tile).Processed) return;
        SoloColorBombHandler?.Invoke((ColorBomb)tile);
    }

    /// <summary>Set by the combo rules to resolve a colour bomb fired by an explosion.</summary>
    public Action<ColorBomb>? SoloColorBombHandler { get; set; }
}
