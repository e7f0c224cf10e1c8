/*
 * Drives single overlay steps through Initialize, ProcessStep and Finish in a headless scene and
 * checks what each mode waits for and what it leaves behind. The constructor adds the overlay
 * manager to the run's services and registers a button and a canvas group, both sitting on the
 * same target object. Tests point steps at these anchors by Guid, start them with Process, then
 * advance frames or click. xUnit constructs the class anew for each test case, so scene, counters
 * and registrations are not shared.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>A button anchor over the fixture's target that counts its presses.</summary>
internal sealed class CountingButton(RectTransform transform) : IButtonReference
{
    public readonly Guid Id = Guid.NewGuid();
    public int Presses;
    public void ButtonClick() => Presses++;
    public bool IsValid() => true;
    public Guid GetId() => Id;
    public RectTransform GetTransform() => transform;
    public void SetInteractable(bool interactable) { }
}

internal sealed class GroupAnchor(CanvasGroup group) : ICanvasGroupReference
{
    public readonly Guid Id = Guid.NewGuid();
    public Guid GetId() => Id;
    public CanvasGroup GetGroup() => group;
}

/// <summary>Steps with the shipped overlay in a headless scene: how each mode waits, skipping, dimming, the template's hold.</summary>
public class TutorialStepTests : IDisposable
{
    private readonly TutorialRunFixture m_Run = new();
    private readonly TutorialOverlayFixture m_Scene = new();
    private readonly CountingButton m_Button;
    private readonly GroupAnchor m_Group;

    /// <summary>
    /// The scene has to be built first, because the target and the manager are read from it. The
    /// manager joins the services of a context whose tutorial service has already started.
    /// </summary>
    public TutorialStepTests()
    {
        m_Scene.BuildScene();
        var services = (DependencyLocator<object>)m_Run.Context.Services!;
        services.Register(m_Scene.Manager);
        m_Button = new CountingButton(m_Scene.Target.GameObject.RectTransform!);
        m_Run.Service.RegisterButtonReference(m_Button);
        m_Group = new GroupAnchor(m_Scene.Target.GameObject.AddComponent<CanvasGroup>());
        m_Run.Service.RegisterCanvasGroupReference(m_Group);
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// The step is named after its type, and the missing-anchor test relies on that for its log
    /// message. Each step gets its own asset reference, whose hold on the template can be checked
    /// separately.
    /// </summary>
    private T Step<T>(StepMode mode, float wait = 1) where T : OverlayTutorialStepSetting, new()
    {
        var step = new T { m_Overlay = new AssetReferenceAuto("prefabs/TutorialOverlay"), m_Mode = mode, m_WaitTimeSeconds = wait };
        step.SetName(typeof(T).Name);
        step.SetGuid(Guid.NewGuid());
        return step;
    }

    private ButtonClickStep ClickStep(StepMode mode)
    {
        var step = Step<ButtonClickStep>(mode);
        step.m_ButtonReferenceId = new TutorialItemGuidReference(m_Button.Id);
        return step;
    }

    /// <summary>Prepares and starts the step in the frame loop; returns its processing.</summary>
    private Task Process(OverlayTutorialStepSetting step, bool skip = false)
    {
        // Initialize is run first; ProcessStep is then queued and started by a single host step. A
        // step that has nothing to wait for is therefore already complete on return. The task is
        // not awaited here, so a failure shows up as IsFaulted and does not throw.
        Task? processing = null;
        m_Run.Host.Run(() => step.Initialize(m_Run.Context, skip));
        m_Run.Host.Loop.Enqueue(FramePoint.Update, () => processing = step.ProcessStep(m_Run.Context, skip));
        m_Run.Host.Step();
        return processing!;
    }

    /// <summary>
    /// Read from the transform on each use, so a click goes to where the target is at that moment.
    /// </summary>
    private Vector2 Target => m_Scene.Target.GameObject.RectTransform!.Position;

    [Fact]
    public void A_button_step_waits_for_the_press_in_the_hole_then_hides_the_overlay_and_presses_the_real_button()
    {
        var step = ClickStep(StepMode.WaitForClick);
        var processing = Process(step);
        Assert.NotNull(m_Scene.Manager.Overlay);
        // The step must still be waiting, with the real button unpressed, after 60 frames without
        // a click.
        m_Run.Host.Step(60);
        Assert.False(processing.IsCompleted);
        Assert.Equal(0, m_Button.Presses);

        m_Run.Host.Click(Target);
        m_Run.Host.RunUntil(() => processing.IsCompleted, 5, "the step");
        Assert.True(processing.IsCompletedSuccessfully);
        Assert.Equal(1, m_Button.Presses);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);

        // The overlay is already hidden when processing ends; the template's reference count is
        // checked after Finish.
        step.Finish(m_Run.Context);
        Assert.Equal(0, step.m_Overlay.References(m_Run.Host.World));
    }

    /// <summary>
    /// Processing, post modifiers included, completes within the one frame that Process steps, yet
    /// the overlay stays up. Finish is what takes it down in these modes.
    /// </summary>
    [Theory]
    [InlineData(StepMode.HideOnClick)]
    [InlineData(StepMode.Manual)]
    public void Steps_that_do_not_wait_leave_the_overlay_up_until_they_finish(StepMode mode)
    {
        var step = Step<StoryStep>(mode);
        step.PostProcessMods = [new RecordingModifier(m_Run.Journal, "post")];
        var processing = Process(step);
        Assert.True(processing.IsCompletedSuccessfully);
        Assert.Equal(["mod post"], m_Run.Journal);
        Assert.NotNull(m_Scene.Manager.Overlay);

        step.Finish(m_Run.Context);
        Assert.Null(m_Scene.Manager.Overlay);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Unlike the modes that leave the overlay to Finish, a time-out has removed it by the end of
    /// processing.
    /// </summary>
    [Fact]
    public void A_time_out_of_zero_hides_the_overlay_without_waiting_a_frame()
    {
        var step = Step<StoryStep>(StepMode.TimeOut, wait: 0);
        var processing = Process(step);
        Assert.True(processing.IsCompletedSuccessfully);
        Assert.Null(m_Scene.Manager.Overlay);
    }

    [Fact]
    public void Click_or_time_out_goes_on_after_the_time_unless_a_press_comes_first()
    {
        var timed = Step<StoryStep>(StepMode.WaitForClickOrTimeOut, wait: 3);
        var processing = Process(timed);
        var frames = m_Run.Host.RunUntil(() => processing.IsCompleted, 400, "the time-out");
        // Three seconds take about 180 frames here, at roughly 60 a second; the range allows ten
        // either way.
        Assert.InRange(frames, 170, 190);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);
        timed.Finish(m_Run.Context);

        // The press comes after 60 frames, about one second in, and the step must end within 3
        // more. Some 120 frames of the time-out are still left, so only the press can have ended
        // it.
        var pressed = Step<StoryStep>(StepMode.WaitForClickOrTimeOut, wait: 3);
        processing = Process(pressed);
        m_Run.Host.Step(60);
        m_Run.Host.Click(m_Scene.Manager.Overlay!.m_Button!.GameObject.RectTransform!.Position);
        m_Run.Host.RunUntil(() => processing.IsCompleted, 3, "the press");
        pressed.Finish(m_Run.Context);
    }

    /// <summary>
    /// Skipping leaves out the overlay but not the effect: the real button is pressed once, so the
    /// game moves on as if the player had clicked. No reference to the template remains and no
    /// warning is logged.
    /// </summary>
    [Fact]
    public void A_skipped_button_step_shows_nothing_but_still_presses_the_button_and_holds_no_template()
    {
        using var log = new LogCapture();
        var step = ClickStep(StepMode.WaitForClick);
        var processing = Process(step, skip: true);
        Assert.True(processing.IsCompletedSuccessfully);
        Assert.Null(m_Scene.Manager.Overlay);
        Assert.Equal(1, m_Button.Presses);
        step.Finish(m_Run.Context);
        Assert.Equal(0, step.m_Overlay.References(m_Run.Host.World));
        Assert.Empty(log.Warnings);
    }

    [Fact]
    public void A_skipped_step_without_the_skip_process_does_nothing_at_all()
    {
        var step = ClickStep(StepMode.WaitForClick);
        // With this off, a skip runs neither the pre modifiers nor the button press that the test
        // above expects.
        step.m_UseSkipProcess = false;
        step.PreProcessMods = [new RecordingModifier(m_Run.Journal, "pre")];
        Assert.True(Process(step, skip: true).IsCompletedSuccessfully);
        Assert.Empty(m_Run.Journal);
        Assert.Equal(0, m_Button.Presses);
    }

    /// <summary>
    /// The alpha is clamped to 0..1, so -0.5 gives 0 and 1.5 gives 1, while 0.4 passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(1.5f, 1f)]
    public void Hide_groups_are_dimmed_clamped_while_the_step_runs_and_restored_after(float alpha, float expected)
    {
        var step = Step<StoryStep>(StepMode.WaitForClick);
        step.m_HideGroups = [new TutorialItemGuidReference(m_Group.Id)];
        step.m_HideGroupsAlpha = alpha;
        var processing = Process(step);
        Assert.Equal(expected, m_Group.GetGroup().Alpha);
        m_Run.Host.Step(60);
        // A story step has no target: its button stays where the template placed it.
        m_Run.Host.Click(m_Scene.Manager.Overlay!.m_Button!.GameObject.RectTransform!.Position);
        m_Run.Host.RunUntil(() => processing.IsCompleted, 5, "the step");
        // Checked without a call to Finish, so the groups are restored by the end of processing
        // itself.
        Assert.Equal(1f, m_Group.GetGroup().Alpha);
    }

    [Fact]
    public void A_step_that_fails_after_dimming_its_groups_gives_them_back()
    {
        using var log = new LogCapture();
        var step = ClickStep(StepMode.WaitForClick);
        // A random id that was never registered makes the button lookup fail, while the hide group
        // below is a registered one.
        step.m_ButtonReferenceId = new TutorialItemGuidReference(Guid.NewGuid());
        step.m_HideGroups = [new TutorialItemGuidReference(m_Group.Id)];
        step.m_HideGroupsAlpha = 0.2f;

        var processing = Process(step);

        Assert.True(processing.IsFaulted);
        Assert.Equal(1f, m_Group.GetGroup().Alpha);
    }

    [Fact]
    public void A_missing_anchor_fails_the_step_with_its_message_before_anything_is_shown()
    {
        using var log = new LogCapture();
        var step = ClickStep(StepMode.WaitForClick);
        step.m_ButtonReferenceId = new TutorialItemGuidReference(Guid.NewGuid());
        var processing = Process(step);
        Assert.True(processing.IsFaulted);
        // Task.Exception wraps the failure in an AggregateException, hence the InnerException.
        // Only the start of the message is compared.
        Assert.StartsWith("Tutorial button reference doesnt exist!!! ", processing.Exception!.InnerException!.Message);
        Assert.Contains("Tutorial step ButtonClickStep has failed!!!", log.Errors);
        Assert.Null(m_Scene.Manager.Overlay);
    }
}
