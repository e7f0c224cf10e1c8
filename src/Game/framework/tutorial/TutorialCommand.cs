using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Framework.Tutorial;

/// <summary>
/// Runs one tutorial: blocks input, runs the start modifiers, then the steps one after another (each step
/// prepared while the one before it runs), saves progress, runs the end modifiers and lifts the block.
/// </summary>
public class TutorialCommand : CommandAsync
{
    private TutorialSettingId m_TutorialId = new();
    private TutorialService? m_TutorialService;
    private IInputBlockingService? m_InputBlockingService;
    private Guid m_CurrentStepSettingId;
    private TutorialStepSetting? m_CurrentStepSetting;

    public TutorialCommand(int priority, CommandEventId[] events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, condition, repeatable, blocking, important) { }

    public TutorialSettingId TutorialId => m_TutorialId;

    /// <summary>The step being processed, or the last one after a run.</summary>
    public TutorialStepSetting? CurrentStep => m_CurrentStepSetting;

    public void SetTutorialId(TutorialSettingId tutorialId) => m_TutorialId = tutorialId;

    protected override void OnGameContexts(IContext context)
    {
        m_TutorialService = context.Need<TutorialService>(this);
        m_InputBlockingService = context.Need<IInputBlockingService>(this);
    }

    protected override async Task OnExecuteAsync()
    {
        var service = m_TutorialService ?? throw new InvalidOperationException("TutorialCommand has no tutorial service!!! " + m_TutorialId);
        var blocking = m_InputBlockingService ?? throw new InvalidOperationException("TutorialCommand has no input blocking service!!! " + m_TutorialId);
        // Finished since it was registered (a saved copy taken over from another device): not shown again.
        if (service.IsTutorialFinished(m_TutorialId)) return;
        blocking.AddBlocker(this, true);
        var tutorial = m_TutorialId.GetSettings();
        try
        {
            if (tutorial?.Command is not { } command || tutorial.Steps is not { } steps)
                throw new InvalidOperationException("Tutorial settings are missing!!! " + m_TutorialId);
            var initMods = TutorialDataModifier.ProcessAll(command.InitMods, SceneContext());
            await Process(service, blocking, command, steps, initMods);
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        try
        {
            await TutorialDataModifier.ProcessAll(tutorial?.Command?.EndMods, SceneContext());
        }
        catch (Exception e)
        {
            EngineLog.Error(e.ToString());
        }
        blocking.RemoveBlocker(this);
    }

    private async Task Process(TutorialService service, IInputBlockingService blocking, TutorialCommandSetting command,
        TutorialStepSettingCollection steps, Task initMods)
    {
        var count = steps.GetChildCount();
        var saveSteps = command.IsSaveStepByStep();
        var nextFinished = false;
        var preparation = Task.CompletedTask;
        if (count > 0)
        {
            var first = Step(steps, 0);
            nextFinished = service.IsTutorialStepFinished(m_TutorialId, first.GetGuid);
            preparation = first.Initialize(SceneContext(), nextFinished);
        }
        for (var i = 0; i < count; i++)
        {
            await initMods;
            initMods = Task.CompletedTask;
            await preparation;
            var step = Step(steps, i);
            m_CurrentStepSettingId = step.GetGuid;
            m_CurrentStepSetting = step;
            var finished = nextFinished;
            if (saveSteps) SaveTutorial(service, steps, i + 1);
            var letThrough = step.PauseInputBlock();
            if (letThrough)
            {
                blocking.AddBackActionOnlyBlocker(this);
                blocking.RemoveBlocker(this);
            }
            // Under a scenery opened over the step's own, the popup takes the taps: the blocker held now is let go
            // meanwhile and taken again when the step's scenery is back on top.
            var lifted = false;
            void OnCovered(bool covered)
            {
                if (covered == lifted) return;
                lifted = covered;
                if (covered && letThrough) blocking.RemoveBackActionOnlyBlocker(this);
                else if (covered) blocking.RemoveBlocker(this);
                else if (letThrough) blocking.AddBackActionOnlyBlocker(this);
                else blocking.AddBlocker(this, true);
            }
            step.Covered = OnCovered;
            var processing = step.ProcessStep(SceneContext(), finished);
            if (i + 1 < count)
            {
                var next = Step(steps, i + 1);
                nextFinished = service.IsTutorialStepFinished(m_TutorialId, next.GetGuid);
                preparation = next.Initialize(SceneContext(), nextFinished);
            }
            else preparation = Task.CompletedTask;
            try
            {
                await processing;
            }
            catch
            {
                step.Covered = null;
                OnCovered(false);
                // A failed step gives back all it holds: the general blocker returns in place of the back-only
                // one (the run removes it at its end) and its overlay is hidden, so nothing stays locked.
                if (letThrough)
                {
                    blocking.AddBlocker(this, true);
                    blocking.RemoveBackActionOnlyBlocker(this);
                }
                try
                {
                    step.Finish(SceneContext());
                }
                catch (Exception e)
                {
                    EngineLog.Error(e.ToString());
                }
                throw;
            }
            step.Covered = null;
            OnCovered(false);
            if (letThrough)
            {
                blocking.AddBlocker(this, true);
                blocking.RemoveBackActionOnlyBlocker(this);
            }
            step.Finish(SceneContext());
            if (saveSteps && !finished) service.SetTutorialStepFinished(m_TutorialId, m_CurrentStepSettingId);
        }
        // A tutorial without steps never awaited its start modifiers in the loop; their failure must not go unseen.
        await initMods;
        service.SetTutorialFinished(m_TutorialId);
    }

    /// <summary>
    /// Records the tutorial as finished before step <paramref name="currentIndex"/> - 1 runs when that is the
    /// last step, or when no later step is both important and unfinished: a restart then does not replay it.
    /// </summary>
    private void SaveTutorial(TutorialService service, TutorialStepSettingCollection steps, int currentIndex)
    {
        var count = steps.GetChildCount();
        if (currentIndex >= count)
        {
            service.SetTutorialFinished(m_TutorialId);
            return;
        }
        var result = true;
        for (var k = currentIndex; k < count; k++)
        {
            var step = Step(steps, k);
            if (step.ImportantStep && !service.IsTutorialStepFinished(m_TutorialId, step.GetGuid)) result = false;
        }
        if (result) service.SetTutorialFinished(m_TutorialId);
    }

    private IContext SceneContext() =>
        GetCurrentSceneContext() ?? throw new InvalidOperationException("TutorialCommand has no scene context!!! " + m_TutorialId);

    private static TutorialStepSetting Step(TutorialStepSettingCollection steps, int index) =>
        steps[index] as TutorialStepSetting ?? throw new InvalidOperationException($"Tutorial step {index} of {steps.GetName} is not a step!!!");
}
