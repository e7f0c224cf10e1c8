/*
 * Builds a settings folder on disk, loads it through BaseSettingsManager and wires a
 * SpecialOfferService to recording fakes, so offer tests can run without real screens or
 * purchases. The constructor's order matters: offers are written as files, the collection file is
 * rewritten to list them, and only then are the settings loaded and the services put in one
 * context. A test next calls Start, runs commands through Run, and reads the public recorders and
 * counters. The settings store and the data folder are shared by the whole process, so Dispose has
 * to undo what the constructor set.
 */
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Ads;
using Brimvale.Game.Tests.Framework.Dialogs;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Tests;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Offers;

/// <summary>Records the sceneries shown and closed; a show is done at once, or refused as already open.</summary>
internal sealed class RecordingScenery : ISceneryService
{
    /// <summary>
    /// Only shows that went through are listed; a refused one leaves no entry.
    /// </summary>
    public readonly List<(ScenerySettingId Id, object[]? Data)> Shown = new();
    public readonly List<ScenerySettingId> Closed = new();
    public bool AlreadyOpen;

    /// <summary>
    /// Except is a set difference, so ids come out distinct and one that was closed stays out even
    /// if shown again: Shown A, B, A with Closed A gives just B.
    /// </summary>
    public ScenerySettingId[] GetSceneryStack() => Shown.Select(s => s.Id).Except(Closed).ToArray();

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        // Returning before the Add keeps Shown a count of real openings.
        if (AlreadyOpen) return new FinishedOperation(null);
        Shown.Add((sceneryId, data));
        return new DoneShow();
    }

    public ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        // The id is recorded even if that scenery was not shown before, so a test can assert a
        // close on its own.
        Closed.Add(sceneryId);
        return new FinishedOperation(null);
    }

    /// <summary>
    /// Both waits are completed tasks with a null screen, so awaiting code goes straight on as if
    /// the player had already closed the scenery.
    /// </summary>
    private sealed class DoneShow : IShowSceneryOperation
    {
        public Task<IScreen?> WaitForShow() => Task.FromResult<IScreen?>(null);
        public Task<IScreen?> WaitForHide() => Task.FromResult<IScreen?>(null);
    }
}

/// <summary>A purchase flow whose next results the test sets; records blocks and grants.</summary>
internal sealed class FakePurchases : IPurchaseService
{
    /// <summary>
    /// One entry is taken per purchase, in order; once the queue is empty purchases succeed.
    /// </summary>
    public readonly Queue<PurchaseStatus> Results = new();
    /// <summary>
    /// Purchases and grants share one list so that a test can assert their order, such as "buy X"
    /// before "grant X".
    /// </summary>
    public readonly List<string> Journal = new();
    public bool Blocked;
    public ShopCommonSetting Common = new();

    public ShopCommonSetting? GetCommonShopSetting() => Common;

    public IPurchaseRequest ProcessPurchase(ShopProductSettingsId shopProductId)
    {
        Journal.Add("buy " + shopProductId.GetID());
        // The status is fixed when the purchase begins, not when it finishes, so overlapping
        // requests get their results in call order.
        return new Request(Results.Count > 0 ? Results.Dequeue() : PurchaseStatus.Success);
    }

    /// <summary>
    /// The reward is only a recognisable string; no inventory is touched and saveUser has no
    /// effect.
    /// </summary>
    public object? AddProductReward(ShopProductSettingsId shopProductId, bool saveUser)
    {
        Journal.Add("grant " + shopProductId.GetID());
        return "reward " + shopProductId.GetID();
    }

    public void BlockPurchaseAvailability(bool block) => Blocked = block;
    public void RegisterChanges(IProductChange change) { }
    public void UnRegisterChanges(IProductChange change) { }
    public (int, int) GetNumberOfTimesToUnlock(ShopProductSettingsId shopProductId) => (0, 0);
    public (bool, DateTime) CanBuyProduct(ShopProductSettingsId shopProductSettingsId, bool checkAvailability) => (true, DateTime.MinValue);
    public string GetStorePrice(string storeProductId, int editorPrice) => "";
    public ShopProductSettingsId? GetSuggestedProduct(object? data) => null;
    public Task ShowWaitForStore(ShopProductSettingsId shopProductId) => Task.CompletedTask;
    public void CloseWaitForStore(ShopProductSettingsId shopProductId) { }
    public bool IsAwaitingGrant(ProductTransaction transaction) => false;
    public void ConfirmStoreTransaction(ProductTransaction transaction) { }

    private sealed class Request(PurchaseStatus status) : IPurchaseRequest
    {
        /// <summary>
        /// Finishing takes a frame rather than completing at once, so a test must drive frames
        /// before the awaiting code goes on.
        /// </summary>
        public async Task WaitForFinish() => await Brimvale.Engine.GameTask.NextFrame(Brimvale.Engine.World.Current);
        public PurchaseStatus GetResult() => status;
    }
}

/// <summary>
/// Commands are stored, not executed, and ProcessEvent does nothing: raising an event here starts
/// no registered command, so tests execute one through the fixture's Run.
/// </summary>
internal sealed class RecordingCommands : ICommandService
{
    public readonly List<Command> Registered = new();
    public readonly List<(Command Command, CommandEventId? Event)> Processed = new();
    public void RegisterCommand(Command command) => Registered.Add(command);
    public void ProcessEvent(CommandEventId? eventId) { }
    public void ProcessCommand(Command cmd, CommandEventId? eventId) => Processed.Add((cmd, eventId));
}

/// <summary>
/// Blockers is a net count that returns to zero when adds and removes balance. It ignores who
/// blocks, so the same object added twice counts as two, and back-action blockers are left out.
/// </summary>
internal sealed class NoInputBlocking : IInputBlockingService
{
    public int Blockers;
    public void AddBlocker(object blocker, bool interactable) => Blockers++;
    public void RemoveBlocker(object blocker) => Blockers--;
    public void AddBackActionOnlyBlocker(object blocker) { }
    public void RemoveBackActionOnlyBlocker(object blocker) { }
    public void Register(IInputBlockingListener listener) { }
    public void UnRegister(IInputBlockingListener listener) { }
}

/// <summary>
/// The game's settings (a copy of the content) with test offers added, the offer service over a movable clock,
/// a saved offer module whose saves are counted, and fakes for navigation, the purchase flow and the pipeline.
/// </summary>
internal sealed class OffersFixture : IDisposable
{
    public readonly FrameDriver Frames = new();
    public readonly MovableClock Clock = new();
    public readonly CountingSaves Saves = new();
    public readonly RecordingScenery Scenery = new();
    public readonly FakePurchases Purchases = new();
    public readonly RecordingCommands Commands = new();
    public readonly NoInputBlocking Input = new();
    public readonly SpecialOfferUserData Data = new();
    public readonly GameContext Context = new() { World = Brimvale.Engine.World.Current };
    public readonly DependencyLocator<object> Services = new(true);
    public readonly SpecialOfferService Service = new(true);
    /// <summary>
    /// Field initializers run before the constructor body, so the id exists by the time Add writes
    /// it into the offers.
    /// </summary>
    public readonly CommandEventId StartEvent = new(Guid.NewGuid());
    public readonly CommandEventId DirectEvent = new(Guid.NewGuid());
    public int Changes;
    /// <summary>
    /// Everything the fixture writes lands under this folder, which lets Dispose clean up with a
    /// single delete.
    /// </summary>
    private readonly string m_Folder = GameSettingsTreeTests.CopyContent();
    /// <summary>
    /// Names in the order of the Add calls; they become the collection's list of children.
    /// </summary>
    private readonly List<string> m_Offers = new();

    /// <summary>
    /// The offers callback gets a half-built fixture: Add and Product work, but Id and Setting need
    /// the settings that are loaded later. The saved callback runs after that load, so it may look
    /// up offer ids.
    /// </summary>
    public OffersFixture(Action<OffersFixture>? offers = null, Action<SpecialOfferUserData>? saved = null)
    {
        TestCipher.UseShipped();
        // A data folder of its own, as on a fresh install: the process's holds what earlier tests stored, a
        // language among it, and the cards' countdowns read their units in the stored language.
        TestWorld.UseDataFolder(Path.Combine(m_Folder, "data"));
        // Loaded settings are static and would otherwise carry over from an earlier test.
        BaseSettingsManager.Unload();
        // Each lambda changes only what sets its offer apart; the rest comes from the defaults in
        // Add. Timed keeps one product and the midnight end, for example, while Multi swaps in
        // three products.
        Add("Timed", o => { o.AAB = OfferAvailabilityAfterBuy.AfterTime; o.AvailableAfterTime = CTimeSpan.FromHours(1); });
        Add("Session", o => { o.Type = SpecialOfferType.Session; o.AAB = OfferAvailabilityAfterBuy.NextDay; o.AvailableAfterTime = CTimeSpan.FromHours(2); });
        Add("Instant", o => { o.Type = SpecialOfferType.Instant; o.AAB = OfferAvailabilityAfterBuy.Instant; });
        Add("Multi", o => { o.AAB = OfferAvailabilityAfterBuy.Never; o.ShopProductIds = [Product(), Product(), Product()]; });
        offers?.Invoke(this);
        var collection = Path.Combine(m_Folder, "SpecialOffers.json");
        var json = JObject.Parse(File.ReadAllText(collection));
        // Assigning replaces the whole array, so offers listed in the copied file drop out and
        // only the names added above remain, each as an object like {"N": "Timed"}.
        json["K"] = new JArray(m_Offers.Select(n => new JObject { ["N"] = n }));
        // The event is stored in its short text form and carries the same id as DirectEvent, so
        // tests can refer to it.
        json["ProcessDirectBuySpecialOffer"] = new JObject { ["I"] = ShortGuid.Encode(DirectEvent.GetID()) };
        File.WriteAllText(collection, json.ToString());
        // The store must point at the folder before the load, and the files must be complete by
        // then, since later edits would not be part of what was read.
        BaseSettingsManager.Store = new JsonSettingsStore(m_Folder, SettingsTypes.Registry);
        BaseSettingsManager.LoadSetting(0);

        // The saved state is filled in before the module receives its save counter and before the
        // service starts.
        saved?.Invoke(Data);
        Data.Initialize(Saves);
        Services.Register(Clock);
        Services.Register(Scenery);
        Services.Register(Purchases);
        Services.Register(Commands);
        Services.Register(Input);
        Services.Register(new CurrentContext(Context));
        Services.Register(Service);
        var userData = new DependencyLocator<object>(true);
        userData.Register(Data);
        Context.SetServices(Services);
        Context.SetUserData(userData);
        // The locator belongs to the loaded settings instance, so this cannot move above
        // LoadSetting.
        Context.SetSettings(BaseSettingsManager.Instance!.GetLocator());
        Messages.Of(Brimvale.Engine.World.Current).Subscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, CountChange);
    }

    /// <summary>
    /// A named method, because Unsubscribe in Dispose has to be given a delegate equal to the
    /// subscribed one; a second lambda would not be equal.
    /// </summary>
    private void CountChange() => Changes++;

    /// <summary>
    /// A random id that matches no product in the settings; the fake purchase flow accepts it
    /// because it only records ids.
    /// </summary>
    public static ShopProductSettingsId Product() => new(Guid.NewGuid());

    /// <summary>A timed offer of one product, ending at the next local midnight, started on the fixture's start event.</summary>
    public void Add(string name, Action<GameSpecialOfferSetting> fill)
    {
        var offer = (GameSpecialOfferSetting)SettingsFiles.Create(typeof(GameSpecialOfferSetting), name);
        offer.TimeCondition = new ConditionTimeTodayStartOfDay { m_Duration = CTimeSpan.FromDays(1) };
        offer.ShopProductIds = [Product()];
        offer.SceneryId = new ScenerySettingId(Guid.NewGuid());
        offer.m_StartUpCmdSetup.Events = [StartEvent];
        // Runs after the defaults so that it can override any of them.
        fill(offer);
        SettingsFiles.Write(Path.Combine(m_Folder, "SpecialOffers", name + ".json"), offer, SettingsTypes.Registry);
        // Counts only while the constructor has not yet written the collection; an offer added
        // later would have a file but no entry in the list.
        m_Offers.Add(name);
    }

    /// <summary>
    /// Needs loaded settings. Single throws when the name is missing or occurs twice, so a mistyped
    /// name fails here and not in a later assertion.
    /// </summary>
    public static SpecialOfferSettingID Id(string name) =>
        new(BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetSettings().Single(s => ((SpecialOfferSetting)s).GetName == name).GetGuid);

    public static SpecialOfferSetting Setting(string name) => Id(name).GetSettings()!;

    /// <summary>
    /// Kept out of the constructor so a test can still adjust the clock, the saved data or the
    /// fakes before the service sees them.
    /// </summary>
    public void Start()
    {
        Service.Initialize(Context);
        Service.OnStart(Context);
    }

    /// <summary>Sets up the command and runs it; the returned flag turns true when it finishes.</summary>
    public Func<bool> Run(Command command)
    {
        // The returned delegate reads this captured variable afresh on each call, so a test can
        // keep polling it while it drives more frames.
        var finished = false;
        Frames.Do(() =>
        {
            command.SetContexts(Context);
            command.Execute(StartEvent, _ => finished = true);
        });
        return () => finished;
    }

    public GameSpecialOfferCommand StartUp(string name) => (GameSpecialOfferCommand)Setting(name).CreateStartUpCommand()!;

    public void Dispose()
    {
        // The world is not owned by the fixture, so a subscription left behind would keep this
        // instance alive and counting.
        Messages.Of(Brimvale.Engine.World.Current).Unsubscribe(SpecialOfferService.SPECIAL_OFFER_CHANGED, CountChange);
        BaseSettingsManager.Unload();
        BaseSettingsManager.ResetStore();
        TestWorld.LeaveDataFolder();
        // Deleting comes last because the data folder lies inside m_Folder and must be left first.
        // An IOException is swallowed so that a file still in use does not fail the test.
        try { Directory.Delete(m_Folder, true); } catch (IOException) { }
    }
}
