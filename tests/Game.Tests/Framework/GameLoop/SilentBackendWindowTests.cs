/*
 * Runs the whole game start with a backend latency far beyond the run, then checks the exit code,
 * the coins, the start time, the logged warning and the backend's own file. The script passed to
 * RealStart.Run works inside the running game and leaves its readings in locals, which the
 * assertions use after the run has ended.
 */
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;
using Brimvale.Tests;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>A backend that never answers at the real start: the start goes on within its limits, from the local copy.</summary>
public class SilentBackendWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void A_backend_that_never_answers_starts_the_game_from_the_local_copy_and_uploads_nothing()
    {
        var data = corpus.NewDataFolder();
        var remote = Path.Combine(data, StandIn.FolderName, "backend_database.json");
        // A missing file counts as empty bytes here and in the last assertion, so a backend file
        // that the run creates with any content fails the comparison.
        var remoteBefore = File.Exists(remote) ? File.ReadAllBytes(remote) : [];
        var player = new RealPlayer();
        var log = new List<string>();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            // The lock keeps the list whole if messages arrive from more than one thread.
            if (level >= LogLevel.Warning) lock (log) log.Add(message);
        }
        float startedAt = 0;
        Possessions? owned = null;
        EngineLog.Message += OnMessage;
        RealStart.Result run;
        try
        {
            run = RealStart.Run(AppMain.Run, data, async () =>
            {
                // From the first frame on, nothing of the backend answers within the game's life.
                DevicePlatform.Of(World.Current).Backend.LatencySeconds = 1e6f;
                await player.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && player.Idle(), "the started game", 120);
                startedAt = World.Current.Clock.UnscaledTime;
                owned = Possessions.Read(BaseGame.Of(Brimvale.Engine.World.Current)!.Context!);
                StaticContextSave();
                // The forced save is followed by two seconds of running, so an upload it set off
                // has time to show in the backend's file.
                await GameTask.Delay(Brimvale.Engine.World.Current, 2f, ignoreTimeScale: true);
            });
        }
        finally
        {
            // The event is static, so a handler left on it would keep collecting from later tests.
            EngineLog.Message -= OnMessage;
        }
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        Assert.Equal(corpus.Good.Coins, owned!.Coins);
        Assert.True(startedAt < 60, $"the start took {startedAt} s");
        Assert.Contains(log, l => l.Contains("did not answer within " + Brimvale.Services.Online.FirebaseService.BackendSeconds + " s"));
        Assert.Equal(remoteBefore, File.Exists(remote) ? File.ReadAllBytes(remote) : []);
    }

    private static void StaticContextSave() =>
        Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
}
