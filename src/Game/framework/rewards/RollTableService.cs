using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;

namespace Brimvale.Framework.Rewards;

/// <summary>Roll tables that chests and rewards draw from; the draws come with the rewards subsystem.</summary>
public class RollTableService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public RollTableSettingCollection? Tables { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) => Tables = context.Settings?.Get<RollTableSettingCollection>();
    public void OnFinish(IContext context) { }

    /// <summary>One roll of the table. The draws come with the rewards subsystem; until then a roll gives nothing.</summary>
    public virtual List<InventoryItemCreateData> GetItems(RollTableSettingId rollTableId)
    {
        Log.Warning($"RollTableService: table {rollTableId} cannot be rolled yet, the roll gives nothing");
        return new List<InventoryItemCreateData>();
    }
}
