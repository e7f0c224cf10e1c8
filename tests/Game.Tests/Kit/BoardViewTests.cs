/*
 * Drives the engine's board view on a headless host and compares what is shown with the rules
 * board behind it. Each test makes the host, builds the scene, steps once, loads a level with a
 * seeded random so that the run repeats, and then sends pointer events. Between events the host
 * runs frames, either a fixed number to catch an animation midway or until the view reports that
 * it is settled. Object positions are compared with their cells only after settling, because tiles
 * in motion are away from them.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

/// <summary>The board's engine side on the headless host: pooled objects follow the rules board.</summary>
public class BoardViewTests
{
    private static GameBoardView MakeView() => BoardTestScene.Build();

    /// <summary>
    /// Checks both directions: each tile has an active object bound to it within 0.001 of its cell,
    /// and the number of active objects equals the number of tiles, so one left over from a
    /// destroyed tile also fails.
    /// </summary>
    private static void AssertViewsFollowTheRules(GameBoardView view)
    {
        var board = view.Board!;
        for (var i = 0; i < board.tiles.Length; i++)
        {
            // A null cell has no object to look up; the count at the end catches one that is still
            // shown there.
            if (board.tiles[i] is not { } tile) continue;
            var obj = view.ViewOf(tile);
            Assert.NotNull(obj);
            Assert.True(obj!.ActiveSelf);
            Assert.Same(tile, obj.GetComponent<TileView>()!.model);
            Assert.True(Vector2.Distance(view.tilePositions[i], obj.Transform.Position) < 1e-3f, $"cell {i} drawn at {obj.Transform.Position}");
        }
        // Backgrounds, honey, ice and syrup are shown in addition to a cell's tile, so their pools
        // are left out of the sum. The exact type test also drops pools of a class derived from
        // ObjectPool.
        var shown = view.tilePool!.AllPools().Where(p => p != view.tilePool.darkBgTilePool && p != view.tilePool.lightBgTilePool
            && p.GetType() == typeof(ObjectPool) && view.tilePool.ElementPool(ElementType.Honey) != p && view.tilePool.ElementPool(ElementType.Ice) != p
            && view.tilePool.ElementPool(ElementType.Syrup1) != p && view.tilePool.ElementPool(ElementType.Syrup2) != p)
            .Sum(p => p.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(board.tiles.Count(t => t is not null), shown);
    }

    [Fact]
    public void A_level_is_shown_played_with_the_pointer_and_settles_with_objects_in_their_cells()
    {
        var host = new HeadlessHost();
        var view = MakeView();
        host.Step();
        view.LoadLevel(KitSerialization.ReadLevel(KitFiles.Fixture("replay.json"), "replay.json"), BoardFixtures.Config(), new BoardRandom(11));
        view.StartGame();
        host.RunUntil(() => view.IsSettled, 2000, "start settles");
        AssertViewsFollowTheRules(view);
        // Dark and light backgrounds together make 36, six full rows at the row width of 6 used
        // below.
        Assert.Equal(36, view.tilePool!.darkBgTilePool!.Transform.Children.Count(c => c.GameObject.ActiveSelf)
            + view.tilePool.lightBgTilePool!.Transform.Children.Count(c => c.GameObject.ActiveSelf));

        var board = view.Board!;
        for (var move = 0; move < 3; move++)
        {
            // The swap is looked up again for each move, because settling the last one changed the
            // tiles. Both tiles must be selectable, or the press and drag could not start it.
            var swap = board.possibleSwaps.First(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB));
            // Positions are stored row by row, so the tile at (2, 1) is at 2 + 1 * 6 = 8.
            Vector2 from = view.tilePositions[swap.tileA!.x + swap.tileA.y * 6], to = view.tilePositions[swap.tileB!.x + swap.tileB.y * 6];
            view.HandlePointer(from, down: true, up: false);
            view.HandlePointer(to, down: false, up: false);
            // Dragging onto the neighbour starts the swap while the pointer is still held; the
            // release comes only after settling and ends the press before the next move.
            Assert.True(board.currentlySwapping);
            host.RunUntil(() => view.IsSettled, 2000, "move settles");
            view.HandlePointer(to, down: false, up: true);
            AssertViewsFollowTheRules(view);
        }
        Assert.Equal(9, board.currentLimit);
    }

    [Fact]
    public void A_refused_swap_bounces_back_and_a_replay_does_not_pile_up_masks()
    {
        var host = new HeadlessHost();
        var view = MakeView();
        host.Step();
        // Swapping the first two tiles gives B R G in the top row and B B above the hole in column
        // 0. No line reaches three, so the swap is refused.
        var level = BoardFixtures.ParseLevel("R B G\nB G R\n## Y P");
        view.LoadLevel(level, BoardFixtures.Config(), new BoardRandom(1));
        host.RunUntil(() => view.IsSettled, 100);
        var a = view.Board!.GetTile(0, 0)!;
        view.HandlePointer(view.tilePositions[0], true, false);
        view.HandlePointer(view.tilePositions[1], false, false);
        // Five frames are enough to leave the cell but not to finish the trip there and back.
        host.Step(5);
        Assert.NotEqual(view.tilePositions[0], view.ViewOf(a)!.Transform.Position);
        host.RunUntil(() => view.IsSettled, 200);
        host.Step(5);
        Assert.Equal(view.tilePositions[0], view.ViewOf(a)!.Transform.Position);
        // A refused swap costs no move.
        Assert.Equal(20, view.Board!.currentLimit);

        // One mask above each column and one on each hole.
        int Masks() => view.Transform.Children.Count(c => c.GameObject != view.tileMask && c.GameObject.Name.StartsWith("TileMask") && c.GameObject.ActiveSelf && !c.GameObject.IsDestroyRequested);
        var before = Masks();
        view.LoadLevel(level, BoardFixtures.Config(), new BoardRandom(1));
        host.Step();
        Assert.Equal(before, Masks());
        // Three columns and one hole give 4; the equal count above alone would also pass with no
        // masks at all.
        Assert.Equal(4, before);
    }

    [Fact]
    public void The_view_draws_the_selection_the_hint_and_a_refused_tile_and_masks_the_top_row_and_holes()
    {
        var host = new HeadlessHost();
        var view = MakeView();
        // The size must be set before the first step, which is when the pools make their clones.
        view.fxPool!.horizontalStripedCandyExplosion!.initialSize = 3;
        host.Step();
        // The effect pools made their first clones before any level.
        Assert.Equal(3, view.fxPool.horizontalStripedCandyExplosion.instances.Count);
        // The board is five wide, so the hole is at (2, 0) and the iced last cell (4, 3) has index
        // 4 + 3 * 5 = 19.
        view.LoadLevel(BoardFixtures.ParseLevel("""
            ?? ?? ## ?? ??
            ?? ?? ?? ?? ??
            ?? ?? ?? ?? ??
            ?? ?? ?? ?? ??:i
            """), BoardFixtures.Config(), new BoardRandom(5));
        view.StartGame();
        host.RunUntil(() => view.IsSettled, 2000, "start settles");
        var board = view.Board!;

        // One mask above each column and one over the hole; every tile is cut by them.
        Assert.Equal(6, view.TileMasks.Count);
        Assert.All(view.TileMasks, m => Assert.True(m.GetComponent<SpriteMask>()!.IsActiveAndEnabled));
        // Drawing only outside the masks hides the part of a candy that lies above the top row or
        // over a hole.
        Assert.All(board.tiles.Where(t => t is not null), t =>
            Assert.Equal(SpriteMaskInteraction.VisibleOutsideMask, view.ViewOf(t!)!.GetComponent<SpriteRenderer>()!.MaskInteraction));

        // A click leaves its candy raised; picking another candy lets it down.
        var first = board.GetTile(0, 0)!;
        view.HandlePointer(view.tilePositions[0], down: true, up: false);
        view.HandlePointer(view.tilePositions[0], down: false, up: true);
        host.Step(20);
        Assert.Equal(GameBoardView.SelectedScale, view.ViewOf(first)!.Transform.LocalScale.X, 3);
        // Index 12 is cell (2, 2), which does not touch (0, 0), so this click moves the selection
        // instead of asking for a swap.
        view.HandlePointer(view.tilePositions[12], down: true, up: false);
        view.HandlePointer(view.tilePositions[12], down: false, up: true);
        host.Step(20);
        Assert.Equal(1f, view.ViewOf(first)!.Transform.LocalScale.X, 3);

        // The iced candy shakes and comes back upright.
        var iced = board.GetTile(4, 3)!;
        view.HandlePointer(view.tilePositions[19], down: true, up: false);
        host.Step(5);
        Assert.NotEqual(0f, view.ViewOf(iced)!.Transform.LocalRotation);
        host.Step(30);
        Assert.Equal(0f, view.ViewOf(iced)!.Transform.LocalRotation, 3);

        // After idle seconds the hint beats.
        view.HandlePointer(view.tilePositions[19], down: false, up: true);
        // The delay is in seconds and is turned into frames at 60 a second; the 20 extra frames
        // let the beat move away from scale 1.
        host.Step((int)(GameBoard.HintDelay * 60) + 20);
        Assert.NotEmpty(board.suggestedMatch);
        Assert.Contains(board.suggestedMatch, t => Math.Abs(view.ViewOf(t)!.Transform.LocalScale.X - 1f) > 0.01f);
    }
}
