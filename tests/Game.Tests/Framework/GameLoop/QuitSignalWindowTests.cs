using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// SIGTERM and SIGINT sent to the running game, at the real start, while level 1 is played: the game quits in
/// order as closing it does (the level's life taken, what waited for its write written, the lock let go, exit 0),
/// instead of ending where it stood as a kill does.
/// </summary>
public class QuitSignalWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private const int SIGINT = 2, SIGTERM = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    // The disk is full while the level is played and has room again only as the game quits: a save the game
    // still holds then must be written by the quit itself, not by the retries of a running game.
    private sealed class SpaceAtQuit : ScriptBehaviour
    {
        protected override void OnApplicationQuit() => AtomicFile.WriteFault = null;
    }

    [WindowTheory]
    [InlineData(SIGTERM, "SIGTERM")]
    [InlineData(SIGINT, "SIGINT")]
    public void A_signal_during_a_level_takes_its_life_writes_the_save_and_exits_0(int signal, string name)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Directory.CreateTempSubdirectory("brimvale-signal-").FullName;
        var player = new RealPlayer();
        int lives = -1, coins = -1;
        var log = new System.Text.StringBuilder();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            lock (log) log.AppendLine(message);
        }
        EngineLog.Message += OnMessage;
        RealStart.Result run;
        try
        {
            run = RealStart.Run(AppMain.Run, data, async () =>
            {
                using var pinned = RealPlayer.PinBoardSeed(5);
                await player.IntoLevelOne();
                lives = LivesSystem.Of(Brimvale.Engine.World.Current)!.Lives;
                var currency = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameCurrencyInventory>()!;
                new GameObject("SpaceAtQuit").AddComponent<SpaceAtQuit>();
                AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
                currency.AddCoins(50);
                coins = currency.GetCoinsCount();
                player.Stage = "the signal";
                Assert.Equal(0, kill(Environment.ProcessId, signal));
                // The game quits at its next frame: this wait ends only if it does not.
                await player.WaitFor(() => false, "the quit after " + name, 20);
            });
        }
        finally
        {
            AtomicFile.WriteFault = null;
            EngineLog.Message -= OnMessage;
        }

        Assert.Equal(0, run.ExitCode);
        Assert.False(run.Script is { IsFaulted: true }, $"the game did not quit on {name}, at {player.Stage}: {run.Script?.Exception?.InnerException}");
        Assert.Contains($"Quitting: {name} received", log.ToString());
        // The lock was let go: the folder is free, and the next start reads the save as the quit left it.
        Brimvale.Engine.DataFolderLock.Take(data).Dispose();
        var after = corpus.Run(data);
        Assert.Equal(0, after.ExitCode);
        Assert.DoesNotContain("UserData: loading", after.Log);
        Assert.Equal((lives - 1, coins), (after.Owned!.Lives, after.Owned.Coins));
        Assert.Empty(Directory.GetFiles(data, "*.tmp"));
    }
}
