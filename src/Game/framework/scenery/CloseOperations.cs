/*
 * Closes sceneries by removing their entries from the shared navigation stack and closing the
 * matching screens, then makes sure the scenery that becomes the top is visible. CloseOperation
 * removes one scenery and CloseUntilOperation a whole run from the top down; either loads a scene
 * when the new top lives in a different one. Entries leave the stack before their screens close,
 * and the base class records them so that Fail can restore those still shown. Each normal end of
 * Process clears m_WaitForClose, which releases WaitForFinish; an exception leaves that to Fail.
 * FinishedOperation is the handle for requests with no work.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Scenery;

/// <summary>
/// Closes one given scenery: the top one with the top-scenery procedure (bringing back the one below, in its
/// own scene when that lies elsewhere), one below the top at once. A scenery no longer on the stack when the
/// operation runs is left alone.
/// </summary>
public class CloseOperation : BaseSceneryOperation
{
    protected readonly ScenerySettingId m_CloseSceneryId;
    protected readonly bool m_WaitForSceneClose;
    protected SceneryStackObject? m_TopFromStack;
    protected SceneryStackObject? m_CloseScenery;
    protected SceneryStackObject? m_ShowScenery;

    public CloseOperation(INavigationScenes sceneService, List<SceneryStackObject> stack, ScenerySettingId scenerySettingId,
        bool setWaitForClose, ILocator<object>? dataDelivery) : base(sceneService, stack, dataDelivery)
    {
        // Only the id is kept here; the entry is looked up in Process, because the stack may
        // change while the operation is queued.
        m_CloseSceneryId = scenerySettingId;
        m_WaitForSceneClose = setWaitForClose;
    }

    public ScenerySettingId SceneryId => m_CloseSceneryId;

    public override async Task Process()
    {
        m_WaitForClose = true;
        m_TopFromStack = GetTopFromStack();
        m_CloseScenery = GetScenery(m_CloseSceneryId);
        if (m_CloseScenery is null)
        {
            // An operation queued before this one has already taken it off.
            m_WaitForClose = false;
            return;
        }
        // GetScenery searches from the top, so when an id is on the stack twice the upper entry is
        // the one closed.
        if (ReferenceEquals(m_CloseScenery, m_TopFromStack))
        {
            await CloseTop();
            return;
        }
        await CloseBelowTop(m_CloseScenery);
        // Reached even when CloseBelowTop left the entry in place, so a refused close still
        // finishes and does not keep its waiters.
        m_WaitForClose = false;
    }

    private async Task CloseBelowTop(SceneryStackObject entry)
    {
        var screenId = entry.SceneryId.GetSettings()?.ScreenId;
        // A popup whose scene has been unloaded went with it: there is no screen to ask, only the entry to drop.
        if (IsGone(entry))
        {
            TakeOffStack(entry);
            return;
        }
        var holder = m_SceneService.GetLoadedScene(entry.CurrentSceneId)?.ScreenHolder;
        // With no loaded holder or no settings there is no screen to close, and the entry stays on
        // the stack.
        if (holder is null || screenId is null) return;
        // The screen may refuse; asking before the stack is touched leaves entry and screen as
        // they were.
        if (!await holder.CanClose(screenId)) return;
        // The entry goes before its screen. Closing B in [A, B, C] records index 1, so if the
        // close fails with B's screen still on the holder's stack, Fail inserts it at 1 again.
        TakeOffStack(entry);
        await holder.Close(screenId, true).WaitForFinish();
    }

    /// <summary>Closes the top entry and brings back the one below it.</summary>
    protected async Task CloseTop()
    {
        var closing = m_CloseScenery!;
        // Position 1 is the entry directly below the top, or null when the closing scenery is the
        // only one.
        m_ShowScenery = GetFromStack(1);
        var closeSetting = closing.SceneryId.GetSettings()
            ?? throw new InvalidOperationException(string.Format("Invalid scenery ID!!! {0}", closing));
        var showSetting = m_ShowScenery?.SceneryId.GetSettings();
        if (m_ShowScenery is not null && m_ShowScenery.SceneryId.Equals(closing.SceneryId))
            Log.Error(string.Format("Close and show can't be same!!! {0}", m_TopFromStack?.SceneryId));

        var current = m_SceneService.GetCurrentScene();
        // The top scenery has to live in the current scene, whose holder closes it; an entry
        // without a scene id fails here too. Nothing has been removed yet at this point.
        if (current is null || !SameScene(closing.CurrentSceneId, current.SceneId))
            throw new InvalidOperationException(string.Format(
                "Current scene is different to requested close scenery scene!!! CurrentScene: {0} Requested: {1} in scenery {2}",
                current?.SceneId, closeSetting.SceneId, closing));
        var holder = current.ScreenHolder ?? throw new InvalidOperationException(
            string.Format("Scene {0} has no screen holder!!! Close scenery {1}", current.SceneId, closing.SceneryId));

        var closeScreenId = closeSetting.ScreenId;
        // A refusal ends the operation as finished, without a failure and with the stack
        // unchanged.
        if (!await holder.CanClose(closeScreenId))
        {
            m_WaitForClose = false;
            return;
        }

        RemoveStackTop();
        // A popup buried under a scene change went with its scene and cannot be brought back: the close passes
        // over it to the scenery beneath, so the player never lands on a scene without its screen.
        while (m_ShowScenery is not null && IsGone(m_ShowScenery))
        {
            TakeOffStack(m_ShowScenery);
            m_ShowScenery = GetTopFromStack();
        }
        // Read again because the loop may have moved m_ShowScenery to another entry.
        showSetting = m_ShowScenery?.SceneryId.GetSettings();
        var showSceneryText = m_ShowScenery?.SceneryId.ToString() ?? "";
        if (!holder.IsOnTop(closeScreenId))
            throw new InvalidOperationException(string.Format("CloseScreen {0} is not on top. Close scenery {1} show scenery {2}.",
                closeScreenId, closing.SceneryId, showSceneryText));

        // The scenery to bring back belongs to another scene, so closing the screen is not enough
        // and that scene has to be loaded or returned to.
        if (m_ShowScenery is not null && !SameScene(m_ShowScenery.CurrentSceneId, closing.CurrentSceneId))
        {
            var setting = showSetting ?? throw new InvalidOperationException(string.Format("Invalid scenery ID!!! {0}", m_ShowScenery));
            // Not awaited, so the scene load starts while the screen is still closing.
            holder.Close(closeScreenId, false);
            var load = m_SceneService.LoadScene(setting.SceneId, setting.GetAdditiveScenes(), setting.SceneLoadingScheme, true, m_WaitForSceneClose, m_DataDelivery);
            // Waits only until the scene is initialised, not until the load ends, because the
            // screen has to be set up on its holder in between.
            var scene = await load.WaitForSceneInit();
            var showHolder = scene.ScreenHolder ?? throw new InvalidOperationException(
                string.Format("Scene {0} has no screen holder!!! Show scenery {1}", scene.SceneId, m_ShowScenery.SceneryId));
            // For an additive scene the holder's existing stack is shown again at once, and the
            // check then confirms that the expected screen came up on top.
            if (setting.SceneLoadingScheme == LoadingType.Additive)
            {
                await load.WaitForFinish();
                m_WaitForClose = false;
                showHolder.ShowStackInstant();
                CheckShownOnTop(showHolder, setting.ScreenId, closing.SceneryId, m_ShowScenery.SceneryId);
            }
            else
            {
                // For other loading schemes the screen is built anew: initialised, given the
                // request's data, then shown. Setting m_ShowScreenOperation lets WaitForShow and
                // WaitForHide proceed, and the load is awaited only after the show has begun.
                await showHolder.Initialize(setting.ScreenId);
                await showHolder.PrepareToShow(setting.ScreenId, m_DataDelivery);
                m_ShowScreenOperation = await showHolder.ShowAsync(setting.ScreenId, true);
                await load.WaitForFinish();
                m_WaitForClose = false;
            }
            return;
        }

        // Within one scene, closing the top screen uncovers the one below, so nothing is shown
        // explicitly; the check afterwards verifies it. With no scenery beneath, the check is
        // skipped.
        await holder.Close(closeScreenId, false).WaitForFinish();
        m_WaitForClose = false;
        if (m_ShowScenery is not null && showSetting is not null)
            CheckShownOnTop(holder, showSetting.ScreenId, closing.SceneryId, m_ShowScenery.SceneryId);
    }

    private static void CheckShownOnTop(IScreenHolder holder, ScreenSettingID showScreenId, ScenerySettingId closeId, ScenerySettingId showId)
    {
        if (!holder.IsOnTop(showScreenId))
            throw new InvalidOperationException(string.Format("ShowScreen {0} is not on top. Close scenery {1} show scenery {2}.",
                showScreenId, closeId, showId));
    }
}

/// <summary>
/// Closes the top scenery. It is made while its scenery is the top; should queued operations have moved
/// that scenery down by the time it runs, it closes it where it now stands, and leaves the stack alone
/// when the scenery has gone.
/// </summary>
public class CloseTopOperation(INavigationScenes sceneService, List<SceneryStackObject> stack, ScenerySettingId scenerySettingId,
    bool setWaitForClose, ILocator<object>? dataDelivery)
    : CloseOperation(sceneService, stack, scenerySettingId, setWaitForClose, dataDelivery);

/// <summary>Closes every scenery above a given one, and that one too when asked, in one step.</summary>
public class CloseUntilOperation : BaseSceneryOperation
{
    private readonly bool m_Included;
    private readonly bool m_WaitForSceneClose;
    private readonly ScenerySettingId m_CloseSceneryId;

    public CloseUntilOperation(INavigationScenes sceneService, List<SceneryStackObject> stack, ScenerySettingId scenerySettingId,
        bool included, bool setWaitForClose, ILocator<object>? dataDelivery) : base(sceneService, stack, dataDelivery)
    {
        m_CloseSceneryId = scenerySettingId;
        m_Included = included;
        m_WaitForSceneClose = setWaitForClose;
    }

    public override async Task Process()
    {
        // Unlike CloseOperation, a missing target is an error here, since without it there is no
        // point at which to stop closing.
        if (GetScenery(m_CloseSceneryId) is null)
            throw new InvalidOperationException(string.Format("Scenery is not on stack!!! {0}", m_CloseSceneryId));
        var toClose = new List<SceneryStackObject>(m_Stack.Count);
        // With [A, B, C, D] from the bottom and target B, the list becomes D, C and the new top is
        // B; with m_Included it becomes D, C, B and the new top is A. If B were the bottom entry
        // and included, the result would be null and the operation throws before changing the
        // stack.
        var newTop = GetSceneriesToClose(toClose, m_CloseSceneryId, m_Included);
        if (newTop is null)
            throw new InvalidOperationException(string.Format(
                "You are closing all sceneries and no scenery will be active!!! Not supported now!!! CloseUntil:{0} Included:{1} CloseSceneryStackPosition:{2}",
                m_CloseSceneryId, m_Included, GetSceneryPosition(m_CloseSceneryId)));
        // Also true when the target is already the top and not included, because the list is then
        // empty.
        var oneScene = HasOneScene(toClose, newTop);
        var newTopSetting = newTop.SceneryId.GetSettings()
            ?? throw new InvalidOperationException(string.Format("Invalid scenery ID!!! {0}", newTop));
        var screenId = newTopSetting.ScreenId;

        // The list runs from the top down, so each removal by id hits the current top, even when
        // an id occurs twice. Fail restores in reverse: after removing C at 2 and B at 1, it puts
        // back B first and then C.
        foreach (var entry in toClose) RemoveFromStackFirst(entry.SceneryId);

        if (oneScene)
        {
            var holder = m_SceneService.GetCurrentScene()?.ScreenHolder
                ?? throw new InvalidOperationException(string.Format("Current scene has no screen holder!!! CloseUntil:{0}", m_CloseSceneryId));
            // The holder closes everything above the new top's screen in one call, so the screens
            // between are not closed one by one.
            await holder.CloseUntil(screenId, true).WaitForFinish();
            m_WaitForClose = false;
            return;
        }

        var load = m_SceneService.LoadScene(newTop.CurrentSceneId!, newTopSetting.GetAdditiveScenes(), newTopSetting.SceneLoadingScheme, true, m_WaitForSceneClose, m_DataDelivery);
        var scene = await load.WaitForSceneInit();
        var showHolder = scene.ScreenHolder ?? throw new InvalidOperationException(
            string.Format("Scene {0} has no screen holder!!! CloseUntil:{1}", scene.SceneId, m_CloseSceneryId));
        // Started here but awaited after the loop, so the closes in the other scenes begin without
        // waiting for it.
        var closeUntil = showHolder.CloseUntil(screenId, true);
        foreach (var entry in toClose)
        {
            // Entries in the new top's configured scene are left to the CloseUntil call above. The
            // others are closed on their own scene's holder, and those whose scene is no longer
            // loaded are skipped.
            if (SameScene(entry.CurrentSceneId, newTopSetting.SceneId)) continue;
            var entryScreen = entry.SceneryId.GetSettings()?.ScreenId;
            var holder = m_SceneService.GetLoadedScene(entry.CurrentSceneId)?.ScreenHolder;
            if (holder is not null && entryScreen is not null) holder.Close(entryScreen, true);
        }
        await closeUntil.WaitForFinish();
        // A screen still on the holder's stack only needs showing again; otherwise it is built
        // from scratch below, in the same order as in CloseTop.
        if (showHolder.IsOnStack(screenId))
        {
            showHolder.ShowStackInstant();
            m_WaitForClose = false;
            return;
        }
        await showHolder.Initialize(screenId);
        await showHolder.PrepareToShow(screenId, m_DataDelivery);
        m_ShowScreenOperation = await showHolder.ShowAsync(screenId, true);
        await load.WaitForFinish();
        m_WaitForClose = false;
    }
}

/// <summary>The already complete handle of a request that changes nothing.</summary>
public class FinishedOperation : IShowSceneryOperation, ICloseSceneryOperation
{
    private readonly INavigationScenes? m_SceneService;

    public FinishedOperation(INavigationScenes? sceneService) => m_SceneService = sceneService;

    /// <summary>
    /// Looked up on every call, so it reflects the moment of waiting; null when there is no
    /// service, scene or holder.
    /// </summary>
    private IScreen? CurrentTopScreen() => m_SceneService?.GetCurrentScene()?.ScreenHolder?.GetTopOnStack();

    public Task<IScreen?> WaitForShow() => Task.FromResult(CurrentTopScreen());

    public async Task<IScreen?> WaitForHide()
    {
        // The screen is held in a local, so the one returned is the one waited for, even if
        // another is on top by then.
        var screen = CurrentTopScreen();
        if (screen is null) return null;
        await screen.WaitForHide();
        return screen;
    }

    public Task WaitForFinish() => Task.CompletedTask;
}
