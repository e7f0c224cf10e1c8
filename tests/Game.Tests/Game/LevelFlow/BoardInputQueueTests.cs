using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// The board takes the player's gestures from the engine's input queue as a host fills it: however quickly a move
/// comes (two taps a frame apart, two taps between two frames, a swipe between two frames, a flick that reaches the
/// neighbour in the frame it is let go, as the window reports a quick one), it is one swap.
/// </summary>
public class BoardInputQueueTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    public static TheoryData<string> Gestures => ["two quick taps a frame apart", "two quick taps between two frames", "a swipe between two frames",
        "a flick moved and let go in one frame"];

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_move_made_quickly_is_one_swap(string gesture)
    {
        m_Game.Start();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 6));
        var board = scene.Board!;
        Vector2 At(int x, int y) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[x + y * board.Width]);
        // The red candy at (2, 3) up onto (2, 2) lines up three reds.
        Vector2 from = At(2, 3), to = At(2, 2);
        switch (gesture)
        {
            case "two quick taps a frame apart":
                Input.PressPointer(from);
                Input.ReleasePointer(from);
                m_Game.Host.Step();
                Input.PressPointer(to);
                Input.ReleasePointer(to);
                break;
            case "two quick taps between two frames":
                Input.PressPointer(from);
                Input.ReleasePointer(from);
                Input.PressPointer(to);
                Input.ReleasePointer(to);
                break;
            case "a swipe between two frames":
                Input.PressPointer(from);
                Input.MovePointer(Vector2.Lerp(from, to, 0.5f));
                Input.ReleasePointer(to);
                break;
            default:
                Input.PressPointer(from);
                m_Game.Host.Step();
                Input.MovePointer(to);
                Input.ReleasePointer();
                break;
        }
        m_Game.Host.Step(3);
        m_Game.Run(() => board.IsResting && !board.HasKeptInput, 600, "the board to rest after the move");
        Assert.Equal((4, 3), (board.currentLimit, board.gameState.collectedCandies[CandyColor.Red]));
        Assert.Empty(m_Game.Errors);
    }
}
