using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Platform;
using Brimvale.Platform.Sharing;

namespace Brimvale.Services.Platform;

/// <summary>The device's store page, share sheet, mail composer and review prompt.</summary>
public interface IPlatformUtilities
{
    void OpenAppStorePage(string appId);

    /// <summary>Shows the share sheet with the app's store link; <paramref name="claimShareReward"/> runs when the share completes.</summary>
    void Share(string appId, Action? claimShareReward);

    /// <summary>Opens the mail composer; <paramref name="filePath"/> (a file in the data folder, or empty) is attached as text.</summary>
    void ShareMail(string[] toRecipients, string[] ccRecipients, string[] bccRecipients, string subject, string body, bool isHtmlBody, string filePath);

    void AskForReviewNow();
}

/// <summary>
/// The first game service: the door to the device's outside services. Every service that talks to the
/// platform fetches this one in its initialise step and uses <see cref="Platform"/>; the store, share, mail
/// and review calls of <see cref="IPlatformUtilities"/> go through it too.
/// </summary>
public class PlatformUtilities : IPlatformUtilities, IPlatformHolder, IInitializeWithContext<IContext>
{
    /// <summary>The store's web host of app links.</summary>
    public const string StoreHost = "play.google.com";
    public const string StorePath = "/store/apps/details";
    public const string MimeTypeText = "text/plain";

    private Action? m_ClaimShareReward;

    /// <summary>The door to <paramref name="world"/>'s outside services, <paramref name="platform"/>.</summary>
    public PlatformUtilities(LocalPlatform platform, Brimvale.Engine.World world)
    {
        Platform = platform;
        m_World = world;
    }

    // The world the game runs in: a mail attaches only files of its data folder.
    private readonly Brimvale.Engine.World m_World;

    public LocalPlatform Platform { get; }

    /// <summary>The view that draws the platform's sheets, banner and notifications over the game (made at initialise).</summary>
    public PlatformSheets? Sheets { get; private set; }

    /// <summary>
    /// The platform for a game in the window: every sheet stays open until the player presses one of its
    /// buttons.
    /// </summary>
    public static void UseWindowPrompts(Brimvale.Engine.World world) =>
        DevicePlatform.Use(world, new LocalPlatform(new PlatformPrompts(world, PlatformPrompts.LeaveOpen), new EnginePreferences(world.Preferences)));

    /// <summary>
    /// The platform for a run without a player (headless): nobody answers, so every sheet is dismissed and
    /// nothing is stored as agreed, permitted or bought.
    /// </summary>
    public static void UseUnansweredPrompts(Brimvale.Engine.World world) =>
        DevicePlatform.Use(world, new LocalPlatform(new PlatformPrompts(world, PlatformPrompts.NobodyAnswers), new EnginePreferences(world.Preferences)));

    /// <summary>
    /// The game has stopped for good (its start failed; the host shows its error screen): nobody can answer the
    /// outside services' sheets any more, so every open one is dismissed, as a sheet left unanswered is (nothing
    /// agreed, permitted or bought), and so is every one raised later; the view that drew them goes, so nothing
    /// covers the error screen.
    /// </summary>
    public static void CloseSheetsForGood(Brimvale.Engine.World world, PlatformUtilities? utilities)
    {
        if (utilities is not null)
        {
            if (utilities.Sheets != null) EngineObject.Destroy(utilities.Sheets.GameObject);
            utilities.Sheets = null;
        }
        var prompts = (utilities?.Platform ?? DevicePlatform.IfMade(world))?.Prompts;
        if (prompts is null) return;
        if (prompts is PlatformPrompts queue) queue.AutoAnswer = PlatformPrompts.NobodyAnswers;
        foreach (var prompt in prompts.Open.ToArray()) prompt.Respond(PromptAnswer.Dismiss);
    }

    private Action<string>? m_PreviousUrlOpener;

    public virtual void Initialize(IContext context)
    {
        if (Sheets != null) return;
        Sheets = PlatformSheets.Create(context.World, Platform, () => context.Optional<Brimvale.Framework.Cameras.CameraService>()?.BannerSize ?? 0,
            // Read as each sheet opens: a scene without a banner or input blocking has the sheet over all of it.
            () => context.Optional<Brimvale.Framework.Screens.IInputBlockingService>());
        // Links open as on the device: the mail composer, the store's page or the browser, each drawn over the game.
        m_PreviousUrlOpener = Application.UrlOpener;
        Application.UrlOpener = OpenUrl;
    }

    private void OpenUrl(string url) => Sharing.OpenUrl(url).Forget();

    public virtual void DeInitialize()
    {
        if (Sheets != null) EngineObject.Destroy(Sheets.GameObject);
        Sheets = null;
        if (m_PreviousUrlOpener is not null && Application.UrlOpener == OpenUrl) Application.UrlOpener = m_PreviousUrlOpener;
        m_PreviousUrlOpener = null;
    }

    private IDeviceSharing Sharing => Platform.Sharing;

    /// <summary>The store link of an application; the id is escaped, so it can only ever be the query's value.</summary>
    public static string GetAppUrl(string? applicationId) =>
        "https://" + StoreHost + StorePath + "?id=" + Uri.EscapeDataString(applicationId ?? "");

    public virtual void OpenAppStorePage(string appId) => Application.OpenURL(GetAppUrl(appId));

    public virtual void Share(string appId, Action? claimShareReward)
    {
        m_ClaimShareReward = claimShareReward;
        ShowShareSheet(Sharing, GetAppUrl(appId), ShareSheetCompleted).Forget();
    }

    /// <summary>Shows the share sheet with one link and hands its result to <paramref name="completed"/>.</summary>
    public static async Task ShowShareSheet(IDeviceSharing sharing, string url, Action<ShareResult, string?> completed)
    {
        var outcome = await sharing.Share(new ShareItems { Url = url });
        completed(outcome.Result, outcome.Error);
    }

    /// <summary>
    /// Only a share the platform reports as done counts as completed. A share it cannot tell about earns
    /// nothing: otherwise opening and dismissing the sheet would pay the reward without anything shared.
    /// </summary>
    public static bool IsCompleted(ShareResult result) => result == ShareResult.Done;

    public void ShareSheetCompleted(ShareResult result, string? error) => CompleteShare(result, error, m_ClaimShareReward);

    /// <summary>
    /// Runs <paramref name="reward"/> for a completed share, then logs the result. A cancelled share is logged
    /// as an error; one whose result is unknown as a warning; neither is rewarded.
    /// </summary>
    public static void CompleteShare(ShareResult result, string? error, Action? reward)
    {
        var text = string.Format("ShareSheetCompleted {0} {1}", result, error ?? "");
        if (!IsCompleted(result))
        {
            if (result == ShareResult.Unknown) Log.Warning(text);
            else Log.Error(text);
            return;
        }
        reward?.Invoke();
        Log.Info(text);
    }

    public virtual void ShareMail(string[] toRecipients, string[] ccRecipients, string[] bccRecipients, string subject, string body, bool isHtmlBody, string filePath)
    {
        var attachments = string.IsNullOrEmpty(filePath)
            ? Array.Empty<MailAttachment>()
            : [new MailAttachment(Path.GetFileName(filePath), MimeTypeText, File.ReadAllBytes(DataFolderFile(m_World.DataPath, filePath)))];
        Sharing.ComposeMail(new MailMessage
        {
            To = toRecipients ?? [],
            Cc = ccRecipients ?? [],
            Bcc = bccRecipients ?? [],
            Subject = subject ?? "",
            Body = body ?? "",
            IsHtmlBody = isHtmlBody,
            Attachments = attachments,
        }).Forget();
    }

    /// <summary>
    /// The full path of a file that lies inside the data folder <paramref name="dataFolder"/> (where the game writes its
    /// logs and reports); any other path is refused, so a mail can never carry an arbitrary file of the machine.
    /// </summary>
    public static string DataFolderFile(string dataFolder, string path)
    {
        var root = Path.GetFullPath(dataFolder);
        var full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(root, path));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new UnauthorizedAccessException("Only files of the data folder can be attached: " + path);
        return full;
    }

    public virtual void AskForReviewNow() => Sharing.RequestStoreReview().Forget();
}
