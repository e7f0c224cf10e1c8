/*
 * Checks when a wonder's chest can be claimed, what a claim or a close saves, and how widgets
 * follow the chest's state. The constructor writes two wonders and a roll table into a private
 * copy of the content, loads the settings from it, and starts the chest service on a hand-built
 * context. Tests then move time through m_Clock, flip m_Condition, and read the outcome from
 * m_Data, m_Saves, m_Navigation and the messages collected in m_Errors. The settings manager,
 * cipher and log are static, so Dispose has to put them back after each test.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Conditions;
using Brimvale.Game.Tests.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Game.Wonders;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>
/// Counts Save calls instead of writing anything, so a test can assert exactly how many saves an
/// action caused. Each GetLocator call returns a new locator with nothing registered.
/// </summary>
internal sealed class CountingProvider : IUserDataProvider
{
    public int Saves;
    public void Save() => Saves++;
    public ILocator<object> GetLocator() => new DependencyLocator<object>(true);
}

/// <summary>
/// The chest service over a settings tree with two wonders (one with a roll table), a test clock and the
/// "Wonders" module.
/// </summary>
public class MetaChestTests : IDisposable
{
    // Protected values read the content's keys; set before any field below makes one.
#pragma warning disable IDE0052, CA1823
    private readonly bool m_Keys = UseShippedKeys();
#pragma warning restore IDE0052, CA1823
    /// <summary>
    /// A private copy of the content, because Add writes into it; Dispose deletes the folder.
    /// </summary>
    private readonly string m_Copy = GameSettingsTreeTests.CopyContent();
    private readonly HeadlessHost m_Host = new();
    private readonly TestClock m_Clock = new();
    private readonly WonderUserData m_Data = new();
    private readonly CountingProvider m_Saves = new();
    private readonly WonderChestService m_Service = new();
    private readonly Brimvale.Game.Tests.Framework.Offers.RecordingScenery m_Navigation = new();
    private readonly WonderSettingId m_Lighthouse, m_NoTable;
    private readonly FixedCondition m_Condition = new(true);
    private readonly List<string> m_Errors = new();

    public MetaChestTests()
    {
        var registry = SettingsTypes.Registry;
        var table = (RollTableSetting)SettingsFiles.Create(typeof(RollTableSetting), "ChestTable");
        Add("RollTables", table);
        var lighthouse = (WonderSetting)SettingsFiles.Create(typeof(WonderSetting), "Lighthouse");
        // Only this wonder is linked to a roll table. The second one is left without, so that a
        // claim on it fails for that reason alone.
        lighthouse.m_RollTableId = new RollTableSettingId(table.Guid);
        Add("Wonders", lighthouse);
        var noTable = (WonderSetting)SettingsFiles.Create(typeof(WonderSetting), "Mill");
        Add("Wonders", noTable);
        // The order matters: settings loaded earlier are dropped, the store is pointed at the
        // copy, and only then is it loaded. The Add calls have to come before this, or the load
        // would not see the new wonders.
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(m_Copy, registry);
        BaseSettingsManager.LoadSetting(0);
        // Replaces the loaded chest condition with one whose answer a test can switch through
        // m_Condition.Value.
        BaseSettingsManager.Get<GameplayCommonSetting>()!.WonderChestCondition = m_Condition;
        m_Lighthouse = new WonderSettingId(lighthouse.Guid);
        m_NoTable = new WonderSettingId(noTable.Guid);

        m_Data.Initialize(m_Saves);
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var services = new DependencyLocator<object>(true);
        services.Register([m_Clock, new RollTableService(), new Brimvale.Framework.Inventory.InventoryController(), m_Navigation]);
        context.SetServices(services);
        context.SetSettings(BaseSettingsManager.Instance!.GetLocator());
        var userData = new DependencyLocator<object>(true);
        userData.Register(m_Data);
        context.SetUserData(userData);
        // The service is started last, once the context holds the clock, navigation, settings and
        // user data.
        m_Service.Initialize(context);
        m_Service.OnStart(context);
        // Subscribed after the set-up, so m_Errors holds only what is logged during the test
        // itself.
        EngineLog.Message += OnMessage;
    }

    private static bool UseShippedKeys()
    {
        TestCipher.UseShipped();
        return true;
    }

    private void OnMessage(LogLevel level, string text, Exception? e)
    {
        if (level >= LogLevel.Error) m_Errors.Add(text);
    }

    /// <summary>
    /// Stores a setting the way the content lays it out: its own JSON file in the collection's
    /// folder, plus an entry in the collection's list. For a setting named Mill in Wonders this
    /// writes Wonders/Mill.json and appends an object with N set to Mill to the K array of
    /// Wonders.json. The collection file must already exist with that array.
    /// </summary>
    private void Add(string collection, SettingObject setting)
    {
        SettingsFiles.Write(Path.Combine(m_Copy, collection, setting.GetName + ".json"), setting, SettingsTypes.Registry);
        var file = Path.Combine(m_Copy, collection + ".json");
        var json = JObject.Parse(File.ReadAllText(file));
        ((JArray)json["K"]!).Add(new JObject { ["N"] = setting.GetName });
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>
    /// Undoes the static state first and deletes the folder last, when the settings store no longer
    /// points at it. A handler left on EngineLog would keep this instance alive and collecting
    /// messages from later tests.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestCipher.Use();
        Directory.Delete(m_Copy, true);
    }

    [Fact]
    public void A_chest_never_claimed_is_ready_at_once_unless_the_chest_condition_says_no()
    {
        Assert.True(m_Service.IsReady(m_Lighthouse));
        m_Condition.Value = false;
        Assert.False(m_Service.IsReady(m_Lighthouse));
    }

    [Fact]
    public void A_claim_re_arms_the_chest_for_its_offset_and_the_saved_module_keeps_the_time()
    {
        var claimedAt = m_Clock.Utc;
        m_Service.ClaimReward(m_Lighthouse);
        Assert.Empty(m_Errors);
        // The reward is shown on the claim popup.
        var shown = Assert.Single(m_Navigation.Shown);
        Assert.Equal(SettingsManager.Sceneries!.ClaimPopup, shown.Id);
        Assert.False(m_Service.IsReady(m_Lighthouse));
        // Checks both sides of the boundary: one second before six hours the chest is still
        // closed, and at exactly six hours it is ready, so the unlock moment itself counts as
        // ready.
        m_Clock.Utc = claimedAt.AddHours(6).AddSeconds(-1);
        Assert.False(m_Service.IsReady(m_Lighthouse));
        m_Clock.Utc = claimedAt.AddHours(6);
        Assert.True(m_Service.IsReady(m_Lighthouse));

        var saved = Assert.Single(m_Data.W);
        Assert.Equal((m_Lighthouse, claimedAt.AddHours(6)), (saved.Id, saved.ChU.DateTime));
        Assert.True(m_Data.Dirty);
    }

    [Fact]
    public void Claims_that_are_not_ready_or_lack_settings_are_logged_and_change_nothing()
    {
        // Closing the chest first arms its timer, so the first claim is refused as not ready. The
        // second wonder was never closed and is refused for its missing roll table, and the random
        // id matches no wonder at all.
        m_Service.CloseChest(m_Lighthouse);
        var armed = m_Data.GetUnlockTime(m_Lighthouse);
        m_Service.ClaimReward(m_Lighthouse);
        m_Service.ClaimReward(m_NoTable);
        m_Service.ClaimReward(new WonderSettingId(Guid.NewGuid()));
        Assert.Equal(armed, m_Data.GetUnlockTime(m_Lighthouse));
        // MinValue shows that the refused claim left no unlock time behind for this wonder.
        Assert.Equal(DateTime.MinValue, m_Data.GetUnlockTime(m_NoTable));
        foreach (var error in new[] { "Claim not ready in claim reward", "Non-existing roll table setup", "Non-existing wonder" })
            Assert.Contains(m_Errors, e => e.StartsWith("WonderChestService: " + error));
    }

    [Fact]
    public void Closing_a_chest_re_arms_it_saves_and_tells_every_registered_widget_once()
    {
        var widget = new RecordingWidget();
        m_Service.Register(widget);
        // The repeated widget and the null are each refused with an error, which makes two. One
        // CloseChest then gives one update rather than two, because the widget is held once.
        m_Service.Register(widget);
        m_Service.Register(null);
        Assert.Equal(2, m_Errors.Count(e => e.StartsWith("WonderChestService: Widget register duplicity or null")));
        m_Service.CloseChest(m_NoTable);
        Assert.Equal((1, 1), (widget.Updates, m_Saves.Saves));
        Assert.False(m_Service.IsReady(m_NoTable));
        m_Service.UnRegister(widget);
        m_Service.UpdateStates();
        Assert.Equal(1, widget.Updates);
    }

    [Fact]
    public void A_second_saved_entry_for_one_wonder_is_ignored_rather_than_refusing_the_save()
    {
        var data = new WonderUserData
        {
            W = [new WonderData { Id = m_Lighthouse, ChU = new(new DateTime(2030, 1, 1)) }, new WonderData { Id = m_Lighthouse, ChU = new(new DateTime(2040, 1, 1)) }],
        };
        data.Initialize(m_Saves);
        // The first entry wins, so the year is 2030 and not 2040, and the duplicate is reported as
        // a single error.
        Assert.Equal(new DateTime(2030, 1, 1), data.GetUnlockTime(m_Lighthouse));
        Assert.Single(m_Errors);
    }

    [Fact]
    public void The_chest_widget_shows_while_ready_and_hides_once_the_chest_is_re_armed()
    {
        var go = new GameObject("Chest", rectTransform: true);
        var visual = new GameObject("Visual");
        visual.Transform.SetParent(go.Transform, false);
        var widget = go.AddComponent<WonderChestMiniWidget>();
        widget.m_Visual = visual;
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var services = new DependencyLocator<object>(true);
        services.Register(m_Service);
        context.SetServices(services);
        widget.Initialize(context);
        var bag = new RuntimeDataDelivery();
        // The widget learns its wonder from this delivery, where the id travels as an encoded
        // short Guid, so it has to be registered before SetupBeforeShow.
        bag.Register(new Wonder { m_NewWonderId = ShortGuid.Encode(m_Lighthouse.GetID()) });
        m_Host.Run(() => widget.SetupBeforeShow(bag));
        m_Host.Loop.Enqueue(FramePoint.Update, () => widget.Show(true));
        m_Host.Step(30);
        Assert.True(visual.ActiveSelf && go.ActiveSelf);
        Assert.Contains(widget, m_Service.Widgets);

        // Nothing touches the widget directly here: it is in the service's list, so closing the
        // chest is what makes it hide.
        m_Service.CloseChest(m_Lighthouse);
        m_Host.Step(2);
        Assert.False(go.ActiveSelf);
    }

    private sealed class RecordingWidget : IChestWidget
    {
        public int Updates;
        public void UpdateState() => Updates++;
    }
}
