using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Commands;

/// <summary>A command that writes its runs to a journal and finishes when the test says (or at once).</summary>
internal class TestCommand : Command
{
    private readonly List<string> m_Journal;
    public readonly string Name;
    public bool FinishAtOnce;
    public CommandEventId? StartedFrom => m_StartedFromEvent;

    public TestCommand(List<string> journal, string name, int priority, CommandEventId[]? events, Condition? condition = null,
        bool repeatable = false, bool blocking = false)
        : base(priority, events, repeatable, blocking, false)
    {
        m_Journal = journal;
        Name = name;
        m_Condition = condition;
    }

    protected override void OnExecute()
    {
        m_Journal.Add("run " + Name);
        if (FinishAtOnce) Finish();
    }
}

/// <summary>Stands for a concrete command kind of the game, named as the game names one.</summary>
internal sealed class ShowScreenCommand(int priority, CommandEventId[]? events, bool repeatable, bool blocking)
    : Command(priority, events, repeatable, blocking, false)
{
    protected override void OnExecute() => Finish();
}

/// <summary>An asynchronous command whose work the test supplies.</summary>
internal sealed class TestAsyncCommand(List<string> journal, string name, CommandEventId[] events, Func<TestAsyncCommand, Task> work, bool repeatable = false)
    : CommandAsync(999, events, null, repeatable, false, false)
{
    public IContext? GameContext;

    protected override void OnGameContexts(IContext context) => GameContext = context;

    protected override async Task OnExecuteAsync()
    {
        journal.Add("start " + name);
        await work(this);
        journal.Add("end " + name);
    }
}

/// <summary>A command setting that builds a <see cref="TestCommand"/> from its set-up.</summary>
public class TestCommandSetting : CommandSetting
{
    [NonSerialized] internal List<string> Journal = new();

    public override Command? CreateEventCommand()
    {
        if (!HasEvents) return null;
        var setup = m_StartUpCmdSetup;
        return new TestCommand(Journal, GetName, setup.CmdPriority, setup.Events, setup.Condition, setup.Repeatable, setup.Blocking);
    }
}

internal static class Events
{
    public static CommandEventId New() => new(Guid.NewGuid());
}
