using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;

namespace Brimvale.Framework.Commands;

/// <summary>What other services use of the command pipeline.</summary>
public interface ICommandService
{
    void RegisterCommand(Command command);
    void ProcessEvent(CommandEventId? eventId);
    void ProcessCommand(Command cmd, CommandEventId? eventId);
}

/// <summary>
/// The game service in front of the command processor. It builds the commands of the settings at its start
/// and turns navigation changes into the first-show, show and hide events of sceneries.
/// </summary>
public abstract class CommandService : IInitializeWithContext<IContext>, IStartableWithContext<IContext>, ICommandService, ISceneryState
{
    protected IContext? m_Context;
    protected SceneryManager? m_SceneryManager;
    protected CommandProcessor? m_CommandProcessor;
    protected CommandSettingCollection? m_CommandSettingCollection;

    public bool IsCommandProcessorStarted { get; private set; }

    public CommandProcessor? Processor => m_CommandProcessor;

    public virtual void Initialize(IContext context)
    {
        m_Context = context;
        m_SceneryManager = context.Optional<SceneryManager>(); // without navigation no scenery changes are listened to
    }

    public virtual void DeInitialize() { }

    public virtual void OnStart(IContext context)
    {
        m_CommandSettingCollection = context.Settings?.Get<CommandSettingCollection>();
        m_SceneryManager?.RegisterStateListener(this);
        InitializeCommands();
        IsCommandProcessorStarted = true;
    }

    public virtual void OnFinish(IContext context) => m_SceneryManager?.UnregisterStateListener(this);

    private void InitializeCommands()
    {
        m_CommandProcessor?.Clear();
        var context = m_Context ?? throw new InvalidOperationException("CommandService started before Initialize!!!");
        m_CommandProcessor = new CommandProcessor(context);
        if (m_CommandSettingCollection is not null)
        {
            foreach (var child in m_CommandSettingCollection.GetSettings())
            {
                if (child is not CommandSetting setting || !setting.IsEnabled()) continue;
                if (setting.ActivationCondition is { } activation)
                {
                    activation.SetContexts(context);
                    activation.Prepare();
                    if (!activation.IsTrue()) continue;
                }
                var command = setting.CreateEventCommand();
                if (command is null || command.Events.Length == 0)
                {
                    Log.Error("Command is NULL or has no EventId!!! " + setting.GetName);
                    continue;
                }
                m_CommandProcessor.RegisterCommand(command, false);
            }
        }
        InitGameCommands();
        m_CommandProcessor.Initialize();
    }

    public virtual void RegisterCommand(Command command)
    {
        if (StartedProcessor(command) is { } processor) processor.RegisterCommand(command, IsCommandProcessorStarted);
    }

    public virtual void ProcessEvent(CommandEventId? eventId)
    {
        if (eventId is null || !eventId.IsValid()) return;
        StartedProcessor(eventId)?.Process(eventId);
    }

    public virtual void ProcessCommand(Command cmd, CommandEventId? eventId)
    {
        if (eventId is null || !eventId.IsValid() || StartedProcessor(cmd) is not { } processor) return;
        processor.RegisterCommand(cmd, true);
        processor.Process(eventId);
    }

    // The processor exists from the service's start on; earlier use is a wiring mistake, logged, not a crash.
    private CommandProcessor? StartedProcessor(object request)
    {
        if (m_CommandProcessor is null) Log.Error("CommandService is not started yet!!! " + request);
        return m_CommandProcessor;
    }

    public virtual void OnFirstScenery(ScenerySettingId? newTopScenery)
    {
        if (newTopScenery.HasSettings()) Raise(GetSceneryFirstShow(newTopScenery!));
    }

    public virtual void OnSceneryChange(ScenerySettingId? oldTopScenery, ScenerySettingId? newTopScenery)
    {
        if (newTopScenery.HasSettings()) Raise(GetSceneryShow(newTopScenery!));
    }

    public virtual void OnSceneryClose(ScenerySettingId? oldTopScenery, ScenerySettingId? newTopScenery)
    {
        if (oldTopScenery is not null) Raise(GetSceneryClose(oldTopScenery));
        if (newTopScenery.HasSettings()) Raise(GetSceneryShow(newTopScenery!));
    }

    private void Raise(CommandEventId? eventId)
    {
        if (eventId is not null && eventId.IsValid()) m_CommandProcessor?.Process(eventId);
    }

    protected abstract void InitGameCommands();
    protected abstract CommandEventId? GetSceneryFirstShow(ScenerySettingId sceneryId);
    protected abstract CommandEventId? GetSceneryShow(ScenerySettingId sceneryId);
    protected abstract CommandEventId? GetSceneryClose(ScenerySettingId sceneryId);
    // Hooks for subclasses that listen to messages; the service itself never calls them.
    protected abstract void MessagesSubscribe();
    protected abstract void MessagesUnsubscribe();
}

/// <summary>The game's command service: its scenery events come from the "General" table of the "Commands" node.</summary>
public class GameCommandService : CommandService
{
    protected CommandSetupCollection? m_CommandsSetting;
    protected GeneralCommandSetting? m_GeneralSetting;

    protected override void InitGameCommands()
    {
        m_CommandsSetting = m_Context?.Settings?.Get<CommandSetupCollection>();
        m_GeneralSetting = m_CommandsSetting?.General;
        m_CommandProcessor!.RegisterCommands(GetBasicScreensCommands(), IsCommandProcessorStarted);
    }

    /// <summary>Commands the game makes in code; in this game every command comes from settings or services.</summary>
    protected virtual Command[] GetBasicScreensCommands() => [];

    protected override CommandEventId? GetSceneryFirstShow(ScenerySettingId sceneryId) => m_GeneralSetting?.GetFirstSceneryShowEvent(sceneryId);

    protected override CommandEventId? GetSceneryShow(ScenerySettingId sceneryId) => m_GeneralSetting?.GetSceneryShowEvent(sceneryId);

    protected override CommandEventId? GetSceneryClose(ScenerySettingId sceneryId) => m_GeneralSetting?.GetSceneryHideEvent(sceneryId);

    protected override void MessagesSubscribe() { }

    protected override void MessagesUnsubscribe() { }
}

/// <summary>A debug aid: an object kept across scene loads holding the command service for inspection.</summary>
public class CommandDebug : ScriptBehaviour
{
    [NonSerialized] public CommandService? Service;

    public static CommandDebug CreateDebug(CommandService service)
    {
        var go = new GameObject("CommandDebug");
        EngineObject.DontDestroyOnLoad(go);
        var debug = go.AddComponent<CommandDebug>();
        debug.Service = service;
        return debug;
    }
}
