/*
 * Passes ComponentRegistry one fixed list of component types, covering language, performance,
 * notification, promotion, account, debug and platform sheet components, in a single call.
 */
using Brimvale.Engine;
using Brimvale.Services.Localization;
using Brimvale.Services.Notifications;
using Brimvale.Services.Online;

namespace Brimvale.Services.Platform;

/// <summary>The device services' components that scene and screen documents may create.</summary>
public static class DeviceComponents
{
    /// <summary>
    /// A new component that documents name has to be added to this list, and the call has to come
    /// before such a document is loaded. PlatformSheets.Create, for example, looks for its view
    /// with GetComponent on the prefab's copy, and returns null when it finds none.
    /// </summary>
    public static void Register() => ComponentRegistry.RegisterAll(
        typeof(LanguageSelector), typeof(LocalizedText),
        typeof(EnableComponentOnPerformance), typeof(EnableOnPerformance), typeof(RemoveComponentOnPerformance), typeof(RemoveOnPerformance),
        typeof(MiniNotificationWidget), typeof(MiniNotificationClearWidget), typeof(NotificationsSwitchButton),
        typeof(CrossPromoButtonWidget), typeof(CrossPromoCanShowWidget), typeof(CrossPromoGameWidget), typeof(CrossPromoScreen),
        typeof(FriendInviteScreen), typeof(FriendInviteMiniWidget),
        typeof(DeleteAccountScreen), typeof(DeleteUserAccountButton),
        typeof(DebugServiceCanvas), typeof(DebugScreen), typeof(KeyGroupHolder), typeof(KeyActionButton), typeof(DevBuildOverlayCanvas),
        typeof(EnableDebugButtonWidget), typeof(OpenDebugScreenButton),
        typeof(CameraScreenshotCapture), typeof(ResourceAnalyzerHolder), typeof(PlatformSheets));
}
