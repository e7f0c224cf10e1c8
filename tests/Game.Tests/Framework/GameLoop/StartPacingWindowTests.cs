using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The start's frames only load: they are not held to the frame rate until the first screen takes input.</summary>
public class StartPacingWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void The_start_runs_its_frames_unpaced_and_the_first_screen_on_is_paced()
    {
        var player = new RealPlayer();
        bool? atStart = null, atScreen = null;
        var run = RealStart.Run(AppMain.Run, corpus.NewDataFolder(), async () =>
        {
            atStart = WindowHost.Paced;
            await player.AnsweringSheets(() => BaseGame.Instance is { IsStarted: true } && player.Idle(), "the started game", 120);
            await GameTask.NextFrame();
            await GameTask.NextFrame();
            atScreen = WindowHost.Paced;
        });

        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        Assert.Equal((false, true), (atStart, atScreen));
    }
}
