/*
 * Fetches the debug settings from the context in the start step and keeps them for readers; the
 * other lifecycle steps do nothing.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Services.Platform;

/// <summary>The in-game debug tools; they read their switches when they start.</summary>
public class BaseDebugService : IInitializeWithContext<IContext>, IStarteableWithContextAsync<IContext>, IUpdateable
{
    /// <summary>
    /// Null until OnStart has run, and afterwards too if the context has no settings.
    /// </summary>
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
