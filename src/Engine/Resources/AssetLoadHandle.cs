using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

public enum AssetLoadStatus { Pending, Succeeded, Failed }

/// <summary>
/// One load of an asset or a scene by reference. It completes a frame or so after it started (at once when
/// the asset is already loaded); poll <see cref="IsDone"/>, await it, or listen to <see cref="Completed"/>.
/// A failed load is done too, with a null result. Each handle holds its asset until <see cref="Release"/>.
/// </summary>
public sealed class AssetLoadHandle
{
    private readonly TaskCompletionSource<object?> m_Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Action<AssetLoadHandle>? m_Completed;

    internal AssetLoadHandle(string path) => Path = path;

    public string Path { get; }
    public AssetLoadStatus Status { get; private set; }
    public bool IsDone => Status != AssetLoadStatus.Pending;
    public float PercentComplete { get; internal set; }

    /// <summary>The loaded asset (a <see cref="SceneInstance"/> for a scene load); null while pending, after a failure or a release.</summary>
    public object? Result { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>False once released: the handle no longer holds anything.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Raised when the load ends; a listener added after that is called at once.</summary>
    public event Action<AssetLoadHandle> Completed
    {
        add { if (IsDone) value(this); else m_Completed += value; }
        remove => m_Completed -= value;
    }

    public Task<object?> Task => m_Done.Task;

    public TaskAwaiter<object?> GetAwaiter() => m_Done.Task.GetAwaiter();

    internal Action? OnRelease { get; set; }

    /// <summary>Lets the asset go. Releasing twice does nothing, so a holder count can never be released below zero.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        var release = OnRelease;
        OnRelease = null;
        Result = null;
        release?.Invoke();
    }

    internal void Complete(object? result, Exception? error)
    {
        if (IsDone) return;
        Status = error is null && result is not null ? AssetLoadStatus.Succeeded : AssetLoadStatus.Failed;
        Error = error;
        Result = IsValid ? result : null;
        PercentComplete = 1;
        try { m_Completed?.Invoke(this); }
        catch (Exception e) { EngineLog.Exception(e); }
        m_Completed = null;
        m_Done.TrySetResult(Result);
    }
}

/// <summary>A scene loaded by reference. With activation held back, <see cref="ActivateAsync"/> lets it finish.</summary>
public sealed class SceneInstance
{
    private readonly SceneOperation m_Operation;

    internal SceneInstance(World world, SceneOperation operation, AssetLoadHandle handle)
    {
        World = world;
        m_Operation = operation;
        Handle = handle;
    }

    /// <summary>The world whose scenes the scene was loaded into.</summary>
    public World World { get; }

    /// <summary>The scene; null until its load has finished.</summary>
    public Scene? Scene => m_Operation.Scene;

    internal AssetLoadHandle Handle { get; }

    /// <summary>Lets a load started without activation finish; await the result for the scene to be built.</summary>
    public SceneOperation ActivateAsync()
    {
        m_Operation.AllowSceneActivation = true;
        return m_Operation;
    }
}

public enum UnloadSceneOptions { None, UnloadAllEmbeddedSceneObjects }
