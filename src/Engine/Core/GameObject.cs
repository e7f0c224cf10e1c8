using System.Numerics;

namespace Brimvale.Engine;

/// <summary>A named node of the object tree: an active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private CancellationTokenSource? m_DestroyCts;

    public GameObject(string name = "GameObject") : this(name, false) { }

    public GameObject(string name, bool rectTransform, Scene? scene = null)
    {
        Name = name;
        Transform = rectTransform ? new RectTransform() : new Transform();
        Transform.AttachTo(this);
        m_Components.Add(Transform);
        // An object made without a scene is made by the code of the world whose frame runs.
        Scene = scene ?? World.Current.Scenes.ActiveSceneOrDefault;
        Scene.AddRoot(this);
    }

    public Transform Transform { get; private set; }

    public RectTransform? RectTransform => Transform as RectTransform;

    public Scene Scene { get; internal set; }

    /// <summary>The world of the object's scene: its frames run the object's behaviours.</summary>
    public override World World => Scene.World;

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31, used by culling and raycast masks.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy => m_ActiveSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    public ListView<Component> Components => new(m_Components);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Token that is cancelled when this object is destroyed.</summary>
    public CancellationToken DestroyCancellationToken => (m_DestroyCts ??= IsDestroyed ? CancelledSource() : new()).Token;

    private static CancellationTokenSource CancelledSource() { var c = new CancellationTokenSource(); c.Cancel(); return c; }

    public void SetActive(bool value)
    {
        if (m_ActiveSelf == value || IsDestroyed) return;
        var wasActive = ActiveInHierarchy;
        m_ActiveSelf = value;
        // A rectangle shown or hidden joins or leaves its parent's layout.
        if (Transform is RectTransform) UI.LayoutRebuilder.MarkDirty(World);
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) PropagateActiveChange(nowActive);
    }

    /// <summary>Sets the flag without callbacks; for loaders building a tree before it goes live.</summary>
    internal void SetActiveSilently(bool value) => m_ActiveSelf = value;

    internal void PropagateActiveChange(bool nowActive)
    {
        // Children that are inactive themselves see no change. The callbacks may add or remove components and
        // children, so the walk goes over copies, in pooled arrays: a pooled object shown or hidden makes nothing.
        var n = m_Components.Count;
        var comps = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        m_Components.CopyTo(comps);
        try
        {
            for (var i = 0; i < n; i++)
                if (comps[i] is Behaviour b) b.OnHierarchyActiveChanged(nowActive);
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var children = Transform.Children;
        var m = children.Count;
        if (m == 0) return;
        var kids = System.Buffers.ArrayPool<Transform>.Shared.Rent(m);
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < m; i++)
                if (kids[i].GameObject.m_ActiveSelf) kids[i].GameObject.PropagateActiveChange(nowActive);
        }
        finally { System.Buffers.ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.AttachTo(this);
        m_Components.Add(c);
        UI.LayoutRebuilder.ComponentChanged(c, World);
        if (c is Behaviour b && ActiveInHierarchy) b.RunAwakeAndEnable();
        return c;
    }

    /// <summary>Adds a component without running its callbacks yet; loaders fill fields first, then call <see cref="Behaviour.Awaken"/>.</summary>
    internal Component AddComponentDeferred(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var c = (Component)Activator.CreateInstance(type, true)!;
        c.AttachTo(this);
        m_Components.Add(c);
        UI.LayoutRebuilder.ComponentChanged(c, World);
        return c;
    }

    private Component ReplaceTransform(Type type)
    {
        if (Transform.GetType() == type) return Transform;
        var old = Transform;
        var t = (Transform)Activator.CreateInstance(type, true)!;
        t.AttachTo(this);
        t.CopyFrom(old);
        m_Components[m_Components.IndexOf(old)] = t;
        Transform = t;
        return t;
    }

    internal void RemoveComponent(Component c)
    {
        if (m_Components.Remove(c)) UI.LayoutRebuilder.ComponentChanged(c, World);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Depth-first, this object first, children in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Adds the components of this object and its children to <paramref name="results"/>, allocating nothing of its own.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(results, includeInactive);

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in m_Components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
            transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object, then each parent up to the root.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>
    /// The first active object of that name in the loaded scenes of <paramref name="world"/> or among its objects kept
    /// across loads.
    /// </summary>
    public static GameObject? Find(World world, string name)
    {
        var scenes = world.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.PersistentScene).Distinct())
            foreach (var root in scene.RootObjects)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            var f = FindIn(child.GameObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    // ---- scenes ----

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null) throw new InvalidOperationException("Only root objects can move between scenes");
        Scene.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.GameObject.SetSceneRecursive(scene);
    }

    // ---- destruction ----

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.DestroyNow();
        var wasActive = ActiveInHierarchy;
        foreach (var c in m_Components.ToArray())
        {
            if (c is Behaviour b) b.RunDisableAndDestroy(wasActive);
        }
        foreach (var c in m_Components.ToArray()) c.MarkDestroyed();
        if (Transform.Parent is not null) Transform.DetachFromParent();
        else Scene.RemoveRoot(this);
        IsDestroyed = true;
        m_DestroyCts?.Cancel();
    }

    public Vector2 Position { get => Transform.Position; set => Transform.Position = value; }
}
