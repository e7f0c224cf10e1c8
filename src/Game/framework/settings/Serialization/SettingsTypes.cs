using Brimvale.Framework.Ads;
using Brimvale.Framework.Build;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Commands;
using Brimvale.Game.LevelFlow;
using Brimvale.Services.Audio;
using Brimvale.Services.Notifications;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Framework.Settings;

/// <summary>
/// The game's list of classes that content may name with a "Kind" tag. A class that is not here cannot be
/// created from content. Subsystems add their settings classes, conditions, steps and commands to this list.
/// </summary>
public static class SettingsTypes
{
    private static SettingsTypeRegistry? s_Registry;

    public static SettingsTypeRegistry Registry => s_Registry ??= CreateRegistry();

    public static SettingsTypeRegistry CreateRegistry()
    {
        var registry = new SettingsTypeRegistry();

        // Fields of these types carry a Kind tag.
        registry.RegisterBase<Condition>();
        registry.RegisterBase<TutorialDataModifier>();

        // Conditions.
        registry.Register<ANDCondition>();
        registry.Register<ConditionTimeSinceAppStart>().Register<ConditionTimeTodayStartOfDay>().Register<ConditionDayOfYear>();
        registry.Register<ConditionLastSeenScenery>();
        registry.Register<ConditionAdsImpressionsDaily>().Register<ConditionAdsLastSeen>().Register<ConditionIsNoAds>();
        registry.Register<ConditionHasSpecialOfferService>().Register<ConditionSpecialOfferRunning>().Register<ConditionOfferLastSeen>();
        registry.Register<ConditionTutorialFinished>();
        registry.Register<ConditionDailyRewardCandyReady>().Register<ConditionUserLevelUpCandyReady>()
            .Register<ConditionSeenPrivacyPolicy>().Register<ConditionRateUsDone>().Register<ConditionCurrentGameLevel>()
            .Register<ConditionLevelFinished>().Register<ConditionStageBuildFinished>();
        registry.Register<ConditionWonderStarPending>().Register<ConditionLevelBrings>();

        // The game's commands.
        registry.Register<DailyRewardCandyCommandSetting>().Register<UserLevelUpCandyCommandSetting>().Register<RateUsCmdSetting>()
            .Register<ShowPrivacyPolicyCommandSetting>().Register<ShowScreenCommandSetting>();
        registry.Register<CommandOpenCurrentWonderSetting>();

        // The settings tree.
        registry.Register<SettingsManager>()
            .Register<GeneralSettings>().Register<GameSettings>().Register<PlayerSettings>()
            .Register<ServicesSettings>()
            .Register<EconomySettingsCollection>().Register<ItemSettingsCollection>().Register<GameplaySettings>()
            .Register<GameScreenSettingCollection>().Register<GameScenerySettingCollection>()
            .Register<GameplayCommonSetting>()
            .Register<BoosterSetting>().Register<BoosterSettingCollection>()
            .Register<WonderSetting>().Register<WonderSettingCollection>();

        // Nodes of subsystems that stand in for now.
        registry.Register<SceneSetting>().Register<SceneSettingsCollection>()
            .Register<ScreenSetting>().Register<ScreenSettingCollection>()
            .Register<ScenerySetting>().Register<ScenerySettingCollection>()
            .Register<GeneralCommandSetting>().Register<CommandSettingCollection>()
            .Register<CommandEventSetting>().Register<CommandSetupCollection>()
            .Register<CurrencySettings>().Register<CurrencySettingsCollection>().Register<InventorySetting>()
            .Register<RollTableSetting>().Register<RollTableSettingCollection>()
            .Register<ChestSetting>().Register<ChestSettingCollection>()
            .Register<ShopCommonSetting>().Register<ShopProductSettings>().Register<ShopSettingCollection>()
            .Register<AdvertisementSettingCollection>().Register<AdvertisementCommonSetting>()
            .Register<AdvertisementActionSetting>().Register<AdvertisementActionSettingCollection>()
            .Register<GameSpecialOfferSetting>().Register<SpecialOfferSettingCollection>()
            .Register<TutorialSetupCollection>().Register<TutorialCommonSetting>().Register<TutorialSetting>()
            .Register<TutorialCmdSettingCollection>().Register<TutorialGuidsSetting>()
            .Register<AudioSystemSettings>()
            .Register<NotificationSettings>().Register<MiniNotificationSettings>()
            .Register<NotificationSetting>().Register<NotificationChannelSetting>()
            .Register<DeviceNotificationSettingCollection>().Register<NotificationChannelSettingCollection>()
            .Register<OnlineCheckerSetting>().Register<FirebaseSetting>().Register<CrossPromoSetting>()
            .Register<SingularMMPSetting>().Register<DebugCommonSettings>();

        // Shop and rewards.
        registry.Register<GameShopProductSettings>().Register<ConditionShopFinishedTransaction>()
            .Register<SimpleRollTableSetting>().Register<SimpleChestCommandSetting>()
            .Register<DailyRewardSetting>().Register<DailyRewardCommandSetting>().Register<ConditionDailyRewardReady>()
            .Register<UserLevelSettings>().Register<LevelUpCommandSetting>().Register<ConditionHasUserLevelToAnnounce>();

        // Tutorials: their command, step collection, steps and modifiers.
        registry.Register<TutorialCommandSetting>().Register<TutorialStepSettingCollection>()
            .Register<ButtonClickStep>().Register<CloseSceneryStep>().Register<GoToStep>().Register<StoryStep>().Register<BoardSpotStep>()
            .Register<SetCanvasGroup>().Register<SetScrollRect>().Register<WaitForScenery>().Register<WaitForTime>()
            .Register<TutorialAnalyticsModifier>();

        // Build data.
        registry.Register<BuilderData>();
        return registry;
    }
}
