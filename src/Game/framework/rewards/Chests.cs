using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Framework.Localization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Rewards;

/// <summary>A chest type: opening one rolls its table.</summary>
public class ChestSetting : ItemSettings, IItemDescription
{
    public const int CATEGORY = 101;

    public LocalizedTermId m_Description = new();
    public RollTableSettingId m_RollTableId = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_OpenRewardPrefab = new();

    public override int Category => CATEGORY;
    // Chests of one type stack: the saved chest module keeps one (UID, count) entry per type.
    public override bool IsStackable => true;

    public string GetDescription(Brimvale.Engine.World world) => m_Description.GetTranslation(world);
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

/// <summary>A stack of one chest type: "ID" holds (UID, count), "Sid" the chest type.</summary>
public sealed class ChestInventoryItem : StackInventoryItem, ISerializationCallbacks
{
    // Saves of an early build kept one chest per item, its uid under "UID" and no count; read, never written.
    [JsonExtensionData, JsonIgnore] public IDictionary<string, JToken>? m_Unread;

    public ChestInventoryItem() { }

    public ChestInventoryItem(int itemUid, ItemSettingsID sid, int count) : base(itemUid, new ItemSettingsID(sid.GetID()), count) { }

    public override int Category => ChestInventory.CATEGORY_NUMBER;

    public void OnBeforeSerialize() => m_Unread = null;

    public void OnAfterDeserialize()
    {
        if (m_Unread?.TryGetValue("UID", out var uid) == true && ObjectSerializer.FromJson<CInt32>(uid.ToString(Formatting.None)) is { } single)
            ID = new CVector2Int(single.Get(), 1);
        m_Unread = null;
    }
}

/// <summary>
/// The player's chests (save document key "ChestInv", payload version 1): one stack per chest type; a stack
/// opened to the last chest is removed. Version 2 is the same form as an earlier build numbered it, read as 1.
/// </summary>
public sealed class ChestInventory : InventoryTemplate<ChestInventoryItem>, ISerializationCallbacks
{
    public const int CATEGORY_NUMBER = 101;

    public override int Category => CATEGORY_NUMBER;

    public override InventoryItem CreateItem(InventoryItemCreateData itemCreateData, int itemUid) =>
        new ChestInventoryItem(itemUid, itemCreateData.Sid, Math.Max(1, itemCreateData.Count.Get()));

    public void OnBeforeSerialize() { }

    /// <summary>Chests saved one per item become one stack per type, in the order the types first appear; a stack keeps its first chest's UID.</summary>
    public void OnAfterDeserialize()
    {
        var stacks = new List<ChestInventoryItem>(m_Items.Count);
        foreach (var chest in m_Items)
        {
            if (stacks.Find(i => i.Sid.GetID() == chest.Sid.GetID()) is { } stack) stack.SetCount(stack.GetCount() + chest.GetCount());
            else stacks.Add(chest);
        }
        if (stacks.Count == m_Items.Count) return;
        m_Items = stacks;
        MarkAsDirty();
    }
}

public sealed class ChestInventoryLoader : DataModuleLoader
{
    // Earlier builds saved no chests.
    public override bool IsInEverySave() => false;

    public override DataModule? GetDataModule(int version) => version == 1 ? new ChestInventory() : null;

    // The last build wrote the stacks as version 2.
    protected override int ReadAs(int savedVersion) => savedVersion == 2 ? 1 : savedVersion;
}

/// <summary>Opens every chest the player holds, one at a time, with a chest scenery for each opening.</summary>
public class ChestService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    private RollTableService? m_RollTableService;
    private IInventoryController? m_InventoryController;
    private ISceneryService? m_SceneryManager;

    public void Initialize(IContext context)
    {
        m_RollTableService = context.Need<RollTableService>(this);
        m_InventoryController = context.Need<IInventoryController>(this);
        m_SceneryManager = context.Need<ISceneryService>(this);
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
                // Over an inventory limit the rewards are kept all the same: a chest's rewards are never lost.
                var claimed = inventory.ClaimReward(GetRewards(chestId).ToArray(), false, true);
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
        m_SceneryManager = context.Need<ISceneryService>(this);
        m_ChestService = context.Need<ChestService>(this);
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
