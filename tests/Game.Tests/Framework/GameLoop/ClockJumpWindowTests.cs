/*
 * Starts the whole game twice on one data folder, each time with the device clock moved by some
 * days, and checks what the second start makes of a time stored by the first. Each test passes one
 * folder and one RealPlayer to Run twice and takes the results out of the scripts in captured
 * locals, which it asserts after the run. Run sets the clocks, waits for the started game, lets
 * the script act and saves, so the first run's times reach the second through the folder. Timers
 * holds the start and free pairs for the combined theory.
 */
using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// The device clock a year off for one run, at the real start: a run with the clock ahead claims the daily
/// reward (or opens a chest, spins for free, watches a video, takes a shop slot, buys an offer), or the clock is
/// set back a year after it; the next run never finds that timer locked longer than its own period.
/// </summary>
public class ClockJumpWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    private sealed class ShiftedClock(TimeSpan offset) : TimeProvider
    {
        /// <summary>
        /// Reads DeviceClock.System and not DeviceClock.Time: Run puts this very clock in Time, so
        /// reading that here would call itself without end.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => DeviceClock.System.GetUtcNow() + offset;
    }

    /// <summary>
    /// Days of offset for the first and the second run. In both rows the second run is 366 days
    /// earlier than the first, so a time stored by the first lies about a year ahead; the rows
    /// differ in which run has the right date.
    /// </summary>
    public static TheoryData<string, int, int> Jumps => new()
    {
        { "a run a year ahead, then the right time", 366, 0 },
        { "a claim, then the clock a year back", 0, -366 },
    };

    /// <summary>
    /// Passes when the reward can be claimed or the wait fits in one period. A claim time taken
    /// just as stored would leave a wait of about 366 days, some 8,784 hours, in either row.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Jumps))]
    public void The_daily_calendar_never_waits_longer_than_a_day_after_the_clock_jumps(string jump, int claimDays, int laterDays)
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        var claimed = false;
        Run(data, claimDays, player, daily =>
        {
            // A null reward means nothing was claimed, and the second run would then prove
            // nothing.
            claimed = daily.ConsumeDailyReward(daily.GetActiveDay()) is not null;
            return Task.CompletedTask;
        });
        Assert.True(claimed, jump + ": the first run could not claim");

        // The largest value, so a second script that never measures the wait cannot pass.
        TimeSpan wait = TimeSpan.MaxValue;
        var ready = false;
        Run(data, laterDays, player, daily =>
        {
            ready = daily.IsRewardReadyToClaim();
            wait = daily.GetNextRewardTime() - StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Clock.ITimeService>()!.Now();
            return Task.CompletedTask;
        });
        Assert.True(ready || wait <= DailyRewardService.Period, $"{jump}: the calendar waits {wait.TotalHours:0} hours");
    }

    /// <summary>A timer the player starts (as the game does when it starts it) and whether it lets the player go again.</summary>
    private sealed record Timer(Action<IContext> Start, Func<IContext, bool> Free);

    /// <summary>
    /// Start must leave Free false in the same run. The lambdas touch the game only when called, so
    /// the keys can be listed for the theory's rows before a world exists.
    /// </summary>
    private static readonly Dictionary<string, Timer> Timers = new()
    {
        ["the wonder chest"] = new(c => Chests(c).CloseChest(FirstWonder()), c => Chests(c).IsReady(FirstWonder())),
        ["the free spin"] = new(c => Brimvale.Kit.Core.UserData.Of(c.World).SetNextFreeSpinTime(KitClock.Of(c.World).UtcNow.Date.AddDays(1)),
            c => Brimvale.Kit.Core.UserData.Of(c.World).GetNextFreeSpinTime() < KitClock.Of(c.World).UtcNow),
        ["the video's lock"] = new(c => Brimvale.Kit.Core.UserData.Of(c.World).SetNextAdTime(AdPlacement, Clock(c).UtcNow().AddMinutes(AdMinutes(c))),
            c => AdButton.LockedUntil(Brimvale.Kit.Core.UserData.Of(c.World), AdPlacement, Clock(c).UtcNow(), AdMinutes(c)) <= Clock(c).UtcNow()),
        ["the shop's unlock slots"] = new(c =>
        {
            var product = Product("DailyFreeCoins");
            var settings = product.GetSettings()!;
            // Fills every unlock slot: with a limit of 3 it stores three unlock times. One fewer
            // could leave the product still on sale, and the timer would not count as locked.
            for (var i = 0; i < settings.NumberOfTimesToUnlock.Get(); i++)
                c.UserData!.Get<ShopUserData>()!.AddProductTimeToUnlock(product, Clock(c).UtcNow() + (TimeSpan)settings.TimeToUnlockAfterBuyMinutes);
        }, c => c.Services!.Get<PurchaseService>()!.CanBuyProduct(Product("DailyFreeCoins"), false).Item1),
        ["the offer's wait after its purchase"] = new(c =>
        {
            var offers = c.UserData!.Get<SpecialOfferUserData>()!;
            // The wait's end comes from the offer's own settings, worked out from the present time
            // and time zone, so the test holds no length of its own.
            offers.SetOfferUnavailablePeriod(Offer(), Offer().GetSettings()!.GetAvailabilityAfterBuyEndTime(Clock(c).UtcNow(), Clock(c).TimeZoneOffset()));
        }, c => !c.UserData!.Get<SpecialOfferUserData>()!.IsOfferUnavailablePeriodValid(Offer(), Clock(c).UtcNow())),
        ["the offer's wait after it was seen"] = new(c => c.Services!.Get<SpecialOfferService>()!.SetLastSeenTime(Offer(), Clock(c).UtcNow()),
            c =>
            {
                // Asks the game's own condition, made by hand here; it gets the running game's
                // context before IsTrue is called.
                var seen = new ConditionOfferLastSeen { m_OfferId = Offer() };
                seen.SetContexts(c);
                return seen.IsTrue();
            }),
        ["the wonder's promotion"] = new(c => Brimvale.Kit.Core.UserData.Of(c.World).SetPromoteTimer(Lighthouse().WonderID, KitClock.Of(c.World).UtcNow.AddMinutes(Lighthouse().PromoteUnlockMinutes)),
            c => Lighthouse().PromoteUnlocksAt(Brimvale.Kit.Core.UserData.Of(c.World)) < KitClock.Of(c.World).UtcNow),
    };

    /// <summary>
    /// Looked up in the current world at each call, so it needs a running game, and no object of
    /// the first run is held into the second. First throws if there is no such wonder.
    /// </summary>
    private static Wonder Lighthouse() => PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.First(w => w.WonderID == "lighthouse");

    private const RRewardedAdPlacement AdPlacement = RRewardedAdPlacement.SpinWheel_Spin;

    private static ITimeService Clock(IContext c) => c.Services!.Get<ITimeService>()!;
    // The chests' service belongs to the wonder map's scene: one made over the started game's context, as that scene makes it.
    private static WonderChestService Chests(IContext c)
    {
        // Start and Free each get a new service, so the chest's lock has to be found in what
        // CloseChest stored outside the service, as after a restart.
        var chests = new WonderChestService();
        chests.Initialize(c);
        chests.OnStart(c);
        return chests;
    }
    /// <summary>
    /// Takes whichever wonder comes first. The two runs must get the same one, so this relies on
    /// GetChildKeys keeping its order.
    /// </summary>
    private static WonderSettingId FirstWonder() => new(BaseSettingsManager.Get<WonderSettingCollection>()!.GetChildKeys().First());
    /// <summary>
    /// Start sets the lock's end with these minutes and Free judges the lock by them, so both must
    /// read the same rule.
    /// </summary>
    private static int AdMinutes(IContext c) => c.Services!.Get<GameConfigLoader>()!.Rules.rewardedAdSetup[AdPlacement].TimerMinutes;
    /// <summary>
    /// Finds the setting by its name and makes the id from its key; a missing name throws here
    /// instead of testing some other offer.
    /// </summary>
    private static SpecialOfferSettingID Offer() => new(BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetChildKeys()
        .First(k => BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetChild(k)!.GetName == "DailyCoinsDeal"));

    private static ShopProductSettingsId Product(string name)
    {
        var shop = BaseSettingsManager.Get<ShopSettingCollection>()!;
        return new ShopProductSettingsId(shop.GetChildKeys().First(k => shop.GetChild(k)!.GetName == name));
    }

    public static TheoryData<string, string, int, int> TimerJumps()
    {
        // Each timer with each jump: 7 timers and 2 jumps give 14 cases. The rows carry only the
        // timer's name, and the test looks its delegates up again in Timers.
        var cases = new TheoryData<string, string, int, int>();
        foreach (var timer in Timers.Keys)
            foreach (var row in Jumps)
                cases.Add(timer, (string)row[0], (int)row[1], (int)row[2]);
        return cases;
    }

    [WindowTheory]
    [MemberData(nameof(TimerJumps))]
    public void No_timer_locks_longer_than_its_period_after_the_clock_jumps(string name, string jump, int startDays, int laterDays)
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        var timer = Timers[name];
        var lockedAtFirst = false;
        Run(data, startDays, player, _ =>
        {
            var context = StaticContext.Of(Brimvale.Engine.World.Current)!;
            timer.Start(context);
            // Checked within the first run: without a real lock here, finding the timer free later
            // would pass for nothing.
            lockedAtFirst = !timer.Free(context);
            return Task.CompletedTask;
        });
        Assert.True(lockedAtFirst, $"{name}: starting it did not lock it");

        var free = false;
        Run(data, laterDays, player, _ =>
        {
            // The timer has to be free outright at the restart, though the clock now stands 366
            // days before the moment it was started.
            free = timer.Free(StaticContext.Of(Brimvale.Engine.World.Current)!);
            return Task.CompletedTask;
        });
        Assert.True(free, $"{name}, {jump}: still locked");
    }

    /// <summary>
    /// The builder's bundle starts in one run; in the next, with the clock a year off, its card on home counts down
    /// no more than the bundle's own length, and the bundle still runs.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Jumps))]
    public void A_running_offers_countdown_never_shows_more_than_its_own_length_after_the_clock_jumps(string jump, int startDays, int laterDays)
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        var length = TimeSpan.Zero;
        Run(data, startDays, player, async _ =>
        {
            await player.AnsweringSheets(() => player.Top() is HomeScreen && player.Idle(), "home");
            var offer = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<SpecialOfferService>()!.StartNewOfferNow(Bundle());
            // The limit is taken from the started offer itself, so it follows the bundle's
            // settings.
            length = offer.End - offer.Start;
        });
        Assert.True(length > TimeSpan.Zero, jump + ": the bundle started with no time");

        var remaining = TimeSpan.MaxValue;
        var shown = "";
        Run(data, laterDays, player, async _ =>
        {
            await player.AnsweringSheets(() => player.Top() is HomeScreen && player.Idle(), "home at the restart");
            var offers = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<SpecialOfferService>()!;
            var list = player.Top()!.GameObject.GetComponentInChildren<MainMenuSpecialOfferWidget>()!;
            // Only a running card meets this wait, so it also checks that the bundle outlived the
            // restart.
            await player.WaitFor(() => list.GetWidget(Bundle()) is Brimvale.Game.Ads.SpecialOfferMiniWidget { IsRunning: true }, "the bundle's card on home");
            var card = (Brimvale.Game.Ads.SpecialOfferMiniWidget)list.GetWidget(Bundle())!;
            // The card's text is the countdown of the stored end, as the card last drew it.
            await player.WaitFor(() =>
            {
                // Both values are taken afresh at each poll, since the card redraws in its own
                // time while the clock moves on. Once the texts agree, the last pair stays in the
                // captured locals for the assertion.
                remaining = offers.IsOfferRunning(Bundle()).Item2!.End - Clock(StaticContext.Of(Brimvale.Engine.World.Current)!).Now();
                shown = card.m_Time!.GetText();
                return shown == remaining.ToReadableStringShort(true, 600, Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).TimeUnits);
            }, "the card's countdown");
        });
        // A one-day bundle started a year ahead and kept at its stored end, for example, would
        // show about 367 days.
        Assert.True(remaining <= length, $"{jump}: the bundle's card shows {shown}, {remaining.TotalHours:0} hours for an offer of {length.TotalHours:0}");
    }

    /// <summary>The lighthouse's coins claimed in one run; in the next, with the clock a year off, they fill again as the hours pass.</summary>
    [WindowTheory]
    [MemberData(nameof(Jumps))]
    public void A_wonders_coins_fill_again_as_the_hours_pass_after_the_clock_jumps(string jump, int claimDays, int laterDays)
    {
        var data = corpus.NewDataFolder();
        var player = new RealPlayer();
        Run(data, claimDays, player, _ =>
        {
            // Writes the claim time directly instead of going through the popup, so the test rests
            // on the stored time alone.
            Brimvale.Kit.Core.UserData.Of(World.Current).SetClaimTime(Lighthouse().WonderID, KitClock.Of(World.Current).UtcNow);
            return Task.CompletedTask;
        });

        // Below any real count, so a script that never reads the hours fails.
        var hours = -1;
        Run(data, laterDays, player, async _ =>
        {
            var services = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!;
            services.Get<WonderService>()!.OpenWonder(Lighthouse());
            // The map's own start shows the day's bonus first: the player closes it.
            await player.WaitFor(() => player.Top() is WonderPopup { CoinRewards: not null } && player.Idle(), "the lighthouse's popup", act: async () =>
            {
                // Closes the bonus only once the player is idle, and returns false to say that it
                // did nothing this time.
                if (player.Top() is not DailyBonusPopup || !player.Idle()) return false;
                await player.Navigation!.CloseTopScenery(false, null).WaitForFinish();
                return true;
            });
            var coins = ((WonderPopup)player.Top()!).CoinRewards!;
            // The result is dropped: this reads the coins once at the restart's own time, before
            // the clock moves on.
            coins.GetHours();
            // Three hours later.
            var clock = services.Get<TimeService>()!;
            // Moves the game's time on through the server time, without waiting and without
            // touching the device clock.
            clock.SyncServerTime(clock.UtcNow() + TimeSpan.FromHours(3));
            hours = coins.GetHours();
        });
        // A claim still dated 366 days ahead would lie in the future even after these three hours.
        Assert.True(hours >= 3, $"{jump}: three hours after the claim the lighthouse holds {hours} hours of coins");
    }

    private static SpecialOfferSettingID Bundle() => new(BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetChildKeys()
        .First(k => BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetChild(k)!.GetName == "BuildersBundle"));

    /// <summary>
    /// Callers rely on the order kept here: clocks set before the start, the game started and idle
    /// before the script, the save after it.
    /// </summary>
    private static void Run(string data, int days, RealPlayer player, Func<DailyRewardService, Task> act)
    {
        // The device's clock for this run; the run's tear-down puts the system clock back.
        var clock = new ShiftedClock(TimeSpan.FromDays(days));
        // Both clocks get the same instance before the program starts, so they agree from its
        // first reading.
        DeviceClock.Time = clock;
        Brimvale.Platform.PlatformClock.Time = clock;
        var run = RealStart.Run(AppMain.Run, data, async () =>
        {
            // The pattern is false while there is no game yet, so the wait can begin before the
            // start has made one.
            await player.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && player.Idle(), "the started game");
            await act(StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<DailyRewardService>()!);
            // Without this save the next run could find the folder as it was before the script.
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
        });
        Assert.Equal(0, run.ExitCode);
        // The script's exception is kept in its task, so the exit code alone might not show it. A
        // null or unfinished script fails here too.
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
    }
}
