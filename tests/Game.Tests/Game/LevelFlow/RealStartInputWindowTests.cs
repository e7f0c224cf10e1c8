using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Board;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player's input at the real start, with the display's pointer and keyboard: what the player presses as
/// the board settles or a tutorial lets go is acted on, never dropped.
/// </summary>
public class RealStartInputWindowTests
{
    /// <summary>How the Escape comes after the tap that ends the first-swap spotlight.</summary>
    public static TheoryData<string> EscapeAfterTheSwap => ["with the tap", "tapped quickly", "held"];

    /// <summary>
    /// Level 1's spotlight shows the first swap; the player taps it (the move is made) and presses Escape at once:
    /// the pause popup opens over the settling board, and the move counts.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(EscapeAfterTheSwap))]
    public void Escape_right_after_the_first_swap_opens_the_pause_popup(string how)
    {
        var player = RealPlayer.WithDisplay();
        int before = 0, after = 0;
        var settling = false;
        player.Play(async p =>
        {
            await p.IntoLevelOne();
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Shot("escape-spotlight");
            before = scene.Board!.currentLimit;
            await p.Mouse.Move(RealPlayer.Centre(RealPlayer.Spotlight()!.m_Button!.GameObject.RectTransform!));
            await p.Mouse.PressHere();
            p.Stage = "Escape " + how;
            switch (how)
            {
                case "with the tap":
                    // Both reach the window before it looks again: the spotlight's tap and the key come in one frame.
                    p.Mouse.Release();
                    p.Mouse.Tap(Key.Escape);
                    break;
                case "tapped quickly":
                    await p.Mouse.ReleaseHere();
                    p.Mouse.Tap(Key.Escape);
                    break;
                default:
                    await p.Mouse.ReleaseHere();
                    await p.Mouse.HoldKey(Key.Escape);
                    break;
            }
            await p.WaitFor(() => p.TopScenery() == "PausePopup", "the pause popup", 5);
            settling = !scene.Board.IsResting;
            await p.WaitFor(() => p.Idle(), "the pause popup shown", 5);
            await p.Shot("escape-pause-" + how.Replace(' ', '-'));
            after = scene.Board.currentLimit;
        });
        Assert.True(settling, "the pause came after the board had settled: the Escape waited instead of being acted on at once");
        Assert.Equal(before - 1, after);
    }

    // The same refills every run: the swaps below are picked from the board they leave.
    private const int BoardSeed = 7;

    /// <summary>
    /// Level 1 after its first swap: the player drags a move, and while its cascade is still falling drags a second
    /// one. The second is kept and played once the board rests: a valid one counts (the moves go down twice, its
    /// candies change), an invalid one is refused as any refused swap is (the candies bounce back, no move).
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swap_dragged_while_the_board_settles_is_played_once_it_rests(bool valid)
    {
        var player = RealPlayer.WithDisplay();
        int before = 0, afterFirst = 0, afterBoth = 0;
        var keptWhileSettling = false;
        float bounce = 0;
        Tile? secondFrom = null, secondTo = null, restFrom = null, restTo = null;
        PlayPastTheFirstSwap(player, async (p, scene) =>
        {
            var board = scene.Board!;
            await p.Shot("settle-before");
            before = board.currentLimit;
            // The first move on the left of the board, the second as far to the right as the board offers.
            var (a, b) = Pick(board, valid);
            p.Notes.Add($"first {a.From}-{a.To}, second {b.From}-{b.To}");
            p.Stage = "the first drag";
            await p.Mouse.Drag(Cell(scene, a.From), Cell(scene, a.To));
            afterFirst = board.currentLimit;
            p.Stage = "the second drag, while the board settles";
            await p.Mouse.Drag(Cell(scene, b.From), Cell(scene, b.To));
            keptWhileSettling = !board.IsResting && board.HasKeptInput;
            secondFrom = board.tiles[b.From];
            secondTo = board.tiles[b.To];
            await p.Shot("settle-second-drag");
            // Played on the first frame the board rests: a valid swap moves its candies, a refused one bounces
            // them back (the board rests again once they are home).
            var view = scene.gameBoard!;
            p.Stage = "the kept swap";
            for (var frame = 0; board.HasKeptInput || !board.IsResting; frame++)
            {
                if (frame > 600) throw new TimeoutException("the board did not rest with the kept swap played");
                if (!board.HasKeptInput && board.tiles[b.From] is { } t && view.ViewOf(t) is { } obj)
                    bounce = MathF.Max(bounce, System.Numerics.Vector2.Distance(obj.Transform.Position, view.tilePositions[b.From]) / view.tileW);
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            await p.WaitFor(() => board.IsResting, "the board to rest again", 10);
            afterBoth = board.currentLimit;
            (restFrom, restTo) = (board.tiles[b.From], board.tiles[b.To]);
            await p.Shot("settle-after-" + (valid ? "valid" : "invalid"));
        });

        Assert.True(keptWhileSettling, "the second drag was not made while the board settled, or was not kept");
        Assert.Equal(before - 1, afterFirst);
        if (valid)
        {
            Assert.Equal(before - 2, afterBoth);
            // The candies swapped in: the cells hold other tiles than when the drag was made.
            Assert.False(ReferenceEquals(secondFrom, restFrom) && ReferenceEquals(secondTo, restTo),
                "the kept swap's cells still hold the candies they held");
        }
        else
        {
            Assert.Equal(before - 1, afterBoth);
            Assert.True(bounce > 0.4f, $"the refused swap did not bounce its candy (it moved {bounce:0.00} of a cell) " + string.Join(" | ", player.Notes));
        }
    }

    /// <summary>The ways a player makes a move with the mouse.</summary>
    private static readonly string[] s_Gestures = ["drag", "one-step drag", "flick", "two clicks", "two clicks of no length"];

    /// <summary>
    /// Level 1 after its first swap, a move made each way a player makes one: a drag (and one that jumps to the
    /// neighbour in one step), a flick (the window first sees the pointer on the neighbour as it is let go), two
    /// clicks, and two clicks whose press and release come between two frames. Each counts once: none is dropped,
    /// none is taken twice.
    /// </summary>
    [WindowFact]
    public void Every_way_of_making_a_move_with_the_mouse_makes_it_once()
    {
        var player = RealPlayer.WithDisplay();
        var counted = new List<string>();
        PlayPastTheFirstSwap(player, async (p, scene) =>
        {
            var board = scene.Board!;
            foreach (var gesture in s_Gestures)
            {
                await p.WaitFor(() => board.IsResting && !board.HasKeptInput, "the board to rest before the " + gesture);
                var swap = board.DetectPossibleSwaps().Select(s => (From: board.IndexOf(s.tileA), To: board.IndexOf(s.tileB)))
                    .First(s => s.From >= 0 && s.To >= 0);
                var before = board.currentLimit;
                p.Stage = gesture;
                System.Numerics.Vector2 from = Cell(scene, swap.From), to = Cell(scene, swap.To);
                switch (gesture)
                {
                    case "drag": await p.Mouse.Drag(from, to); break;
                    case "one-step drag": await p.Mouse.Drag(from, to, 1); break;
                    case "flick": await p.Mouse.Flick(from, to); break;
                    case "two clicks": await p.Mouse.Click(from); await p.Mouse.Click(to); break;
                    default: await p.Mouse.QuickClick(from); await p.Mouse.QuickClick(to); break;
                }
                await p.WaitFor(() => board.IsResting && !board.HasKeptInput, "the board to rest after the " + gesture);
                counted.Add($"{gesture}: {before - board.currentLimit}");
            }
            await p.Shot("gestures-after");
        });
        Assert.Equal(s_Gestures.Select(g => g + ": 1"), counted);
    }

    // Level 1 on the same refills every run, past its first swap (the spotlight tapped), the board at rest.
    private static void PlayPastTheFirstSwap(RealPlayer player, Func<RealPlayer, GameScene, Task> rest) =>
        player.Play(async p =>
        {
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.IntoLevelOne();
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => scene.Board is { IsResting: true, HasKeptInput: false }, "the tutorial's move to settle");
            await rest(p, scene);
        });

    private static System.Numerics.Vector2 Cell(GameScene scene, int cell) =>
        scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[cell]);

    /// <summary>
    /// A move that makes a match in the left half, and a second pair in the right half: a move that makes a match
    /// there (<paramref name="valid"/>) or two neighbouring plain candies whose swap makes none.
    /// </summary>
    private static ((int From, int To) First, (int From, int To) Second) Pick(GameBoard board, bool valid)
    {
        var w = board.Width;
        var swaps = board.DetectPossibleSwaps().Select(s => (From: board.IndexOf(s.tileA), To: board.IndexOf(s.tileB))).Where(s => s.From >= 0 && s.To >= 0).ToList();
        var first = swaps.Where(s => s.From % w < w / 2 && s.To % w < w / 2).OrderBy(s => s.From % w).First();
        if (valid)
        {
            var second = swaps.Where(s => s.From % w >= w / 2 && s.To % w >= w / 2).OrderByDescending(s => Math.Min(s.From % w, s.To % w)).First();
            return ((first.From, first.To), (second.From, second.To));
        }
        var taken = swaps.Select(s => (Math.Min(s.From, s.To), Math.Max(s.From, s.To))).ToHashSet();
        for (var x = w - 1; x > w / 2; x--)
            for (var y = board.Height - 1; y >= 0; y--)
            {
                int from = x + y * w, to = from - 1;
                if (board.tiles[from]?.GetType() == typeof(Candy) && board.tiles[to]?.GetType() == typeof(Candy) && !taken.Contains((to, from))) return ((first.From, first.To), (from, to));
            }
        throw new InvalidOperationException("level 1 has no pair of candies on its right that makes no match");
    }
}

