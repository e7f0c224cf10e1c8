/*
 * Runs the shop over real game services in a headless host, with test doubles for the clock,
 * navigation, input blocking, attribution and a few platform services. The ShopWorld constructor
 * redirects static state (content path, cipher, log output) and calls Boot, which loads settings
 * from a private content copy, registers and initialises the services, loads the user and starts
 * everything inside the frame loop. Tests then act through OnLoop and wait with RunUntil, because
 * awaited game code goes on only while the host runs frames. The data folder, the content copy and
 * the clock outlive a Restart, while host, services and recorders are replaced. Dispose puts the
 * static state back, so a world has to be disposed before other tests rely on that state.
 */
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.UserData;
using Brimvale.Game.Composition;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.UserData;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Platform.Billing;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Tests;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Shop;

/// <summary>
/// Time stands still until a test assigns a field. The fields are independent: moving Current
/// forward leaves Uptime where it was, so a test that simulates elapsed time may have to set both.
/// </summary>
internal sealed class ShopClock : ITimeService
{
    /// <summary>UTC now; the local time is this plus <see cref="Offset"/>.</summary>
    public DateTime Current = new(2026, 3, 2, 10, 0, 0);
    /// <summary>
    /// With an offset of two hours and the default Current, Now() gives 12:00 while UtcNow() stays
    /// at 10:00.
    /// </summary>
    public TimeSpan Offset = TimeSpan.Zero;
    public DateTime Now() => Current + Offset;
    public DateTime UtcNow() => Current;
    public TimeSpan TimeZoneOffset() => Offset;
    public TimeSpan Uptime = TimeSpan.Zero;
    public TimeSpan TimeSinceStartUp() => Uptime;
}

internal sealed class RecordedAttribution : IMMPAnalytics
{
    /// <summary>
    /// Product ids in the order they were reported. Repeats are kept, so a purchase reported twice
    /// shows as two entries.
    /// </summary>
    public readonly List<string> InApps = new();
    public void LoadToMainScenery(ScenerySettingId? scenery) { }
    public void UserLevelUp(int level) { }
    public void RecordInApp(StoreProduct product) => InApps.Add(product.Definition.Id);
}

/// <summary>A shown scenery: its data, and a hide the test decides on (or at once with auto-dismiss).</summary>
internal sealed class ShownScenery(ScenerySettingId id, object[]? data, ShopScenery owner) : IShowSceneryOperation
{
    public readonly ScenerySettingId Id = id;
    public readonly object[]? Data = data;
    public bool Hidden;
    /// <summary>
    /// Created with the operation itself, even for a scenery whose show will fail.
    /// </summary>
    private readonly IScreen m_Screen = new GameObject("screen " + id).AddComponent<ScreenView>();

    /// <summary>
    /// Not an async method, so a failing show throws from the call itself instead of returning a
    /// faulted task. An id without settings is looked up under the empty name.
    /// </summary>
    public Task<IScreen?> WaitForShow() => owner.FailToShow.Contains(Id.GetSettings()?.GetName ?? "")
        ? throw new InvalidOperationException("the scenery cannot show")
        : Task.FromResult<IScreen?>(m_Screen);

    public async Task<IScreen?> WaitForHide()
    {
        // Read once, when the wait begins. Turning AutoDismiss on later does not release a wait
        // already in the loop below; that one checks Hidden once a frame and ends after Close or
        // the test sets it.
        if (owner.AutoDismiss) Hidden = true;
        while (!Hidden) await GameTask.Yield(Brimvale.Engine.World.Current);
        return m_Screen;
    }
}

/// <summary>Navigation and input blocking as the shop uses them, recorded.</summary>
internal sealed class ShopScenery : ISceneryService, IInputBlockingService
{
    /// <summary>
    /// Hidden sceneries stay in the list, so it is the history of the run in show order;
    /// GetSceneryStack filters it down to the open ones.
    /// </summary>
    public readonly List<ShownScenery> Shown = new();
    /// <summary>
    /// Names are added by Close even when no such scenery was shown.
    /// </summary>
    public readonly List<string> Closed = new();
    public readonly HashSet<object> Blockers = new();
    /// <summary>
    /// While true, a scenery hides as soon as its hide is awaited. Set it to false to keep a screen
    /// open until Close is called or the test sets Hidden.
    /// </summary>
    public bool AutoDismiss = true;
    /// <summary>Sceneries whose show fails (a missing template, a broken prefab).</summary>
    public readonly HashSet<string> FailToShow = new();

    public ScenerySettingId[] GetSceneryStack() => Shown.Where(s => !s.Hidden).Select(s => s.Id).ToArray();
    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);

    /// <summary>
    /// The operation is recorded before anyone waits for it, so a scenery listed in FailToShow
    /// still appears in Shown; its failure comes only from WaitForShow.
    /// </summary>
    public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        var shown = new ShownScenery(sceneryId, data, this);
        Shown.Add(shown);
        return shown;
    }

    public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        Closed.Add(sceneryId.GetSettings()?.GetName ?? "");
        // Marks every shown entry with this id, so one close ends all open showings of the same
        // scenery. Code awaiting their hide notices at its next frame check.
        foreach (var s in Shown.Where(s => s.Id.Equals(sceneryId))) s.Hidden = true;
        return new FinishedOperation(null);
    }

    /// <summary>
    /// Includes hidden showings, oldest first, so the last element is the latest one.
    /// </summary>
    public List<ShownScenery> Named(string name) => Shown.Where(s => s.Id.GetSettings()?.GetName == name).ToList();

    /// <summary>
    /// Blockers must be strictly paired. Adding one twice or removing one that is not held fails
    /// the assertion at that very call, inside the game code that made it.
    /// </summary>
    public void AddBlocker(object blocker, bool interactable) => Assert.True(Blockers.Add(blocker), "blocker added twice");
    public void RemoveBlocker(object blocker) => Assert.True(Blockers.Remove(blocker), "unknown blocker removed");
    public void AddBackActionOnlyBlocker(object blocker) { }
    public void RemoveBackActionOnlyBlocker(object blocker) { }
    public void Register(IInputBlockingListener listener) { }
    public void UnRegister(IInputBlockingListener listener) { }
}

internal sealed class GameContextProvider(IContext context) : IContextProvider
{
    public IContext GetCurrentSceneContext() => context;
}

/// <summary>
/// The shop over the shipped content: the game's user and inventory saved in a fresh data folder, the
/// command pipeline, the purchase and shop services and the local store (prompts answered by the test).
/// <see cref="Restart"/> is a new run of the program over the same folder: nothing of the old run goes on.
/// </summary>
internal sealed class ShopWorld : IDisposable
{
    /// <summary>
    /// Tests may edit this copy freely, since the shipped files stay untouched. Dispose deletes it.
    /// </summary>
    private readonly string m_Content = GameSettingsTreeTests.CopyContent();
    private readonly TestFolders m_Folders = new();
    /// <summary>
    /// Chosen once in the constructor and reused by each Boot, which is how saved data and the
    /// store's files carry over to the next run.
    /// </summary>
    private readonly string m_Folder;
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the content path below hold
    /// the values from before the world changed them.
    /// </summary>
    private readonly bool m_Console = EngineLog.WriteToConsole;
    private readonly string m_ContentPath = Application.ContentPath;

    /// <summary>
    /// Boot replaces this and the other null! fields, so after a Restart read them from the world
    /// again instead of keeping a reference to the old run's objects.
    /// </summary>
    public HeadlessHost Host = null!;
    public readonly ShopClock Clock = new();
    /// <summary>
    /// Kept across Restart, so it also holds the errors of earlier runs.
    /// </summary>
    public readonly List<string> Errors = new();
    public PlatformPrompts Prompts = null!;
    public LocalStore Store = null!;
    public GameContext Context = null!;
    public GameUser User = null!;
    public InventoryController Inventory = null!;
    public GameCommandService Commands = null!;
    public PurchaseService Purchases = null!;
    public ShopService Shop = null!;
    public RollTableService Rolls = null!;
    public ChestService Chests = null!;
    public Brimvale.Framework.Offers.SpecialOfferService Offers = null!;
    public ShopScenery Scenery = null!;
    public RecordedAttribution Attribution = null!;
    /// <summary>
    /// Called by each Boot. The constructor has already booted by the time a test can assign this
    /// field, so a replacement takes effect from the next Restart.
    /// </summary>
    public Func<LocalStore, PurchaseService> NewPurchaseService = store => new PurchaseService(store);
    /// <summary>
    /// Can also be passed to the constructor, which makes it count for the first boot too.
    /// </summary>
    public Func<InventoryController> NewInventory = () => new InventoryController();

    /// <summary>
    /// Applied to the new store of each run before any service sees it.
    /// </summary>
    public Action<LocalStore>? ConfigureStore;

    public ShopWorld(Action<string>? editContent = null, Action<LocalStore>? configureStore = null, Func<InventoryController>? newInventory = null)
    {
        ConfigureStore = configureStore;
        if (newInventory is not null) NewInventory = newInventory;
        m_Folder = m_Folders.NewData("shop");
        Application.ContentPath = ContentRoot.Locate();
        TestCipher.UseShipped();
        // Has to come before Boot, which reads the settings from the copy.
        editContent?.Invoke(m_Content);
        EngineLog.WriteToConsole = false;
        // Subscribed before Boot so that errors logged while starting are collected as well.
        EngineLog.Message += OnMessage;
        Boot();
    }

    private void OnMessage(LogLevel level, string message, Exception? e)
    {
        if (level >= LogLevel.Error) Errors.Add(message);
    }

    /// <summary>Edits a product's settings file of the content copy before the world starts.</summary>
    public static void EditProduct(string content, string name, Action<JObject> edit)
    {
        // The name is the file name without its extension. A missing file throws on reading, and
        // the callback changes the parsed object in place before the whole file is written back.
        var file = Path.Combine(content, "Shop/ShopSettings", name + ".json");
        var json = JObject.Parse(File.ReadAllText(file));
        edit(json);
        File.WriteAllText(file, json.ToString());
    }

    /// <summary>The stored form of a protected value, as settings files hold it.</summary>
    public static JToken Stored(object protectedValue) => JToken.Parse(ObjectSerializer.ToJson(protectedValue));

    /// <summary>
    /// The order matters: host, settings, service objects, registration, Initialize, user load,
    /// migration, OnStart. Restart calls this again, so nothing here may rely on being the first
    /// run.
    /// </summary>
    private void Boot()
    {
        // Comes first because the prompts and the context below are built on World.Current.
        Host = new HeadlessHost();
        TestWorld.UseDataFolder(m_Folder);
        // Drops the settings of the previous run, so that edits made to the content copy are read
        // from disk again.
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = new JsonSettingsStore(m_Content, SettingsTypes.Registry);
        BaseSettingsManager.LoadSetting(0);
        BaseBuilderData.Unload();

        // Without an automatic answer a prompt stays open until the test answers it; Sheet finds
        // the open purchase sheet.
        Prompts = new PlatformPrompts(Brimvale.Engine.World.Current, autoAnswer: null);
        Store = new LocalStore(Prompts, m_Folder) { LatencySeconds = 0 };
        ConfigureStore?.Invoke(Store);
        Context = new GameContext { World = Brimvale.Engine.World.Current };
        User = new GameUser();
        Inventory = NewInventory();
        Commands = new GameCommandService();
        Purchases = NewPurchaseService(Store);
        Shop = new ShopService();
        Rolls = new RollTableService();
        Chests = new ChestService();
        Offers = new Brimvale.Framework.Offers.SpecialOfferService(true);
        Scenery = new ShopScenery();
        Attribution = new RecordedAttribution();
        var common = BaseSettingsManager.Get<ShopCommonSetting>()!;
        // Swaps the shop's scenery ids for made-up ones whose names equal the field names, which
        // is what Scenery.Named looks for. Renaming a field in ShopCommonSetting breaks the boot
        // here, since the lookup is by string.
        foreach (var name in new[] { "BuyShopProduct", "WaitForStoreScenery", "OkDialog", "RewardScenery", "ShopScenery" })
            typeof(ShopCommonSetting).GetField(name)!.SetValue(common, TestScenery(name));

        var services = new DependencyLocator<object>(true);
        // All services are registered before any is initialised, so an Initialize can look up a
        // service that comes later in the sequence.
        services.Register([Clock, Scenery, new GameContextProvider(Context), Attribution, new LocalUserDatabaseProvider(), new RecordingCrashService(),
            User, Inventory, Commands, Purchases, Shop, Rolls, Chests, Offers]);
        Context.SetServices(services);
        Context.SetSettings(BaseSettingsManager.Instance!.GetLocator());
        Context.SetUserData(User.GetDataLocator());
        ((IInitializeWithContext<IContext>)User).Initialize(Context);
        ((IInitializeWithContext<IContext>)Inventory).Initialize(Context);
        Commands.Initialize(Context);
        Purchases.Initialize(Context);
        Shop.Initialize(Context);
        Chests.Initialize(Context);
        Offers.Initialize(Context);
        // The load has to finish before Migrate works on the loaded data.
        Host.Run(User.Load);
        OnLoop(() =>
        {
            // Migration and the save come before the OnStart calls, so the services start on
            // migrated data that is already on disk.
            User.Migrate(Context);
            User.Save(true);
            ((IStartableWithContext<IContext>)Inventory).OnStart(Context);
            Commands.OnStart(Context);
            Purchases.OnStart(Context);
            Shop.OnStart(Context);
            Offers.OnStart(Context);
        });
    }

    private static ScenerySettingId TestScenery(string name)
    {
        var setting = new ScenerySetting();
        // A new guid per call means the ids differ from one boot to the next; compare sceneries by
        // name across a Restart.
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return new ScenerySettingId(setting);
    }

    /// <summary>A context over this world's services with its own settings and saved data.</summary>
    public GameContext ContextWith(object settings, object userData)
    {
        var settingsLocator = new DependencyLocator<object>(true);
        settingsLocator.Register(settings);
        var userDataLocator = new DependencyLocator<object>(true);
        userDataLocator.Register(userData);
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        // Shares the services of the current run. A context made before a Restart goes on pointing
        // at the old ones.
        context.SetServices(Context.Services!);
        context.SetSettings(settingsLocator);
        context.SetUserData(userDataLocator);
        return context;
    }

    /// <summary>Changes the content copy; the next <see cref="Restart"/> reads it, as a game updated between two runs.</summary>
    public void EditContent(Action<string> edit) => edit(m_Content);

    /// <summary>A new run of the program over the same data folder: the old run's tasks never resume.</summary>
    public void Restart() => Boot();

    /// <summary>Runs game code inside the frame loop, where its awaits resume.</summary>
    public void OnLoop(Action action)
    {
        // Set only after the action has returned, within a limit of two frames. Tasks the action
        // started may still be pending then, so wait for their outcome with RunUntil.
        var done = false;
        Host.Loop.Enqueue(FramePoint.Update, () => { action(); done = true; });
        Host.RunUntil(() => done, 2, "the call");
    }

    /// <summary>
    /// Returns what the call returned without awaiting it: for a call that gives a Task, the result
    /// is the task itself, possibly unfinished.
    /// </summary>
    public T OnLoop<T>(Func<T> call)
    {
        T result = default!;
        OnLoop(() => { result = call(); });
        return result;
    }

    /// <summary>
    /// The limit counts frames, not seconds.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int frames = 600) => Host.RunUntil(condition, frames, what);

    public ShopProductSettingsId Product(string name)
    {
        var collection = BaseSettingsManager.Get<ShopSettingCollection>()!;
        // First throws when no product has this name, so a misspelt name fails here.
        var key = collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == name);
        return new ShopProductSettingsId(key);
    }

    public ItemSettingsID Item(string name)
    {
        var items = SettingsManager.ItemCollection!;
        // Searches currencies, then boosters, then chests. The first match wins, and an item of
        // any other kind is not found and throws.
        var setting = items.CurrencyCollection!.GetSettings().Concat(items.BoosterCollection!.GetSettings()).Concat(items.ChestCollection!.GetSettings())
            .Cast<ItemSettings>().First(s => s.GetName == name);
        return new ItemSettingsID(setting.Guid);
    }

    public int Count(string item) => InventoryExtension.GetCount(Inventory.GetFirstItemByID(Item(item)));

    /// <summary>
    /// Goes through the current Context, so after a Restart it gives the data loaded by the new
    /// run.
    /// </summary>
    public ShopUserData ShopData => Context.UserData!.Get<ShopUserData>()!;
    public PurchasesRecordData Records => Context.UserData!.Get<PurchasesRecordData>()!;

    /// <summary>The saved file as a new run would read it.</summary>
    public JObject SavedModule(string key)
    {
        // Reads the disk, so changes not yet saved are missing. The outer document has one entry
        // per module key, with the module's own JSON compressed in its "D" string.
        var doc = JObject.Parse(File.ReadAllText(LocalDataUtility.GetPath(BaseUser.UserDataKey)));
        return JObject.Parse(ZipHelper.Decompress((string)doc[key]!["D"]!));
    }

    /// <summary>The command pipeline has nothing running or queued.</summary>
    public bool Idle => Commands.Processor!.RunningCommand is null && Commands.Processor.QueuedCount == 0;

    /// <summary>Waits for the running buy command's pre-purchase screen and answers it as the player would.</summary>
    public void AnswerPrePurchase(bool buy)
    {
        RunUntil(() => Scenery.Named("BuyShopProduct").Count > 0, "the pre-purchase screen");
        // Takes the latest showing, since earlier ones stay recorded. The data array is
        // positional: the product id first, the actions object second.
        var data = Scenery.Named("BuyShopProduct")[^1].Data!;
        var actions = (IShopProductActions)data[1];
        // The answer is given inside the loop so that the buy command's continuation resumes
        // there.
        OnLoop(() =>
        {
            if (buy) actions.BuyProduct((ShopProductSettingsId)data[0]);
            else actions.CloseProduct((ShopProductSettingsId)data[0]);
        });
    }

    /// <summary>
    /// Does not wait. Use RunUntil first if the sheet opens some frames later.
    /// </summary>
    public PlatformPrompt Sheet() => Prompts.FirstOpen(PromptKind.PurchaseSheet) ?? throw new InvalidOperationException("no purchase sheet is open");

    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        EngineLog.WriteToConsole = m_Console;
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestCipher.Use();
        FrameLoop.ResetWorld();
        Application.ContentPath = m_ContentPath;
        m_Folders.Dispose();
        // A file still in use leaves the folder behind instead of failing the test; exceptions
        // other than IOException do get through.
        try { Directory.Delete(m_Content, true); } catch (IOException) { }
    }
}
