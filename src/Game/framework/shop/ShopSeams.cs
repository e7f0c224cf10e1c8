using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Services.Notifications;

namespace Brimvale.Framework.Shop;

/// <summary>
/// What the purchase flow needs of the advertising: rewarded-video and offer-wall prices and the no-ads
/// window. The advertisement service provides it; without one, ad prices are not available and fail.
/// </summary>
public interface IShopAdvertising
{
    bool IsRewardedVideoAvailable(IContext context, AdvertisementActionSettingId action);

    /// <summary>Shows the rewarded video of the action; true when the player watched it to the end.</summary>
    Task<bool> ShowRewardedVideo(IContext context, AdvertisementActionSettingId action);

    bool IsOfferWallAvailable();

    Task<bool> ShowOfferWallReward();

    /// <summary>Extends the no-ads window by the span.</summary>
    void SetNoAds(TimeSpan span);
}

/// <summary>Schedules the device notification that a product can be bought again; the notification service provides it.</summary>
public interface IShopProductNotifications
{
    void CreateShopProductNotification(NotificationSettingId notificationSid, DateTime endTime);
}
