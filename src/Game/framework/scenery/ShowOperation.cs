/*
 * Puts a scenery on the navigation stack handed to it and brings its screen up, in the current
 * scene where that fits, otherwise in a scene it loads first. Process runs the steps in order:
 * older entries out, path entries in, the scenery's own entry, then loading, preparing and showing
 * the screen. Additions to the stack are also noted in a private list, from which OnFailed undoes
 * them when no screen came up. Entries closed by the clean-up are not put back by that undo.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Framework.Scenery;

/// <summary>
/// Brings one scenery on top of the navigation stack: cleans its older entries out, adds the new entry,
/// loads or switches the scene when the scenery lives elsewhere, and shows its screen.
/// </summary>
public class ShowOperation : BaseSceneryOperation
{
    private readonly ScenerySettingId m_ShowSceneryId;
    private readonly ScenerySetting m_ShowScenerySetting;
    private readonly bool m_WaitForSceneClose;
    private readonly bool m_AddOnTop;

    // What this show put on the stack, so that a failed show can take it off again.
    private readonly List<SceneryStackObject> m_Added = new(4);
    private SceneryStackObject? m_Entry;

    public ShowOperation(INavigationScenes sceneService, List<SceneryStackObject> stack, ScenerySettingId sceneryId,
        bool setWaitForClose, bool addOnTop, ILocator<object>? dataDelivery) : base(sceneService, stack, dataDelivery)
    {
        m_ShowSceneryId = sceneryId;
        // An id without settings fails here, before the stack has been touched.
        m_ShowScenerySetting = sceneryId.GetSettings() ?? throw new InvalidOperationException("Invalid scenery ID!!!");
        m_WaitForSceneClose = setWaitForClose;
        m_AddOnTop = addOnTop;
    }

    public ScenerySettingId SceneryId => m_ShowSceneryId;

    public override async Task Process()
    {
        var setting = m_ShowScenerySetting;
        // Read before anything is loaded, so that currentHolder still means the scene being left
        // once the switch has happened.
        var current = m_SceneService.GetCurrentScene();
        var currentHolder = current?.ScreenHolder;

        // Has to precede the additions: the clean-up never examines the top entry, and after them
        // the top would be the new entry instead of the scenery on view.
        CleanUpOldSceneries();

        var registerId = setting.OnlyForInitLoad ? setting.RegisterSceneryId : m_ShowSceneryId;
        if (setting.AddStackPathBefore)
        {
            foreach (var pathId in setting.AddStackPathSceneries)
            {
                var pathEntry = Added(AddToStack(pathId, pathId.GetSettings()?.SceneId, true));
                pathEntry.SetReady();
            }
        }

        var sceneId = setting.SceneId;
        var screenId = setting.ScreenId;
        // The path entries may already be on the stack when these checks throw; they are in
        // m_Added, so OnFailed can remove them.
        if (!setting.AnyScene && (sceneId is null || sceneId.GetID() == Guid.Empty))
            throw new InvalidOperationException(string.Format("Scenery.ShowOperation: Invalid SceneId in scenery {0}", m_ShowSceneryId));
        if (screenId is null || screenId.GetID() == Guid.Empty)
            throw new InvalidOperationException(string.Format("Scenery.ShowOperation: Invalid ScreenId in scenery {0}", m_ShowSceneryId));

        if (current is not null && currentHolder is not null && (setting.AnyScene || SameScene(sceneId, current.SceneId)))
        {
            // Records the scene actually used, not the setting's own: an AnyScene scenery shown
            // over scene A gets A, and CloseAt later finds its screen through that. The entry
            // stays unready while the screen loads.
            m_Entry = Added(AddToStack(registerId, current.SceneId, m_AddOnTop));
            await currentHolder.Initialize(screenId);
            await currentHolder.PrepareToShow(screenId, m_DataDelivery);
            m_ShowScreenOperation = await currentHolder.ShowAsync(screenId, m_AddOnTop);
        }
        else
        {
            m_Entry = Added(AddToStack(registerId, sceneId, m_AddOnTop));
            var load = m_SceneService.LoadScene(sceneId!, setting.GetAdditiveScenes(), setting.SceneLoadingScheme, false, m_WaitForSceneClose, m_DataDelivery);
            var scene = await load.WaitForSceneInit();
            m_WaitForSceneSwitch = true;
            var holder = scene.ScreenHolder ?? throw new InvalidOperationException(
                string.Format("Scenery.ShowOperation: Scene {0} has no screen holder in scenery {1}", sceneId, m_ShowSceneryId));
            await holder.Initialize(screenId);
            if (setting.SceneLoadingScheme == LoadingType.Additive)
            {
                // Preparing starts without being awaited, so it overlaps the rest of the load and
                // the switch. It is awaited before the old scene's screens are hidden, so they
                // stay up until the new screen is ready to show.
                var prepare = holder.PrepareToShow(screenId, m_DataDelivery);
                await load.WaitForProcessFinish();
                await m_SceneService.SwitchToScene(sceneId!, setting.SceneLoadingScheme, m_WaitForSceneClose, m_DataDelivery);
                await prepare;
                currentHolder?.HideTopScreen();
                m_ShowScreenOperation = await holder.ShowAsync(screenId, m_AddOnTop);
            }
            else
            {
                // Here the screen is shown first and the scene's activation awaited last, the
                // reverse of the additive order.
                await holder.PrepareToShow(screenId, m_DataDelivery);
                m_ShowScreenOperation = await holder.ShowAsync(screenId, m_AddOnTop);
                await load.WaitForSceneActivate();
            }
            m_WaitForSceneSwitch = false;
        }

        m_Entry.SetReady();
        m_WaitForClose = false;
    }

    protected override void OnFailed()
    {
        // A screen that did get shown keeps its entry; otherwise the stack would list what nobody sees.
        if (m_ShowScreenOperation is not null && m_Entry is not null)
        {
            m_Entry.SetReady();
            return;
        }
        // Entries compare by reference, so only the objects this show added go, even if another
        // entry names the same scenery. One that has already left the stack is ignored.
        foreach (var entry in m_Added) m_Stack.Remove(entry);
    }

    private SceneryStackObject Added(SceneryStackObject entry)
    {
        m_Added.Add(entry);
        return entry;
    }

    /// <summary>
    /// With OnlyOnceOnStack: an older entry of this scenery below the current top is closed together with
    /// every entry under it down to the second from the bottom; the bottom and the top are never examined.
    /// </summary>
    public void CleanUpOldSceneries()
    {
        if (m_Stack.Count <= 1 || !m_ShowScenerySetting.OnlyOnceOnStack) return;
        var found = false;
        // Walks downwards so that removing index i leaves the lower indices valid. With [Home, A,
        // B, C] and B shown again, B at 2 matches and is closed, then A at 1, which leaves [Home,
        // C].
        for (var i = m_Stack.Count - 2; i >= 1; i--)
        {
            var entry = m_Stack[i];
            if (!found && entry.SceneryId.Equals(m_ShowSceneryId)) found = true;
            if (found) CloseAt(entry, i);
        }
        // Closing what lay between can bring two entries of the bottom scenery together: [Home, X,
        // Home] with X shown again becomes [Home, Home]. The upper one is dropped without closing
        // a screen.
        if (m_Stack.Count >= 2 && m_Stack[0].SceneryId.Equals(m_Stack[1].SceneryId)) m_Stack.RemoveAt(1);
    }

    public void CloseAt(SceneryStackObject entry, int index)
    {
        // Looks in the scene recorded with the entry, which need not be the current one. If that
        // scene is not loaded there is no screen to close and only the entry goes.
        var holder = m_SceneService.GetLoadedScene(entry.CurrentSceneId)?.ScreenHolder;
        var screenId = entry.SceneryId.GetSettings()?.ScreenId;
        // A fast close does not ask the screen whether it may hide. The request is not awaited, so
        // the stack entry goes without waiting for it.
        if (holder is not null && screenId is not null) holder.Close(screenId, true);
        m_Stack.RemoveAt(index);
    }
}
