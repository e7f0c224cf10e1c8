using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.UserData;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json.Linq;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>What the player owns, as the started game shows it.</summary>
internal sealed record Possessions(int Coins, string Boosters, int NextLevel, int StarsOfLevel1, string Purchases, string Chests = "", int Lives = 0,
    bool LivesComeBack = false, string WinRecords = "", int Gems = 0, string Language = "", string Tutorials = "")
{
    /// <summary>What a won level 1 of the lighthouse leaves: the finished-level count, its best score, the XP it brings, the wonder's won levels.</summary>
    public static string ReadWinRecords(IContext context) =>
        $"finished={context.Services!.Get<StatisticService>()?.GetLevelFinished()} score1={World.Current.Preferences.GetInt(new LevelPlace("lighthouse", 0, 1).ScoreKey)} " +
        $"xp={Brimvale.Kit.Core.UserData.Of(World.Current).GetPendingXP()} lighthouse={Brimvale.Kit.Core.UserData.Of(World.Current).GetLevelsCompleted("lighthouse")}";

    public static Possessions Read(IContext context)
    {
        var services = context.Services!;
        var inventory = services.Get<IInventoryController>()!;
        var boosters = inventory.GetItems(BoosterInventory.CATEGORY_NUMBER, false)
            .Select(i => $"{i.GetSettingsID()}={InventoryExtension.GetCount(i)}").Order(StringComparer.Ordinal);
        var chests = inventory.GetItems(Brimvale.Framework.Rewards.ChestInventory.CATEGORY_NUMBER, false)
            .Select(i => $"{i.GetSettingsID()}={InventoryExtension.GetCount(i)}").Order(StringComparer.Ordinal);
        var purchases = context.UserData!.Get<PurchasesRecordData>()!.Records.Select(r => r.m_TransId);
        return new Possessions(services.Get<GameCurrencyInventory>()!.GetCoinsCount(), string.Join(",", boosters),
            World.Current.Preferences.GetInt(LevelKeys.NextLevel), World.Current.Preferences.GetInt(new LevelPlace("lighthouse", 0, 1).StarsKey), string.Join(",", purchases), string.Join(",", chests),
            World.Current.Preferences.GetInt(LevelKeys.NumLives), Brimvale.Game.LevelFlow.LivesSystem.Of(context.World) is { } lives && (lives.Lives >= lives.MaxLives || lives.runningCountdown),
            ReadWinRecords(context), services.Get<GameCurrencyInventory>()!.GetGemsCount(), Brimvale.Framework.Localization.LocalizationManager.Of(context.World).CurrentLanguage,
            string.Join(",", context.UserData.Get<Brimvale.Framework.Tutorial.TutorialUserData>()!.m_FinishedTutorials.Select(t => t.GetSettings()?.GetName ?? "?").Order(StringComparer.Ordinal)));
    }
}

/// <summary>The outcome of one run of the program, in this process.</summary>
/// <param name="Sceneries">The navigation stack when the run ended, bottom first, by scenery name (" > " between).</param>
internal sealed record RunResult(int ExitCode, string Errors, string Log, Possessions? Owned, bool Finished, string Sceneries = "");

/// <summary>
/// A good data folder (a player with coins, boosters, level progress and a purchase, each saved twice so
/// every file has a good previous copy) and a copy of the shipped content, built once; each case gets a
/// fresh copy of the folder and runs the program's own headless start in this process.
/// </summary>
public sealed class DamagedFilesFixture : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brimvale-damaged-" + Guid.NewGuid().ToString("N"));
    private readonly string m_ContentPath = Application.ContentPath;

    public DamagedFilesFixture()
    {
        Directory.CreateDirectory(m_Root);
        Content = Path.Combine(m_Root, "content");
        CopyFolder(ContentRoot.Locate(), Content);
        GoodData = Path.Combine(m_Root, "good");
        BuildGoodFolder();
        var good = Run(GoodData);
        Assert.True(good.ExitCode == 0 && good.Owned is not null, "the good folder does not start: " + good.Errors);
        Good = good.Owned!;
    }

    public string Content { get; }
    public string GoodData { get; }
    internal Possessions Good { get; }

    private int m_Cases;

    /// <summary>A fresh copy of the good data folder.</summary>
    public string NewDataFolder()
    {
        var folder = Path.Combine(m_Root, "case-" + ++m_Cases);
        CopyFolder(GoodData, folder);
        return folder;
    }

    private void BuildGoodFolder()
    {
        using (var game = new GameLoopFixture())
        {
            game.LaunchAndStart();
            game.OnMainThread(() =>
            {
                var context = game.Root.Context!;
                var services = context.Services!;
                services.Get<GameCurrencyInventory>()!.AddCoins(797);
                var inventory = services.Get<IInventoryController>()!;
                var gameplay = context.Settings!.Get<GameplayCommonSetting>()!;
                inventory.ClaimReward(new InventoryItemCreateData(gameplay.HammerBoosterId, 3), true, true);
                inventory.ClaimReward(new InventoryItemCreateData(gameplay.BombBoosterId, 2), true, true);
                inventory.ClaimReward(new InventoryItemCreateData(new ItemSettingsID(ShortGuid.Decode("9Ir43MrqVkqNDfqd9oROVg")), 2), true, true);
                World.Current.Preferences.SetInt(LevelKeys.NextLevel, 7);
                World.Current.Preferences.SetInt(new LevelPlace("lighthouse", 0, 1).StarsKey, 3);
                return 0;
            });
            // A paid purchase through the store's sheet (answered by the stand-in's default policy).
            var purchases = game.Root.Context!.Services!.Get<PurchaseService>()!;
            var shop = BaseSettingsManager.Get<ShopSettingCollection>()!;
            var coinsSmall = new ShopProductSettingsId(shop.GetChildKeys().First(k => shop.GetChild(k)!.GetName == "CoinsSmall"));
            IPurchaseRequest? request = null;
            Task? finished = null;
            game.OnMainThread(() =>
            {
                request = purchases.ProcessPurchase(coinsSmall);
                return finished = request.WaitForFinish();
            });
            game.Host.RunUntil(() => finished!.IsCompleted, 3000, "the purchase");
            Assert.Equal(PurchaseStatus.Success, request!.GetResult());
            game.OnMainThread(() =>
            {
                var services = game.Root.Context!.Services!;
                purchases.AddProductReward(coinsSmall, true, request!);
                // Twice, so the previous copies hold all of it too.
                for (var i = 0; i < 2; i++)
                {
                    services.Get<IUserSave>()!.Save(true);
                    World.Current.Preferences.SetInt("corpus_saves", i);
                    World.Current.Preferences.Save();
                }
                return 0;
            });
            game.Host.Step(120);
            // A game-services player signs in without an install secret; a player with only a local id keeps
            // one, so the folder holds a secret store to damage as such a player's would.
            new Brimvale.Platform.LocalSecureStore(Application.PersistentDataPath)
                .Set(Brimvale.Services.Online.FirebaseService.SecretKey, new string('s', 43));
            CopyFolder(Application.PersistentDataPath, GoodData);
        }
    }

    /// <summary>
    /// Runs the program headless on <paramref name="dataFolder"/> over the content copy, as a fresh process
    /// would, with a time limit; stderr and the engine log are captured.
    /// </summary>
    internal RunResult Run(string dataFolder, TimeSpan? limit = null, string? windowShot = null, int frames = 1)
    {
        string[] args = windowShot is null
            ? ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataFolder, "--content", Content]
            : ["--frames", "90", "--screenshot", windowShot, "--data-dir", dataFolder, "--content", Content];
        ResetStatics();
        var errors = new StringWriter();
        var log = new System.Text.StringBuilder();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            if (level >= LogLevel.Warning) log.AppendLine(message);
        }
        var console = EngineLog.WriteToConsole;
        var stderr = Console.Error;
        var stdout = Console.Out;
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
        Console.SetError(errors);
        Console.SetOut(TextWriter.Null);
        int code = -1;
        Possessions? owned = null;
        var sceneries = "";
        Exception? escaped = null;
        // The program runs on its own thread so a hang fails the case instead of the whole run. Its headless start
        // ends by itself within its frames, however loaded the machine: the limit only catches a real hang, as a
        // program left running would go on changing the process-wide state under the tests that follow.
        var thread = new Thread(() =>
        {
            try
            {
                code = AppMain.Run(args);
                if (code == 0 && BaseGame.Of(Brimvale.Engine.World.Current)?.Context is { } context)
                {
                    owned = Possessions.Read(context);
                    var stack = context.Services!.Get<Brimvale.Framework.Scenery.SceneryManager>()?.GetSceneryStack() ?? [];
                    sceneries = string.Join(" > ", stack.Select(s => s.GetSettings()?.GetName ?? "?"));
                }
            }
            catch (Exception e) { escaped = e; }
        }, 64 << 20);
        thread.Start();
        var finished = thread.Join(limit ?? TimeSpan.FromMinutes(3));
        Console.SetError(stderr);
        Console.SetOut(stdout);
        EngineLog.Message -= OnMessage;
        EngineLog.WriteToConsole = console;
        if (!finished) return new RunResult(-1, errors.ToString(), log.ToString(), null, false);
        TearDown();
        Assert.True(escaped is null, "an exception escaped the program: " + escaped);
        return new RunResult(code, errors.ToString(), log.ToString(), owned, true, sceneries);
    }

    // The program takes its content and data folders from its command line.
    private void ResetStatics() => TestWorld.Prepare(Content, Application.PersistentDataPath, keepPreferences: true);

    private static void TearDown() => TestWorld.TearDown();

    internal static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), true);
    }

    public void Dispose()
    {
        TestCipher.Use();
        BaseBuilderData.Store = new JsonSettingsStore(ContentRoot.Locate(), SettingsTypes.Registry, treeRoot: "");
        Application.ContentPath = m_ContentPath;
        try { Directory.Delete(m_Root, true); } catch (IOException) { }
    }
}

/// <summary>The ways a file is found damaged.</summary>
public enum Damage
{
    Truncated, Empty, RandomBytes,
    /// <summary>Valid JSON, but a list where an object belongs.</summary>
    WrongShape,
    /// <summary>Valid JSON, an object of some other document: nothing but a huge save counter.</summary>
    OtherDocument,
    WrongTypedField, Huge, FromTheFuture,
}

internal static class Damaging
{
    public const long HugeBytes = 100L << 20;

    /// <summary>Damages the file in place; gives the name of the field it damaged, if it damaged one.</summary>
    public static string? Apply(string file, Damage damage)
    {
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(file, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Empty:
                File.WriteAllBytes(file, []);
                break;
            case Damage.RandomBytes:
                var noise = new byte[4096];
                new Random(17).NextBytes(noise);
                File.WriteAllBytes(file, noise);
                break;
            case Damage.WrongShape:
                File.WriteAllText(file, "[1, 2, 3]");
                break;
            case Damage.OtherDocument:
                File.WriteAllText(file, "{\"m_Ver\": 999999}");
                break;
            case Damage.WrongTypedField:
                var doc = JToken.Parse(File.ReadAllText(file));
                var leaf = FirstValue(doc);
                if (leaf is null && doc is JObject { First: JProperty first })
                {
                    // No plain value at all (lists only): the first field becomes one of the wrong type.
                    first.Value = new JValue("not a " + first.Value.Type.ToString().ToLowerInvariant());
                    File.WriteAllText(file, doc.ToString());
                    return first.Name;
                }
                var field = (leaf!.Parent as JProperty)?.Name;
                leaf.Replace(leaf.Type == JTokenType.String ? new JValue(12345) : new JValue("not a " + leaf.Type.ToString().ToLowerInvariant()));
                File.WriteAllText(file, doc.ToString());
                return field;
            case Damage.Huge:
                // The file's text followed by zeros up to 100 MB, as a crash can leave a file grown but not
                // written; made sparse, so it takes no time to make.
                using (var stream = new FileStream(file, FileMode.Open, FileAccess.Write))
                    stream.SetLength(HugeBytes);
                break;
            case Damage.FromTheFuture:
                var save = JObject.Parse(File.ReadAllText(file));
                save["m_Ver"] = (int)save["m_Ver"]! + 1000;
                foreach (var envelope in save.Properties().Select(p => p.Value).OfType<JObject>().Where(e => e["D"] is not null))
                    envelope["V"] = 99;
                File.WriteAllText(file, save.ToString());
                break;
        }
        return null;
    }

    /// <summary>The first plain value of a document, depth first; preference stores give their level progress.</summary>
    private static JValue? FirstValue(JToken doc) =>
        doc.SelectToken("int.next_level") as JValue ?? (doc is JContainer c ? c.DescendantsAndSelf() : [doc]).OfType<JValue>().FirstOrDefault(v => v.Type != JTokenType.Null);
}
