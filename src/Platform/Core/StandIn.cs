using Brimvale.Engine;

namespace Brimvale.Platform;

/// <summary>
/// Common ground of the local stand-ins: where they keep their files, how long their answers take, the
/// switch that makes them fail, and the prompt queue they show things through.
/// </summary>
public abstract class StandIn
{
    /// <summary>The sub-folder of the data folder that holds what the stand-ins keep.</summary>
    public const string FolderName = "platform";

    protected StandIn(IPlatformPrompts prompts, string? dataFolder)
    {
        Prompts = prompts;
        DataFolder = dataFolder ?? prompts.World.DataPath;
    }

    public IPlatformPrompts Prompts { get; }

    /// <summary>The world of the stand-in's prompt queue, in whose frames its answers arrive.</summary>
    public World World => Prompts.World;

    /// <summary>The data folder the stand-in was made for (its world's data folder by default).</summary>
    public string DataFolder { get; }

    public FailureSwitch Failures { get; } = new();

    /// <summary>
    /// Seconds of real time between a call and its answer: none by default, as nothing on this machine is far
    /// away; tests set one to see a flow wait. Even zero answers in a later frame.
    /// </summary>
    public float LatencySeconds { get; set; }

    protected string KeptFile(string name) => Path.Combine(DataFolder, FolderName, name);

    /// <summary>
    /// Waits for the answer: at least one frame, and <see cref="LatencySeconds"/> of unscaled time. It always
    /// resumes inside the frame loop, so what follows runs on the main thread whoever made the call.
    /// </summary>
    protected internal FrameDelay Later(CancellationToken token = default) => new(World.Loop, LatencySeconds, token);

    /// <summary>Runs <paramref name="answer"/> later on the frame loop, for callbacks and events.</summary>
    protected void AnswerLater(Action answer) => AnswerLaterAsync(answer).Forget();

    private async Task AnswerLaterAsync(Action answer)
    {
        await Later();
        answer();
    }

    /// <summary>Raises a prompt and waits for its answer.</summary>
    protected internal Task<PromptAnswer> Ask(PlatformPrompt prompt, CancellationToken token = default)
    {
        Prompts.Raise(prompt);
        return prompt.WaitForAnswer(token);
    }
}
