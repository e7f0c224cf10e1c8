namespace Brimvale.Platform.Sharing;

/// <summary>The share sheet's result codes.</summary>
public enum ShareResult { Unknown = 0, Cancelled = 1, Done = 2 }

public sealed record ShareOutcome(ShareResult Result, string? Error);

public sealed class ShareItems
{
    public string? Text { get; init; }
    public string? Url { get; init; }
    public string? Subject { get; init; }
}

public sealed record MailAttachment(string FileName, string MimeType, byte[] Content);

public sealed class MailMessage
{
    public string[] To { get; init; } = Array.Empty<string>();
    public string[] Cc { get; init; } = Array.Empty<string>();
    public string[] Bcc { get; init; } = Array.Empty<string>();
    public string Subject { get; init; } = "";
    public string Body { get; init; } = "";
    public bool IsHtmlBody { get; init; }
    public IReadOnlyList<MailAttachment> Attachments { get; init; } = Array.Empty<MailAttachment>();
}

/// <summary>The device's share sheet, mail composer and store-review prompt.</summary>
public interface IDeviceSharing
{
    /// <summary>Shows the share sheet; ends when the player closes it.</summary>
    Task<ShareOutcome> Share(ShareItems items);

    /// <summary>Opens the mail composer; ends when it is closed (the composer reports nothing back).</summary>
    Task ComposeMail(MailMessage message);

    /// <summary>Asks the store to show its review prompt now; the store may show nothing.</summary>
    Task RequestStoreReview();
}

/// <summary>The local stand-in: each of the three is a prompt. A failing share reports Cancelled with the error.</summary>
public sealed class LocalSharing : StandIn, IDeviceSharing
{
    public static class Ops
    {
        public const string Share = "share";
        public const string Mail = "mail";
    }

    public LocalSharing(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder) { }

    public async Task<ShareOutcome> Share(ShareItems items)
    {
        ArgumentNullException.ThrowIfNull(items);
        await Later();
        if (Failures.ShouldFail(Ops.Share, out var reason)) return new ShareOutcome(ShareResult.Cancelled, reason);
        var details = new Dictionary<string, string>();
        if (items.Url is not null) details["url"] = items.Url;
        if (items.Text is not null) details["text"] = items.Text;
        if (items.Subject is not null) details["subject"] = items.Subject;
        var answer = await Ask(new PlatformPrompt(PromptKind.ShareSheet, "Share", items.Text ?? items.Url ?? "", "Share", "Cancel", details));
        await Later();
        return new ShareOutcome(answer == PromptAnswer.Accept ? ShareResult.Done : ShareResult.Cancelled, null);
    }

    public async Task ComposeMail(MailMessage message)
    {
        ArgumentNullException.ThrowIfNull(message);
        await Later();
        if (Failures.ShouldFail(Ops.Mail, out var reason)) throw new InvalidOperationException(reason);
        var details = new Dictionary<string, string>
        {
            ["to"] = string.Join(", ", message.To),
            ["cc"] = string.Join(", ", message.Cc),
            ["bcc"] = string.Join(", ", message.Bcc),
            ["subject"] = message.Subject,
            ["html"] = message.IsHtmlBody ? "true" : "false",
            ["attachments"] = string.Join(", ", message.Attachments.Select(a => $"{a.FileName} ({a.MimeType}, {a.Content.Length} bytes)")),
        };
        await Ask(new PlatformPrompt(PromptKind.MailComposer, message.Subject, message.Body, "Send", "Discard", details));
        await Later();
    }

    public async Task RequestStoreReview()
    {
        await Later();
        // The store's own review card: the answer stays with the store, the game never learns it.
        await Ask(new PlatformPrompt(PromptKind.StoreReview, "Enjoying Brimvale?", "Would you give it five stars in the store?",
            [new PromptChoice(PromptAnswer.Accept, "★★★★★  Submit"), new PromptChoice(PromptAnswer.Decline, "Not now")]));
    }
}
