using Brimvale.Engine;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Commands;

/// <summary>
/// A unit of game flow that starts on its own when one of its events is raised. The processor runs one
/// command at a time; a command reports its end through <see cref="Finish"/>.
/// </summary>
public abstract class Command
{
    public int Priority;
    public CommandEventId[] Events;
    public bool Repeatable;
    public bool Blocking;
    // Kept for the settings that set it; nothing reads it.
    public bool Important;

    protected Condition? m_Condition;
    protected CommandEventId? m_StartedFromEvent;
    private Action<CommandEventId?>? m_OnFinishEventAction;
    private readonly string m_TypeName;

    protected Command(int priority, CommandEventId[]? events, bool repeatable, bool blocking, bool important)
    {
        Priority = priority;
        Events = events ?? [];
        Repeatable = repeatable;
        Blocking = blocking;
        Important = important;
        m_TypeName = GetType().Name;
    }

    public Condition? Condition => m_Condition;

    private Brimvale.Engine.World? m_World;

    /// <summary>The world of the context the command was given.</summary>
    protected Brimvale.Engine.World World => m_World ?? throw new InvalidOperationException($"{m_TypeName} has no context: SetContexts was not called");

    public void SetContexts(IContext context)
    {
        m_World = context.World;
        OnSetContexts(context);
        m_Condition?.SetContexts(context);
    }

    public void PrepareCondition() => m_Condition?.Prepare();

    public bool CanExecute() => m_Condition is null || m_Condition.IsTrue();

    public void Execute(CommandEventId? eventId, Action<CommandEventId?> onFinish)
    {
        m_StartedFromEvent = eventId;
        m_OnFinishEventAction = onFinish;
        OnExecute();
    }

    /// <summary>
    /// Hands the run back to the processor. The callback is consumed, so a second call of one run has
    /// nothing to report: it is logged and ignored instead of failing.
    /// </summary>
    public void Finish()
    {
        var callback = m_OnFinishEventAction;
        if (callback is null)
        {
            Log.Error("Command is finished but not running!!! " + ToString());
            return;
        }
        m_OnFinishEventAction = null;
        callback(m_StartedFromEvent);
    }

    public override string ToString() =>
        m_TypeName + "_P" + Priority + "_E" + string.Join(" ; ", Events.Select(e => e?.ToString())) +
        "_R" + Repeatable + "_B" + Blocking;

    protected abstract void OnExecute();

    protected virtual void OnSetContexts(IContext context) { }
}

/// <summary>The base of the game's commands: the work is a task, and the command finishes however it ends.</summary>
public abstract class CommandAsync : Command
{
    protected IContextProvider? m_ContextProvider;
    protected ICrashService? m_CrashService;

    protected CommandAsync(int priority, CommandEventId[]? events, Condition? condition, bool repeatable, bool blocking, bool important)
        : base(priority, events, repeatable, blocking, important)
    {
        m_Condition = condition;
    }

    protected override void OnExecute() => Execute().Forget();

    protected override void OnSetContexts(IContext context)
    {
        m_ContextProvider = context.Optional<IContextProvider>(); // without it a command finds no scene services
        m_CrashService = context.Optional<ICrashService>();
        OnGameContexts(context);
    }

    /// <summary>Where a subclass fetches its services from the game context.</summary>
    protected virtual void OnGameContexts(IContext context) { }

    protected abstract Task OnExecuteAsync();

    public IContext? GetCurrentSceneContext() => m_ContextProvider?.GetCurrentSceneContext();

    public TService? GetService<TService>() where TService : class => GetCurrentSceneContext().Optional<TService>();

    private async Task Execute()
    {
        try
        {
            await OnExecuteAsync();
        }
        catch (Exception e)
        {
            EngineLog.Error("CommandExecute: " + e);
            m_CrashService?.LogException(e, "CommandExecute: " + GetType().Name);
        }
        // A failed command is finished like one that succeeded, so the queue goes on.
        Finish();
    }
}
