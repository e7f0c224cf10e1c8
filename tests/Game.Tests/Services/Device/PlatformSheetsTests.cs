/*
 * Drives the drawn platform sheets, the ad banner and the notification toast in a headless running
 * game, and checks what they show and what a press or the back key does to them. The first class
 * starts the game, leaves later prompts open, raises a sheet on the main thread, steps frames
 * until it is up, and then presses a button or answers the prompt directly. The second opens the
 * shop under a sheet to see which of the two takes the Escape key. The third asks
 * PlatformSheets.BackChoice about prompts built by hand and needs no game. In the first class
 * Start must run before Sheets is read, because the sheets come from the running game's services.
 */
using Brimvale.Game.Composition;
using Microsoft.Extensions.Time.Testing;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.GameLoop;
using Brimvale.Platform;
using Brimvale.Platform.Notifications;
using Brimvale.Platform.Sharing;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

/// <summary>The drawn sheets, banner and notifications in the running game, headless, pressed through the pointer.</summary>
public class PlatformSheetsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test plays in a game of its
    /// own and Dispose ends it.
    /// </summary>
    private readonly GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Looked up on each read and not kept in a field, because the context and its services are
    /// there only once the game has been launched.
    /// </summary>
    private PlatformSheets Sheets => m_Game.Root.Context!.Services!.Get<PlatformUtilities>()!.Sheets!;

    /// <summary>A new player's start (its prompts answered yes), then every later prompt waits for a press.</summary>
    private void Start()
    {
        // The order matters: with LeaveOpen set before the launch, the start-up's own prompts
        // would wait for a press that no test makes.
        m_Game.LaunchAndStart();
        ((PlatformPrompts)m_Game.Platform.Prompts).AutoAnswer = PlatformPrompts.LeaveOpen;
    }

    /// <summary>
    /// Presses whatever lies on top at the centre of the target's screen rectangle, so a covered
    /// button is not reached. The target needs a RectTransform, or the cast throws.
    /// </summary>
    private void Press(Component target)
    {
        var at = RectTransformUtility.GetScreenRect((RectTransform)target.Transform).Center;
        m_Game.Host.PointerDown(at);
        m_Game.Host.PointerUp(at);
        // Lets the game handle the press before the caller looks at the result. Effects that take
        // longer are waited for with RunUntil by the caller.
        m_Game.Host.Step(2);
    }

    /// <summary>
    /// Unwraps a task the test has already stepped to its end. No frames are stepped while this
    /// blocks, so a task that still needs one would hang here. A failed task throws its own
    /// exception, not an AggregateException.
    /// </summary>
    private static T Finished<T>(Task<T> task) => task.GetAwaiter().GetResult();

    /// <summary>
    /// Finds a button by the answer it gives, not by its label, so it works in every language.
    /// Single throws when no shown button, or more than one, gives that answer.
    /// </summary>
    private Button ButtonOf(PromptAnswer answer) => Sheets.ShownButtons.Single(b => b.Choice.Answer == answer).Button;

    [Fact]
    public void The_share_sheet_is_drawn_over_the_game_and_only_a_press_on_share_earns_its_reward()
    {
        Start();
        var rewards = 0;
        var utilities = m_Game.Root.Context!.Services!.Get<PlatformUtilities>()!;
        // The trailing 0 only gives the function a result; nobody reads it.
        m_Game.OnMainThread(() => { utilities.Share("com.brimvale.game", () => rewards++); return 0; });
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.ShareSheet }, 120, "the share sheet");
        // The prompt is up at this point; two more frames let the sheet's objects follow it before
        // their texts are read.
        m_Game.Host.Step(2);
        Assert.True(Sheets.m_Sheet!.ActiveInHierarchy);
        Assert.Equal("Share", Sheets.m_Title!.Text);
        // The lists are compared in order, so Share has to come before Cancel.
        Assert.Equal(["Share", "Cancel"], Sheets.ShownButtons.Select(b => b.Button.GetComponentInChildren<Text>()!.Text));
        // The link a bare share carries is printed once, as its message.
        var link = PlatformUtilities.GetAppUrl("com.brimvale.game");
        // Single and not Contains: ShownTexts gives the message and the details as separate texts,
        // so a link repeated in the details would make two matches and fail.
        Assert.Single(ShownTexts(), t => t.Contains(link));
        // Modal: a press beside the panel reaches nothing under it and answers nothing.
        m_Game.Host.PointerDown(new System.Numerics.Vector2(5, 5));
        m_Game.Host.PointerUp(new System.Numerics.Vector2(5, 5));
        m_Game.Host.Step(5);
        Assert.True(Sheets.Shown!.IsOpen);

        Press(ButtonOf(PromptAnswer.Accept));
        m_Game.Host.RunUntil(() => rewards == 1, 120, "the share reward");
        m_Game.Host.Step(2);
        Assert.Null(Sheets.Shown);
        // The sheet's object is still held and can be read after the answer: closing switches it
        // off.
        Assert.False(Sheets.m_Sheet.ActiveSelf);
    }

    /// <summary>Every text the sheet shows now: who shows it, its title, message, facts, countdown and buttons.</summary>
    private IEnumerable<string> ShownTexts() =>
        new Text?[] { Sheets.m_Source, Sheets.m_Title, Sheets.m_Message, Sheets.m_Details, Sheets.m_Countdown }
            .Where(t => t is not null && t.GameObject.ActiveInHierarchy && t.Text.Length > 0).Select(t => t!.Text)
            .Concat(Sheets.ShownButtons.Where(b => b.Button.GameObject.ActiveInHierarchy).Select(b => b.Button.GetComponentInChildren<Text>()!.Text));

    /// <summary>
    /// Walks through a table of raisers: each sheet is raised on the main thread, waited for,
    /// checked for its special facts, then read page by page until it closes. A further sheet needs
    /// an entry in raisers, one in kinds if its kind is to be checked, and its texts in the German
    /// table.
    /// </summary>
    [Fact]
    public void Every_sheet_of_the_outside_services_reads_in_the_players_language_with_prices_in_its_number_format()
    {
        Start();
        // The language is switched before the first sheet is raised, so texts put together when a
        // prompt is made are already German.
        m_Game.OnMainThread(() => Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch");
        // The store's product titles are named as the game names its products.
        var german = new Brimvale.Game.Tests.Framework.Localization.TableTexts("Deutsch");
        // The consent and notification services made below get the platform's own prompts; that is
        // what brings their sheets up in this game.
        var prompts = m_Game.Platform.Prompts;
        // The extra consent and notification services get a temporary folder apart from the game's
        // data. The finally block removes it even when a check fails.
        var folder = Directory.CreateTempSubdirectory("brimvale-sheets").FullName;
        var purchases = m_Game.Root.Context!.Services!.Get<Brimvale.Framework.Shop.PurchaseService>()!;
        var rewarded = new AdvertisementPlayer();
        rewarded.Init(m_Game.Root.Context!, new AdvertisementActionSettingId(ShortGuid.Decode("mohtc42reE-E9YEgmQlFAw")));
        var interstitial = new AdvertisementPlayer();
        interstitial.Init(m_Game.Root.Context!, new AdvertisementActionSettingId(ShortGuid.Decode("5R8MuujGpEKodJOc_9WfsQ")));
        var consent = new Brimvale.Platform.Consent.LocalConsent(prompts, new EnginePreferences(World.Current.Preferences), folder);
        // A raiser only starts its sheet and returns. The asynchronous ones are let go with
        // Forget, because waiting for the answer here would hold up the loop that has to draw the
        // sheet and receive that answer.
        var raisers = new (string Sheet, Action Raise)[]
        {
            ("purchase", () => purchases.ProcessPurchase(new Brimvale.Framework.Shop.ShopProductSettingsId(ShortGuid.Decode("MpEQ3YQ4vEqaGWHxiYCYmQ")))),
            ("rewarded video", () => rewarded.Show().Forget()),
            // A player past the levels without interstitials.
            ("interstitial", () => { World.Current.Preferences.SetInt("next_level", 8); m_Game.Platform.Ads.Interstitial.Load(); WhenAvailable(interstitial); }),
            ("consent form", () => ShowConsent().Forget()),
            ("ad privacy view", () => m_Game.Platform.Ads.ShowConsentView("consent")),
            ("notification permission", () => new LocalNotifications(prompts, folder).RequestPermission()),
            ("share sheet", () => m_Game.Platform.Sharing.Share(new ShareItems { Url = "https://example.com/store/apps/details?id=brimvale" }).Forget()),
            ("mail composer", () => m_Game.Platform.Sharing.ComposeMail(new MailMessage { To = ["help@brimvale.example"], Subject = "Brimvale" }).Forget()),
            ("store review", () => m_Game.Platform.Sharing.RequestStoreReview().Forget()),
            // Links open as on a device: the store's page, the browser, the mail composer of a "mailto:" link.
            ("store page", () => m_Game.Root.Context!.Services!.Get<PlatformUtilities>()!.OpenAppStorePage("com.brimvale.solitaire")),
            ("web page", () => Application.OpenURL("https://brimvale.example/privacy")),
            ("contact mail", () => Brimvale.Framework.Widgets.MailSender.SendEmail("support@brimvale.example",
                Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).GetText("mail_feedback_subject"), "")),
        };
        // Only the sheets listed here have their kind checked. They are raised by a link or a page
        // request, so the kind proves where the request was led: the web address to the browser
        // page, the mail to the composer.
        var kinds = new Dictionary<string, PromptKind>
        {
            ["store page"] = PromptKind.StorePage, ["web page"] = PromptKind.WebPage, ["contact mail"] = PromptKind.MailComposer,
        };
        try
        {
            foreach (var (sheet, raise) in raisers)
            {
                m_Game.OnMainThread(() => { raise(); return 0; });
                // IsOpen is asked for as well, so a prompt that is answered but not yet taken down
                // is not mistaken for the next sheet.
                m_Game.Host.RunUntil(() => Sheets.Shown is { IsOpen: true }, 900, "the " + sheet);
                m_Game.Host.Step(2);
                if (kinds.TryGetValue(sheet, out var kind)) Assert.Equal(kind, Sheets.Shown!.Kind);
                if (sheet == "store page") Assert.Equal(PlatformUtilities.GetAppUrl("com.brimvale.solitaire"), Sheets.m_Message!.Text);
                if (sheet == "contact mail") Assert.Contains("An: support@brimvale.example", Sheets.m_Details!.Text);
                if (sheet == "purchase")
                {
                    // German number format: a decimal comma and the currency sign behind, so "1,99
                    // $" where the English game shows "$1.99".
                    Assert.Contains("Preis: 1,99 $", Sheets.m_Details!.Text);
                    Assert.Equal("Ein Haufen Münzen", Sheets.m_Title!.Text);
                    Assert.Equal("Ein Haufen Münzen für 1,99 $ kaufen?", Sheets.m_Message!.Text);
                    Assert.Contains(Sheets.ShownButtons, b => b.Button.GetComponentInChildren<Text>()!.Text == "Für 1,99 $ kaufen");
                }
                // Each page is read; a sheet with more pages (the consent form's options) shows them all once.
                var managed = false;
                // Ends when no open sheet is left. For the consent form the first pass reads page
                // one, chooses Manage and sets managed; the second reads the options page and, as
                // managed is now true, takes a way out. Without the flag a page that offers Manage
                // again could keep the loop going round.
                while (Sheets.Shown is { IsOpen: true } shown)
                {
                    m_Game.Host.Step(2);
                    foreach (var text in ShownTexts())
                        Assert.True(german.Covers(text), $"the {sheet} shows \"{text}\", which is not in the German table");
                    // A sheet with a countdown may not offer its way out at once, so the choices
                    // are watched until one of the three answers is available.
                    m_Game.Host.RunUntil(() => shown.AvailableChoices.Any(c => c.Answer is PromptAnswer.Decline or PromptAnswer.Dismiss or PromptAnswer.Accept), 900, "a way out of the " + sheet);
                    // Manage goes first, but once per sheet. After that the first match in the
                    // sheet's own order is taken, whichever of the three answers it is.
                    var way = !managed && shown.AvailableChoices.FirstOrDefault(c => c.Answer == PromptAnswer.Manage) is { } manage
                        ? manage
                        : shown.AvailableChoices.First(c => c.Answer is PromptAnswer.Decline or PromptAnswer.Dismiss or PromptAnswer.Accept);
                    managed |= way.Answer == PromptAnswer.Manage;
                    // The prompt is answered directly and not through the pointer, so the place of
                    // a button or what covers it plays no part here.
                    m_Game.OnMainThread(() => { shown.Choose(way); return 0; });
                    // Gives the answer time to work: the sheet closes or its next page comes up,
                    // and the loop's condition then sees which.
                    m_Game.Host.Step(3);
                }
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        // The three steps build on each other: the information is updated, then the form is
        // loaded, then it is shown. The returned task ends only when the form has been answered.
        async Task ShowConsent()
        {
            await consent.RequestInfoUpdate(new Brimvale.Platform.Consent.ConsentRequestParameters { DebugGeography = Brimvale.Platform.Consent.ConsentDebugGeography.Eea });
            var (form, _) = await consent.LoadForm();
            await form!.Show();
        }

        // Loading takes frames, so the show is put off in a task that looks once a frame. The
        // raiser returns at once, and the wait for the sheet in the main loop sets the time limit.
        void WhenAvailable(AdvertisementPlayer player)
        {
            async Task ShowOnceLoaded()
            {
                while (!player.IsAvailable()) await GameTask.NextFrame(Brimvale.Engine.World.Current);
                await player.Show();
            }
            ShowOnceLoaded().Forget();
        }
    }

    /// <summary>A request to buy, its approver's sheet and the notice of its decline name the product and price as the player's language does.</summary>
    [Fact]
    public void The_approvers_sheet_and_the_decline_notice_read_in_the_players_language()
    {
        Start();
        m_Game.OnMainThread(() => Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = "Deutsch");
        var german = new Brimvale.Game.Tests.Framework.Localization.TableTexts("Deutsch");
        var purchases = m_Game.Root.Context!.Services!.Get<Brimvale.Framework.Shop.PurchaseService>()!;
        // The same product id as the purchase in the test of all sheets, so the same title and
        // price are expected.
        m_Game.OnMainThread(() => { purchases.ProcessPurchase(new Brimvale.Framework.Shop.ShopProductSettingsId(ShortGuid.Decode("MpEQ3YQ4vEqaGWHxiYCYmQ"))); return 0; });
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.PurchaseSheet, IsOpen: true }, 900, "the store's sheet");
        m_Game.Host.Step(2);
        // Defer is the ask-to-buy answer: the store's sheet goes and a second prompt, of kind
        // PurchaseApproval, comes up for the approver.
        Press(ButtonOf(PromptAnswer.Defer));
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.PurchaseApproval, IsOpen: true }, 900, "the approver's sheet");
        m_Game.Host.Step(2);
        Assert.Equal("Das Gerät des Familienorganisators: Der Spieler möchte Ein Haufen Münzen für 1,99 $ kaufen.", Sheets.m_Message!.Text);
        foreach (var text in ShownTexts()) Assert.True(german.Covers(text), $"the approver's sheet shows \"{text}\", which is not in the German table");
        Press(ButtonOf(PromptAnswer.Decline));
        // The approver's sheet and the decline notice have the same kind, so the kind alone would
        // also match the sheet just answered. The number of choices tells them apart: the notice
        // has a single one.
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.PurchaseApproval, IsOpen: true } shown && shown.AvailableChoices.Count() == 1, 900, "the decline notice");
        m_Game.Host.Step(2);
        Assert.Equal("Deine Kaufanfrage für Ein Haufen Münzen wurde abgelehnt. Es wurde nichts abgebucht.", Sheets.m_Message!.Text);
        foreach (var text in ShownTexts()) Assert.True(german.Covers(text), $"the decline notice shows \"{text}\", which is not in the German table");
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_once_its_countdown_has_run()
    {
        Start();
        // A player past the levels without interstitials.
        World.Current.Preferences.SetInt("next_level", 8);
        var player = new AdvertisementPlayer();
        player.Init(m_Game.Root.Context!, new AdvertisementActionSettingId(ShortGuid.Decode("5R8MuujGpEKodJOc_9WfsQ")));
        // Interstitials load on request.
        m_Game.OnMainThread(() => { m_Game.Platform.Ads.Interstitial.Load(); return 0; });
        m_Game.Host.RunUntil(player.IsAvailable, 600, "an interstitial to load");
        // The task is kept and not waited for: it ends only when the interstitial is closed, which
        // takes the presses below.
        var show = m_Game.OnMainThread(player.Show);
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.Interstitial }, 120, "the interstitial");
        m_Game.Host.Step(2);
        // Found while it is still greyed and used again after the countdown, so the test also
        // shows that this same button becomes pressable.
        var close = ButtonOf(PromptAnswer.Accept);
        Assert.False(close.Interactable);
        Assert.StartsWith("Close in ", Sheets.m_Countdown!.Text);
        Press(close);
        Assert.True(Sheets.Shown!.IsOpen);
        // Nor does the back key close it while its close button is greyed.
        m_Game.Host.PressKey(Key.Escape);
        m_Game.Host.Step(2);
        Assert.True(Sheets.Shown!.IsOpen);

        m_Game.Host.RunUntil(() => !Sheets.Shown!.IsCountingDown, 600, "the countdown");
        // The prompt has stopped counting; the drawn button gets two frames to follow it.
        m_Game.Host.Step(2);
        Assert.True(close.Interactable);
        Press(close);
        m_Game.Host.RunUntil(() => show.IsCompleted, 120, "the show to end");
        Assert.True(Finished(show));
    }

    [Fact]
    public void The_back_key_on_the_consent_options_page_goes_back_to_the_first_page_and_records_nothing()
    {
        Start();
        var consent = m_Game.Platform.Consent;
        // The status left by the answer given at the start, kept to compare with the one after the
        // back key.
        var answered = consent.Status;
        var form = m_Game.OnMainThread(consent.LoadForm);
        m_Game.Host.RunUntil(() => form.IsCompleted, 120, "the consent form");
        // The load has been seen to complete, so Finished does not block. The show itself stays
        // pending, as the form is still unanswered.
        var shown = m_Game.OnMainThread(Finished(form).Form!.Show);
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.ConsentForm }, 120, "the consent form's first page");
        m_Game.Host.Step(2);
        Press(ButtonOf(PromptAnswer.Manage));
        // Both pages have the kind ConsentForm, so the title has to tell which one is up. The
        // titles are English because this test leaves the language alone.
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.ConsentForm, Title: "Manage your choices" }, 120, "the options page");
        m_Game.Host.Step(2);

        m_Game.Host.PressKey(Key.Escape);
        m_Game.Host.RunUntil(() => Sheets.Shown is { Kind: PromptKind.ConsentForm, Title: "Your privacy" }, 120, "the first page again");
        // A pending show means the key turned the page back and did not answer the form.
        Assert.False(shown.IsCompleted);
        Assert.Equal(answered, consent.Status);
    }

    [Fact]
    public void The_banner_fills_the_strip_the_game_camera_leaves_free()
    {
        Start();
        // A player past the levels without interstitials.
        World.Current.Preferences.SetInt("next_level", 8);
        var player = new AdvertisementPlayer();
        player.Init(m_Game.Root.Context!, new AdvertisementActionSettingId(ShortGuid.Decode("DYw2tf2NoUi2lLV28xibnw")));
        var cameras = m_Game.Root.Context!.Services!.Get<CameraService>()!;
        m_Game.Host.RunUntil(() => player.IsAvailable(), 600, "the banner to be available");
        m_Game.OnMainThread(player.Show);
        m_Game.Host.RunUntil(() => Sheets.IsBannerShown, 300, "the banner");
        m_Game.Host.Step(2);
        var strip = RectTransformUtility.GetScreenRect(Sheets.m_Banner!);
        Assert.True(cameras.BannerSize > 0);
        Assert.Equal(cameras.BannerSize, strip.Height, 1f);
        // Y is 0 at the lower edge, while the notification test looks for the top near the
        // screen's height. The banner therefore lies along the bottom; the tolerance of one pixel
        // leaves room for rounding.
        Assert.Equal(0, strip.Y, 1f);
        Assert.Equal(m_Game.Host.World.Screen.Width, strip.Width, 1f);

        var clicks = 0;
        m_Game.Platform.Ads.Banner.Clicked += _ => clicks++;
        Press(Sheets.m_Banner!);
        Assert.Equal(1, clicks);

        // Buying off the ads has to take down a banner already on the screen, not only hold back
        // the next one.
        m_Game.OnMainThread(() => { m_Game.Root.Context!.Services!.Get<AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(1)); return 0; });
        m_Game.Host.Step(3);
        Assert.False(Sheets.IsBannerShown);
    }

    [Fact]
    public void A_notification_that_comes_due_while_the_game_runs_is_delivered_and_shown_at_the_top()
    {
        // Local noon on the device clock: far from the game's own evening reminder, which the real time of day
        // would bring due within the test's two minutes when it runs just before the evening.
        var noon = new DateTime(2026, 3, 1, 12, 0, 0);
        // The offset belongs to the machine's own zone on that date, so the instant is local noon
        // wherever the test runs. Two hours ahead of UTC, for example, it is 10:00 UTC.
        var clock = new FakeTimeProvider(new DateTimeOffset(noon, TimeZoneInfo.Local.GetUtcOffset(noon)));
        // Both clocks are replaced before Start, so that whatever the game schedules at its launch
        // is reckoned from noon.
        DeviceClock.Time = clock;
        PlatformClock.Time = clock;
        Start();
        var notifications = m_Game.Platform.Notifications;
        var now = clock.GetUtcNow().UtcDateTime;
        // The lambda reads the variable on each call, so the test moves the notifications' time by
        // assigning now. The fake clock itself is not advanced.
        notifications.UtcNow = () => now;
        var channel = notifications.GetChannels()[0].Id;
        // One due before the game opened fired while it was closed: it waits in the tray, drawn over nothing.
        notifications.Send(new LocalNotification("Brimvale misses you", "Your wonder is waiting", now.AddMinutes(-1)), channel);
        notifications.Send(new LocalNotification("Your lives are full", "Come back and play!", now.AddMinutes(1)), channel);
        m_Game.Host.Step(120);
        Assert.Contains(notifications.Delivered, n => n.Notification.Title == "Brimvale misses you");
        // After 120 frames the overdue notification is delivered without a toast, and the other is
        // still a minute away, so nothing may be drawn.
        Assert.False(Sheets.IsToastShown);

        // From 12:00 to 12:02 local time, past the second notification's 12:01.
        now = now.AddMinutes(2);
        m_Game.Host.RunUntil(() => Sheets.IsToastShown, 120, "the notification banner");
        Assert.Contains(notifications.Delivered, n => n.Notification.Title == "Your lives are full");
        Assert.Equal("Your lives are full", Sheets.m_ToastTitle!.Text);
        Assert.Equal("Come back and play!", Sheets.m_ToastText!.Text);
        var top = RectTransformUtility.GetScreenRect((RectTransform)Sheets.m_Toast!.Transform);
        // The toast's upper edge must lie in the top tenth of the screen: above 900 on a screen
        // 1000 high.
        Assert.True(top.YMax > m_Game.Host.World.Screen.Height * 0.9f, "the notification is not at the top");

        // It goes by itself after a few seconds, or at once when pressed.
        Press(Sheets.m_Toast.Transform);
        Assert.False(Sheets.IsToastShown);
    }
}

/// <summary>The back key while a sheet is up, in the running game past the first tutorial (which holds the back key while it runs).</summary>
public class PlatformSheetsBackKeyTests : IDisposable
{
    private readonly Brimvale.Game.Tests.Game.LevelFlow.LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_back_key_cancels_the_sheet_and_leaves_the_screen_under_it_open()
    {
        m_Game.Start();
        ((PlatformPrompts)m_Game.Game.Platform.Prompts).AutoAnswer = PlatformPrompts.LeaveOpen;
        var services = m_Game.Context.Services!;
        var shop = services.Get<Brimvale.Framework.Shop.ShopService>()!;
        // Takes the first currency of the collection as the item the shop is opened for.
        var coins = new Brimvale.Framework.Inventory.ItemSettingsID(SettingsManager.ItemCollection!.CurrencyCollection!.GetSettings()[0].GetGuid);
        m_Game.OnMainThread(() => shop.OpenShop(coins, false));
        m_Game.WaitFor<Brimvale.Framework.Shop.ShopScreen>();
        var sheets = services.Get<PlatformUtilities>()!.Sheets!;
        var shared = 0;
        m_Game.OnMainThread(() => services.Get<PlatformUtilities>()!.Share("com.brimvale.game", () => shared++));
        m_Game.Run(() => sheets.Shown is { Kind: PromptKind.ShareSheet }, 300, "the share sheet");
        // Kept because Shown no longer gives the prompt once it is answered, and its answer is
        // read below.
        var sheet = sheets.Shown!;

        // Escape, as the window's keyboard sends it: the sheet's cancel, not the shop's close.
        m_Game.Host.PressKey(Key.Escape);
        // Leaves time for a closing of the shop to begin, had the key reached it as well. The
        // checks below then find the shop on top and no navigation running.
        m_Game.Host.Step(30);
        Assert.Equal(PromptAnswer.Decline, sheet.Answer);
        Assert.Equal(0, shared);
        Assert.NotNull(m_Game.Top<Brimvale.Framework.Shop.ShopScreen>());
        Assert.False(m_Game.Navigation.IsProcessRunning);

        // With no sheet up the key is the game's again.
        m_Game.Host.PressKey(Key.Escape);
        m_Game.Run(() => m_Game.Top<Brimvale.Framework.Shop.ShopScreen>() is null && !m_Game.Navigation.IsProcessRunning, 600, "the shop to close");
    }
}

/// <summary>What the back key chooses on the approver's device.</summary>
public class PlatformSheetsApprovalBackKeyTests
{
    [Fact]
    public void The_back_key_on_the_approvers_sheet_decides_nothing_and_closes_the_decline_notice()
    {
        var approver = new PlatformPrompt(PromptKind.PurchaseApproval, "Ask to buy", "",
            [new PromptChoice(PromptAnswer.Accept, "Approve"), new PromptChoice(PromptAnswer.Decline, "Decline"), new PromptChoice(PromptAnswer.Dismiss, "Not now")]);
        // The constructor that takes labels gives the first one the answer Accept and a second one
        // Decline, so this notice has a single choice and the purchase below has two.
        var notice = new PlatformPrompt(PromptKind.PurchaseApproval, "Request declined", "", "OK");
        var purchase = new PlatformPrompt(PromptKind.PurchaseSheet, "Coins", "", "Buy", "Cancel");

        // Three cases: with Accept, Decline and Dismiss the back key takes Dismiss, so the request
        // stays undecided; with Accept and Decline it takes Decline; with Accept alone it takes
        // that, which here only closes the notice.
        Assert.Equal(PromptAnswer.Dismiss, PlatformSheets.BackChoice(approver)!.Answer);
        Assert.Equal(PromptAnswer.Accept, PlatformSheets.BackChoice(notice)!.Answer);
        Assert.Equal(PromptAnswer.Decline, PlatformSheets.BackChoice(purchase)!.Answer);
    }
}
