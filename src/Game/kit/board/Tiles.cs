namespace Brimvale.Kit.Board;

/// <summary>A cell on the board, column x from the left and row y from the top.</summary>
public readonly record struct Cell(int X, int Y);

/// <summary>
/// What occupies a board cell. The board's rules work on these plain objects; the view mirrors each one with a
/// pooled object that carries a sprite.
/// </summary>
public abstract class Tile
{
    public GameBoard? board;
    public int x;
    public int y;
    /// <summary>Whether an explosion that reaches the tile's cell destroys the tile.</summary>
    public bool destructable = true;
    /// <summary>Its goal count was already added; cleared each time the tile is reused.</summary>
    public bool gameStateUpdated;

    /// <summary>Tiles that fire by being released on themselves (a colour bomb).</summary>
    public virtual bool SoloCombo => false;

    /// <summary>The cells this tile's explosion covers.</summary>
    /// <summary>Sets the tile off and adds the cells its explosion covers to <paramref name="cells"/>.</summary>
    public abstract void Explode(List<Cell> cells);

    /// <summary>Sets the tile off and gives the cells its explosion covers, in a list of their own.</summary>
    public List<Cell> Explode()
    {
        var cells = new List<Cell>();
        Explode(cells);
        return cells;
    }

    protected abstract void OnUpdateGameState(GameState state);

    public void UpdateGameState(GameState state)
    {
        if (gameStateUpdated) return;
        OnUpdateGameState(state);
        gameStateUpdated = true;
    }

    /// <summary>The same tile on <paramref name="copy"/>, a copy of its board.</summary>
    public virtual Tile CopyFor(GameBoard copy)
    {
        var t = (Tile)MemberwiseClone();
        t.board = copy;
        return t;
    }

    /// <summary>Readies a reused tile, as enabling its pooled object does.</summary>
    public virtual void ResetForReuse() => gameStateUpdated = false;

    public override string ToString() => $"{GetType().Name}({x},{y})";
}

public class Candy : Tile
{
    public CandyColor color;

    public override void Explode(List<Cell> cells)
    {
        board?.Presenter.OnTileTrigger(this, "Kill");
        cells.Add(new Cell(x, y));
    }

    protected override void OnUpdateGameState(GameState state) => state.AddCandy(color);

    public override string ToString() => $"{color}{GetType().Name}({x},{y})";
}

public class StripedCandy : Candy
{
    public StripeDirection direction;
    public List<Cell> cachedTiles = new();

    public override Tile CopyFor(GameBoard copy)
    {
        var t = (StripedCandy)base.CopyFor(copy);
        t.cachedTiles = new List<Cell>(cachedTiles);
        return t;
    }

    public override void Explode(List<Cell> cells)
    {
        var from = cells.Count;
        if (board?.level is { } level)
        {
            if (direction == StripeDirection.Horizontal)
                for (var i = 0; i < level.width; i++) cells.Add(new Cell(i, y));
            else
                for (var j = 0; j < level.height; j++) cells.Add(new Cell(x, j));
        }
        cachedTiles = cells.GetRange(from, cells.Count - from);
    }
}

public class WrappedCandy : Candy
{
    public override void Explode(List<Cell> cells)
    {
        for (var j = y - 1; j <= y + 1; j++)
            for (var i = x - 1; i <= x + 1; i++) cells.Add(new Cell(i, j));
    }
}

public class ColorBomb : Tile
{
    /// <summary>Already resolved in a combo.</summary>
    public bool Processed;

    public override bool SoloCombo => true;

    public override void Explode(List<Cell> cells) => cells.Add(new Cell(x, y));

    protected override void OnUpdateGameState(GameState state) { }
}

public class Collectable : Tile
{
    public CollectableType type;

    public Collectable() => destructable = false;

    public override void Explode(List<Cell> cells) { }

    protected override void OnUpdateGameState(GameState state) => state.AddCollectable(type);
}

public class Egg : Tile
{
    public EggType type;

    public override void Explode(List<Cell> cells) { }

    protected override void OnUpdateGameState(GameState state) => state.AddEgg(type);
}

public class SpecialBlock : Tile
{
    public SpecialBlockType type;

    public override void Explode(List<Cell> cells) { }

    protected override void OnUpdateGameState(GameState state) => state.AddSpecialBlock(type);
}

public class Chocolate : SpecialBlock
{
    public Chocolate() => type = SpecialBlockType.Chocolate;
}

public class Marshmallow : SpecialBlock { }

public class Unbreakable : SpecialBlock
{
    public Unbreakable()
    {
        type = SpecialBlockType.Unbreakable;
        destructable = false;
    }
}
