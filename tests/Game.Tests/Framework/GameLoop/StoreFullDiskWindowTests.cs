/*
 * Buys the small pile of coins in the really started game, once with every file write failing,
 * once with a slow store and once with an overlong product title. Each script reaches the home
 * screen through AtHome, goes through the pre-purchase screen with ChooseBuy or Buy, and leaves
 * coin counts and texts in locals for the assertions after the run. The first two tests then start
 * the game again on the same data folder, to show that what was granted is neither lost nor
 * granted twice.
 */
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.UserData;
using Brimvale.Game.Data;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;
using Brimvale.Platform.Billing;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The store's answer at the real start when the machine works against it: a disk that fills as the player pays,
/// a store that is slow to answer. The store keeps every payment it took, the wait screen always ends with a
/// message, and a paid purchase is granted once, in the run or after a restart.
/// </summary>
public class StoreFullDiskWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void A_payment_taken_on_a_full_disk_is_kept_told_and_granted_once_after_space_returns_and_a_restart()
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        int before = 0, granted = 0;
        string? notice = null;
        var run = RealStart.Run(AppMain.Run, data, async () =>
        {
            var (purchases, coins, prompts) = await AtHome(player);
            before = coins.GetCoinsCount();
            var store = DevicePlatform.Of(World.Current).Store;
            // The fault is set only once the home screen is up, so the start itself writes
            // normally and the purchase is the first thing to meet the full disk.
            AtomicFile.WriteFault = _ => throw new IOException("No space left on device");
            try
            {
                await Buy(player, purchases, prompts);
                // The payment went through: the store says it could not write, and the purchase is granted now.
                await player.WaitFor(() => prompts.FirstOpen(PromptKind.StoreNotice) is not null, "the store's notice", 10);
                notice = prompts.FirstOpen(PromptKind.StoreNotice)!.Message;
                await player.Shot("fulldisk-notice");
                prompts.FirstOpen(PromptKind.StoreNotice)!.Respond(PromptAnswer.Accept);
                await player.WaitFor(() => player.Top() is ShopRewardPopup && player.Idle(), "the reward screen", 20);
                await player.Shot("fulldisk-reward");
                // Read while writes still fail, so the count shows a grant that did not wait for
                // the disk.
                granted = coins.GetCoinsCount();
                Assert.NotNull(store.Unwritten);
                // Waiting two retry intervals lets the store try again against the full disk.
                // After that exactly one transaction must be pending: the payment is neither
                // dropped nor entered twice.
                await GameTask.Delay(Brimvale.Engine.World.Current, store.RetrySeconds * 2, ignoreTimeScale: true);
                Assert.Single(store.PendingTransactions);
            }
            finally
            {
                // The fault is static: left set, it would fail the writes awaited below and those
                // of later tests in this process.
                AtomicFile.WriteFault = null;
            }
            // Space again: both the store and the game write what they hold.
            await player.WaitFor(() => store.Unwritten is null && SaveProblemNotice.ShownIn(World.Current) is null, "the files written again", 60);
        });
        Assert.Equal(0, run.ExitCode);
        // An assertion that fails inside the script faults its task, which wraps the exception in
        // an AggregateException. InnerException brings out the real failure, and the stage tells
        // how far the player got.
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        Assert.Contains("No space left on device", notice);
        Assert.True(granted > before, $"nothing was granted in the run: {before} -> {granted}");

        // Granted once: the restart has the store deliver the payment again, and the game knows it as granted.
        var restart = corpus.Run(data);
        Assert.Equal(0, restart.ExitCode);
        Assert.Equal(granted, restart.Owned!.Coins);
        // A second restart shows that the first one settled the payment: the coins stay the same,
        // and the store's file no longer lists a pending entry.
        var again = corpus.Run(data);
        Assert.Equal(granted, again.Owned!.Coins);
        // The text matches an indented Pending array that opens with an object, so an empty array
        // passes. Carriage returns are removed first, or the match could never succeed on a file
        // with Windows line ends.
        Assert.DoesNotContain("\"Pending\": [\n    {", File.ReadAllText(Path.Combine(data, StandIn.FolderName, LocalStore.FileName)).Replace("\r", ""));
    }

    [WindowFact]
    public void The_back_key_leaves_a_slow_store_with_a_message_and_a_payment_it_makes_later_is_granted()
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        // Starting at -1 keeps left from equalling before when the script stops before reading it.
        int before = 0, left = -1, after = 0;
        string? message = null;
        var run = RealStart.Run(AppMain.Run, data, async () =>
        {
            var (purchases, coins, prompts) = await AtHome(player);
            before = coins.GetCoinsCount();
            var store = DevicePlatform.Of(World.Current).Store;
            // Slowed only after the home screen is reached, so the start is not held up. Eight
            // seconds leave room to see the wait screen and press Escape before the purchase sheet
            // opens.
            store.LatencySeconds = 8;
            await ChooseBuy(player, purchases);
            await player.WaitFor(() => player.TopScenery() == "WaitForStoreScenery" && player.Idle(), "the wait screen");
            await player.Shot("slowstore-wait");
            player.Mouse.Tap(Key.Escape);
            await player.WaitFor(() => player.Top() is ShopOkDialog && player.Idle(), "the message after going back", 5);
            message = ((ShopOkDialog)player.Top()!).m_Text!.Text;
            await player.Shot("slowstore-left");
            // Taken before the late sheet is answered, so it must still equal the count from
            // before the purchase.
            left = coins.GetCoinsCount();
            ((ShopOkDialog)player.Top()!).Close();
            // The store answers after all: its sheet, the payment, and the grant by the completion.
            await player.WaitFor(() => prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the late purchase sheet", 30);
            prompts.FirstOpen(PromptKind.PurchaseSheet)!.Respond(PromptAnswer.Accept);
            // Both conditions are needed: more coins show the grant, and an empty pending list
            // shows that the store has closed the transaction.
            await player.WaitFor(() => coins.GetCoinsCount() > before && store.PendingTransactions.Count == 0, "the late grant", 40);
            after = coins.GetCoinsCount();
        });
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        Assert.Contains("Nothing has been charged", message);
        Assert.Equal(before, left);
        var restart = corpus.Run(data);
        Assert.Equal(after, restart.Owned!.Coins);
    }

    /// <summary>A store product title of 10,000 characters, control characters among them: the sheet opens with it cut to its box, and the purchase goes through.</summary>
    [WindowFact]
    public void A_store_title_of_any_length_opens_the_purchase_sheet_cut_to_its_box()
    {
        var catalogue = Path.Combine(corpus.Content, LocalStore.CatalogueFile);
        var original = File.ReadAllText(catalogue);
        // One repeat is 17 characters, so 800 make 13,600, enough to cut at exactly 10,000. Each
        // repeat holds a right-to-left override and a bell character.
        var title = string.Concat(Enumerable.Repeat("Coins\u202e\u0007 and more ", 800))[..10_000];
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        string? shown = null;
        int before = 0, after = 0;
        RealStart.Result run;
        try
        {
            // JsonConvert.ToString adds the quotes and escapes the control characters, so the
            // catalogue stays valid JSON. If the title to replace were missing, the file would
            // stay as it was and the check on the shown title would fail.
            File.WriteAllText(catalogue, original.Replace("\"title\": \"A pile of coins\"", "\"title\": " + Newtonsoft.Json.JsonConvert.ToString(title)));
            run = RealStart.Run(AppMain.Run, data, async () =>
            {
                var (purchases, coins, prompts) = await AtHome(player);
                before = coins.GetCoinsCount();
                await ChooseBuy(player, purchases);
                await player.WaitFor(() => player.Sheets is { m_Sheet.ActiveSelf: true } && prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet", 10);
                await WindowMouse.Frames(3);
                shown = player.Sheets!.m_Title!.Text;
                await player.Shot("long-title-sheet");
                prompts.FirstOpen(PromptKind.PurchaseSheet)!.Respond(PromptAnswer.Accept);
                await player.WaitFor(() => player.Top() is ShopRewardPopup && player.Idle(), "the reward screen", 20);
                after = coins.GetCoinsCount();
            }, more: ["--content", corpus.Content]);
        }
        finally
        {
            // The content folder belongs to the fixture shared by this class's tests, so the
            // original catalogue goes back even when the run throws.
            File.WriteAllText(catalogue, original);
        }
        Assert.Equal(0, run.ExitCode);
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        // Cleaned of its control characters and cut to a title's length (the sheet then fits it to its box).
        Assert.InRange(shown!.Length, 10, 2 * OutsideText.TitleChars);
        // Between "Coins" and "and" the title holds the override, the bell and a space; two spaces
        // are expected to remain of these three characters.
        Assert.StartsWith("Coins  and more Coins", shown);
        Assert.True(after > before, "the purchase was not granted");
    }

    /// <summary>
    /// Answers the start's sheets until the game is started, idle and without an open sheet, so
    /// that a later sheet belongs to the purchase. The services are looked up only after that wait.
    /// </summary>
    private static async Task<(PurchaseService, GameCurrencyInventory, PlatformPrompts)> AtHome(RealPlayer player)
    {
        await player.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && player.Idle() && player.Sheets is not { m_Sheet.ActiveSelf: true },
            "the home screen");
        var services = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!;
        return (services.Get<PurchaseService>()!, services.Get<GameCurrencyInventory>()!, (PlatformPrompts)DevicePlatform.Of(World.Current).Prompts);
    }

    /// <summary>The pile of coins, from its pre-purchase screen's yes.</summary>
    private static async Task ChooseBuy(RealPlayer player, PurchaseService purchases)
    {
        // Returns right after the click without waiting for the store, which lets the slow-store
        // test look at the wait screen itself.
        purchases.BuyShopProduct(Product("CoinsSmall"));
        await player.WaitFor(() => player.Top() is BuyShopProductScreen { Widget: ShopProductWidget } && player.Idle(), "the pre-purchase screen");
        ((ShopProductWidget)((BuyShopProductScreen)player.Top()!).Widget!).Click();
    }

    /// <summary>
    /// Ends with the sheet accepted, not with the payment done: callers wait for the notice or
    /// reward that follows.
    /// </summary>
    private static async Task Buy(RealPlayer player, PurchaseService purchases, PlatformPrompts prompts)
    {
        await ChooseBuy(player, purchases);
        await player.WaitFor(() => prompts.FirstOpen(PromptKind.PurchaseSheet) is not null, "the purchase sheet");
        prompts.FirstOpen(PromptKind.PurchaseSheet)!.Respond(PromptAnswer.Accept);
    }

    private static ShopProductSettingsId Product(string name)
    {
        // Reads the loaded shop settings, so it is called only once the game has started. First
        // throws if no product has the name.
        var shop = BaseSettingsManager.Get<ShopSettingCollection>()!;
        return new ShopProductSettingsId(shop.GetChildKeys().First(k => shop.GetChild(k)!.GetName == name));
    }
}
