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
    /// <summary>The store app showing an application's page (a store link was opened).</summary>
    StorePage,
    /// <summary>The browser showing a web page (any other link was opened).</summary>
    WebPage,
    /// <summary>The family organiser's device: approve or decline a child's "ask to buy"; also its answer told to the player.</summary>
    PurchaseApproval,
    /// <summary>The store telling the player something about their purchases (its records could not be written).</summary>
    StoreNotice,
}

/// <summary>
/// The player's answer. Accept: buy, watch to the end, agree, allow, send. Decline: cancel, close early,
/// refuse, deny. Dismiss: closed without deciding (a consent form dismissed, a sheet swiped away).
/// Defer: the purchase sheet's "ask to buy" (someone else approves it later). Fail: the purchase sheet's
/// payment fails (the card is declined). Manage: the consent form's "manage options" page.
/// </summary>
public enum PromptAnswer { Accept, Decline, Dismiss, Defer, Fail, Manage }

/// <summary>When a sheet's button can be pressed, measured against the prompt's countdown.</summary>
public enum PromptChoiceTiming
{
    Always,
    /// <summary>Only while the countdown runs (a video's "close early").</summary>
    DuringCountdown,
    /// <summary>Only once the countdown has ended (a video's reward, an interstitial's close).</summary>
    AfterCountdown,
}

/// <summary>One button of a sheet: the answer it gives and its label.</summary>
public sealed record PromptChoice(PromptAnswer Answer, string Label, PromptChoiceTiming Timing = PromptChoiceTiming.Always);

/// <summary>One thing a stand-in shows and waits on. The window draws it; a test answers it directly.</summary>
public sealed class PlatformPrompt
{
    public PlatformPrompt(PromptKind kind, string title, string message, string acceptLabel, string? declineLabel = null,
        IReadOnlyDictionary<string, string>? details = null)
        : this(kind, title, message, declineLabel is null
            ? [new PromptChoice(PromptAnswer.Accept, acceptLabel)]
            : [new PromptChoice(PromptAnswer.Accept, acceptLabel), new PromptChoice(PromptAnswer.Decline, declineLabel)], details)
    {
    }

    /// <summary>A sheet with its own buttons, and a countdown (seconds of unscaled time from now) that some buttons wait on.</summary>
    public PlatformPrompt(PromptKind kind, string title, string message, IReadOnlyList<PromptChoice> choices,
        IReadOnlyDictionary<string, string>? details = null, float countdownSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(choices);
        if (choices.Count == 0) throw new ArgumentException("A prompt needs at least one button", nameof(choices));
        Kind = kind;
        Title = title;
        Message = message;
        Choices = choices;
        Details = details ?? new Dictionary<string, string>();
        CountdownSeconds = Math.Max(0, countdownSeconds);
    }

    // The world of the queue the prompt was raised in: its clock runs the countdown and its frames wait for the
    // answer, whichever world's frame raised it.
    private World? m_World;

    public PromptKind Kind { get; }
    public string Title { get; }
    public string Message { get; }
    /// <summary>The label of the Accept button ("" when there is none).</summary>
    public string AcceptLabel => Choices.FirstOrDefault(c => c.Answer == PromptAnswer.Accept)?.Label ?? "";
    /// <summary>Null when the prompt has no Decline button (a store review, an interstitial).</summary>
    public string? DeclineLabel => Choices.FirstOrDefault(c => c.Answer == PromptAnswer.Decline)?.Label;
    /// <summary>The sheet's buttons in the order they are drawn.</summary>
    public IReadOnlyList<PromptChoice> Choices { get; }
    /// <summary>Seconds the countdown runs from <see cref="RaisedAt"/>; 0 for none.</summary>
    public float CountdownSeconds { get; }
    /// <summary>The unscaled time of its world the prompt was raised at.</summary>
    public float RaisedAt { get; private set; }
    /// <summary>Facts worth showing or asserting on: product id and price, ad placement, recipients.</summary>
    public IReadOnlyDictionary<string, string> Details { get; }

    public PromptAnswer? Answer { get; private set; }
    public bool IsAnswered => Answer is not null;
    /// <summary>The stand-in stopped waiting (its owner was torn down); answers are ignored.</summary>
    public bool IsWithdrawn { get; private set; }
    public bool IsOpen => !IsAnswered && !IsWithdrawn;

    internal event Action<PlatformPrompt>? Closed;

    /// <summary>Seconds left on the countdown (0 once it has ended, or when there is none); all of it until raised.</summary>
    public float SecondsLeft => m_World is null ? CountdownSeconds : Math.Max(0, CountdownSeconds - (m_World.Clock.UnscaledTime - RaisedAt));

    public bool IsCountingDown => SecondsLeft > 0;

    /// <summary>Whether the sheet offers a button with this answer.</summary>
    public bool Offers(PromptAnswer answer) => Choices.Any(c => c.Answer == answer);

    /// <summary>Whether the button can be pressed now, by its timing against the countdown.</summary>
    public bool IsAvailable(PromptChoice choice) => IsOpen && choice.Timing switch
    {
        PromptChoiceTiming.DuringCountdown => IsCountingDown,
        PromptChoiceTiming.AfterCountdown => !IsCountingDown,
        _ => true,
    };

    /// <summary>The buttons that can be pressed now.</summary>
    public IEnumerable<PromptChoice> AvailableChoices => Choices.Where(IsAvailable);

    /// <summary>
    /// A press of one of the sheet's buttons, as the window sends it: refused (false) when the button is not
    /// the prompt's or cannot be pressed yet.
    /// </summary>
    public bool Choose(PromptChoice choice) => Choices.Contains(choice) && IsAvailable(choice) && Respond(choice.Answer);

    /// <summary>
    /// Answers the prompt; the first answer counts, later ones return false. This is the scripted answerer's
    /// door (tests, headless runs): it takes any answer at any time and stands for a player who waited as
    /// long as the sheet asked. The drawn sheet goes through <see cref="Choose"/>.
    /// </summary>
    public bool Respond(PromptAnswer answer)
    {
        if (!IsOpen) return false;
        Answer = answer;
        Closed?.Invoke(this);
        return true;
    }

    internal void RaisedIn(World world)
    {
        m_World = world;
        RaisedAt = world.Clock.UnscaledTime;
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
        var world = m_World ?? throw new InvalidOperationException("A prompt is waited on only once it is raised");
        try
        {
            await GameTask.WaitUntil(world, () => IsAnswered, FramePoint.Update, token);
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
    /// <summary>
    /// The world whose window shows the prompts: its frames wait for their answers, its clock runs their countdowns,
    /// and the stand-ins over the queue answer in its frames and keep their files in its data folder by default.
    /// </summary>
    World World { get; }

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

    public PlatformPrompts(World world, Func<PlatformPrompt, PromptAnswer?>? autoAnswer)
    {
        World = world;
        AutoAnswer = autoAnswer;
    }

    public PlatformPrompts(World world) : this(world, AcceptAll) { }

    public World World { get; }

    /// <summary>Answers every prompt with Accept.</summary>
    public static PromptAnswer? AcceptAll(PlatformPrompt prompt) => PromptAnswer.Accept;

    /// <summary>Answers every prompt with Decline (Dismiss where there is no decline button).</summary>
    public static PromptAnswer? DeclineAll(PlatformPrompt prompt) => prompt.Offers(PromptAnswer.Decline) ? PromptAnswer.Decline : PromptAnswer.Dismiss;

    /// <summary>
    /// Dismisses every prompt, as a sheet left unanswered: no consent, permission or purchase is given, and
    /// no refusal is recorded either (a run without a player, such as a headless one).
    /// </summary>
    public static PromptAnswer? NobodyAnswers(PlatformPrompt prompt) => PromptAnswer.Dismiss;

    /// <summary>Answers nothing: every prompt stays open for the window (or the test) to answer.</summary>
    public static PromptAnswer? LeaveOpen(PlatformPrompt prompt) => null;

    /// <summary>Answers a raised prompt, or null to leave it open for the window or a test.</summary>
    public Func<PlatformPrompt, PromptAnswer?>? AutoAnswer { get; set; }

    public IReadOnlyList<PlatformPrompt> Open => m_Open;

    public event Action<PlatformPrompt>? Raised;

    /// <summary>Every prompt raised since the queue was made, answered or not (for tests and the debug console).</summary>
    public List<PlatformPrompt> History { get; } = new();

    public void Raise(PlatformPrompt prompt)
    {
        prompt.RaisedIn(World);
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

/// <summary>
/// A scripted answerer: answers, kind by kind and in order, what a test decided beforehand. Prompts it has
/// no step for stay open. Set it as the queue's policy: <c>prompts.AutoAnswer = script.Answer</c>.
/// </summary>
public sealed class PromptScript
{
    private readonly List<(PromptKind Kind, PromptAnswer Answer)> m_Steps = new();

    /// <summary>Adds the answer to give to the next prompt of the kind.</summary>
    public PromptScript Then(PromptKind kind, PromptAnswer answer)
    {
        m_Steps.Add((kind, answer));
        return this;
    }

    /// <summary>Steps not used yet.</summary>
    public int Remaining => m_Steps.Count;

    /// <summary>The policy: the first unused step of the prompt's kind, or null to leave it open.</summary>
    public PromptAnswer? Answer(PlatformPrompt prompt)
    {
        var index = m_Steps.FindIndex(s => s.Kind == prompt.Kind);
        if (index < 0) return null;
        var answer = m_Steps[index].Answer;
        m_Steps.RemoveAt(index);
        return answer;
    }
}
