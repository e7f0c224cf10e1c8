using System.Numerics;

namespace Brimvale.Engine.UI;

/// <summary>
/// Turns the player's pointer and keys into UI events: each frame it raycasts the canvases (topmost first)
/// and sends enter / exit, down / up / click, begin-drag / drag / end-drag / drop and scroll to the handlers
/// on the objects hit, and submit (Enter) and cancel (Escape) to the selected object. The most recently
/// enabled event system is <see cref="Current"/>; only it works.
/// </summary>
public sealed class EventSystem : Behaviour
{
    // The current world's enabled event systems; a system leaves the list it joined.
    private static List<EventSystem> Systems => World.Current.Enabled<EventSystem>();
    [NotCopied] private List<EventSystem>? m_Joined;

    /// <summary>Movement in pixels before a press becomes a drag.</summary>
    public int PixelDragThreshold = 10;
    /// <summary>Seconds within which a second click on the same object counts as a double click.</summary>
    public float DoubleClickTime = 0.3f;
    public bool SendNavigationEvents = true;
    public GameObject? FirstSelectedGameObject;

    [NotCopied] private GameObject? m_Selected;
    [NotCopied] private bool m_SelectionGuard;
    [NotCopied] private PointerEventData? m_Pointer;
    [NotCopied] private readonly List<RaycastResult> m_Results = new();

    public static EventSystem? Current => Systems.Count > 0 ? Systems[^1] : null;

    public GameObject? CurrentSelectedGameObject => GameObject.IsAlive(m_Selected) ? m_Selected : null;

    /// <summary>The pointer's state (null until the first frame with a pointer).</summary>
    public PointerEventData? Pointer => m_Pointer;

    protected override void OnEnable()
    {
        m_Joined?.Remove(this);
        m_Joined = World.Enabled<EventSystem>();
        m_Joined.Remove(this);
        m_Joined.Add(this);
    }

    protected override void OnDisable()
    {
        m_Joined?.Remove(this);
        if (m_Pointer is not null) ReleaseEverything(m_Pointer);
    }

    protected override void Start()
    {
        if (FirstSelectedGameObject is not null) SetSelectedGameObject(FirstSelectedGameObject);
    }

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, new BaseEventData(this));

    public void SetSelectedGameObject(GameObject? selected, BaseEventData data)
    {
        if (m_SelectionGuard)
        {
            EngineLog.Error($"SetSelectedGameObject({selected?.Name}) called while selecting; ignored");
            return;
        }
        if (ReferenceEquals(selected, m_Selected)) return;
        m_SelectionGuard = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.DeselectHandler);
            m_Selected = selected;
            ExecuteEvents.Execute(CurrentSelectedGameObject, data, ExecuteEvents.SelectHandler);
        }
        finally { m_SelectionGuard = false; }
    }

    /// <summary>Every hit at the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        // A raycaster may come or go while they cast: over a copy, in a pooled array (every frame).
        var all = BaseRaycaster.AllOf(World);
        var raycasters = System.Buffers.ArrayPool<BaseRaycaster>.Shared.Rent(all.Count);
        var n = all.CopyTo(raycasters);
        try
        {
            for (var i = 0; i < n; i++)
                if (raycasters[i].IsActiveAndEnabled) raycasters[i].Raycast(eventData, results);
        }
        finally { System.Buffers.ArrayPool<BaseRaycaster>.Shared.Return(raycasters, clearArray: true); }
        results.Sort(static (a, b) =>
        {
            if (a.BatchIndex != b.BatchIndex) return b.BatchIndex.CompareTo(a.BatchIndex);
            if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
            return a.Distance.CompareTo(b.Distance);
        });
    }

    /// <summary>The topmost object hit at a screen point (after laying out the canvases).</summary>
    public GameObject? RaycastTop(Vector2 screenPosition)
    {
        World.Canvases.UpdateCanvases();
        var data = new PointerEventData(this) { Position = screenPosition };
        var list = new List<RaycastResult>();
        RaycastAll(data, list);
        return list.Count > 0 ? list[0].GameObject : null;
    }

    /// <summary>Whether the pointer is over a UI object that takes it (world objects hit through a camera do not count).</summary>
    public bool IsPointerOverGameObject() =>
        m_Pointer?.PointerEnter is { } go && GameObject.IsAlive(go) && m_Pointer.PointerCurrentRaycast.Module is not Physics2DRaycaster;

    protected override void Update()
    {
        if (!ReferenceEquals(Current, this)) return;
        if (Input.Suspended) return;
        World.Canvases.UpdateCanvases();
        ProcessPointer();
        ProcessKeys();
    }

    // ---- the pointer ----

    private void ProcessPointer()
    {
        if (!Input.PointerPresent && !Input.PointerDown && !Input.PointerUp) return;
        var data = m_Pointer ??= new PointerEventData(this) { Position = Input.PointerPosition };
        data.Reset();
        data.Delta = Input.PointerPosition - data.Position;
        data.Position = Input.PointerPosition;
        data.ScrollDelta = new Vector2(0, Input.ScrollDelta);
        data.Button = InputButton.Left;

        RaycastAll(data, m_Results);
        data.PointerCurrentRaycast = m_Results.Count > 0 ? m_Results[0] : default;
        var current = data.PointerCurrentRaycast.GameObject;

        if (Input.PointerDown) ProcessPress(data, current);
        if (Input.PointerUp) ProcessRelease(data, current);
        HandleEnterAndExit(data, current);
        if (Input.PointerHeld && !Input.PointerUp) ProcessDrag(data);
        if (data.ScrollDelta != Vector2.Zero) ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.ScrollHandler);
    }

    private void ProcessPress(PointerEventData data, GameObject? current)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing somewhere else drops the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (!ReferenceEquals(selectHandler, CurrentSelectedGameObject)) SetSelectedGameObject(null, data);

        HandleEnterAndExit(data, current);
        var pressed = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        var now = Clock.UnscaledTime;
        if (clickHandler is not null && ReferenceEquals(clickHandler, data.PointerClick ?? data.LastClick) && now - data.ClickTime < DoubleClickTime)
            data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressed;
        data.RawPointerPress = current;
        data.PointerClick = clickHandler;
        data.LastClick = clickHandler;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
    }

    private static void ProcessRelease(PointerEventData data, GameObject? current)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
        if (data.PointerClick is not null && ReferenceEquals(data.PointerClick, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerClick, data, ExecuteEvents.PointerClickHandler);
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is null || !GameObject.IsAlive(data.PointerDrag)) return;
        if (!data.Dragging)
        {
            var moved = (data.Position - data.PressPosition).LengthSquared();
            if (data.UseDragThreshold && moved < PixelDragThreshold * PixelDragThreshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        // A drag takes the press away from whatever was pressed (a button in a scrolled list does not click).
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it came into, parents included.</summary>
    private static void HandleEnterAndExit(PointerEventData data, GameObject? newEnter)
    {
        data.Hovered.RemoveAll(h => !GameObject.IsAlive(h));
        if (newEnter is null || data.PointerEnter is null || !GameObject.IsAlive(data.PointerEnter))
        {
            for (var i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            data.PointerEnter = null;
            if (newEnter is null) return;
        }
        if (ReferenceEquals(data.PointerEnter, newEnter)) return;

        var newChain = new List<GameObject>();
        for (var t = newEnter.Transform; t is not null; t = t.Parent) newChain.Add(t.GameObject);
        var hoveredNow = new HashSet<GameObject>(data.Hovered, ReferenceEqualityComparer.Instance);
        for (var i = data.Hovered.Count - 1; i >= 0; i--)
        {
            var h = data.Hovered[i];
            if (newChain.Contains(h)) continue;
            ExecuteEvents.Execute(h, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.RemoveAt(i);
            hoveredNow.Remove(h);
        }
        data.PointerEnter = newEnter;
        for (var i = newChain.Count - 1; i >= 0; i--)
        {
            var go = newChain[i];
            if (hoveredNow.Contains(go)) continue;
            ExecuteEvents.Execute(go, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(go);
        }
    }

    private static void ReleaseEverything(PointerEventData data)
    {
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.PointerPress = data.PointerDrag = data.RawPointerPress = data.PointerClick = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        HandleEnterAndExit(data, null);
    }

    // ---- keys ----

    private void ProcessKeys()
    {
        if (!SendNavigationEvents) return;
        var selected = CurrentSelectedGameObject;
        if (selected is null) return;
        var data = new BaseEventData(this);
        if (Input.GetKeyDown(Key.Enter)) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (Input.GetKeyDown(Key.Escape)) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
    }

    // ---- sending events from code ----

    /// <summary>
    /// Presses and releases <paramref name="target"/> as a tap would (down, up, click to the handlers at or
    /// above it), without the pointer. Tutorials and tests press buttons this way.
    /// </summary>
    public void SimulateClick(GameObject target)
    {
        var data = new PointerEventData(this) { PointerPress = target, RawPointerPress = target, EligibleForClick = true, ClickCount = 1 };
        if (target.RectTransform is { } rt) data.Position = data.PressPosition = rt.TransformPoint(rt.Rect.Center);
        ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerEnterHandler);
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDownHandler);
        ExecuteEvents.Execute(pressed, data, ExecuteEvents.PointerUpHandler);
        ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerClickHandler);
        ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerExitHandler);
    }
}
