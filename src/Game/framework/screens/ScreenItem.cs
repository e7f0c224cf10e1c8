/*
 * Runs one screen of a holder from loading to release. Initialize loads the view and registers the
 * widgets found in it; after that each life-cycle call goes to the view and to a list of widgets
 * that can grow and shrink while the screen lives. A show is begun with BeginOperation, which
 * stores the placement that ShowAsync reads, and ended with EndOperation or FailOperation. The
 * item is also the handle of that show: WaitForShow and WaitForHide poll its flags once per frame.
 * Shows and hides meet in ShowInternal and HideInternal, which keep visibility, top position and
 * sibling order in step.
 */
using System.Runtime.ExceptionServices;
using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Screens;

/// <summary>
/// One screen of a holder: loads its view, runs the life cycle of the view and of every widget in it, places
/// the view in the drawing order, and is the screen's widget provider and the handle of its show.
/// </summary>
public class ScreenItem<TContext> : IScreenItem, IShowScreenOperation, IWidgetProvider where TContext : class
{
    private const string k_NotInitialized = "You are doing something wrong! Screen is not initialized yet. Wait for it!!!";

    private TContext? m_Context;
    private ScreenSettingID m_ScreenId = null!;
    private IScreen? m_Screen;
    private ScreenView? m_ScreenViewBehaviour;
    private Transform? m_ScreenTransform;
    /// <summary>
    /// In order of registration, which is also the order of the life-cycle calls. Hooks may add or
    /// remove widgets, so the calls that run them during a show or hide walk a copy.
    /// </summary>
    private readonly LinkedList<IScreenWidget> m_Widgets = new();
    private IScreenLoader? m_ScreenLoader;
    private IScreenHolder? m_ScreenHolder;
    private IScreenBackground? m_ScreenBackground;
    private bool m_HasBackgroundRenderer;
    /// <summary>
    /// False while Initialize registers the view's own widgets, as SetupBeforeShow prepares those
    /// with the show's data. ShowAsync sets it, and a widget registered later is then set up on its
    /// own, with null data.
    /// </summary>
    private bool m_AutoSetupNewWidgets;
    /// <summary>
    /// Separate from m_IsScreenOnStack: a covered screen can be hidden and still hold its place on
    /// the stack.
    /// </summary>
    private bool m_Visible;
    private bool m_TopScreen;
    private bool m_Initialized;
    /// <summary>
    /// True from BeginOperation until EndOperation or FailOperation; both waits of the show handle
    /// poll it.
    /// </summary>
    private bool m_ShowOperationState;
    private bool m_AddOnTop;
    private bool m_IsScreenOnStack;
    private IActivate? m_ActivateScreen;
    private bool m_InitializeInProgress;
    private bool m_Closing;

    // Counts shows, so a fade-out that a covering screen started does not hide a screen shown again meanwhile.
    private int m_ShowCount;
    private ExceptionDispatchInfo? m_ShowFailure;

    /// <summary>
    /// Must run before Initialize, and again before a second one, because DeInitialize drops the
    /// context.
    /// </summary>
    public void SetDependencies(ScreenSettingID id, IScreenHolder screenHolder, TContext? sceneContext, IScreenLoader screenLoader)
    {
        m_ScreenId = id;
        m_ScreenHolder = screenHolder;
        m_Context = sceneContext;
        m_ScreenLoader = screenLoader;
        m_Initialized = false;
    }

    public IReadOnlyCollection<IScreenWidget> Widgets => m_Widgets;

    public bool IsScreenOnStack => m_IsScreenOnStack;

    public bool IsTopScreen => m_TopScreen;

    // ---- initialisation ----

    public async Task Initialize()
    {
        if (m_Initialized) return;
        m_InitializeInProgress = true;
        // The new view is placed under the holder's transform, where the sibling order set by
        // later shows and hides decides what it is drawn over.
        var view = await m_ScreenLoader!.LoadScreen(m_ScreenId, m_ScreenHolder!.GetTransform());
        if (view.IsNullObject()) throw new InvalidOperationException($"Screen {m_ScreenId} loaded no view");
        m_Screen = view;
        m_ScreenViewBehaviour = view;
        m_ScreenTransform = view.Transform;
        m_Visible = false;
        m_TopScreen = false;
        // The provider is set before the hooks below run, so the view can create widgets from
        // them.
        m_Screen.SetScreenProviders(m_ScreenId, this);
        m_AutoSetupNewWidgets = false;

        m_ScreenBackground = view.GetComponent<IScreenBackground>();
        m_HasBackgroundRenderer = m_ScreenBackground is not null;
        m_ScreenBackground?.Init();

        m_Widgets.Clear();
        // Collected before the view's hooks run: a widget that a hook creates through
        // InstantiateWidget registers itself and would otherwise be registered twice.
        var widgets = view.GetComponentsInChildren<ScreenWidget>(true);

        // The view finishes its initialise and start hooks before a widget from the list above is
        // registered. When a type has both forms of a hook, only the synchronous one is called.
        if (view is IInitializeWithContext<TContext> init) init.Initialize(m_Context!);
        else if (view is IInitializeWithContextAsync<TContext> initAsync) await initAsync.Initialize(m_Context!);
        if (view is IStartableWithContext<TContext> start) start.OnStart(m_Context!);
        else if (view is IStartableWithContextAsync<TContext> startAsync) await startAsync.OnStart(m_Context!);

        await RegisterWidgets(widgets);
        m_ActivateScreen = view as IActivate;
        m_InitializeInProgress = false;
        m_Initialized = true;
    }

    /// <summary>
    /// Starts the registrations in array order without waiting between them, so widgets with
    /// asynchronous hooks initialise side by side.
    /// </summary>
    private Task RegisterWidgets(ScreenWidget[] widgets)
    {
        if (widgets.Length == 0) return Task.CompletedTask;
        var tasks = new Task[widgets.Length];
        for (var i = 0; i < widgets.Length; i++) tasks[i] = RegisterWidgetAsync(widgets[i], false);
        return tasks.WaitForAll();
    }

    private async Task RegisterWidgetAsync(IScreenWidget? widget, bool bySyncCall)
    {
        // Equals(null) also rejects an object that reports itself as null although the reference
        // is set.
        if (widget is null || widget.Equals(null))
        {
            Log.Error("Registering NULL widget!!! It might be invalid widget script on prefab... (abstract class?)");
            return;
        }
        // Added before the hooks and before the first await, so the widget is on the list as soon
        // as the call returns, even if its asynchronous initialisation is still running.
        m_Widgets.AddLast(widget);
        widget.SetWidgetProvider(this);
        if (widget is IInitializeWithContext<TContext> init) init.Initialize(m_Context!);
        else if (widget is IInitializeWithContextAsync<TContext> initAsync)
        {
            if (bySyncCall)
                Log.Error(string.Format("You are Initializing Widget:{0} Screen:{1} with Async Init by sync call. It might cause some issues!!! Use InstantiateWidgetAsync!!!", WidgetPath(widget), m_ScreenId));
            await initAsync.Initialize(m_Context!);
        }
        if (widget is IStartableWithContext<TContext> start) start.OnStart(m_Context!);
        else if (widget is IStartableWithContextAsync<TContext> startAsync)
        {
            if (bySyncCall)
                Log.Error(string.Format("You are Starting Widget:{0} Screen:{1} with Async Start by sync call. It might cause some issues!!! Use InstantiateWidgetAsync!!!", WidgetPath(widget), m_ScreenId));
            await startAsync.OnStart(m_Context!);
        }
        if (m_AutoSetupNewWidgets) await widget.SetupBeforeShow(null);
    }

    private static string WidgetPath(IScreenWidget widget) =>
        widget is Component c ? c.Transform.GetNamePath("") + "/" + c.GetType().Name : "/";

    public void DeInitialize()
    {
        if (!m_Initialized)
            throw new InvalidOperationException($"{k_NotInitialized} {m_ScreenId} init progress {m_InitializeInProgress}");
        if (m_HasBackgroundRenderer) m_ScreenBackground!.CleanUp(m_ScreenId);
        // Widgets finish before the view, and both before the view is destroyed and the context
        // cleared, since OnFinish is handed that context.
        foreach (var widget in m_Widgets) Finish(widget);
        m_Widgets.Clear();
        Finish(m_Screen);
        m_Screen = null;
        m_ScreenViewBehaviour.DestroySaveGO();
        m_ScreenViewBehaviour = null;
        m_ScreenTransform = null;
        m_ScreenBackground = null;
        m_HasBackgroundRenderer = false;
        m_ActivateScreen = null;
        m_Initialized = false;
        // Pairs with the LoadScreen call in Initialize.
        m_ScreenLoader!.UnloadScreen(m_ScreenId);
        m_Context = null;
    }

    /// <summary>
    /// Undoes the hooks in reverse: first OnFinish for the start, then DeInitialize for the
    /// initialisation.
    /// </summary>
    private void Finish(object? part)
    {
        if (part is IStartableWithContext<TContext> start) start.OnFinish(m_Context!);
        else if (part is IStartableWithContextAsync<TContext> startAsync) startAsync.OnFinish(m_Context!);
        if (part is IInitializeWithContext<TContext> init) init.DeInitialize();
        else if (part is IInitializeWithContextAsync<TContext> initAsync) initAsync.DeInitialize();
    }

    // ---- simple state ----

    public ScreenSettingID GetScreenId() => m_ScreenId;
    public IScreen? GetScreen() => m_Screen;
    public bool IsVisible() => m_Visible;
    public bool IsInitialized() => m_Initialized;
    public bool HasOwnBackground() => m_HasBackgroundRenderer;
    public bool IsClosing() => m_Closing;
    public void SetClosing(bool closing) => m_Closing = closing;
    /// <summary>
    /// Without a loaded view the answers are neutral: not transparent, screens under it stay shown,
    /// and hiding is allowed.
    /// </summary>
    public bool IsTransparent() => m_Screen?.IsTransparent() ?? false;
    public bool ShowScreensUnder() => m_Screen?.ShowScreensUnder() ?? true;
    public Task<bool> OnCanHideScreen(bool isTopScreen) => m_Screen?.OnCanHideScreen(isTopScreen) ?? Task.FromResult(true);
    public void SetNotOnTop() => m_TopScreen = false;

    /// <summary>
    /// Call it before ShowAsync, which takes its position from m_AddOnTop. Clearing the old failure
    /// keeps the waits of this show from rethrowing an earlier one.
    /// </summary>
    public void BeginOperation(bool addOnTop)
    {
        m_AddOnTop = addOnTop;
        m_ShowOperationState = true;
        m_ShowFailure = null;
    }

    public void EndOperation() => m_ShowOperationState = false;

    /// <summary>Ends the running show with a failure; the waits of the show rethrow it.</summary>
    public void FailOperation(Exception failure)
    {
        m_ShowFailure = ExceptionDispatchInfo.Capture(failure);
        m_ShowOperationState = false;
    }

    // ---- show handle ----

    // The world of the holder the screen is shown in, whose frames the waits on it count.
    private Brimvale.Engine.World HolderWorld => (m_ScreenHolder ?? throw new InvalidOperationException(k_NotInitialized)).World;

    public async Task<IScreen?> WaitForShow()
    {
        while (m_ShowOperationState) await GameTask.NextFrame(HolderWorld);
        m_ShowFailure?.Throw();
        return m_Screen;
    }

    /// <summary>
    /// Waits in two stages: first for the show to end, since the screen may not be on the stack
    /// before that, then for HideInstant or MarkOffStack to clear the stack flag. A failed show
    /// throws between the two.
    /// </summary>
    public async Task<IScreen?> WaitForHide()
    {
        while (m_ShowOperationState) await GameTask.NextFrame(HolderWorld);
        m_ShowFailure?.Throw();
        while (m_IsScreenOnStack) await GameTask.NextFrame(HolderWorld);
        return m_Screen;
    }

    // ---- preparing and activation ----

    public async Task SetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await (m_Screen ?? throw NotLoaded()).SetupBeforeShow(dataDelivery);
        await SetupWidgets(dataDelivery);
    }

    public async Task SetupBeforeActivate(ILocator<object>? runtimeDataDelivery)
    {
        if (m_ActivateScreen is not null) await m_ActivateScreen.SetupBeforeActivate(runtimeDataDelivery!);
        // Only the view's preparation is awaited; those of the widgets are started here and may
        // still be running when Activate is called.
        foreach (var widget in m_Widgets.ToArray()) widget.SetupBeforeActivate(runtimeDataDelivery).Forget();
    }

    public void Activate()
    {
        m_ActivateScreen?.Activate();
        foreach (var widget in m_Widgets.ToArray()) widget.Activate();
    }

    public void DeActivate()
    {
        m_ActivateScreen?.DeActivate();
        foreach (var widget in m_Widgets.ToArray()) widget.DeActivate();
    }

    public void OnUpdate(float time)
    {
        if (!m_IsScreenOnStack || !m_Visible || m_Screen is null) return;
        m_Screen.ScreenUpdate(time, m_TopScreen);
        // A widget's update may add or remove widgets: the walk goes over a copy, in a pooled array (every frame).
        var n = m_Widgets.Count;
        // Rent may hand out a longer array than asked for, say 16 slots for 5 widgets, so the loop
        // stops at n and not at the array's length.
        var widgets = System.Buffers.ArrayPool<IScreenWidget>.Shared.Rent(n);
        m_Widgets.CopyTo(widgets, 0);
        try
        {
            for (var i = 0; i < n; i++) widgets[i].UpdateInternal(time, m_TopScreen);
        }
        finally { System.Buffers.ArrayPool<IScreenWidget>.Shared.Return(widgets, clearArray: true); }
    }

    // ---- show ----

    public async Task ShowAsync(bool forced)
    {
        // Rendered while the view is not yet shown by this call, and awaited, so the background is
        // ready when the view appears.
        if (m_HasBackgroundRenderer && m_AddOnTop) await m_ScreenBackground!.RenderBackground(m_ScreenId);
        m_IsScreenOnStack = true;
        m_AutoSetupNewWidgets = true;
        // A screen not added on top goes to position 1, directly under the top one, and appears
        // without a fade.
        ShowInternal(m_AddOnTop, m_AddOnTop ? 0 : 1, true, forced);
        if (!m_AddOnTop) return;
        var viewFade = m_Screen!.FadeIn();
        var widgetsFade = FanOut(w => w.FadeIn());
        await viewFade;
        await widgetsFade;
    }

    public void ShowInstant(bool willBeOnTop, int stackPositionFromTop, bool changePosition, bool forced)
    {
        if (m_HasBackgroundRenderer) m_ScreenBackground!.RenderBackgroundInstant(m_ScreenId);
        m_IsScreenOnStack = true;
        ShowInternal(willBeOnTop, stackPositionFromTop, changePosition, forced);
    }

    private void ShowInternal(bool willBeOnTop, int stackPositionFromTop, bool changePosition, bool forced)
    {
        var view = m_Screen ?? throw NotLoaded();
        // Positions count from the top, sibling indexes from the bottom. With 5 children, position
        // 0 becomes the last sibling (index 4) and position 1 gets 5 - 1 - 1 = 3.
        if (changePosition && m_ScreenTransform is { } t)
        {
            if (stackPositionFromTop == 0) t.SetAsLastSibling();
            else if (t.Parent is { } parent) t.SiblingIndex = parent.ChildCount - 1 - stackPositionFromTop;
        }
        // The Show hooks run only on a change from hidden to visible, or when forced. Position,
        // top flag and StackChange are updated either way.
        if (!m_Visible || forced)
        {
            m_ShowCount++;
            m_ScreenViewBehaviour!.GameObject.SetActive(true);
            m_Visible = true;
            view.Show(willBeOnTop);
            foreach (var widget in m_Widgets.ToArray()) widget.Show(willBeOnTop);
        }
        m_TopScreen = willBeOnTop;
        view.StackChange(true, willBeOnTop ? 0 : stackPositionFromTop);
    }

    // ---- hide ----

    public void BeforeHide(bool stayOnStack, int stackPositionFromTop)
    {
        // A hidden screen gets no BeforeHide, just as HideInternal gives it no Hide.
        if (!m_Visible || m_Screen is null) return;
        var isOnTop = stackPositionFromTop == 0;
        foreach (var widget in m_Widgets.ToArray()) widget.BeforeHide(stayOnStack, isOnTop);
        m_Screen.BeforeHide(stayOnStack, isOnTop);
    }

    /// <summary>Fades the screen out as it leaves the stack, then hides and cleans it up.</summary>
    public Task HideAsync(int stackPositionFromTop) => HideAsync(stackPositionFromTop, false);

    /// <summary>
    /// Fades the screen out, then hides it. With <paramref name="stayOnStack"/> (a covering screen hides it) it
    /// keeps its place and state and is not cleaned up. A screen that is not visible is hidden at once, so a
    /// close of a hidden top still takes it off the stack.
    /// </summary>
    public async Task HideAsync(int stackPositionFromTop, bool stayOnStack)
    {
        if (!m_Initialized) throw NotLoaded();
        if (m_Visible)
        {
            // If the count is 3 here and a forced show during the fade makes it 4, the check below
            // leaves the screen visible. An unforced show does not count, as m_Visible stays true
            // until the fade is over.
            var shows = m_ShowCount;
            var widgetsFade = FanOut(w => w.FadeOut());
            var viewFade = m_Screen!.FadeOut();
            await widgetsFade;
            await viewFade;
            if (stayOnStack)
            {
                // Shown again while fading (the covering screen left): it stays as it is now.
                if (shows != m_ShowCount || m_ScreenViewBehaviour is null) return;
                // CleanUp is skipped for a screen that stays on the stack, and ShowInstant plays
                // no fade-in, so the alpha is restored here for the next show.
                m_ScreenViewBehaviour.ResetAlpha();
            }
        }
        HideInstant(stayOnStack, stackPositionFromTop);
    }

    public void HideInstant(bool stayOnStack, int stackPositionFromTop)
    {
        if (!m_Initialized) throw NotLoaded();
        HideInternal(stayOnStack, stackPositionFromTop);
        // Runs even if the screen was already hidden, so a covered screen that is closed is
        // cleaned up too.
        if (!stayOnStack)
        {
            foreach (var widget in m_Widgets.ToArray()) widget.CleanUp();
            m_Screen!.CleanUp();
            if (m_HasBackgroundRenderer) m_ScreenBackground!.CleanUp(m_ScreenId);
        }
        // Set last, so WaitForHide returns only after the hide and clean-up hooks have run.
        m_IsScreenOnStack = stayOnStack;
    }

    private void HideInternal(bool isOnStack, int stackPositionFromTop)
    {
        // Show positions are counted back from the last sibling, so a view leaving the stack moves
        // to the front, where it takes no place among the top ones.
        if (!isOnStack) m_ScreenTransform?.SetAsFirstSibling();
        m_TopScreen = false;
        // Sent even when the screen is already hidden; the Hide hooks below need a visible one.
        m_Screen!.StackChange(false, stackPositionFromTop);
        if (!m_Visible) return;
        var isOnTop = stackPositionFromTop == 0;
        foreach (var widget in m_Widgets.ToArray()) widget.Hide(isOnStack, isOnTop);
        m_Screen.Hide(isOnStack, isOnTop);
        m_Visible = false;
        // Deactivated last, so the Hide hooks still run on an active object.
        m_ScreenViewBehaviour.SafeObject()?.GameObject.SetActive(false);
    }

    /// <summary>After a hide that failed in a hook: the screen counts as hidden and off the stack, so its waits end.</summary>
    internal void MarkOffStack()
    {
        // Sets the state directly and calls no Hide or CleanUp hook, since the one that failed
        // could throw again.
        m_IsScreenOnStack = false;
        m_TopScreen = false;
        m_Visible = false;
        if (m_ScreenViewBehaviour.SafeObject() is { } view)
        {
            view.ForgetStack();
            view.GameObject.SetActive(false);
        }
    }

    private InvalidOperationException NotLoaded() => new($"{k_NotInitialized} {m_ScreenId}");

    // ---- widgets ----

    /// <summary>Starts the call on every widget in order, then awaits them in order.</summary>
    private Task FanOut(Func<IScreenWidget, Task> call)
    {
        if (m_Widgets.Count == 0) return Task.CompletedTask;
        var tasks = new Task[m_Widgets.Count];
        var i = 0;
        // The copy has as many entries as the tasks array, even if a call adds or removes widgets
        // on the way.
        foreach (var widget in m_Widgets.ToArray()) tasks[i++] = call(widget);
        return tasks.WaitForAll();
    }

    private Task SetupWidgets(ILocator<object>? dataDelivery) => FanOut(w => w.SetupBeforeShow(dataDelivery));

    public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component
    {
        var widget = EngineObject.Instantiate(original, parent, worldPositionStays);
        // Not awaited: synchronous hooks are done when the widget is returned, while asynchronous
        // ones may still run, which RegisterWidgetAsync logs as an error.
        if (widget is IScreenWidget own) RegisterWidgetAsync(own, true).Forget();
        if (registerChildWidgets)
            foreach (var child in widget.GetComponentsInChildren<ScreenWidget>(true))
                if (!ReferenceEquals(child, widget)) RegisterWidgetAsync(child, true).Forget();
        return widget;
    }

    public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
    {
        if (widget.IsNullObject())
        {
            Log.Error("You are trying to destroy null widget!!!");
            return;
        }
        Unregister(widget!);
        if (destroyChildWidgets)
        {
            var children = widget!.GetComponentsInChildren<ScreenWidget>(true);
            // Goes from the last found to the first, skipping the widget itself: it is already
            // unregistered, and its object is destroyed at the end.
            for (var i = children.Length - 1; i >= 0; i--)
            {
                if (ReferenceEquals(children[i], widget)) continue;
                Unregister(children[i]);
                children[i].GameObject.DestroySaveGO();
            }
        }
        widget!.GameObject.DestroySaveGO();
    }

    private void Unregister(Component widget)
    {
        if (widget is not IScreenWidget screenWidget) return;
        // Removed before DeInitialize, so calls that copy the list from now on miss it; a walk
        // already under way still holds it in its copy.
        m_Widgets.Remove(screenWidget);
        if (widget is IInitializeWithContext<TContext> init) init.DeInitialize();
        else if (widget is IInitializeWithContextAsync<TContext> initAsync) initAsync.DeInitialize();
    }
}
