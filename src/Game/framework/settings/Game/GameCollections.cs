/*
 * Builds the game's branches of the settings tree (economy, items, gameplay, screens and
 * sceneries) and holds the general settings with the items a new user starts with. A collection
 * creates its children in OnInitialize, one ConstructSettings call per named child, and keeps them
 * in fields that are not serialised, so those fields are null until initialisation has run. The id
 * fields are the authored part: they name other nodes, and are resolved through the collection
 * that their id class returns.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Settings;

public class EconomySettingsCollection : SettingsCollection
{
    public LocalizedTermId SessionTimeText = new();
    public ItemSettingsID GoldCurrencyId = new();
    public ItemSettingsID GemCurrencyId = new();

    /// <summary>
    /// Not authored data: OnInitialize assigns it, so code that runs earlier must expect null.
    /// </summary>
    [NonSerialized] public ShopCommonSetting? ShopCommonSetting;
    [NonSerialized] public ShopSettingCollection? ShopSetting;

    protected override void OnInitialize()
    {
        // GameplaySettings also uses the name "Common", for another type, so a child's name says
        // nothing without its parent.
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

    /// <summary>
    /// Items sit one level further down, inside the three collections built below, while
    /// ItemSettingsID searches this collection with UseNestedCollections on. The flat table that
    /// this switch asks for is what lets such an id find a grandchild.
    /// </summary>
    public override bool RegisterSubChildren => true;

    protected override void OnInitialize()
    {
        // A new kind of item needs its own collection constructed here; otherwise its items are
        // not descendants of this node and ItemSettingsID cannot find them.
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
    /// <summary>
    /// These ids carry no OptionalReference, so the settings validator reports those that content
    /// leaves empty; a field added here needs a value in content too.
    /// </summary>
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
    /// <summary>
    /// With no condition given, AllowsEmpty returns true at once, so content may leave out the
    /// audio component. FirstTutorial has no such mark and must be set.
    /// </summary>
    [OptionalReference]
    public AssetReferenceAuto AudioComponent = new();
    public TutorialSettingId FirstTutorial = new();
}

/// <summary>Reached through the game's general settings only; not filed in the locator.</summary>
public class PlayerSettings : SettingObject
{
    /// <summary>
    /// The path to one starting item is NormalUserSetup.Data.Items[n].Item. The wrapper classes are
    /// levels of the authored JSON, so flattening them would change the content format.
    /// </summary>
    public UserDataSetup NormalUserSetup = new();
}

public class UserDataSetup
{
    public UserCreation Data = new();
}

public class UserCreation
{
    /// <summary>
    /// An authored list replaces this array instead of adding to it; content without the key grants
    /// no items.
    /// </summary>
    public NewUserItem[] Items = [];
}

public class NewUserItem
{
    /// <summary>
    /// Its Count starts at 1, so an entry that gives only the item id grants one piece.
    /// </summary>
    public InventoryItemCreateData Item = new();
}
