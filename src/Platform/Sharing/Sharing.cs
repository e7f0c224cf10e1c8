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

    /// <summary>
    /// Opens a link as the device does: a "mailto:" link in the mail composer, a store link in the store app,
    /// any other in the browser. Ends when the player is back in the game.
    /// </summary>
    Task OpenUrl(string url);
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

    public const string StoreHost = "play.google.com";

    public async Task OpenUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            await ComposeMail(ParseMailto(url));
            return;
        }
        await Later();
        var details = new Dictionary<string, string> { ["url"] = url };
        var store = Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host == StoreHost;
        if (store) details["app"] = QueryValue(uri!.Query, "id") ?? "";
        await Ask(store
            ? new PlatformPrompt(PromptKind.StorePage, "Store page", url, "Back to the game", details: details)
            : new PlatformPrompt(PromptKind.WebPage, "Web page", url, "Back to the game", details: details));
        await Later();
    }

    /// <summary>The recipients, subject and body of a "mailto:" link.</summary>
    public static MailMessage ParseMailto(string url)
    {
        var rest = url["mailto:".Length..];
        var q = rest.IndexOf('?');
        var query = q >= 0 ? rest[(q + 1)..] : "";
        var to = Uri.UnescapeDataString(q >= 0 ? rest[..q] : rest);
        return new MailMessage
        {
            To = to.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Cc = (QueryValue(query, "cc") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
            Subject = QueryValue(query, "subject") ?? "",
            Body = QueryValue(query, "body") ?? "",
        };
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.IndexOf('=');
            var name = at >= 0 ? pair[..at] : pair;
            if (string.Equals(Uri.UnescapeDataString(name), key, StringComparison.OrdinalIgnoreCase))
                return at >= 0 ? Uri.UnescapeDataString(pair[(at + 1)..]) : "";
        }
        return null;
    }

    public async Task RequestStoreReview()
    {
        await Later();
        // The store's own review card: the answer stays with the store, the game never learns it.
        await Ask(new PlatformPrompt(PromptKind.StoreReview, "Enjoying Brimvale?", "Would you give it five stars in the store?",
            [new PromptChoice(PromptAnswer.Accept, "★★★★★  Submit"), new PromptChoice(PromptAnswer.Decline, "Not now")]));
    }
}
