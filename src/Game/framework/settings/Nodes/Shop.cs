/*
 * Declares the shop's common node, its products and their collection, which
 * EconomySettingsCollection constructs. A ShopProductSettingsId names a product by Guid.
 */
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Shop;

/// <summary>The shop-wide switches.</summary>
public class ShopCommonSetting : SerializedSettingObject, ILocatorSettings { }

public class ShopProductSettings : SettingObject { }

public interface IShopSettingCollection : ISettingsCollection { }

public class ShopSettingCollection : SettingsCollection<ShopProductSettings>, IShopSettingCollection { }

public class ShopProductSettingsId : SettingsID<ShopProductSettings>
{
    public ShopProductSettingsId() { }
    public ShopProductSettingsId(Guid id) : base(id) { }
    public ShopProductSettingsId(ShopProductSettings setting) : base(setting) { }
    public ShopProductSettingsId(ShopProductSettingsId clone) : base(clone) { }

    /// <summary>
    /// Asks for the interface, not the concrete class, so the id keeps working with another
    /// collection that implements IShopSettingCollection and is filed in its place.
    /// </summary>
    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<IShopSettingCollection>();
}
