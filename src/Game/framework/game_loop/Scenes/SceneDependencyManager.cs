using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.GameLoop;

/// <summary>One scene's own container: drives the scene's services and passes application events to them.</summary>
public class SceneDependencyManager : AppEventsDependencyManager, ISceneDependencyManager<object>
{
    public SceneDependencyManager(IContext context, bool registerDependenciesSelf) : base(context, registerDependenciesSelf) { }

    public bool IsInitialized => m_Initialized;
    public bool IsStarted => m_Started;

    protected override bool ReadyForAppEvents => m_Initialized;

    /// <summary>Makes objects (the game services) visible to the scene's services without driving them.</summary>
    public void RegisterForLookup(IList<object>? objects) => FileForLookup(objects);
}

/// <summary>A component that hands extra dependencies to the container of the scene that holds it.</summary>
public class DependencyInstallerComponent : ScriptBehaviour
{
    public virtual object[] GetDependencies() => [this];
}
