using Brimvale.Framework.Core;

namespace Brimvale.Services.Online;

/// <summary>Cross promotion of other games; nothing to promote yet.</summary>
public class CrossPromoService : IStarteableWithContext<IContext>
{
    public void OnStart(IContext context) { }

    public void OnFinish(IContext context) { }
}
