/*
 * Hands the advertising and offer component types to ComponentRegistry in one call, so Register
 * has to run before a document that uses one of them is built, and a new component needs its own
 * entry here.
 */
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Offers;

namespace Brimvale.Game.Ads;

/// <summary>The advertising and offer components that screen and prefab documents may create.</summary>
public static class AdsOffersComponents
{
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(AdvertisementButton), typeof(SpecialOfferScreen), typeof(MainMenuSpecialOfferWidget), typeof(ShopSpecialOffersWidget),
        typeof(SpecialOfferMultiProductWidget), typeof(ItemSlot),
        typeof(SpecialOfferSimpleWidget), typeof(SpecialOfferItemSlotsWidget), typeof(SpecialOfferMiniWidget), typeof(SimpleMiniOfferWidget),
        typeof(ShopSimpleSpecialOffersWidget));
}
