using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>The wonder map's controller; the map itself comes with the wonder meta game.</summary>
public class LevelScene : ScriptBehaviour, IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
}
