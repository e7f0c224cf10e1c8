/*
 * Checks account deletion from end to end by starting the game several times over one temporary
 * folder. MakePlayer leaves a signed-in player's data on disk and returns the strings that
 * identify them; the tests then delete through the confirmation screen, fake an interrupted
 * deletion, or make the account unreachable. What happened is read from the files and from a
 * further start of the game. Each helper disposes its game before it returns, so the next step
 * finds the folder as a closed game left it.
 */
using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Platform.Backend;
using Brimvale.Platform.Consent;
using Brimvale.Platform.Notifications;
using Brimvale.Services.Online;
using Brimvale.Framework.UserData;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// Account deletion in the started game over a real data folder and the real stand-ins: afterwards no
/// file of the folder (the backend stand-in's included) holds anything of the player, and the next start
/// is a new player who is asked for consent again.
/// </summary>
public class AccountDeletionOverDataTests : IDisposable
{
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "brimvale-deletion-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }

    /// <summary>What identifies the player in the files.</summary>
    private sealed record Traces(string Code, string UserId, string ConsentString)
    {
        /// <summary>
        /// The last two entries are preference keys, not values: the stored 5 and 3 are too short
        /// to search for, while a key left in a file shows that its progress is still there.
        /// </summary>
        public IEnumerable<string> All => [Code, UserId, ConsentString, LevelKeys.NextLevel, new LevelPlace("lighthouse", 0, 1).StarsKey];
    }

    /// <summary>A player with an account, a remote save, progress, consent and a reminder.</summary>
    private Traces MakePlayer()
    {
        // Disposed when the method returns, so the callers read and edit the files with no game
        // running.
        using var game = new GameLoopFixture(m_Folder);
        // An earlier version of the game granted uploads: the player has an account and a remote save.
        World.Current.Preferences.SetInt("FirebaseCanUpload", 666);
        // Launched after the preference is set, so the start already finds uploads granted and can
        // sign the player in.
        game.LaunchAndStart();
        return game.OnMainThread(() =>
        {
            var services = game.Root.Context!.Services!;
            World.Current.Preferences.SetInt(LevelKeys.NextLevel, 5);
            World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, 1).StarsKey, 3);
            var notifications = game.Platform.Notifications;
            // Takes the first channel the game has registered. With none, the id falls back to
            // "reminders" and the next line registers it, since the reminder needs a channel to be
            // sent on.
            var channel = notifications.GetChannels().FirstOrDefault()?.Id ?? "reminders";
            if (notifications.GetChannels().Count == 0) notifications.RegisterChannel(new NotificationChannel(channel, "Reminders", "", NotificationImportance.Default));
            notifications.Send(new LocalNotification("Lives are full", "Come back", DateTime.UtcNow.AddHours(3)), channel);
            services.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
            World.Current.Preferences.Save();
            var backend = services.Get<FirebaseService>()!;
            // Without a signed-in account the deletion tests would have no remote data to remove
            // and would prove little, so the setup stops here.
            Assert.True(((IUserDatabaseProvider)backend).IsSigned(), "the player did not sign in");
            return new Traces(World.Current.Preferences.GetString("UserKey"), backend.GetUserId(), World.Current.Preferences.GetString(ConsentKeys.TcString));
        });
    }

    /// <summary>
    /// Deletes the account as the player would and waits for the game to quit. With signedIn false
    /// the sign-in fails during the start and works again by the time of the deletion, so the flow
    /// has to reach the account by itself.
    /// </summary>
    private void DeleteInTheGame(bool signedIn)
    {
        using var game = new GameLoopFixture(m_Folder);
        // Signed out: the start's sign-ins failed (no network then), the player has the account all the same.
        if (!signedIn) game.Platform.Backend.Failures.Fail(LocalBackend.Ops.SignIn);
        game.LaunchAndStart();
        Assert.Equal(signedIn, ((IUserDatabaseProvider)game.Root.Context!.Services!.Get<FirebaseService>()!).IsSigned());
        // Cleared after the start and before the deletion, so that a sign-in made by the deletion
        // can succeed.
        game.Platform.Backend.Failures.Clear();
        Task? flow = null;
        // The task is kept, not awaited: it can't end until the confirmation is pressed, and that
        // needs further steps of the host.
        game.OnMainThread(() => flow = game.Root.Context!.Services!.Get<IAccountDeletion>()!.DeleteUser());
        DeleteAccountScreen? Confirmation() => game.Scenes.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() as DeleteAccountScreen;
        game.Host.RunUntil(() => Confirmation() is { } s && s.GameObject.ActiveInHierarchy, 300, "the confirmation");
        // The player presses the popup's own delete button.
        game.OnMainThread(() => { Confirmation()!.m_DeleteButton!.OnClick.Invoke(); return 0; });
        game.Host.RunUntil(() => flow!.IsCompleted, 600, "the deletion");
        // IsCompleted is also true for a failed task, so the exception is checked separately.
        Assert.Null(flow!.Exception);
        Assert.True(World.Current.Application.IsQuitting, "the game did not quit after the deletion: " + string.Join(" | ", game.Errors));
    }

    /// <summary>
    /// Has to run before the next start, which writes files for the new player that hold the same
    /// code again.
    /// </summary>
    private void AssertNoTraceLeft(Traces traces)
    {
        // Searches the files in subfolders too, so the backend's files and backups under
        // "platform" count as well.
        foreach (var file in Directory.GetFiles(m_Folder, "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            foreach (var trace in traces.All)
                Assert.False(text.Contains(trace, StringComparison.Ordinal), $"{Path.GetRelativePath(m_Folder, file)} still holds \"{trace}\"");
        }
        Assert.False(File.Exists(Path.Combine(m_Folder, "platform", "secure_store.json")));
    }

    /// <summary>
    /// Starts the game once more over the folder. It serves both as a check and, after an
    /// interrupted deletion, as the start that has to finish the work.
    /// </summary>
    private void AssertNextStartIsANewPlayer(Traces traces)
    {
        using var game = new GameLoopFixture(m_Folder);
        game.LaunchAndStart();
        Assert.True(((Brimvale.Platform.PlatformPrompts)game.Platform.Prompts).History.Any(p => p.Kind == Brimvale.Platform.PromptKind.ConsentForm),
            "no consent form: " + string.Join(" | ", game.Errors.Concat(game.Warnings)));
        Assert.Equal(0, World.Current.Preferences.GetInt(LevelKeys.NextLevel));
        Assert.False(World.Current.Preferences.HasKey(new LevelPlace("lighthouse", 0, 1).StarsKey));
        Assert.NotEqual(traces.ConsentString, World.Current.Preferences.GetString(ConsentKeys.TcString));
        // The code outlives the deletion while the consent string doesn't, so a search made after
        // this start must leave the code out.
        Assert.Equal(traces.Code, World.Current.Preferences.GetString("UserKey"));
    }

    [Theory]
    [InlineData("English", "Account not deleted", "Your account could not be reached, so nothing was deleted. Please try again when you are online.")]
    [InlineData("Deutsch", "Konto nicht gelöscht", "Dein Konto war nicht erreichbar, daher wurde nichts gelöscht. Bitte versuche es noch einmal, wenn du online bist.")]
    public void A_signed_out_player_whose_account_cannot_be_reached_keeps_everything_and_is_told_in_the_game_in_their_language(string language, string title, string message)
    {
        var traces = MakePlayer();
        // The contents as MakePlayer's closed game left them, keyed by full path. Lock files are
        // left out of the snapshot.
        var before = Directory.GetFiles(m_Folder, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal))
            .ToDictionary(f => f, File.ReadAllText);
        using var game = new GameLoopFixture(m_Folder);
        // Not cleared in this test, so the sign-in fails at the start and again when the deletion
        // needs the account.
        game.Platform.Backend.Failures.Fail(LocalBackend.Ops.SignIn);
        game.LaunchAndStart();
        game.OnMainThread(() => { Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = language; return 0; });
        var services = game.Root.Context!.Services!;
        Task? flow = null;
        game.OnMainThread(() => flow = services.Get<IAccountDeletion>()!.DeleteUser());
        DeleteAccountScreen? Confirmation() => game.Scenes.GetCurrentScene()?.ScreenHolder?.GetTopOnStack() as DeleteAccountScreen;
        game.Host.RunUntil(() => Confirmation() is { } s && s.GameObject.ActiveInHierarchy, 300, "the confirmation");
        game.OnMainThread(() => { Confirmation()!.m_DeleteButton!.OnClick.Invoke(); return 0; });
        game.Host.RunUntil(() => flow!.IsCompleted, 600, "the deletion");
        // The flow can complete before its alert is on top of the stack, so the host gets some
        // more steps.
        game.Host.Step(30);

        Assert.False(World.Current.Application.IsQuitting);
        var alert = Assert.IsType<Brimvale.Game.Popups.AlertPopup>(game.Scenes.GetCurrentScene()?.ScreenHolder?.GetTopOnStack());
        Assert.Equal(title, alert.titleText!.Text);
        Assert.Equal(message, alert.bodyText!.Text);
        Assert.False(services.Get<Brimvale.Framework.Scenery.SceneryManager>()!.IsBlocking);
        // Saving must work again after the failed deletion, or the player would go on playing
        // without their progress being kept.
        Assert.True(((IUserDatabaseProvider)services.Get<FirebaseService>()!).CanSave());
        Assert.Equal(traces.Code, World.Current.Preferences.GetString("UserKey"));
        Assert.True(File.Exists(Path.Combine(m_Folder, "UserDataV2.json")));
        // Compares just the backend's files, since the running game may rewrite its local ones,
        // for example after the change of language.
        foreach (var (file, text) in before.Where(p => p.Key.Contains("backend_")))
            Assert.Equal(text, File.ReadAllText(file));
    }

    /// <summary>
    /// The two cases stand for a kill on either side of the backend's part: with false the account
    /// is still there to delete, with true the next start has to cope with an account that is
    /// already gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_deletion_cut_short_by_a_kill_is_finished_at_the_next_start_before_anything_loads(bool remoteAlreadyDeleted)
    {
        var traces = MakePlayer();
        var accounts = Path.Combine(m_Folder, "platform", LocalBackend.AccountsFileName);
        // The game was killed after it marked the deletion, before or after the backend's part.
        File.WriteAllText(Path.Combine(m_Folder, AccountDeletion.PendingFileName), "{}");
        if (remoteAlreadyDeleted)
        {
            // The account list and the database are emptied and their ".bak" copies removed, so
            // neither can bring the account back. File.Delete does nothing when a copy doesn't
            // exist.
            File.WriteAllText(accounts, "{\"Accounts\": []}");
            File.Delete(accounts + ".bak");
            File.WriteAllText(Path.Combine(m_Folder, "platform", LocalBackend.DatabaseFileName), "{}");
            File.Delete(Path.Combine(m_Folder, "platform", LocalBackend.DatabaseFileName + ".bak"));
        }

        // No deletion is requested here: the pending file alone must make this start finish it.
        AssertNextStartIsANewPlayer(traces);

        Assert.False(File.Exists(Path.Combine(m_Folder, AccountDeletion.PendingFileName)));
        foreach (var file in Directory.GetFiles(m_Folder, "*", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // The code is missing from this list because the new player has the same one, as the
            // check of the start has just shown.
            foreach (var trace in new[] { traces.UserId, traces.ConsentString, new LevelPlace("lighthouse", 0, 1).StarsKey })
                Assert.False(text.Contains(trace, StringComparison.Ordinal), $"{Path.GetRelativePath(m_Folder, file)} still holds \"{trace}\"");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deleting_the_account_leaves_nothing_of_the_player_in_any_file_signed_in_or_out(bool signedIn)
    {
        var traces = MakePlayer();
        // Proves that the id was in the database file beforehand, so that its absence later means
        // it was removed.
        Assert.Contains(traces.UserId, File.ReadAllText(Path.Combine(m_Folder, "platform", LocalBackend.DatabaseFileName)));

        DeleteInTheGame(signedIn);

        // The search comes first, because the start that follows creates new data in the same
        // folder.
        AssertNoTraceLeft(traces);
        AssertNextStartIsANewPlayer(traces);
    }
}
