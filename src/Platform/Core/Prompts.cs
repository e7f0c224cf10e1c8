using Brimvale.Engine;

namespace Brimvale.Platform;

/// <summary>What a stand-in shows where the real service would put up its own screen.</summary>
public enum PromptKind
{
    PurchaseSheet,
    RewardedVideo,
    Interstitial,
    ConsentForm,
    NotificationPermission,
    ShareSheet,
    MailComposer,
    StoreReview,
}

/// <summary>
/// The player's answer. Accept: buy, watch to the end, agree, allow, send. Decline: cancel, close early,
/// refuse, deny. Dismiss: closed without deciding (a consent form dismissed, a sheet swiped away).
/// </summary>
public enum PromptAnswer { Accept, Decline, Dismiss }

/// <summary>One thing a stand-in shows and waits on. The window draws it; a test answers it directly.</summary>
public sealed class PlatformPrompt
{
    public PlatformPrompt(PromptKind kind, string title, string message, string acceptLabel, string? declineLabel = null,
        IReadOnlyDictionary<string, string>? details = null)
    {
        Kind = kind;
        Title = title;
        Message = message;
        AcceptLabel = acceptLabel;
        DeclineLabel = declineLabel;
        Details = details ?? new Dictionary<string, string>();
    }

    public PromptKind Kind { get; }
    public string Title { get; }
    public string Message { get; }
    public string AcceptLabel { get; }
    /// <summary>Null when the prompt has only one button (a store review, an interstitial).</summary>
    public string? DeclineLabel { get; }
    /// <summary>Facts worth showing or asserting on: product id and price, ad placement, recipients.</summary>
    public IReadOnlyDictionary<string, string> Details { get; }

    public PromptAnswer? Answer { get; private set; }
    public bool IsAnswered => Answer is not null;
    /// <summary>The stand-in stopped waiting (its owner was torn down); answers are ignored.</summary>
    public bool IsWithdrawn { get; private set; }
    public bool IsOpen => !IsAnswered && !IsWithdrawn;

    internal event Action<PlatformPrompt>? Closed;

    /// <summary>Answers the prompt; the first answer counts, later ones return false.</summary>
    public bool Respond(PromptAnswer answer)
    {
        if (!IsOpen) return false;
        Answer = answer;
        Closed?.Invoke(this);
        return true;
    }

    internal void Withdraw()
    {
        if (!IsOpen) return;
        IsWithdrawn = true;
        Closed?.Invoke(this);
    }

    /// <summary>Waits, a frame at a time, for the answer.</summary>
    internal async Task<PromptAnswer> WaitForAnswer(CancellationToken token = default)
    {
        try
        {
            await GameTask.WaitUntil(() => IsAnswered, FramePoint.Update, token);
            return Answer!.Value;
        }
        catch (OperationCanceledException)
        {
            Withdraw();
            throw;
        }
    }
}

/// <summary>Where stand-ins raise their prompts, and where the game window finds them to draw.</summary>
public interface IPlatformPrompts
{
    /// <summary>Prompts raised and not yet answered, oldest first.</summary>
    IReadOnlyList<PlatformPrompt> Open { get; }

    event Action<PlatformPrompt>? Raised;

    void Raise(PlatformPrompt prompt);
}

/// <summary>
/// The prompt queue. With an <see cref="AutoAnswer"/> policy (the default accepts everything, for headless
/// runs) prompts are answered as they are raised; set it to null to answer by hand or from a test.
/// </summary>
public sealed class PlatformPrompts : IPlatformPrompts
{
    private readonly List<PlatformPrompt> m_Open = new();

    public PlatformPrompts(Func<PlatformPrompt, PromptAnswer?>? autoAnswer) => AutoAnswer = autoAnswer;

    public PlatformPrompts() : this(AcceptAll) { }

    /// <summary>Answers every prompt with Accept.</summary>
    public static PromptAnswer? AcceptAll(PlatformPrompt prompt) => PromptAnswer.Accept;

    /// <summary>Answers every prompt with Decline (Dismiss where there is no decline button).</summary>
    public static PromptAnswer? DeclineAll(PlatformPrompt prompt) => prompt.DeclineLabel is null ? PromptAnswer.Dismiss : PromptAnswer.Decline;

    /// <summary>Answers a raised prompt, or null to leave it open for the window or a test.</summary>
    public Func<PlatformPrompt, PromptAnswer?>? AutoAnswer { get; set; }

    public IReadOnlyList<PlatformPrompt> Open => m_Open;

    public event Action<PlatformPrompt>? Raised;

    /// <summary>Every prompt raised since the queue was made, answered or not (for tests and the debug console).</summary>
    public List<PlatformPrompt> History { get; } = new();

    public void Raise(PlatformPrompt prompt)
    {
        History.Add(prompt);
        if (AutoAnswer?.Invoke(prompt) is { } answer)
        {
            prompt.Respond(answer);
            Raised?.Invoke(prompt);
            return;
        }
        m_Open.Add(prompt);
        prompt.Closed += p => m_Open.Remove(p);
        Raised?.Invoke(prompt);
    }

    /// <summary>The oldest open prompt of a kind, or null.</summary>
    public PlatformPrompt? FirstOpen(PromptKind kind) => m_Open.FirstOrDefault(p => p.Kind == kind);
}
