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
        {
            var swaps = board.possibleSwaps.Count > 0 ? board.possibleSwaps : board.DetectPossibleSwaps();
            foreach (var swap in swaps)
                if (board.IndexOf(swap.tileA) is var a and >= 0 && board.IndexOf(swap.tileB) is var b and >= 0) return [a, b];
            return [];
        }
        for (var i = 0; i < board.tiles.Length; i++)
            if (Shows(board, i, spot)) return [i];
        return [];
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
        GameScene.Current is { level: { } level, Board: { } board }
        && (m_LevelID == 0 || level.id == m_LevelID)
        && BoardSpots.Find(board, m_Spot).Length > 0;
}

/// <summary>
/// A step on the level's board: the spotlight and the message on the cells of <see cref="m_Spot"/> once the board
/// rests. A swap step then makes the move it showed, through the board's own input, as a button step presses
/// its button; a blocker step only explains.
/// </summary>
public class BoardSpotStep : OverlayTutorialStepSetting
{
    public BoardSpot m_Spot = BoardSpot.Swap;
    /// <summary>The message beside the spotlight; empty keeps the overlay's own.</summary>
    public LocalizedTermId m_Message = new();

    protected override void OnOverlayShown(TutorialOverlay overlay, RectTransform? target)
    {
        if (m_Message.m_TermId.Length > 0 && overlay.m_Hint != null)
            foreach (var text in overlay.m_Hint!.GameObject.GetComponentsInChildren<LocalizedText>(true))
            {
                text.m_Term = m_Message;
                text.Refresh();
            }
        if (target != null) PlaceTarget(target!);
        // The hole hugs the cells: the overlay's own is shaped for a wide button.
        if (target != null && overlay.m_Hole is { } hole && target.SizeDelta is { X: > 0, Y: > 0 } size)
        {
            hole.m_Radius = size.X * 0.7f;
            hole.m_ShapeMultiplier = new Vector2(1, size.X / size.Y);
            hole.UpdateMaterial();
        }
    }

    protected override async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        var scene = GameScene.Current ?? throw new InvalidOperationException("Tutorial step " + GetName + " needs a level being played!!!");
        while (scene != null && scene.Board is { IsResting: false }) await GameTask.NextFrame();
        if (scene == null || scene.Board is not { } board || scene.gameBoard is not { } view || scene.boardCamera is not { } camera) return;
        var cells = BoardSpots.Find(board, m_Spot);
        if (cells.Length == 0) return;
        var spot = skip ? null : MakeTarget(view, camera, cells);
        var shown = true;
        EndWithTheLevel(scene, () => shown).Forget();
        try { await base.OnProcessStep(currentSceneContext, skip, spot); }
        finally
        {
            shown = false;
            if (spot != null) EngineObject.Destroy(spot.GameObject);
        }
        if (m_Spot == BoardSpot.Swap && cells.Length == 2 && LevelGoesOn(scene) && board.CanTakeInput)
        {
            Tile? from = board.tiles[cells[0]], to = board.tiles[cells[1]];
            board.HandleInput(true, false, from);
            board.HandleInput(false, false, to);
            board.HandleInput(false, true, to);
        }
    }

    private static bool LevelGoesOn(GameScene? scene) =>
        scene != null && ReferenceEquals(GameScene.Current, scene) && !scene!.gameFinished
        && (Sceneries.Manager is not { } manager || Equals(manager.GetTopScenery(), Sceneries.Collection?.GameScenery));

    // The level may end or be covered under the spotlight (a popup takes over, the scene goes): the step ends
    // with it, or the tutorial would wait for a tap on a board that is gone and hold every later command.
    private async Task EndWithTheLevel(GameScene scene, Func<bool> shown)
    {
        while (shown())
        {
            await GameTask.NextFrame();
            if (shown() && !LevelGoesOn(scene))
            {
                TutorialClickNoHide();
                return;
            }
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
        var go = new GameObject("BoardSpot", rectTransform: true);
        go.Transform.SetParent(manager.m_Parent ?? manager.Transform, false);
        return go.RectTransform;
    }

    [NonSerialized] private (Vector2 Low, Vector2 High) m_SpotOnScreen;

    private void PlaceTarget(RectTransform target)
    {
        Canvas.ForceUpdateCanvases();
        if (target.Parent is not { } parent) return;
        Vector2 Local(Vector2 screen) => parent.InverseTransformPoint(RectTransformUtility.ScreenToWorld(parent, screen));
        var (low, high) = (Local(m_SpotOnScreen.Low), Local(m_SpotOnScreen.High));
        target.AnchorMin = target.AnchorMax = target.Pivot = new Vector2(0.5f, 0.5f);
        target.SizeDelta = new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y));
        target.LocalPosition = (low + high) / 2;
    }
}
