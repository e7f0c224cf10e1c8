/*
 * Checks the event-driven command pipeline from its settings tables up to the running service. The
 * first class tests the data side alone: set-up defaults, the scenery look-ups and event ids as
 * keys. The second drives a GameCommandService over a navigation fixture: a test fills the tables,
 * calls Start to build the look-ups and start the service, then raises events directly or by
 * opening and closing sceneries. Commands write to one shared journal, and most assertions read
 * the order of its lines. Because a running command holds back the next, tests must finish
 * commands or step the host before they look.
 */
using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Conditions;
using Brimvale.Game.Tests.Framework.Scenery;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Framework.Commands;

public class CommandSettingTests
{
    /// <summary>
    /// The event array of an untouched set-up is empty rather than null, as Length is read on it
    /// without a check.
    /// </summary>
    [Fact]
    public void A_set_up_left_at_its_defaults_makes_no_command()
    {
        var setup = new BaseCommandSetup();
        Assert.Equal((999, 0, null), (setup.CmdPriority, setup.GetEvents().Length, setup.Condition));
        Assert.Null(new TestCommandSetting().CreateEventCommand());
    }

    [Fact]
    public void The_general_table_adds_only_valid_events_and_answers_none_for_the_rest()
    {
        var listed = Ids.Scenery("Listed", null);
        var show = Events.New();
        // FirstShowEvent carries an empty guid and HideEvent is left unset. Both count as no
        // event, so their getters answer null although the scenery is listed.
        var table = new GeneralCommandSetting
        {
            m_ScenerySetup = [new SceneryEvents { SceneryId = listed, FirstShowEvent = new CommandEventId(Guid.Empty), ShowEvent = show }],
        };
        table.BuildLookUps();

        Assert.Null(table.GetFirstSceneryShowEvent(listed));
        // The key is built anew from the guid, so the look-up must match ids by value and not by
        // reference.
        Assert.Same(show, table.GetSceneryShowEvent(new ScenerySettingId(listed.GetID())));
        Assert.Null(table.GetSceneryHideEvent(listed));
        var unlisted = Ids.Scenery("Unlisted", null);
        Assert.Equal([null, null, null], new[] { table.GetFirstSceneryShowEvent(unlisted), table.GetSceneryShowEvent(unlisted), table.GetSceneryHideEvent(unlisted) });
    }

    [Fact]
    public void A_scenery_listed_twice_for_one_kind_of_event_stops_the_build()
    {
        var scenery = Ids.Scenery("Twice", null);
        var table = new GeneralCommandSetting
        {
            m_ScenerySetup = [new SceneryEvents { SceneryId = scenery, HideEvent = Events.New() }, new SceneryEvents { SceneryId = scenery, HideEvent = Events.New() }],
        };
        // The hide event is the one kind both rows set, so the clash comes from there. A duplicate
        // throws instead of letting the later row win silently.
        Assert.Throws<ArgumentException>(table.BuildLookUps);
    }

    [Fact]
    public void A_new_catalogue_record_never_reuses_a_held_guid()
    {
        var held = Guid.NewGuid();
        var fresh = Guid.NewGuid();
        var catalogue = new CommandEventSetting { m_Guids = [new GuidRefRecord(held)] };
        // The first two draws collide with the held guid, so CustomAddRecord has to draw three
        // times before it gets a usable one. A fourth draw would throw on the empty queue.
        var draws = new Queue<Guid>([held, held, fresh]);
        Assert.Equal(fresh, catalogue.CustomAddRecord(draws.Dequeue).GetGuid());
        // The new record is handed back without being listed: the catalogue still holds its one
        // old guid after the call.
        Assert.Equal(held, Assert.Single(catalogue.GetRecords()).GetGuid());
    }

    [Fact]
    public void Event_ids_with_the_same_guid_are_one_map_key()
    {
        // Two separate instances must be equal and hash alike, or events raised with an id read
        // from another setting would miss their map entry.
        var guid = Guid.NewGuid();
        var map = new Dictionary<CommandEventId, int> { [new CommandEventId(guid)] = 1 };
        Assert.True(map.ContainsKey(new CommandEventId(guid)));
    }
}

public class CommandServiceTests
{
    private readonly NavigationFixture m_Nav = new();
    /// <summary>
    /// Shared by the commands of a test, so its line order is the order of execution across them.
    /// xUnit makes a new instance of the class for each test, so it starts empty.
    /// </summary>
    private readonly List<string> m_Journal = new();
    private readonly CommandSettingCollection m_Commands = new();
    private readonly GeneralCommandSetting m_General = new();
    private readonly GameCommandService m_Service = new();

    /// <summary>
    /// Builds a setting tied to one event. It is repeatable because a test may raise the same event
    /// twice, as the scenery test does with HomeShow. The name matters, since it shows up in
    /// journal lines and in the error for a setting without events.
    /// </summary>
    private TestCommandSetting Setting(string name, CommandEventId eventId, int priority = 999, bool enabled = true,
        FixedCondition? activation = null)
    {
        var setting = new TestCommandSetting { Journal = m_Journal, Enabled = enabled, ActivationCondition = activation };
        setting.m_StartUpCmdSetup.CmdPriority = priority;
        setting.m_StartUpCmdSetup.Events = [eventId];
        setting.m_StartUpCmdSetup.Repeatable = true;
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        return setting;
    }

    /// <summary>
    /// Order matters here. The look-ups are built from m_ScenerySetup, so a test must fill that
    /// table before it calls Start, and the settings must be in the context before the service is
    /// initialised and started.
    /// </summary>
    private void Start(params ISettingObject[] settings)
    {
        m_Commands.SetSettings(settings);
        m_General.BuildLookUps();
        var tree = new DependencyLocator<object>(true);
        tree.Register(m_Commands);
        tree.Register(new CommandSetupCollection { General = m_General, Commands = m_Commands });
        m_Nav.Context.SetSettings(tree);
        m_Service.Initialize(m_Nav.Context);
        m_Service.OnStart(m_Nav.Context);
    }

    private IEnumerable<string> Runs() => m_Journal.Where(l => l.StartsWith("run "));

    [Fact]
    public void Start_builds_the_enabled_commands_whose_activation_holds_and_reports_the_rest()
    {
        using var log = new LogCapture();
        var eventId = Events.New();
        var noEvents = Setting("NoEvents", eventId);
        noEvents.m_StartUpCmdSetup.Events = [];
        // Of the four settings one survives. The disabled and the inactive one are dropped without
        // a log line, while the one with no events is reported as an error by name.
        Start(Setting("Kept", eventId), Setting("Disabled", eventId, enabled: false),
            Setting("Inactive", eventId, activation: new FixedCondition(false)), noEvents);

        Assert.True(m_Service.IsCommandProcessorStarted);
        Assert.Equal(["Kept"], m_Service.Processor!.AllCommands.Cast<TestCommand>().Select(c => c.Name));
        Assert.Equal(["Command is NULL or has no EventId!!! NoEvents"], log.Errors);
    }

    [Fact]
    public void Events_run_their_commands_by_priority_and_an_empty_event_does_nothing()
    {
        var eventId = Events.New();
        // Low is listed first on purpose, so that the expected order can come from the priorities
        // 50 and 1 and not from the order of registration.
        Start(Setting("Low", eventId, 1), Setting("High", eventId, 50));

        m_Service.ProcessEvent(new CommandEventId(Guid.Empty));
        m_Service.ProcessEvent(null);
        Assert.Empty(m_Journal);
        // Starts High alone; Low stays queued until the running command is finished, which is why
        // the test calls Finish before it compares the journal.
        m_Service.ProcessEvent(eventId);
        ((TestCommand)m_Service.Processor!.RunningCommand!).Finish();
        Assert.Equal(["run High", "run Low"], Runs());
    }

    [Fact]
    public void A_command_made_on_the_spot_joins_and_runs()
    {
        var eventId = Events.New();
        Start();
        var purchase = new TestCommand(m_Journal, "Purchase", 1, [eventId]) { FinishAtOnce = true };
        // With an empty event id the command is neither run nor added to AllCommands. The same
        // object is then accepted with a real id, so the refusal leaves no trace on it.
        m_Service.ProcessCommand(purchase, new CommandEventId(Guid.Empty));
        Assert.Empty(m_Service.Processor!.AllCommands);
        m_Service.ProcessCommand(purchase, eventId);
        Assert.Equal(["run Purchase"], Runs());
    }

    [Fact]
    public void Scenery_changes_raise_first_show_show_and_hide_events_but_not_for_closes_below_the_top()
    {
        var home = m_Nav.Scenery("Home");
        var popup = m_Nav.Scenery("Popup");
        var below = m_Nav.Scenery("Below");
        var (homeFirst, homeShow, popupShow, popupHide) = (Events.New(), Events.New(), Events.New(), Events.New());
        m_General.m_ScenerySetup =
        [
            new SceneryEvents { SceneryId = home, FirstShowEvent = homeFirst, ShowEvent = homeShow },
            new SceneryEvents { SceneryId = popup, ShowEvent = popupShow, HideEvent = popupHide },
            new SceneryEvents { SceneryId = below, HideEvent = Events.New(), ShowEvent = Events.New() },
        ];
        var settings = new[] { ("HomeFirst", homeFirst), ("HomeShow", homeShow), ("PopupShow", popupShow), ("PopupHide", popupHide) }
            .Select(s => Setting(s.Item1, s.Item2)).ToArray();
        Start(settings);
        // These commands do not end by themselves. Finishing one lets the next queued one start,
        // so RunningCommand is read again on each pass until the queue is drained.
        var finishAll = () => { while (m_Service.Processor!.RunningCommand is TestCommand running) running.Finish(); };

        m_Nav.Open(home);
        finishAll();
        // Popup ends up above Below, so PopupShow is the event that runs here.
        m_Nav.Open(below, popup);
        finishAll();
        m_Nav.Do(() => m_Nav.Manager.Close(below, false, null));
        m_Nav.Idle();
        m_Nav.Do(() => m_Nav.Manager.CloseTopScenery(false, null));
        m_Nav.Idle();
        finishAll();

        // Opening Home gives its first-show event and then its show event. PopupShow appears once,
        // so closing the scenery beneath did not raise it again. Closing the popup gives its hide
        // event, then HomeShow for the uncovered Home; HomeFirst is not repeated.
        Assert.Equal(["run HomeFirst", "run HomeShow", "run PopupShow", "run PopupHide", "run HomeShow"], Runs());
    }

    [Fact]
    public void Finishing_the_service_stops_listening_to_navigation()
    {
        var home = m_Nav.Scenery("Home");
        var show = Events.New();
        m_General.m_ScenerySetup = [new SceneryEvents { SceneryId = home, ShowEvent = show }];
        // A command is bound to the show event so that a service still listening would leave a
        // line in the journal.
        Start(Setting("HomeShow", show));
        m_Service.OnFinish(m_Nav.Context);
        m_Nav.Open(home);
        Assert.Empty(m_Journal);
    }

    [Fact]
    public void A_failing_async_command_is_logged_reported_and_finished_so_the_queue_goes_on()
    {
        using var log = new LogCapture();
        var eventId = Events.New();
        Start();
        var failing = new TestAsyncCommand(m_Journal, "failing", [eventId], async _ =>
        {
            // Waiting a frame first makes the exception arise after ProcessEvent has returned, so
            // it cannot reach the caller and the pipeline itself has to catch it.
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            throw new InvalidOperationException("no reward");
        });
        var next = new TestCommand(m_Journal, "next", 1, [eventId]);
        m_Service.RegisterCommand(failing);
        m_Service.RegisterCommand(next);

        // The 0 merely gives Do a value to return.
        m_Nav.Do(() => { m_Service.ProcessEvent(eventId); return 0; });
        m_Nav.Host.RunUntil(() => m_Journal.Contains("run next"), 10);

        Assert.Same(m_Nav.Context, failing.GameContext);
        Assert.Single(log.Errors, e => e.StartsWith("CommandExecute: System.InvalidOperationException: no reward"));
        Assert.Equal("no reward", Assert.Single(m_Nav.Crash.Exceptions).Message);
        // A failed command is taken out of the processor like a finished one; left in place it
        // would keep "next" from running.
        Assert.DoesNotContain(failing, m_Service.Processor!.AllCommands);
        // Without a scene context the command sees the game's.
        Assert.Same(m_Nav.Context, failing.GetCurrentSceneContext());
    }

    [Fact]
    public void A_command_waiting_on_a_failed_show_does_not_stall_the_pipeline()
    {
        using var log = new LogCapture();
        var eventId = Events.New();
        var popup = m_Nav.Scenery("Popup");
        m_Nav.Open(m_Nav.Scenery("Home"));
        // Makes the popup's show fail, so the await inside the command below has to end with an
        // error instead of waiting for a screen that never comes.
        m_Nav.HomeHolder.FailOn = $"show {popup.Screen()}";
        Start();
        var showPopup = new TestAsyncCommand(m_Journal, "showPopup", [eventId], async _ =>
        {
            await m_Nav.Manager.Show(popup, null).WaitForShow();
        });
        m_Service.RegisterCommand(showPopup);
        m_Service.RegisterCommand(new TestCommand(m_Journal, "next", 1, [eventId]));

        m_Nav.Do(() => { m_Service.ProcessEvent(eventId); return 0; });
        m_Nav.Host.RunUntil(() => m_Journal.Contains("run next"), 60);
        // The body must not have run to its normal end, and the navigation must not stay blocked
        // after the failed show.
        Assert.DoesNotContain("end showPopup", m_Journal);
        Assert.False(m_Nav.Manager.IsBlocking);
    }
}
