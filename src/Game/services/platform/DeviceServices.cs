using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Services.Platform;

public enum DevicePerformanceLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>The device's performance level; a desktop counts as a high-end device.</summary>
public class DevicePerformanceService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>, ISceneState
{
    public DevicePerformanceLevel Level { get; private set; } = DevicePerformanceLevel.High;

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery) { }
    public void SceneDeActivated(IScene scene) { }
}

/// <summary>The in-game debug tools; they read their switches when they start.</summary>
public class BaseDebugService : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>, IUpdateable
{
    public DebugCommonSettings? Settings { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }

    public Task OnStart(IContext context)
    {
        Settings = context.Settings?.Get<DebugCommonSettings>();
        return Task.CompletedTask;
    }

    public void OnFinish(IContext context) { }
    public void OnUpdate(float time) { }
}
