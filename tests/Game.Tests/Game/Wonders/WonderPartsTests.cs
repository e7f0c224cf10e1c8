/*
 * Tests the parts of the wonder feature one at a time, on objects built in code instead of a
 * started game. Small helpers make the wonders, the coin places and the flyover templates; Wonders
 * also registers them with the user data and the PuzzleMatchManager, so it runs before progress or
 * claim times are set. The parts read shared state from World.Current: user data, clock,
 * localization and manager. The constructor prepares that state with a fixed time, and Dispose
 * puts it back, so one case does not leak into the next.
 */
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Game.Tests.Kit;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The wonder picture, hourly coins, the camera, the promotion lock and the small popups, each on its own.</summary>
public class WonderPartsTests : IDisposable
{
    /// <summary>
    /// Claim times are set relative to this instant and the clock is pinned to it, so hours come
    /// out exact however long a test takes.
    /// </summary>
    private static readonly DateTime s_Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the content path as it was
    /// before the constructor replaces it.
    /// </summary>
    private readonly string m_Content = Application.ContentPath;
    private readonly TestFolders m_Folders = new();

    public WonderPartsTests()
    {
        KitFiles.FreshPreferences(m_Folders);
        // The path is set before localization is reset, so that texts loaded from then on come
        // from the located content.
        Application.ContentPath = ContentRoot.Locate();
        LocalizationManager.Of(World.Current).Reset();
        UserData.Of(World.Current).Clear();
        KitClock.Of(World.Current).Utc = () => s_Now;
    }

    public void Dispose()
    {
        // The statics changed by the constructor and the tests outlive this instance, so each is
        // restored or cleared here; the temporary folders go last.
        Application.ContentPath = m_Content;
        LocalizationManager.Of(World.Current).Reset();
        KitClock.Of(World.Current).Utc = null;
        UserData.Of(World.Current).Clear();
        PuzzleMatchManager.Use(Brimvale.Engine.World.Current, null);
        StaticContext.Reset(Brimvale.Engine.World.Current);
        TestCipher.Use();
        m_Folders.Dispose();
    }

    /// <summary>
    /// Registers the wonders with the user data first, then initializes them, then makes them the
    /// manager's list. The order of the arguments is the order of the wonders, which the preview's
    /// hint depends on. The same array is returned, so a caller can pick its wonder by index.
    /// </summary>
    private static Wonder[] Wonders(params Wonder[] wonders)
    {
        UserData.Of(World.Current).Initialize(wonders.Select(w => w.WonderID), []);
        foreach (var w in wonders) w.Initialize();
        var go = new GameObject("PuzzleMatchManager");
        // The object is switched off before the manager is added, since the manager only serves
        // here as the holder of allWonders.
        go.SetActive(false);
        var manager = go.AddComponent<PuzzleMatchManager>();
        manager.allWonders = wonders;
        PuzzleMatchManager.Use(Brimvale.Engine.World.Current, manager);
        return wonders;
    }

    /// <summary>
    /// Three stages of ten levels, 30 in all, earning 10, 20 and 30 an hour; the total is the
    /// income per day once the wonder is finished. Without a given setting id each wonder gets a
    /// random one, so it cannot be taken for the wonder of the promotion lock by accident.
    /// </summary>
    private static Wonder W(string key, int total = 1000, string? setting = null) => new()
    {
        _wonderID = key, _totalReward = total, m_NewWonderId = setting ?? ShortGuid.Encode(Guid.NewGuid()),
        _wonderNameID = new() { m_TermId = "wonder_name_" + key },
        _stages = [new() { LevelCount = 10, HourlyReward = 10 }, new() { LevelCount = 10, HourlyReward = 20 }, new() { LevelCount = 10, HourlyReward = 30 }],
    };

    private static Transform Place(GameObject parent, string name)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        return go.Transform;
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new() => Place(parent, name).GameObject.AddComponent<T>();

    // ---- the picture ----

    [Theory]
    [InlineData(false, false, 0, "", "0")]
    [InlineData(false, false, 1, "0", "1")]
    [InlineData(false, false, 3, "2", "")]
    [InlineData(true, true, 1, "0", "01")]
    [InlineData(true, false, 3, "012", "")]
    public void The_picture_shows_built_and_building_stages(bool doneAdditive, bool inProgressAdditive, int stage, string done, string building)
    {
        // The stage number is the one being built. At stage 1, picture 0 is done and picture 1 is
        // building; an additive building list also keeps picture 0 on, giving "01". Stage 3 is
        // past the last of the three, so nothing is building, and the done list shows 2 alone or,
        // when additive, 0, 1 and 2.
        var root = new GameObject("Visual");
        var visual = root.AddComponent<WonderVisual>();
        visual._doneAdditive = doneAdditive;
        visual._inProgressAdditive = inProgressAdditive;
        visual._stagesDone = Enumerable.Range(0, 3).Select(i => Place(root, "Done" + i)).ToArray<Transform?>();
        visual._stagesInProgress = Enumerable.Range(0, 3).Select(i => Place(root, "Building" + i)).ToArray<Transform?>();
        // Turns a list into the indexes of its active entries, so "02" would mean that the first
        // and third are on.
        string Shown(Transform?[] list) => string.Concat(list.Select((t, i) => t!.GameObject.ActiveSelf ? i.ToString() : ""));

        visual.SetActiveStage(stage);
        Assert.Equal(done, Shown(visual._stagesDone));
        Assert.Equal(building, Shown(visual._stagesInProgress));

        // The same stage again changes nothing, not even what was changed by hand.
        visual._stagesDone[0]!.GameObject.SetActive(true);
        visual.SetActiveStage(stage);
        Assert.True(visual._stagesDone[0]!.GameObject.ActiveSelf);
    }

    // ---- hourly coins ----

    private static CoinRewards Coins(Wonder wonder, int places, out GameObject parent, Flyover? flyover = null, Flyover? textFlyover = null)
    {
        // The lambda below needs the root, and C# does not let a lambda capture an out parameter,
        // hence the second variable.
        var root = parent = new GameObject("Root", true);
        var target = Place(root, "Target");
        var coin = new GameObject("Coin", true).AddComponent<Coin>();
        var positions = Enumerable.Range(0, places).Select(i => Place(root, "Place" + i)).ToArray<Transform?>();
        return new CoinRewards(UserData.Of(root.World), wonder, flyover, textFlyover, target, positions, root.RectTransform, coin, null, root.Transform);
    }

    /// <summary>
    /// The template has no parent, so a search below the test's root finds only the flyovers
    /// spawned from it. Its Count text is where the tests read the amount.
    /// </summary>
    private static Flyover FlyoverTemplate(string name)
    {
        var template = new GameObject(name, true);
        var fly = template.AddComponent<Flyover>();
        fly._count = Child<Text>(template, "Count");
        return fly;
    }

    [Theory]
    [InlineData(239, new[] { 1, 1, 1 })]                 // 3 h 59 min: the remainder goes to the first places
    [InlineData(30 * 60, new[] { 5, 5, 5, 5, 4 })]       // capped at a day
    [InlineData(-60, new int[0])]                        // a claim time in the future: nothing yet
    public void Hours_since_the_claim_are_spread_over_the_coin_places(int minutesAgo, int[] expected)
    {
        // Only whole hours count: 239 minutes give 3, one each for the first three places. 30
        // hours are cut to 24, and 24 over five places is 4 each with 4 left over, so the first
        // four get 5. A future claim time gives no pickups.
        var wonder = Wonders(W("lighthouse"))[0];
        UserData.Of(World.Current).SetClaimTime("lighthouse", s_Now.AddMinutes(-minutesAgo));
        var coins = Coins(wonder, 5, out _);
        coins.SpawnCoins();
        // The list has an entry per pickup made, not per place: three hours over five places give
        // three entries.
        Assert.Equal(expected, coins.Coins.Select(c => c!._coinCount));
    }

    [Fact]
    public void A_claim_time_never_set_counts_as_a_full_day()
    {
        var wonder = Wonders(W("lighthouse"))[0];
        // The hours are worked out without spawning any coins, and this wonder was only
        // registered, with no claim time set.
        Assert.Equal(24, Coins(wonder, 5, out _).GetHours());
    }

    [Theory]
    [InlineData(10, 2, 8)]
    [InlineData(30, 5, 19)]    // capped: the other pickups keep their 19 hours
    public void Collecting_a_pickup_moves_the_claim_time_by_its_hours(int hoursAgo, int pickupHours, int hoursAgoAfter)
    {
        // Ten hours over five places are 2 each, so taking one moves the claim time from 10 to 8
        // hours ago. Thirty hours are capped at 24 first: taking a pickup of 5 leaves 19, so the
        // claim time jumps to 19 hours ago, not 25.
        var wonder = Wonders(W("lighthouse"))[0];
        UserData.Of(World.Current).SetClaimTime("lighthouse", s_Now.AddHours(-hoursAgo));
        var coins = Coins(wonder, 5, out _);
        coins.SpawnCoins();
        // OnCoinClicked takes both the place and its hours, so the index is looked up from the
        // hours to keep the two in agreement.
        var index = coins.Coins.ToList().FindIndex(c => c!._coinCount == pickupHours);
        coins.OnCoinClicked(index, pickupHours);
        Assert.Equal(s_Now.AddHours(-hoursAgoAfter), UserData.Of(World.Current).GetClaimTime("lighthouse"));
        // The same pickup again pays nothing and moves nothing.
        coins.OnCoinClicked(index, pickupHours);
        Assert.Equal(s_Now.AddHours(-hoursAgoAfter), UserData.Of(World.Current).GetClaimTime("lighthouse"));
    }

    [Fact]
    public void A_pickup_pays_the_hourly_share_of_the_daily_income_in_five_flyovers()
    {
        var wonder = Wonders(W("lighthouse", total: 1000))[0];
        // A finished wonder earns its total reward per day; an unfinished one would be paid by its
        // stages, and the numbers below would differ.
        UserData.Of(World.Current).SetWonderFinished("lighthouse", true);
        UserData.Of(World.Current).SetClaimTime("lighthouse", s_Now.AddHours(-2));
        var coins = Coins(wonder, 1, out var parent, FlyoverTemplate("Flyover"));
        coins.SpawnCoins();
        // 1000 a day over 24 hours is 41.67, rounded down to 41.
        Assert.Equal(41, coins.CoinsPerHour());

        coins.OnCoinClicked(0, 2);
        var shares = parent.GetComponentsInChildren<Flyover>(true).Select(f => f._count!.Text).ToArray();
        // Two hours at 41 are 82 coins. Split in five that is 16 each with 2 left over, and the
        // last flyover carries the rest, so nothing is lost in the division.
        Assert.Equal(["+16", "+16", "+16", "+16", "+18"], shares);
    }

    /// <summary>A day's pickup of a rich wonder: the amount rising from it is written as the coin counter writes it.</summary>
    [Fact]
    public void The_amount_a_pickup_pays_rises_from_it_in_the_coin_counters_number_format()
    {
        // 2400 divides evenly into 100 an hour, so a full day pays exactly 2400 and rounding plays
        // no part in the expected text.
        var wonder = Wonders(W("lighthouse", total: 2400))[0];
        UserData.Of(World.Current).SetWonderFinished("lighthouse", true);
        UserData.Of(World.Current).SetClaimTime("lighthouse", s_Now.AddHours(-24));
        var coins = Coins(wonder, 1, out var parent, FlyoverTemplate("Flyover"), FlyoverTemplate("TextFlyover"));
        coins.SpawnCoins();
        coins.OnCoinClicked(0, 24);
        var texts = parent.GetComponentsInChildren<Flyover>(true).Select(f => f._count!.Text).ToList();
        // The coin flyovers are in the list too, with their own shares, so the amount is searched
        // for and not expected alone.
        Assert.Contains("+" + LocalizationManager.Of(World.Current).FormatAmount(2400), texts);
        Assert.DoesNotContain("+2400", texts);
    }

    // ---- the camera ----

    [Theory]
    [InlineData(720, 960, 640)]      // 4:3
    [InlineData(720, 720, 640)]      // wider still
    [InlineData(720, 1280, 696)]     // 16:9 is 0.4 of the way
    [InlineData(720, 1760, 780)]     // 22:9
    [InlineData(720, 2400, 780)]     // taller still
    public void The_camera_size_on_a_wonder_follows_the_screen_shape(int width, int height, float expected)
    {
        // The size runs linearly with height over width, from 0.64 at 4:3 to 0.78 at 22:9, and is
        // held at those ends beyond them. 16:9 is 1.778, which is 0.4 of the way from 1.333 to
        // 2.444: 0.64 + 0.4 * 0.14 = 0.696, and the result is a thousand times that.
        var scene = new GameObject("Map").AddComponent<LevelScene>();
        scene._cameraSize_3_4 = 0.64f;
        scene._cameraSize_22_9 = 0.78f;
        Assert.Equal(expected, scene.CameraSizeFor(width, height), 2);
    }

    // ---- the promotion lock ----

    [Theory]
    [InlineData(1, 4, 0, false, 0, true)]     // data older than the lock: always open
    [InlineData(1, 6, 0, false, 0, false)]    // under the lock, the unlock wonder unfinished
    [InlineData(1, 6, 0, true, 0, true)]      // ... finished
    [InlineData(1, 6, 0, false, 1, true)]     // ... promoted, its new cycle not finished
    public void Promotion_opens_under_the_lock_only_once_the_unlock_wonder_is_finished(int major, int minor, int patch, bool finished, int promotes, bool open)
    {
        TestCipher.Use();
        var lighthouse = Guid.NewGuid();
        // The lock finds its wonder by setting id, so lighthouse gets the encoded form of the same
        // Guid that the common setting names below.
        Wonders(W("lighthouse", setting: ShortGuid.Encode(lighthouse)), W("windmill"));
        UserData.Of(World.Current).SetWonderFinished("lighthouse", finished);
        UserData.Of(World.Current).SetPromotes("lighthouse", promotes);
        // The lock applies to data created from 1.5.8 on: a player from 1.4.0 is exempt, one from
        // 1.6.0 is under it.
        var common = new GameplayCommonSetting { m_WonderLockActivateVersion = new CVector4Int(1, 5, 8, 0), m_UnlockPromotionWonderId = new WonderSettingId(lighthouse) };
        var data = new CommonData();
        data.SetUserCreated(new CVector4Int(major, minor, patch, 0));
        var settings = new DependencyLocator<object>(true);
        settings.Register(common);
        var user = new DependencyLocator<object>(true);
        user.Register(data);
        var service = new WonderService();
        service.OnStart(new GameContext { World = Brimvale.Engine.World.Current, Settings = settings, UserData = user });
        // Asked of windmill, not of lighthouse, because the lock makes one wonder wait for
        // another. Having promoted lighthouse counts as having finished it, even though its new
        // cycle is not done.
        Assert.Equal(open, service.CanWonderPromote(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders[1]));
    }

    // ---- the small popups ----

    [Theory]
    [InlineData(0, "", "30")]
    [InlineData(2, "Finish Windmill to unlock", "1,200")]
    public void The_preview_names_the_wonder_before_it_and_counts_its_levels_with_group_separators(int index, string hint, string levels)
    {
        // The current culture outlives the test, so it is put back in the finally block even when
        // an assertion fails.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = Brimvale.Framework.Localization.LanguageNumbers.CultureOf(new() { Code = "en" });
        try
        {
            var big = W("clocktower", total: 3600);
            // A single stage of 1200 levels makes the count long enough to need a separator; the
            // default wonders have only 30.
            big._stages = [new() { LevelCount = 1200, HourlyReward = 1 }];
            // The hint names the wonder one place earlier in this order: windmill for index 2, and
            // nothing for index 0, which has none before it.
            var all = Wonders(W("lighthouse"), W("windmill"), big);
            var go = new GameObject("Preview", true);
            var popup = go.AddComponent<OstrevanPreviewPopup>();
            popup._nameBasic = Child<Text>(go, "Name");
            popup._finishToUnlock = Child<Text>(go, "Hint");
            popup._levelCount = Child<Text>(go, "Levels");
            popup._incomePerDay = Child<Text>(go, "Income");
            popup.SetData(all[index]);
            Assert.Equal(hint, popup._finishToUnlock.Text);
            Assert.Equal(levels, popup._levelCount.Text);
            Assert.Equal(all[index].WonderNameID.GetTranslation(World.Current), popup._nameBasic.Text);
            // The daily income is formatted in the same culture, so the last wonder reads
            // "3,600/day".
            Assert.Equal(string.Format(CultureInfo.CurrentCulture, "{0:N0}/day", all[index].TotalReward), popup._incomePerDay.Text);
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Theory]
    [InlineData(0, 1, false, "2", "720/day")]     // building stage 2 of 3 after 20 won levels
    [InlineData(0, 2, true, null, "1,000/day")]    // the last stage: the finished income
    [InlineData(2, 2, true, null, "1,000/day")]    // also for a promoted wonder: no promotion bonus in it
    public void The_stage_up_popup_shows_the_stage_built_and_the_new_income(int promotes, int built, bool last, string? stageText, string income)
    {
        // The stage built is stored from zero, so 1 is shown as stage 2. The income of 720 is 30
        // an hour over 24 hours; with the last stage built, the total of 1,000 replaces the stage
        // rate.
        var wonder = Wonders(W("lighthouse", total: 1000))[0];
        UserData.Of(World.Current).SetPromotes("lighthouse", promotes);
        UserData.Of(World.Current).SetLevelsCompleted("lighthouse", 20);
        UserData.Of(World.Current).SetStageBuildInProgress("lighthouse", built);
        var go = new GameObject("StageUp", true);
        var popup = go.AddComponent<WonderStageUpPopup>();
        popup._newRewardText = Child<Text>(go, "Reward");
        popup._stageBuildText = Child<Text>(go, "Stage");
        // A marker text shows whether the popup wrote to the label: for the last stage it has to
        // leave it alone.
        popup._stageBuildText.Text = "untouched";
        popup._stageFinishedGroup = new GameObject("Stage");
        popup._wonderFinishedGroup = new GameObject("Wonder");
        popup.SetData(wonder);
        Assert.Equal(stageText ?? "untouched", popup._stageBuildText.Text);
        Assert.Equal(income, popup._newRewardText.Text);
        // One group is shown and the other hidden in each case, so the popup must set both and not
        // rely on how they were before.
        Assert.Equal(last, popup._wonderFinishedGroup.ActiveSelf);
        Assert.Equal(!last, popup._stageFinishedGroup.ActiveSelf);
    }

    [Fact]
    public async Task The_promote_popup_reports_a_confirmation_only_for_the_showing_in_which_it_was_given()
    {
        var go = new GameObject("Promote", true);
        var popup = go.AddComponent<PromotePopup>();
        popup._promoteBonus = Child<Text>(go, "Bonus");
        var data = new RuntimeDataDelivery();
        data.Register(new PromotePopupData(500));
        // Setup both fills in the bonus and clears the result, so it has to run before each
        // showing.
        await popup.SetupBeforeShow(data);
        Assert.Equal("+500/day", popup._promoteBonus.Text);
        Assert.False(popup.Result);
        popup.OnPromoteButton();
        Assert.True(popup.Result);
        // The same popup is set up again, this time without any promotion data: the earlier
        // confirmation must be cleared even then, or it would count for a showing in which nothing
        // was pressed.
        await popup.SetupBeforeShow(new RuntimeDataDelivery());
        Assert.False(popup.Result);
    }
}
