using Brimvale.Engine;

namespace Brimvale.Kit.Core;

/// <summary>
/// Inactive clones of one template, handed out and taken back instead of created and destroyed: tiles, effects,
/// flyovers and sound players live here during play.
/// </summary>
public class ObjectPool : ScriptBehaviour
{
    public GameObject? prefab;
    public int initialSize;
    public readonly Stack<GameObject> instances = new();

    /// <summary>Clones made so far, the first ones included: a count that grows during play is a pool too small for it.</summary>
    public int Made { get; private set; }

    /// <summary>The first clones were made.</summary>
    public bool Initialized { get; private set; }

    /// <summary>Creates the first clones once; a pool that is never initialised makes clones on demand.</summary>
    public void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        for (var i = 0; i < initialSize; i++)
        {
            var obj = CreateInstance();
            obj.SetActive(false);
            instances.Push(obj);
        }
    }

    /// <summary>
    /// Makes clones until <paramref name="count"/> wait in the pool (those in use not counted), so a burst of that
    /// many makes nothing in the middle of play. For pools that start empty and fill on demand.
    /// </summary>
    public void Reserve(int count)
    {
        instances.EnsureCapacity(count);
        while (instances.Count < count)
        {
            var obj = CreateInstance();
            obj.SetActive(false);
            instances.Push(obj);
        }
    }

    public GameObject CreateInstance()
    {
        if (prefab is null) throw new InvalidOperationException($"Pool {GameObject.Name} has no template!!!");
        var obj = Instantiate(prefab);
        Made++;
        obj.AddComponent<PooledObject>().pool = this;
        obj.Transform.SetParent(GameObject.Transform, true);
        return obj;
    }

    public GameObject GetObject()
    {
        GameObject? obj = null;
        while (instances.Count > 0 && obj is null)
        {
            var top = instances.Pop();
            if (top) obj = top; // a clone destroyed from outside is dropped
        }
        obj ??= CreateInstance();
        obj.SetActive(true);
        return obj;
    }

    public void ReturnObject(GameObject obj)
    {
        obj.SetActive(false);
        if (!instances.Contains(obj)) instances.Push(obj);
    }

    /// <summary>Takes back every clone in use under the pool.</summary>
    public void Reset()
    {
        foreach (var pooled in GameObject.GetComponentsInChildren<PooledObject>(includeInactive: true))
            if (pooled.GameObject.ActiveSelf && pooled.pool == this) ReturnObject(pooled.GameObject);
    }
}

/// <summary>The clone's way back to its pool.</summary>
public class PooledObject : ScriptBehaviour
{
    public ObjectPool? pool;

    public void Return()
    {
        if (pool) pool!.ReturnObject(GameObject);
        else GameObject.SetActive(false);
    }
}

/// <summary>Returns its object to its pool a fixed time after it was enabled (self-ending effects).</summary>
public class AutoKillPooled : ScriptBehaviour
{
    public float time = 2.0f;
    public PooledObject? pooledObject;
    public float accTime;

    protected override void Start() => pooledObject = GameObject.GetComponent<PooledObject>();

    protected override void OnEnable() => accTime = 0;

    protected override void Update()
    {
        accTime += Clock.DeltaTime;
        if (accTime >= time) pooledObject?.Return();
    }
}
