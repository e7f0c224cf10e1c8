using Brimvale.Framework.Core;

namespace Brimvale.Services.Online;

/// <summary>Invites to friends from the wonder map; one lives with each map scene.</summary>
public class FriendInviteService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
}
