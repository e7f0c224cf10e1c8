using Brimvale.Framework.Core;

namespace Brimvale.Framework.Rewards;

/// <summary>Roll tables that chests and rewards draw from; the draws come with the rewards subsystem.</summary>
public class RollTableService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public RollTableSettingCollection? Tables { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) => Tables = context.Settings?.Get<RollTableSettingCollection>();
    public void OnFinish(IContext context) { }
}
