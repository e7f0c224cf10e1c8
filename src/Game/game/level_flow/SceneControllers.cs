using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Game.LevelFlow;

/// <summary>The level-play scene's controller; the board and its popups come with level play.</summary>
public class GameScene : ScriptBehaviour, IInitializeWithContext<IContext>, IStarteableWithContext<IContext>
{
    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
}

