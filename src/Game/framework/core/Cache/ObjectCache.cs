using Brimvale.Engine;

namespace Brimvale.Framework.Core;

/// <summary>
/// A keyed pool of components made from one template per key and reused; a key's queue grows by one
/// instance whenever it runs dry. Instances that callers hold are not tracked.
/// </summary>
public abstract class ObjectCache<NAME, TYPE> where NAME : notnull where TYPE : Component
{
    private GameObject? m_CacheParentGo;
    private Transform? m_CacheParent;
    private bool m_HasCacheParent;
    private readonly Dictionary<NAME, Queue<TYPE>> m_Cache = new();
    private readonly Dictionary<NAME, TYPE> m_Templates = new();
    private bool m_SetActiveStatus;

    protected GameObject? CacheParent => m_CacheParentGo;

    public void Initialize(string name, bool createParent, bool dontDestroy, bool setActiveStatus, Transform? parent)
    {
        m_SetActiveStatus = setActiveStatus;
        if (!createParent) return;
        m_CacheParentGo = new GameObject(name);
        m_CacheParent = m_CacheParentGo.Transform;
        m_HasCacheParent = true;
        if (parent is not null) m_CacheParent.SetParent(parent, true);
        // Only a root object can be kept across scene loads.
        if (dontDestroy && m_CacheParent.Parent is null) EngineObject.DontDestroyOnLoad(m_CacheParentGo);
    }

    /// <summary>Records the template of a new key (the first template stays) and creates <paramref name="count"/> instances.</summary>
    public void Allocate(NAME name, TYPE template, int count)
    {
        m_Templates.TryAdd(name, template);
        CreateInstances(name, count);
    }

    public TYPE Get(NAME name)
    {
        if (TryGet(name, out var instance)) return instance!;
        CreateInstances(name, 1);
        return m_Cache[name].Dequeue();
    }

    public bool TryGet(NAME name, out TYPE? instance)
    {
        if (m_Cache.TryGetValue(name, out var queue) && queue.Count > 0)
        {
            instance = queue.Dequeue();
            return true;
        }
        instance = null;
        return false;
    }

    public void Return(NAME name, TYPE instance, bool setParent)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (setParent) instance.Transform.SetParent(m_HasCacheParent ? m_CacheParent : null, false);
        instance.GameObject.SetActive(m_SetActiveStatus);
        // An instance of a key without a queue is neither pooled nor destroyed.
        if (m_Cache.TryGetValue(name, out var queue)) queue.Enqueue(instance);
    }

    public void Clear()
    {
        foreach (var queue in m_Cache.Values)
            while (queue.Count > 0)
            {
                var instance = queue.Dequeue();
                if (instance.IsValidObject()) EngineObject.Destroy(instance.GameObject);
            }
        m_Cache.Clear();
        m_Templates.Clear();
    }

    public virtual void DeInitialize() => Clear();

    /// <summary>Prepares each instance the pool creates, once.</summary>
    protected abstract void OnNewInstance(NAME name, TYPE newInstance);

    private const int ReservedInstances = 16;

    private void CreateInstances(NAME name, int count)
    {
        var template = m_Templates.TryGetValue(name, out var found)
            ? found
            : throw new KeyNotFoundException($"ObjectCache: no template for key {name}");
        // The queue and the holder's children are sized for more than the first instances: a screen at rest that
        // gives back one more than it ever held (a sound ending on the map) grows neither.
        if (!m_Cache.TryGetValue(name, out var queue))
        {
            m_Cache[name] = queue = new Queue<TYPE>(Math.Max(count, ReservedInstances));
            m_CacheParent?.ReserveChildren(m_CacheParent.ChildCount + ReservedInstances);
        }
        for (var i = 0; i < count; i++)
        {
            var instance = EngineObject.Instantiate(template, m_HasCacheParent ? m_CacheParent : null, false);
            instance.GameObject.SetActive(m_SetActiveStatus);
            queue.Enqueue(instance);
            OnNewInstance(name, instance);
        }
    }
}
