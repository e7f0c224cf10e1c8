/*
 * Builds the game's settings tree by name and keeps its top level in static fields, so code such
 * as the game root can read a setting without holding the manager. OnInitialize asks
 * ConstructSettings for one child after another and stores each result; the static properties only
 * hand those results out. Two of the children, GeneralSettings and ServicesSettings, are nodes
 * that fill their own fields in the same way, but per instance. Until the matching OnInitialize
 * has run, a field is null, so readers must allow for that.
 */
using Brimvale.Framework.Ads;
using Brimvale.Framework.Commands;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Tutorial;
using Brimvale.Services.Audio;
using Brimvale.Services.Notifications;
using Brimvale.Services.Online;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Composition;

/// <summary>The game's settings tree: the sixteen top-level children, in load order.</summary>
public class SettingsManager : BaseSettingsManager
{
    /// <summary>
    /// Static, so shared by every instance: initialising a second manager replaces the children
    /// that readers of the properties see. Nothing here sets them back to null.
    /// </summary>
    private static GeneralSettings? m_GeneralSettings;
    private static ServicesSettings? m_ServicesSettings;
    private static AudioSystemSettings? m_AudioSettings;
    private static SceneSettingsCollection? m_SceneSettings;
    private static GameScreenSettingCollection? m_GameScreens;
    private static GameScenerySettingCollection? m_Sceneries;
    private static NotificationSettings? m_NotificationSettings;
    private static AdvertisementSettingCollection? m_Advertisement;
    private static TutorialSetupCollection? m_Tutorial;
    private static CommandSetupCollection? m_Commands;
    private static SpecialOfferSettingCollection? m_SpecialOffer;
    /// <summary>
    /// The field and the child's name differ here: the economy settings are the child "Shop", and
    /// the items below are "InventoryItems". Search by the child's name when tracing the data.
    /// </summary>
    private static EconomySettingsCollection? m_EconomyCollection;
    private static ItemSettingsCollection? m_ItemCollection;
    private static GameplaySettings? m_Gameplay;
    private static RollTableSettingCollection? m_RollTables;
    private static WonderSettingCollection? m_Wonders;

    /// <summary>The names of the top-level children, in load order.</summary>
    public static readonly string[] ChildNames =
    [
        "GeneralSettings", "Services", "Audio", "Scenes", "GameScreens", "Sceneries", "Notifications", "Advertisement",
        "Tutorial", "Commands", "SpecialOffers", "Shop", "InventoryItems", "Gameplay", "RollTables", "Wonders",
    ];

    /// <summary>
    /// These properties build nothing on demand; they return whatever OnInitialize has stored so
    /// far. A read before that gives null, which is why the game root checks Sceneries before it
    /// shows the first scenery.
    /// </summary>
    public static GeneralSettings? GeneralSettings => m_GeneralSettings;
    public static ServicesSettings? ServicesSettings => m_ServicesSettings;
    public static AudioSystemSettings? AudioSettings => m_AudioSettings;
    public static SceneSettingsCollection? SceneSettings => m_SceneSettings;
    public static GameScreenSettingCollection? GameScreens => m_GameScreens;
    public static GameScenerySettingCollection? Sceneries => m_Sceneries;
    public static NotificationSettings? NotificationSettings => m_NotificationSettings;
    public static AdvertisementSettingCollection? Advertisement => m_Advertisement;
    public static TutorialSetupCollection? Tutorial => m_Tutorial;
    public static CommandSetupCollection? Commands => m_Commands;
    public static SpecialOfferSettingCollection? SpecialOffer => m_SpecialOffer;
    public static EconomySettingsCollection? EconomyCollection => m_EconomyCollection;
    public static ItemSettingsCollection? ItemCollection => m_ItemCollection;
    public static GameplaySettings? Gameplay => m_Gameplay;
    public static RollTableSettingCollection? RollTables => m_RollTables;
    public static WonderSettingCollection? Wonders => m_Wonders;

    /// <summary>
    /// The calls follow ChildNames one for one: "Sceneries" is sixth in both. Nothing here compares
    /// the two, so a child that is added, renamed or moved must be changed in both places, and
    /// needs its field and property too.
    /// </summary>
    protected override void OnInitialize()
    {
        m_GeneralSettings = ConstructSettings<GeneralSettings>("GeneralSettings");
        m_ServicesSettings = ConstructSettings<ServicesSettings>("Services");
        m_AudioSettings = ConstructSettings<AudioSystemSettings>("Audio");
        // Each field is set when its own call returns. On a first run, code that runs while this
        // child is built can already read the general, services and audio settings, but finds the
        // screens and all later children null.
        m_SceneSettings = ConstructSettings<SceneSettingsCollection>("Scenes");
        m_GameScreens = ConstructSettings<GameScreenSettingCollection>("GameScreens");
        m_Sceneries = ConstructSettings<GameScenerySettingCollection>("Sceneries");
        m_NotificationSettings = ConstructSettings<NotificationSettings>("Notifications");
        m_Advertisement = ConstructSettings<AdvertisementSettingCollection>("Advertisement");
        m_Tutorial = ConstructSettings<TutorialSetupCollection>("Tutorial");
        m_Commands = ConstructSettings<CommandSetupCollection>("Commands");
        m_SpecialOffer = ConstructSettings<SpecialOfferSettingCollection>("SpecialOffers");
        // The string picks the child and the type argument says what it is built as; the compiler
        // checks only the type, so a misspelt name shows up no earlier than at run time.
        m_EconomyCollection = ConstructSettings<EconomySettingsCollection>("Shop");
        m_ItemCollection = ConstructSettings<ItemSettingsCollection>("InventoryItems");
        m_Gameplay = ConstructSettings<GameplaySettings>("Gameplay");
        m_RollTables = ConstructSettings<RollTableSettingCollection>("RollTables");
        m_Wonders = ConstructSettings<WonderSettingCollection>("Wonders");
    }
}

/// <summary>The tree's general node: the game's own settings, the online check, the debug and new-player settings.</summary>
public class GeneralSettings : SettingsCollection
{
    /// <summary>
    /// Instance fields, unlike the manager's static ones: they are reached through the node, as in
    /// SettingsManager.GeneralSettings?.GameSettings, and both steps can be null. NonSerialized
    /// keeps them out of the node's own serialised data, since OnInitialize fills them.
    /// </summary>
    [NonSerialized] public GameSettings? GameSettings;
    [NonSerialized] public OnlineCheckerSetting? OnlineChecker;
    [NonSerialized] public DebugCommonSettings? DebugSettings;
    [NonSerialized] public PlayerSettings? PlayerSettings;

    /// <summary>
    /// These four names are children of this node, not of the root, so they don't belong in
    /// SettingsManager.ChildNames.
    /// </summary>
    protected override void OnInitialize()
    {
        GameSettings = ConstructSettings<GameSettings>("GameSettings");
        OnlineChecker = ConstructSettings<OnlineCheckerSetting>("OnlineChecker");
        DebugSettings = ConstructSettings<DebugCommonSettings>("DebugSettings");
        PlayerSettings = ConstructSettings<PlayerSettings>("PlayerSettings");
    }
}

/// <summary>The tree's node of the outside services' settings.</summary>
public class ServicesSettings : SettingsCollection
{
    /// <summary>
    /// Filled by OnInitialize below and null before it; code that reads one through
    /// SettingsManager.ServicesSettings must check the node and the field.
    /// </summary>
    [NonSerialized] public FirebaseSetting? Firebase;
    [NonSerialized] public CrossPromoSetting? CrossPromo;
    [NonSerialized] public InventorySetting? Inventory;
    [NonSerialized] public SingularMMPSetting? Singular;

    /// <summary>
    /// Children of the "Services" node. "Inventory" here is a different setting from the root's
    /// "InventoryItems", which holds the item collection.
    /// </summary>
    protected override void OnInitialize()
    {
        Firebase = ConstructSettings<FirebaseSetting>("Firebase");
        CrossPromo = ConstructSettings<CrossPromoSetting>("CrossPromo");
        Inventory = ConstructSettings<InventorySetting>("Inventory");
        Singular = ConstructSettings<SingularMMPSetting>("Singular");
    }
}
