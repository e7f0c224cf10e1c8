/*
 * Defines weighted roll tables and the service that turns one into a list of items to grant.
 * GetItems resolves the table, rolls its generic, specific and guaranteed parts into one list, and
 * merges stackable items at the end if the table asks for it. The first two parts draw a count and
 * then that many items from selectors kept per table, while guaranteed items use a temporary
 * selector on each roll. A selector must be filled and built before it is drawn from, which the
 * Prepare methods take care of. An optional override supplies other weights for single items and
 * guaranteed candidates.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Rewards;

public interface IRollItems
{
    /// <summary>
    /// Serves as the key of the service's selector caches, so it must stay the same for a table and
    /// differ between tables.
    /// </summary>
    int GetID();
}

public interface IRollGenericItems : IRollItems
{
    bool HasGenericItems { get; }
    bool RollUniqueItems { get; }
    GenericItemsRollSetup GenericItemsRollSetup { get; }
}

public interface IRollSpecificItems : IRollItems
{
    bool HasSpecificItems { get; }
    bool RollUniqueItems { get; }
    SpecificItemsRollSetup SpecificItemsRollSetup { get; }
}

public interface IRollGuaranteedItems : IRollItems
{
    bool HasGuaranteedItems { get; }
    GuaranteedItemsRollSetup GuaranteedItemsRollSetup { get; }
}

/// <summary>Replaces the authored weights of a table's single items and guaranteed candidates.</summary>
public interface ITableItemRollOverride
{
    /// <summary>
    /// A result that is not positive takes the item out of the draw; 0 is the plain way to exclude
    /// one.
    /// </summary>
    float GetWeight(ItemSettingsID itemId);
}

/// <summary>The weight of rolling <see cref="Count"/> items.</summary>
public class ItemRollCountProbability
{
    public int Count;
    public int Weight;
}

/// <summary>One item of a roll: drawn with its weight, granted with its amount.</summary>
public class ItemRoll
{
    public ItemSettingsID Item = new();
    public float Weight = 1;
    /// <summary>
    /// The amount granted per draw; it does not use up the roll count. Two draws of an entry with
    /// amount 5 give 10.
    /// </summary>
    public int Amount = 1;
}

/// <summary>Every item of an item group, each with the group's weight and count 1.</summary>
public class ItemGroupRoll
{
    public ItemGroupSettingsID Group = new();
    public float Weight = 1;
}

public class ItemWeightedRoll
{
    public ItemSettingsID ItemId = new();
    public float Weight = 1;
}

public class GenericItemsRollSetup
{
    /// <summary>
    /// If left empty, the count is always 0 and this part of the table gives nothing.
    /// </summary>
    public List<ItemRollCountProbability> RollCount = new();
    public List<ItemGroupRoll> ItemGroups = new();
    public List<ItemRoll> Items = new();
}

public class SpecificItemsRollSetup
{
    public List<ItemRollCountProbability> RollCount = new();
    public List<ItemRoll> Items = new();
}

/// <summary>One guaranteed item: one of the candidates by weight, with a count in the inclusive range.</summary>
public class GuaranteedItemRollSetup
{
    public ItemWeightedRoll[] PossibleItems = [];
    public CVector2Int Count = new(0, 0);

    /// <summary>
    /// The upper bound is exclusive in the call, hence the added 1: a range of 2 to 4 calls
    /// Range(2, 5) and gives 2, 3 or 4. The default 0 to 0 always gives 0.
    /// </summary>
    public int GetCount() => EngineRandom.Range(Count.Get0(), Count.Get1() + 1);
}

public class GuaranteedItemsRollSetup
{
    public GuaranteedItemRollSetup[] Items = [];
}

/// <summary>A roll table: a generic, a specific and a guaranteed part, each switched on by its flag.</summary>
public class RollTableSetting : SettingObject, IRollGenericItems, IRollSpecificItems, IRollGuaranteedItems
{
    /// <summary>
    /// Shared by all tables. The first increment gives 1, which leaves 0 free to mean "no id yet".
    /// </summary>
    private static int s_NextId;

    public bool m_HasGenericItems;
    public bool m_HasSpecificItems;
    public bool m_HasGuaranteedItems;
    public bool m_MergeStackableItems = true;
    /// <summary>
    /// Applies within the generic part and within the specific part separately, so one item can
    /// still come once from each. Guaranteed items ignore it.
    /// </summary>
    public bool m_RollUniqueItems = true;
    public GenericItemsRollSetup m_GenericItemsRollSetup = new();
    public SpecificItemsRollSetup m_SpecificItemsRollSetup = new();
    public GuaranteedItemsRollSetup m_GuaranteedItemsRollSetup = new();
    public ItemSettingsID[] m_RewardsVisual = [];

    /// <summary>
    /// Assigned on the first GetID call in the order tables are asked, so the value differs between
    /// runs and must not be saved.
    /// </summary>
    [NonSerialized] private int m_InstanceId;

    public virtual bool HasGenericItems => m_HasGenericItems;
    public virtual bool RollUniqueItems => m_RollUniqueItems;
    public virtual GenericItemsRollSetup GenericItemsRollSetup => m_GenericItemsRollSetup;
    public virtual bool HasSpecificItems => m_HasSpecificItems;
    public virtual SpecificItemsRollSetup SpecificItemsRollSetup => m_SpecificItemsRollSetup;
    public virtual bool HasGuaranteedItems => m_HasGuaranteedItems;
    public virtual GuaranteedItemsRollSetup GuaranteedItemsRollSetup => m_GuaranteedItemsRollSetup;
    public bool MergeStackableItems => m_MergeStackableItems;
    public ItemSettingsID[] RewardsVisual => m_RewardsVisual;

    /// <summary>Unique per loaded table within a run.</summary>
    public virtual int GetID() => m_InstanceId != 0 ? m_InstanceId : m_InstanceId = Interlocked.Increment(ref s_NextId);
}

/// <summary>The asset type tables are authored as.</summary>
public class SimpleRollTableSetting : RollTableSetting { }

public class RollTableSettingCollection : SettingsCollection<RollTableSetting> { }

public class RollTableSettingId : SettingsID<RollTableSetting>
{
    public RollTableSettingId() { }
    public RollTableSettingId(Guid id) : base(id) { }
    public RollTableSettingId(RollTableSetting setting) : base(setting) { }
    public RollTableSettingId(RollTableSettingId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<RollTableSettingCollection>();
}

/// <summary>One selectable entry of a roll.</summary>
public class ItemRollSetup
{
    public ItemSettingsID ItemId = new();
    /// <summary>
    /// The amount granted when this entry is drawn, not the number of draws.
    /// </summary>
    public int Count;

    public ItemRollSetup() { }

    public ItemRollSetup(ItemSettingsID itemId, int count)
    {
        ItemId = itemId;
        Count = count;
    }
}

/// <summary>A table part's two selectors: how many items, and which.</summary>
public class ItemRollSelector
{
    /// <summary>
    /// Passed to each Build of both selectors; the derived classes replace it in their
    /// constructors.
    /// </summary>
    public int Seed = 666;
    protected readonly DynamicRandomSelector<int> m_CountSelector = new(16);
    protected readonly DynamicRandomSelector<ItemRollSetup> m_GenericItemSelector = new(128);

    public DynamicRandomSelector<ItemRollSetup> GetItemSelector() => m_GenericItemSelector;
    public DynamicRandomSelector<int> GetCountSelector() => m_CountSelector;

    /// <summary>
    /// Draws once from each selector and discards the results, so it must follow the Prepare
    /// methods. Checking the item selector is enough, because the count selector always holds at
    /// least its fallback entry.
    /// </summary>
    public void WarmUp()
    {
        if (!m_GenericItemSelector.HasItems()) return;
        m_CountSelector.SelectRandomItem();
        m_GenericItemSelector.SelectRandomItem();
    }

    public void PrepareCountSelector(List<ItemRollCountProbability> rollCount)
    {
        // Cleared first because the same selector is filled again when a table is prepared anew;
        // old entries would otherwise remain.
        m_CountSelector.Clear();
        foreach (var entry in rollCount) m_CountSelector.Add(entry.Count, entry.Weight);
        // With no counts listed, 0 becomes the only possible result, so the roll ends without
        // items instead of drawing from an empty selector.
        if (!m_CountSelector.HasItems()) m_CountSelector.Add(0, 1);
        m_CountSelector.Build(Seed);
    }

    /// <summary>
    /// Null groups are allowed and mean single items only. Entries are gathered from both sources
    /// before the one Build at the end.
    /// </summary>
    public void PrepareGenericItemSelector(List<ItemGroupRoll>? groups, List<ItemRoll> items, ITableItemRollOverride? rollOverride)
    {
        m_GenericItemSelector.Clear();
        if (groups is not null) AddItemsFromGroups(groups);
        AddItems(items, rollOverride);
        m_GenericItemSelector.Build(Seed);
    }

    /// <summary>
    /// Takes no override, so items that come from a group keep the group's authored weight.
    /// </summary>
    public void AddItemsFromGroups(List<ItemGroupRoll> groups)
    {
        foreach (var group in groups)
        {
            // A group id that resolves to no settings is passed over, as is a group without items
            // below.
            if (group.Group.GetSettings() is not { } collection) continue;
            var keys = collection.GetChildKeys();
            if (keys.Length == 0) continue;
            ListExtension.ShuffleQuality(keys);
            // Each item carries the full group weight, so a group of 10 items with weight 1 weighs
            // as much as a single item with weight 10.
            foreach (var key in keys) AddItemToItemSelectors(m_GenericItemSelector, new ItemSettingsID(key), group.Weight, 1);
        }
    }

    public void AddItems(List<ItemRoll> items, ITableItemRollOverride? rollOverride)
    {
        foreach (var item in items)
        {
            var id = new ItemSettingsID(item.Item.GetID());
            if (rollOverride is null)
            {
                AddItemToItemSelectors(m_GenericItemSelector, id, item.Weight, item.Amount);
                continue;
            }
            // The authored weight is not consulted once an override is present, while the authored
            // amount still applies.
            var weight = rollOverride.GetWeight(id);
            if (RollTableService.IsPositiveWeight(weight)) AddItemToItemSelectors(m_GenericItemSelector, id, weight, item.Amount);
        }
    }

    public static void AddItemToItemSelectors(DynamicRandomSelector<ItemRollSetup> selector, ItemSettingsID itemId, float weight, int amount) =>
        selector.AddUnique(new ItemRollSetup(itemId, amount), weight);
}

public class GenericSelectors : ItemRollSelector
{
    /// <summary>
    /// Gives these selectors a seed of their own in place of the base class's fixed one.
    /// </summary>
    public GenericSelectors() => Seed = DeviceClock.NewSeed();

    public void Prepare(IRollGenericItems items, ITableItemRollOverride? rollOverride)
    {
        PrepareCountSelector(items.GenericItemsRollSetup.RollCount);
        PrepareGenericItemSelector(items.GenericItemsRollSetup.ItemGroups, items.GenericItemsRollSetup.Items, rollOverride);
    }
}

public class SpecificSelectors : ItemRollSelector
{
    public SpecificSelectors() => Seed = DeviceClock.NewSeed();

    public void Prepare(IRollSpecificItems items, ITableItemRollOverride? rollOverride)
    {
        PrepareCountSelector(items.SpecificItemsRollSetup.RollCount);
        // A specific part has no item groups, hence the null.
        PrepareGenericItemSelector(null, items.SpecificItemsRollSetup.Items, rollOverride);
    }
}

/// <summary>
/// Turns a roll table into the items a reward grants (the caller grants them). Each table's selectors are
/// built on its first roll and kept for the run.
/// </summary>
public class RollTableService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    /// <summary>
    /// Kept apart from the specific selectors because one table can have both parts under the same
    /// id.
    /// </summary>
    private readonly Dictionary<int, GenericSelectors> m_TableGenericSelectors = new(16);
    private readonly Dictionary<int, SpecificSelectors> m_TableSpecificSelectors = new(16);
    /// <summary>
    /// Looked up on each roll and handed down to all three parts.
    /// </summary>
    private readonly Dictionary<RollTableSettingId, ITableItemRollOverride> m_TablesRollOverride = new(16);

    /// <summary>
    /// Set in Initialize; Tables is null before that.
    /// </summary>
    private SettingsTree? m_Settings;

    public RollTableSettingCollection? Tables => m_Settings?.Get<RollTableSettingCollection>();

    public void Initialize(IContext context) => m_Settings = BaseSettingsManager.Of(context.World);
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }

    /// <summary>
    /// Besides zero and negative weights this rejects NaN, for which both comparisons are false,
    /// and values of only a few multiples of the smallest float.
    /// </summary>
    internal static bool IsPositiveWeight(float weight) => weight > 0 && weight >= 8 * float.Epsilon;

    /// <summary>Replaces the weights of a table's single items and guaranteed candidates (null: the authored ones).</summary>
    public void SetRollOverride(RollTableSettingId tableId, ITableItemRollOverride? rollOverride)
    {
        if (rollOverride is null) m_TablesRollOverride.Remove(tableId);
        else m_TablesRollOverride[tableId] = rollOverride;
    }

    public List<InventoryItemCreateData> GetItems(RollTableSettingId rollTableId)
    {
        // An unknown table is an error of the caller and throws; an empty list is a valid roll
        // result and must stay distinguishable from it.
        var table = rollTableId.GetSettings() ?? throw new InvalidOperationException($"RollTableService: {rollTableId} names no roll table!!!");
        m_TablesRollOverride.TryGetValue(rollTableId, out var rollOverride);
        var items = new List<InventoryItemCreateData>();
        if (table.HasGenericItems) RollGenericItemsNew(items, table, rollOverride);
        if (table.HasSpecificItems) RollSpecificItems(items, table, rollOverride);
        if (table.HasGuaranteedItems) RollGuaranteedItemsMain(items, table, rollOverride);
        // Merging runs over the whole list once all parts are rolled, so it can join stacks that
        // came from different parts.
        return CreateItemData(items, table.MergeStackableItems);
    }

    /// <summary>
    /// Without merging, the same list instance is returned, not a copy.
    /// </summary>
    public static List<InventoryItemCreateData> CreateItemData(List<InventoryItemCreateData> items, bool mergeStackableItems) =>
        mergeStackableItems ? InventoryItemCreateData.MergeStackableItems(items) : items;

    private void RollGenericItemsNew(List<InventoryItemCreateData> items, IRollGenericItems table, ITableItemRollOverride? rollOverride)
    {
        var selectors = GetGenericTableSelectors(table, rollOverride);
        var count = selectors.GetCountSelector().SelectRandomItem();
        // A drawn count of 0 is a normal outcome and leaves the list as it is.
        if (count != 0) SelectItemIds(count, items, selectors, table.RollUniqueItems);
    }

    private void RollSpecificItems(List<InventoryItemCreateData> items, IRollSpecificItems table, ITableItemRollOverride? rollOverride)
    {
        var selectors = GetSpecificTableSelectors(table, rollOverride);
        var count = selectors.GetCountSelector().SelectRandomItem();
        if (count != 0) SelectItemIds(count, items, selectors, table.RollUniqueItems);
    }

    private static void RollGuaranteedItemsMain(List<InventoryItemCreateData> items, IRollGuaranteedItems table, ITableItemRollOverride? rollOverride) =>
        items.AddRange(RollGuaranteedItems(table.GuaranteedItemsRollSetup.Items, rollOverride));

    /// <summary>
    /// Gives at most one entry per setup, in the order of the setups. A setup without a usable
    /// candidate adds none, so the result can be shorter than the input.
    /// </summary>
    public static List<InventoryItemCreateData> RollGuaranteedItems(GuaranteedItemRollSetup[] setups, ITableItemRollOverride? rollOverride)
    {
        var result = new List<InventoryItemCreateData>(setups.Length);
        var selector = new DynamicRandomSelector<ItemSettingsID>(32);
        foreach (var setup in setups)
        {
            // One selector serves all setups, so the candidates of the previous one have to go
            // first.
            selector.Clear();
            foreach (var candidate in setup.PossibleItems)
            {
                if (rollOverride is null)
                {
                    selector.Add(candidate.ItemId, candidate.Weight);
                    continue;
                }
                var weight = rollOverride.GetWeight(candidate.ItemId);
                if (IsPositiveWeight(weight)) selector.Add(candidate.ItemId, weight);
            }
            // Must come before the draw: the result below is taken as non-null on the strength of
            // this check.
            if (!selector.HasItems()) continue;
            selector.Build();
            var id = selector.SelectRandomItem()!;
            // The count is drawn separately from the item and may be 0 if the range includes it.
            result.Add(new InventoryItemCreateData(id, setup.GetCount()));
        }
        return result;
    }

    private GenericSelectors GetGenericTableSelectors(IRollGenericItems table, ITableItemRollOverride? rollOverride)
    {
        var key = table.GetID();
        // Cached selectors are returned as they are only when no override is given. With one, they
        // are filled again on each roll, because its weights may have changed since the last.
        if (m_TableGenericSelectors.TryGetValue(key, out var cached) && rollOverride is null) return cached;
        if (cached is null) m_TableGenericSelectors[key] = cached = new GenericSelectors();
        cached.Prepare(table, rollOverride);
        cached.WarmUp();
        return cached;
    }

    private SpecificSelectors GetSpecificTableSelectors(IRollSpecificItems table, ITableItemRollOverride? rollOverride)
    {
        var key = table.GetID();
        if (m_TableSpecificSelectors.TryGetValue(key, out var cached) && rollOverride is null) return cached;
        // An existing object is kept and only refilled, so the cache holds one set of specific
        // selectors per table id.
        if (cached is null) m_TableSpecificSelectors[key] = cached = new SpecificSelectors();
        cached.Prepare(table, rollOverride);
        cached.WarmUp();
        return cached;
    }

    /// <summary>
    /// Appends to the given list and leaves what is already there, which lets several parts share
    /// one list.
    /// </summary>
    public static void SelectItemIds(int itemCount, List<InventoryItemCreateData> items, ItemRollSelector selectors, bool rollUniqueItems)
    {
        if (itemCount <= 0) return;
        var selector = selectors.GetItemSelector();
        if (!selector.HasItems()) return;
        if (!rollUniqueItems)
        {
            // Makes exactly itemCount draws, and the same item may come up more than once.
            for (var i = 0; i < itemCount; i++)
                if (selector.SelectRandomItem() is { } entry) items.Add(new InventoryItemCreateData(entry.ItemId, entry.Count));
            return;
        }
        // Counts item ids, not entries, because an item can be listed singly and again through a
        // group. With 5 entries covering 3 ids, a request for 4 is cut to 3.
        var distinct = selector.Items.Select(e => e.ItemId.GetID()).Distinct().Count();
        if (itemCount > distinct)
        {
            Log.Error($"Not enough items!!! requested {itemCount} selector has {distinct}");
            // Without this cut the loop below could never collect enough different ids and would
            // not end.
            itemCount = distinct;
        }
        var taken = new List<Guid>(itemCount);
        while (taken.Count < itemCount)
        {
            // A repeated id is drawn again without counting. For an item with several entries, the
            // entry drawn first decides the amount granted.
            if (selector.SelectRandomItem() is not { } entry || taken.Contains(entry.ItemId.GetID())) continue;
            taken.Add(entry.ItemId.GetID());
            items.Add(new InventoryItemCreateData(entry.ItemId, entry.Count));
        }
    }
}
