namespace Brimvale.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? m_GameObject;

    public GameObject GameObject => m_GameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    /// <summary>The world of the component's object: its frames, clock, input, screen, scenes and the rest.</summary>
    public override World World => GameObject.World;

    /// <summary>The clock of the component's world, whichever world's frame is running.</summary>
    protected FrameClock Clock => GameObject.World.Clock;

    /// <summary>The screen of the component's world.</summary>
    protected ScreenState Screen => GameObject.World.Screen;

    public RectTransform? RectTransform => GameObject.Transform as RectTransform;

    public override string Name { get => m_GameObject?.Name ?? ""; set { if (m_GameObject is not null) m_GameObject.Name = value; } }

    public string Tag => GameObject.Tag;

    public CancellationToken DestroyCancellationToken => GameObject.DestroyCancellationToken;

    internal void AttachTo(GameObject go) => m_GameObject = go;

    /// <summary>The world of the object, or null while the object is still being made (its scene not yet set).</summary>
    internal World? OwnerWorld => m_GameObject?.Scene?.World;

    internal virtual void MarkDestroyed() => IsDestroyed = true;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (this is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy the object");
        if (this is Behaviour b) b.RunDisableAndDestroy(GameObject.ActiveInHierarchy);
        MarkDestroyed();
        GameObject.RemoveComponent(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
}
