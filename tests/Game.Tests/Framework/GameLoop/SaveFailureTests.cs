using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.UserData;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>Writes that fail mid-session (a full disk, a folder made read-only) while the game runs.</summary>
public class SaveFailureTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [Fact]
    public void A_save_that_cannot_be_written_is_retried_the_player_is_told_and_nothing_on_disk_is_lost()
    {
        string folder;
        int coins;
        using (var game = new GameLoopFixture())
        {
            game.LaunchAndStart();
            var save = LocalDataUtility.GetPath(BaseUser.UserDataKey);
            coins = game.OnMainThread(() =>
            {
                var currency = game.Root.Context!.Services!.Get<GameCurrencyInventory>()!;
                currency.AddCoins(1000);
                game.Root.Context!.Services!.Get<IUserSave>()!.Save(true);
                return currency.GetCoinsCount();
            });
            Assert.Null(SaveProblemNotice.ShownIn(game.Host.World));
            string OnDisk() => string.Join(",", new[] { save, AtomicFile.BackupPath(save), World.Current.Preferences.FilePath, AtomicFile.BackupPath(World.Current.Preferences.FilePath) }
                .Select(f => Convert.ToHexString(File.ReadAllBytes(f))));
            var written = OnDisk();

            AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
            try
            {
                game.OnMainThread(() =>
                {
                    game.Root.Context!.Services!.Get<GameCurrencyInventory>()!.AddCoins(500);
                    World.Current.Preferences.SetInt(LevelKeys.NextLevel, 9);
                    game.Root.Context!.Services!.Get<IUserSave>()!.Save(true);
                    return 0;
                });
                // Told at once, and again after retries that fail too; the game goes on.
                for (var i = 0; i < 3; i++)
                {
                    Assert.Contains("not being saved (No space left on device)", SaveProblemNotice.ShownIn(game.Host.World));
                    Assert.Equal(written, OnDisk());
                    Assert.False(File.Exists(AtomicFile.TempPath(save)), "a cut-short write was left behind");
                    game.Host.Step(360);
                }
                Assert.True(game.Root.IsStarted);
            }
            finally
            {
                AtomicFile.WriteFault = null;
            }
            // The disk has room again: the next retry writes what the player had, and the notice goes.
            game.Host.RunUntil(() => SaveProblemNotice.ShownIn(game.Host.World) is null, 400, "the retry");
            folder = corpus.NewDataFolder() + "-after";
            DamagedFilesFixture.CopyFolder(Application.PersistentDataPath, folder);
        }

        var restart = corpus.Run(folder);
        Assert.Equal(0, restart.ExitCode);
        Assert.Equal((coins + 500, 9), (restart.Owned!.Coins, restart.Owned.NextLevel));
    }
    [Fact]
    public void The_write_retries_run_in_the_players_own_world_whichever_world_asked_for_the_save()
    {
        using var game = new GameLoopFixture();
        game.LaunchAndStart();
        var user = (BaseUser)game.OnMainThread(() => game.Root.Context!.Services!.Get<IUserSave>()!);
        using var elsewhere = new World();
        var other = new HeadlessHost(elsewhere);
        void SaveFrom(HeadlessHost host)
        {
            host.Loop.Enqueue(FramePoint.Update, () => user.Save(true));
            host.Step();
        }

        // A save asked in another world's frame fails: the player's world retries it once the disk has room.
        AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
        try { SaveFrom(other); }
        finally { AtomicFile.WriteFault = null; }
        Assert.NotNull(user.UnwrittenDocument);
        Assert.Contains("not being saved (No space left on device)", SaveProblemNotice.ShownIn(game.Host.World));
        Assert.Null(SaveProblemNotice.ShownIn(elsewhere));
        game.Host.RunUntil(() => user.UnwrittenDocument is null, 400, "the retry in the player's world");
        Assert.Null(SaveProblemNotice.ShownIn(game.Host.World));

        // A save that fails in the player's world and then gets through from another world's frame ends the
        // retries: nothing more is written on their clock.
        AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
        try { SaveFrom(game.Host); }
        finally { AtomicFile.WriteFault = null; }
        Assert.NotNull(user.UnwrittenDocument);
        SaveFrom(other);
        Assert.Null(user.UnwrittenDocument);
        var written = new List<string>();
        AtomicFile.WriteFault = written.Add;
        try
        {
            game.Host.World.Preferences.SetInt("retry_probe", 1);
            game.Host.Step(400);
        }
        finally { AtomicFile.WriteFault = null; }
        // The save that got through goes on to the remote copy, in the player's world's frames; the retries write nothing.
        Assert.All(written, file => Assert.Equal(Brimvale.Platform.Backend.LocalBackend.DatabaseFileName, Path.GetFileName(file)));
    }
}
