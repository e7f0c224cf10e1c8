using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// Closing the window while a level is played abandons it and costs its life: the game asks first, with the
/// level's own "you will lose a life" popup, and takes exactly one life when the player goes on closing.
/// </summary>
public class CloseDuringLevelWindowTests
{
    public enum Answer { Leave, CloseAgain, Stay }

    [WindowTheory]
    [InlineData(Answer.Leave)]
    [InlineData(Answer.CloseAgain)]
    [InlineData(Answer.Stay)]
    public void Closing_the_window_mid_level_asks_and_then_costs_one_life(Answer answer)
    {
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        int livesBefore = -1, livesWhileAsked = -1;
        bool firstClose = true, secondClose = false;
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = 360, Height = 640, MaxFrames = 4000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            await LevelWindow.OpenLevel(game, null, s => stage = s);
            livesBefore = LivesSystem.Of(Brimvale.Engine.World.Current)!.Lives;
            // What the window host does when the player clicks the window's close box.
            firstClose = World.Current.Application.RequestQuit();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ExitGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            stage = "asked";
            livesWhileAsked = LivesSystem.Of(Brimvale.Engine.World.Current)!.Lives;
            switch (answer)
            {
                case Answer.Leave:
                    game.Top<ExitGamePopup>()!.OnExitButtonPressed();
                    break;
                case Answer.CloseAgain:
                    secondClose = World.Current.Application.RequestQuit();
                    break;
                case Answer.Stay:
                    game.Top<ExitGamePopup>()!.OnResumeButtonPressed();
                    await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning);
                    stage = "back in the level";
                    Assert.Equal(livesBefore, LivesSystem.Of(Brimvale.Engine.World.Current)!.Lives);
                    // The question comes again at the next close.
                    Assert.False(World.Current.Application.RequestQuit());
                    await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ExitGamePopup>() is not null && !game.Navigation.IsProcessRunning);
                    game.Top<ExitGamePopup>()!.OnExitButtonPressed();
                    break;
            }
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true } || World.Current.Application.IsQuitting,
            "the level did not reach its close, at " + stage + ": " + flow?.Exception + string.Join(" | ", game.Errors));
        Assert.False(firstClose);
        Assert.Equal(livesBefore, livesWhileAsked);
        if (answer == Answer.CloseAgain) Assert.True(secondClose);
        Assert.Equal(livesBefore - 1, World.Current.Preferences.GetInt(LevelKeys.NumLives, 0));
    }
}
