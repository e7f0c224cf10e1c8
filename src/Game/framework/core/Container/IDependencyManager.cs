namespace Brimvale.Framework.Core;

/// <summary>A container that drives its services through the life cycle, in registration order.</summary>
public interface IDependencyManager<TDependencyBase> where TDependencyBase : class
{
    void Register(TDependencyBase? dependency);
    void Register(IList<TDependencyBase>? dependencies);
    Task Initialize();
    void DeInitialize();
    Task Start();
    void Finish();
    void OnUpdate(float time);
    void OnLateUpdate(float time);
    void OnFixedUpdate(float time);
    Task SetupBeforeActivate(ILocator<object> dataDelivery);
    void Activate();
    void DeActivate();
}
