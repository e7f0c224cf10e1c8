/*
 * Checks how ScreenHelpers.PopulateChildWidgets brings a container's children and the caller's
 * list to a wanted count. The constructor makes a headless host, an empty container and a template
 * that stays outside it. Each test then adds children, calls Populate and reads the list, the
 * provider's records and the captured errors. xUnit builds a new instance per test, so the fields
 * start fresh, and Dispose ends the log capture.
 */
using Brimvale.Engine;
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

public sealed class PopulateChildWidgetsTests : IDisposable
{
    private sealed class Slot : ScreenWidget;

    /// <summary>A widget provider that copies templates and counts what it was asked.</summary>
    private sealed class Provider : IWidgetProvider
    {
        public int Made;
        public readonly List<Component> Destroyed = new();
        public bool Fail;

        /// <summary>
        /// With Fail set it returns null before counting, so Made holds successful copies only.
        /// </summary>
        public T InstantiateWidget<T>(T original, Transform parent, bool worldPositionStays, bool registerChildWidgets) where T : Component
        {
            if (Fail) return null!;
            Made++;
            return EngineObject.Instantiate(original, parent, worldPositionStays);
        }

        public void DestroyWidget<T>(T? widget, bool destroyChildWidgets) where T : Component
        {
            // Recorded before the object is destroyed, so a test can still compare the reference
            // afterwards.
            Destroyed.Add(widget!);
            EngineObject.DestroyImmediate(widget!.GameObject);
        }
    }

    private readonly Transform m_Root;
    private readonly Slot m_Template;
    private readonly Provider m_Provider = new();
    private readonly List<Slot> m_Slots = new();
    private readonly LogCapture m_Log = new();
    private List<string> m_Errors => m_Log.Errors;

    public PopulateChildWidgetsTests()
    {
        _ = new HeadlessHost();
        m_Root = new GameObject("Content", true).Transform;
        m_Template = new GameObject("Template", true).AddComponent<Slot>();
    }

    public void Dispose() => m_Log.Dispose();

    private Slot[] AddChildren(int count)
    {
        var made = new Slot[count];
        for (var i = 0; i < count; i++)
        {
            made[i] = new GameObject($"s{i}", true).AddComponent<Slot>();
            made[i].Transform.SetParent(m_Root, false);
        }
        return made;
    }

    private void Populate(int wanted, bool destroyIfMore = true, bool setActive = true) =>
        ScreenHelpers.PopulateChildWidgets(m_Root, m_Template, m_Slots, wanted, m_Provider, destroyIfMore, setActive, true);

    [Fact]
    public void Nothing_wanted_in_an_empty_container_leaves_the_list_alone()
    {
        // The template is not a child of the container, so a call that rebuilt or cleared the list
        // would drop this entry.
        m_Slots.Add(m_Template);
        Populate(0);
        Assert.Single(m_Slots);
    }

    [Fact]
    public void Nothing_wanted_without_destroying_empties_the_list_and_deactivates_every_entry()
    {
        var children = AddChildren(3);
        // The list is still empty here, so the three widgets can only be found through the
        // container's children.
        Populate(0, destroyIfMore: false);
        Assert.Empty(m_Slots);
        Assert.All(children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void Surplus_widgets_are_removed_through_the_provider_and_the_rest_reused_in_order()
    {
        var children = AddChildren(3);
        // Switched off beforehand, so the later check shows that setActive turns a reused widget
        // on again.
        children[1].GameObject.SetActive(false);
        Populate(2);
        Assert.Equal(children.Take(2), m_Slots);
        Assert.True(children[1].GameObject.ActiveSelf);
        Assert.Equal([children[2]], m_Provider.Destroyed);
    }

    [Fact]
    public void Missing_entries_are_made_from_the_template_at_the_end_of_the_container()
    {
        var children = AddChildren(2);
        // A child without a Slot takes index 2 and is not counted: 5 wanted less 2 slots makes 3
        // copies, which land at indices 3 to 5.
        var plain = new GameObject("label", true);
        plain.Transform.SetParent(m_Root, false);

        Populate(5);

        Assert.Equal(5, m_Slots.Count);
        Assert.Equal(children, m_Slots.Take(2));
        Assert.Equal(3, m_Provider.Made);
        Assert.Equal(m_Root.ChildCount - 1, m_Slots[4].Transform.SiblingIndex);
        Assert.True(plain.ActiveSelf);
        Assert.Equal(2, plain.Transform.SiblingIndex);
    }

    [Fact]
    public void A_second_call_with_the_same_count_changes_nothing()
    {
        AddChildren(2);
        Populate(2);
        // Serves as a marker: a second pass that did any work on the entries would switch it on
        // again.
        m_Slots[0].GameObject.SetActive(false);
        Populate(2);
        Assert.False(m_Slots[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_copy_is_logged_and_leaves_no_null_in_the_list()
    {
        AddChildren(1);
        m_Provider.Fail = true;

        Populate(3);

        Assert.Single(m_Slots);
        Assert.DoesNotContain(null, m_Slots);
        // Two widgets are missing, yet one instantiate error is expected, followed by one line
        // about the list falling short.
        Assert.Equal(["Instantiate failed null object Slot!!!",
            "Broken list of child components. Probably not cleared List after destroy or reparent. Slot!!!"], m_Errors);
    }
}
