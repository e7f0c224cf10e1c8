/*
 * Keeps one scene's screens and decides which of them can be seen. A screen is first loaded
 * through Initialize(id), then given its data by PrepareToShow, then put on the stack by
 * ShowAsync. Each finished show or close recomputes the visible set from the stack and tells the
 * transparency receivers if the result changed. Loaded items outlive their time on the stack: they
 * stay in the registry until UnloadUnusedScreens or DeInitialize releases them, so showing a
 * closed screen again needs no new load. The set-up overload of Initialize must come first, since
 * it supplies the loader that new items receive.
 */
using System.Text;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Screens;

/// <summary>
/// The screen stack of one scene: one item per screen id, the stack of open screens (the last entry is the
/// top; positions count from the top), which screens under the top stay visible, the transparency of what is
/// visible, input blocking, preloading and unloading. Closes run through a queue with one runner
/// (ScreenHolder.Close.cs); shows are not queued.
/// </summary>
public abstract partial class ScreenHolder<TContext> : ScriptBehaviour, IUpdateable, IActivate, IScreenHolder where TContext : class
{
    public RectTransform? m_ScreenRootTransform;
    public RectTransform? m_InputBlockerRootTransform;
    public Canvas? m_Canvas;
    public GraphicRaycaster? m_GraphicRaycaster;
    public CanvasScaler? m_CanvasScaler;

    [NonSerialized] protected TContext? m_Context;
    /// <summary>
    /// Keyed by the screen's Guid and covers closed screens as well as open ones. m_ItemOrder holds
    /// the same items, so both must change together.
    /// </summary>
    [NonSerialized] protected Dictionary<Guid, IScreenItem>? m_Locator;
    // The registry's items in creation order, so that updates and activation reach them in that order.
    [NonSerialized] private readonly List<IScreenItem> m_ItemOrder = new(16);
    [NonSerialized] protected IScreenLoader? m_ScreenLoader;
    [NonSerialized] protected readonly List<IScreenItem> m_ScreenStack = new(64);
    [NonSerialized] protected readonly List<IScreenTransparency> m_TransparencyReceivers = new(16);
    /// <summary>
    /// True for an empty stack, since nothing opaque is visible then; ProcessTransparency reports
    /// only departures from this value.
    /// </summary>
    [NonSerialized] protected bool m_TransparentStack = true;
    [NonSerialized] protected IScreenLoadingOverlay? m_Loading;
    [NonSerialized] protected IInputBlocker? m_HolderInputBlocker;
    /// <summary>
    /// Ids of the visible screens, top first, rebuilt by each SetScreenTransparency.
    /// </summary>
    [NonSerialized] protected readonly List<ScreenSettingID> m_VisibleScreens = new(8);
    [NonSerialized] protected bool m_BlockInput;
    [NonSerialized] protected bool m_BlockInteractable = true;
    /// <summary>
    /// The raycaster's own mask, kept so that the end of blocking can restore it instead of
    /// guessing a value.
    /// </summary>
    [NonSerialized] protected LayerMask m_OldLayerMask = LayerMask.Everything;

    public int StackCount => m_ScreenStack.Count;

    /// <summary>The stack, bottom first (read-only; for debugging and tests).</summary>
    public IReadOnlyList<IScreenItem> ScreenStack => m_ScreenStack;

    public bool IsTransparentStack => m_TransparentStack;

    public IReadOnlyList<ScreenSettingID> VisibleScreens => m_VisibleScreens;

    // ---- holder set-up and teardown ----

    public void Initialize(TContext? sceneContext, IScreenLoader screenLoader, IInputBlocker? inputBlocker)
    {
        m_Context = sceneContext;
        m_ScreenLoader = screenLoader;
        m_HolderInputBlocker = inputBlocker;
        if (inputBlocker is not null)
        {
            inputBlocker.Init();
            inputBlocker.SetParent(m_InputBlockerRootTransform);
            inputBlocker.SetBlocker(false);
        }
        m_TransparentStack = true;
        m_ProcessIsRunning = false;
        if (m_Canvas.IsNullObject()) m_Canvas = GetComponent<Canvas>();
        if (m_GraphicRaycaster.IsNullObject()) m_GraphicRaycaster = GetComponent<GraphicRaycaster>();
        // Taken before any blocking changes the mask; read later, it could be the Nothing set by
        // UpdateBlocking.
        if (m_GraphicRaycaster is not null) m_OldLayerMask = m_GraphicRaycaster.BlockingMask;
        m_Locator = new Dictionary<Guid, IScreenItem>();
        m_ItemOrder.Clear();
    }

    /// <summary>
    /// Hides and forgets every screen and de-initialises every loaded item. An item that never finished
    /// loading has nothing to release and is skipped; a failing item is logged and the others still go.
    /// </summary>
    public void DeInitialize()
    {
        // The stack keeps its length during the loop, so each position stays true; it is cleared
        // only once every screen has been told to hide.
        for (var position = 0; position < m_ScreenStack.Count; position++)
        {
            var item = GetScreenOnPosition(position)!;
            try
            {
                item.BeforeHide(false, position);
                if (item.IsInitialized()) item.HideInstant(false, position);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        m_ScreenStack.Clear();
        if (m_Locator is null) return;
        foreach (var item in m_ItemOrder)
        {
            if (!item.IsInitialized()) continue;
            try { item.DeInitialize(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        m_Locator.Clear();
        m_ItemOrder.Clear();
    }

    // ---- simple queries ----

    public RectTransform? GetTransform() => m_ScreenRootTransform;
    public Canvas? GetRootCanvas() => m_Canvas;
    public CanvasScaler? GetRootCanvasScaler() => m_CanvasScaler;

    public void SetCamera(ICanvasCamera? camera)
    {
        if (m_Canvas is not null) m_Canvas.WorldCamera = camera;
    }

    public IScreen? GetOnStack(ScreenSettingID id, bool onlyTopPosition)
    {
        // An id that never had an item gives null, and the lookup does not create one.
        if (id is null || m_Locator is null || !m_Locator.TryGetValue(id.GetID(), out var item)) return null;
        var found = onlyTopPosition ? CheckSameScreenOnTop(item) : CheckSameScreenOnStack(item);
        return found ? item.GetScreen() : null;
    }

    public IScreen? GetTopOnStack() => GetTopScreenOnStack()?.GetScreen();

    public bool IsOnTop(ScreenSettingID? id) => IsOnTopInternal(id);

    public bool IsOnStack(ScreenSettingID? id) => IsOnStackInternal(id);

    /// <summary>The registry's item for an id, when it has one (tests and debugging).</summary>
    public IScreenItem? FindScreenItem(ScreenSettingID id) => m_Locator is not null && m_Locator.TryGetValue(id.GetID(), out var item) ? item : null;

    // ---- stack operations ----

    protected IScreenItem GetScreenItem(ScreenSettingID id)
    {
        m_Locator ??= new Dictionary<Guid, IScreenItem>();
        // The item made below is not loaded yet; its own Initialize does that. Handing out the
        // same item for the same id keeps one view per screen.
        if (m_Locator.TryGetValue(id.GetID(), out var item)) return item;
        var created = new ScreenItem<TContext>();
        created.SetDependencies(id, this, m_Context, m_ScreenLoader!);
        m_Locator.Add(id.GetID(), created);
        m_ItemOrder.Add(created);
        return created;
    }

    protected void AddScreenToStack(IScreenItem item, bool addOnTop)
    {
        // Removing first keeps a screen on the stack at most once, so showing it again moves it.
        // Not on top means directly under the top: C added to [A, B] gives [A, C, B]. On an empty
        // stack it becomes the top either way.
        m_ScreenStack.Remove(item);
        if (!addOnTop && m_ScreenStack.Count > 0) m_ScreenStack.Insert(m_ScreenStack.Count - 1, item);
        else m_ScreenStack.Add(item);
    }

    protected void UpdateCurrentTopScreen(bool addOnTop)
    {
        if (addOnTop) GetTopScreenOnStack()?.SetNotOnTop();
    }

    protected IScreenItem? GetTopScreenOnStack() => m_ScreenStack.Count > 0 ? m_ScreenStack[^1] : null;

    protected IScreenItem? GetScreenOnPosition(int position)
    {
        // Positions count from the top and indices from the bottom: with 3 entries position 0 is
        // index 2, position 2 is index 0, and position 3 gives -1 and so null.
        var index = m_ScreenStack.Count - 1 - position;
        return index >= 0 && index < m_ScreenStack.Count ? m_ScreenStack[index] : null;
    }

    /// <summary>
    /// Unlike GetScreenOnPosition this does not check the range; a position outside the stack
    /// throws, so callers pass one they have just looked up.
    /// </summary>
    protected void RemoveScreenOnStack(int position) => m_ScreenStack.RemoveAt(m_ScreenStack.Count - 1 - position);

    protected (IScreenItem? item, int position) GetScreenOnStack(ScreenSettingID? id)
    {
        // A missing screen is reported as position -1, which callers must not hand to
        // RemoveScreenOnStack.
        if (id is null) return (null, -1);
        var guid = id.GetID();
        for (var i = m_ScreenStack.Count - 1; i >= 0; i--)
            if (m_ScreenStack[i].GetScreenId().GetID() == guid) return (m_ScreenStack[i], m_ScreenStack.Count - 1 - i);
        return (null, -1);
    }

    protected bool CheckSameScreenOnTop(IScreenItem item) =>
        GetTopScreenOnStack() is { } top && top.GetScreenId().GetID() == item.GetScreenId().GetID();

    protected bool CheckSameScreenOnStack(IScreenItem item) => IsOnStackInternal(item.GetScreenId());

    protected bool IsOnTopInternal(ScreenSettingID? id) =>
        id is not null && GetTopScreenOnStack() is { } top && top.GetScreenId().GetID() == id.GetID();

    protected bool IsOnStackInternal(ScreenSettingID? id)
    {
        if (id is null) return false;
        var guid = id.GetID();
        foreach (var entry in m_ScreenStack)
            if (entry.GetScreenId().GetID() == guid) return true;
        return false;
    }

    private static string IdText(ScreenSettingID? id) => id?.ToString() ?? "";

    private static void CheckId(ScreenSettingID? id, string operation)
    {
        // Runs before GetScreenItem in the public calls, so an id without settings never gets an
        // item in the registry.
        if (!id.HasSettings()) throw new ArgumentException($"ScreenHolder.{operation}: Invalid ScreenId request!!! {IdText(id)}");
    }

    private IScreenItem InitializedItem(ScreenSettingID id, string operation)
    {
        var item = GetScreenItem(id);
        // Having an item is not enough, because GetScreenItem creates one on demand; only a
        // finished load lets the show go on.
        if (!item.IsInitialized())
            throw new InvalidOperationException($"ScreenHolder.{operation}: Screen is not initialized yet. Call Initialize first!!! {IdText(id)}");
        return item;
    }

    // ---- loading and preparing ----

    public async Task Initialize(ScreenSettingID id)
    {
        CheckId(id, "Initialize");
        await GetScreenItem(id).Initialize();
    }

    public async Task CacheScreen(ScreenSettingID screenId)
    {
        CheckId(screenId, "CacheScreen");
        await GetScreenItem(screenId).Initialize();
    }

    public async Task CacheScreens(ScreenSettingID[]? screenIds)
    {
        if (screenIds is null || screenIds.Length == 0) return;
        var tasks = new Task[screenIds.Length];
        // All loads are started before any is awaited, so they can overlap.
        for (var i = 0; i < screenIds.Length; i++) tasks[i] = CacheScreen(screenIds[i]);
        await tasks.WaitForAll();
    }

    public async Task PrepareToShow(ScreenSettingID id, ILocator<object>? dataDelivery)
    {
        CheckId(id, "PrepareToShow");
        await InitializedItem(id, "PrepareToShow").SetupBeforeShow(dataDelivery);
    }

    // ---- showing ----

    public async Task<IShowScreenOperation> ShowAsync(ScreenSettingID id, bool addOnTop)
    {
        CheckId(id, "ShowAsync");
        // A screen already on top is only shown again in place: no new operation begins, addOnTop
        // has no effect and the stack is unchanged.
        if (IsOnTopInternal(id))
        {
            var top = GetTopScreenOnStack()!;
            top.ShowInstant(true, 0, false, false);
            SetScreenTransparency();
            return (IShowScreenOperation)top;
        }
        var item = InitializedItem(id, "ShowAsync");
        item.BeginOperation(addOnTop);
        try
        {
            // Must come before the add, while the top is still the screen that is about to lose
            // its place.
            UpdateCurrentTopScreen(addOnTop);
            AddScreenToStack(item, addOnTop);
            // Read again after the add: with addOnTop false the top is usually still the old
            // screen, and its transparency decides what is hidden.
            var top = GetTopScreenOnStack();
            SetScreenHideBefore(top is not null && top.IsTransparent() && top.ShowScreensUnder());
            HideScreenUnderAsync();
            await ShowScreenInternal(item);
        }
        catch (Exception e)
        {
            // The stack was changed before the first await, so a failure has to undo that before
            // it reaches the caller.
            RecoverFailedShow(item, e);
            throw;
        }
        return (IShowScreenOperation)item;
    }

    protected async Task ShowScreenInternal(IScreenItem item)
    {
        await item.ShowAsync(false);
        // The visibility pass waits until the show is over, so under an opaque screen the lower
        // ones stay visible while it appears. It also precedes ProcessTransparency, which reads
        // the visibility it sets.
        SetScreenTransparency();
        ProcessTransparency();
        item.EndOperation();
    }

    /// <summary>
    /// A show that failed half-way takes its screen back off the stack, so the screens under it are what is
    /// visible again, and ends the show's waits with the failure.
    /// </summary>
    private void RecoverFailedShow(IScreenItem item, Exception failure)
    {
        // Looked up afresh, because other shows or closes may have moved or removed the screen
        // while its show was awaited.
        var (onStack, position) = GetScreenOnStack(item.GetScreenId());
        if (onStack is not null)
        {
            RemoveScreenOnStack(position);
            ForceOffStack(item, position);
            try
            {
                // Only a failed top uncovers another screen; one that failed lower down leaves the
                // top as it was.
                if (position == 0 && GetTopScreenOnStack() is { } newTop) newTop.ShowInstant(true, 0, false, false);
            }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        try
        {
            SetScreenTransparency();
            ProcessTransparency();
        }
        catch (Exception e) { EngineLog.Exception(e); }
        // The known item type can pass the failure on to whoever waits for the show; for another
        // implementation the operation is merely ended.
        if (item is ScreenItem<TContext> typed) typed.FailOperation(failure);
        else item.EndOperation();
    }

    // ---- visibility ----

    protected void SetScreenTransparency()
    {
        m_VisibleScreens.Clear();
        var top = GetTopScreenOnStack();
        if (top is null) return;
        m_VisibleScreens.Add(top.GetScreenId());
        var count = m_ScreenStack.Count;
        if (count == 1) return;
        var transparent = top.IsTransparent();
        // An opaque top starts the walk with nothing to show, so all below is hidden. A
        // transparent top that shows screens under it starts with showing. A transparent top that
        // does not takes the other branch, which hides only what is still visible.
        if (!transparent || top.ShowScreensUnder()) HideScreensUnderTransparent(count - 2, count - 1, transparent);
        else HideScreensUnder(count - 2, top.GetScreenId(), count - 1);
    }

    protected void HideScreensUnderTransparent(int secondScreenIndex, int lastIndex, bool screenAboveIsTransparent)
    {
        // For [A opaque, B opaque, C transparent, T], where T and C both show screens under them,
        // C is shown at position 1 and B at position 2. B is opaque, so showing stops and A is
        // hidden at position 3; the visible list reads T, C, B.
        var show = screenAboveIsTransparent;
        for (var i = secondScreenIndex; i >= 0; i--)
        {
            var entry = m_ScreenStack[i];
            if (show)
            {
                entry.ShowInstant(false, lastIndex - i, false, false);
                m_VisibleScreens.Add(entry.GetScreenId());
                show = entry.IsTransparent() && entry.ShowScreensUnder();
            }
            else if (!m_VisibleScreens.Contains(entry.GetScreenId()))
                entry.HideInstant(true, lastIndex - i);
        }
    }

    protected void HideScreensUnder(int secondScreenIndex, ScreenSettingID? topScreenId, int lastIndex)
    {
        for (var i = secondScreenIndex; i >= 0; i--)
        {
            var entry = m_ScreenStack[i];
            if (entry.IsVisible() && (topScreenId is null || entry.GetScreenId().GetID() != topScreenId.GetID()))
                entry.HideInstant(true, lastIndex - i);
        }
    }

    protected void SetScreenHideBefore(bool topScreenIsTransparent)
    {
        // Announces the coming hide without hiding anything. The screen under a transparent top is
        // spared, and so is the next as long as the ones above it are transparent: in [A, B, T]
        // with B opaque, B is spared and A is told with position 2. With false, all below the top
        // are told.
        var spared = topScreenIsTransparent;
        var count = m_ScreenStack.Count;
        for (var i = count - 2; i >= 0; i--)
        {
            var entry = m_ScreenStack[i];
            if (!spared) entry.BeforeHide(true, count - 1 - i);
            spared = spared && entry.IsTransparent();
        }
    }

    /// <summary>
    /// Under a transparent top that does not show screens under it, the visible lower screens fade out while
    /// the new one shows. They stay on the stack, so they are hidden there, not cleaned up as if closed.
    /// </summary>
    protected void HideScreenUnderAsync()
    {
        var count = m_ScreenStack.Count;
        if (count < 2) return;
        var top = m_ScreenStack[^1];
        if (!top.IsTransparent() || top.ShowScreensUnder()) return;
        for (var i = count - 2; i >= 0; i--)
        {
            var entry = m_ScreenStack[i];
            if (!entry.IsVisible()) continue;
            // The fades are not awaited, so they run alongside the new screen's show. The extra
            // argument marks a screen that stays on the stack; other item types offer only the
            // plain hide.
            var fade = entry is ScreenItem<TContext> typed ? typed.HideAsync(count - 1 - i, true) : entry.HideAsync(count - 1 - i);
            fade.Forget();
        }
    }

    protected void ProcessTransparency()
    {
        // One visible opaque screen is enough to make the whole stack opaque; hidden ones do not
        // count.
        var transparent = true;
        foreach (var entry in m_ScreenStack)
            if (entry.IsVisible() && !entry.IsTransparent()) { transparent = false; break; }
        var changed = transparent != m_TransparentStack;
        m_TransparentStack = transparent;
        if (!changed) return;
        // Runs backwards so that a receiver that unregisters itself during the call does not make
        // the loop skip another.
        for (var i = m_TransparencyReceivers.Count - 1; i >= 0; i--) m_TransparencyReceivers[i].SetTransparency(transparent);
    }

    public void RegisterTransparency(IScreenTransparency receiver)
    {
        if (!m_TransparencyReceivers.Contains(receiver)) m_TransparencyReceivers.Add(receiver);
        // Told at once, since ProcessTransparency speaks only on a change and a newcomer could
        // otherwise wait long for the current state.
        receiver.SetTransparency(m_TransparentStack);
    }

    public void UnregisterTransparency(IScreenTransparency receiver) => m_TransparencyReceivers.Remove(receiver);

    // ---- whole-stack hide and re-show ----

    public void HideTopScreen()
    {
        // Hides every visible screen, not just the top. They all stay on the stack, so
        // ShowStackInstant can bring them back; ShowOperation uses this on the scene it leaves.
        for (var position = 0; position < m_ScreenStack.Count; position++)
        {
            var entry = GetScreenOnPosition(position)!;
            if (!entry.IsVisible()) continue;
            entry.BeforeHide(true, position);
            entry.HideInstant(true, position);
        }
    }

    /// <summary>Shows the top at once and redoes the visibility pass; nothing on an empty stack.</summary>
    public void ShowStackInstant()
    {
        var top = GetTopScreenOnStack();
        if (top is null) return;
        top.ShowInstant(true, 0, false, false);
        SetScreenTransparency();
    }

    // ---- unloading ----

    /// <summary>De-initialises every loaded screen that is neither on the stack nor closing.</summary>
    public void UnloadUnusedScreens()
    {
        if (m_Locator is null) return;
        // A copy, because the loop removes from m_ItemOrder.
        var items = new List<IScreenItem>(m_ItemOrder);
        var unloaded = false;
        foreach (var item in items)
        {
            // A closing screen has already left the stack while its hide still runs, so the stack
            // check alone would release a view in use. An item that is not initialized may still
            // be loading and is kept.
            if (IsOnStackInternal(item.GetScreenId()) || !item.IsInitialized() || item.IsClosing()) continue;
            try { item.DeInitialize(); }
            catch (Exception e) { EngineLog.Exception(e); }
            // Also done when the release failed, so the next request for this screen starts with a
            // fresh item.
            m_Locator.Remove(item.GetScreenId().GetID());
            m_ItemOrder.Remove(item);
            unloaded = true;
        }
        // The copy would otherwise keep the removed items reachable during the collection below.
        items.Clear();
        if (!unloaded) return;
        Application.CollectIncremental(4_000_000);
        World.Assets.UnloadUnused();
    }

    // ---- input blocking ----

    public void SetBlockingStatus(bool blocking, bool interactable)
    {
        m_BlockInput = blocking;
        // Interactable matters only while input is blocked; without blocking it is true whatever
        // was passed, so (false, false) leaves the screens usable.
        m_BlockInteractable = !blocking || interactable;
        UpdateBlocking();
    }

    protected void UpdateBlocking()
    {
        if (m_HolderInputBlocker is not null)
        {
            m_HolderInputBlocker.SetBlocker(m_BlockInput);
            // While blocked, interactable keeps the raycaster's remembered mask and only the
            // blocker object is up; not interactable also sets the mask to Nothing. Without a
            // blocker object the remembered mask applies whatever the flags say.
            if (m_GraphicRaycaster is not null) m_GraphicRaycaster.BlockingMask = m_BlockInteractable ? m_OldLayerMask : LayerMask.Nothing;
        }
        else if (m_GraphicRaycaster is not null) m_GraphicRaycaster.BlockingMask = m_OldLayerMask;
    }

    public bool IsBlockingInput => m_BlockInput;

    public bool IsInteractable => m_BlockInteractable;

    // ---- loading overlay ----

    public void SetLoadingOverlay(IScreenLoadingOverlay? screenLoadingOverlay)
    {
        m_Loading = screenLoadingOverlay;
        m_Loading?.Init();
    }

    public void DestroyLoadingOverlay()
    {
        if (m_Loading is Component c) c.DestroySaveGO();
    }

    private static string BlockingName(LayerMask? mask) => mask switch
    {
        null => "None",
        { } m when m == LayerMask.Everything => "Everything",
        { } m when m == LayerMask.Nothing => "Nothing",
        { } m => m.ToString(),
    };

    public string GetInfoLog()
    {
        var text = new StringBuilder(1024);
        text.Append(string.Format("m_BlockInput: {0}", m_BlockInput)).Append('\n');
        text.Append(string.Format("m_BlockInteractable: {0}", m_BlockInteractable)).Append('\n');
        // The raycaster's blocking setting is its mask of layers: everything, nothing while input is blocked, or some.
        text.Append("m_GraphicRaycaster.blockingObjects: ").Append(BlockingName(m_GraphicRaycaster?.BlockingMask)).Append('\n');
        text.Append(string.Format("m_InputBlocker.activeInHierarchy: {0}", m_HolderInputBlocker?.IsActive() ?? false)).Append('\n');
        return text.ToString();
    }

    // ---- life cycle from the scene's container ----

    public void OnUpdate(float time)
    {
        // Indexed over the live list, so an update that opens a new screen can add an item, where
        // a foreach would throw.
        for (var i = 0; i < m_ItemOrder.Count; i++) m_ItemOrder[i].OnUpdate(time);
    }

    public async Task SetupBeforeActivate(ILocator<object> runtimeDataDelivery)
    {
        // Works on a copy because items may be added or unloaded during the awaits. Items are set
        // up one after another, and the holder's own hook runs when all are done.
        foreach (var item in m_ItemOrder.ToArray()) await item.SetupBeforeActivate(runtimeDataDelivery);
        await OnSetupBeforeActivateScene(runtimeDataDelivery);
    }

    public void Activate()
    {
        foreach (var item in m_ItemOrder.ToArray()) item.Activate();
        OnActivateScene();
    }

    public void DeActivate()
    {
        foreach (var item in m_ItemOrder.ToArray()) item.DeActivate();
        OnDeActivateScene();
    }

    protected abstract Task OnSetupBeforeActivateScene(ILocator<object> runtimeDataDelivery);
    protected abstract void OnActivateScene();
    protected abstract void OnDeActivateScene();
    /// <summary>
    /// Called by a close of the top screen that was not fast, once its hide has ended; the new top
    /// is null when the stack became empty.
    /// </summary>
    protected abstract void OnTopScreenChanged(ScreenSettingID fromScreen, ScreenSettingID? newTopScreen);
    /// <summary>
    /// Called after a close that succeeded, at any position and fast or not; a close that threw
    /// does not reach it. topScreen is the top found right after the removal, or null.
    /// </summary>
    protected abstract void OnScreenClosed(ScreenSettingID closedScreen, ScreenSettingID? topScreen);
}
