/*
 * Declares special offers as settings: the offer node, the collection that holds offers, and an id
 * that names one by Guid and resolves it through the SpecialOfferSettingCollection obtained from
 * the settings manager.
 */
using Brimvale.Framework.Settings;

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
