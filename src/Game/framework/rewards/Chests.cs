using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Services.Platform;

namespace Brimvale.Framework.Rewards;

/// <summary>A chest type: opening one rolls its table.</summary>
public class ChestSetting : ItemSettings, IItemDescription
{
    public const int CATEGORY = 101;

    public LocalizedTermId m_Description = new();
    public RollTableSettingId m_RollTableId = new();
    public AssetReferenceAuto m_OpenRewardPrefab = new();

    public override int Category => CATEGORY;
    // Each chest is its own item with its own UID (the saved chest module keeps one entry per chest).
    public override bool IsStackable => false;

    public string GetDescription() => m_Description.GetTranslation();
    public RollTableSettingId GetRollTableId() => m_RollTableId;
    public AssetReferenceAuto GetOpenRewardPrefab() => m_OpenRewardPrefab;
}

public class ChestSettingCollection : SettingsCollection<ChestSetting>
{
    public ScenerySettingId ChestScenery = new();
}

public class ChestSettingId : ItemSettingsID
{
    public ChestSettingId() { }
    public ChestSettingId(Guid id) : base(id) { }
    public ChestSettingId(ChestSetting setting) : base(setting) { }
    public ChestSettingId(ChestSettingId clone) : base(clone) { }

    public override bool UseNestedCollections => false;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<ChestSettingCollection>();

    public ChestSetting? GetItemSetting() => GetSettings() as ChestSetting;
}

/// <summary>One chest: chests do not stack, each has its own UID.</summary>
public sealed class ChestInventoryItem : InventoryItem
{
    public CInt32 UID = new();
    public ChestSettingId Sid = new();

    public ChestInventoryItem() { }

    public ChestInventoryItem(int itemUid, ItemSettingsID sid)
    {
        UID = new CInt32(itemUid);
        Sid = new ChestSettingId(sid.GetID());
    }

    public override int ItemUID => UID.Get();

    public override int Category => ChestInventory.CATEGORY_NUMBER;

    public override ItemSettings? GetSettings() => Sid.GetSettings();

    public override TSetting? GetSettings<TSetting>() where TSetting : class => Sid.GetSettings<TSetting>();

    public override ItemSettingsID GetSettingsID() => Sid;

    public override TChestId GetSettingsID<TChestId>()
    {
        var id = new TChestId();
        id.SetGuid(Sid.GetID());
        return id;
    }
}

/// <summary>The player's chests (save document key "ChestInv"); opened chests are removed.</summary>
public sealed class ChestInventory : InventoryTemplate<ChestInventoryItem>
{
    public const int CATEGORY_NUMBER = 101;

    public override int Category => CATEGORY_NUMBER;

    public override InventoryItem CreateItem(InventoryItemCreateData itemCreateData, int itemUid) =>
        new ChestInventoryItem(itemUid, itemCreateData.Sid);
}

public sealed class ChestInventoryLoader : DataModuleLoader<ChestInventory>
{
    // Earlier builds saved no chests.
    public override bool IsInEverySave() => false;
}

/// <summary>Opens every chest the player holds, one at a time, with a chest scenery for each opening.</summary>
public class ChestService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    private RollTableService? m_RollTableService;
    private IInventoryController? m_InventoryController;
    private ISceneryService? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_RollTableService = context.Services?.Get<RollTableService>();
        m_InventoryController = context.Services?.Get<IInventoryController>();
        m_SceneryManager = context.Services?.Get<ISceneryService>();
    }

    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }

    public List<InventoryItemCreateData> GetRewards(ChestSettingId chestId)
    {
        var chest = chestId.GetItemSetting() ?? throw new InvalidOperationException($"ChestService: {chestId} names no chest!!!");
        return (m_RollTableService ?? throw new InvalidOperationException("ChestService: no roll table service!!!")).GetItems(chest.m_RollTableId);
    }

    /// <summary>The sum of all openings, or null when there was no chest.</summary>
    public async Task<RewardInfo?> CollectAllChestFromInventory(ScenerySettingId chestSceneryId, bool saveUser)
    {
        var inventory = m_InventoryController ?? throw new InvalidOperationException("ChestService: no inventory!!!");
        var chests = inventory.GetItems(ChestSetting.CATEGORY, true);
        if (chests.Length == 0)
        {
            Log.Error("It should not be fired if there are no chests in inventory.");
            return null;
        }
        var total = new RewardInfo(32);
        foreach (var chest in chests)
        {
            var chestId = chest.GetSettingsID<ChestSettingId>();
            var count = InventoryExtension.GetCount(chest);
            for (var i = 0; i < count; i++)
            {
                var claimed = inventory.ClaimReward(GetRewards(chestId).ToArray(), false, saveUser);
                // The chest goes with the same save that keeps its rewards.
                inventory.Consume(chestId, 1, true);
                if (m_SceneryManager?.Show(chestSceneryId, [claimed, chestId]) is { } shown) await shown.WaitForHide();
                total.Add(claimed);
            }
        }
        return total;
    }
}

public class ChestCommand : CommandAsync
{
    protected ChestService? m_ChestService;
    protected ISceneryService? m_SceneryManager;
    protected readonly ScenerySettingId m_ChestSceneryId;

    public ChestCommand(ScenerySettingId chestSceneryId, int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important)
    {
        m_ChestSceneryId = chestSceneryId;
    }

    protected override void OnGameContexts(IContext context)
    {
        m_SceneryManager = context.Services?.Get<ISceneryService>();
        m_ChestService = context.Services?.Get<ChestService>();
    }

    protected override Task OnExecuteAsync() => Task.CompletedTask;
}

/// <summary>Opens all chests from the command pipeline.</summary>
public class SimpleChestCommand : ChestCommand
{
    public SimpleChestCommand(ScenerySettingId chestSceneryId, int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(chestSceneryId, priority, events, condition, repeatable, blocking, important) { }

    protected override async Task OnExecuteAsync()
    {
        if (m_ChestService is null) return;
        await m_ChestService.CollectAllChestFromInventory(m_ChestSceneryId, true);
    }
}

public class SimpleChestCommandSetting : CommandSetting
{
    public ScenerySettingId m_SceneryId = new();

    public override Command? CreateEventCommand()
    {
        var setup = m_StartUpCmdSetup;
        if (setup.Events is not { Length: > 0 }) return null;
        return new SimpleChestCommand(m_SceneryId, setup.CmdPriority, setup.Events, setup.Condition, setup.Repeatable, setup.Blocking, setup.Important);
    }
}
