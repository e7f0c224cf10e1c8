using Brimvale.Framework.Settings;

namespace Brimvale.Kit.Board;

/// <summary>An in-level booster that acts on the tapped tile; a new one for each use.</summary>
public abstract class Booster
{
    public abstract void Resolve(GameBoard board, Tile tile);

    /// <summary>The tap booster of a type; the switch has none (the board swaps itself).</summary>
    public static Booster? Create(BoosterType type) => type switch
    {
        BoosterType.Lollipop => new LollipopBooster(),
        BoosterType.Bomb => new BombBooster(),
        BoosterType.ColorBomb => new ColorBombBooster(),
        _ => null,
    };
}

/// <summary>Destroys one tile.</summary>
public class LollipopBooster : Booster
{
    public override void Resolve(GameBoard board, Tile tile) => board.ExplodeTile(tile, false);
}

/// <summary>Blasts the 3 x 3 cells around the tile, row by row.</summary>
public class BombBooster : Booster
{
    public override void Resolve(GameBoard board, Tile tile)
    {
        int x = tile.x, y = tile.y;
        for (var r = y - 1; r <= y + 1; r++)
            for (var c = x - 1; c <= x + 1; c++)
                board.ExplodeTileViaBooster(c, r);
    }
}

/// <summary>Turns the tile into a colour bomb: it explodes and a bomb takes its cell.</summary>
public class ColorBombBooster : Booster
{
    public override void Resolve(GameBoard board, Tile tile)
    {
        int x = tile.x, y = tile.y;
        board.ExplodeTile(tile, false);
        if (board.GetTile(x, y) is null) board.CreateColorBomb(x, y);
    }
}

public partial class GameBoard
{
    public const float SwitchSwapTime = 0.25f;

    private bool m_SwitchSwapping;

    /// <summary>
    /// A booster acts only on a board at rest: while a move resolves, a swap animates, specials are awarded or a
    /// switch swap runs, a tap is ignored and the booster stays armed.
    /// </summary>
    public bool CanUseBooster => !inputLocked && !currentlySwapping && !currentlyAwarding && PendingSwap is null
        && !routines.AnyBusy && !m_SwitchSwapping && !GravityRequested;

    /// <summary>
    /// One frame of a tap booster (lollipop, bomb, colour bomb): a press on a tile uses it, a press off the board
    /// leaves booster mode. <paramref name="hit"/> is the tile under the pointer, null for none.
    /// </summary>
    public void HandleBoosterInput(BoosterType type, bool down, Tile? hit)
    {
        if (!down) return;
        if (hit is null || IndexOf(hit) < 0)
        {
            Scene.DisableBoosterMode();
            return;
        }
        if (hit is Unbreakable or Collectable) return;
        if (!CanUseBooster) return;
        if (Booster.Create(type) is { } booster)
        {
            booster.Resolve(this, hit);
            Scene.ConsumeBooster(type);
            ApplyGravity(0);
        }
        Scene.DisableBoosterMode();
        selectedTile = hit;
    }

    /// <summary>One frame of the switch booster: press a tile, drag it onto an orthogonal neighbour, and the two swap without a match.</summary>
    public void HandleSwitchBoosterInput(bool down, bool up, Tile? hit)
    {
        if (down)
        {
            drag = true;
            if (hit is null || IndexOf(hit) < 0)
            {
                Scene.DisableBoosterMode();
                return;
            }
            selectedTile = hit;
        }
        if (up)
        {
            drag = false;
            return;
        }
        if (!drag || selectedTile is not { } selected || hit is null || ReferenceEquals(hit, selected)) return;
        int a = IndexOf(selected), b = IndexOf(hit);
        if (a < 0 || b < 0) return;
        int dx = Math.Abs(a % Width - b % Width), dy = Math.Abs(a / Width - b / Width);
        if (dx > 1 || dy > 1 || dx + dy != 1) return;
        if (!CanUseBooster) return;

        ExchangeCells(selected, hit);
        selectedTile = null;
        m_SwitchSwapping = true;
        ApplyGravity(0.5f);
        routines.Start(SwitchSwapEnds(), busy: true, name: "switch");
    }

    private IEnumerable<float> SwitchSwapEnds()
    {
        try
        {
            yield return SwitchSwapTime;
        }
        finally { m_SwitchSwapping = false; }
        Scene.DisableBoosterMode();
        HandleMatches(true);
        Scene.ConsumeBooster(BoosterType.Switch);
    }
}
