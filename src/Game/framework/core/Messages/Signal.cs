namespace Brimvale.Framework.Core;

/// <summary>The common base of the bus's entries.</summary>
public class BaseSignal
{
    /// <summary>True when <paramref name="listeners"/> holds a callback with the same receiver and function.</summary>
    public static bool IsExisting<TDelegate>(TDelegate? listeners, TDelegate callback) where TDelegate : Delegate
    {
        if (listeners is null) return false;
        var list = listeners.GetInvocationList();
        for (var i = list.Length - 1; i >= 0; i--)
            if (list[i].Equals(callback)) return true;
        return false;
    }
}

/// <summary>
/// The subscribers of one channel. The callback lists are immutable delegates, replaced on every change,
/// so a running dispatch keeps walking its own snapshot.
/// </summary>
public class Signal : BaseSignal
{
    public Action? Listener;
    public Action? OnceListener;

    public void AddListener(Action callback)
    {
        if (IsExisting(Listener, callback)) return;
        Listener += callback;
    }

    public void RemoveListener(Action callback) => Listener -= callback;

    public void Dispatch()
    {
        Listener?.Invoke();
        if (OnceListener is null) return;
        OnceListener.Invoke();
        OnceListener = null;
    }
}

public class Signal<T> : BaseSignal
{
    public Action<T>? Listener;
    public Action<T>? OnceListener;

    public void AddListener(Action<T> callback)
    {
        if (IsExisting(Listener, callback)) return;
        Listener += callback;
    }

    public void RemoveListener(Action<T> callback) => Listener -= callback;

    public void Dispatch(T value)
    {
        Listener?.Invoke(value);
        if (OnceListener is null) return;
        OnceListener.Invoke(value);
        OnceListener = null;
    }
}
