/*
 * Runs tutorial modifiers, navigation steps and overlay widgets headlessly and checks what they
 * leave behind. The modifier tests put a TutorialService into the context of a NavigationFixture,
 * begin the work through the fixture's Do, then step the host until the returned task ends. The
 * widget tests build the overlay scene instead, hang a JournalWidget on a copy of the overlay
 * template and compare the order of the hooks it wrote down. That journal is static and shared, so
 * it is cleared before a test reads it.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Values;
using Brimvale.Game.Tests.Framework.Scenery;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>
/// Puts a ready-made scroll view under a fresh Guid, so a test can register it with the tutorial
/// service and a modifier can find it by that id alone.
/// </summary>
internal sealed class ScrollAnchor(ScrollRect view) : IScrollRectReference
{
    public readonly Guid Id = Guid.NewGuid();
    public Guid GetId() => Id;
    public ScrollRect GetScrollRect() => view;
}

/// <summary>
/// The modifiers and the navigation steps over a real scenery manager: dimming, scrolling, waiting for a
/// scenery or for time, going to a scenery and closing one.
/// </summary>
public class TutorialModifierTests
{
    private readonly NavigationFixture m_Nav = new();
    private readonly TutorialService m_Tutorials = new();

    /// <summary>
    /// A modifier receives only the context, so the service must be in its locator before the first
    /// Start. The cast reaches Register on the concrete locator type.
    /// </summary>
    public TutorialModifierTests() => ((DependencyLocator<object>)m_Nav.Context.Services!).Register(m_Tutorials);

    /// <summary>
    /// Hands back the modifier's own task without awaiting it, so the test can step the host while
    /// the modifier waits. An exception thrown before the modifier has a task to return comes out
    /// of this call directly.
    /// </summary>
    private Task Start(TutorialDataModifier mod) => m_Nav.Do(() => mod.Process(m_Nav.Context));

    /// <summary>
    /// Makes a step with a name and an id of its own. The overlay is switched off so that the test
    /// exercises the navigation alone.
    /// </summary>
    private static T Step<T>() where T : OverlayTutorialStepSetting, new()
    {
        var step = new T { m_UseOverlay = false };
        step.SetName(typeof(T).Name);
        step.SetGuid(Guid.NewGuid());
        return step;
    }

    /// <summary>
    /// 0.3 lies inside 0 to 1 and passes unchanged, while -1 is raised to 0 and 2 is lowered to 1.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    public void Set_canvas_group_gives_every_named_group_the_alpha_clamped(float alpha, float expected)
    {
        var groups = new[] { new GameObject("A", true).AddComponent<CanvasGroup>(), new GameObject("B", true).AddComponent<CanvasGroup>() };
        var anchors = groups.Select(g => new GroupAnchor(g)).ToArray();
        foreach (var anchor in anchors) m_Tutorials.RegisterCanvasGroupReference(anchor);

        var run = Start(new SetCanvasGroup { m_CanvasGroups = anchors.Select(a => new TutorialItemGuidReference(a.Id)).ToArray(), m_CanvasGroupAlpha = alpha });

        // Checked as soon as Start returns: this modifier has nothing to wait for.
        Assert.True(run.IsCompletedSuccessfully);
        Assert.All(groups, g => Assert.Equal(expected, g.Alpha));
    }

    [Fact]
    public void Set_canvas_group_with_one_missing_anchor_changes_no_group()
    {
        var group = new GameObject("A", true).AddComponent<CanvasGroup>();
        var anchor = new GroupAnchor(group);
        m_Tutorials.RegisterCanvasGroupReference(anchor);
        // The good reference comes first on purpose. A modifier that wrote alphas while still
        // looking up references would already have dimmed that group to 0.2 when the unknown id
        // failed, so the final alpha of 1 shows that nothing is written until the lookups succeed.
        var mod = new SetCanvasGroup { m_CanvasGroups = [new TutorialItemGuidReference(anchor.Id), new TutorialItemGuidReference(Guid.NewGuid())], m_CanvasGroupAlpha = 0.2f };

        // The error is thrown by the call and not stored in a task. The explicit Action picks the
        // synchronous form of Assert.Throws.
        var error = Assert.Throws<InvalidOperationException>(new Action(() => _ = Start(mod)));

        Assert.StartsWith("CanvasGroup reference doesnt exist!!!", error.Message);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Set_scroll_rect_moves_the_named_scroll_view_to_the_position()
    {
        var root = new GameObject("Canvas", true);
        root.AddComponent<Canvas>();
        var view = new GameObject("View", true);
        view.RectTransform!.SetParent(root.Transform, false);
        view.RectTransform.SizeDelta = new Vector2(200, 200);
        var content = new GameObject("Content", true).RectTransform!;
        content.SetParent(view.Transform, false);
        // Content 1000 high in a view 200 high leaves 800 units of travel; without such an
        // overflow a normalised position would have nothing to move.
        content.SizeDelta = new Vector2(200, 1000);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var anchor = new ScrollAnchor(scroll);
        m_Tutorials.RegisterReference(anchor);
        // Gives the canvas frames to lay out the view and its content before the modifier sets a
        // position that depends on their sizes.
        m_Nav.Host.Step(2);

        var run = Start(new SetScrollRect { m_ScrollRects = [new TutorialItemGuidReference(anchor.Id)], m_NormalizedPosition = new Vector2(0, 0.25f) });
        m_Nav.Host.Step(2);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 2);
    }

    [Fact]
    public void Wait_for_scenery_ends_only_once_the_scenery_is_on_top_and_ready()
    {
        var home = m_Nav.Scenery("Home");
        var shop = m_Nav.Scenery("Shop");
        m_Nav.Open(home);

        var wait = Start(new WaitForScenery { m_WaitForScenery = shop });
        // Home stays on top for these frames, so a wait that ended for any ready scenery would be
        // caught here.
        m_Nav.Host.Step(30);
        Assert.False(wait.IsCompleted);

        m_Nav.Open(shop);
        m_Nav.Host.RunUntil(() => wait.IsCompleted, 10, "the wait");
        // Read right after the wait ends, with no extra frames, so ending before the shop is ready
        // would fail.
        Assert.True(m_Nav.Manager.IsSceneryTopAndReady(shop));
    }

    [Fact]
    public void Wait_for_scenery_gives_up_after_its_time_limit_naming_the_scenery()
    {
        var home = m_Nav.Scenery("Home");
        var shop = m_Nav.Scenery("Shop");
        m_Nav.Open(home);

        var wait = Start(new WaitForScenery { m_WaitForScenery = shop, m_TimeLimitSeconds = 1 });
        var started = m_Nav.Host.World.Clock.GameTime;
        m_Nav.Host.RunUntil(() => wait.IsCompleted, 600, "the wait to give up");

        // A faulted task wraps its error in an AggregateException, hence the look at
        // InnerException.
        var error = Assert.IsType<TimeoutException>(wait.Exception!.InnerException);
        Assert.Contains(shop.ToString(), error.Message);
        // The game time that passed (frames of the host's own step), not frames counted at the fixed step.
        Assert.InRange(m_Nav.Host.World.Clock.GameTime - started, 0.999f, 1.05f);
    }

    [Fact]
    public void Wait_for_time_waits_its_span_of_game_time()
    {
        var wait = Start(new WaitForTime { m_Time = CTimeSpan.FromSeconds(1) });
        var started = m_Nav.Host.World.Clock.GameTime;
        m_Nav.Host.RunUntil(() => wait.IsCompleted, 600, "the wait");
        // The lower bound leaves room for float rounding, the upper one for the frame in which the
        // end is noticed.
        Assert.InRange(m_Nav.Host.World.Clock.GameTime - started, 0.999f, 1.05f);
    }

    [Fact]
    public void Go_to_step_shows_its_scenery_and_does_nothing_when_it_is_on_top_already()
    {
        var home = m_Nav.Scenery("Home");
        var map = m_Nav.Scenery("Map");
        m_Nav.Open(home);
        var step = Step<GoToStep>();
        step.m_GoToScenery = map;

        var run = m_Nav.Do(() => step.ProcessStep(m_Nav.Context, false));
        m_Nav.Host.RunUntil(() => run.IsCompleted, 60, "the step");
        Assert.Equal(["Home", "Map"], m_Nav.Stack());

        // The same step runs again with Map already on top. The task must still end, and the stack
        // must not gain a second Map.
        run = m_Nav.Do(() => step.ProcessStep(m_Nav.Context, false));
        m_Nav.Host.RunUntil(() => run.IsCompleted, 60, "the step");
        // The stack is read after Idle, so a navigation the step had begun but not finished would
        // show.
        m_Nav.Idle();
        Assert.Equal(["Home", "Map"], m_Nav.Stack());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Close_scenery_step_closes_its_scenery_only_when_it_is_on_top(bool onTop)
    {
        var home = m_Nav.Scenery("Home");
        var popup = m_Nav.Scenery("Popup");
        var other = m_Nav.Scenery("Other");
        m_Nav.Open(home, popup);
        // Opening another scenery covers the popup: it is still on the stack but no longer on top.
        if (!onTop) m_Nav.Open(other);
        var step = Step<CloseSceneryStep>();
        step.m_CloseScenery = popup;

        var run = m_Nav.Do(() => step.ProcessStep(m_Nav.Context, false));
        m_Nav.Host.RunUntil(() => run.IsCompleted, 60, "the step");
        m_Nav.Idle();

        // With the popup on top, Home and Popup become Home. With Other above it, the three
        // sceneries stay as they were and the step still completes.
        Assert.Equal(onTop ? ["Home"] : ["Home", "Popup", "Other"], m_Nav.Stack());
    }
}

/// <summary>A widget of an overlay that writes what the overlay manager does with it.</summary>
public class JournalWidget : ScreenWidget, IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    /// <summary>
    /// Static because the widget that runs belongs to the manager's copy of the template, which the
    /// test does not hold. Entries outlive a test, so clear the list before relying on it.
    /// </summary>
    public static readonly List<string> Journal = new();
    /// <summary>
    /// Carried over when the overlay is copied from its template, which lets entries of two
    /// overlays be told apart.
    /// </summary>
    public string m_Tag = "";

    public void Initialize(IContext context) => Journal.Add(m_Tag + " initialize");
    public void DeInitialize() => Journal.Add(m_Tag + " deinitialize");
    public void OnStart(IContext context) => Journal.Add(m_Tag + " start");
    public void OnFinish(IContext context) => Journal.Add(m_Tag + " finish");
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery) { Journal.Add(m_Tag + " setup"); return Task.CompletedTask; }
    protected override void OnShow(bool isOnTop) => Journal.Add(m_Tag + " show");
    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop) => Journal.Add(m_Tag + " before hide");
    protected override void OnHide(bool stayOnStack, bool isOnTop) => Journal.Add(m_Tag + " hide");
    protected override void OnCleanUp() => Journal.Add(m_Tag + " clean up");
}

/// <summary>The widgets of an overlay: registered, set up and shown after the overlay; taken down in full when it goes.</summary>
public class TutorialOverlayWidgetTests : IDisposable
{
    /// <summary>
    /// Declared before the scene because BuildScene creates its objects in the current world, and
    /// that has to be the host's.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly TutorialOverlayFixture m_Scene = new();

    public TutorialOverlayWidgetTests()
    {
        m_Scene.BuildScene();
        JournalWidget.Journal.Clear();
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>
    /// Copies the shipped template and adds the widget to the copy, leaving the shared asset alone.
    /// The holder is made inactive before the copy goes under it, so the template never becomes
    /// active in the scene and its own widget writes no entries.
    /// </summary>
    private TutorialOverlay Template(string tag)
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);
        var template = EngineObject.Instantiate(m_Scene.Template, holder.Transform);
        template.GameObject.AddComponent<JournalWidget>().m_Tag = tag;
        return template;
    }

    /// <summary>
    /// Shows the overlay from within the frame loop, then steps a few frames so that the
    /// asynchronous setup and show of its widgets can finish before the journal is read.
    /// </summary>
    private void Show(TutorialOverlay template)
    {
        m_Host.Loop.Enqueue(FramePoint.Update, () => m_Scene.Manager.Show(m_Scene.Context, template).Init(StepMode.Manual, null));
        m_Host.Step(3);
    }

    [Fact]
    public void A_shown_overlays_widgets_are_initialised_started_set_up_and_shown_in_that_order()
    {
        Show(Template("one"));
        Assert.Equal(["one initialize", "one start", "one setup", "one show"], JournalWidget.Journal);
    }

    [Fact]
    public void A_second_show_takes_the_first_overlays_widgets_through_the_whole_hide_before_the_new_ones_come()
    {
        Show(Template("one"));
        // Drops the four entries of the first show, so the journal begins with its takedown.
        JournalWidget.Journal.Clear();
        Show(Template("two"));

        // Five takedown entries and four arrival entries make up the nine compared here.
        Assert.Equal(["one before hide", "one hide", "one clean up", "one finish", "one deinitialize",
            "two initialize", "two start", "two setup", "two show"], JournalWidget.Journal.Take(9));
        // The destroyed copy's widget runs its hiding hooks once more, as every destroyed screen widget does.
        Assert.Equal(["one before hide", "one hide", "one clean up"], JournalWidget.Journal.Skip(9));
    }

    [Fact]
    public void Hide_takes_the_widgets_down_and_a_second_hide_changes_nothing()
    {
        Show(Template("one"));
        JournalWidget.Journal.Clear();

        m_Scene.Manager.Hide(m_Scene.Context);
        m_Host.Step();
        // ToList takes a snapshot. Keeping the live list would compare it with itself after the
        // second hide.
        var once = JournalWidget.Journal.ToList();
        m_Scene.Manager.Hide(m_Scene.Context);
        m_Host.Step();

        // Only the orderly takedown is compared; entries after the fifth come from the destruction
        // of the copy.
        Assert.Equal(["one before hide", "one hide", "one clean up", "one finish", "one deinitialize"], once.Take(5));
        Assert.Equal(once, JournalWidget.Journal);
        Assert.False(m_Scene.Manager.GameObject.ActiveSelf);
    }
}
