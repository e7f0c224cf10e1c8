using Brimvale.Framework.Core;

namespace Brimvale.Framework.Shop;

/// <summary>Store purchases; the purchase flow comes with the shop subsystem.</summary>
public class PurchaseService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
}

/// <summary>The shop's front service; it reads the shop's settings when it starts.</summary>
public class ShopService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public ShopCommonSetting? Common { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) => Common = context.Settings?.Get<ShopCommonSetting>();
    public void OnFinish(IContext context) { }
}
