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
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// A player's data over the program's own start (headless, in this process, the shipped content, real data
/// folders and the real stand-ins): what a run without a player leaves behind, and a player who comes back
/// on a reinstall or another device.
/// </summary>
public class PlayerLifeTests(DamagedFilesFixture program) : IClassFixture<DamagedFilesFixture>
{
    private static string NewEmptyFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brimvale-life-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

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
        Directory.Delete(data, true);
    }

    private static readonly string[] s_BackendFiles = ["backend_accounts.json", "backend_accounts.json.bak", "backend_database.json", "backend_database.json.bak"];

    /// <summary>
    /// A player of the game services with an account and a remote save holding coins and boosters (an earlier
    /// version of the game granted uploads); answers the folder, what the player owns and the player's code.
    /// </summary>
    private static (string Folder, Possessions Owned, string Code) PlayerWithRemoteSave()
    {
        var folder = NewEmptyFolder();
        using var game = new GameLoopFixture(folder);
        Preferences.SetInt("FirebaseCanUpload", 666);
        game.LaunchAndStart();
        var owned = game.OnMainThread(() =>
        {
            var context = game.Root.Context!;
            var services = context.Services!;
            services.Get<GameCurrencyInventory>()!.AddCoins(797);
            var gameplay = context.Settings!.Get<GameplayCommonSetting>()!;
            services.Get<IInventoryController>()!.ClaimReward(new InventoryItemCreateData(gameplay.HammerBoosterId, 3), true, true);
            // Eight levels won, the lighthouse five of them into its round, the fourth with its best score.
            Preferences.SetInt(LevelKeys.NextLevel, 9);
            Preferences.SetInt(LevelKeys.LevelScorePrefix + 4, 1234);
            UserData.SetLevelsCompleted(Wonder, 5);
            services.Get<IUserSave>()!.Save(true);
            return Possessions.Read(context);
        });
        var user = game.Root.Context!.Services!.Get<IUserSave>() as BaseUser;
        game.Host.RunUntil(() => user is { IsUploadRunning: false }, 600, "the upload");
        game.Host.Step(10);
        Assert.True(((IUserDatabaseProvider)game.Root.Context!.Services!.Get<FirebaseService>()!).IsSigned(), "the player did not sign in");
        return (folder, owned, Preferences.GetString("UserKey"));
    }

    /// <summary>A device that holds only what lives outside the game: the backend's files and the game-services player.</summary>
    private static string DeviceWith(string from, bool samePlayer, string? knownCode = null)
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
        return (wonder is null ? null : (int?)JObject.Parse(wonder)["LevelsCompleted"], (int?)preferences?.SelectToken("int.level_score_4"));
    }

    private static int CountSignInAttempts(RunResult run) =>
        run.Log.Split('\n').Count(l => l.StartsWith("SignInWithCredentialAsync encountered an error", StringComparison.Ordinal));

    [Theory]
    [InlineData("reinstall")]
    [InlineData("second device")]
    public void A_player_who_comes_back_on_a_reinstall_or_another_device_gets_the_remote_save(string how)
    {
        var (first, owned, _) = PlayerWithRemoteSave();
        var device = first;
        if (how == "reinstall") Reinstall(first);
        else device = DeviceWith(first, samePlayer: true);

        var remote = Path.Combine(device, "platform", "backend_database.json");
        var uploaded = File.ReadAllText(remote);

        var run = program.Run(device, frames: 120);

        Assert.True(run.Finished && run.ExitCode == 0, "the start failed: " + run.Errors);
        Assert.Equal(Things(owned), Things(run.Owned!));
        Assert.Equal(9, run.Owned!.NextLevel);
        Assert.Equal((5, 1234), Progress(device));
        Assert.Equal(0, CountSignInAttempts(run));
        // The account exists: it is signed in to (and uploaded to) without the upload grant the old install kept.
        Assert.Null(ReadJson(device, "preferences.json")!.SelectToken("int.FirebaseCanUpload"));
        Assert.NotEqual(uploaded, File.ReadAllText(remote));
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
        var (first, owned, code) = PlayerWithRemoteSave();
        if (oldKindOfAccount) MakeOldKindOfAccount(first, code);

        var stranger = program.Run(DeviceWith(first, samePlayer: false, knownCode: code), frames: 120);

        Assert.True(stranger.Finished && stranger.ExitCode == 0, "the stranger's start failed: " + stranger.Errors);
        Assert.NotEqual(owned.Coins, stranger.Owned!.Coins);
        Assert.NotEqual(Things(owned).Boosters, Things(stranger.Owned).Boosters);
        Assert.NotEqual(9, stranger.Owned.NextLevel);
        // One refused look-up, never a loop of attempts on the owner's account.
        Assert.True(CountSignInAttempts(stranger) <= 1, stranger.Log);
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
