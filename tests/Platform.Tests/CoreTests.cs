using Brimvale.Engine;
namespace Brimvale.Platform.Tests;

public sealed class CoreTests : PlatformFixture
{
    private string FilePath => Path.Combine(DataFolder, "kept.json");

    private sealed class Kept { public int Value { get; set; } }

    [Fact]
    public void Atomic_write_keeps_the_previous_copy_and_a_damaged_file_falls_back_to_it()
    {
        var file = new JsonFile<Kept>(FilePath);
        file.Data.Value = 1;
        file.Save();
        file.Data.Value = 2;
        file.Save();
        Assert.True(File.Exists(AtomicFile.BackupPath(FilePath)));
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
        failures.Fail("read", times: 2, reason: "disk");
        Assert.True(failures.ShouldFail("read", out var reason));
        Assert.Equal("disk", reason);
        Assert.False(failures.ShouldFail("write", out _));
        Assert.True(failures.ShouldFail("read", out _));
        Assert.False(failures.ShouldFail("read", out _));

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
        Assert.False(prompt.Respond(PromptAnswer.Accept));
        Assert.Equal(PromptAnswer.Decline, prompt.Answer);
        Assert.Empty(Prompts.Open);

        var headless = new PlatformPrompts();
        var auto = new PlatformPrompt(PromptKind.StoreReview, "Rate", "", "Close");
        headless.Raise(auto);
        Assert.Equal(PromptAnswer.Accept, auto.Answer);
        Assert.Empty(headless.Open);

        var declining = new PlatformPrompts(PlatformPrompts.DeclineAll);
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
        var wait = Start(async () => await prompt.WaitForAnswer(cancel.Token));
        cancel.Cancel();
        Host.RunUntil(() => wait.IsCompleted, 60);
        Assert.True(wait.IsCanceled);
        Assert.True(prompt.IsWithdrawn);
        Assert.Empty(Prompts.Open);
    }
}
