using Brimvale.Platform.GameServices;
using Brimvale.Platform.Sharing;

namespace Brimvale.Platform.Tests;

public sealed class DeviceTests : PlatformFixture
{
    [Theory]
    [InlineData(PromptAnswer.Accept, ShareResult.Done)]
    [InlineData(PromptAnswer.Decline, ShareResult.Cancelled)]
    [InlineData(PromptAnswer.Dismiss, ShareResult.Cancelled)]
    public void Share_sheet_reports_what_the_player_did(PromptAnswer answer, ShareResult expected)
    {
        var sharing = new LocalSharing(Prompts, DataFolder);
        var share = Start(() => sharing.Share(new ShareItems { Url = "https://store.example/store/apps/details?id=com.brimvale.game" }));
        var prompt = Answer(PromptKind.ShareSheet, answer);
        // Details holds what the sheet showed, so this proves the link reached the player,
        // whichever way the sheet was then answered.
        Assert.Contains("id=com.brimvale.game", prompt.Details["url"]);
        Assert.Equal(new ShareOutcome(expected, null), Finish(share));
    }

    [Fact]
    public void Failing_share_is_a_cancelled_share_with_the_error()
    {
        var sharing = new LocalSharing(Prompts, DataFolder);
        // Armed before the call, so the share ends without raising a sheet. That is why no Answer
        // is needed and the prompt history stays empty.
        sharing.Failures.Fail(LocalSharing.Ops.Share, reason: "no share targets");
        var outcome = Finish(Start(() => sharing.Share(new ShareItems { Text = "Play Brimvale!" })));
        Assert.Equal(new ShareOutcome(ShareResult.Cancelled, "no share targets"), outcome);
        Assert.Empty(Prompts.History);
    }

    [Fact]
    public void Mail_composer_shows_recipients_and_attachments()
    {
        var sharing = new LocalSharing(Prompts, DataFolder);
        // Start needs a task with a result, so the lambda returns true once ComposeMail has
        // finished.
        var mail = Start(async () =>
        {
            await sharing.ComposeMail(new MailMessage
            {
                To = new[] { "support@brimvale.example" },
                Subject = "Help",
                Body = "My coins",
                Attachments = new[] { new MailAttachment("log.txt", "text/plain", new byte[12]) },
            });
            return true;
        });
        var prompt = Answer(PromptKind.MailComposer, PromptAnswer.Accept);
        Assert.Equal("support@brimvale.example", prompt.Details["to"]);
        Assert.Equal("log.txt (text/plain, 12 bytes)", prompt.Details["attachments"]);
        Assert.True(Finish(mail));
    }

    [Fact]
    public void Game_services_sign_in_gives_the_same_player_after_a_restart()
    {
        var services = new LocalGameServices(Prompts, DataFolder);
        var results = new List<(SignInResult? Result, string? Error)>();
        services.StatusChanged += (r, e) => results.Add((r, e));
        services.SignIn();
        // SignIn must not call back from inside itself. The outcome comes in a later frame.
        Assert.Empty(results);
        Host.RunUntil(() => results.Count == 1, 600);
        Assert.Equal(SignInStatus.Authenticated, results[0].Result!.Status);
        Assert.Null(results[0].Error);

        // A second instance over the same folder reads the id without signing in, so the id has to
        // come from what the first one stored.
        var again = new LocalGameServices(Prompts, DataFolder);
        Assert.Equal(results[0].Result!.Player!.Id, again.Player.Id);
    }

    [Theory]
    [InlineData("unavailable")]
    [InlineData("failure switch")]
    public void Failed_sign_in_reports_not_available_with_an_error(string @case)
    {
        var services = new LocalGameServices(Prompts, DataFolder);
        if (@case == "unavailable") services.IsAvailable = false;
        else services.Failures.Fail(LocalGameServices.Ops.SignIn);
        (SignInResult? Result, string? Error)? outcome = null;
        // Subscribed before SignIn, so that the single outcome cannot be missed.
        services.StatusChanged += (r, e) => outcome = (r, e);
        services.SignIn();
        Host.RunUntil(() => outcome is not null, 600);
        Assert.Equal(SignInStatus.NotAvailable, outcome!.Value.Result!.Status);
        Assert.False(string.IsNullOrEmpty(outcome.Value.Error));
    }
}
