using Brimvale.Framework.Core;

namespace Brimvale.Services.Notifications;

/// <summary>Local device notifications; scheduling comes with the notifications subsystem.</summary>
public class DeviceNotificationService : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>
{
    public NotificationSettings? Settings { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }

    public Task OnStart(IContext context)
    {
        Settings = context.Settings?.Get<NotificationSettings>();
        return Task.CompletedTask;
    }

    public void OnFinish(IContext context) { }
}
