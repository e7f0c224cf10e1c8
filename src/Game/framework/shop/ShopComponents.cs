/*
 * Hands the component registry, in one call, the types that documents for the shop, the daily and
 * chest rewards, the level-up screen and the currency displays may name. It keeps no state and
 * returns nothing.
 */
using Brimvale.Engine;
using Brimvale.Framework.Rewards;
using Brimvale.Game.Shop;

namespace Brimvale.Framework.Shop;

/// <summary>The shop's and the rewards' components that screen and prefab documents may create.</summary>
public static class ShopComponents
{
    /// <summary>
    /// The list is written out by hand, so a new shop or reward component that documents should
    /// create has to be added here as well. Each entry is a typeof, so renaming or deleting a
    /// listed class breaks the build here instead of failing at load.
    /// </summary>
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(ShopScreen), typeof(BuyShopProductScreen), typeof(BuyButton),
        typeof(ShopProductWidget), typeof(ShopProductItemSlotsWidget), typeof(SimpleSelfShopProductWidget), typeof(ShopProductDoubleItemsWidget),
        typeof(ShopGroupWidget), typeof(ShopGroupDoubleItemsWidget), typeof(ShopProductAvailableWidget), typeof(ShopMultiProductAvailableWidget),
        typeof(CurrencyWidget), typeof(CurrencyMaxWidget), typeof(ShopMenuScreen), typeof(ShopOkDialog), typeof(ShopRewardPopup),
        typeof(SimpleRewardSlot), typeof(InventoryRewardsWidget),
        typeof(DailyRewardScreen), typeof(DailyRewardDayWidget), typeof(DailyRewardNextTimeWidget), typeof(DailyRewardButton), typeof(DailyRewardAvailableWidget),
        typeof(ChestRewardScreen), typeof(ChestOpenRewardWidget), typeof(LevelUpScreen), typeof(UserLevelWidget),
        typeof(OpenShopButton), typeof(OpenChestsButton));
}
