/*
 * Exercises the store links, sharing, mail and review request of PlatformUtilities against the
 * local platform of a DeviceWorld. xUnit creates the class anew for each case, so every case has
 * its own world, prompts and data folder. Calls whose sheet needs an answer run inside
 * m_World.Run, followed by ten frames in which the automatic answer can arrive. The assertions
 * then read the prompt history, where a sheet's details are kept as strings.
 */
using Brimvale.Engine;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Platform;
using Brimvale.Platform.Sharing;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

public class PlatformUtilitiesTests : IDisposable
{
    private readonly DeviceWorld m_World = new();
    private readonly PlatformUtilities m_Utilities;

    public PlatformUtilitiesTests() => m_Utilities = new PlatformUtilities(m_World.Platform, m_World.Host.World);

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Assert.Single fails on no match and on several, so a lookup also proves that exactly one
    /// prompt of the kind was opened.
    /// </summary>
    private PlatformPrompt Prompt(PromptKind kind) => Assert.Single(m_World.Prompts.History, p => p.Kind == kind);

    /// <summary>
    /// Reserved characters must come out percent-encoded: in a&amp;b=c#top the &amp; would
    /// otherwise start a second parameter and the # a fragment. A null id gives the same link as an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("com.brimvale.game", "https://play.google.com/store/apps/details?id=com.brimvale.game")]
    [InlineData("", "https://play.google.com/store/apps/details?id=")]
    [InlineData(null, "https://play.google.com/store/apps/details?id=")]
    [InlineData("a&b=c#top", "https://play.google.com/store/apps/details?id=a%26b%3Dc%23top")]
    [InlineData("x/../../evil?id=1", "https://play.google.com/store/apps/details?id=x%2F..%2F..%2Fevil%3Fid%3D1")]
    public void The_store_link_carries_the_id_only_as_the_query_value(string? appId, string expected)
    {
        Assert.Equal(expected, PlatformUtilities.GetAppUrl(appId));
        // The expected text equals the result by now, so parsing it checks the link itself:
        // encoded slashes and dots leave the path as it is.
        var uri = new Uri(expected);
        Assert.Equal("play.google.com", uri.Host);
        Assert.Equal("/store/apps/details", uri.AbsolutePath);
    }

    [Fact]
    public void The_store_page_opens_through_the_url_opener()
    {
        var opened = new List<string>();
        // UrlOpener is static, so the old value goes back in a finally block; otherwise later
        // tests would write into this list.
        var previous = Application.UrlOpener;
        Application.UrlOpener = opened.Add;
        try { m_Utilities.OpenAppStorePage("com.other.game"); }
        finally { Application.UrlOpener = previous; }
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.other.game"], opened);
    }

    [Theory]
    [InlineData(PromptAnswer.Accept, 1, false)]
    [InlineData(PromptAnswer.Decline, 0, true)]
    [InlineData(PromptAnswer.Dismiss, 0, true)]
    public void A_share_rewards_only_when_completed(PromptAnswer answer, int rewards, bool logsError)
    {
        m_World.Prompts.AutoAnswer = _ => answer;
        var claimed = 0;
        using var log = new LogCapture();
        m_World.Run(async () =>
        {
            m_Utilities.Share("com.brimvale.game", () => claimed++);
            // The reward runs only after the sheet is answered, so claimed must not be read before
            // these frames have passed.
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 10);
        });
        Assert.Equal(rewards, claimed);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.brimvale.game", Prompt(PromptKind.ShareSheet).Details["url"]);
        // Decline and Dismiss both end as Cancelled. The trailing space belongs to the logged
        // text, which is compared exactly.
        Assert.Equal(logsError ? ["ShareSheetCompleted Cancelled "] : [], log.Errors);
    }

    [Theory]
    [InlineData(ShareResult.Unknown, 0)]
    [InlineData(ShareResult.Cancelled, 0)]
    [InlineData(ShareResult.Done, 1)]
    public void Only_a_share_reported_done_earns_the_reward(ShareResult result, int rewards)
    {
        var claimed = 0;
        // Without an automatic answer the sheet stays open, and the test reports the result
        // itself. Share has to come first, because it hands over the callback that the completion
        // runs.
        m_World.Prompts.AutoAnswer = null;
        using var log = new LogCapture();
        m_Utilities.Share("com.brimvale.game", () => claimed++);
        m_Utilities.ShareSheetCompleted(result, null);
        Assert.Equal(rewards, claimed);
        if (result == ShareResult.Unknown) Assert.Contains("ShareSheetCompleted Unknown ", log.Warnings);
    }

    [Fact]
    public void A_mail_without_a_file_has_no_attachment()
    {
        m_World.Run(async () =>
        {
            m_Utilities.ShareMail(["dev@brimvale.example"], [], ["qa@brimvale.example"], "Report", "<b>hi</b>", true, "");
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 10);
        });
        var mail = Prompt(PromptKind.MailComposer);
        Assert.Equal("Report", mail.Title);
        Assert.Equal("dev@brimvale.example", mail.Details["to"]);
        Assert.Equal("qa@brimvale.example", mail.Details["bcc"]);
        Assert.Equal("true", mail.Details["html"]);
        Assert.Equal("", mail.Details["attachments"]);
    }

    [Fact]
    public void A_file_of_the_data_folder_is_attached_as_text_under_its_name()
    {
        var file = Path.Combine(Application.PersistentDataPath, "LogResources", "ResAn_Map.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The text is twelve ASCII characters, written as UTF-8 without a byte order mark, hence
        // the 12 bytes expected below.
        File.WriteAllText(file, "twelve bytes");
        m_World.Run(async () =>
        {
            m_Utilities.ShareMail(["dev@brimvale.example"], [], [], "Report", "see file", false, file);
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 10);
        });
        Assert.Equal("ResAn_Map.txt (text/plain, 12 bytes)", Prompt(PromptKind.MailComposer).Details["attachments"]);
    }

    [Fact]
    public void A_file_outside_the_data_folder_or_missing_is_refused()
    {
        var outside = Path.Combine(Path.GetTempPath(), "brimvale-outside-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(outside, "secret");
        try
        {
            // The absolute path and the one climbing out with .. are refused for their place. The
            // plain name stays inside the folder and fails only because no such file exists.
            Assert.Throws<UnauthorizedAccessException>(() => m_Utilities.ShareMail([], [], [], "", "", false, outside));
            Assert.Throws<UnauthorizedAccessException>(() => m_Utilities.ShareMail([], [], [], "", "", false, Path.Combine("..", Path.GetFileName(outside))));
            Assert.Throws<FileNotFoundException>(() => m_Utilities.ShareMail([], [], [], "", "", false, "missing.txt"));
        }
        finally { File.Delete(outside); }
        Assert.DoesNotContain(m_World.Prompts.History, p => p.Kind == PromptKind.MailComposer);
    }

    [Fact]
    public void The_review_prompt_is_asked_for()
    {
        m_World.Run(async () =>
        {
            m_Utilities.AskForReviewNow();
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 10);
        });
        // The lookup is the assertion: it fails unless one review prompt was opened.
        Prompt(PromptKind.StoreReview);
    }
}
