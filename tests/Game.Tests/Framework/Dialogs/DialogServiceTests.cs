/*
 * Tests DialogService, a queue that shows one dialog at a time and moves on when the current one
 * has finished or failed. StartAction queues a dialog and returns a process whose WaitForFinish
 * ends with that dialog. The test dialogs finish only when the test completes their Answer source,
 * and FrameDriver supplies the frames in which the queue advances. A shared journal records the
 * order in which dialogs were shown.
 */
using Brimvale.Framework.Dialogs;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Dialogs;

/// <summary>A prompt answered by the test; can fail when shown or while awaited.</summary>
internal sealed class TestDialog(List<string> journal, string name) : IDialogAction
{
    public readonly TaskCompletionSource Answer = new();
    public bool FailOnShow;
    public bool Shown;

    public void Show()
    {
        journal.Add("show " + name);
        // Set before the possible throw, so a dialog that fails to open still counts as shown.
        Shown = true;
        if (FailOnShow) throw new InvalidOperationException("prompt could not open");
    }

    public Task WaitForFinish() => Answer.Task;
}

public class DialogServiceTests
{
    private readonly FrameDriver m_Frames = new();
    private readonly List<string> m_Journal = new();
    /// <summary>
    /// Takes World.Current when it is created. Field initializers run in the order written, so
    /// m_Frames already exists by then; keep these lines in this order.
    /// </summary>
    private readonly DialogService m_Service = new(Brimvale.Engine.World.Current);

    private TestDialog Dialog(string name) => new(m_Journal, name);

    [Fact]
    public void Dialogs_are_shown_strictly_one_after_another()
    {
        var first = Dialog("permission");
        var second = Dialog("consent");
        IDialogProcess? firstProcess = null;
        m_Frames.Do(() =>
        {
            firstProcess = m_Service.StartAction(first);
            // Asserted inside the same callback, before a frame can pass, so the dialog must have
            // opened synchronously.
            Assert.True(first.Shown, "an idle queue shows the first dialog inside StartAction");
        });
        var secondWait = m_Frames.Do(() => m_Service.StartAction(second).WaitForFinish());

        // Several frames without an answer show that time alone does not move the queue on.
        m_Frames.Step(5);
        Assert.False(second.Shown);
        Assert.False(secondWait.IsCompleted);

        m_Frames.Do(first.Answer.SetResult);
        m_Frames.Step();
        Assert.True(firstProcess!.WaitForFinish().IsCompleted);
        Assert.True(second.Shown);
        Assert.False(secondWait.IsCompleted, "the second dialog is still open");

        m_Frames.Do(second.Answer.SetResult);
        m_Frames.Until(() => secondWait.IsCompleted, 5);
        Assert.Equal(["show permission", "show consent"], m_Journal);
        Assert.False(m_Service.IsRunning);
    }

    [Fact]
    public void A_dialog_queued_from_inside_a_shown_dialog_waits_for_it()
    {
        var inner = Dialog("inner");
        // Show calls StartAction on the same service while the outer dialog is being opened. The
        // queue already counts as busy, so inner is only queued and opens after outer is answered.
        var outer = new CallbackDialog(() => m_Service.StartAction(inner));
        m_Frames.Do(() => m_Service.StartAction(outer));
        Assert.False(inner.Shown);
        m_Frames.Do(outer.Answer.SetResult);
        m_Frames.Step();
        Assert.True(inner.Shown);
    }

    [Fact]
    public void After_the_queue_drains_a_new_dialog_is_shown_at_once()
    {
        var first = Dialog("a");
        // Answered before it is shown, so its wait is over at once and a single frame is enough to
        // drain the queue.
        first.Answer.SetResult();
        m_Frames.Do(() => m_Service.StartAction(first));
        m_Frames.Step();
        Assert.False(m_Service.IsRunning);

        var later = Dialog("b");
        m_Frames.Do(() =>
        {
            m_Service.StartAction(later);
            // Shown within StartAction again, which proves that the drained queue returned to its
            // idle state instead of waiting for another turn.
            Assert.True(later.Shown);
        });
    }

    public static TheoryData<bool> Failures => new() { true, false };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_dialog_finishes_its_waits_and_the_queue_goes_on(bool failOnShow)
    {
        using var log = new LogCapture();
        var broken = Dialog("broken");
        broken.FailOnShow = failOnShow;
        var next = Dialog("next");
        var brokenWait = m_Frames.Do(() => m_Service.StartAction(broken).WaitForFinish());
        var nextWait = m_Frames.Do(() => m_Service.StartAction(next).WaitForFinish());
        // A dialog that failed in Show needs no answer. In the other case it opens normally and
        // the failure arrives through the awaited task.
        if (!failOnShow) m_Frames.Do(() => broken.Answer.SetException(new InvalidOperationException("prompt crashed")));

        // The caller's wait has to end although the dialog failed; otherwise whoever awaits it
        // would hang. The failure itself is reported through the log.
        m_Frames.Until(() => brokenWait.IsCompleted, 5);
        Assert.True(next.Shown);
        Assert.Contains(log.Errors, e => e.StartsWith("DialogService: dialog action failed!!!"));

        m_Frames.Do(next.Answer.SetResult);
        m_Frames.Until(() => nextWait.IsCompleted, 5);
        Assert.False(m_Service.IsRunning);
    }

    /// <summary>
    /// Runs the given action while it is being shown, which lets a test call the service from
    /// inside a dialog.
    /// </summary>
    private sealed class CallbackDialog(Action onShow) : IDialogAction
    {
        public readonly TaskCompletionSource Answer = new();
        public void Show() => onShow();
        public Task WaitForFinish() => Answer.Task;
    }
}
