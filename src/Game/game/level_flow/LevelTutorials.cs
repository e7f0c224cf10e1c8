using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Tutorial;
using Brimvale.Kit.Board;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.LevelFlow;

/// <summary>What a level tutorial points at on the board: a move to make, or the first cell of a blocker.</summary>
public enum BoardSpot { Swap = 0, Honey = 1, Ice = 2, Syrup = 3, Egg = 4, Chocolate = 5 }

/// <summary>A move a level tutorial teaches: the two cells swapped, and every cell it is about (the swapped cells, the
/// cells its match clears and the blocker it reaches).</summary>
public sealed record TeachingMove(int A, int B, int[] Cells);

/// <summary>The cells of the level being played that show a <see cref="BoardSpot"/>.</summary>
public static class BoardSpots
{
    /// <summary>
    /// The cells to point at, by cell index: the two candies of a move that makes a match, or the first cell (from
    /// the top left) holding the blocker. Empty when the board has none.
    /// </summary>
    public static int[] Find(GameBoard board, BoardSpot spot)
    {
        if (spot == BoardSpot.Swap)
            return Moves(board, spot).FirstOrDefault() is { } move ? [move.A, move.B] : [];
        for (var i = 0; i < board.tiles.Length; i++)
            if (Shows(board, i, spot)) return [i];
        return [];
    }

    /// <summary>
    /// The moves that teach the spot, the one to show first: any move that makes a match for the first swap; for a
    /// blocker, a move whose match clears a cell of it (honey, ice, syrup) or lies beside it (eggs, chocolate).
    /// Only moves the board will make: no iced candy or block is moved.
    /// </summary>
    public static List<TeachingMove> Moves(GameBoard board, BoardSpot spot)
    {
        var moves = new List<TeachingMove>();
        var swaps = board.possibleSwaps.Count > 0 ? board.possibleSwaps : board.DetectPossibleSwaps();
        foreach (var swap in swaps)
        {
            if (swap.tileA is not { } tileA || swap.tileB is not { } tileB || !board.IsSelectable(tileA) || !board.IsSelectable(tileB)) continue;
            int a = board.IndexOf(tileA), b = board.IndexOf(tileB);
            if (a < 0 || b < 0) continue;
            var matched = board.CellsMatchedBy(tileA, tileB);
            if (matched.Count == 0) continue;
            var reached = spot == BoardSpot.Swap ? [] : Reached(board, spot, matched);
            if (spot != BoardSpot.Swap && reached.Count == 0) continue;
            moves.Add(new TeachingMove(a, b, [.. new[] { a, b }.Concat(matched).Concat(reached).Distinct()]));
        }
        return moves;
    }

    // The blocker's cells the match clears (on them) or touches (beside them).
    private static List<int> Reached(GameBoard board, BoardSpot spot, List<int> matched)
    {
        var beside = spot is BoardSpot.Egg or BoardSpot.Chocolate;
        var reached = new List<int>();
        foreach (var cell in matched)
        {
            if (!beside)
            {
                if (Shows(board, cell, spot)) reached.Add(cell);
                continue;
            }
            int x = cell % board.Width, y = cell / board.Width;
            foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                if (board.IsInside(nx, ny) && nx + ny * board.Width is var n && Shows(board, n, spot) && !reached.Contains(n)) reached.Add(n);
        }
        return reached;
    }

    private static bool Shows(GameBoard board, int cell, BoardSpot spot)
    {
        var element = cell < board.elements.Length ? board.elements[cell] : ElementType.None;
        return spot switch
        {
            BoardSpot.Honey => element == ElementType.Honey,
            BoardSpot.Ice => element == ElementType.Ice,
            BoardSpot.Syrup => element is ElementType.Syrup1 or ElementType.Syrup2,
            BoardSpot.Egg => board.tiles[cell] is Egg,
            BoardSpot.Chocolate => board.tiles[cell] is Chocolate,
            _ => false,
        };
    }
}

/// <summary>
/// True while a level is being played that is <see cref="m_LevelID"/> (0: any) and shows <see cref="m_Spot"/> on
/// its board: a level tutorial starts on the first level that brings its blocker.
/// </summary>
public class ConditionLevelBrings : Condition
{
    public int m_LevelID;
    public BoardSpot m_Spot = BoardSpot.Swap;

    public override bool IsTrue() =>
        GameScene.Of(World) is { level: { } level, Board: { } board }
        && (m_LevelID == 0 || level.id == m_LevelID)
        && BoardSpots.Find(board, m_Spot).Length > 0;
}

/// <summary>
/// A step on the level's board that teaches a move: once the board rests the spotlight and the message go on the
/// cells the move is about (its two candies, the match it makes, the blocker it reaches) and the board, which the
/// tutorial's input blocker keeps from the player, hears the pointer from the step and takes only the moves
/// that teach it; any other swap is refused with its bounce and sound. The step ends when the
/// player makes such a move, or taps the spotlight (the step then makes the move it shows, through the board's
/// own input, as a button step presses its button), or when the level ends or is covered.
/// </summary>
public class BoardSpotStep : OverlayTutorialStepSetting
{
    public BoardSpot m_Spot = BoardSpot.Swap;
    /// <summary>The message beside the spotlight; empty keeps the overlay's own.</summary>
    public LocalizedTermId m_Message = new();

    [NonSerialized] private GameBoard? m_Board;
    [NonSerialized] private bool m_Taken;

    protected override void OnOverlayShown(TutorialOverlay overlay, RectTransform? target)
    {
        if (m_Message.m_TermId.Length > 0 && overlay.m_Hint != null)
            foreach (var text in overlay.m_Hint!.GameObject.GetComponentsInChildren<LocalizedText>(true))
            {
                text.m_Term = m_Message;
                text.Refresh();
            }
        if (target != null) PlaceTarget(target!);
        overlay.KeepClear = m_BoardInWorld;
        // The hole hugs the cells: the overlay's own is shaped for a wide button.
        if (target != null && overlay.m_Hole is { } hole && target.SizeDelta is { X: > 0, Y: > 0 } size)
        {
            hole.m_Radius = size.X * 0.6f;
            hole.m_ShapeMultiplier = new Vector2(1, size.X / size.Y);
            hole.UpdateMaterial();
        }
    }

    protected override async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        var scene = GameScene.Of(currentSceneContext.World) ?? throw new InvalidOperationException("Tutorial step " + GetName + " needs a level being played!!!");
        while (scene != null && scene.Board is { IsResting: false }) await GameTask.NextFrame(scene.World);
        if (scene == null || scene.Board is not { } board || scene.gameBoard is not { } view || scene.boardCamera is not { } camera) return;
        // A deal that leaves no move reaching the blocker is dealt again before the player's first move; a board
        // that still has none (the blocker out of every match's reach) shows the blocker itself and lets any move
        // through, so the step always teaches and always ends.
        var moves = BoardSpots.Moves(board, m_Spot);
        if (moves.Count == 0 && board.DealUntil(() => (moves = BoardSpots.Moves(board, m_Spot)).Count > 0))
            EngineLog.Info($"Tutorial step {GetName}: no move reached the {m_Spot}, the board was dealt again");
        var shown = moves.Count > 0 ? moves[0] : null;
        var cells = shown?.Cells ?? BoardSpots.Find(board, m_Spot);
        if (shown is null)
        {
            if (cells.Length == 0) return;
            EngineLog.Info($"Tutorial step {GetName}: no move reaches the {m_Spot} on this board, the step shows it alone");
        }
        (m_Board, m_Taken) = (board, false);
        var spot = skip ? null : MakeTarget(view, camera, cells);
        var up = true;
        if (!skip)
            board.onlySwaps = (a, b) =>
            {
                int i = board.IndexOf(a), j = board.IndexOf(b);
                var teaches = shown is null || moves.Any(m => (m.A == i && m.B == j) || (m.A == j && m.B == i));
                if (teaches) m_Taken = true;
                return teaches;
            };
        EndWithTheLevel(scene, () => up, skip ? null : view, camera).Forget();
        try { await base.OnProcessStep(currentSceneContext, skip, spot); }
        finally
        {
            up = false;
            board.onlySwaps = null;
            m_Board = null;
            if (spot != null) EngineObject.Destroy(spot.GameObject);
        }
        if (shown is not null && !m_Taken && LevelGoesOn(scene) && board.CanTakeInput) MakeMove(board, shown);
    }

    // A press in the spotlight that belongs to a swap the player is making there (refused or taken) is theirs: the
    // step waits on or ends with their move instead of making one of its own.
    protected override void OnOverlayClick()
    {
        if (m_Board is { CanTakeInput: false } && !m_Taken) return;
        TutorialClickNoHide();
    }

    private static void MakeMove(GameBoard board, TeachingMove move)
    {
        // A candy the tap picked would pair with the move's first candy instead.
        if (board.selectedTile is { } picked)
        {
            board.Presenter.OnTileTrigger(picked, "Unpressed");
            board.selectedTile = null;
        }
        Tile? from = board.tiles[move.A], to = board.tiles[move.B];
        board.HandleInput(true, false, from);
        board.HandleInput(false, false, to);
        board.HandleInput(false, true, to);
    }

    private static bool LevelGoesOn(GameScene? scene) =>
        scene != null && ReferenceEquals(GameScene.Of(scene.World), scene) && !scene!.gameFinished
        && (Sceneries.Manager(scene!.World) is not { } manager || Equals(manager.GetTopScenery(), Sceneries.Collection?.GameScenery));

    // The level may end or be covered under the spotlight (a popup takes over, the scene goes): the step ends
    // with it, or the tutorial would wait for a tap on a board that is gone and hold every later command.
    // While the tutorial holds the scene's input the board hears the pointer from here, through its own input and
    // the filter of the moves it teaches; the move made by the player ends the step as well.
    private async Task EndWithTheLevel(GameScene scene, Func<bool> shown, GameBoardView? view, Camera camera)
    {
        while (shown())
        {
            await GameTask.NextFrame(scene.World);
            if (!shown()) return;
            if (!LevelGoesOn(scene) || m_Taken)
            {
                TutorialClickNoHide();
                return;
            }
            bool down = Input.PointerDown, up = Input.PointerUp;
            if (view != null && (down || up || Input.PointerHeld)) view.HandlePointer(camera.ScreenToWorldPoint(Input.PointerPosition), down, up);
        }
    }

    // A rectangle on the overlay's canvas that the overlay places its button and spotlight on; it covers the cells
    // once the canvas is shown (see OnOverlayShown), since an inactive canvas has no place on the screen yet.
    private RectTransform? MakeTarget(GameBoardView view, Camera camera, int[] cells)
    {
        if (m_TutorialManager is not { } manager) return null;
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        foreach (var cell in cells)
        {
            if (cell >= view.tilePositions.Length) continue;
            var centre = view.tilePositions[cell];
            var half = new Vector2(view.tileW, view.tileH) / 2;
            var low = camera.WorldToScreenPoint(centre - half);
            var high = camera.WorldToScreenPoint(centre + half);
            left = MathF.Min(left, MathF.Min(low.X, high.X));
            right = MathF.Max(right, MathF.Max(low.X, high.X));
            bottom = MathF.Min(bottom, MathF.Min(low.Y, high.Y));
            top = MathF.Max(top, MathF.Max(low.Y, high.Y));
        }
        if (left > right) return null;
        m_SpotOnScreen = (new Vector2(left, bottom), new Vector2(right, top));
        m_BoardInWorld = BoardInWorld(view, camera, manager.m_Parent ?? manager.Transform);
        var go = new GameObject("BoardSpot", rectTransform: true);
        go.Transform.SetParent(manager.m_Parent ?? manager.Transform, false);
        return go.RectTransform;
    }

    [NonSerialized] private (Vector2 Low, Vector2 High) m_SpotOnScreen;
    [NonSerialized] private (Vector2 Low, Vector2 High)? m_BoardInWorld;

    // The board's cells on the overlay's canvas: the message keeps clear of all of them where the screen has room.
    private static (Vector2 Low, Vector2 High)? BoardInWorld(GameBoardView view, Camera camera, Transform parent)
    {
        if (view.tilePositions.Length == 0 || parent is not RectTransform rect) return null;
        var half = new Vector2(view.tileW, view.tileH) / 2;
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        foreach (var centre in view.tilePositions)
        {
            var a = camera.WorldToScreenPoint(centre - half);
            var b = camera.WorldToScreenPoint(centre + half);
            low = Vector2.Min(low, Vector2.Min(a, b));
            high = Vector2.Max(high, Vector2.Max(a, b));
        }
        return (RectTransformUtility.ScreenToWorld(rect, low), RectTransformUtility.ScreenToWorld(rect, high));
    }

    private void PlaceTarget(RectTransform target)
    {
        target.World.Canvases.UpdateCanvases();
        if (target.Parent is not { } parent) return;
        Vector2 Local(Vector2 screen) => parent.InverseTransformPoint(RectTransformUtility.ScreenToWorld(parent, screen));
        var (low, high) = (Local(m_SpotOnScreen.Low), Local(m_SpotOnScreen.High));
        target.AnchorMin = target.AnchorMax = target.Pivot = new Vector2(0.5f, 0.5f);
        target.SizeDelta = new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y));
        target.LocalPosition = (low + high) / 2;
    }
}
