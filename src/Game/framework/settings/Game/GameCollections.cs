using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Localization;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Framework.Settings;

public class GeneralSettings : SettingsCollection
{
    [NonSerialized] public GameSettings? GameSettings;
    [NonSerialized] public OnlineCheckerSetting? OnlineChecker;
    [NonSerialized] public DebugCommonSettings? DebugSettings;
    [NonSerialized] public PlayerSettings? PlayerSettings;

    protected override void OnInitialize()
    {
        GameSettings = ConstructSettings<GameSettings>("GameSettings");
        OnlineChecker = ConstructSettings<OnlineCheckerSetting>("OnlineChecker");
        DebugSettings = ConstructSettings<DebugCommonSettings>("DebugSettings");
        PlayerSettings = ConstructSettings<PlayerSettings>("PlayerSettings");
    }
}

public class ServicesSettings : SettingsCollection
{
    [NonSerialized] public FirebaseSetting? Firebase;
    [NonSerialized] public CrossPromoSetting? CrossPromo;
    [NonSerialized] public InventorySetting? Inventory;
    [NonSerialized] public SingularMMPSetting? Singular;

    protected override void OnInitialize()
    {
        Firebase = ConstructSettings<FirebaseSetting>("Firebase");
        CrossPromo = ConstructSettings<CrossPromoSetting>("CrossPromo");
        Inventory = ConstructSettings<InventorySetting>("Inventory");
        Singular = ConstructSettings<SingularMMPSetting>("Singular");
    }
}

public class EconomySettingsCollection : SettingsCollection
{
    public LocalizedTermId SessionTimeText = new();
    public ItemSettingsID GoldCurrencyId = new();
    public ItemSettingsID GemCurrencyId = new();

    [NonSerialized] public ShopCommonSetting? ShopCommonSetting;
    [NonSerialized] public ShopSettingCollection? ShopSetting;

    protected override void OnInitialize()
    {
        ShopCommonSetting = ConstructSettings<ShopCommonSetting>("Common");
        ShopSetting = ConstructSettings<ShopSettingCollection>("ShopSettings");
    }
}

/// <summary>The items: its flat table holds every currency, booster and chest, so any item id resolves in one lookup.</summary>
public class ItemSettingsCollection : SettingsCollection, IItemSettingsCollection
{
    [NonSerialized] public CurrencySettingsCollection? CurrencyCollection;
    [NonSerialized] public BoosterSettingCollection? BoosterCollection;
    [NonSerialized] public ChestSettingCollection? ChestCollection;

    public override bool RegisterSubChildren => true;

    protected override void OnInitialize()
    {
        CurrencyCollection = ConstructSettings<CurrencySettingsCollection>("Currencies");
        BoosterCollection = ConstructSettings<BoosterSettingCollection>("Boosters");
        ChestCollection = ConstructSettings<ChestSettingCollection>("Chests");
    }
}

public class GameplaySettings : SettingsCollection
{
    [NonSerialized] public GameplayCommonSetting? Common;
    [NonSerialized] public Brimvale.Framework.Rewards.DailyRewardSetting? DailyReward;

    protected override void OnInitialize()
    {
        Common = ConstructSettings<GameplayCommonSetting>("Common");
        DailyReward = ConstructSettings<Brimvale.Framework.Rewards.DailyRewardSetting>("DailyReward");
    }
}

public class GameScreenSettingCollection : ScreenSettingCollection { }

/// <summary>The game's sceneries, and the ids through which the game's code names the ones it shows.</summary>
public class GameScenerySettingCollection : ScenerySettingCollection
{
    public ScenerySettingId FirstScenery = new();
    public ScenerySettingId BuyCoinsPopup = new();
    public ScenerySettingId ClaimPopup = new();
    public ScenerySettingId NoMovesOrTimePopup = new();
    public ScenerySettingId LosePopup = new();
    public ScenerySettingId BuyBoostersPopup = new();
    public ScenerySettingId BuyLivesPopup = new();
    public ScenerySettingId SettingsPopup = new();
    public ScenerySettingId SpinWheelPopup = new();
    public ScenerySettingId SpinWheelPrizePopup = new();
    public ScenerySettingId AlertPopup = new();
    public ScenerySettingId StartGamePopup = new();
    public ScenerySettingId WonderPopup = new();
    public ScenerySettingId PromotePopup = new();
    public ScenerySettingId SpecialCandiesAwardPopup = new();
    public ScenerySettingId RegenLevelPopup = new();
    public ScenerySettingId WinPopup = new();
    public ScenerySettingId LevelGoalsPopup = new();
    public ScenerySettingId GameScenery = new();
    public ScenerySettingId WonderUnlockScenery = new();
    public ScenerySettingId MonumentPreviewScenery = new();
    public ScenerySettingId WonderStageUpScenery = new();
    public ScenerySettingId WonderChestScenery = new();
    public ScenerySettingId FriendInviteScenery = new();
}

public class GameSettings : SettingObject, ILocatorSettings
{
    [OptionalReference]
    public AssetReferenceAuto AudioComponent = new();
    public TutorialSettingId FirstTutorial = new();
}

/// <summary>Reached through <see cref="SettingsManager.GeneralSettings"/> only; not filed in the locator.</summary>
public class PlayerSettings : SettingObject
{
    public UserDataSetup NormalUserSetup = new();
}

public class UserDataSetup
{
    public UserCreation Data = new();
}

public class UserCreation
{
    public NewUserItem[] Items = [];
}

public class NewUserItem
{
    public InventoryItemCreateData Item = new();
}
