/*
 * Declares the settings nodes for notifications, cross promotion and debugging.
 * NotificationSettings is the parent that constructs the mini notification node and the
 * collections of channels and device notifications. The id classes do not go through its fields:
 * they ask the settings manager for the collection by type and look their Guid up there.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Services.Notifications
{
    /// <summary>The "Notifications" node: in-game notices, device channels and device notifications.</summary>
    public class NotificationSettings : SettingsCollection
    {
        /// <summary>
        /// These three fields are left out of serialisation and stay null until OnInitialize has
        /// run.
        /// </summary>
        [NonSerialized] public MiniNotificationSettings? MiniNotificationSettings;
        [NonSerialized] public NotificationChannelSettingCollection? NotificationChannels;
        [NonSerialized] public DeviceNotificationSettingCollection? DeviceNotifications;

        protected override void OnInitialize()
        {
            MiniNotificationSettings = ConstructSettings<MiniNotificationSettings>("MiniNotificationSettings");
            // A collection is an ILocatorSettings through ISettingsCollection, so initialising it
            // under this parent also files it in the locator, where NotificationChannelSettingId
            // looks for it. The same holds for DeviceNotifications and NotificationSettingId.
            NotificationChannels = ConstructSettings<NotificationChannelSettingCollection>("NotificationChannels");
            DeviceNotifications = ConstructSettings<DeviceNotificationSettingCollection>("DeviceNotifications");
        }
    }

    public class MiniNotificationSettings : SettingObject, ILocatorSettings { }

    /// <summary>
    /// Has no ILocatorSettings mark, as there can be many: one is reached by id through its
    /// collection, not by type.
    /// </summary>
    public class NotificationSetting : SettingObject { }

    public class NotificationChannelSetting : SettingObject { }

    public class DeviceNotificationSettingCollection : SettingsCollection<NotificationSetting> { }

    public class NotificationChannelSettingCollection : SettingsCollection<NotificationChannelSetting> { }

    public class NotificationSettingId : SettingsID<NotificationSetting>
    {
        public NotificationSettingId() { }
        public NotificationSettingId(Guid id) : base(id) { }
        public NotificationSettingId(NotificationSetting setting) : base(setting) { }
        public NotificationSettingId(NotificationSettingId clone) : base(clone) { }

        public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<DeviceNotificationSettingCollection>();
    }

    public class NotificationChannelSettingId : SettingsID<NotificationChannelSetting>
    {
        public NotificationChannelSettingId() { }
        public NotificationChannelSettingId(Guid id) : base(id) { }
        public NotificationChannelSettingId(NotificationChannelSetting setting) : base(setting) { }
        public NotificationChannelSettingId(NotificationChannelSettingId clone) : base(clone) { }

        public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<NotificationChannelSettingCollection>();
    }
}

namespace Brimvale.Services.Online
{
    /// <summary>
    /// The mark files this node by type, so it needs no id class.
    /// </summary>
    public class CrossPromoSetting : SerializedSettingObject, ILocatorSettings { }
}

namespace Brimvale.Services.Platform
{
    public class DebugCommonSettings : SettingObject, ILocatorSettings { }
}
