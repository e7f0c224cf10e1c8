/*
 * Gives tests of saved game data a user, an inventory and a currency service over a temporary
 * folder. A derived test calls Start to wire up, load and start them, and can then call Restart
 * and Start again to see what a new run finds. Restart only replaces objects, so the new ones are
 * not ready until Start has run. The build data is held in static state, which Dispose has to
 * clear.
 */
using Brimvale.Engine;
using Brimvale.Framework.Build;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Game.Data;
using Brimvale.Game.Tests.Framework.Inventory;
using Brimvale.Game.Tests.Framework.UserData;
using Brimvale.Game.Tests.Services.Online;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.Data;

internal sealed class SaveCounter : IUserSave
{
    /// <summary>
    /// Holds one entry for each Save call with its forced flag, so a test can check both how often
    /// and in what way saving was asked for.
    /// </summary>
    public readonly List<bool> Saves = new();
    public void Save(bool forced) => Saves.Add(forced);
}

/// <summary>
/// The game's user, inventory service and settings (with items) in a fresh data folder, started the way
/// the start flow does it: load, migrate, forced save, then the services' start.
/// </summary>
public abstract class GameDataTestBase : IDisposable
{
    private readonly TestFolders m_Folders = new();
    protected readonly string m_Folder;
    /// <summary>
    /// Each frame lasts a whole second, so waits measured in seconds pass in a few steps.
    /// </summary>
    protected readonly HeadlessHost m_Host = new(frameSeconds: 1f);
    internal readonly GameItems m_Items;
    /// <summary>
    /// Restart leaves this one in place, so what one run stores remotely is there for the next.
    /// </summary>
    internal readonly LocalUserDatabaseProvider m_Remote = new();
    internal readonly RecordingCrashService m_Crash = new();
    internal SaveCounter m_Saves = new();
    protected GameContext m_Context = new() { World = Brimvale.Engine.World.Current };
    protected GameUser m_User = new();
    protected InventoryController m_Inventory = new();
    protected GameCurrencyInventory m_Currency = new();

    protected GameDataTestBase() : this(null) { }

    /// <summary>
    /// The items are created here because Start needs a settings manager to exist when it asks for
    /// the locator. The callback is passed on to them, so a derived class can adjust the player
    /// settings.
    /// </summary>
    internal GameDataTestBase(Action<PlayerSettings, GameItems>? newPlayer)
    {
        m_Folder = m_Folders.NewData("game");
        m_Items = new GameItems(newPlayer);
        SetBuildVersion(1, 4, 2, 57);
    }

    public virtual void Dispose()
    {
        // Both the loaded data and the store are static and would carry this test's version into
        // the next one.
        BaseBuilderData.Unload();
        BaseBuilderData.Store = null!;
        m_Items.Dispose();
        m_Folders.Dispose();
    }

    /// <summary>
    /// Writes the version to a file and points the static store at it. Unload comes first, so that
    /// the next read takes the new file and not data already loaded. The constructor starts at
    /// 1.4.2 build 57; a test can call this again to act as an updated game.
    /// </summary>
    protected void SetBuildVersion(int major, int minor, int patch, int build)
    {
        BaseBuilderData.Unload();
        var dir = Path.Combine(m_Folder, "build");
        var data = (BuilderData)SettingsFiles.Create(typeof(BuilderData), "BuilderData");
        data.m_Version = new CVector4Int(major, minor, patch, build);
        SettingsFiles.Write(Path.Combine(dir, "BuilderData.json"), data, SettingsTypes.Registry);
        BaseBuilderData.Store = new JsonSettingsStore(dir, SettingsTypes.Registry, treeRoot: "");
    }

    /// <summary>A new run of the program: new services over the same data folder and remote copy.</summary>
    protected void Restart()
    {
        // The items, the remote copy and the crash service are kept, while the save counter starts
        // empty.
        m_Context = new GameContext { World = Brimvale.Engine.World.Current };
        m_User = new GameUser();
        m_Inventory = new InventoryController();
        m_Currency = new GameCurrencyInventory();
        m_Saves = new SaveCounter();
    }

    /// <summary>Runs the start flow's steps for the saved data.</summary>
    protected void Start(bool countInventorySaves = false)
    {
        var services = new DependencyLocator<object>(true);
        // The counter is registered only on request, so m_Saves stays empty in tests that do not
        // ask for it.
        if (countInventorySaves) services.Register(m_Saves);
        services.Register([m_User, m_Inventory, m_Currency, m_Remote, m_Crash]);
        m_Context.SetServices(services);
        m_Context.SetSettings(BaseSettingsManager.Instance!.GetLocator());
        m_Context.SetUserData(m_User.GetDataLocator());
        // The context must already hold its services, settings and user data, since Initialize is
        // handed it here. Services without the interface are passed over.
        foreach (var service in new object[] { m_User, m_Inventory, m_Currency })
            if (service is IInitializeWithContext<IContext> init) init.Initialize(m_Context);
        // Migration works on loaded data, so the load has to finish first. The forced save then
        // stores the migrated result, and the inventory and currency start only after that, so
        // they do not begin with old data.
        m_Host.Run(m_User.Load);
        Run(() =>
        {
            m_User.Migrate(m_Context);
            m_User.Save(true);
        });
        ((IStartableWithContext<IContext>)m_Inventory).OnStart(m_Context);
        m_Currency.OnStart(m_Context);
    }

    /// <summary>
    /// Wraps a plain action in a finished task, so that synchronous code can run inside the host's
    /// loop.
    /// </summary>
    protected void Run(Action action) =>
        m_Host.Run(() =>
        {
            action();
            return Task.CompletedTask;
        });

    protected string LocalFile => LocalDataUtility.GetPath(BaseUser.UserDataKey);

    /// <summary>
    /// Looks the item up by ID in the current inventory, so it also works after Restart. Only the
    /// first item with that ID is counted.
    /// </summary>
    protected int CountOf(ItemSettings settings) => InventoryExtension.GetCount(m_Inventory.GetFirstItemByID(GameItems.Id(settings)));
}
