namespace Brimvale.Engine;

/// <summary>
/// Base of everything that lives in the engine's object world. A destroyed object compares equal to null,
/// so game code can test "is it still there" with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_NextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object has been destroyed (after the deferred destroy ran).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when a destroy has been requested, even if it has not run yet.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aMissing = a is null || a.IsDestroyed;
        var bMissing = b is null || b.IsDestroyed;
        if (aMissing || bMissing) return aMissing && bMissing;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj) || obj!.IsDestroyRequested) return;
        obj.IsDestroyRequested = true;
        obj.World.Loop.ScheduleDestroy(obj);
    }

    /// <summary>Destroys now; for tools and tests, and for objects that never entered a frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.IsDestroyRequested = true;
        obj.DestroyNow();
    }

    internal abstract void DestroyNow();

    /// <summary>The world the object lives in.</summary>
    public abstract World World { get; }

    /// <summary>Copies a template object tree. See <see cref="ObjectCloner"/>.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>Keeps a root object alive across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        go.Transform.Root.GameObject.MoveToScene(go.World.Scenes.PersistentScene);
    }
}
