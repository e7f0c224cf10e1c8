namespace Brimvale.Kit.Board;

/// <summary>Two specials (or a colour bomb and a candy) swapped into each other: one use, then dropped.</summary>
public abstract class Combo
{
    public Tile? tileA;
    public Tile? tileB;

    public abstract void Resolve(GameBoard board);

    /// <summary>Every tile on the board, from the last cell to the first, that passes <paramref name="test"/>.</summary>
    protected static List<Tile> Backwards(GameBoard board, Func<Tile, bool> test)
    {
        var result = new List<Tile>();
        for (var i = board.tiles.Length - 1; i >= 0; i--)
            if (board.tiles[i] is { } t && test(t)) result.Add(t);
        return result;
    }
}

/// <summary>Decides whether two tiles make a combo, and which (the first rule that applies).</summary>
public class ComboDetector
{
    public Combo? GetCombo(Tile? tileA, Tile? tileB)
    {
        if (tileA is null || tileB is null) return null;
        Combo? combo = (tileA, tileB) switch
        {
            (ColorBomb, ColorBomb) => new TwoColorBombCombo(),
            (ColorBomb, WrappedCandy) or (WrappedCandy, ColorBomb) => new ColorBombWithWrappedCandyCombo(),
            (ColorBomb, StripedCandy) or (StripedCandy, ColorBomb) => new ColorBombWithStripedCandyCombo(),
            (ColorBomb, Candy) or (Candy, ColorBomb) => new ColorBombWithCandyCombo(),
            (WrappedCandy, WrappedCandy) => new TwoWrappedCandyCombo(),
            (WrappedCandy, StripedCandy) or (StripedCandy, WrappedCandy) => new WrappedWithStripedCandyCombo(),
            (StripedCandy, StripedCandy) => new TwoStripedCandyCombo(),
            _ => null,
        };
        if (combo is null) return null;
        combo.tileA = tileA;
        combo.tileB = tileB;
        return combo;
    }
}

/// <summary>The colour-bomb combos: the bomb goes first.</summary>
public abstract class ColorBombCombo : Combo
{
    protected ColorBomb Bomb => tileA as ColorBomb ?? (ColorBomb)tileB!;

    protected Tile Partner => tileA is ColorBomb ? tileB! : tileA!;

    public override void Resolve(GameBoard board) => ColorBombStep(board);

    /// <summary>The bomb is marked processed and explodes, with its effect at the picked tile.</summary>
    protected void ColorBombStep(GameBoard board)
    {
        var bomb = Bomb;
        bomb.Processed = true;
        board.ExplodeTile(bomb, false);
        board.Presenter.OnEffect(BoardEffect.ColorBomb, new Cell(tileB!.x, tileB.y));
        board.Presenter.PlaySound("ColorBomb");
    }

    /// <summary>The most frequent candy colour; a tie goes to the colour met first in cell order; no candy gives red.</summary>
    public static CandyColor GetBestColor(Tile?[] tiles)
    {
        var counts = new Dictionary<CandyColor, int>();
        var order = new List<CandyColor>();
        foreach (var t in tiles)
        {
            if (t is not Candy c || c.color == CandyColor.NONE) continue;
            if (!counts.TryAdd(c.color, 1)) counts[c.color]++;
            else order.Add(c.color);
        }
        var best = CandyColor.Red;
        var bestCount = 0;
        foreach (var color in order)
            if (counts[color] > bestCount) (best, bestCount) = (color, counts[color]);
        return best;
    }

    /// <summary>Every candy of the best colour becomes a special made by <paramref name="make"/>; they explode 1.5 s later.</summary>
    protected void ConvertBestColor(GameBoard board, Func<int, int, CandyColor, Tile> make)
    {
        ColorBombStep(board);
        var color = GetBestColor(board.tiles);
        var generated = new List<Tile>();
        foreach (var t in Backwards(board, t => t is Candy c && c.color == color))
        {
            if (board.IndexOf(t) < 0) continue;
            int x = t.x, y = t.y;
            board.ExplodeTile(t, false);
            // The explosion may have filled the cell again (a marshmallow request waits for gravity, so only
            // a tile placed by a chained combo can be there).
            if (board.GetTile(x, y) is not null) continue;
            generated.Add(make(x, y, color));
        }
        board.Presenter.PlaySound("ColorBomb");
        board.ExplodeGeneratedTiles(generated);
    }
}

public class ColorBombWithCandyCombo : ColorBombCombo
{
    /// <summary>Cleared for a bomb fired by an explosion: the explosion's caller applies gravity.</summary>
    public bool ApplyGravity = true;

    public override void Resolve(GameBoard board)
    {
        var candy = (Candy)(tileA is Candy ? tileA : tileB)!;
        var color = candy.color;
        ColorBombStep(board);
        foreach (var t in Backwards(board, t => t is Candy c && c.color == color)) board.ExplodeTile(t, false);
        board.Presenter.PlaySound("ColorBomb");
        if (ApplyGravity) board.ApplyGravity(0);
    }
}

public class ColorBombWithStripedCandyCombo : ColorBombCombo
{
    public override void Resolve(GameBoard board) => ConvertBestColor(board, (x, y, color) =>
        board.Random.Range(0, 2) == 0 ? board.CreateHorizontalStripedTile(x, y, color) : board.CreateVerticalStripedTile(x, y, color));
}

public class ColorBombWithWrappedCandyCombo : ColorBombCombo
{
    public override void Resolve(GameBoard board) => ConvertBestColor(board, (x, y, color) => board.CreateWrappedTile(x, y, color));
}

/// <summary>Every candy and bomb of the board explodes; each bomb also fires by itself while a coloured candy is left.</summary>
public class TwoColorBombCombo : Combo
{
    public override void Resolve(GameBoard board)
    {
        foreach (var t in Backwards(board, t => t is Candy or ColorBomb)) board.ExplodeTile(t, false);
        board.Presenter.PlaySound("ColorBomb");
        board.ApplyGravity(0);
    }
}

/// <summary>Rows and columns of a striped combo, each tile listed once, each with its line effect.</summary>
public abstract class LineCombo : Combo
{
    public static void ExplodeRow(GameBoard board, List<Tile> tilesToExplode, int y)
    {
        for (var x = 0; x < board.Width; x++)
            if (board.GetTile(x, y) is { } t)
            {
                tilesToExplode.Add(t);
                board.Presenter.OnEffect(BoardEffect.HorizontalStripe, new Cell(x, y));
            }
    }

    public static void ExplodeColumn(GameBoard board, List<Tile> tilesToExplode, int x)
    {
        for (var y = 0; y < board.Height; y++)
            if (board.GetTile(x, y) is { } t)
            {
                if (!tilesToExplode.Contains(t)) tilesToExplode.Add(t);
                board.Presenter.OnEffect(BoardEffect.VerticalStripe, new Cell(x, y));
            }
    }

    protected static void Finish(GameBoard board, List<Tile> tilesToExplode)
    {
        foreach (var t in tilesToExplode) board.ExplodeTile(t, false);
        board.Presenter.PlaySound("LineVerticalHorizontal");
        board.ApplyGravity(0);
    }
}

public class TwoStripedCandyCombo : LineCombo
{
    public override void Resolve(GameBoard board)
    {
        int x = tileB!.x, y = tileB.y;
        var list = new List<Tile>();
        var a = ((StripedCandy)tileA!).direction;
        var b = ((StripedCandy)tileB).direction;
        if (a == StripeDirection.Horizontal && b == StripeDirection.Horizontal)
            for (var r = y - 1; r <= y + 1; r++) ExplodeRow(board, list, r);
        else if (a == StripeDirection.Vertical && b == StripeDirection.Vertical)
            for (var c = x - 1; c <= x + 1; c++) ExplodeColumn(board, list, c);
        else
        {
            ExplodeRow(board, list, y);
            ExplodeColumn(board, list, x);
        }
        Finish(board, list);
    }
}

/// <summary>A cross three cells wide through the picked tile's cell.</summary>
public class WrappedWithStripedCandyCombo : LineCombo
{
    public override void Resolve(GameBoard board)
    {
        int x = tileB!.x, y = tileB.y;
        var list = new List<Tile>();
        for (var r = y - 1; r <= y + 1; r++) ExplodeRow(board, list, r);
        for (var c = x - 1; c <= x + 1; c++) ExplodeColumn(board, list, c);
        Finish(board, list);
    }
}

/// <summary>The 5 x 5 cells around the picked tile's cell.</summary>
public class TwoWrappedCandyCombo : Combo
{
    public override void Resolve(GameBoard board)
    {
        int x = tileB!.x, y = tileB.y;
        for (var r = y - 2; r <= y + 2; r++)
            for (var c = x - 2; c <= x + 2; c++)
                board.ExplodeTile(board.GetTile(c, r), false);
        board.Presenter.OnEffect(BoardEffect.Wrapped, new Cell(x, y));
        board.Presenter.PlaySound("CandyWrap");
        board.ApplyGravity(0);
    }
}
