/*
 * Plays whole flows through the platform sheets in a real window: a purchase, an ask-to-buy, a
 * changed consent, the notifications switch and a rewarded video. A test makes a WindowGame and
 * hands its play to Run, which opens the window, launches the game on a LocalPlatform, starts the
 * play from the game's loop and blocks until the window ends. The play waits and clicks frame by
 * frame and leaves what it saw in the test's local variables, which are checked after Run returns.
 * WaitFor, Click, Shot and Frames wait for frames of the running loop, so they belong inside the
 * play.
 */
using Brimvale.Game.Composition;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Platform;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>
/// The outside services' sheets in the real window, answered with the mouse: the cursor is warped to a
/// button and the press goes to the engine's input, as the player's mouse would.
/// </summary>
public class PlatformSheetsWindowTests
{
    /// <summary>A game in the window over a fresh folder; the start-up's permission and consent are answered by script, everything else waits for the mouse.</summary>
    internal sealed class WindowGame : IDisposable
    {
        public readonly LevelFlowFixture Fixture = new();
        /// <summary>
        /// Set by Run just before the launch and null until then. It outlives the window: tests
        /// read its store after Run has returned.
        /// </summary>
        public LocalPlatform Platform = null!;
        /// <summary>
        /// The step last begun, set by WaitFor and Click. Run puts it in its failure message, so a
        /// run that stopped reads, for example, "did not finish, at the shop".
        /// </summary>
        public string Stage = "start";
        /// <summary>
        /// The play as a task. It stays null when the loop never came to start it, which Run counts
        /// as a failure too.
        /// </summary>
        public Task? Flow;
        public readonly List<(string Name, FramePixels Frame)> Shots = new();

        /// <summary>
        /// Looked up through the current world on each read, so this and the two properties below
        /// can be used only once the game has been launched.
        /// </summary>
        public IContext Context => BaseGame.Of(Brimvale.Engine.World.Current)!.Context!;
        public PlatformSheets Sheets => Context.Services!.Get<PlatformUtilities>()!.Sheets!;
        public SceneryManager Navigation => Context.Services!.Get<SceneryManager>()!;

        /// <summary>
        /// A failure inside the play does not leave this method by itself: it is kept in Flow, and
        /// the checks at the end turn it into a failed test. The frame limit ends a play that would
        /// wait for ever; the longer flows ask for more than the default 4000.
        /// </summary>
        public void Run(Func<Task> play, int maxFrames = 4000)
        {
            int code;
            try
            {
                code = WindowHost.Run(new WindowOptions
                {
                    Width = 450, Height = 800, MaxFrames = maxFrames, Audio = false, VSync = false, Resizable = false,
                }, _ =>
                {
                    var script = new PromptScript().Then(PromptKind.NotificationPermission, PromptAnswer.Accept).Then(PromptKind.ConsentForm, PromptAnswer.Accept);
                    Platform = new LocalPlatform(new PlatformPrompts(Brimvale.Engine.World.Current, script.Answer), new EnginePreferences(World.Current.Preferences), Application.PersistentDataPath);
                    // Must come before the launch, so that the game starts on this platform and
                    // its start-up prompts reach the script.
                    DevicePlatform.Use(World.Current, Platform);
                    Fixture.Game.Launch();
                    // The play is queued and not run here, because its awaits need a loop that is
                    // already turning. Assigning the task does not wait for it, so the frames go
                    // on while the play advances.
                    World.Current.Loop.Enqueue(FramePoint.Update, () => Flow = Finish(play));
                });
            }
            finally { Application.ContentPath = ContentRoot.Locate(); }
            // The pictures are kept also when the run failed: they show where it stopped.
            if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
                foreach (var (name, frame) in Shots) File.WriteAllBytes(Path.ChangeExtension(keep, "." + name + ".png"), PngCodec.Encode(frame.Width, frame.Height, frame.Rgba));
            Assert.Equal(0, code);
            // The exit code tells only how the window ended. Flow tells whether the play reached
            // its end, so both are checked.
            Assert.True(Flow is { IsCompletedSuccessfully: true }, "the window run did not finish, at " + Stage + ": "
                + (Flow?.Exception?.InnerException?.ToString() ?? "") + " | " + string.Join(" | ", Fixture.Errors));
        }

        /// <summary>
        /// Quits in the finally block, so a play that fails closes the window at once and does not
        /// idle up to the frame limit. The exception stays in the task for Run to report.
        /// </summary>
        private static async Task Finish(Func<Task> play)
        {
            try { await play(); }
            finally { World.Current.Application.Quit(); }
        }

        public T? Top<T>() where T : ScreenView => Fixture.Top<T>();

        /// <summary>
        /// Looks once a frame. A condition that already holds returns without giving up a frame,
        /// and the caller's next step runs in the frame in which it was found true.
        /// </summary>
        public async Task WaitFor(Func<bool> condition, string stage, float seconds = 20)
        {
            Stage = stage;
            // Unscaled time, so a game that slows or stops its time scale does not stretch the
            // limit.
            var until = World.Current.Clock.UnscaledTime + seconds;
            while (!condition())
            {
                if (World.Current.Clock.UnscaledTime > until) throw new TimeoutException("waited too long for " + stage + "; top: " + (Top<ScreenView>()?.GameObject.Name ?? "none"));
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
        }

        /// <summary>Past the new player's first tutorial (which holds input on the play button) back to an idle home screen.</summary>
        public async Task ToHome()
        {
            await WaitFor(() => Overlay() is not null, "the first tutorial");
            // Calls the overlay's button by code; the mouse is used only from the home screen on.
            Overlay()!.ButtonClick();
            await WaitFor(() => Top<StartGamePopup>() is { } p && p.GameObject.ActiveInHierarchy && !Navigation.IsProcessRunning, "the start popup");
            Top<StartGamePopup>()!.OnCloseButtonPressed();
            var blocking = new BlockingWatch();
            Navigation.Register(blocking);
            // Home counts as idle only when all of this holds: the screen is on top, no navigation
            // runs, input is not blocked and no transition canvas is left. With one missing, the
            // next click could fall on a screen that does not take it.
            await WaitFor(() => Top<HomeScreen>() is not null && !Navigation.IsProcessRunning && !blocking.Blocking
                && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null, "the home screen");
            Navigation.UnRegister(blocking);
        }

        /// <summary>
        /// Looks through the loaded scenes and the persistent scene, which is appended to them.
        /// Inactive objects are left out, so null means that no tutorial is showing.
        /// </summary>
        private static TutorialOverlay? Overlay() => World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();

        /// <summary>Moves the cursor onto the component's rectangle and clicks there.</summary>
        public async Task Click(Component target, string what)
        {
            Stage = "clicking " + what;
            // The centre is read once, so the target must have come to rest. One that still moves
            // would be clicked where it used to be, which is why callers wait for the navigation
            // first.
            var at = RectTransformUtility.GetScreenRect((RectTransform)target.Transform).Center;
            // An exact match could fail for ever, as a centre may fall between pixels: for y =
            // 400.5 a cursor on 400 or 401 is half a pixel off and well within 1.5.
            while (Vector2.Distance(Input.PointerPosition, at) >= 1.5f)
            {
                // A move made before the window is mapped is lost, so it is made again until it shows.
                WindowHost.WarpPointer(at);
                // Gives each warp up to five frames to show in the input and leaves as soon as it
                // does.
                for (var i = 0; i < 5 && Vector2.Distance(Input.PointerPosition, at) >= 1.5f; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            await Frames(2);
            Input.PressPointer();
            // The press must have been seen by the input before the release is sent; otherwise the
            // two could fall together and the button would get no click.
            await WaitFor(() => Input.PointerHeld, "the press on " + what);
            await Frames(2);
            Input.ReleasePointer();
            await WaitFor(() => !Input.PointerHeld, "the release on " + what);
            await Frames(2);
        }

        /// <summary>The drawn sheet's button that gives <paramref name="answer"/>.</summary>
        public Button SheetButton(PromptAnswer answer) => Sheets.ShownButtons.First(b => b.Choice.Answer == answer).Button;

        public async Task Shot(string name)
        {
            await Frames(2);
            // A new name for each picture, so two runs at the same time do not write over each
            // other.
            var path = Path.Combine(Path.GetTempPath(), "brimvale-sheet-" + Guid.NewGuid().ToString("N") + ".png");
            World.Current.Captures.CaptureScreenshot(path);
            // The picture is written as frames go by and not within the call, so the file is read
            // only after two more.
            await Frames(2);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(path));
            File.Delete(path);
            Shots.Add((name, new FramePixels(w, h, rgba)));
        }

        public static async Task Frames(int count)
        {
            for (var i = 0; i < count; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }

        public void Dispose() => Fixture.Dispose();

        /// <summary>
        /// Keeps the last blocking state that the navigation reported. It reads false until the
        /// first report, and the interactable value is not used.
        /// </summary>
        private sealed class BlockingWatch : IInputBlockingListener
        {
            public bool Blocking;
            public void UpdateBlockingStatus(bool blocking, bool interactable) => Blocking = blocking;
        }
    }

    /// <summary>From the home screen into the shop, the small coins' card, its pre-purchase screen, up to the drawn purchase sheet.</summary>
    private static async Task<(ShopScreen Screen, Brimvale.Game.Shop.CurrencyWidget Coins)> OpenThePurchaseSheet(WindowGame game)
    {
        await game.ToHome();
        var services = game.Context.Services!;
        var shop = services.Get<ShopService>()!;
        // The card is found by its store price further down, so the store has to be ready before
        // the shop is opened.
        await game.WaitFor(() => services.Get<PurchaseService>()!.IsStoreReady, "the store");
        var coins = new ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);
        shop.OpenShop(coins, false);
        await game.WaitFor(() => game.Top<ShopScreen>() is not null && !shop.IsShowInProgress && !game.Navigation.IsProcessRunning, "the shop");
        await WindowGame.Frames(5);
        var screen = game.Top<ShopScreen>()!;
        // Picked by item id, since the screen may hold counters for other currencies. It is handed
        // back so that a test can read the same counter before and after the purchase.
        var counter = screen.GameObject.GetComponentsInChildren<Brimvale.Game.Shop.CurrencyWidget>().First(c => c.m_ID.Equals(coins));
        // The price may stand in the text before or behind the button's content, so both are
        // compared. "$1.99" is the English form; in another language this search would find
        // nothing.
        var card = screen.GameObject.GetComponentsInChildren<ShopProductWidget>()
            .First(c => c.m_BuyButton!.m_TextBefore!.GetText() == "$1.99" || c.m_BuyButton.m_TextBehind!.GetText() == "$1.99");
        await game.Click(card.m_BuyButton!.m_Button!, "the card's price");

        // The pre-purchase screen asks first; its buy goes to the store's sheet.
        await game.WaitFor(() => game.Top<BuyShopProductScreen>() is { Widget: not null } && !game.Navigation.IsProcessRunning, "the pre-purchase screen");
        await WindowGame.Frames(5);
        // This screen shows the product in the same kind of widget as the shop's card, so its buy
        // button is reached in the same way.
        var confirm = (ShopProductWidget)game.Top<BuyShopProductScreen>()!.Widget!;
        await game.Click(confirm.m_BuyButton!.m_Button!, "the pre-purchase buy");
        // Returns with the sheet still unanswered; buying, asking or cancelling is left to the
        // test.
        await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.PurchaseSheet }, "the purchase sheet");
        return (screen, counter);
    }

    /// <summary>
    /// Waits on both sides of the close: the popup must have settled before it is closed, and the
    /// shop must be on top again before its counter is read or clicked.
    /// </summary>
    private static async Task CloseTheRewardPopup(WindowGame game)
    {
        await game.WaitFor(() => game.Top<Brimvale.Game.Shop.ShopRewardPopup>() is not null && !game.Navigation.IsProcessRunning, "the reward popup");
        game.Top<Brimvale.Game.Shop.ShopRewardPopup>()!.Close();
        await game.WaitFor(() => game.Top<ShopScreen>() is not null && !game.Navigation.IsProcessRunning, "the shop again");
        await WindowGame.Frames(5);
    }

    [WindowFact]
    public void A_new_player_buys_coins_in_the_shop_through_the_drawn_purchase_sheet_with_the_mouse()
    {
        using var game = new WindowGame();
        var counterBefore = "";
        var counterAfter = "";
        game.Run(async () =>
        {
            var (_, counter) = await OpenThePurchaseSheet(game);
            counterBefore = counter.m_Count!.GetText();
            // A check inside the play throws into its task; Run then reports it together with the
            // stage.
            Assert.Equal("$1.99", game.Sheets.Shown!.Details["price"]);
            await game.Shot("purchase");
            await game.Click(game.SheetButton(PromptAnswer.Accept), "the sheet's buy");
            await CloseTheRewardPopup(game);
            counterAfter = counter.m_Count!.GetText();
            await game.Shot("after");
        });

        Assert.Equal("500", counterBefore);
        // 500 coins before and 1,000 from the product make 1,500. The counter is compared as text,
        // hence the grouping comma.
        Assert.Equal("1,500", counterAfter);
        var sheet = game.Shots.First(s => s.Name == "purchase").Frame;
        // A blank or plain picture has only a few colours. More than 50 proves that something was
        // drawn, not that it looks right.
        Assert.True(sheet.CountDistinctColors() > 50, "the purchase sheet is not drawn");
        Assert.Empty(game.Platform.Store.PendingTransactions);
    }

    /// <summary>
    /// Runs once for each answer of the approver. Both go the same way up to the approver's button,
    /// then part: approval leads to the reward popup, a decline to a notice for the player.
    /// </summary>
    [WindowTheory]
    [InlineData(PromptAnswer.Accept)]
    [InlineData(PromptAnswer.Decline)]
    public void An_ask_to_buy_waits_for_the_approvers_sheet_an_approval_brings_the_coins_once_a_decline_nothing(PromptAnswer approver)
    {
        using var game = new WindowGame();
        var whileWaiting = "";
        var counterAfter = "";
        string? told = null;
        game.Run(async () =>
        {
            var (_, counter) = await OpenThePurchaseSheet(game);
            await game.Click(game.SheetButton(PromptAnswer.Defer), "ask to buy");
            // The request goes to the family organiser's device, drawn as its own sheet; nothing comes by itself.
            await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.PurchaseApproval }, "the approver's sheet");
            // Sixty frames in which coins that came without an approval would show up in the count
            // read next.
            await WindowGame.Frames(60);
            whileWaiting = counter.m_Count!.GetText();
            await game.Shot("approver");
            // The player was told the purchase comes later (under the sheet).
            await game.WaitFor(() => game.Top<Brimvale.Game.Shop.ShopOkDialog>() is not null && !game.Navigation.IsProcessRunning, "the store-answers-later dialog");
            // Closed by code, because the approver's sheet lies over the dialog and a click there
            // would land on the sheet.
            game.Top<Brimvale.Game.Shop.ShopOkDialog>()!.Close();
            await game.WaitFor(() => game.Top<ShopScreen>() is not null && !game.Navigation.IsProcessRunning, "the shop");
            await game.Click(game.SheetButton(approver), approver == PromptAnswer.Accept ? "approve" : "decline");
            if (approver == PromptAnswer.Accept) await CloseTheRewardPopup(game);
            else
            {
                // The notice has the same kind as the approver's sheet, so the "page" detail tells
                // that the declined page is up.
                await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.PurchaseApproval } s && s.Details["page"] == "declined", "the decline told to the player");
                told = game.Sheets.Shown!.Message;
                await game.Click(game.SheetButton(PromptAnswer.Accept), "ok");
            }
            // Leaves time for a late or second delivery, which would make the final count differ
            // from the expected one.
            await WindowGame.Frames(60);
            counterAfter = counter.m_Count!.GetText();
        }, maxFrames: 6000);

        Assert.Equal("500", whileWaiting);
        Assert.Equal(approver == PromptAnswer.Accept ? "1,500" : "500", counterAfter);
        if (approver == PromptAnswer.Decline) Assert.Contains("Nothing was charged", told);
        // Holds for both answers: approved or declined, the request must be settled and not stay
        // with the store.
        Assert.Empty(game.Platform.Store.DeferredPurchases);
        Assert.Empty(game.Platform.Store.PendingTransactions);
    }

    [WindowFact]
    public void The_consent_answer_is_changed_from_the_privacy_page_and_takes_effect_at_once()
    {
        using var game = new WindowGame();
        // Two signs taken at each step: the value handed to the ads and the service's own view of
        // the consent. They run opposite ways, so a refusal reads "true" and false.
        var flags = new List<(string? DoNotSell, bool Consent)>();
        game.Run(async () =>
        {
            await game.ToHome();
            var ads = game.Context.Services!.Get<AdvertisementService>()!;
            flags.Add((game.Platform.Ads.GetMetaData("do_not_sell"), ads.HasConsent));
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection?.SettingsPopup);
            await game.WaitFor(() => game.Top<SettingsPopup>() is not null && !game.Navigation.IsProcessRunning, "the settings popup");
            // Found by the object's name, not its label, so renaming the object in the popup would
            // break the test here.
            var privacy = game.Top<SettingsPopup>()!.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "PrivacyButton");
            await game.Click(privacy, "privacy");
            await game.WaitFor(() => game.Top<Brimvale.Game.Screens.PrivacyPolicyScreen>() is not null && !game.Navigation.IsProcessRunning, "the privacy page");
            await game.Shot("privacy");
            // Decline comes first because the start-up agreed. Each answer then changes the state,
            // and a form without effect would show up as an unchanged entry.
            foreach (var answer in new[] { PromptAnswer.Decline, PromptAnswer.Accept })
            {
                await game.Click(game.Top<Brimvale.Game.Screens.PrivacyPolicyScreen>()!.m_ConsentButton!, "change my privacy choices");
                await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.ConsentForm }, "the consent form");
                if (answer == PromptAnswer.Decline) await game.Shot("consent");
                await game.Click(game.SheetButton(answer), answer == PromptAnswer.Accept ? "agree" : "do not agree");
                await game.WaitFor(() => game.Sheets.Shown is null, "the form to close");
                await WindowGame.Frames(5);
                flags.Add((game.Platform.Ads.GetMetaData("do_not_sell"), ads.HasConsent));
            }
        }, maxFrames: 6000);

        // Agreed at the start; "do not agree" stops personalised ads at once; agreeing again allows them.
        Assert.Equal([("false", true), ("true", false), ("false", true)], flags);
    }

    [WindowFact]
    public void The_notifications_switch_of_the_options_turns_them_off_and_on_with_the_mouse()
    {
        using var game = new WindowGame();
        var labels = new List<string>();
        var scheduled = new List<int>();
        game.Run(async () =>
        {
            await game.ToHome();
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection?.SettingsPopup);
            await game.WaitFor(() => game.Top<SettingsPopup>() is not null && !game.Navigation.IsProcessRunning, "the settings popup");
            await game.Click(game.Top<SettingsPopup>()!.GameObject.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "OptionsButton"), "options");
            await game.WaitFor(() => game.Top<Brimvale.Game.Screens.GameplayOptionsScreen>() is not null && !game.Navigation.IsProcessRunning, "the options");
            var toggle = game.Top<Brimvale.Game.Screens.GameplayOptionsScreen>()!.GameObject.GetComponentsInChildren<Brimvale.Services.Notifications.NotificationsSwitchButton>().Single();
            // Three looks with two clicks between them: pass 0 records the switch as found, pass 1
            // after turning it off, pass 2 after turning it on again. The last pass does not
            // click.
            for (var i = 0; i < 3; i++)
            {
                labels.Add(toggle.m_Label!.Text);
                scheduled.Add(game.Platform.Notifications.Scheduled.Count);
                if (i == 0) await game.Shot("options");
                if (i < 2) await game.Click(toggle.m_Button!, "the notifications switch");
                await WindowGame.Frames(10);
            }
        }, maxFrames: 6000);

        Assert.Equal(["Notifications: on", "Notifications: off", "Notifications: on"], labels);
        // Only none or some is checked, since the number of reminders is the game's affair. On a
        // failure the message lists the three counts.
        Assert.True(scheduled[0] > 0 && scheduled[1] == 0 && scheduled[2] > 0, string.Join(",", scheduled));
    }

    [WindowFact]
    public void A_rewarded_video_watched_to_the_end_with_the_mouse_gives_the_reward() => WatchRewardedVideo(toTheEnd: true);

    [WindowFact]
    public void A_rewarded_video_closed_early_with_the_mouse_gives_nothing() => WatchRewardedVideo(toTheEnd: false);

    /// <summary>
    /// Both tests share the way up to the locked button, then either wait for the video's end and
    /// collect, or close early with the Decline button. The expected result and reward count follow
    /// from toTheEnd alone.
    /// </summary>
    private static void WatchRewardedVideo(bool toTheEnd)
    {
        using var game = new WindowGame();
        // Null until the show has ended, so a show that never ended is not confused with one
        // closed early, which gives false.
        bool? shown = null;
        var rewards = 0;
        var collectWasLocked = false;
        game.Run(async () =>
        {
            await game.ToHome();
            game.Platform.Ads.RewardedVideo.Rewarded += (_, _) => rewards++;
            var player = new AdvertisementPlayer();
            player.Init(game.Context, new AdvertisementActionSettingId(ShortGuid.Decode("mohtc42reE-E9YEgmQlFAw")));
            await game.WaitFor(player.IsAvailable, "a rewarded video to load");
            // Not awaited here: the show ends only when the sheet is answered, and the clicks
            // below do that.
            var show = player.Show();
            await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.RewardedVideo }, "the video sheet");
            await game.Shot("video");
            var collect = game.SheetButton(PromptAnswer.Accept);
            // While the video plays its reward cannot be collected: a click on it does nothing.
            collectWasLocked = !collect.Interactable;
            await game.Click(collect, "the locked reward button");
            Assert.True(game.Sheets.Shown is { IsOpen: true }, "the locked reward button answered the video");
            if (toTheEnd)
            {
                // Has a limit of its own, 15 seconds, for the countdown to run out. The frames
                // after it let the drawn button follow the prompt before it is clicked.
                await game.WaitFor(() => !game.Sheets.Shown!.IsCountingDown, "the video's end", 15);
                await WindowGame.Frames(3);
                await game.Shot("video-end");
                await game.Click(game.SheetButton(PromptAnswer.Accept), "collect reward");
            }
            else await game.Click(game.SheetButton(PromptAnswer.Decline), "close early");
            await game.WaitFor(() => show.IsCompleted, "the show to end");
            // Read only after the task has completed, so Result does not block the loop.
            shown = show.Result;
        }, maxFrames: 6000);

        Assert.True(collectWasLocked);
        Assert.Equal(toTheEnd, shown);
        Assert.Equal(toTheEnd ? 1 : 0, rewards);
    }
}
