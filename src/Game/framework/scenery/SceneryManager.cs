using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Scenery;

/// <summary>
/// Keeps the game-wide navigation stack of sceneries and changes it only through queued operations, run one
/// at a time; input is blocked while they run. It also owns the back key, the input-blocking registry, the
/// scenery state listeners and the last-seen time of each scenery.
/// </summary>
public class SceneryManager : IInitializeWithContext<IContext>, IUpdateable, IInputBlockingService, IContextProvider, ISceneryService
{
    private const int k_DataCacheSize = 4;

    private INavigationScenes? m_SceneService;
    private readonly List<SceneryStackObject> m_SceneryStack = new(32);
    private readonly Queue<BaseSceneryOperation> m_Operations = new(8);
    private bool m_ProcessIsRunning;
    private bool m_BackActionEnabled = true;
    private bool m_BackEnabled = true;
    private readonly List<ISceneryState> m_StateListeners = new(16);
    private readonly List<IInputBlockingListener> m_BlockingListeners = new(16);
    private readonly List<object> m_BackActionBlockers = new(32);
    private readonly List<object> m_InputBlockers = new(32);
    private readonly List<bool> m_InputBlockersInteractable = new(32);
    private readonly Dictionary<ScenerySettingId, DateTime> m_LastSeenScenery = new(32);
    private readonly Stack<ILocator<object>> m_DataCache = new(k_DataCacheSize);
    private bool m_BlockerInteractableStatus = true;
    private IContext? m_Context;
    // The world the manager was set up in: its back key is the one heard, and the one let go of.
    private World? m_World;
    private readonly GameObject? m_Root;
    private ICrashService? m_CrashService;
    private ITimeService? m_TimeService;
    private int m_BackPressedFrame = -1;
    private ScenerySettingId? m_BackAimedAt;
    private ScenerySettingId? m_TopAtLastUpdate;

    /// <param name="root">The game root's object: its destruction cancels a running operation.</param>
    public SceneryManager(GameObject? root) => m_Root = root;

    public bool IsProcessRunning => m_ProcessIsRunning;
    public bool IsBackActionEnabled => m_BackActionEnabled;
    public bool IsBackEnabled => m_BackEnabled;
    public int PendingOperations => m_Operations.Count;

    private INavigationScenes SceneService =>
        m_SceneService ?? throw new InvalidOperationException("SceneryManager has no scene service: Initialize it first!!!");

    public void Initialize(IContext context)
    {
        m_Context = context;
        m_SceneService = context.Optional<INavigationScenes>()
            ?? (context.Optional<SceneService>() is { } sceneService ? new SceneServiceNavigation(sceneService) : null);
        m_CrashService = context.Optional<ICrashService>();
        m_TimeService = context.Need<ITimeService>(this);
        m_DataCache.Clear();
        for (var i = 0; i < k_DataCacheSize; i++) m_DataCache.Push(new RuntimeDataDelivery());
        m_World = context.World;
        m_World.BackKey.Pressed += OnBackKeyPressed;
    }

    public void DeInitialize()
    {
        if (m_World is not null) m_World.BackKey.Pressed -= OnBackKeyPressed;
        m_World = null;
    }

    // The game clock's UTC time: a scenery's last-seen stamp is compared with it by the conditions.
    private DateTime UtcNow() => m_TimeService!.UtcNow();

    private void OnBackKeyPressed()
    {
        m_BackPressedFrame = m_World!.Clock.FrameCount;
        m_BackAimedAt = m_TopAtLastUpdate;
    }

    public void OnUpdate(float time)
    {
        m_TopAtLastUpdate = GetTopScenery();
        if (m_BackPressedFrame < 0) return;
        var frame = m_World!.Clock.FrameCount;
        var kept = m_BackPressedFrame != frame;
        // A press whose top of the last update has left the stack meanwhile (a tap closed the popup at once) was
        // aimed at a screen that is gone: it is spent rather than closing the one beneath as well.
        if ((m_BackAimedAt is not null && !IsOnStack(m_BackAimedAt)) || m_Operations.Count > 0 || m_BackPressedFrame < frame - 1)
        {
            m_BackPressedFrame = -1;
            return;
        }
        if (m_BackActionEnabled && m_BackEnabled)
        {
            m_BackPressedFrame = -1;
            BackClose().Forget();
            return;
        }
        // Held off by input blockers alone, the press is kept one frame: a press and the end of what blocked (the
        // tap that ends a tutorial's step, which lets go a frame later) that came together are not told apart by
        // their order within the frame. A blocker still there then (a modal that waits) has spent it; a back-only
        // blocker (a sheet that took the key itself), a running navigation and a back close under way spend it at once.
        if (kept || m_BackActionBlockers.Count > 0 || m_ProcessIsRunning || !m_BackEnabled) m_BackPressedFrame = -1;
    }

    // ---- requests ----

    public IShowSceneryOperation Show(ScenerySettingId sceneryId, object[]? data) => Show(sceneryId, false, data);

    public virtual IShowSceneryOperation Show(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        CheckId(sceneryId);
        if (sceneryId.Equals(GetTopScenery())) return new FinishedOperation(m_SceneService);
        var operation = new ShowOperation(SceneService, m_SceneryStack, sceneryId, setWaitForClose, true, TakeDataDelivery(data));
        Enqueue(operation);
        return operation;
    }

    public virtual ICloseSceneryOperation Close(ScenerySettingId sceneryId, bool setWaitForClose, object[]? data)
    {
        CheckId(sceneryId);
        if (!IsOnStack(sceneryId)) return new FinishedOperation(m_SceneService);
        if (sceneryId.Equals(GetTopScenery())) return CloseTop(sceneryId, setWaitForClose, data);
        var operation = new CloseOperation(SceneService, m_SceneryStack, sceneryId, setWaitForClose, TakeDataDelivery(data));
        Enqueue(operation);
        return operation;
    }

    public virtual ICloseSceneryOperation CloseTopScenery(bool setWaitForClose, object[]? data)
    {
        var top = GetTopScenery();
        return top is null ? new FinishedOperation(m_SceneService) : CloseTop(top, setWaitForClose, data);
    }

    public virtual ICloseSceneryOperation CloseUntil(ScenerySettingId sceneryId, bool included, bool setWaitForClose, object[]? data)
    {
        CheckId(sceneryId);
        var operation = new CloseUntilOperation(SceneService, m_SceneryStack, sceneryId, included, setWaitForClose, TakeDataDelivery(data));
        Enqueue(operation);
        return operation;
    }

    private ICloseSceneryOperation CloseTop(ScenerySettingId topId, bool setWaitForClose, object[]? data)
    {
        BaseSceneryOperation operation;
        var setting = topId.GetSettings();
        if (setting is { HasCloseScenery: true })
            operation = new ShowOperation(SceneService, m_SceneryStack, setting.CloseSceneryId, setWaitForClose, true, TakeDataDelivery(data));
        else
            operation = new CloseTopOperation(SceneService, m_SceneryStack, topId, setWaitForClose, TakeDataDelivery(data));
        Enqueue(operation);
        return operation;
    }

    private static void CheckId(ScenerySettingId? sceneryId)
    {
        if (!sceneryId.HasSettings()) throw new ArgumentException("Invalid scenery ID!!!");
    }

    // ---- stack queries ----

    public virtual ScenerySettingId? GetTopScenery() => m_SceneryStack.Count > 0 ? m_SceneryStack[^1].SceneryId : null;

    public bool IsOnStack(ScenerySettingId? sceneryId) => sceneryId is not null && m_SceneryStack.Exists(e => e.SceneryId.Equals(sceneryId));

    public virtual bool IsSceneryTopAndReady(ScenerySettingId? sceneryId) =>
        m_SceneryStack.Count > 0 && m_SceneryStack[^1].IsReady && m_SceneryStack[^1].SceneryId.Equals(sceneryId);

    public bool IsTopSceneryReady() => m_SceneryStack.Count > 0 && m_SceneryStack[^1].IsReady;

    public ScenerySettingId[] GetSceneryStack() => m_SceneryStack.Select(e => e.SceneryId).ToArray();

    public DateTime GetLastSeenUtc(ScenerySettingId? sceneryId) =>
        sceneryId is not null && m_LastSeenScenery.TryGetValue(sceneryId, out var seen) ? seen : DateTime.MinValue;

    public IContext GetCurrentSceneContext() =>
        m_SceneService?.GetCurrentScene()?.Context ?? m_Context
        ?? throw new InvalidOperationException("SceneryManager has no context: Initialize it first!!!");

    // ---- state listeners ----

    public virtual void RegisterStateListener(ISceneryState listener) => m_StateListeners.Add(listener);

    public virtual void UnregisterStateListener(ISceneryState listener) => m_StateListeners.Remove(listener);

    // ---- the operation loop ----

    private void Enqueue(BaseSceneryOperation operation)
    {
        m_Operations.Enqueue(operation);
        StartLoop();
    }

    private void StartLoop()
    {
        if (m_ProcessIsRunning) return;
        try
        {
            ProcessOperations().Forget();
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    private async Task ProcessOperations()
    {
        m_ProcessIsRunning = true;
        AddBlocker(this, true);
        var token = m_Root.IsValidObject() ? m_Root!.DestroyCancellationToken : CancellationToken.None;
        try
        {
            while (m_Operations.Count > 0)
            {
                var operation = m_Operations.Dequeue();
                var oldCount = m_SceneryStack.Count;
                var oldTop = GetTopScenery();
                try
                {
                    await operation.Process().AttachExternalCancellation(token);
                }
                catch (Exception e)
                {
                    // The failure ends the operation: its waits end and the queue goes on.
                    operation.Fail(e);
                    ReportException(e);
                }
                try
                {
                    ReturnDataDelivery(operation.ReturnDataDelivery());
                    var newTop = GetTopScenery();
                    if (newTop.HasSettings()) m_LastSeenScenery[newTop!] = UtcNow();
                    RaiseStateEvents(oldCount, oldTop, m_SceneryStack.Count, newTop);
                }
                catch (Exception e)
                {
                    ReportException(e);
                }
            }
        }
        finally
        {
            RemoveBlocker(this);
            m_ProcessIsRunning = false;
        }
        // A request made while the loop's own blocker was being removed found the loop still running.
        if (m_Operations.Count > 0) StartLoop();
    }

    private void RaiseStateEvents(int oldCount, ScenerySettingId? oldTop, int newCount, ScenerySettingId? newTop)
    {
        var listeners = m_StateListeners.ToArray();
        if (oldCount == 0 && newCount == 1)
            Notify(listeners, l => l.OnFirstScenery(newTop));
        var topChanged = oldTop is null || !oldTop.Equals(newTop);
        if (!topChanged) return;
        if (oldCount > newCount)
            Notify(listeners, l => l.OnSceneryClose(oldTop, newTop));
        else
            Notify(listeners, l => l.OnSceneryChange(oldTop, newTop));
    }

    private void Notify(ISceneryState[] listeners, Action<ISceneryState> notify)
    {
        foreach (var listener in listeners)
        {
            try { notify(listener); }
            catch (Exception e) { ReportException(e); }
        }
    }

    private async Task BackClose()
    {
        m_BackEnabled = false;
        try
        {
            ICloseSceneryOperation operation;
            try
            {
                operation = CloseTopScenery(false, null);
            }
            catch (Exception e)
            {
                ReportException(e);
                return;
            }
            // A failed close was reported by the loop; the back key comes back either way.
            await operation.WaitForFinish();
        }
        catch (Exception)
        {
        }
        finally
        {
            m_BackEnabled = true;
        }
    }

    // ---- data-delivery bags ----

    private ILocator<object> TakeDataDelivery(object[]? data)
    {
        var bag = m_DataCache.Count > 0 ? m_DataCache.Pop() : new RuntimeDataDelivery();
        if (data is { Length: > 0 }) bag.Register(data);
        return bag;
    }

    private void ReturnDataDelivery(ILocator<object>? bag)
    {
        if (bag is null) return;
        bag.UnregisterAll();
        m_DataCache.Push(bag);
    }

    private void ReportException(Exception e)
    {
        if (m_CrashService is not null) m_CrashService.LogException(e);
        else EngineLog.Exception(e);
    }

    // ---- input blocking ----

    public void AddBlocker(object blocker, bool interactable)
    {
        if (blocker.IsNullObject()) return;
        if (m_InputBlockers.Contains(blocker))
        {
            Log.Error(string.Format("Blocker is already registered!!! {0} {1}", blocker, interactable));
            return;
        }
        m_InputBlockers.Add(blocker);
        m_InputBlockersInteractable.Add(interactable);
        UpdateBlockingListeners();
    }

    public void RemoveBlocker(object blocker)
    {
        if (blocker.IsNullObject()) return;
        var index = m_InputBlockers.IndexOf(blocker);
        if (index < 0) Log.Error(string.Format("Blocker is not registered!!! {0}", blocker));
        else
        {
            m_InputBlockers.RemoveAt(index);
            m_InputBlockersInteractable.RemoveAt(index);
        }
        UpdateBlockingListeners();
    }

    public void AddBackActionOnlyBlocker(object blocker)
    {
        if (blocker.IsNullObject()) return;
        if (m_BackActionBlockers.Contains(blocker))
        {
            Log.Error(string.Format("Back Action Blocker is already registered!!! {0}", blocker));
            return;
        }
        m_BackActionBlockers.Add(blocker);
        UpdateBlockingListeners();
    }

    public void RemoveBackActionOnlyBlocker(object blocker)
    {
        if (blocker.IsNullObject()) return;
        if (!m_BackActionBlockers.Remove(blocker)) Log.Error(string.Format("Back Action Blocker is not registered!!! {0}", blocker));
        UpdateBlockingListeners();
    }

    public void Register(IInputBlockingListener listener)
    {
        if (listener.IsNullObject() || m_BlockingListeners.Contains(listener)) return;
        m_BlockingListeners.Add(listener);
    }

    public void UnRegister(IInputBlockingListener listener)
    {
        if (!m_BlockingListeners.Remove(listener)) Log.Error(string.Format("Removing block listener which is not added! {0}", listener));
    }

    public bool IsBlocking => m_InputBlockers.Count > 0;

    public bool IsInteractable => m_BlockerInteractableStatus;

    // The status is worked out afresh at every change, so the first interactable blocker reads as interactable.
    private void UpdateBlockingListeners()
    {
        m_BlockerInteractableStatus = !m_InputBlockersInteractable.Contains(false);
        m_BackActionEnabled = m_InputBlockers.Count == 0 && m_BackActionBlockers.Count == 0;
        var blocking = m_InputBlockers.Count > 0;
        foreach (var listener in m_BlockingListeners.ToArray())
        {
            try { listener.UpdateBlockingStatus(blocking, m_BlockerInteractableStatus); }
            catch (Exception e) { ReportException(e); }
        }
    }
}

/// <summary>A debug aid: an object kept across scene loads holding the navigation service for inspection.</summary>
public class SceneryDebug : ScriptBehaviour
{
    [NonSerialized] public SceneryManager? Manager;

    public static SceneryDebug CreateDebug(SceneryManager manager)
    {
        var go = new GameObject("SceneryDebug");
        EngineObject.DontDestroyOnLoad(go);
        var debug = go.AddComponent<SceneryDebug>();
        debug.Manager = manager;
        return debug;
    }
}
