using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>Base of the data that travels with a UI event. A handler that uses the event can say so.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { EventSystem = eventSystem; }

    public EventSystem? EventSystem { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;

    public GameObject? SelectedObject
    {
        get => EventSystem?.CurrentSelectedGameObject;
        set => EventSystem?.SetSelectedGameObject(value, this);
    }
}

/// <summary>What the pointer hit: the object, the raycaster that found it and where in the drawing order it sits.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public Graphic? Graphic;
    public int SortingOrder;
    /// <summary>Draw batch index (higher is in front).</summary>
    public int BatchIndex;
    /// <summary>Order inside the batch (higher is in front).</summary>
    public int Depth;
    /// <summary>Distance along the ray for world objects; 0 for UI.</summary>
    public float Distance;
    public Vector2 ScreenPosition;
    /// <summary>For world hits: the point in world space.</summary>
    public Vector2 WorldPosition;

    public readonly bool IsValid => GameObject is not null && GameObject.IsAlive(GameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (batch {BatchIndex}, depth {Depth})" : "none";
}

public enum InputButton { Left, Right, Middle }

/// <summary>The pointer as the event system tracks it from press to release.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int PointerId { get; set; } = -1;
    public InputButton Button { get; set; } = InputButton.Left;
    /// <summary>Screen pixels, y-up.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }
    /// <summary>The object the pointer is over (the one that received enter).</summary>
    public GameObject? PointerEnter { get; set; }
    /// <summary>The object that received the press and will receive the release and click.</summary>
    public GameObject? PointerPress { get; set; }
    /// <summary>The object under the pointer at press time, whether or not it handled the press.</summary>
    public GameObject? RawPointerPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }
    /// <summary>The click handler of the previous press, for counting double clicks.</summary>
    internal GameObject? LastClick { get; set; }
    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>Objects the pointer is inside, innermost last.</summary>
    public List<GameObject> Hovered { get; } = new();

    public bool IsPointerMoving() => Delta.LengthSquared() > 0;
    public bool IsScrolling() => ScrollDelta.LengthSquared() > 0;

    public override string ToString() =>
        $"Pointer {PointerId} at {Position}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}, over {PointerEnter?.Name ?? "-"}";
}

/// <summary>Marker of the UI event handler interfaces.</summary>
public interface IEventSystemHandler { }

public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Delivers UI events to the handlers on objects.</summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag(Pointer(d));
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop(Pointer(d));
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll(Pointer(d));
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);

    private static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer event data");

    /// <summary>Sends the event to every active handler on <paramref name="target"/>; true when one handled it.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(target)) return false;
        var any = false;
        foreach (var c in target!.Components.ToArray())
        {
            if (c is not T handler || !Accepts(c)) continue;
            any = true;
            try { functor(handler, eventData); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return any;
    }

    /// <summary>Sends the event to the first object, from <paramref name="root"/> up, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    public static bool CanHandle<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(go)) return false;
        foreach (var c in go!.Components)
            if (c is T && Accepts(c)) return true;
        return false;
    }

    /// <summary>The first object, from <paramref name="root"/> up through its parents, with an active handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (!GameObject.IsAlive(root)) return null;
        for (var t = root!.Transform; t is not null; t = t.Parent)
            if (CanHandle<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool Accepts(Component c) => c is not Behaviour b || b.IsActiveAndEnabled;
}
