using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;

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
        var player = new RealPlayer();
        int before = 0, after = 0;
        var settling = false;
        player.Play(async p =>
        {
            await p.IntoLevelOne();
            var scene = GameScene.Current!;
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
}
