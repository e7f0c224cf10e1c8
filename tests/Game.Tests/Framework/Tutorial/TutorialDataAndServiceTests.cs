/*
 * Checks the saved tutorial progress and the service that decides which tutorials are registered.
 * The first class works on TutorialUserData directly and sends it through JSON to see what a
 * reload keeps. The second runs the service over the shipped settings: a test edits the setting
 * objects in place, then calls Start, because registration happens while the service starts. The
 * small button and condition classes between them are test doubles with fixed answers.
 */
using Brimvale.Engine;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Screens;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>The saved progress module "Tutor": its records, its JSON and its reload.</summary>
public class TutorialUserDataTests
{
    private readonly TutorialUserData m_Data = new();
    private readonly TutorialSettingId m_T = new(Guid.NewGuid());
    private readonly Guid m_A = Guid.NewGuid(), m_B = Guid.NewGuid();

    public TutorialUserDataTests() => m_Data.Initialize(new SaveCounter());

    /// <summary>
    /// Writes the module to JSON, reads that over a new instance and initialises it, so whatever a
    /// test finds in the copy has come through the save alone.
    /// </summary>
    private TutorialUserData Reloaded()
    {
        var copy = new TutorialUserData();
        ObjectSerializer.FromJsonOverwrite(ObjectSerializer.ToJson(m_Data), copy);
        copy.Initialize(new SaveCounter());
        return copy;
    }

    [Fact]
    public void Steps_are_recorded_once_each_and_the_record_goes_when_the_tutorial_is_finished()
    {
        Assert.False(m_Data.IsTutorialFinished(m_T));
        Assert.False(m_Data.IsTutorialStepFinished(m_T, m_A));

        m_Data.SetTutorialStepFinished(m_T, m_A);
        // Same guid in a new id object: records are matched by value, so this repeat adds neither
        // a second record nor a second step.
        m_Data.SetTutorialStepFinished(new TutorialSettingId(m_T.GetID()), m_A);
        m_Data.SetTutorialStepFinished(m_T, m_B);
        var record = Assert.Single(m_Data.m_TutorialsInProgress);
        Assert.Equal([m_A, m_B], record.FinishedSteps.Select(s => s.Guid));
        Assert.True(Reloaded().IsTutorialStepFinished(m_T, m_B));

        m_Data.SetTutorialFinished(m_T);
        Assert.True(m_Data.IsTutorialFinished(m_T));
        Assert.Empty(m_Data.m_TutorialsInProgress);
        // The step record is gone with the finish, so a step of a finished tutorial reads as not
        // done. Code that needs to know must ask IsTutorialFinished first.
        Assert.False(m_Data.IsTutorialStepFinished(m_T, m_A));
        Assert.True(m_Data.Dirty);
    }

    [Fact]
    public void The_save_holds_exactly_the_finished_list_and_the_records_in_progress()
    {
        var other = new TutorialSettingId(Guid.NewGuid());
        m_Data.SetTutorialFinished(m_T);
        m_Data.SetTutorialStepFinished(other, m_A);

        var json = JObject.Parse(ObjectSerializer.ToJson(m_Data));
        // The exact names in exact order. Any further serialised member, or a renamed one, changes
        // the save format and fails here.
        Assert.Equal(["m_FinishedTutorials", "m_TutorialsInProgress"], json.Properties().Select(p => p.Name));
        // An id is saved as an object with its text in "I", not as a bare string.
        Assert.Equal(m_T.I, (string)json["m_FinishedTutorials"]![0]!["I"]!);
        Assert.Equal(["TutorialId", "FinishedSteps"], ((JObject)json["m_TutorialsInProgress"]![0]!).Properties().Select(p => p.Name));
        var reloaded = Reloaded();
        Assert.True(reloaded.IsTutorialFinished(m_T));
        Assert.True(reloaded.IsTutorialStepFinished(other, m_A));
    }

    [Fact]
    public void Finishing_twice_logs_and_keeps_one_entry()
    {
        using var log = new LogCapture();
        m_Data.SetTutorialFinished(m_T);
        // The second call logs an error and does not throw.
        m_Data.SetTutorialFinished(m_T);
        Assert.Single(m_Data.m_FinishedTutorials);
        Assert.Single(log.Errors, e => e.StartsWith("Tutorial is already finished!!! "));
    }

    [Fact]
    public void Two_saved_records_of_one_tutorial_load_as_one_with_every_step()
    {
        // Added straight to the list, because SetTutorialStepFinished would put both steps into
        // one record. Loading has to merge the two without losing a step.
        m_Data.m_TutorialsInProgress.Add(new TutorialStepData { TutorialId = m_T, FinishedSteps = [new GuidId(m_A)] });
        m_Data.m_TutorialsInProgress.Add(new TutorialStepData { TutorialId = m_T, FinishedSteps = [new GuidId(m_B)] });
        var reloaded = Reloaded();
        Assert.Single(reloaded.m_TutorialsInProgress);
        Assert.True(reloaded.IsTutorialStepFinished(m_T, m_A));
        Assert.True(reloaded.IsTutorialStepFinished(m_T, m_B));
    }

    [Fact]
    public void Only_version_1_has_a_module()
    {
        var loader = new TutorialUserDataLoader();
        Assert.IsType<TutorialUserData>(loader.GetDataModule(1));
        // An unknown version gives null and not an exception.
        Assert.Null(loader.GetDataModule(2));
    }
}

/// <summary>An anchor that only reports an id.</summary>
internal sealed class NamedButton(Guid id, string name) : IButtonReference
{
    public void ButtonClick() { }
    /// <summary>
    /// Only the empty guid is invalid, which is how a test offers the service an anchor it must not
    /// file.
    /// </summary>
    public bool IsValid() => id != Guid.Empty;
    public Guid GetId() => id;
    /// <summary>
    /// The registry tests look anchors up but do not ask where they are, so a call here would mean
    /// an unexpected use.
    /// </summary>
    public RectTransform GetTransform() => throw new NotSupportedException();
    public void SetInteractable(bool interactable) { }
    /// <summary>
    /// The service puts this text into its message about a duplicate id.
    /// </summary>
    public override string ToString() => name;
}

internal sealed class FixedCondition(bool value) : Condition
{
    public override bool IsTrue() => value;
}

/// <summary>The service over the shipped settings: which tutorials register, the anchor registry, progress saves.</summary>
public class TutorialServiceTests : IDisposable
{
    /// <summary>
    /// Tests change these setting objects in place; they are disposed after each test.
    /// </summary>
    private readonly ShippedSettings m_Settings = new();
    /// <summary>
    /// Null until Start is called, so that a test can edit the settings first.
    /// </summary>
    private TutorialRunFixture m_Run = null!;

    public void Dispose() => m_Settings.Dispose();

    /// <summary>
    /// Looked up through SettingsManager at each use, so it refers to the settings loaded at that
    /// moment.
    /// </summary>
    private static TutorialSetting Shipped => SettingsManager.Tutorial!.Tutorials!.GetChild(0)!;

    private static TutorialSetting[] All =>
        Enumerable.Range(0, SettingsManager.Tutorial!.Tutorials!.GetChildCount()).Select(i => SettingsManager.Tutorial!.Tutorials!.GetChild(i)!).ToArray();

    // The cases about one tutorial being skipped: the others (the level tutorials) are switched off, so "no
    // tutorial at all" is what the skip leaves.
    private static void OnlyTheFirst()
    {
        foreach (var other in All.Skip(1)) other.Command!.Enabled = false;
    }

    private void Start(Action<TutorialRunFixture>? before = null)
    {
        m_Run = new TutorialRunFixture();
        // Replaces the fixture's own settings with the loaded ones; the Restart below then starts
        // the service over them.
        m_Run.Settings = BaseSettingsManager.Instance!.GetLocator();
        // The place to put saved progress in, since it runs before the service decides what to
        // register.
        before?.Invoke(m_Run);
        m_Run.Restart();
    }

    [Fact]
    public void The_shipped_first_tutorial_registers_with_its_overlay_manager_template_and_a_preloaded_first_step()
    {
        Start();
        Assert.True(m_Run.Service.HasAnyTutorials);
        // Nothing has been switched off, so all shipped tutorials register, in the order of the
        // settings.
        Assert.Equal(All, m_Run.Service.ActiveTutorials);
        Assert.Same(Shipped, m_Run.Service.ActiveTutorials[0]);
        var step = (OverlayTutorialStepSetting)Shipped.GetFirstStepSetting()!;
        Assert.True(step.PreLoadOnStart);
        // The one reference comes from preloading the first step, before any tutorial has run.
        Assert.Equal(1, step.m_Overlay.References(m_Run.Host.World));
        var created = ((Brimvale.Framework.GameLoop.IServiceProvider)m_Run.Service).CreateServices(new GameObject("SceneRoot").Transform);
        var manager = Assert.IsType<TutorialOverlayManager>(Assert.Single(created!));
        // The manager is created inactive.
        Assert.False(manager.GameObject.ActiveSelf);
        Assert.Equal(Shipped.GetTutorialId(), new TutorialSettingId(Shipped.GetGuid));
        Assert.Same(Shipped, new TutorialSettingId(Shipped.GetGuid).GetSettings());
        // The tutorial is not run here, so the test itself finishes the step that was preloaded.
        step.Finish(m_Run.Context);
    }

    [Fact]
    public void A_finished_tutorial_is_skipped_before_its_condition_and_no_scene_gets_a_manager()
    {
        var asked = 0;
        OnlyTheFirst();
        Shipped.Command!.ActivationCondition = new CountingCondition(() => asked++);
        // The finish is written straight into the data, past the service, so the save count below
        // covers the service's start only.
        Start(run => run.Data.SetTutorialFinished(Shipped.GetTutorialId()));
        Assert.Equal(0, asked);
        Assert.False(m_Run.Service.HasAnyTutorials);
        Assert.Null(((Brimvale.Framework.GameLoop.IServiceProvider)m_Run.Service).CreateServices(new GameObject("SceneRoot").Transform));
        // Skipping a tutorial that is already recorded leaves nothing new to save.
        Assert.Equal(0, m_Run.SaveCounter.Saves);
    }

    [Fact]
    public void A_tutorial_whose_activation_condition_fails_is_recorded_finished_with_one_save()
    {
        OnlyTheFirst();
        // Registration treats a false condition as final: the tutorial is recorded as finished,
        // and later starts skip it without asking again.
        Shipped.Command!.ActivationCondition = new FixedCondition(false);
        Start();
        Assert.False(m_Run.Service.HasAnyTutorials);
        Assert.True(m_Run.Service.IsTutorialFinished(Shipped.GetTutorialId()));
        Assert.Equal(1, m_Run.SaveCounter.Saves);
    }

    [Fact]
    public void A_disabled_tutorial_or_one_without_events_is_not_registered()
    {
        OnlyTheFirst();
        Shipped.Command!.Enabled = false;
        Start();
        Assert.False(m_Run.Service.HasAnyTutorials);

        using var log = new LogCapture();
        Shipped.Command.Enabled = true;
        // Without events no command can be created. The service logs that and leaves the tutorial
        // unregistered but unfinished, unlike one whose condition fails.
        Shipped.Command.m_StartUpCmdSetup.Events = [];
        Assert.Null(Shipped.CreateEventCommand());
        m_Run.Restart();
        Assert.False(m_Run.Service.HasAnyTutorials);
        Assert.False(m_Run.Service.IsTutorialFinished(Shipped.GetTutorialId()));
        Assert.Contains("Tutorial command is NULL or has no EventId!!! Main", log.Errors);
    }

    [Fact]
    public void A_second_button_anchor_with_the_same_id_is_refused_with_both_names_and_an_empty_id_is_never_filed()
    {
        Start();
        using var log = new LogCapture();
        var id = Guid.NewGuid();
        var first = new NamedButton(id, "First");
        m_Run.Service.RegisterButtonReference(first);
        // Refused because the id is taken: the first anchor stays and the error names both.
        m_Run.Service.RegisterButtonReference(new NamedButton(id, "Second"));
        Assert.Equal("ButtonReference is already registered!!!\n - ExistingReference\n   - First\n \n - NewReference\n   - Second\n", Assert.Single(log.Errors));
        Assert.Same(first, m_Run.Service.GetButtonReference(new TutorialItemGuidReference(id)));

        // A different object with the same id still removes the first anchor, since removal goes
        // by id and not by instance.
        m_Run.Service.UnRegisterButtonReference(new NamedButton(id, "Second"));
        var missing = new TutorialItemGuidReference(id);
        var error = Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(missing));
        Assert.Equal("Tutorial button reference doesnt exist!!! " + missing, error.Message);

        // Dropped without being filed, so a reference that has no id set finds nothing.
        m_Run.Service.RegisterButtonReference(new NamedButton(Guid.Empty, "Empty"));
        Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetButtonReference(new TutorialItemGuidReference()));
        // Groups are looked up apart from buttons, with their own message, which prints the guid
        // in its hyphenated form.
        Assert.Equal("CanvasGroup reference doesnt exist!!! " + id.ToString("D"),
            Assert.Throws<InvalidOperationException>(() => m_Run.Service.GetGroupReference(missing)).Message);
    }

    [Fact]
    public void Step_progress_after_the_tutorial_is_finished_changes_nothing_and_saves_nothing()
    {
        Start();
        var id = Shipped.GetTutorialId();
        m_Run.Service.SetTutorialFinished(id);
        // Taken after the first finish, so the comparison covers only the two calls that follow.
        var saves = m_Run.SaveCounter.Saves;
        // The service ignores steps of a finished tutorial; otherwise a record in progress would
        // appear beside the finished entry.
        m_Run.Service.SetTutorialStepFinished(id, Guid.NewGuid());
        m_Run.Service.SetTutorialFinished(id);
        Assert.Equal(saves, m_Run.SaveCounter.Saves);
        Assert.Empty(m_Run.Data.m_TutorialsInProgress);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(false, true, false)]
    public void The_tutorial_finished_condition_compares_the_state_with_its_wanted_answer(bool valid, bool finished, bool expected)
    {
        Start(run => { if (finished) run.Data.SetTutorialFinished(Shipped.GetTutorialId()); });
        // The condition is true when the finished state equals m_Valid: wanting false for an
        // unfinished tutorial gives true, wanting false for a finished one gives false.
        var condition = new ConditionTutorialFinished { m_TutorialId = Shipped.GetTutorialId(), m_Valid = valid };
        // Needed before IsTrue, which takes the tutorial's state from the context.
        condition.SetContexts(m_Run.Context);
        Assert.Equal(expected, condition.IsTrue());
    }

    private sealed class CountingCondition(Action asked) : Condition
    {
        /// <summary>
        /// Answers true so that it would let the tutorial register if it were asked, and a count of
        /// zero then shows that the finished check came first.
        /// </summary>
        public override bool IsTrue()
        {
            asked();
            return true;
        }
    }
}
