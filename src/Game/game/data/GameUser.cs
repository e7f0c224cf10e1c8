using Brimvale.Framework.Ads;
using Brimvale.Framework.Build;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Game.Composition;
using Brimvale.Game.Wonders;
using Brimvale.Services.Notifications;
using Brimvale.Services.Online;

namespace Brimvale.Game.Data;

/// <summary>The save document "UserDataV2": its fields are the document's keys, in this order.</summary>
public class UserDataManager : DataManager
{
    public int m_Ver;
    public MigrationLoader Migration = new();
    public CommonDataLoader Common = new();
    public TimeProviderDataLoader Time = new();
    public NotificationsDataLoader Notif = new();
    public TutorialUserDataLoader Tutor = new();
    public AdvertisementUserDataLoader Ads = new();
    public SpecialOfferDataLoader Sod = new();
    public ShopUserDataLoader Shop = new();
    public PurchasesRecordDataLoader PurchRec = new();
    public CurrencyInventoryLoader CurrencyInv = new();
    public BoosterInventoryLoader BoosterInv = new();
    public ChestInventoryLoader ChestInv = new();
    public StatisticsDataLoader Stat = new();
    public WonderUserDataLoader Wonders = new();
    public DailyRewardUserDataLoader DRew = new();
    public ProgressDataLoader Prog = new();

    public override void Initialize()
    {
        m_Loaders = [Common, Time, Notif, Tutor, Ads, Sod, Shop, PurchRec, CurrencyInv, BoosterInv, ChestInv, Stat, Wonders, DRew, Prog];
        m_MigrationLoader = Migration;
        Migration.Initialize([new UserMigrationCurrenciesSoundBoosters()]);
    }

    public override int GetVersion() => m_Ver;

    public override void IncrementVersion() => m_Ver++;
}

/// <summary>
/// The game's user: the module list, a new player's items from the player settings, the saved game
/// version kept up to date, and the one-off migration of earlier releases' preferences.
/// </summary>
public class GameUser : BaseUser
{
    private readonly UserDataManager m_DataModules = new();
    private CommonData? m_CommonData;
    private ProgressData? m_Progress;
    private UserInventory? m_UserInventory;
    private readonly List<string> m_LegacyKeysToDelete = new();

    public override DataManager GetDataModules() => m_DataModules;

    public override DataManager CreateDataModules() => new UserDataManager();

    public UserDataManager Data => m_DataModules;

    protected override void AddFirstUserData()
    {
        var setup = SettingsManager.GeneralSettings?.PlayerSettings?.NormalUserSetup
            ?? throw new InvalidOperationException("GameUser: the player settings are missing!!!");
        SetupUserData(setup);
    }

    /// <summary>A new player: the setup's items added directly (no listeners, no space check), the creation version recorded, saved.</summary>
    public void SetupUserData(UserDataSetup userCreationData)
    {
        var inventory = UserInventory;
        inventory.DeleteAllItems();
        foreach (var entry in userCreationData.Data.Items)
            inventory.AddItem(new InventoryItemCreateData(entry.Item.Sid, entry.Item.Count.Get()), true);
        if (BuildVersion() is { } version) CommonDataModule.SetUserCreated(version);
        Save(true);
    }

    /// <summary>
    /// Grants the backend account and its remote copy: to a player the game services know, whose account a
    /// reinstall or another device finds again, and to a player who has paid. Nothing takes a grant back.
    /// </summary>
    protected override void SetupDatabaseProvider(IUserDatabaseProvider databaseProvider)
    {
        var identity = m_Context.Optional<AuthenticateService>()?.HasPlatformIdentity == true;
        var payer = GetDataLocator().Get<PurchasesRecordData>()?.Records.Count > 0;
        databaseProvider.SetupUser(identity, payer);
    }

    protected override void InitializeData(IUserDataProvider userDataProvider, IContext context)
    {
        var controller = context.Need<InventoryController>(this);
        controller.InitInventoryData(userDataProvider);
        m_UserInventory = controller.GetUserInventory();
        m_CommonData = userDataProvider.GetLocator().Get<CommonData>();
        // Before the kit reads its records: a store that lacks the progress (a reinstall, another device)
        // gets it back from the document.
        m_Progress = userDataProvider.GetLocator().Get<ProgressData>();
        // Over a new player's progress begun while the account could not be reached, the account's is taken whole.
        if (TakesAccountOverDevice) Log.Info($"GameUser: the account's copy is taken over the one begun without it ({m_Progress?.RestoreAll(World)} progress keys)");
        else if (m_Progress?.RestoreMissing(Preferences) is > 0 and var restored) Log.Info($"GameUser: {restored} progress keys taken from the save");
        RestoreLanguage();
    }

    /// <summary>A device that has no language of the player's (a reinstall, another device) takes the save's.</summary>
    private void RestoreLanguage()
    {
        var saved = m_CommonData?.GetLanguage() ?? "";
        if (saved.Length == 0 || Preferences.HasKey(LocalizationManager.LanguagePreferenceKey) && !TakesAccountOverDevice) return;
        if (LocalizationManager.Of(World).Table.Find(saved) is not { Enabled: true }) return;
        Log.Info("GameUser: the language comes from the save");
        LocalizationManager.Of(World).CurrentLanguage = saved;
    }

    protected override void MigrateData(IContext gameContext) => UpdateVersion();

    protected override void PrepareForSave()
    {
        m_Progress?.Mirror(World);
        m_CommonData?.SetLanguage(Preferences.GetString(LocalizationManager.LanguagePreferenceKey, ""));
    }

    /// <summary>Brings the saved game version up to the build's when major, minor or patch differ.</summary>
    public void UpdateVersion()
    {
        if (BuildVersion() is not { } build) return;
        var saved = CommonDataModule.GetVersion();
        if (build.ToVector3Int() == saved) return;
        CommonDataModule.SetVersion(build);
        CommonDataModule.Save();
    }

    /// <summary>Gives every currency of the settings a stack, of 0 where the player has none.</summary>
    public void CreateAllCurrencies()
    {
        var currencies = SettingsManager.ItemCollection?.CurrencyCollection;
        if (currencies is null) return;
        foreach (var currency in currencies.GetSettings())
        {
            var id = new ItemSettingsID(currency.GetGuid);
            if (!UserInventory.HasItem(CurrencyInventory.CATEGORY_NUMBER, id)) UserInventory.AddItem(new InventoryItemCreateData(id, 0), true);
        }
    }

    /// <summary>Preference keys of an earlier release, deleted once the document that took them over is on disk.</summary>
    internal void DeleteLegacyKeysAfterSave(IEnumerable<string> keys) => m_LegacyKeysToDelete.AddRange(keys);

    protected override void OnLocalSaveWritten()
    {
        if (m_LegacyKeysToDelete.Count == 0) return;
        foreach (var key in m_LegacyKeysToDelete) Preferences.DeleteKey(key);
        m_LegacyKeysToDelete.Clear();
        Preferences.Save();
    }

    private static CVector4Int? BuildVersion() => BuilderData.GetInstance()?.GetVersion();

    private UserInventory UserInventory => m_UserInventory ?? throw new InvalidOperationException("GameUser: the inventory is not indexed yet!!!");

    private CommonData CommonDataModule => m_CommonData ?? throw new InvalidOperationException("GameUser: there is no CommonData!!!");
}

/// <summary>
/// Migration step 0: takes the sound switches, booster counts and coins of earlier releases from the
/// preference store into the save document, and counts a finished level for a player who had finished
/// the first tutorial. The keys are deleted once the migrated document is saved, so no later document
/// is granted them again.
/// </summary>
public class UserMigrationCurrenciesSoundBoosters : MigrationModule
{
    public const string SOUND_KEY = "sound_enabled";
    public const string MUSIC_KEY = "music_enabled";
    public const string COINS_KEY = "num_coins";
    public static readonly string[] BoosterKeys = ["num_boosters_0", "num_boosters_1", "num_boosters_2", "num_boosters_3"];

    public override void Migrate(IContext context)
    {
        var found = new List<string>();
        var common = context.UserData!.Get<CommonData>()!;
        var preferences = context.World.Preferences;
        if (preferences.HasKey(SOUND_KEY))
        {
            common.SetSoundState(preferences.GetInt(SOUND_KEY, 1) == 1);
            found.Add(SOUND_KEY);
        }
        if (preferences.HasKey(MUSIC_KEY))
        {
            common.SetMusicState(preferences.GetInt(MUSIC_KEY, 1) == 1);
            found.Add(MUSIC_KEY);
        }

        var gameplay = context.Settings!.Get<GameplayCommonSetting>()!;
        var inventory = context.Services!.Get<InventoryController>()!.GetUserInventory();
        (string key, ItemSettingsID id)[] items =
        [
            (BoosterKeys[0], gameplay.HammerBoosterId),
            (BoosterKeys[1], gameplay.BombBoosterId),
            (BoosterKeys[2], gameplay.SwitchBoosterId),
            (BoosterKeys[3], gameplay.ColorBombBoosterId),
            (COINS_KEY, gameplay.CoinCurrencyId),
        ];
        foreach (var (key, id) in items)
        {
            if (!preferences.HasKey(key)) continue;
            inventory.AddItem(new InventoryItemCreateData(id, preferences.GetInt(key, 0)), true);
            found.Add(key);
        }
        if (found.Count > 0)
        {
            if (context.Services.Get<GameUser>() is { } user) user.DeleteLegacyKeysAfterSave(found);
            else Log.Warning("UserMigrationCurrenciesSoundBoosters: no GameUser to delete the legacy keys after the save");
        }

        var gameSettings = context.Settings.Get<GameSettings>()!;
        var tutorials = context.UserData.Get<TutorialUserData>()!;
        if (!tutorials.IsTutorialFinished(gameSettings.FirstTutorial)) return;
        var statistics = context.UserData.Get<StatisticsData>()!;
        statistics.LevelFinished();
        statistics.Migrated(common.GetVersion());
    }
}
