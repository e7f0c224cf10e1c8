using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Framework.Offers;

/// <summary>Special offers with their start, expiry and return rules; the rules come with the offers subsystem.</summary>
public class SpecialOfferService : IInitializeWithContext<IContext>, IStarteableWithContext<IContext>, ISlowUpdate, ISceneState
{
    public SpecialOfferService(bool mainService) => MainService = mainService;

    /// <summary>The one instance the game registers; others serve single screens.</summary>
    public bool MainService { get; }

    public void Initialize(IContext context) { }
    public void DeInitialize() { }
    public void OnStart(IContext context) { }
    public void OnFinish(IContext context) { }
    public void OnSlowUpdate(float time) { }
    public void SceneStarted(IScene scene) { }
    public void SceneFinished(IScene scene) { }
    public void SceneActivated(IScene scene, ILocator<object> dataDelivery) { }
    public void SceneDeActivated(IScene scene) { }
}
