using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.UserData;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>A step that writes what the runner asks of it to a journal; its processing can be held open or fail.</summary>
internal sealed class RecordingStep : TutorialStepSetting
{
    /// <summary>
    /// Shared with the other steps and modifiers of a test, so the order of its entries is the
    /// order of calls across them.
    /// </summary>
    private readonly List<string> m_Journal;
    public TaskCompletionSource? Gate;
    public bool Fails;
    public Action? DuringProcess;

    public RecordingStep(List<string> journal, string name, bool important = true, bool blockInput = true)
    {
        m_Journal = journal;
        SetName(name);
        SetGuid(Guid.NewGuid());
        ImportantStep = important;
        BlockInputToScenery = blockInput;
    }

    public override Task PreloadData(World world) => Task.CompletedTask;

    /// <summary>
    /// The entry is written before the modifiers run, so "init a" comes ahead of the "mod x"
    /// entries of its InitMods.
    /// </summary>
    public override async Task Initialize(IContext currentSceneContext, bool isStepFinished)
    {
        m_Journal.Add($"init {GetName}{(isStepFinished ? " finished" : "")}");
        await ProcessMods(InitMods, currentSceneContext);
    }

    /// <summary>
    /// The hook runs synchronously, right after the journal entry. Gate is read one frame later and
    /// Fails only after the gate has opened, so a test can hold the step, set Fails and then
    /// release it. With no Gate the step takes just the one frame.
    /// </summary>
    public override async Task ProcessStep(IContext currentSceneContext, bool skip)
    {
        m_Journal.Add($"process {GetName}{(skip ? " skip" : "")}");
        DuringProcess?.Invoke();
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        if (Gate is { } gate) await gate.Task;
        if (Fails) throw new InvalidOperationException("step " + GetName + " broke");
    }

    public override void Finish(IContext context) => m_Journal.Add("finish " + GetName);
}

/// <summary>A modifier that writes its run to a journal.</summary>
internal sealed class RecordingModifier(List<string> journal, string name) : TutorialDataModifier
{
    public override Task Process(IContext currentSceneContext)
    {
        journal.Add("mod " + name);
        return Task.CompletedTask;
    }
}

/// <summary>The input-blocking service as the tutorial sees it: who blocks, and what was asked in which order.</summary>
internal sealed class RecordingBlocking : IInputBlockingService
{
    /// <summary>
    /// A list and not a set: a blocker added twice stays until it is removed twice.
    /// </summary>
    public readonly List<object> Blockers = new();
    public readonly List<object> BackOnly = new();
    /// <summary>
    /// Both kinds of blocker write here, which keeps their relative order. A removal is logged even
    /// if the blocker was not in its list.
    /// </summary>
    public readonly List<string> Calls = new();

    public void AddBlocker(object blocker, bool interactable) { Calls.Add("block"); Blockers.Add(blocker); }
    public void RemoveBlocker(object blocker) { Calls.Add("unblock"); Blockers.Remove(blocker); }
    public void AddBackActionOnlyBlocker(object blocker) { Calls.Add("back-only"); BackOnly.Add(blocker); }
    public void RemoveBackActionOnlyBlocker(object blocker) { Calls.Add("back-only off"); BackOnly.Remove(blocker); }
    public void Register(IInputBlockingListener listener) { }
    public void UnRegister(IInputBlockingListener listener) { }
}

/// <summary>
/// Counts the saves that the progress module asks for and stores nothing; its locator is a new,
/// empty one on each call.
/// </summary>
internal sealed class SaveCounter : IUserDataProvider
{
    public int Saves;
    public ILocator<object> GetLocator() => new DependencyLocator<object>(true);
    public void Save() => Saves++;
}

internal sealed class FixedContextProvider(IContext context) : IContextProvider
{
    public IContext GetCurrentSceneContext() => context;
}

/// <summary>
/// A tutorial service over saved progress that can be "restarted": the progress goes through its saved JSON
/// into a new module, and a new service and command are made over it, as a new run of the program would.
/// </summary>
internal sealed class TutorialRunFixture
{
    /// <summary>
    /// Field initialisers run in textual order, so the host is constructed before Context reads
    /// World.Current.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly List<string> Journal = new();
    public readonly SaveCounter SaveCounter = new();
    public TutorialUserData Data = new();
    public RecordingBlocking Blocking = new();
    public TutorialService Service = new();
    public SceneContext Context = new() { World = Brimvale.Engine.World.Current };
    /// <summary>The settings every new run sees (none by default).</summary>
    public ILocator<object>? Settings;

    public TutorialRunFixture()
    {
        Data.Initialize(SaveCounter);
        Build();
    }

    /// <summary>
    /// The context must have its services, user data and settings before the service is initialised
    /// with it, and OnStart follows on the host once that is done.
    /// </summary>
    private void Build()
    {
        Context = new SceneContext { World = Brimvale.Engine.World.Current };
        var services = new DependencyLocator<object>(true);
        services.Register(Service);
        services.Register(Blocking);
        services.Register(new FixedContextProvider(Context));
        services.Register(new Brimvale.Game.Tests.Framework.Offers.RecordingCommands());
        var userData = new DependencyLocator<object>(true);
        userData.Register(Data);
        Context.SetServices(services);
        Context.SetUserData(userData);
        // Settings is read here, so a value assigned after construction reaches the context with
        // the next Restart.
        Context.SetSettings(Settings);
        ((IInitializeWithContext<IContext>)Service).Initialize(Context);
        Host.Run(() => ((IStartableWithContextAsync<IContext>)Service).OnStart(Context));
    }

    /// <summary>
    /// Only what the serializer writes to JSON is carried over. Blockers left by the previous run
    /// vanish with the old Blocking, while the same SaveCounter goes on counting.
    /// </summary>
    public void Restart()
    {
        var json = ObjectSerializer.ToJson(Data);
        Data = new TutorialUserData();
        ObjectSerializer.FromJsonOverwrite(json, Data);
        Data.Initialize(SaveCounter);
        Blocking = new RecordingBlocking();
        Service = new TutorialService();
        Build();
    }

    public static TutorialSetting Tutorial(bool saveStepByStep, params TutorialStepSetting[] steps)
    {
        var tutorial = new TutorialSetting();
        tutorial.SetGuid(Guid.NewGuid());
        tutorial.SetName("Tutorial");
        tutorial.Command = new TutorialCommandSetting { m_SaveStepByStep = saveStepByStep };
        // The start event gets a fresh random id, so two tutorials do not share one.
        tutorial.Command.m_StartUpCmdSetup.Events = [new CommandEventId(Guid.NewGuid())];
        tutorial.Steps = new TutorialStepSettingCollection();
        tutorial.Steps.SetSettings(steps);
        return tutorial;
    }

    public static TutorialSettingId IdOf(TutorialSetting tutorial) => new(tutorial);

    /// <summary>Starts the tutorial's command in the frame loop; the task ends when the command has finished.</summary>
    public TutorialCommand Start(TutorialSetting tutorial, out Func<bool> finished)
    {
        var command = (TutorialCommand)tutorial.Command!.CreateEventCommand()!;
        command.SetTutorialId(IdOf(tutorial));
        command.SetContexts(Context);
        var done = false;
        // Nothing executes until the host steps its loop. The callback flips the captured flag
        // that the finished function reads, so the caller decides how far to step.
        Host.Loop.Enqueue(FramePoint.Update, () => command.Execute(null, _ => done = true));
        finished = () => done;
        return command;
    }

    /// <summary>
    /// For tutorials that end by themselves within 600 frames; a step held by a Gate needs Start,
    /// so that the test can open the gate in between.
    /// </summary>
    public void Run(TutorialSetting tutorial)
    {
        Start(tutorial, out var finished);
        Host.RunUntil(finished, 600, "the tutorial");
    }
}
