using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// One step of a tutorial, driven by the tutorial's command: prepared (<see cref="Initialize"/>) while the
/// step before it runs, then processed and finished. A skipped step is one finished in an earlier run: it
/// shows nothing but still acts, so the game reaches the state the tutorial expects.
/// </summary>
public abstract class TutorialStepSetting : SerializedSettingObject
{
    public bool ImportantStep = true;
    public bool PreLoadOnStart;
    public bool BlockInputToScenery = true;
    public TutorialDataModifier?[] InitMods = [];
    public TutorialDataModifier?[] PreProcessMods = [];
    public TutorialDataModifier?[] PostProcessMods = [];
    public TutorialDataModifier?[] EndProcessMods = [];

    public abstract Task PreloadData(Brimvale.Engine.World world);

    public abstract Task Initialize(IContext currentSceneContext, bool isStepFinished);

    public abstract void Finish(IContext context);

    public abstract Task ProcessStep(IContext currentSceneContext, bool skip);

    /// <summary>True when the step lets input through to the scenery (only the back action stays blocked).</summary>
    public virtual bool PauseInputBlock() => !BlockInputToScenery;

    /// <summary>
    /// Told true when a scenery opens over the one the step shows its spotlight on, and false when that one is on
    /// top again: the runner lets input through meanwhile, so the popup above takes the player's taps.
    /// </summary>
    [NonSerialized] public Action<bool>? Covered;

    public Task ProcessMods(TutorialDataModifier?[]? mods, IContext currentSceneContext) =>
        TutorialDataModifier.ProcessAll(mods, currentSceneContext);
}

/// <summary>
/// A step that may show an overlay with a spotlight on a target: it dims the configured canvas groups,
/// shows the overlay, waits as its mode says, and cleans up. Steps are shared assets; the runtime fields
/// describe the current run (one step runs at a time).
/// </summary>
public abstract class OverlayTutorialStepSetting : TutorialStepSetting
{
    public bool m_UseOverlay = true;
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_Overlay = new();
    public StepMode m_Mode = StepMode.WaitForClick;
    public float m_WaitTimeSeconds = 1;
    public bool m_UseSkipProcess = true;
    public TutorialItemGuidReference?[] m_HideGroups = [];
    public float m_HideGroupsAlpha;

    [NonSerialized] protected TutorialService? m_TutorialService;
    [NonSerialized] protected TutorialOverlay? m_LoadedOverlay;
    [NonSerialized] protected TutorialOverlayManager? m_TutorialManager;
    [NonSerialized] protected bool m_WaitForUser;
    [NonSerialized] protected TutorialOverlay? m_CurrentOverlay;
    [NonSerialized] protected float m_WaitingTime;
    [NonSerialized] protected CancellationTokenSource? m_CancelTokenSource;
    [NonSerialized] protected IContext? m_CurrentSceneContext;

    /// <summary>The overlay shown by the current run, while it is shown.</summary>
    public TutorialOverlay? CurrentOverlay => m_CurrentOverlay != null ? m_CurrentOverlay : null;

    public bool IsModeTimeOut() => m_Mode is StepMode.TimeOut or StepMode.WaitForClickOrTimeOut;

    public override async Task PreloadData(Brimvale.Engine.World world)
    {
        if (m_UseOverlay) await LoadTemplate(world);
    }

    public override async Task Initialize(IContext currentSceneContext, bool isStepFinished)
    {
        m_TutorialService = currentSceneContext.Optional<TutorialService>();
        await ProcessMods(InitMods, currentSceneContext);
        var own = OnInitialize(currentSceneContext, isStepFinished);
        if (m_UseOverlay && !isStepFinished && m_LoadedOverlay == null) await LoadTemplate(currentSceneContext.World);
        await own;
    }

    private async Task LoadTemplate(Brimvale.Engine.World world)
    {
        // A second load of the same run would hold the template twice and release it once.
        if (m_LoadedOverlay != null) return;
        m_LoadedOverlay = await m_Overlay.LoadTemplateWithComponent<TutorialOverlay>(world)
            ?? throw new InvalidOperationException($"Tutorial step {GetName}: overlay '{m_Overlay.Path}' has no TutorialOverlay!!!");
    }

    public override async Task ProcessStep(IContext currentSceneContext, bool skip)
    {
        if (skip && !m_UseSkipProcess) return;
        List<Brimvale.Engine.UI.CanvasGroup>? groups = null;
        try
        {
            await ProcessMods(PreProcessMods, currentSceneContext);
            groups = GetGroups();
            SetGroup(groups, false);
            m_TutorialManager = currentSceneContext.Optional<TutorialOverlayManager>();
            await OnProcessStep(currentSceneContext, skip, null);
            SetGroup(groups, true);
            await ProcessMods(PostProcessMods, currentSceneContext);
            await ProcessMods(EndProcessMods, currentSceneContext);
        }
        catch (Exception)
        {
            // The groups it dimmed come back: a failed step must not leave the screen behind it unusable.
            if (groups is not null) SetGroup(groups, true);
            EngineLog.Error("Tutorial step " + GetName + " has failed!!!");
            throw;
        }
    }

    public override void Finish(IContext context)
    {
        if (m_CurrentOverlay != null) m_CurrentOverlay.ClearAllListeners();
        m_CurrentOverlay = null;
        if (m_TutorialManager != null) m_TutorialManager.Hide(context);
        m_TutorialManager = null;
        // Only a template this step holds is released: a step that loaded nothing (skipped) has nothing to give back.
        if (m_LoadedOverlay != null) m_Overlay.ReleaseAsset(context.World);
        m_LoadedOverlay = null;
        OnFinish();
    }

    protected virtual Task OnInitialize(IContext currentSceneContext, bool isStepFinished) => Task.CompletedTask;

    protected virtual void OnFinish() { }

    /// <summary>The overlay's copy is made and not placed yet: a kind may fit its spotlight or message to the target.</summary>
    protected virtual void OnOverlayShown(TutorialOverlay overlay, RectTransform? target) { }

    protected virtual async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        if (m_UseOverlay && !skip) await LoadOverlay(currentSceneContext, target);
    }

    private List<Brimvale.Engine.UI.CanvasGroup> GetGroups() =>
        m_HideGroups.Length == 0
            ? []
            : TutorialDataModifier.GetGroups(m_TutorialService ?? throw new InvalidOperationException("No TutorialService for step " + GetName), m_HideGroups);

    private void SetGroup(List<Brimvale.Engine.UI.CanvasGroup> groups, bool active) =>
        TutorialDataModifier.SetGroups(groups, active ? 1f : m_HideGroupsAlpha);

    private async Task LoadOverlay(IContext currentSceneContext, RectTransform? target)
    {
        var manager = m_TutorialManager != null
            ? m_TutorialManager!
            : throw new InvalidOperationException($"Tutorial step {GetName}: the scene has no TutorialOverlayManager!!!");
        var template = m_LoadedOverlay != null
            ? m_LoadedOverlay!
            : throw new InvalidOperationException($"Tutorial step {GetName}: the overlay is not loaded!!!");
        m_WaitForUser = true;
        m_CurrentOverlay = manager.Show(currentSceneContext, template);
        OnOverlayShown(m_CurrentOverlay, target);
        m_CancelTokenSource = new CancellationTokenSource();
        m_CurrentOverlay.Init(m_Mode, target);
        switch (m_Mode)
        {
            case StepMode.WaitForClick:
                m_CurrentOverlay.AddClearListener(OnOverlayClick);
                await WaitForUser(manager, currentSceneContext);
                manager.Hide(currentSceneContext);
                break;
            case StepMode.HideOnClick:
                m_CurrentSceneContext = currentSceneContext;
                m_CurrentOverlay.AddClearListener(TutorialClick);
                break;
            case StepMode.TimeOut:
                await TimeOutCountDown(currentSceneContext.World);
                m_CurrentSceneContext = currentSceneContext;
                TutorialClick();
                break;
            case StepMode.Manual:
                break;
            case StepMode.WaitForClickOrTimeOut:
                AutoTimeOut(currentSceneContext.World).Forget();
                m_CurrentOverlay.AddClearListener(OnOverlayClick);
                await WaitForUser(manager, currentSceneContext);
                manager.Hide(currentSceneContext);
                break;
        }
    }

    // Waits for the press. A scenery opened over the spotlit one (an alert, the settings) is the player's while it is
    // up: the spotlight and its shade hide under it and come back once the spotlit scenery is on top again.
    private async Task WaitForUser(TutorialOverlayManager manager, IContext currentSceneContext)
    {
        // Without navigation nothing opens over the spotlight, and it stays as it is.
        var sceneries = currentSceneContext.Optional<SceneryManager>();
        var spotlit = sceneries?.GetTopScenery();
        var covered = false;
        try
        {
            while (m_WaitForUser)
            {
                await GameTask.NextFrame(currentSceneContext.World);
                var now = m_WaitForUser && spotlit is not null && manager != null && !Equals(sceneries!.GetTopScenery(), spotlit);
                if (now == covered) continue;
                covered = now;
                if (manager != null) manager.SetCovered(covered);
                Covered?.Invoke(covered);
            }
        }
        finally
        {
            if (covered) Covered?.Invoke(false);
        }
    }

    /// <summary>The overlay's end event when the click also hides the overlay.</summary>
    public void TutorialClick()
    {
        TutorialClickNoHide();
        if (m_TutorialManager != null && m_CurrentSceneContext is { } context) m_TutorialManager.Hide(context);
    }

    /// <summary>
    /// The press in the overlay's hole while the step waits for it: ends the wait. A kind whose press can belong to
    /// something the player is doing there keeps waiting by not calling <see cref="TutorialClickNoHide"/>.
    /// </summary>
    protected virtual void OnOverlayClick() => TutorialClickNoHide();

    /// <summary>The overlay's end event: the wait is over.</summary>
    public void TutorialClickNoHide()
    {
        m_WaitForUser = false;
        m_CancelTokenSource?.Cancel();
        if (m_CurrentOverlay != null) m_CurrentOverlay.ClearAllListeners();
    }

    private async Task AutoTimeOut(World world)
    {
        await TimeOutCountDown(world);
        if (m_WaitForUser) TutorialClickNoHide();
    }

    // Counted on the clock of the scene's world, whose frames resume it.
    private async Task TimeOutCountDown(World world)
    {
        var clock = world.Clock;
        IProgressInfo? progress = m_CurrentOverlay;
        var cancel = m_CancelTokenSource;
        m_WaitingTime = 0;
        progress?.OnProgressChange(0);
        while (m_WaitingTime < m_WaitTimeSeconds && cancel is { IsCancellationRequested: false })
        {
            await GameTask.NextFrame(world);
            m_WaitingTime += clock.DeltaTime;
            progress?.OnProgressChange(m_WaitingTime / m_WaitTimeSeconds);
        }
    }
}

/// <summary>Points at a button, then presses it for the player (also when the step is skipped).</summary>
public class ButtonClickStep : OverlayTutorialStepSetting
{
    public TutorialItemGuidReference m_ButtonReferenceId = new();
    public ScenerySettingId m_EnsureScenery = new();
    public float m_WaitAfterAction;

    protected override async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        // A step without a scenery to ensure points at whatever is on screen.
        if (m_EnsureScenery.GetID() != Guid.Empty
            && currentSceneContext.Need<SceneryManager>(this) is { } sceneries
            && sceneries.GetTopScenery() is var top && !Equals(top, m_EnsureScenery))
        {
            EngineLog.Error(string.Format("Tutorial step need scenery {0} and currently is in {1}. Switching!!!", m_EnsureScenery, top));
            await TutorialDataModifier.Within(currentSceneContext.World, sceneries.Show(m_EnsureScenery, null).WaitForShow(), TutorialDataModifier.WAIT_LIMIT_SECONDS, $"step {GetName}: showing {m_EnsureScenery}");
        }
        var service = m_TutorialService ?? throw new InvalidOperationException("No TutorialService for step " + GetName);
        var button = service.GetButtonReference(m_ButtonReferenceId);
        await base.OnProcessStep(currentSceneContext, skip, button.GetTransform());
        button.ButtonClick();
        if (m_WaitAfterAction > 0.001f) await GameTask.Delay(currentSceneContext.World, m_WaitAfterAction);
    }
}

/// <summary>Shows its overlay, then closes a scenery when it is on top.</summary>
public class CloseSceneryStep : OverlayTutorialStepSetting
{
    public ScenerySettingId m_CloseScenery = new();
    public bool WaitForFinish = true;

    protected override async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        await base.OnProcessStep(currentSceneContext, skip, target);
        var sceneries = currentSceneContext.Need<SceneryManager>(this);
        if (!Equals(sceneries.GetTopScenery(), m_CloseScenery)) return;
        var close = sceneries.Close(m_CloseScenery, false, null);
        if (WaitForFinish) await TutorialDataModifier.Within(currentSceneContext.World, close.WaitForFinish(), TutorialDataModifier.WAIT_LIMIT_SECONDS, $"step {GetName}: closing {m_CloseScenery}");
    }
}

/// <summary>Shows its overlay, then navigates to a scenery unless it is on top already.</summary>
public class GoToStep : OverlayTutorialStepSetting
{
    public ScenerySettingId m_GoToScenery = new();

    protected override async Task OnProcessStep(IContext currentSceneContext, bool skip, RectTransform? target)
    {
        await base.OnProcessStep(currentSceneContext, skip, target);
        var sceneries = currentSceneContext.Need<SceneryManager>(this);
        if (!Equals(sceneries.GetTopScenery(), m_GoToScenery))
            await TutorialDataModifier.Within(currentSceneContext.World, sceneries.Show(m_GoToScenery, null).WaitForShow(), TutorialDataModifier.WAIT_LIMIT_SECONDS, $"step {GetName}: showing {m_GoToScenery}");
    }
}

/// <summary>Only the overlay.</summary>
public class StoryStep : OverlayTutorialStepSetting { }
