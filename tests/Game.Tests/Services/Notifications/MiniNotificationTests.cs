/*
 * Checks MiniNotificationService, which keeps pending categories and their sub-items in
 * MiniNotificationsData, together with the widgets that show or clear them. The constructor puts
 * the data, settings with two categories, and a debug service into m_Context, then initialises and
 * starts the service before each test. Tests add and remove entries and read the counts, the
 * widget updates or the number of saves. Badge and clear widgets get a context of their own that
 * holds the same service, so they see its changes.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.UserData;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Services.Notifications;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Notifications;

/// <summary>
/// Counts saves instead of writing anything, so a test can tell whether a call led to one.
/// </summary>
internal sealed class CountingProvider : IUserDataProvider
{
    private readonly DependencyLocator<object> m_Locator = new(true);
    public int Saves;
    public ILocator<object> GetLocator() => m_Locator;
    public void Save() => Saves++;
}

internal sealed class RecordingBadge : IMiniNotificationWidget
{
    public int Updates;
    public void UpdateStatus() => Updates++;
}

public class MiniNotificationTests
{
    /// <summary>
    /// These ids must match the m_ID values given to the settings in the constructor.
    /// </summary>
    private const int Shop = 1;
    private const int Items = 2;

    /// <summary>
    /// Field initialisers run in text order, so the host exists before m_Context, whose constructor
    /// reads World.Current.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly MiniNotificationsData m_Data = new();
    private readonly CountingProvider m_Provider = new();
    private readonly BaseDebugService m_Debug = new(keysEnabled: true);
    private readonly MiniNotificationService m_Service = new();
    private readonly TestContext m_Context = new();

    public MiniNotificationTests()
    {
        var settings = new MiniNotificationSettings
        {
            m_MiniNotifications = [new MiniNotification { m_ID = Shop, DebugName = "Shop" }, new MiniNotification { m_ID = Items, DebugName = "Items" }],
        };
        // Called once the list is filled, because the tables are built from it.
        settings.BuildTables();
        m_Data.Initialize(m_Provider);
        m_Context.Services!.Register(m_Debug);
        m_Context.Settings!.Register(settings);
        m_Context.UserData!.Register(m_Data);
        m_Debug.Initialize(m_Context);
        m_Service.Initialize(m_Context);
        m_Service.OnStart(m_Context);
    }

    [Fact]
    public void Sub_items_are_counted_once_and_the_last_removal_drops_the_category()
    {
        var id = new MiniNotificationId(Items);
        m_Service.AddMiniNotification(id, 3, false);
        m_Service.AddMiniNotification(id, 3, false);
        m_Service.AddMiniNotification(id, 5, false);
        // Adding 3, 3 and 5 gives two entries. With a category alone the method returns a count,
        // with a sub-id whether that item is pending.
        Assert.Equal(2, m_Service.HasMiniNotification(Items));
        Assert.True(m_Service.HasMiniNotification(Items, 5));

        m_Service.RemoveMiniNotification(id, 3, false);
        Assert.Equal(1, m_Service.HasMiniNotification(Items));
        m_Service.RemoveMiniNotification(id, 5, false);
        Assert.Equal(0, m_Service.HasMiniNotification(Items));
        // The category's own entry must go with its last sub-item, not stay behind empty.
        Assert.Empty(m_Data.m_MiniNotifications);
        Assert.Equal(0, m_Provider.Saves);
    }

    [Fact]
    public void Removing_what_is_not_pending_tells_no_widget_and_saves_nothing()
    {
        var badge = new RecordingBadge();
        m_Service.RegisterWidget(badge);
        m_Service.AddMiniNotification(new MiniNotificationId(Items), 3, false);
        // The add above causes the one widget update expected below and marks the data dirty.
        // Clearing the mark lets Dirty show the effect of the removals alone.
        m_Data.MarkAsSaved();

        // Both removals ask for a save with true, but neither finds anything to remove: sub-item 9
        // was not added, and Shop is empty.
        m_Service.RemoveMiniNotification(new MiniNotificationId(Items), 9, true);
        m_Service.RemoveMiniNotificationAll(new MiniNotificationId(Shop), true);
        m_Host.Step(2);

        Assert.Equal(1, badge.Updates);
        Assert.False(m_Data.Dirty);
        Assert.Equal(0, m_Provider.Saves);
    }

    [Fact]
    public void Negative_ids_and_double_registrations_are_logged_and_change_nothing()
    {
        using var log = new LogCapture();
        var badge = new RecordingBadge();
        m_Service.RegisterWidget(badge);
        m_Service.RegisterWidget(badge);
        m_Service.AddMiniNotification(new MiniNotificationId(), 0, true);
        Assert.Equal(0, m_Service.HasMiniNotification(-1));
        Assert.False(m_Service.HasMiniNotification(-1, 0));
        // One error comes from the second registration, one from adding a default id, and one from
        // each of the two lookups of -1.
        Assert.Equal(["Registering same again!!!", "Invalid MiniNotification ID", "Invalid MiniNotification ID", "Invalid MiniNotification ID"], log.Errors);
        Assert.Empty(m_Data.m_MiniNotifications);
        Assert.Equal(0, badge.Updates);
    }

    [Fact]
    public void A_category_the_settings_do_not_have_is_an_error()
    {
        // The settings hold only categories 1 and 2. An unknown positive id throws, whereas a
        // negative one is merely logged.
        Assert.Throws<KeyNotFoundException>(() => m_Service.AddMiniNotification(new MiniNotificationId(99), 0, false));
    }

    [Fact]
    public void A_debug_key_adds_its_category_three_seconds_later_and_saves()
    {
        var keys = m_Debug.GetGroups()[MiniNotificationService.DebugGroup];
        Assert.Equal(["Mini Shop", "Mini Items"], keys.Select(k => k.ActionName));
        m_Host.Loop.Enqueue(FramePoint.Update, keys[0].Dispatch);

        // At 60 frames a second, 175 frames stay just short of the three seconds, and the ten that
        // follow pass them.
        m_Host.Step(60 * 3 - 5);
        Assert.Equal(0, m_Service.HasMiniNotification(Shop));
        m_Host.Step(10);
        Assert.True(m_Service.HasMiniNotification(Shop, 0));
        Assert.Equal(1, m_Provider.Saves);

        m_Service.DeInitialize();
        Assert.False(m_Debug.GetGroups().ContainsKey(MiniNotificationService.DebugGroup));
    }

    [Fact]
    public void The_module_rebuilds_its_table_from_the_saved_list()
    {
        m_Service.AddMiniNotification(new MiniNotificationId(Items), 4, false);
        // The copy is a separate object, so its answers can come only from what was serialised.
        var loaded = ObjectSerializer.FromJson<MiniNotificationsData>(ObjectSerializer.ToJson(m_Data))!;
        loaded.Initialize(m_Provider);
        Assert.True(loaded.HasMiniNotification(Items, 4));
        Assert.Equal(1, loaded.HasMiniNotification(Items));
    }

    /// <summary>
    /// Builds a badge with its text and categories set before Initialize and Show, so its first
    /// display already reflects them.
    /// </summary>
    private MiniNotificationWidget Badge(bool hasSubId, params int[] categories)
    {
        var go = new GameObject("Badge");
        var text = go.AddComponent<TextHandler>();
        text.m_ClassicText = go.AddComponent<Brimvale.Engine.UI.Text>();
        var badge = go.AddComponent<MiniNotificationWidget>();
        badge.m_CountText = text;
        badge.m_HasSubId = hasSubId;
        badge.m_MiniNotificationIds = categories.Select(c => new MiniNotificationId(c)).ToList();
        var context = new TestContext();
        context.Services!.Register(m_Service);
        badge.Initialize(context);
        ((IScreenWidget)badge).Show(true);
        return badge;
    }

    [Fact]
    public void A_badge_shows_the_sum_of_its_categories_and_hides_at_zero()
    {
        var badge = Badge(false, Shop, Items);
        Assert.False(badge.GameObject.ActiveSelf);

        m_Service.AddMiniNotification(new MiniNotificationId(Shop), 0, false);
        m_Service.AddMiniNotification(new MiniNotificationId(Items), 7, false);
        m_Service.AddMiniNotification(new MiniNotificationId(Items), 8, false);
        Assert.True(badge.GameObject.ActiveSelf);
        // Shop counts one for sub-id 0 and Items two for 7 and 8, which makes 3.
        Assert.Equal("3", badge.m_CountText!.Text);

        m_Service.RemoveMiniNotificationAll(new MiniNotificationId(Items), false);
        m_Service.RemoveMiniNotificationAll(new MiniNotificationId(Shop), false);
        Assert.False(badge.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_sub_item_badge_shows_one_while_any_category_has_it()
    {
        var badge = Badge(true, Shop, Items);
        Assert.False(badge.GameObject.ActiveSelf);
        badge.SetSubId(4);
        Assert.False(badge.GameObject.ActiveSelf);

        m_Service.AddMiniNotification(new MiniNotificationId(Items), 4, false);
        m_Service.AddMiniNotification(new MiniNotificationId(Shop), 4, false);
        Assert.True(badge.GameObject.ActiveSelf);
        // Both categories hold sub-item 4, but the badge shows 1 and not their sum.
        Assert.Equal("1", badge.m_CountText!.Text);

        // One call clears one category. Shop goes first, as in the badge's list, although Items
        // was added earlier; the badge stays visible until the second call clears Items.
        badge.RemoveNotification();
        Assert.False(m_Service.HasMiniNotification(Shop, 4));
        Assert.True(badge.GameObject.ActiveSelf);
        badge.RemoveNotification();
        Assert.False(badge.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_clear_widget_clears_its_categories_when_shown()
    {
        m_Service.AddMiniNotification(new MiniNotificationId(Shop), 1, false);
        m_Service.AddMiniNotification(new MiniNotificationId(Items), 1, false);
        var clear = new GameObject("Clear").AddComponent<MiniNotificationClearWidget>();
        // Only Shop is listed, so the pending item in Items has to survive the clearing that Show
        // sets off.
        clear.m_MiniNotificationIds = [new MiniNotificationId(Shop)];
        var context = new TestContext();
        context.Services!.Register(m_Service);
        clear.Initialize(context);
        ((IScreenWidget)clear).Show(true);
        Assert.Equal(0, m_Service.HasMiniNotification(Shop));
        Assert.Equal(1, m_Service.HasMiniNotification(Items));
    }
}
