using System.Runtime.ExceptionServices;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Scenery;

/// <summary>
/// The common base of the navigation operations: the stack operations they share (positions count from the
/// top, the top at 0) and the handles their callers wait on. An operation runs once, inside the manager's loop.
/// </summary>
public abstract class BaseSceneryOperation : IShowSceneryOperation, ICloseSceneryOperation
{
    protected readonly INavigationScenes m_SceneService;
    protected readonly List<SceneryStackObject> m_Stack;
    protected IShowScreenOperation? m_ShowScreenOperation;
    protected bool m_WaitForSceneSwitch;
    protected bool m_WaitForClose;
    // The request's data: shown to the screen the operation brings up, then handed back for pooling.
    protected ILocator<object>? m_DataDelivery;
    private ExceptionDispatchInfo? m_Failure;

    protected BaseSceneryOperation(INavigationScenes sceneService, List<SceneryStackObject> stack, ILocator<object>? dataDelivery = null)
    {
        m_SceneService = sceneService;
        m_Stack = stack;
        m_DataDelivery = dataDelivery;
        m_WaitForClose = true;
    }

    /// <summary>The failure that ended <see cref="Process"/>, or null.</summary>
    public Exception? Failure => m_Failure?.SourceException;

    public bool IsFinished => !m_WaitForClose;

    public abstract Task Process();

    /// <summary>Hands the data bag back once, clearing the operation's hold on it.</summary>
    public virtual ILocator<object>? ReturnDataDelivery()
    {
        var data = m_DataDelivery;
        m_DataDelivery = null;
        return data;
    }

    /// <summary>
    /// Ends an operation whose work failed: its waits end with the failure instead of waiting for good, and
    /// what it added to the stack but never finished is taken off again.
    /// </summary>
    internal void Fail(Exception failure)
    {
        m_Failure ??= ExceptionDispatchInfo.Capture(failure);
        OnFailed();
        PutBackWhatIsStillShown();
        m_WaitForSceneSwitch = false;
        m_WaitForClose = false;
    }

    protected virtual void OnFailed() { }

    // Entries taken off by the close work, with their index, so a failed close can put back those whose
    // screens it never closed.
    private List<(int index, SceneryStackObject entry)>? m_Removed;

    /// <summary>Takes an entry off the stack as part of closing it.</summary>
    protected void TakeOffStack(SceneryStackObject entry)
    {
        var index = m_Stack.IndexOf(entry);
        if (index < 0) return;
        m_Stack.RemoveAt(index);
        (m_Removed ??= new List<(int, SceneryStackObject)>(4)).Add((index, entry));
    }

    private void PutBackWhatIsStillShown()
    {
        if (m_Removed is null) return;
        for (var i = m_Removed.Count - 1; i >= 0; i--)
        {
            var (index, entry) = m_Removed[i];
            var screenId = entry.SceneryId.GetSettings()?.ScreenId;
            var holder = m_SceneService.GetLoadedScene(entry.CurrentSceneId)?.ScreenHolder;
            if (screenId is null || holder is null || !holder.IsOnStack(screenId)) continue;
            m_Stack.Insert(Math.Min(index, m_Stack.Count), entry);
        }
        m_Removed = null;
    }

    public async Task<IScreen?> WaitForShow()
    {
        while (m_ShowScreenOperation is null && m_Failure is null) await GameTask.NextFrame(m_SceneService.World);
        while (m_WaitForSceneSwitch && m_Failure is null) await GameTask.NextFrame(m_SceneService.World);
        m_Failure?.Throw();
        return await m_ShowScreenOperation!.WaitForShow();
    }

    public async Task<IScreen?> WaitForHide()
    {
        while (m_ShowScreenOperation is null && m_Failure is null) await GameTask.NextFrame(m_SceneService.World);
        m_Failure?.Throw();
        return await m_ShowScreenOperation!.WaitForHide();
    }

    public async Task WaitForFinish()
    {
        while (m_WaitForClose) await GameTask.NextFrame(m_SceneService.World);
        m_Failure?.Throw();
    }

    // ---- stack operations ----

    public SceneryStackObject AddToStack(ScenerySettingId item, SceneSettingId? currentSceneId, bool addOnTop)
    {
        var entry = new SceneryStackObject(item, currentSceneId);
        if (addOnTop)
        {
            m_Stack.Add(entry);
            return entry;
        }
        if (m_Stack.Count < 2)
            throw new InvalidOperationException(string.Format("AddOnTop FALSE to stack with 0 or 1 items is not allowed!!! {0}", entry));
        m_Stack.Insert(m_Stack.Count - 1, entry);
        return entry;
    }

    public void RemoveStackTop()
    {
        if (m_Stack.Count > 0) TakeOffStack(m_Stack[^1]);
    }

    public void RemoveFromStackFirst(ScenerySettingId toRemove)
    {
        var index = GetSceneryPosition(toRemove);
        if (index >= 0) TakeOffStack(m_Stack[index]);
    }

    public SceneryStackObject? GetTopFromStack() => m_Stack.Count > 0 ? m_Stack[^1] : null;

    public SceneryStackObject? GetFromStack(int position) =>
        position >= 0 && position < m_Stack.Count ? m_Stack[m_Stack.Count - 1 - position] : null;

    /// <summary>The index from the bottom of the topmost entry with the id; -1 when absent.</summary>
    public int GetSceneryPosition(ScenerySettingId? sceneryId)
    {
        if (sceneryId is null) return -1;
        for (var i = m_Stack.Count - 1; i >= 0; i--)
            if (m_Stack[i].SceneryId.Equals(sceneryId)) return i;
        return -1;
    }

    public SceneryStackObject? GetScenery(ScenerySettingId? sceneryId)
    {
        var index = GetSceneryPosition(sceneryId);
        return index >= 0 ? m_Stack[index] : null;
    }

    public int GetStackCount() => m_Stack.Count;

    /// <summary>
    /// Whether the entry is a popup shown over a scene that has since been unloaded: its screen went with that
    /// scene, and nothing but its entry is left.
    /// </summary>
    protected bool IsGone(SceneryStackObject entry) =>
        entry.SceneryId.GetSettings() is { AnyScene: true } && m_SceneService.GetLoadedScene(entry.CurrentSceneId) is null;

    /// <summary>
    /// Collects, from the top down, the entries above the topmost one with the id (and that one too when
    /// <paramref name="includedCloseScenery"/>); returns the entry that becomes the top, or null.
    /// </summary>
    public SceneryStackObject? GetSceneriesToClose(List<SceneryStackObject> sceneriesToClose, ScenerySettingId sceneryToClose, bool includedCloseScenery)
    {
        for (var i = m_Stack.Count - 1; i >= 0; i--)
        {
            var entry = m_Stack[i];
            if (!entry.SceneryId.Equals(sceneryToClose))
            {
                sceneriesToClose.Add(entry);
                continue;
            }
            if (!includedCloseScenery) return entry;
            sceneriesToClose.Add(entry);
            return i > 0 ? m_Stack[i - 1] : null;
        }
        return null;
    }

    public static bool HasOneScene(List<SceneryStackObject> sceneriesToClose, SceneryStackObject sceneryToShow)
    {
        foreach (var entry in sceneriesToClose)
            if (!Equals(entry.CurrentSceneId, sceneryToShow.CurrentSceneId)) return false;
        return true;
    }

    protected static bool SameScene(SceneSettingId? a, SceneSettingId? b) => a is not null && a.Equals(b);
}
