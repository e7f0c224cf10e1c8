/*
 * Plays a three-step offer through two sessions of the real game that share one temporary data
 * folder. The first session reaches home, starts the offer, opens it from its small card, buys the
 * first step and opens it again from the shop; the second starts on the same folder and reads the
 * step the offer stands at. Both only record what they see in locals declared outside the
 * callbacks, and the asserts run once the sessions have ended and the folder's deletion has been
 * tried. Each click is followed by a wait for the state it leads to, because the next step reads
 * whatever is on top by then.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>
/// The builder's bundle at the real start, an offer of three products bought one after another, played with the
/// display's pointer: its small card on home opens it, its screen shows a card per step with the offer's
/// countdown, and each step bought through the store's drawn sheet opens the next.
/// </summary>
public class BundleOfferWindowTests
{
    /// <summary>
    /// Finds the offer's id by its settings name, going through the collection's child keys; First
    /// throws when no child bears the name.
    /// </summary>
    private static SpecialOfferSettingID Bundle()
    {
        var collection = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
        return new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == "BuildersBundle"));
    }

    /// <summary>
    /// Needs a sheet on display, as Sheets is dereferenced unchecked; the test waits on SheetOpen
    /// before it calls this.
    /// </summary>
    private static Button SheetButton(RealPlayer p, PromptAnswer answer) => p.Sheets!.ShownButtons.First(b => b.Choice.Answer == answer).Button;

    /// <summary>
    /// Gives false, not an exception, while there is no sheet, a closed one or one of another kind,
    /// so a wait can poll it.
    /// </summary>
    private static bool SheetOpen(RealPlayer p, PromptKind kind) => p.Sheets?.Shown is { IsOpen: true } shown && shown.Kind == kind;

    /// <summary>
    /// Coins are the first entry of the currency collection; a player who holds no such item counts
    /// as 0.
    /// </summary>
    private static int Coins() => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<IInventoryController>()!
        .GetFirstItemByID(new ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid)) is { } coins ? InventoryExtension.GetCount(coins) : 0;

    [WindowFact]
    public void The_bundles_card_on_home_opens_its_three_steps_with_a_countdown_and_each_step_bought_opens_the_next()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-bundle-").FullName;
        string? firstTime = null, laterTime = null;
        List<bool>? shownFromShop = null, shownAtFirst = null, buyableAtFirst = null, shownAfter = null, buyableAfter = null;
        // A step index counts from 0, so -1 stands for "not read" and can't be mistaken for the
        // first step.
        int coinsBefore = 0, coinsAfter = 0, stepAfter = -1, stepAtRestart = -1;
        var miniName = "";
        try
        {
        new RealPlayer().Play(data, async p =>
        {
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "the spotlight on Play");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1");
            await p.Mouse.HoldKey(Key.Escape);
            await p.WaitFor(() => p.Top() is HomeScreen && p.Idle() && !p.Navigation!.IsBlocking, "home again");
            await p.WaitFor(() => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<PurchaseService>()!.IsStoreReady, "the store");

            // The bundle starts as it does twenty minutes into play; its small card shows on home.
            var offers = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<SpecialOfferService>()!;
            var bundle = Bundle();
            offers.StartNewOfferNow(bundle);
            var list = p.Top()!.GameObject.GetComponentInChildren<MainMenuSpecialOfferWidget>()!;
            // The pattern checks the card's type as well as that it runs, which is what makes the
            // cast on the next line hold.
            await p.WaitFor(() => list.GetWidget(bundle) is Brimvale.Game.Ads.SpecialOfferMiniWidget { IsRunning: true }, "the bundle's card on home");
            var mini = (Brimvale.Game.Ads.SpecialOfferMiniWidget)list.GetWidget(bundle)!;
            miniName = mini.m_ProductName!.GetText();
            await p.Shot("bundle-home");
            await p.Click(mini.m_OfferDetailButton!);

            // Asking for exactly three cards here lets the lines below index them and cast the
            // widget without checks.
            await p.WaitFor(() => p.Top() is SpecialOfferScreen { Widget: SpecialOfferMultiProductWidget { Cards.Count: 3 } } && p.Idle(), "the bundle's screen");
            var view = (SpecialOfferMultiProductWidget)((SpecialOfferScreen)p.Top()!).Widget!;
            // These same card objects are read again after the purchase, so before and after
            // compare like with like.
            var cards = view.Cards.Cast<ShopProductWidget>().ToList();
            await p.WaitFor(() => cards[0].CanBuyProduct && cards[0].m_BuyButton!.m_Button!.Interactable, "the first step's buy");
            // ToList takes the states at this moment; a lazy query would run only at the asserts,
            // when the session is over.
            shownAtFirst = cards.Select(c => c.GameObject.ActiveSelf).ToList();
            buyableAtFirst = cards.Select(c => c.m_BuyButton!.m_Button!.Interactable).ToList();
            firstTime = view.m_Timer!.m_TimeText!.GetText();
            // The countdown runs while the screen is up: two minutes later it shows less.
            var clock = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Clock.TimeService>()!;
            // Puts the server time two minutes ahead, so the countdown drops without the test
            // sitting through two minutes.
            clock.SyncServerTime(clock.UtcNow() + TimeSpan.FromMinutes(2));
            await p.WaitFor(() => view.m_Timer.m_TimeText.GetText() != firstTime, "the countdown to move");
            laterTime = view.m_Timer.m_TimeText.GetText();
            await p.Shot("bundle-screen");

            // Read before the purchase and again once the reward is closed; the two must differ by
            // exactly the step's 1500 coins.
            coinsBefore = Coins();
            await p.Click(cards[0].m_BuyButton!.m_Button!);
            await p.WaitFor(() => SheetOpen(p, PromptKind.PurchaseSheet), "the store's sheet for step 1");
            await p.Click(SheetButton(p, PromptAnswer.Accept));
            await p.WaitFor(() => p.Top() is Brimvale.Game.Shop.ShopRewardPopup && p.Idle(), "step 1's reward");
            await p.Click(((Brimvale.Game.Shop.ShopRewardPopup)p.Top()!).m_OkButton!);
            await p.WaitFor(() => p.Top() is SpecialOfferScreen && p.Idle() && cards[1].m_BuyButton!.m_Button!.Interactable, "the bundle's screen with step 2 open");
            coinsAfter = Coins();
            shownAfter = cards.Select(c => c.GameObject.ActiveSelf).ToList();
            // A hidden card counts as not buyable whatever its button says, so the bought step
            // reads false here.
            buyableAfter = cards.Select(c => c.GameObject.ActiveSelf && c.m_BuyButton!.m_Button!.Interactable).ToList();
            stepAfter = offers.IsOfferRunning(bundle).Item2!.GetSelectedProductIndex();
            await p.Shot("bundle-step2");

            // Closed, the bundle waits in the shop: its card there opens it again at the second step.
            await p.Click(p.Top()!.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "Close"));
            await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "home after the bundle");
            await p.Click(p.Top()!.GameObject.GetComponentInChildren<Brimvale.Game.Shop.OpenShopButton>()!.m_Button!);
            await p.WaitFor(() => p.Top() is ShopScreen && p.Idle(), "the shop");
            // Looked up once, and the wait polls this same widget; a null makes its condition
            // false instead of throwing.
            var inShop = p.Top()!.GameObject.GetComponentInChildren<Brimvale.Game.Ads.ShopSimpleSpecialOffersWidget>()!
                .GetComponentInChildren<Brimvale.Game.Ads.SpecialOfferMiniWidget>(false);
            await p.WaitFor(() => inShop is { IsRunning: true } && inShop.GameObject.ActiveInHierarchy, "the bundle's card in the shop");
            await p.Shot("bundle-shop");
            await p.Click(inShop!.m_OfferDetailButton!);
            await p.WaitFor(() => p.Top() is SpecialOfferScreen { Widget: SpecialOfferMultiProductWidget { Cards.Count: 3 } } && p.Idle(), "the bundle's screen from the shop");
            // The shop opened the screen anew, so the cards are taken from the view now on top,
            // not from the earlier list.
            var again = (SpecialOfferMultiProductWidget)((SpecialOfferScreen)p.Top()!).Widget!;
            shownFromShop = again.Cards.Select(c => c.GameObject.ActiveSelf).ToList();
        });

        // Back later: the bundle goes on at its second step.
        new RealPlayer().Play(data, async p =>
        {
            await p.AnsweringSheets(() => p.Top() is HomeScreen && p.Idle(), "home at the restart");
            var offers = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<SpecialOfferService>()!;
            // This session starts no offer itself, so a running one must come from the shared
            // folder. Item2 is dereferenced only after Item1 has said it runs.
            await p.WaitFor(() => offers.IsOfferRunning(Bundle()).Item1, "the bundle running at the restart");
            stepAtRestart = offers.IsOfferRunning(Bundle()).Item2!.GetSelectedProductIndex();
        });
        }
        finally
        {
            // Runs even when a session throws; a folder that can't be deleted is left behind, so
            // that it doesn't hide the test's own result.
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }

        Assert.Equal("Builder's bundle", miniName);
        Assert.Equal([true, true, true], shownAtFirst);
        // All three steps are on show from the start, but only the first can be bought.
        Assert.Equal([true, false, false], buyableAtFirst);
        Assert.False(string.IsNullOrEmpty(firstTime));
        Assert.NotEqual(firstTime, laterTime);
        Assert.Equal(coinsBefore + 1500, coinsAfter);
        Assert.Equal(1, stepAfter);
        Assert.Equal(1, stepAtRestart);
        Assert.Equal([false, true, true], shownFromShop);
        // The bought step leaves; the next one takes the tap.
        Assert.Equal([false, true, true], shownAfter);
        Assert.Equal([false, true, false], buyableAfter);
    }
}
