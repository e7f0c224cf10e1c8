using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Screens;
using Brimvale.Framework.UserData;
using Brimvale.Services.Platform;

namespace Brimvale.Services.Notifications;

/// <summary>One pending badge category and its pending sub-items.</summary>
[Serializable]
public class MiniNotificationInfo
{
    public int ID;
    public List<int> SubIds = new();

    public MiniNotificationInfo() { }

    public MiniNotificationInfo(int id) => ID = id;
}

/// <summary>The pending badges, by category and sub-item.</summary>
public class MiniNotificationsData : DataModule
{
    public List<MiniNotificationInfo> m_MiniNotifications = new();
    public List<int> m_NewInventoryItems = new();

    [NonSerialized] private readonly Dictionary<int, MiniNotificationInfo> m_MiniNotificationTable = new();

    public override void Initialize(IUserDataProvider userDataProvider)
    {
        base.Initialize(userDataProvider);
        RebuildTable();
    }

    /// <summary>Files the saved entries by category; the module does it when it is loaded.</summary>
    public void RebuildTable()
    {
        m_MiniNotificationTable.Clear();
        foreach (var info in m_MiniNotifications) m_MiniNotificationTable[info.ID] = info;
    }

    public void AddMiniNotification(int id, int subId)
    {
        if (!m_MiniNotificationTable.TryGetValue(id, out var info))
        {
            info = new MiniNotificationInfo(id);
            m_MiniNotificationTable[id] = info;
            m_MiniNotifications.Add(info);
        }
        if (!info.SubIds.Contains(subId)) info.SubIds.Add(subId);
        MarkAsDirty();
    }

    /// <summary>True when the sub-item was pending, or when the category's last sub-item went with it.</summary>
    public bool RemoveMiniNotification(int id, int subId)
    {
        if (!m_MiniNotificationTable.TryGetValue(id, out var info)) return false;
        var removed = info.SubIds.Remove(subId);
        if (info.SubIds.Count == 0)
        {
            m_MiniNotificationTable.Remove(id);
            m_MiniNotifications.Remove(info);
            removed = true;
        }
        if (removed) MarkAsDirty();
        return removed;
    }

    public bool RemoveMiniNotificationAll(int id)
    {
        if (!m_MiniNotificationTable.Remove(id, out var info)) return false;
        m_MiniNotifications.Remove(info);
        MarkAsDirty();
        return true;
    }

    public int HasMiniNotification(int id) => m_MiniNotificationTable.TryGetValue(id, out var info) ? info.SubIds.Count : 0;

    public bool HasMiniNotification(int id, int subId) => m_MiniNotificationTable.TryGetValue(id, out var info) && info.SubIds.Contains(subId);
}

public sealed class MiniNotificationsDataLoader : DataModuleLoader<MiniNotificationsData>;

/// <summary>A badge that redraws itself when the pending badges change.</summary>
public interface IMiniNotificationWidget
{
    void UpdateStatus();
}

/// <summary>
/// The in-game badges: which categories (and sub-items) are pending, kept in
/// <see cref="MiniNotificationsData"/>; registered badge widgets are told after each change. Each category
/// has a debug key that adds it three seconds later.
/// </summary>
public class MiniNotificationService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    public const string DebugGroup = "Notifications";
    private const string k_InvalidId = "Invalid MiniNotification ID";
    private const int k_DebugDelayMilliseconds = 3000;

    private readonly List<IMiniNotificationWidget> m_NotificationWidgets = new();
    private IDebugService? m_DebugService;
    private Dictionary<int, bool> m_MiniNotificationStatus = new();
    private MiniNotificationsData? m_MiniNotificationData;
    private MiniNotificationSettings? m_MiniNotificationSettings;

    private MiniNotificationsData Data => m_MiniNotificationData ?? throw new InvalidOperationException("MiniNotificationService has not started!!!");

    // The world of the service's context: its audio manager plays a notification's sound, its frames count the waits.
    private World? m_World;
    private World World => m_World ?? throw new InvalidOperationException("MiniNotificationService has not been initialised!!!");

    public virtual void Initialize(IContext context)
    {
        m_DebugService = context.Optional<IDebugService>(); // the debug switches, where a debug service runs
        m_World = context.World;
    }

    public virtual void DeInitialize() => UnregisterDebug();

    public virtual void OnStart(IContext context)
    {
        m_MiniNotificationData = context.UserData?.Get<MiniNotificationsData>();
        m_MiniNotificationSettings = context.Settings?.Get<MiniNotificationSettings>();
        var categories = m_MiniNotificationSettings?.GetAllCategories() ?? [];
        m_MiniNotificationStatus = new Dictionary<int, bool>(categories.Count);
        foreach (var category in categories) m_MiniNotificationStatus.Add(category.ID, true);
        RegisterCodes();
    }

    public virtual void OnFinish(IContext context) { }

    public void AddMiniNotification(MiniNotificationId id, int subId, bool saveUser)
    {
        if (id.GetId() < 0)
        {
            EngineLog.Error(k_InvalidId);
            return;
        }
        if (!m_MiniNotificationStatus[id.GetId()]) return;
        Data.AddMiniNotification(id.GetId(), subId);
        UpdateWidgets();
        m_MiniNotificationSettings?.GetCategory(id.GetId()).Sound.PlayOnMainController(World);
        if (saveUser) SaveUser().Forget();
    }

    public void RemoveMiniNotification(MiniNotificationId id, int subId, bool saveUser)
    {
        if (id.GetId() < 0)
        {
            EngineLog.Error(k_InvalidId);
            return;
        }
        if (!Data.RemoveMiniNotification(id.GetId(), subId)) return;
        UpdateWidgets();
        if (saveUser) SaveUser().Forget();
    }

    public void RemoveMiniNotificationAll(MiniNotificationId id, bool saveUser)
    {
        if (id.GetId() < 0)
        {
            EngineLog.Error(k_InvalidId);
            return;
        }
        if (!Data.RemoveMiniNotificationAll(id.GetId())) return;
        UpdateWidgets();
        if (saveUser) SaveUser().Forget();
    }

    /// <summary>The number of pending sub-items of the category.</summary>
    public int HasMiniNotification(int id)
    {
        if (id >= 0) return Data.HasMiniNotification(id);
        EngineLog.Error(k_InvalidId);
        return 0;
    }

    public bool HasMiniNotification(int id, int subId)
    {
        if (id >= 0) return Data.HasMiniNotification(id, subId);
        EngineLog.Error(k_InvalidId);
        return false;
    }

    public void RegisterWidget(IMiniNotificationWidget widget)
    {
        if (m_NotificationWidgets.Contains(widget))
        {
            EngineLog.Error("Registering same again!!!");
            return;
        }
        m_NotificationWidgets.Add(widget);
    }

    public void UnRegisterWidget(IMiniNotificationWidget widget) => m_NotificationWidgets.Remove(widget);

    // A widget may unregister itself while it redraws, so the loop works on a copy.
    private void UpdateWidgets()
    {
        foreach (var widget in m_NotificationWidgets.ToArray()) widget.UpdateStatus();
    }

    /// <summary>The debug keys' action: adds the category three seconds (game time) later, with sub-id 0, and saves.</summary>
    public void FireMiniNotification(int id) => FireLater(id).Forget();

    private async Task FireLater(int id)
    {
        await GameTask.Delay(World, k_DebugDelayMilliseconds);
        AddMiniNotification(new MiniNotificationId(id), 0, true);
    }

    public void RegisterCodes()
    {
        if (m_DebugService is null || m_MiniNotificationSettings is null) return;
        foreach (var category in m_MiniNotificationSettings.GetAllCategories())
            m_DebugService.RegisterGenericKey<int>(DebugGroup, "Mini " + category.DebugName, FireMiniNotification, category.m_ID);
    }

    public void UnregisterDebug() => m_DebugService?.RemoveGroup(DebugGroup);

    /// <summary>Saves a frame later, so several changes in one frame make one save.</summary>
    public async Task SaveUser()
    {
        await GameTask.NextFrame(World);
        m_MiniNotificationData?.Save();
    }
}

/// <summary>A badge: the count of pending notices of its categories, or of one sub-item; hidden at 0.</summary>
public class MiniNotificationWidget : ScreenWidget, IInitializeWithContext<IContext>, IMiniNotificationWidget
{
    public TextHandler? m_CountText;
    public List<MiniNotificationId> m_MiniNotificationIds = new();
    public bool m_HasSubId;
    [NonSerialized] private MiniNotificationService? m_MiniNotificationService;
    [NonSerialized] private int m_SubId = -1;
    [NonSerialized] private MiniNotificationId? m_HasID;

    protected override void OnShow(bool isOnTop)
    {
        Refresh();
        m_MiniNotificationService?.RegisterWidget(this);
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop) => m_MiniNotificationService?.UnRegisterWidget(this);

    // A scene without the mini notifications shows none here.
    public void Initialize(IContext context) => m_MiniNotificationService = context.Optional<MiniNotificationService>();

    public void DeInitialize() => m_MiniNotificationService?.UnRegisterWidget(this);

    public void UpdateStatus() => Refresh();

    public void SetSubId(int subId)
    {
        m_SubId = subId;
        Refresh();
    }

    public void Refresh()
    {
        if (m_HasSubId && m_SubId < 0)
        {
            GameObject.SetActive(false);
            return;
        }
        var count = 0;
        m_HasID = null;
        if (m_MiniNotificationService is not null)
        {
            foreach (var id in m_MiniNotificationIds)
            {
                if (!m_HasSubId)
                {
                    count += m_MiniNotificationService.HasMiniNotification(id.GetId());
                    continue;
                }
                if (!m_MiniNotificationService.HasMiniNotification(id.GetId(), m_SubId)) continue;
                m_HasID = id;
                count = 1;
                break;
            }
        }
        GameObject.SetActive(count > 0);
        if (count > 0) m_CountText?.SetText(LocalizationManager.Of(World).FormatAmount(count));
    }

    public void RemoveNotification()
    {
        if (m_HasID is not null) m_MiniNotificationService?.RemoveMiniNotification(m_HasID, m_SubId, false);
    }
}

/// <summary>Clears its categories whenever its screen is shown.</summary>
public class MiniNotificationClearWidget : ScreenWidget, IInitializeWithContext<IContext>
{
    public List<MiniNotificationId> m_MiniNotificationIds = new();
    [NonSerialized] private MiniNotificationService? m_MiniNotificationService;

    protected override void OnShow(bool isOnTop)
    {
        if (m_MiniNotificationService is null) return;
        foreach (var id in m_MiniNotificationIds) m_MiniNotificationService.RemoveMiniNotificationAll(id, false);
    }

    // A scene without the mini notifications shows none here.
    public void Initialize(IContext context) => m_MiniNotificationService = context.Optional<MiniNotificationService>();

    public void DeInitialize() { }
}
