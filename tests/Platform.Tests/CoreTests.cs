/*
 * Checks the parts the platform services rest on: files that survive a torn write, the failure
 * switch, and prompts with their answers. The file tests write through JsonFile or AtomicFile,
 * damage a file by hand, and read it back with a new JsonFile so that the data comes from disk.
 * The prompt tests raise a PlatformPrompt and answer it directly, by a policy, by a script or
 * through a sheet's buttons. Countdowns and waits advance only as the host is stepped.
 */
using Brimvale.Engine;
namespace Brimvale.Platform.Tests;

public sealed class CoreTests : PlatformFixture
{
    private string FilePath => Path.Combine(DataFolder, "kept.json");

    /// <summary>
    /// The default Value of 0 is what a fresh start looks like, so the tests write only other
    /// numbers.
    /// </summary>
    private sealed class Kept { public int Value { get; set; } }

    [Fact]
    public void Atomic_write_keeps_the_previous_copy_and_a_damaged_file_falls_back_to_it()
    {
        var file = new JsonFile<Kept>(FilePath);
        file.Data.Value = 1;
        file.Save();
        // The second save pushes the first one into the backup: the file now holds 2 and the
        // backup 1. That is why the torn file below reads as 1.
        file.Data.Value = 2;
        file.Save();
        Assert.True(File.Exists(AtomicFile.BackupPath(FilePath)));
        // The temporary file must not outlive a finished save.
        Assert.False(File.Exists(AtomicFile.TempPath(FilePath)));
        Assert.Equal(2, new JsonFile<Kept>(FilePath).Data.Value);

        // A crash that tore the file: the previous copy is read instead.
        File.WriteAllText(FilePath, "{\"Value\": ");
        Assert.Equal(1, new JsonFile<Kept>(FilePath).Data.Value);
    }

    [Fact]
    public void Crash_before_the_replace_leaves_the_old_file_in_charge()
    {
        AtomicFile.WriteAllText(FilePath, "{\"Value\":5}");
        // The text lacks its closing brace, as after a crash in mid-write. It must be ignored on
        // reading, and the next write must succeed although it is still there.
        File.WriteAllText(AtomicFile.TempPath(FilePath), "{\"Value\":6"); // a half-written temporary file
        Assert.Equal(5, new JsonFile<Kept>(FilePath).Data.Value);
        AtomicFile.WriteAllText(FilePath, "{\"Value\":7}");
        Assert.Equal(7, new JsonFile<Kept>(FilePath).Data.Value);
    }

    [Fact]
    public void Missing_file_and_missing_copy_start_fresh() =>
        Assert.Equal(0, new JsonFile<Kept>(Path.Combine(DataFolder, "none", "kept.json")).Data.Value);

    [Fact]
    public void Failure_switch_counts_down_and_all_covers_every_operation()
    {
        var failures = new FailureSwitch();
        // Two failures are stored: the first and second "read" use them up and the third passes.
        // The "write" asked in between neither fails nor takes one from the count.
        failures.Fail("read", times: 2, reason: "disk");
        Assert.True(failures.ShouldFail("read", out var reason));
        Assert.Equal("disk", reason);
        Assert.False(failures.ShouldFail("write", out _));
        Assert.True(failures.ShouldFail("read", out _));
        Assert.False(failures.ShouldFail("read", out _));

        // Has no count and no name, so it goes on failing whatever is asked until Clear.
        failures.FailAll();
        Assert.True(failures.ShouldFail("anything", out _));
        Assert.True(failures.ShouldFail("anything", out _));
        failures.Clear();
        Assert.False(failures.ShouldFail("anything", out _));
    }

    [Fact]
    public void Prompts_take_the_first_answer_and_the_auto_policy_answers_at_once()
    {
        var prompt = new PlatformPrompt(PromptKind.ShareSheet, "Share", "", "Share", "Cancel");
        Prompts.Raise(prompt);
        Assert.Same(prompt, Assert.Single(Prompts.Open));
        Assert.True(prompt.Respond(PromptAnswer.Decline));
        // The return value tells whether the answer was taken. The late Accept is refused and the
        // earlier Decline stands.
        Assert.False(prompt.Respond(PromptAnswer.Accept));
        Assert.Equal(PromptAnswer.Decline, prompt.Answer);
        Assert.Empty(Prompts.Open);

        // With no policy passed, a prompt is accepted inside Raise, so it is never left open and
        // no frame has to be stepped.
        var headless = new PlatformPrompts(Brimvale.Engine.World.Current);
        var auto = new PlatformPrompt(PromptKind.StoreReview, "Rate", "", "Close");
        headless.Raise(auto);
        Assert.Equal(PromptAnswer.Accept, auto.Answer);
        Assert.Empty(headless.Open);

        var declining = new PlatformPrompts(Brimvale.Engine.World.Current, PlatformPrompts.DeclineAll);
        var review = new PlatformPrompt(PromptKind.StoreReview, "Rate", "", "Close");
        declining.Raise(review);
        Assert.Equal(PromptAnswer.Dismiss, review.Answer);
    }

    [Fact]
    public void Cancelled_wait_withdraws_the_prompt()
    {
        using var cancel = new CancellationTokenSource();
        var prompt = new PlatformPrompt(PromptKind.PurchaseSheet, "Buy", "", "Buy", "Cancel");
        Prompts.Raise(prompt);
        // The wait is begun before the cancel, so this covers a caller that gives up while the
        // prompt is on screen, not one that arrives with a cancelled token.
        var wait = Start(async () => await prompt.WaitForAnswer(cancel.Token));
        cancel.Cancel();
        Host.RunUntil(() => wait.IsCompleted, 60);
        Assert.True(wait.IsCanceled);
        // Cancelling takes the prompt away as well as ending the wait; otherwise a sheet nobody
        // listens to would stay open.
        Assert.True(prompt.IsWithdrawn);
        Assert.Empty(Prompts.Open);
    }

    [Fact]
    public void A_sheet_button_waits_for_its_countdown_while_a_scripted_answer_does_not()
    {
        var close = new PromptChoice(PromptAnswer.Decline, "Close early", PromptChoiceTiming.DuringCountdown);
        var collect = new PromptChoice(PromptAnswer.Accept, "Collect", PromptChoiceTiming.AfterCountdown);
        // With a countdown of 2 seconds, close can be chosen only before it ends and collect only
        // after, so exactly one button works at any time.
        var video = new PlatformPrompt(PromptKind.RewardedVideo, "Video", "", [close, collect], countdownSeconds: 2);
        Prompts.Raise(video);
        Assert.True(video.IsCountingDown);
        Assert.Equal([close], video.AvailableChoices);
        Assert.False(video.Choose(collect));
        // The answer is Accept, as for collect, but the choice is not one of this sheet's own. A
        // refused choice leaves the prompt open.
        Assert.False(video.Choose(new PromptChoice(PromptAnswer.Accept, "not on this sheet")));
        Assert.True(video.IsOpen);

        Host.Step(150); // 2.5 s at the headless host's step
        Assert.False(video.IsCountingDown);
        Assert.Equal([collect], video.AvailableChoices);
        Assert.False(video.Choose(close));
        Assert.True(video.Choose(collect));
        Assert.Equal(PromptAnswer.Accept, video.Answer);

        // The scripted answerer stands for a player who waited.
        var scripted = new PlatformPrompt(PromptKind.RewardedVideo, "Video", "", [close, collect], countdownSeconds: 2);
        Prompts.Raise(scripted);
        Assert.True(scripted.Respond(PromptAnswer.Accept));
    }

    [Fact]
    public void A_script_answers_each_kind_in_order_and_leaves_the_rest_open()
    {
        // Answers are queued by kind: purchases get Defer, then Accept, and consent gets Manage.
        // The consent entry standing between the two purchases does not hold up the second.
        var script = new PromptScript().Then(PromptKind.PurchaseSheet, PromptAnswer.Defer).Then(PromptKind.ConsentForm, PromptAnswer.Manage)
            .Then(PromptKind.PurchaseSheet, PromptAnswer.Accept);
        var prompts = new PlatformPrompts(Brimvale.Engine.World.Current, script.Answer);
        PlatformPrompt Raise(PromptKind kind)
        {
            var prompt = new PlatformPrompt(kind, "", "", "Yes", "No");
            prompts.Raise(prompt);
            return prompt;
        }
        Assert.Equal(PromptAnswer.Defer, Raise(PromptKind.PurchaseSheet).Answer);
        Assert.Equal(PromptAnswer.Accept, Raise(PromptKind.PurchaseSheet).Answer);
        // The script has no entry for this kind, so the prompt stays open and uses nothing up. Of
        // the three entries only the consent one remains.
        var share = Raise(PromptKind.ShareSheet);
        Assert.True(share.IsOpen);
        Assert.Equal([share], prompts.Open);
        Assert.Equal(1, script.Remaining);
        Assert.Equal(PromptAnswer.Manage, Raise(PromptKind.ConsentForm).Answer);
        // Both purchase answers are spent, so a third purchase is left open; the last answer is
        // not repeated.
        Assert.True(Raise(PromptKind.PurchaseSheet).IsOpen);
    }
}
