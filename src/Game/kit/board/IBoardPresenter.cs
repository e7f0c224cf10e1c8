namespace Brimvale.Kit.Board;

/// <summary>
/// What the board's rules tell the view: tiles appearing, moving and leaving, overlays, sounds, effects and HUD
/// numbers. Every member has an empty default, so tests run the rules with no view at all.
/// </summary>
public interface IBoardPresenter
{
    /// <summary>A tile was taken into play and placed in its cell (<paramref name="spawned"/>: with spawn particles).</summary>
    void OnTileCreated(Tile tile, bool spawned) { }
    /// <summary>A tile moved to its current cell (swap, fall, slide).</summary>
    void OnTileMoved(Tile tile, Cell from) { }
    /// <summary>A tile left the board and goes back to its pool.</summary>
    void OnTileRemoved(Tile tile) { }
    void OnTileExploded(Tile tile) { }
    void OnTileTrigger(Tile tile, string trigger) { }
    void OnElementChanged(Cell cell, ElementType before, ElementType after) { }
    void OnBoardBuilt(GameBoard board) { }
    void OnSwapRefused(Tile selected, Tile other) { }
    /// <summary>The player tried to pick or move a tile that cannot move (iced, a block): it shakes.</summary>
    void OnMoveRefused(Tile tile) { }
    void OnScoreChanged(int score) { }
    void OnLimitChanged(int currentLimit, LimitType limitType) { }
    void OnGoalsChanged(GameState state) { }
    void OnCompliment(ComplimentType type) { }
    void PlaySound(string name) { }
    /// <summary>An effect at a cell: combo blasts, booster blasts, a collectable leaving.</summary>
    void OnEffect(BoardEffect effect, Cell cell) { }
    /// <summary>A collectable on the bottom cell slides out of the board (its cell is already empty).</summary>
    void OnCollectableLeaving(Collectable tile) { }
    /// <summary>
    /// An icon of the tile flies to its goal after <paramref name="delay"/>; <paramref name="done"/> credits the goal
    /// and must run once when it arrives. Without a view it runs at once.
    /// </summary>
    void CreateFlyover(Tile tile, Goal goal, float delay, Action done) => done();
}

/// <summary>The board's effects that are not one tile's explosion.</summary>
public enum BoardEffect { ColorBomb, HorizontalStripe, VerticalStripe, Wrapped, Collectable }

internal sealed class NullBoardPresenter : IBoardPresenter
{
    public static readonly NullBoardPresenter Instance = new();
}
