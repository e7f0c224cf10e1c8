/*
 * Checks the condition classes that settings use to switch things on: how an AND combines its
 * operands, how measured values are compared, and how conditions are stored as JSON and listed for
 * the editor. FixedCondition is the probe for this, with a settable answer and counters that show
 * which calls reached it. Two subclasses add marker attributes. The JSON and list tests share a
 * registry made of the game's kinds plus these three, since a kind must be registered before it
 * can be read back.
 */
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Values;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Framework.Conditions;

public class FixedCondition : Condition
{
    public bool Value;
    /// <summary>
    /// Json.NET leaves out fields marked NonSerialized, so of the fields here Value alone is
    /// stored.
    /// </summary>
    [NonSerialized] public int Calls;
    [NonSerialized] public int Prepared;
    [NonSerialized] public IContext? Context;
    /// <summary>
    /// One list given to several conditions. Each appends itself when it receives its context,
    /// which makes the binding order visible; left null, nothing is recorded.
    /// </summary>
    [NonSerialized] public List<FixedCondition>? Order;

    /// <summary>
    /// Needed by the subclasses, whose implicit constructors call it, and by the object
    /// initialisers in the tests.
    /// </summary>
    public FixedCondition() { }
    public FixedCondition(bool value) => Value = value;

    public override bool IsTrue()
    {
        // Counted before answering, so zero calls proves that an operand was never asked.
        Calls++;
        return Value;
    }

    public override void Prepare() => Prepared++;

    protected override void OnGameContexts(IContext context)
    {
        Context = context;
        Order?.Add(this);
    }
}

/// <summary>
/// Behaves exactly like its base; the type name and the marker are what tests tell it apart by.
/// </summary>
[TimeCondition]
public class ClockCondition : FixedCondition { }

[HiddenCondition]
public class SecretCondition : FixedCondition { }

public class ConditionTests
{
    /// <summary>
    /// The order of these registrations is the order The_editor_lists_follow_the_markers expects at
    /// the end of the type list.
    /// </summary>
    private static SettingsTypeRegistry Registry() => SettingsTypes.CreateRegistry()
        .Register<FixedCondition>().Register<ClockCondition>().Register<SecretCondition>();

    [Fact]
    public void And_skips_empty_operands_and_stops_at_the_first_false()
    {
        Assert.True(new ANDCondition([new FixedCondition(true), null, new FixedCondition(true)]).IsTrue());
        // An AND without operands holds, so an empty list never blocks the setting it guards.
        Assert.True(new ANDCondition().IsTrue());
        var after = new FixedCondition(true);
        Assert.False(new ANDCondition([new FixedCondition(false), after]).IsTrue());
        // The first operand is false, so the second must not be evaluated at all.
        Assert.Equal(0, after.Calls);
    }

    [Fact]
    public void And_prepares_every_operand_and_binds_them_last_to_first()
    {
        var order = new List<FixedCondition>();
        var a = new FixedCondition { Order = order };
        var b = new FixedCondition { Order = order };
        var and = new ANDCondition([a, null, b]);
        and.Prepare();
        Assert.Equal((1, 1), (a.Prepared, b.Prepared));
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        and.SetContexts(context);
        // Binding runs from the last operand to the first and steps over the null in the middle.
        Assert.Equal([b, a], order);
        Assert.Same(context, a.Context);
    }

    [Fact]
    public void And_reports_its_operands_as_children()
    {
        var status = new List<ConditionInfo>();
        new ANDCondition([new FixedCondition(true), new ClockCondition { Value = false }]).GetStatus(status);
        var and = Assert.Single(status);
        // GetStatus adds a single entry for the AND, which is false because the second operand is;
        // the operands hang below it in their own order.
        Assert.Equal(("ANDCondition", false), (and.Name, and.Status));
        Assert.Equal([("FixedCondition", true), ("ClockCondition", false)], and.Childs!.Select(c => (c.Name, c.Status)));
    }

    [Fact]
    public void Without_contexts_a_condition_cannot_reach_services()
    {
        // The message names SetContexts, which tells the caller the step that was left out.
        var e = Assert.Throws<InvalidOperationException>(() => new FixedCondition().GetService<object>());
        Assert.Contains("SetContexts", e.Message);
    }

    /// <summary>
    /// The measured value stands on the left: Smaller with 4 and 5 asks whether 4 &lt; 5. An
    /// operator outside the enum, such as 7, answers false even for equal values instead of
    /// throwing. The same rows serve ints and time spans, read as seconds.
    /// </summary>
    [Theory]
    [InlineData(ConditionCompare.Equal, 5, 5, true)]
    [InlineData(ConditionCompare.Equal, 4, 5, false)]
    [InlineData(ConditionCompare.Smaller, 4, 5, true)]
    [InlineData(ConditionCompare.Smaller, 5, 5, false)]
    [InlineData(ConditionCompare.Bigger, 6, 5, true)]
    [InlineData(ConditionCompare.SmallerEqual, 5, 5, true)]
    [InlineData(ConditionCompare.BiggerEqual, 4, 5, false)]
    [InlineData((ConditionCompare)7, 5, 5, false)]
    public void Compare_ints_and_spans(ConditionCompare op, int measured, int configured, bool expected)
    {
        Assert.Equal(expected, op.Compare(measured, configured));
        Assert.Equal(expected, op.Compare(TimeSpan.FromSeconds(measured), TimeSpan.FromSeconds(configured)));
    }

    /// <summary>
    /// With a precision of 0.1, 1.0 and 1.05 are equal (0.05 apart) and 1.0 and 1.25 are not.
    /// Smaller ignores the precision, so the pair 1.0 and 1.05 is both equal and smaller.
    /// </summary>
    [Theory]
    [InlineData(ConditionCompare.Equal, 1.0, 1.05, true)]
    [InlineData(ConditionCompare.Equal, 1.0, 1.25, false)]
    [InlineData(ConditionCompare.Smaller, 1.0, 1.05, true)]
    [InlineData((ConditionCompare)7, 1.0, 1.0, false)]
    public void Compare_doubles_with_a_precision(ConditionCompare op, double measured, double configured, bool expected)
    {
        Assert.Equal(expected, op.Compare(measured, configured, 0.1));
    }

    [Fact]
    public void Conditions_are_stored_with_a_kind_tag_and_read_back()
    {
        TestCipher.Use();
        var settings = ContentJson.CreateSettings(Registry());
        var holder = new Holder { Condition = new ANDCondition([new FixedCondition(true), null, new ClockCondition()]) };
        var json = JsonConvert.SerializeObject(holder, settings);
        // The space after the colon relies on indented output. The whole JSON is passed as the
        // message so that a failure shows it.
        Assert.True(json.Contains("\"Kind\": \"ANDCondition\""), json);
        var read = JsonConvert.DeserializeObject<Holder>(json, settings)!;
        var and = Assert.IsType<ANDCondition>(read.Condition);
        Assert.IsType<FixedCondition>(and.m_Operands[0]);
        // An empty operand is stored as null and keeps its index, so the others do not move up.
        Assert.Null(and.m_Operands[1]);
        Assert.IsType<ClockCondition>(and.m_Operands[2]);
        Assert.True(((FixedCondition)and.m_Operands[0]!).Value);
    }

    /// <summary>
    /// Four ways to be refused: a type name that is not registered, a registered kind that is no
    /// condition, no tag at all, and a $type entry, which does not replace the Kind tag even when
    /// it names a real condition.
    /// </summary>
    [Theory]
    [InlineData("{\"Condition\": {\"Kind\": \"Brimvale.Framework.Settings.SettingsValidator\"}}", "unknown Kind")]
    [InlineData("{\"Condition\": {\"Kind\": \"BoosterSetting\"}}", "is not a Condition")]
    [InlineData("{\"Condition\": {\"Value\": true}}", "Kind tag")]
    [InlineData("{\"Condition\": {\"$type\": \"Brimvale.Game.Tests.Framework.Conditions.FixedCondition, Brimvale.Game.Tests\"}}", "Kind tag")]
    public void Only_listed_condition_kinds_are_read(string json, string expected)
    {
        var e = Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<Holder>(json, ContentJson.CreateSettings(Registry())));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_editor_lists_follow_the_markers()
    {
        var registry = Registry();
        var all = registry.GetTypes(typeof(Condition)).ToList();
        // The game's own conditions come first; the test's follow in registration order.
        var game = all.TakeWhile(t => t.Assembly == typeof(ANDCondition).Assembly).ToList();
        Assert.Contains(typeof(ANDCondition), game);
        // TakeWhile stops at the first type from another assembly. Counting all but three
        // therefore proves that no game type follows the test's types.
        Assert.Equal(all.Count - 3, game.Count);
        Assert.Equal([typeof(FixedCondition), typeof(ClockCondition), typeof(SecretCondition)], all.Where(t => t.Assembly == typeof(FixedCondition).Assembly));
        // The game's lists read the game's registry; the markers are what they filter on.
        Assert.Contains(typeof(ANDCondition), Condition.GetAllConditionsList());
        Assert.DoesNotContain(typeof(ANDCondition), Condition.GetTimeConditionsList());
        Assert.True(typeof(SecretCondition).IsDefined(typeof(HiddenConditionAttribute), false));
    }

    public class Holder
    {
        public Condition? Condition;
    }
}
