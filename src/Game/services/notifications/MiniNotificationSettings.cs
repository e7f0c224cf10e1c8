using Brimvale.Framework.Settings;
using Brimvale.Services.Audio;

namespace Brimvale.Services.Notifications;

/// <summary>One badge category.</summary>
[Serializable]
public class MiniNotification : ISettingsID
{
    public int m_ID;
    /// <summary>Shown in the category's debug key.</summary>
    public string DebugName = "";
    /// <summary>Played when the category is added.</summary>
    public AudioActionSettingsId Sound = new();

    public int ID => m_ID;
}

/// <summary>Which category the news of an item goes to.</summary>
[Serializable]
public class ItemNotification
{
    public Guid Item;
    public MiniNotificationId NotificationId = new();
}

/// <summary>A badge category by its integer id; -1 when made without one.</summary>
[Serializable]
public class MiniNotificationId
{
    public int m_ActionId = -1;

    public MiniNotificationId() { }

    public MiniNotificationId(int id) => m_ActionId = id;

    public int GetId() => m_ActionId;

    public MiniNotificationSettings? GetCollection() => BaseSettingsManager.Get<MiniNotificationSettings>();

    /// <summary>The category; an id the settings do not have raises the table's key-not-found error.</summary>
    public MiniNotification GetSettings() =>
        (GetCollection() ?? throw new InvalidOperationException("MiniNotificationSettings are not loaded!!!")).GetCategory(m_ActionId);

    public override string ToString() => "MiniNotificationId " + m_ActionId;
}

/// <summary>The badge categories and the item table, keyed by integer ids once the settings load.</summary>
public class MiniNotificationSettings : SettingObject, ILocatorSettings
{
    public List<MiniNotification> m_MiniNotifications = new();
    public List<ItemNotification> m_ItemNotifications = new();

    [NonSerialized] private readonly Dictionary<int, MiniNotification> m_MiniNotificationsTable = new();
    [NonSerialized] private Dictionary<Guid, MiniNotificationId> m_ItemMiniNotificationsTable = new();

    public override void Initialize(string parentName, SettingContext settingContext) => BuildTables();

    /// <summary>Fills the look-up tables; a duplicate category id or item raises a duplicate-key error.</summary>
    public void BuildTables()
    {
        m_MiniNotificationsTable.Clear();
        foreach (var category in m_MiniNotifications) m_MiniNotificationsTable.Add(category.ID, category);
        m_ItemMiniNotificationsTable = new Dictionary<Guid, MiniNotificationId>(m_ItemNotifications.Count);
        foreach (var item in m_ItemNotifications) m_ItemMiniNotificationsTable.Add(item.Item, item.NotificationId);
    }

    public MiniNotification GetCategory(int id) => m_MiniNotificationsTable[id];

    public IReadOnlyList<MiniNotification> GetAllCategories() => m_MiniNotifications;

    /// <summary>The category of an item's news, or null.</summary>
    public MiniNotificationId? GetNotificationId(Guid itemSettingsID) =>
        m_ItemMiniNotificationsTable.TryGetValue(itemSettingsID, out var id) ? id : null;
}
