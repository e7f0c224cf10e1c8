/*
 * Plays two map popups in a window, with mouse clicks on their video buttons, to check that a
 * watched video pays out exactly once. A test gets to the map through ToMap, which also sets up
 * the state its popup depends on, then lets WatchThroughTheSheet take the video from tap to
 * collected reward. Ownership is read before and after through Owned or OwnedBooster, and a
 * counter on the platform's Rewarded event shows how often a reward was reported. The values are
 * gathered inside game.Run and mostly asserted after it, so the locals declared above each run
 * carry them out.
 */
using Brimvale.Engine;
using Brimvale.Framework.Inventory;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Platform;
using WindowGame = Brimvale.Game.Tests.Services.Device.PlatformSheetsWindowTests.WindowGame;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>
/// The video buttons of the wonder map's popups in the shipped game: tapped with the mouse, the drawn video is
/// watched to its end and its reward collected on the sheet, and the reward is counted once.
/// </summary>
public class MetaVideoWindowTests
{
    /// <summary>
    /// The callback runs once home is up but before the map button is clicked, so what it writes
    /// (the next level, owed experience) is already in place when the map opens.
    /// </summary>
    internal static async Task ToMap(WindowGame game, Action? atHome = null)
    {
        await game.ToHome();
        atHome?.Invoke();
        await OpenMap(game);
    }

    /// <summary>From the home screen onto the wonder map, by its button.</summary>
    internal static async Task OpenMap(WindowGame game)
    {
        var open = game.Top<HomeScreen>()!.GameObject.GetComponentInChildren<OpenMapButton>()!;
        // A map button component without its own m_Button is clicked directly instead.
        await game.Click(open.m_Button ?? (Component)open, "the map button");
        await game.WaitFor(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { WonderButtons.Count: > 0 } && !game.Navigation.IsProcessRunning, "the wonder map");
    }

    /// <summary>The map's start popups are closed until the map's own screen is on top.</summary>
    internal static async Task DismissTo<T>(WindowGame game) where T : Brimvale.Framework.Screens.ScreenView
    {
        // Allows six rounds at most, so a popup that will not close ends in the named wait below
        // rather than in an endless loop.
        for (var i = 0; i < 6 && game.Top<T>() is null; i++)
        {
            // The frames give a further popup time to start opening; without them navigation could
            // look idle in the gap between two popups. T is checked again afterwards, so the
            // wanted screen is not itself closed.
            await WindowGame.Frames(20);
            await game.WaitFor(() => !game.Navigation.IsProcessRunning && game.Navigation.PendingOperations == 0, "the start popups");
            if (game.Top<T>() is not null) break;
            // The popup's own close button is tried first; navigation closes the screen only when
            // that reports failure.
            if (!SceneryTourTests.CloseWithOwnButton(game.Top<Brimvale.Framework.Screens.ScreenView>())) await game.Navigation.CloseTopScenery(false, null).WaitForFinish();
        }
        await game.WaitFor(() => game.Top<T>() is not null && !game.Navigation.IsProcessRunning, typeof(T).Name);
    }

    /// <summary>Taps the video button, watches the drawn video to its end and collects the reward on the sheet.</summary>
    private static async Task WatchThroughTheSheet(WindowGame game, AdButton button, string what)
    {
        // The button turns interactable only once a video can be shown, so clicking earlier would
        // open no sheet.
        await game.WaitFor(() => button._button!.Interactable, what + "'s video to load");
        await game.Click(button._button!, what + "'s video button");
        await game.WaitFor(() => game.Sheets.Shown is { Kind: PromptKind.RewardedVideo }, what + "'s video sheet");
        await game.Shot(what);
        // The condition reads Shown without a null check, so the sheet has to stay up for the
        // whole countdown. Accept is clicked only after it ends, since this is the path of a video
        // watched in full.
        await game.WaitFor(() => !game.Sheets.Shown!.IsCountingDown, what + "'s video to end", 15);
        await WindowGame.Frames(3);
        await game.Click(game.SheetButton(PromptAnswer.Accept), what + "'s collect reward");
    }

    /// <summary>How much of a prize kind the player owns; lives are refilled, not counted.</summary>
    private static int Owned(WindowGame game, DailyBonusType type)
    {
        // Built anew on each call from the running game's context, so every reading shows the
        // current balance.
        var prizes = MetaPrizes.From(game.Context, game);
        // All six coin kinds pay into one wallet, so any of them is measured by the total coin
        // count.
        if (type is >= DailyBonusType.Coins1 and <= DailyBonusType.Coins6) return prizes.Currency!.GetCoinsCount();
        if (type == DailyBonusType.Lives) return 0;
        return OwnedBooster(game, prizes.BoosterOf(type));
    }

    /// <summary>
    /// Adds up the counts of every inventory item with this settings ID, so a booster split over
    /// several items is counted whole and one the player lacks gives 0.
    /// </summary>
    private static int OwnedBooster(WindowGame game, ItemSettingsID booster) =>
        game.Context.Services!.Get<IInventoryController>()!.GetItems(BoosterInventory.CATEGORY_NUMBER, false)
            .Where(i => i.GetSettingsID().Equals(booster)).Sum(InventoryExtension.GetCount);

    [WindowFact]
    public void The_spin_wheels_video_spins_it_once_and_the_prizes_double_gives_the_prize_once_more()
    {
        using var game = new WindowGame();
        SpinWheelItem? won = null;
        int before = 0, afterSpin = 0, afterDouble = 0, rewards = 0, rewardsAtTheEnd = 0;
        string? freeSpinBefore = null, freeSpinAfter = null;
        game.Run(async () =>
        {
            // The wheel opens from the level the rules give it.
            await ToMap(game, () => World.Current.Preferences.SetInt("next_level", game.Context.Services!.Get<GameConfigLoader>()!.Get()!.spinWheelMinLevel));
            await DismissTo<MainScreen>(game);
            // Subscribed before the first video, so both the spin's reward and the double's reward
            // are counted.
            game.Platform.Ads.RewardedVideo.Rewarded += (_, _) => rewards++;
            await WindowGame.Frames(30);
            await game.Shot("map");
            await game.Click(game.Top<MainScreen>()!.m_SpinWheelButton!, "the spin wheel button");
            await game.WaitFor(() => game.Top<SpinWheelPopup>() is not null && !game.Navigation.IsProcessRunning, "the spin wheel");
            var wheel = game.Top<SpinWheelPopup>()!;
            // The "O" format keeps the time to the tick, so even a tiny shift of the free spin
            // would show in the comparison.
            freeSpinBefore = UserData.Of(World.Current).GetNextFreeSpinTime().ToString("O");

            await WatchThroughTheSheet(game, wheel.adButton!, "spin");
            await game.WaitFor(() => wheel.isSpinning, "the video's spin");
            // Read while the wheel is turning: the winning slot is already chosen, but its prize
            // is not yet paid, which makes this the moment to take the starting balance of that
            // kind.
            won = wheel.spinWheelItems[wheel.selectedItem]!;
            before = Owned(game, won.type);
            await game.WaitFor(() => game.Top<SpinWheelPrizePopup>() is not null && !game.Navigation.IsProcessRunning, "the prize", 30);
            afterSpin = Owned(game, won.type);
            // A video spin keeps the day's free spin.
            freeSpinAfter = UserData.Of(World.Current).GetNextFreeSpinTime().ToString("O");

            var prize = game.Top<SpinWheelPrizePopup>()!;
            await WatchThroughTheSheet(game, prize.adButton!, "double");
            await game.WaitFor(() => game.Top<SpinWheelPopup>() is not null && !game.Navigation.IsProcessRunning, "the wheel after the double", 10);
            afterDouble = Owned(game, won.type);
            // Leaves time for a surplus reward event to arrive before the count is taken.
            await WindowGame.Frames(30);
            rewardsAtTheEnd = rewards;
        }, maxFrames: 8000);

        // Owned reports 0 for lives at every reading, so their amount has to be 0 too for the sums
        // below to hold.
        var amount = won!.type == DailyBonusType.Lives ? 0 : won.amount;
        Assert.Equal(before + amount, afterSpin);
        // Measured from before the spin: owning 5 and winning 3 gives 8 after the spin and 11
        // after the double.
        Assert.Equal(before + 2 * amount, afterDouble);
        // One reward for the spin's video and one for the double's.
        Assert.Equal(2, rewardsAtTheEnd);
        Assert.Equal(freeSpinBefore, freeSpinAfter);
        // A blank or flat picture has few colours, so this catches a sheet that opened without
        // being drawn.
        Assert.True(game.Shots.All(s => s.Frame.CountDistinctColors() > 50), "a video sheet is not drawn");
    }

    [WindowFact]
    public void The_level_ups_video_doubles_its_boosters_once()
    {
        using var game = new WindowGame();
        var boostersBefore = new List<int>();
        var boostersAfter = new List<int>();
        var doubled = new List<int>();
        int coinsBefore = 0, coinsAfter = 0, coinReward = 0, rewards = 0;
        game.Run(async () =>
        {
            // The experience of a won level, owed when the map opens.
            await ToMap(game, () =>
            {
                var rules = game.Context.Services!.Get<GameConfigLoader>()!.Get()!;
                // Owes exactly the experience the current level requires, so opening the map
                // brings up the level-up popup.
                UserData.Of(World.Current).SetPendingXP(LevelUtility.GetRequiredXP(UserData.Of(World.Current).GetLevel(), rules));
            });
            game.Platform.Ads.RewardedVideo.Rewarded += (_, _) => rewards++;
            await game.WaitFor(() => game.Top<LevelUpPopup>() is not null && !game.Navigation.IsProcessRunning, "the level-up popup", 30);
            var popup = game.Top<LevelUpPopup>()!;
            // Reward slots may be empty or carry an empty ID; only real boosters are followed. The
            // list is fixed here, so the readings before and after line up by position.
            var boosters = popup.m_Rewards.Where(r => r?.Sid is not null && r.Sid.GetID() != Guid.Empty).ToList();
            // With no boosters the later comparison would match two empty lists and prove nothing.
            Assert.NotEmpty(boosters);
            boostersBefore.AddRange(boosters.Select(b => OwnedBooster(game, b!.Sid)));
            // Taken before the video, so the expected gain comes from the undoubled count: a slot
            // of 2 should add 4.
            doubled.AddRange(boosters.Select(b => 2 * b!.Count.Get()));
            coinsBefore = MetaPrizes.From(game.Context, game).Currency!.GetCoinsCount();
            coinReward = popup._coinReward;

            await WatchThroughTheSheet(game, popup.adButton!, "level-up");
            // Claiming before this flag is set would collect the single reward, so the click waits
            // for it.
            await game.WaitFor(() => popup._doubleReward, "the doubled boosters");
            await WindowGame.Frames(10);
            await game.Click(popup._claimButton!, "the claim button");
            await game.WaitFor(() => game.Top<LevelUpPopup>() is null && !game.Navigation.IsProcessRunning, "the level-up popup to close");
            await WindowGame.Frames(30);
            boostersAfter.AddRange(boosters.Select(b => OwnedBooster(game, b!.Sid)));
            coinsAfter = MetaPrizes.From(game.Context, game).Currency!.GetCoinsCount();
        }, maxFrames: 8000);

        // Pairs each starting count with its doubled reward: 4 owned and a slot of 2 must end at
        // 8.
        Assert.Equal(boostersBefore.Zip(doubled, (a, b) => a + b), boostersAfter);
        // The video doubles the boosters alone; the coins are paid at their plain amount.
        Assert.Equal(coinsBefore + coinReward, coinsAfter);
        Assert.Equal(1, rewards);
    }
}
