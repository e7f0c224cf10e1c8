using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Framework.Tutorial;

/// <summary>Tutorials started on command events; the steps and overlays come with the tutorial subsystem.</summary>
public class TutorialService : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>, Brimvale.Framework.GameLoop.IServiceProvider
{
    public TutorialSetupCollection? Setup { get; private set; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }

    public Task OnStart(IContext context)
    {
        Setup = context.Settings?.Get<TutorialSetupCollection>();
        return Task.CompletedTask;
    }

    public void OnFinish(IContext context) { }

    // No per-scene tutorial services yet.
    public object[]? CreateServices(Transform sceneRoot) => null;
}
