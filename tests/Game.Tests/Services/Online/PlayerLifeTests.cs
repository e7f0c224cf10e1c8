using System.Security.Cryptography;
using System.Text;
using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Kit.Core;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;
using Brimvale.Tests;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// A player's data over the program's own start (headless, in this process, the shipped content, real data
/// folders and the real stand-ins): what a run without a player leaves behind, and a player who comes back
/// on a reinstall or another device.
/// </summary>
public class PlayerLifeTests(DamagedFilesFixture program) : IClassFixture<DamagedFilesFixture>, IDisposable
{
    // Every device and player folder of a test, removed when it ends.
    private readonly TestFolders m_Folders = new();

    public void Dispose() => m_Folders.Dispose();

    private string NewEmptyFolder() => m_Folders.New("life");

    private static JObject? ReadJson(string folder, string file)
    {
        var path = Path.Combine(folder, file);
        return File.Exists(path) ? JObject.Parse(File.ReadAllText(path)) : null;
    }

    [Fact]
    public void A_headless_run_over_an_empty_folder_stores_no_consent_no_permission_and_no_purchase_as_given()
    {
        var data = NewEmptyFolder();

        var run = program.Run(data, frames: 600);

        Assert.True(run.Finished && run.ExitCode == 0, "the headless start failed: " + run.Errors);
        // The consent form was put up (the stand-in keeps its file) but nobody answered it.
        var consent = ReadJson(data, "platform/consent.json");
        Assert.Null((string?)consent?["Answer"]);
        var preferences = ReadJson(data, "preferences.json")!;
        Assert.Null(preferences.SelectToken("string.IABTCF_TCString"));
        Assert.Null(preferences.SelectToken("string.IABTCF_AddtlConsent"));
        var notifications = ReadJson(data, "platform/notifications.json");
        Assert.NotEqual("Granted", notifications?["Permission"]?.ToString());
        Assert.NotEqual("2", notifications?["Permission"]?.ToString());
        var store = ReadJson(data, "platform/store.json");
        Assert.Empty((store?["Purchases"] as JArray) ?? []);
        Assert.Empty((store?["Deferred"] as JArray) ?? []);
    }

    private static readonly string[] s_BackendFiles = ["backend_accounts.json", "backend_accounts.json.bak", "backend_database.json", "backend_database.json.bak"];

    /// <summary>A device that holds only what lives outside the game: the backend's files and the game-services player.</summary>
    private string DeviceWith(string from, bool samePlayer, string? knownCode = null)
    {
        var folder = NewEmptyFolder();
        Directory.CreateDirectory(Path.Combine(folder, "platform"));
        foreach (var file in s_BackendFiles.Append(samePlayer ? "game_services.json" : null).OfType<string>())
            if (File.Exists(Path.Combine(from, "platform", file))) File.Copy(Path.Combine(from, "platform", file), Path.Combine(folder, "platform", file));
        // Someone who learnt the player's code puts it in place of their own.
        if (knownCode is not null)
            File.WriteAllText(Path.Combine(folder, "preferences.json"), new JObject { ["string"] = new JObject { ["UserKey"] = knownCode } }.ToString());
        return folder;
    }

    private static void Reinstall(string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(file);
            if (!s_BackendFiles.Contains(name) && name != "game_services.json") File.Delete(file);
        }
    }

    private const string Wonder = "lighthouse";

    /// <summary>Coins and the booster counts (the boosters' names read differently once the run has ended) and the next level.</summary>
    private static (int Coins, string Boosters, int NextLevel) Things(Possessions owned) =>
        (owned.Coins, string.Join(",", owned.Boosters.Split(',').Select(b => b[(b.LastIndexOf('=') + 1)..]).Order(StringComparer.Ordinal)), owned.NextLevel);

    /// <summary>The wonder's levels won and the fourth level's best score, as the data folder's preferences hold them.</summary>
    private static (int? LevelsCompleted, int? Score) Progress(string folder)
    {
        var preferences = ReadJson(folder, "preferences.json");
        var wonder = (string?)preferences?.SelectToken("string.WONDER_" + Wonder);
        return (wonder is null ? null : (int?)JObject.Parse(wonder)["LevelsCompleted"], (int?)preferences?.SelectToken("int." + new LevelPlace(Wonder, 0, 4).ScoreKey));
    }

    private static int CountSignInAttempts(RunResult run) =>
        run.Log.Split('\n').Count(l => l.StartsWith("SignInWithCredentialAsync encountered an error", StringComparison.Ordinal));

    /// <summary>
    /// A new player of the game services plays a while: coins and gems, boosters, eight levels won, German,
    /// two tutorials finished. Nothing is granted by hand: the game makes the account and uploads by itself.
    /// </summary>
    private (string Folder, Possessions Owned, string Code) NewPlayerWhoPlays()
    {
        var folder = NewEmptyFolder();
        using var game = new GameLoopFixture(folder);
        game.LaunchAndStart();
        var owned = game.OnMainThread(() =>
        {
            var context = game.Root.Context!;
            var services = context.Services!;
            services.Get<GameCurrencyInventory>()!.AddCoins(1258);
            services.Get<GameCurrencyInventory>()!.AddGems(155);
            var gameplay = context.Settings!.Get<GameplayCommonSetting>()!;
            services.Get<IInventoryController>()!.ClaimReward(new InventoryItemCreateData(gameplay.BombBoosterId, 4), true, true);
            World.Current.Preferences.SetInt(LevelKeys.NextLevel, 9);
            World.Current.Preferences.SetInt(new LevelPlace(Wonder, 0, 4).ScoreKey, 1234);
            UserData.Of(World.Current).SetLevelsCompleted(Wonder, 5);
            Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch";
            var tutorials = context.UserData!.Get<Brimvale.Framework.Tutorial.TutorialUserData>()!;
            var all = BaseSettingsManager.Get<Brimvale.Framework.Tutorial.TutorialCmdSettingCollection>()!;
            foreach (var name in new[] { "FirstLevel", "FirstSwap" })
                tutorials.SetTutorialFinished(new Brimvale.Framework.Tutorial.TutorialSettingId(all.GetChildKeys().First(k => all.GetChild(k)!.GetName == name)));
            services.Get<IUserSave>()!.Save(true);
            return Possessions.Read(context);
        });
        var user = game.Root.Context!.Services!.Get<IUserSave>() as BaseUser;
        game.Host.RunUntil(() => user is { IsUploadRunning: false, CloudVersion: > 0 }, 600, "the upload");
        game.Host.Step(10);
        Assert.True(((IUserDatabaseProvider)game.Root.Context!.Services!.Get<FirebaseService>()!).IsSigned(), "the player has no account");
        return (folder, owned, World.Current.Preferences.GetString("UserKey"));
    }

    /// <summary>What a reinstall must bring back, in a form that reads the same before and after the run.</summary>
    private static (int Coins, int Gems, string Boosters, int NextLevel, string Language, string Tutorials) Listed(Possessions owned) =>
        (owned.Coins, owned.Gems, Things(owned).Boosters, owned.NextLevel, owned.Language, owned.Tutorials);

    [Theory]
    [InlineData("reinstall")]
    [InlineData("second device")]
    public void A_new_player_of_the_game_services_gets_an_account_and_a_reinstall_or_another_device_brings_all_of_it_back(string how)
    {
        var (first, owned, _) = NewPlayerWhoPlays();
        Assert.Equal("Deutsch", owned.Language);
        Assert.Equal("FirstLevel,FirstSwap", owned.Tutorials);
        var device = first;
        if (how == "reinstall") Reinstall(first);
        else device = DeviceWith(first, samePlayer: true);
        var remote = Path.Combine(device, "platform", "backend_database.json");
        var uploaded = File.ReadAllText(remote);

        var run = program.Run(device, frames: 120);

        Assert.True(run.Finished && run.ExitCode == 0, "the start failed: " + run.Errors);
        Assert.Equal(Listed(owned), Listed(run.Owned!));
        Assert.Equal((5, 1234), Progress(device));
        Assert.Equal("Deutsch", (string?)ReadJson(device, "preferences.json")!.SelectToken("string.CurrentLanguage"));
        Assert.Equal(0, CountSignInAttempts(run));
        // The account is signed in to and uploaded to; the new install grants its uploads again.
        Assert.Equal(FirebaseService.UploadGrantedValue, (int?)ReadJson(device, "preferences.json")!.SelectToken("int.FirebaseCanUpload"));
        Assert.NotEqual(uploaded, File.ReadAllText(remote));
    }

    [Fact]
    public void A_reinstall_whose_start_cannot_reach_the_account_plays_on_says_so_and_replaces_nothing_of_it()
    {
        var (first, owned, _) = NewPlayerWhoPlays();
        var remote = Path.Combine(first, "platform", "backend_database.json");
        Reinstall(first);
        var uploaded = File.ReadAllText(remote);

        using (var game = new GameLoopFixture(first))
        {
            // The game services give no credential while the game starts: the account is not reached.
            game.Platform.GameServices.Failures.Fail(Brimvale.Platform.GameServices.LocalGameServices.Ops.Credential);
            game.LaunchAndStart();
            var backend = game.Root.Context!.Services!.Get<FirebaseService>()!;
            Assert.True(backend.IsRemoteUnreached);
            game.Host.RunUntil(() => game.Root.Context!.Services!.Get<PlatformUtilities>()!.Sheets?.ShownToast is not null, 600, "the word that the account was not reached");
            // Nothing of the player came back, the language neither.
            Assert.Equal("Your account was not reached", game.Root.Context!.Services!.Get<PlatformUtilities>()!.Sheets!.ShownToast!.Value.Title);
            // Later in the run the account answers; the new player's saves must not replace what it holds.
            game.Platform.GameServices.Failures.Clear();
            var user = (BaseUser)game.Root.Context!.Services!.Get<IUserSave>()!;
            game.OnMainThread(() =>
            {
                // The new player wins level 1 (the kit's records of this device) and saves more often than the
                // account's copy ever was: neither the records nor the counters may win over the account's.
                World.Current.Preferences.SetInt(LevelKeys.NextLevel, 2);
                UserData.Of(World.Current).SetLevelsCompleted(Wonder, 1);
                for (var i = 0; i < 40; i++)
                {
                    game.Root.Context!.Services!.Get<GameCurrencyInventory>()!.AddCoins(5);
                    user.Save(true);
                }
                return 0;
            });
            game.Host.RunUntil(() => !user.IsUploadRunning, 600, "the upload");
            game.Host.Step(10);
        }
        Assert.Equal(uploaded, File.ReadAllText(remote));

        var run = program.Run(first, frames: 120);

        Assert.True(run.Finished && run.ExitCode == 0, "the start failed: " + run.Errors);
        Assert.Equal(Listed(owned), Listed(run.Owned!));
        Assert.Equal((5, 1234), Progress(first));
        Assert.Null(ReadJson(first, "preferences.json")!.SelectToken("int." + BaseUser.BegunWithoutAccountKey));
    }

    [Fact]
    public void A_stranger_on_another_device_gets_an_account_of_their_own_and_nothing_of_the_players()
    {
        var (first, owned, _) = NewPlayerWhoPlays();
        var stranger = DeviceWith(first, samePlayer: false);

        var run = program.Run(stranger, frames: 120);

        Assert.True(run.Finished && run.ExitCode == 0, "the stranger's start failed: " + run.Errors);
        Assert.NotEqual(owned.Coins, run.Owned!.Coins);
        Assert.NotEqual(owned.Gems, run.Owned.Gems);
        Assert.NotEqual(9, run.Owned.NextLevel);
        Assert.NotEqual("Deutsch", run.Owned.Language);
        Assert.NotEqual(owned.Tutorials, run.Owned.Tutorials);
        Assert.NotEqual((5, 1234), Progress(stranger));
        var accounts = (JArray)JObject.Parse(File.ReadAllText(Path.Combine(stranger, "platform", "backend_accounts.json")))["Accounts"]!;
        Assert.Equal(2, accounts.Count);
    }

    /// <summary>Turns the player's account into one of the old kind: found by the code's address, the code its password.</summary>
    private static void MakeOldKindOfAccount(string folder, string code)
    {
        var path = Path.Combine(folder, "platform", "backend_accounts.json");
        var doc = JObject.Parse(File.ReadAllText(path));
        var account = (JObject)((JArray)doc["Accounts"]!).Single();
        var salt = RandomNumberGenerator.GetBytes(16);
        account["IdentityKey"] = "";
        account["EmailKey"] = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes((code + "@" + new FirebaseSetting().m_Mail).ToLowerInvariant())));
        account["Salt"] = Convert.ToBase64String(salt);
        account["Hash"] = Convert.ToBase64String(Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(code), salt, 100_000, HashAlgorithmName.SHA256, 32));
        account["Iterations"] = 100_000;
        File.WriteAllText(path, doc.ToString());
        File.Delete(path + ".bak");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stranger_who_knows_the_code_gets_nothing_and_an_old_account_moves_over_only_for_its_owner(bool oldKindOfAccount)
    {
        var (first, owned, code) = NewPlayerWhoPlays();
        if (oldKindOfAccount) MakeOldKindOfAccount(first, code);

        var stranger = program.Run(DeviceWith(first, samePlayer: false, knownCode: code), frames: 120);

        Assert.True(stranger.Finished && stranger.ExitCode == 0, "the stranger's start failed: " + stranger.Errors);
        Assert.NotEqual(owned.Coins, stranger.Owned!.Coins);
        Assert.NotEqual(Things(owned).Boosters, Things(stranger.Owned).Boosters);
        Assert.NotEqual(9, stranger.Owned.NextLevel);
        // The stranger's own identity is looked up at the start and once more before their own account is
        // made; never a loop of attempts.
        Assert.True(CountSignInAttempts(stranger) <= 2, stranger.Log);
        var account = JObject.Parse(File.ReadAllText(Path.Combine(first, "platform", "backend_accounts.json")))["Accounts"]!.Single();
        Assert.Equal(oldKindOfAccount ? "" : (string?)account["IdentityKey"], (string?)account["IdentityKey"]);

        Reinstall(first);
        var owner = program.Run(first, frames: 120);

        Assert.True(owner.Finished && owner.ExitCode == 0, "the owner's start failed: " + owner.Errors);
        Assert.Equal(Things(owned), Things(owner.Owned!));
        var moved = JObject.Parse(File.ReadAllText(Path.Combine(first, "platform", "backend_accounts.json")))["Accounts"]!.Single();
        Assert.NotEqual("", (string?)moved["IdentityKey"]);
        // Neither the code nor any old password opens it any more.
        Assert.Equal("", (string?)moved["Hash"]);
    }
}
