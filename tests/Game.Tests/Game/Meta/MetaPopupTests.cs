/*
 * Checks the daily bonus, level-up and spin wheel popups by calling their handlers directly and
 * comparing coins, items, lives and saved preferences before and after. The shared base starts the
 * game data, registers an in-memory rules object and clears the player records; each derived
 * constructor then fills in its part of the rules and builds a popup by hand. Setup stands in for
 * the screen holder and must precede each showing. Clock, records and preferences are held by the
 * current world, so Dispose resets them before the base tears down.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Inventory;
using Brimvale.Game.Tests.Game.Data;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using LevelUpReward = Brimvale.Framework.Settings.LevelUpReward;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>The meta popups over the real inventory and currency services, with the rules file in memory.</summary>
public abstract class MetaPopupTestBase : GameDataTestBase
{
    /// <summary>
    /// The loader receives this object in the base constructor, before derived constructors and
    /// tests set dailyBonus or spinWheelItems on it. Those later changes must be made on this same
    /// instance to reach the popups.
    /// </summary>
    protected readonly GameConfiguration m_Rules = new()
    {
        maxLives = 5,
        XPOverrides = [100, 200, 300],
        CoinParamA = 100, CoinParamB = 1, CoinParamC = 1,
        spinWheelCost = 200, spinWheelCostIncrement = 100,
    };

    protected MetaPopupTestBase()
    {
        Start();
        var loader = new GameConfigLoader();
        loader.Use(m_Rules);
        m_Context.Services!.Register(loader);
        UserData.Of(World.Current).Clear();
        UserData.Of(World.Current).Initialize([], []);
    }

    public override void Dispose()
    {
        // Null removes the test's clock override, which would otherwise go on answering with a
        // closure over a finished test.
        KitClock.Of(World.Current).Utc = null;
        UserData.Of(World.Current).Clear();
        World.Current.Preferences.DeleteAll();
        base.Dispose();
    }

    protected GameplayCommonSetting Common => m_Context.Settings!.Get<GameplayCommonSetting>()!;

    protected int Coins => m_Currency.GetCoinsCount();

    /// <summary>
    /// The component comes without any authored children, so each test class assigns the texts,
    /// images and roots its popup touches before initialising it.
    /// </summary>
    protected T Popup<T>() where T : Component, new() => new GameObject(typeof(T).Name, rectTransform: true).AddComponent<T>();

    /// <summary>A showing's setup with these data objects, as the screen holder runs it.</summary>
    protected void Setup(ScreenView view, params object[] data)
    {
        var bag = new RuntimeDataDelivery();
        bag.Register(data);
        m_Host.Run(() => view.SetupBeforeShow(bag));
    }

    protected static Text NewText(string name) => new GameObject(name, rectTransform: true).AddComponent<Text>();
}

public class DailyBonusPopupTests : MetaPopupTestBase
{
    /// <summary>
    /// Opens the protected hide hook, so a test can close the popup without its button and without
    /// a screen holder.
    /// </summary>
    private sealed class Bonus : DailyBonusPopup
    {
        public void BackKey() => OnBeforeHide(false, true);
    }

    private readonly Bonus m_Popup;

    public DailyBonusPopupTests()
    {
        // The list index is the day, counted from 0. Day 2 is a Lollipop, which the claim test
        // finds in the inventory as Hammer; day 3 gives lives; day 4 has the kind 42, which the
        // popup does not know.
        m_Rules.dailyBonus =
        [
            new() { type = DailyBonusType.Coins1, amount = 10 }, new() { type = DailyBonusType.Coins2, amount = 20 },
            new() { type = DailyBonusType.Lollipop, amount = 4 }, new() { type = DailyBonusType.Lives, amount = 1 },
            new() { type = (DailyBonusType)42, amount = 5 }, new() { type = DailyBonusType.Coins5, amount = 100 },
            new() { type = DailyBonusType.Coins6, amount = 300 },
        ];
        m_Popup = Popup<Bonus>();
        // One widget for each of the seven rule entries, in the same order, because SetInfo is
        // checked against items by day index.
        for (var i = 0; i < 7; i++)
        {
            var widget = new GameObject("Day" + i, rectTransform: true).AddComponent<DailyBonusWidget>();
            widget.amountText = NewText("Amount");
            widget.tickImage = new GameObject("Tick", rectTransform: true).AddComponent<Image>();
            widget.bgImage = new GameObject("Bg", rectTransform: true).AddComponent<Image>();
            widget.activeBgSprite = Sprite.Create(null, default, default);
            m_Popup.items.Add(widget);
        }
        m_Popup.Initialize(m_Context);
    }

    private bool[] Ticks => m_Popup.items.Select(w => w.tickImage!.Enabled).ToArray();

    /// <summary>
    /// The day counts from 0 and is itself marked, so day 3 ticks indexes 0 to 3, four in all. The
    /// amounts are shown for the whole week whatever the day.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 4)]
    [InlineData(6, 7)]
    public void The_days_up_to_the_current_one_are_marked_and_each_shows_its_amount(int day, int marked)
    {
        m_Popup.SetInfo(day);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => i < marked), Ticks);
        Assert.Equal(m_Popup.items[day].activeBgSprite, m_Popup.items[day].bgImage!.Sprite);
        Assert.Equal(["x10", "x20", "x4", "x1", "x5", "x100", "x300"], m_Popup.items.Select(w => w.amountText!.Text));
    }

    [Fact]
    public void Claiming_gives_the_day_once_coins_or_boosters_past_their_limit()
    {
        Setup(m_Popup, new DailyBonusPopupData(0));
        var before = Coins;
        m_Popup.OnButtonPressed();
        // The second press must add nothing: the total rises by 10, not 20.
        m_Popup.OnButtonPressed();
        Assert.Equal(before + 10, Coins);

        // A new setup makes the popup claimable again; without it the presses above would have
        // used up the only claim.
        Setup(m_Popup, new DailyBonusPopupData(2));
        var hammers = CountOf(m_Items.Hammer);
        m_Popup.OnButtonPressed();
        Assert.Equal(hammers + 4, CountOf(m_Items.Hammer));
    }

    [Fact]
    public void Closing_without_the_button_still_gives_the_day_once_and_records_it_with_the_prize()
    {
        var recorded = 0;
        // The callback writes a preference but does not save it. Finding the key in the file below
        // therefore shows that the popup saves after calling back, not before.
        Setup(m_Popup, new DailyBonusPopupData(0, () => { recorded++; World.Current.Preferences.SetInt("daily_bonus_day", 1); }));
        var before = Coins;
        // Two closes and a late press compete for one prize. Whichever comes first takes it, so
        // both the coins and the callback count move once.
        m_Popup.BackKey();
        m_Popup.BackKey();
        m_Popup.OnButtonPressed();
        Assert.Equal((before + 10, 1), (Coins, recorded));
        // The day reached the disk with the coins.
        Assert.Contains("daily_bonus_day", File.ReadAllText(World.Current.Preferences.FilePath));
    }

    [Fact]
    public void A_lives_day_goes_through_the_lives_system_stopping_its_countdown_at_the_maximum()
    {
        var manager = new GameObject("PuzzleMatchManager");
        // The manager stays inactive until its lives system is initialised, the stored count is 2
        // and the countdown runs, so activation meets a finished setup.
        manager.SetActive(false);
        var lives = manager.AddComponent<Brimvale.Game.LevelFlow.LivesSystem>();
        manager.AddComponent<PuzzleMatchManager>();
        // Puts the manager in use for the whole world, which is why the finally block takes it out
        // again even when an assertion fails.
        PuzzleMatchManager.Use(Brimvale.Engine.World.Current, manager.GetComponent<PuzzleMatchManager>());
        try
        {
            lives.Init(new Brimvale.Game.Tests.Framework.Scenery.TestClock(), new GameConfiguration { maxLives = 5, timeToNextLife = 2 }, null, null);
            World.Current.Preferences.SetInt(PuzzleMatchManager.NumLivesKey, 2);
            lives.StartCountdown(2);
            manager.SetActive(true);
            Setup(m_Popup, new DailyBonusPopupData(3));
            m_Popup.OnButtonPressed();
            Assert.False(lives.runningCountdown);
            // Well past the old countdown: no life is added beyond the maximum.
            m_Host.Step(300);
            Assert.Equal(5, World.Current.Preferences.GetInt(PuzzleMatchManager.NumLivesKey, 0));
        }
        finally
        {
            PuzzleMatchManager.Use(Brimvale.Engine.World.Current, null);
        }
    }

    /// <summary>
    /// Day 3 has amount 1 but fills up to maxLives: 2 lives become 5, not 3, and 5 stay 5. Day 4
    /// has the unknown kind, so 2 lives stay 2. No case may touch the coins.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5)]
    [InlineData(3, 5, 5)]
    [InlineData(4, 2, 2)]
    public void A_lives_day_refills_for_free_and_an_unknown_kind_gives_nothing(int day, int lives, int livesAfter)
    {
        World.Current.Preferences.SetInt(PuzzleMatchManager.NumLivesKey, lives);
        var coins = Coins;
        Setup(m_Popup, new DailyBonusPopupData(day));
        m_Popup.OnButtonPressed();
        Assert.Equal((livesAfter, coins), (World.Current.Preferences.GetInt(PuzzleMatchManager.NumLivesKey, 0), Coins));
    }
}

public class LevelUpPopupTests : MetaPopupTestBase
{
    private readonly LevelUpPopup m_Popup;

    public LevelUpPopupTests()
    {
        InventoryItemCreateData Hammer(int n) => GameItems.Create(m_Items.Hammer, n);
        InventoryItemCreateData Bomb(int n) => GameItems.Create(m_Items.Bomb, n);
        // Entry 0 belongs to level 2, as nobody levels up to 1. The second entry starts with an
        // empty item, which must be skipped, so level 3 shows a single booster widget.
        Common.m_LevelRewards =
        [
            new LevelUpReward { Rewards = [Hammer(1), Bomb(2)] },
            new LevelUpReward { Rewards = [new InventoryItemCreateData(), Bomb(3)] },
            new LevelUpReward { Rewards = [Hammer(5)] },
        ];
        m_Popup = Popup<LevelUpPopup>();
        m_Popup._levelText = NewText("Level");
        m_Popup._boosterRewardsRoot = new GameObject("Boosters", rectTransform: true).Transform;
        // Serves as the template for booster widgets, and its own coin label shows the coin
        // reward. It hangs under the popup rather than the boosters root, so children counted
        // under that root are booster widgets only.
        var template = new GameObject("Reward", rectTransform: true);
        template.Transform.SetParent(m_Popup.Transform, false);
        var reward = template.AddComponent<RewardWidget>();
        reward._coinsAmount = NewText("Coins");
        reward._boosterAmount = NewText("Boosters");
        reward._coinsAmount.Transform.SetParent(template.Transform, false);
        reward._boosterAmount.Transform.SetParent(template.Transform, false);
        m_Popup._rewardPrefab = reward;
        m_Popup.Initialize(m_Context);
    }

    private string[] BoosterTexts => m_Popup.m_RewardWidgets.Select(w => w._boosterAmount!.Text).ToArray();

    /// <summary>
    /// Level 2 reads entry 0 and level 4 reads entry 2. Level 40 would need entry 38, past the end,
    /// and so gets the last entry.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "1", "2" })]
    [InlineData(3, new[] { "3" })]
    [InlineData(4, new[] { "5" })]
    [InlineData(40, new[] { "5" })]
    public void Each_level_shows_its_own_table_entry_the_first_belonging_to_level_2(int level, string[] boosters)
    {
        Setup(m_Popup, new LevelUpPopupData(level));
        Assert.Equal(level.ToString(), m_Popup._levelText!.Text);
        Assert.Equal(boosters, BoosterTexts);
        // The expected coins come from the rules' own formula, so this checks that the popup shows
        // and formats that figure, not that the formula is right.
        Assert.Equal(m_Rules.GetCoinRewardForLevel(level).ToString("n0"), m_Popup._rewardPrefab!._coinsAmount!.Text);
    }

    [Fact]
    public void A_watched_video_doubles_the_boosters_not_the_coins_and_the_claim_gives_them()
    {
        Setup(m_Popup, new LevelUpPopupData(3));
        // False reports a video that was not watched to the end, and the amount stays 3. True
        // turns 3 into 6.
        m_Popup.OnAdButton(false);
        Assert.Equal(["3"], BoosterTexts);
        m_Popup.OnAdButton(true);
        Assert.Equal(["6"], BoosterTexts);
        var (coins, bombs) = (Coins, CountOf(m_Items.Bomb));
        m_Popup.OnClaimButton();
        // The second claim must be ignored. One claim gives 6 bombs but the plain coin reward,
        // since doubling leaves the coins alone.
        m_Popup.OnClaimButton();
        Assert.Equal((coins + m_Rules.GetCoinRewardForLevel(3), bombs + 6), (Coins, CountOf(m_Items.Bomb)));
    }

    [Fact]
    public void The_next_level_up_starts_afresh_without_the_earlier_widgets_or_doubling()
    {
        Setup(m_Popup, new LevelUpPopupData(2));
        // Leaves the popup in the state that could leak: two widgets, doubled amounts and a claim
        // already made.
        m_Popup.OnAdButton(true);
        m_Popup.OnClaimButton();
        Setup(m_Popup, new LevelUpPopupData(3));
        Assert.Equal(["3"], BoosterTexts);
        // The texts come from the popup's own list, so the children are counted too: a widget
        // dropped from the list but left under the root would show here.
        Assert.Single(m_Popup._boosterRewardsRoot!.Children);
        var bombs = CountOf(m_Items.Bomb);
        m_Popup.OnClaimButton();
        Assert.Equal(bombs + 3, CountOf(m_Items.Bomb));
    }

    [Fact]
    public void The_xp_bar_fills_towards_the_next_level_and_redraws_only_on_change()
    {
        var bar = new GameObject("XP", rectTransform: true).AddComponent<XPBar>();
        bar._level = NewText("Level");
        bar._progressBar = new GameObject("Fill", rectTransform: true).AddComponent<Image>();
        // The static context outlives this test unless it is reset, hence the finally block.
        new StaticContext().Initialize(m_Context);
        try
        {
            m_Host.Step();
            Assert.Equal(("1", 0f), (bar._level.Text, bar._progressBar.FillAmount));
            // The first override asks for 100 XP to leave level 1, so 50 XP fills half the bar.
            UserData.Of(World.Current).SetXP(50);
            m_Host.Step();
            Assert.Equal(0.5f, bar._progressBar.FillAmount);
            // A marker the bar would overwrite if it redrew. It survives the next frame because
            // the XP has not changed.
            bar._level.Text = "drawn";
            m_Host.Step();
            Assert.Equal("drawn", bar._level.Text);
        }
        finally
        {
            StaticContext.Reset(Brimvale.Engine.World.Current);
        }
    }
}

public class SpinWheelPopupTests : MetaPopupTestBase
{
    /// <summary>
    /// Opens the protected show, update and hide hooks so tests can drive the wheel by hand. Frame
    /// passes no elapsed time: it refreshes what depends on the clock and the records without
    /// moving anything forward.
    /// </summary>
    private sealed class Wheel : SpinWheelPopup
    {
        public void ShowNow() => OnShow(true);
        public void Frame() => OnUpdate(0f, true);
        public void HideNow() => OnHide(false, true);
    }

    private readonly Wheel m_Wheel;
    /// <summary>
    /// Registered as a service so tests can read IsBlocking, which the wheel holds true from the
    /// start of a spin until its prize is given.
    /// </summary>
    private readonly Brimvale.Framework.Scenery.SceneryManager m_Navigation = new(null);
    /// <summary>
    /// One minute before midnight UTC, so the free spin timer reads 00:01:00 and a small step
    /// reaches the next day.
    /// </summary>
    private DateTime m_Utc = new(2026, 3, 7, 23, 59, 0, DateTimeKind.Utc);

    public SpinWheelPopupTests()
    {
        // The lambda reads the field at each call, so assigning m_Utc moves the popup's clock at
        // once.
        KitClock.Of(World.Current).Utc = () => m_Utc;
        m_Context.Services!.Register(m_Navigation);
        m_Wheel = Popup<Wheel>();
        m_Wheel.costText = NewText("Cost");
        m_Wheel.freeSpinTimer = NewText("Timer");
        m_Wheel.Initialize(m_Context);
        // Must follow Initialize, since it also sets up and shows the wheel.
        Frequencies(1, 1, 1, 1, 1, 1, 1, 1);
    }

    /// <summary>
    /// Replaces the wheel's items and shows it afresh. Amounts follow position, 10 for the first up
    /// to 80 for the eighth, so a prize tells which item was drawn. A weight of 0 keeps an item on
    /// the wheel without letting it win.
    /// </summary>
    private void Frequencies(params int[] weights)
    {
        m_Rules.spinWheelItems = weights.Select((w, i) => (SpinWheelItem?)new SpinWheelItem { type = DailyBonusType.Coins1, amount = 10 * (i + 1), frequency = w }).ToList();
        Setup(m_Wheel);
        m_Wheel.ShowNow();
    }

    /// <summary>
    /// No animator runs here, so the end of the animation is reported by hand. The frame after it
    /// refreshes the free spin state, timer and price.
    /// </summary>
    private void SpinAndStop(SpinWheelPopup.ESpinType type)
    {
        m_Wheel.Spin(type);
        m_Wheel.OnSpinWheelAnimationFinished();
        m_Wheel.Frame();
    }

    [Fact]
    public void The_free_spin_comes_back_at_the_next_utc_midnight_and_coin_spins_rise_in_price_until_then()
    {
        Assert.True(m_Wheel.isFreeSpin);
        Assert.Equal(0, World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, -1));
        SpinAndStop(SpinWheelPopup.ESpinType.Free);
        Assert.False(m_Wheel.isFreeSpin);
        Assert.Equal("00:01:00", m_Wheel.freeSpinTimer!.Text);

        var prices = new List<int>();
        var coins = Coins;
        for (var i = 0; i < 2; i++)
        {
            // Read before the press, because the finished spin raises it: 200, then 300, leaving
            // 400 on the label.
            prices.Add(m_Wheel.spinCost);
            m_Wheel.OnSpinButtonPressed();
            m_Wheel.OnSpinWheelAnimationFinished();
            m_Wheel.Frame();
        }
        Assert.Equal([200, 300], prices);
        Assert.Equal("400", m_Wheel.costText!.Text);

        // The saved instant itself still counts as paid; a moment later the day's free spin is back.
        m_Utc = new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc);
        m_Wheel.Frame();
        Assert.False(m_Wheel.isFreeSpin);
        m_Utc = m_Utc.AddSeconds(1);
        m_Wheel.Frame();
        Assert.True(m_Wheel.isFreeSpin);
        Assert.Equal(0, World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, -1));
        // The two spins cost 500 and can win at most 2 x 80 = 160, so the balance must fall
        // whatever was drawn.
        Assert.True(Coins < coins);
    }

    [Theory]
    [InlineData(SpinWheelPopup.ESpinType.Free)]
    [InlineData(SpinWheelPopup.ESpinType.Coin)]
    public void A_spin_is_paid_for_when_its_prize_is_given_not_while_the_wheel_turns(SpinWheelPopup.ESpinType type)
    {
        // A coin spin is tried in the state where it is needed, with the day's free spin already
        // used.
        if (type == SpinWheelPopup.ESpinType.Coin) SpinAndStop(SpinWheelPopup.ESpinType.Free);
        var coins = Coins;
        var freeSpin = UserData.Of(World.Current).GetNextFreeSpinTime();
        var spins = World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, 0);
        // Kept from before the spin, as spinCost moves on once the spin is counted.
        var price = m_Wheel.spinCost;
        m_Wheel.Spin(type);

        // A crash now must cost nothing: neither the coins, the day's free spin nor the spin count are taken yet.
        Assert.True(m_Wheel.isSpinning);
        Assert.Equal((coins, freeSpin, spins), (Coins, UserData.Of(World.Current).GetNextFreeSpinTime(), World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, 0)));

        m_Wheel.OnSpinWheelAnimationFinished();
        // The item is drawn when the spin starts, so its amount can be read from the rules to
        // predict the balance: old coins, less the price for a coin spin, plus this amount.
        var prize = m_Rules.spinWheelItems[m_Wheel.selectedItem]!.amount;
        if (type == SpinWheelPopup.ESpinType.Coin)
            Assert.Equal((coins - price + prize, spins + 1), (Coins, World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, 0)));
        else
            Assert.Equal((coins + prize, new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc)), (Coins, UserData.Of(World.Current).GetNextFreeSpinTime()));
        // Spend and prize reach the disk together.
        Assert.Contains(SpinWheelPopup.numSpinsKey, File.ReadAllText(World.Current.Preferences.FilePath));
    }

    [Fact]
    public void A_free_spin_started_before_midnight_and_stopping_after_it_spends_the_day_it_was_started_on()
    {
        m_Wheel.Spin(SpinWheelPopup.ESpinType.Free);
        // Four seconds into the new day. Had the spin been charged at this time, the next free one
        // would fall on 9 March; charged to 7 March, it falls on 8 March at 00:00, which has
        // already passed.
        m_Utc = new DateTime(2026, 3, 8, 0, 0, 4, DateTimeKind.Utc);
        m_Wheel.OnSpinWheelAnimationFinished();
        m_Wheel.Frame();
        Assert.Equal(new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc), UserData.Of(World.Current).GetNextFreeSpinTime());
        // The new day's free spin is still there.
        Assert.True(m_Wheel.isFreeSpin);
    }

    [Fact]
    public void The_doubled_prize_is_saved_with_its_grant()
    {
        SpinAndStop(SpinWheelPopup.ESpinType.Free);
        // Lives are kept in the preference store, which only a save puts on disk.
        Run(() => World.Current.Preferences.SetInt(PuzzleMatchManager.NumLivesKey, 1));
        m_Wheel.AwardPrizeAgain(new SpinWheelItem { type = DailyBonusType.Lives, amount = 1 });
        // The file must hold maxLives, here 5, rather than the 1 set above, which proves both the
        // refill and the save. Spaces are removed so the match does not depend on how the file is
        // laid out.
        Assert.Contains("\"" + PuzzleMatchManager.NumLivesKey + "\":" + m_Rules.maxLives, File.ReadAllText(World.Current.Preferences.FilePath).Replace(" ", ""));
    }

    [Fact]
    public void Leaving_the_wheel_while_it_turns_still_gives_the_paid_spins_prize()
    {
        var coins = Coins;
        m_Wheel.Spin(SpinWheelPopup.ESpinType.Free);
        // Hides the wheel without the animation ever reporting its end, so hiding itself must
        // release navigation, give the prize and spend the free spin.
        m_Wheel.HideNow();
        Assert.False(m_Navigation.IsBlocking);
        Assert.Equal(coins + m_Rules.spinWheelItems[m_Wheel.selectedItem]!.amount, Coins);
        Assert.Equal(new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc), UserData.Of(World.Current).GetNextFreeSpinTime());
    }

    [Fact]
    public void A_coin_spin_without_the_coins_spends_nothing_and_does_not_spin()
    {
        SpinAndStop(SpinWheelPopup.ESpinType.Free);
        // Leaves exactly 150 coins, short of the first price of 200. The free spin went first, or
        // the button would have used that instead.
        Run(() => m_Currency.ConsumeCoins(Coins - 150));
        // The coin shop it offers instead is a scenery of the game's navigation, which this fixture has not.
        SettingsManager.Sceneries!.BuyCoinsPopup = new Brimvale.Framework.Scenery.ScenerySettingId();
        m_Wheel.OnSpinButtonPressed();
        Assert.False(m_Wheel.isSpinning);
        Assert.Equal(150, Coins);
    }

    [Fact]
    public void The_draw_follows_the_weights_from_a_seeded_random_and_pays_each_prize()
    {
        // Weights 1 and 3 make a total of 4, so about 100 of 400 spins should land on the first
        // item and 300 on the last. The range 70 to 130 leaves room for chance, and the seed makes
        // the run repeatable.
        Frequencies(1, 0, 0, 0, 0, 0, 0, 3);
        EngineRandom.InitState(20260307);
        var wins = new int[8];
        var coins = Coins;
        var paid = 0;
        for (var i = 0; i < 400; i++)
        {
            // An ad spin takes no coins, so the final balance is the starting one plus the prizes,
            // with no prices to subtract.
            m_Wheel.Spin(SpinWheelPopup.ESpinType.Ad);
            Assert.True(m_Navigation.IsBlocking);
            wins[m_Wheel.selectedItem]++;
            paid += m_Rules.spinWheelItems[m_Wheel.selectedItem]!.amount;
            m_Wheel.OnSpinWheelAnimationFinished();
            Assert.False(m_Navigation.IsBlocking);
        }
        // The range covers indexes 1 to 6, the items with weight 0.
        Assert.Equal(0, wins[1..7].Sum());
        Assert.InRange(wins[0], 70, 130);
        Assert.Equal(400, wins[0] + wins[7]);
        Assert.Equal(coins + paid, Coins);
    }

    [Fact]
    public void A_spin_while_spinning_is_ignored_and_a_wheel_without_weights_refuses_to_spin()
    {
        m_Wheel.Spin(SpinWheelPopup.ESpinType.Free);
        // If this call replaced the running spin, its end would count a coin spin and leave the
        // free one unspent. The checks below find the count at 0 and the free spin used.
        m_Wheel.Spin(SpinWheelPopup.ESpinType.Coin);
        Assert.Equal(0, World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, 0));
        m_Wheel.OnSpinWheelAnimationFinished();
        Assert.Equal(new DateTime(2026, 3, 8, 0, 0, 0, DateTimeKind.Utc), UserData.Of(World.Current).GetNextFreeSpinTime());
        Assert.Equal(0, World.Current.Preferences.GetInt(SpinWheelPopup.numSpinsKey, 0));

        // The weights add up to 0, so there is nothing to draw from, and the spin must be refused
        // before anything is charged.
        Frequencies(0, 0, 0, 0, 0, 0, 0, 0);
        var coins = Coins;
        m_Wheel.Frame();
        m_Wheel.Spin(SpinWheelPopup.ESpinType.Coin);
        Assert.Equal((false, coins), (m_Wheel.isSpinning, Coins));
    }

    [Fact]
    public void A_watched_video_in_the_prize_popup_gives_the_prize_again_and_shows_it_doubled()
    {
        var prize = Popup<SpinWheelPrizePopup>();
        prize.groupMain = new GameObject("Main");
        prize.groupDouble = new GameObject("Double");
        prize.textDouble = NewText("Double");
        var item = new SpinWheelItem { type = DailyBonusType.Coins2, amount = 50 };
        var data = new SpinWheelPrizePopupData();
        var coins = Coins;
        // The callback is the extra grant only. The first 50 coins are never given here, so the
        // balance rises by 50 while the label shows 2 x 50 = 100.
        data.SetInfo(item, () => m_Currency.AddCoins(item.amount));
        Setup(prize, data);
        Assert.Equal((true, false, "100"), (prize.groupMain.ActiveSelf, prize.groupDouble.ActiveSelf, prize.textDouble.Text));

        prize.OnDoubleVideo(false);
        Assert.Equal(coins, Coins);
        // Both calls run within one host run, so the second arrives straight after the first and
        // must not grant again.
        m_Host.Run(() => { prize.OnDoubleVideo(true); prize.OnDoubleVideo(true); return Task.CompletedTask; });
        Assert.Equal(coins + 50, Coins);
        Assert.Equal((false, true), (prize.groupMain.ActiveSelf, prize.groupDouble.ActiveSelf));
    }
}
