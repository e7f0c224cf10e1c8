using System.Text;

namespace Brimvale.Kit.Board;

/// <summary>
/// A plain-text picture of a board, one row per line, for logs, tools and test fixtures. Tokens: a colour letter
/// (B G O P R Y) for a candy, with "-" or "|" for a striped candy and "@" for a wrapped one; "**" colour bomb;
/// "m1" "m2" marshmallows, "ch" chocolate, "ub" unbreakable; "ce" "wm" "du" collectables; "e1" "e2" eggs;
/// ".." an empty cell and "##" a hole.
/// </summary>
public static class BoardText
{
    public static string Token(Tile? tile) => tile switch
    {
        null => "..",
        StripedCandy s => Letter(s.color) + (s.direction == StripeDirection.Horizontal ? "-" : "|"),
        WrappedCandy w => Letter(w.color) + "@",
        Candy c => Letter(c.color),
        ColorBomb => "**",
        Chocolate => "ch",
        Unbreakable => "ub",
        SpecialBlock b => b.type == SpecialBlockType.Marshmallow2 ? "m2" : "m1",
        Collectable c => c.type switch { CollectableType.Cherry => "ce", CollectableType.Watermelon => "wm", _ => "du" },
        Egg e => e.type == EggType.Biscuit1 ? "e1" : "e2",
        _ => "??",
    };

    public static string Letter(CandyColor color) => color switch
    {
        CandyColor.Blue => "B", CandyColor.Green => "G", CandyColor.Orange => "O",
        CandyColor.Purple => "P", CandyColor.Red => "R", CandyColor.Yellow => "Y", _ => "N",
    };

    public static string ElementToken(ElementType type) => type switch
    {
        ElementType.Honey => "h", ElementType.Ice => "i", ElementType.Syrup1 => "s1", ElementType.Syrup2 => "s2", _ => "",
    };

    /// <summary>The tiles, holes marked; a cell with an element layer gets ":" and the layer's token.</summary>
    public static string Render(GameBoard board, bool withElements = false)
    {
        var sb = new StringBuilder();
        for (var y = 0; y < board.Height; y++)
        {
            var row = new List<string>(board.Width);
            for (var x = 0; x < board.Width; x++)
            {
                var token = board.level.IsHole(x, y) ? "##" : Token(board.GetTile(x, y));
                if (withElements && board.elements[x + y * board.Width] is var e && e != ElementType.None) token += ":" + ElementToken(e);
                row.Add(token);
            }
            sb.Append(string.Join(' ', row.Select(t => t.PadRight(withElements ? 5 : 2))).TrimEnd()).Append('\n');
        }
        return sb.ToString();
    }
}
