using Brimvale.Engine;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Ads;

/// <summary>
/// One ad action bound to the advertisement service: what game code holds to prepare, ask for and show an
/// ad. Made by <see cref="AdvertisementService.CreatePlayer"/>, or constructed and then <see cref="Init"/>ed.
/// </summary>
public class AdvertisementPlayer : IAdPlayer
{
    private AdvertisementActionSettingId m_Action = new();
    private AdvertisementService? m_AdvertisementService;
    private AdvertisementActionSetting? m_Settings;
    private Condition? m_Condition;
    private bool m_CheckCapped;

    public AdvertisementActionSettingId Action => m_Action;

    /// <summary>The action's settings; null when its id resolves to none.</summary>
    public AdvertisementActionSetting? Settings => m_Settings;

    // The world of the context the player was made for.
    private Brimvale.Engine.World? m_World;

    public void Init(IContext context, AdvertisementActionSettingId id)
    {
        m_World = context.World;
        m_AdvertisementService = context.Optional<AdvertisementService>();
        m_Action = id;
        // An id without settings gives a player that is never available and never shows.
        m_Settings = id.HasSettings() ? id.GetSettings() : null;
        m_CheckCapped = m_Settings?.CheckCapped ?? true;
        m_Condition = m_Settings?.Condition;
        m_Condition?.SetContexts(context);
    }

    private AdsActionType Type => m_Settings?.Type ?? AdsActionType.None;
    private string PlacementId => m_Settings?.PlacementId ?? "";

    public bool IsConditionTrue()
    {
        if (m_Condition is null) return true;
        m_Condition.Prepare();
        return m_Condition.IsTrue();
    }

    public bool IsAvailable() => IsConditionTrue() && IsAvailableInternal(m_CheckCapped);

    public bool IsAvailableInternal(bool checkCap)
    {
        var service = m_AdvertisementService;
        return Type switch
        {
            AdsActionType.None => false,
            AdsActionType.RewardedVideo => service?.IsRewardedVideoPlacementAvailable(PlacementId, checkCap) ?? false,
            AdsActionType.Interstitial => service?.IsInterstitialPlacementAvailable(PlacementId, checkCap) ?? false,
            AdsActionType.Banner => service?.IsBannerPlacementAvailable(PlacementId, checkCap) ?? false,
            _ => throw new ArgumentOutOfRangeException(nameof(Type), Type, null),
        };
    }

    /// <summary>Asks for an ad of the action's kind when none is ready (banners load when shown).</summary>
    public void Prepare()
    {
        if (!IsConditionTrue() || IsAvailableInternal(false)) return;
        switch (Type)
        {
            case AdsActionType.RewardedVideo: m_AdvertisementService?.LoadRewardedVideo(); break;
            case AdsActionType.Interstitial: m_AdvertisementService?.LoadInterstitial(); break;
            case AdsActionType.None:
            case AdsActionType.Banner: break;
            default: throw new ArgumentOutOfRangeException(nameof(Type), Type, null);
        }
    }

    /// <summary>Shows the ad; true when it was shown (a rewarded video: watched to the end).</summary>
    public async Task<bool> Show()
    {
        if (!IsConditionTrue()) return false;
        if (!IsAvailableInternal(false)) Prepare();
        if (!IsAvailableInternal(m_CheckCapped)) return false;
        var service = m_AdvertisementService!;
        var result = Type switch
        {
            AdsActionType.RewardedVideo => await service.ShowRewardedVideoPlacement(PlacementId, m_CheckCapped),
            AdsActionType.Interstitial => await service.ShowInterstitialPlacement(PlacementId, m_CheckCapped),
            AdsActionType.Banner => await service.ShowBannerPlacement(PlacementId, m_CheckCapped),
            AdsActionType.None => false,
            _ => throw new ArgumentOutOfRangeException(nameof(Type), Type, null),
        };
        if (m_Settings?.ReloadAfterPlay == true) PrepareInternal().Forget();
        return result;
    }

    private async Task PrepareInternal()
    {
        await GameTask.Delay(m_World ?? throw new InvalidOperationException("An ad player is used before Init"), 0.1f);
        Prepare();
    }

    public void Unload()
    {
        Log.Info("Unload " + Type);
        switch (Type)
        {
            case AdsActionType.Banner: m_AdvertisementService?.BannerModule?.UnLoadBanner(); break;
            case AdsActionType.None:
            case AdsActionType.RewardedVideo:
            case AdsActionType.Interstitial: break;
            default: throw new ArgumentOutOfRangeException(nameof(Type), Type, null);
        }
    }
}
