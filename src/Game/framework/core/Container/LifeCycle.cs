namespace Brimvale.Framework.Core;

// What a service takes part in is decided only by which of these it implements.

public interface IInitializeWithContext<TContext>
{
    void Initialize(TContext context);
    void DeInitialize();
}

public interface IInitializeWithContextAsync<TContext>
{
    Task Initialize(TContext context);
    void DeInitialize();
}

public interface IStartableWithContext<TContext>
{
    void OnStart(TContext context);
    void OnFinish(TContext context);
}

public interface IStartableWithContextAsync<TContext>
{
    Task OnStart(TContext context);
    void OnFinish(TContext context);
}

public interface IActivate
{
    Task SetupBeforeActivate(ILocator<object> dataDelivery);
    void Activate();
    void DeActivate();
}

public interface IUpdateable
{
    void OnUpdate(float time);
}

public interface ILateUpdateable
{
    void OnLateUpdate(float time);
}

public interface IFixedUpdatable
{
    void OnFixedUpdate(float time);
}

/// <summary>Called about once a second, spread over frames.</summary>
public interface ISlowUpdate
{
    void OnSlowUpdate(float time);
}
