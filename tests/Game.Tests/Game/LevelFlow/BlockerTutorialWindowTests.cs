using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start meets each blocker on the first level of the wonder that brings it: the
/// tutorial's spotlight is on a move whose match reaches the blocker, its message and arrow leave those cells
/// in sight, a swap elsewhere is refused with its bounce and sound and keeps the tutorial up, and the move it
/// shows, dragged with the pointer, is taken and works on the blocker.
/// </summary>
public class BlockerTutorialWindowTests
{
    private const int BoardSeed = 7;

    public static TheoryData<BoardSpot> Blockers => new() { BoardSpot.Honey, BoardSpot.Ice, BoardSpot.Syrup, BoardSpot.Egg, BoardSpot.Chocolate };

    [WindowTheory]
    [MemberData(nameof(Blockers))]
    public void A_blocker_tutorial_takes_the_match_it_asks_for(BoardSpot spot)
    {
        var player = new RealPlayer();
        var sounds = new List<string>();
        void Heard(string name, bool loop) => sounds.Add(name);
        int levelId = 0, movesBefore = 0, movesAfterWrong = 0, movesAfter = 0, blockerBefore = 0, blockerAfter = 0;
        var covered = new List<string>();
        bool refusedBounced = false, upAfterWrong = false, upAfterMove = true;
        KitSound? kitSounds = null;
        try
        {
            player.Play(async p =>
            {
                // The kit's sounds are heard in the game's own world.
                kitSounds = KitSound.Of(World.Current);
                kitSounds.Requested += Heard;
                // The same board every run: on a board where no move reaches the blocker the step has nothing to teach.
                using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
                await p.HomePastTheFirstTutorial();
                // The first level of the wonder whose content brings the blocker, read now: the levels may change.
                var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
                var level = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel).First(l => Brings(l, spot));
                levelId = level.id;
                await p.PressPlayOn(level);
                await p.WaitFor(() => RealPlayer.Spotlight() is not null && GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true }, "the tutorial of level " + levelId, 60);
                await WindowMouse.Frames(30);
                await p.Shot($"blocker-{spot}-shown");
                var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
                var board = scene.Board!;
                var overlay = RealPlayer.Spotlight()!;
                var hole = Screen(overlay.m_Button!.GameObject.RectTransform!);
                var teaching = Teaching(board, spot).Where(m => hole.Contains(CellCentre(scene, m.A)) && hole.Contains(CellCentre(scene, m.B))).ToList();
                Assert.True(teaching.Count > 0, "the spotlight shows no move whose match reaches the " + spot);
                var move = teaching[0];
                // The message and the arrow leave every cell of the move, its match and the blocker it reaches in sight.
                var hint = Screen(overlay.m_Hint!);
                var arrow = Screen(overlay.m_Pointer!);
                foreach (var cell in move.Cells)
                {
                    var rect = CellRect(scene, cell);
                    if (rect.Overlaps(hint)) covered.Add($"cell {cell} under the message");
                    if (rect.Overlaps(arrow)) covered.Add($"cell {cell} under the arrow");
                    if (!hole.Contains(rect.Center)) covered.Add($"cell {cell} outside the spotlight");
                }
                blockerBefore = Count(board, spot);
                movesBefore = board.currentLimit;
                // A swap that makes a match elsewhere: refused, the tutorial stays.
                var wrong = board.DetectPossibleSwaps().Select(s => (A: board.IndexOf(s.tileA), B: board.IndexOf(s.tileB)))
                    .FirstOrDefault(s => board.IsSelectable(board.tiles[s.A]) && board.IsSelectable(board.tiles[s.B]) && !Teaching(board, spot).Any(m => Same(m, s.A, s.B)));
                if (wrong != default)
                {
                    sounds.Clear();
                    await p.Mouse.Drag(CellCentre(scene, wrong.A), CellCentre(scene, wrong.B), 6);
                    await p.WaitFor(() => board.PendingSwap is { Outcome: SwapOutcome.Refused } || sounds.Contains("Error") && board.PendingSwap is null, "the refused swap");
                    refusedBounced = sounds.Contains("Error");
                    await p.WaitFor(() => board.IsResting, "the board after the refused swap");
                    await WindowMouse.Frames(20);
                    movesAfterWrong = board.currentLimit;
                    upAfterWrong = RealPlayer.Spotlight() is not null;
                }
                else (refusedBounced, upAfterWrong, movesAfterWrong) = (true, true, movesBefore);
                await p.Mouse.Drag(CellCentre(scene, move.A), CellCentre(scene, move.B), 6);
                await p.WaitFor(() => RealPlayer.Spotlight() is null, "the tutorial to go with the move");
                await p.WaitFor(() => board.IsResting, "the board after the move");
                await p.Shot($"blocker-{spot}-after");
                movesAfter = board.currentLimit;
                blockerAfter = Count(board, spot);
                await WindowMouse.Frames(30);
                upAfterMove = RealPlayer.Spotlight() is not null;
            });
        }
        finally { if (kitSounds is not null) kitSounds.Requested -= Heard; }
        Assert.Empty(covered);
        Assert.True(refusedBounced, "the swap elsewhere was not refused with its sound");
        Assert.True(upAfterWrong, "the tutorial went with a swap it does not teach");
        Assert.Equal(movesBefore, movesAfterWrong);
        Assert.Equal(movesBefore - 1, movesAfter);
        Assert.True(blockerAfter < blockerBefore, $"level {levelId}: the move left the {spot} as it was ({blockerBefore} → {blockerAfter})");
        Assert.False(upAfterMove, "the tutorial stayed after its move");
    }

    private sealed record Move(int A, int B, int[] Cells);

    private static bool Same(Move m, int a, int b) => (m.A == a && m.B == b) || (m.A == b && m.B == a);

    private static bool Brings(Level level, BoardSpot spot) => level.tiles.Any(t => spot switch
    {
        BoardSpot.Honey => t?.elementType == ElementType.Honey,
        BoardSpot.Ice => t?.elementType == ElementType.Ice,
        BoardSpot.Syrup => t?.elementType is ElementType.Syrup1 or ElementType.Syrup2,
        BoardSpot.Egg => t is EggTile,
        BoardSpot.Chocolate => t is SpecialBlockTile { type: SpecialBlockType.Chocolate },
        _ => false,
    });

    private static bool IsBlocker(GameBoard board, int cell, BoardSpot spot) => spot switch
    {
        BoardSpot.Honey => board.elements[cell] == ElementType.Honey,
        BoardSpot.Ice => board.elements[cell] == ElementType.Ice,
        BoardSpot.Syrup => board.elements[cell] is ElementType.Syrup1 or ElementType.Syrup2,
        BoardSpot.Egg => board.tiles[cell] is Egg,
        BoardSpot.Chocolate => board.tiles[cell] is Chocolate,
        _ => false,
    };

    // What is left of the blocker: syrup counts its layers, eggs their hits.
    private static int Count(GameBoard board, BoardSpot spot) => Enumerable.Range(0, board.tiles.Length).Sum(i => spot switch
    {
        BoardSpot.Syrup => board.elements[i] switch { ElementType.Syrup2 => 2, ElementType.Syrup1 => 1, _ => 0 },
        BoardSpot.Egg => board.tiles[i] is Egg { type: EggType.Biscuit2 } ? 2 : board.tiles[i] is Egg ? 1 : 0,
        _ => IsBlocker(board, i, spot) ? 1 : 0,
    });

    // Every swap the board would make whose match clears a cell of the blocker, or lies beside eggs and chocolate.
    private static List<Move> Teaching(GameBoard board, BoardSpot spot)
    {
        var moves = new List<Move>();
        var w = board.Width;
        for (var a = 0; a < board.tiles.Length; a++)
            foreach (var b in new[] { a + 1, a + w })
            {
                if (b >= board.tiles.Length || (b == a + 1 && b % w == 0)) continue;
                if (board.tiles[a] is not { } ta || board.tiles[b] is not { } tb || !board.IsSelectable(ta) || !board.IsSelectable(tb)) continue;
                var matched = board.CellsMatchedBy(ta, tb);
                var reached = spot is BoardSpot.Egg or BoardSpot.Chocolate
                    ? matched.SelectMany(c => new[] { c - 1, c + 1, c - w, c + w }.Where(n => n >= 0 && n < board.tiles.Length && (n / w == c / w || n % w == c % w))).Where(n => IsBlocker(board, n, spot)).Distinct().ToList()
                    : matched.Where(c => IsBlocker(board, c, spot)).ToList();
                if (matched.Count > 0 && reached.Count > 0) moves.Add(new Move(a, b, [.. new[] { a, b }.Concat(matched).Concat(reached).Distinct()]));
            }
        return moves;
    }

    private static Vector2 CellCentre(GameScene scene, int cell) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);

    private static Rect CellRect(GameScene scene, int cell)
    {
        var view = scene.gameBoard!;
        var half = new Vector2(view.tileW, view.tileH) / 2;
        Vector2 a = scene.boardCamera!.WorldToScreenPoint(view.tilePositions[cell] - half), b = scene.boardCamera.WorldToScreenPoint(view.tilePositions[cell] + half);
        var low = Vector2.Min(a, b);
        var high = Vector2.Max(a, b);
        // A hair inside the cell: a neighbour's edge touching it is not over it.
        return new Rect(low.X + 2, low.Y + 2, high.X - low.X - 4, high.Y - low.Y - 4);
    }

    private static Rect Screen(RectTransform rect) => RectTransformUtility.GetScreenRect(rect);
}
