using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Ads
{
    /// <summary>The "Advertisement" node: common settings and the configured ad actions.</summary>
    public class AdvertisementSettingCollection : SettingsCollection
    {
        [NonSerialized] public AdvertisementCommonSetting? Common;
        [NonSerialized] public AdvertisementActionSettingCollection? Actions;

        protected override void OnInitialize()
        {
            Common = ConstructSettings<AdvertisementCommonSetting>("Common");
            Actions = ConstructSettings<AdvertisementActionSettingCollection>("Actions");
        }
    }

    public class AdvertisementCommonSetting : SettingObject { }

    public class AdvertisementActionSetting : SerializedSettingObject { }

    public class AdvertisementActionSettingCollection : SettingsCollection<AdvertisementActionSetting> { }

    public class AdvertisementActionSettingId : SettingsID<AdvertisementActionSetting>
    {
        public AdvertisementActionSettingId() { }
        public AdvertisementActionSettingId(Guid id) : base(id) { }
        public AdvertisementActionSettingId(AdvertisementActionSetting setting) : base(setting) { }
        public AdvertisementActionSettingId(AdvertisementActionSettingId clone) : base(clone) { }

        public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<AdvertisementActionSettingCollection>();
    }
}

namespace Brimvale.Framework.Offers
{
    public class SpecialOfferSetting : SerializedSettingObject { }

    public class SpecialOfferSettingCollection : SettingsCollection<SpecialOfferSetting> { }

    public class SpecialOfferSettingID : SettingsID<SpecialOfferSetting>
    {
        public SpecialOfferSettingID() { }
        public SpecialOfferSettingID(Guid id) : base(id) { }
        public SpecialOfferSettingID(SpecialOfferSetting setting) : base(setting) { }
        public SpecialOfferSettingID(SpecialOfferSettingID clone) : base(clone) { }

        public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SpecialOfferSettingCollection>();
    }
}
