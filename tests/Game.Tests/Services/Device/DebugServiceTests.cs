/*
 * Checks the debug service and its console: which keys are recorded, how they are grouped and
 * dispatched, when the hidden button starts the console, and how the screen rebuilds and scrolls.
 * Tests that need only the recorded keys get a service from Service; those that need a screen pass
 * that service to MakeScreen, which wires the canvas by hand instead of loading the content
 * prefab. The constructor prepares a data folder and a headless host, and work that waits on
 * frames moves on only when a test steps that host.
 */
using Brimvale.Framework.Core;
using Brimvale.Tests;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Services.Device;

public class DebugServiceTests : IDisposable
{
    private readonly TestFolders m_Folders = new();
    private readonly HeadlessHost m_Host;

    public DebugServiceTests()
    {
        // The data folder must be in place before the host is built, because the host's world is
        // the one that stores the preferences read back later.
        m_Folders.NewData("debug");
        m_Host = new HeadlessHost();
    }

    public void Dispose() => m_Folders.Dispose();

    // Shows start a frame-counted wait, so they run inside a frame as they do in the game.
    private void InFrame(Action action)
    {
        // Enqueue only queues the action; the Step after it runs it, so exactly one frame has
        // passed when a caller makes its assertions.
        m_Host.Loop.Enqueue(FramePoint.Update, action);
        m_Host.Step();
    }

    /// <summary>
    /// Stops after Initialize and leaves out OnStart, which is enough for registering and reading
    /// keys. Tests that show a screen build their own canvas with MakeScreen.
    /// </summary>
    private static BaseDebugService Service(bool keysEnabled)
    {
        var service = new BaseDebugService(keysEnabled);
        service.Initialize(new TestContext());
        return service;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_build_makes_the_debug_screen_from_content_and_opens_it_with_its_keys(bool development)
    {
        Application.ContentPath = ContentRoot.Locate();
        Brimvale.Game.Composition.GameComponents.Register();
        // The settings must be registered before OnStart, as the prefab reference they hold is
        // what the development service builds its canvas from.
        var context = new TestContext();
        ((DependencyLocator<object>)context.Settings!).Register(new DebugCommonSettings { ScreenPrefab = new("prefabs/DebugCanvas") });
        var service = new BaseDebugService(development);
        service.Initialize(context);
        service.RegisterGenericKey("Time", "Skip day", _ => { }, 1);
        m_Host.Run(() => service.OnStart(context));

        // Called in both cases on purpose: without a canvas the call has to pass quietly, and the
        // shipped case ends at the null check below.
        service.ShowScreen();
        m_Host.Step(3);

        Assert.Equal(development, service.Canvas is not null);
        if (!development) return;
        Assert.True(service.Canvas!.IsVisible());
        var group = Assert.Single(service.Canvas.m_DebugScreen!.Groups);
        Assert.Equal("Time", group.Key);
        service.CloseScreen();
        Assert.False(service.Canvas.IsVisible());
    }

    [Fact]
    public void A_shipped_build_records_no_keys()
    {
        var service = Service(false);
        var calls = 0;
        // The count stays 0 because registering does not invoke the callback; the empty group list
        // is what shows that the key was dropped.
        service.RegisterGenericKey<int>("Time", "Skip day", _ => calls++, 1);
        Assert.Empty(service.GetGroups());
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_development_build_keeps_keys_by_group_and_each_calls_back_with_its_argument()
    {
        var service = Service(true);
        var heard = new List<string>();
        service.RegisterGenericKey("Time", "Skip hour", heard.Add, "hour");
        service.RegisterGenericKey("Time", "Skip day", heard.Add, "day");
        service.RegisterGenericKey<int>("Chests", "Open", n => heard.Add("chest " + n), 3);

        var groups = service.GetGroups();
        // Groups come out in the order they were first registered, and the second Time key joins
        // the existing group instead of starting another.
        Assert.Equal(["Time", "Chests"], groups.Keys);
        // Dispatch takes no argument, so what is heard must come from the value stored at
        // registration: "hour", "day", and 3, which the lambda turns into "chest 3".
        foreach (var key in groups["Time"].Concat(groups["Chests"])) key.Dispatch();
        Assert.Equal(["hour", "day", "chest 3"], heard);

        service.RemoveGroup("Time");
        Assert.Equal(["Chests"], service.GetGroups().Keys);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_hidden_switch_starts_the_console_on_the_eleventh_press_only_and_only_in_a_development_build(bool development)
    {
        var started = 0;
        // Both hooks are static and would leak into other tests, so they are saved here and put
        // back in the finally block even when an assertion fails.
        var previous = EnableDebugButtonWidget.StartDebugConsole;
        var previousBuild = EnableDebugButtonWidget.IsDevelopmentBuild;
        EnableDebugButtonWidget.StartDebugConsole = () => started++;
        EnableDebugButtonWidget.IsDevelopmentBuild = () => development;
        try
        {
            var go = new GameObject("Logo");
            var button = go.AddComponent<Button>();
            var widget = go.AddComponent<EnableDebugButtonWidget>();
            // Reset finds the Button on the widget's own object, so the button has to be added
            // before this call.
            widget.Reset();
            Assert.Same(button, widget.m_Button);
            widget.Initialize(new TestContext());

            // Ten presses must neither start the console nor write the preference. The eleventh
            // starts it, and the five after that must not start it again, so 16 presses give a
            // count of 1, or 0 in a shipped build.
            for (var i = 0; i < 10; i++) button.OnClick.Invoke();
            Assert.Equal(0, started);
            Assert.False(World.Current.Preferences.HasKey(EnableDebugButtonWidget.DEBUG_KEY));

            button.OnClick.Invoke();
            for (var i = 0; i < 5; i++) button.OnClick.Invoke();
            Assert.Equal(development ? 1 : 0, started);
        }
        finally
        {
            EnableDebugButtonWidget.StartDebugConsole = previous;
            EnableDebugButtonWidget.IsDevelopmentBuild = previousBuild;
        }

        // A second host brings a new current world, so the marker read below has to come from
        // stored preferences and not from the first world's memory. In a shipped build the key was
        // not written and the default of -1 comes back.
        new HeadlessHost();
        Assert.Equal(development ? EnableDebugButtonWidget.DebugLogMarker : -1, World.Current.Preferences.GetInt(EnableDebugButtonWidget.DEBUG_KEY, -1));
    }

    private static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        // The second argument gives the object a RectTransform, without which the cast below would
        // throw.
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var rect = (RectTransform)go.Transform;
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Builds the smallest object tree the debug screen can run on. The content is 2000 high in a
    /// 400 high view, which leaves 1600 units to scroll; without that overflow a normalized
    /// position would mean nothing.
    /// </summary>
    private (DebugServiceCanvas canvas, DebugScreen screen, ScrollRect scroll) MakeScreen(IDebugService service)
    {
        var canvas = Rect("DebugCanvas", null, new Vector2(1000, 400)).GameObject.AddComponent<DebugServiceCanvas>();
        var screenRect = Rect("DebugScreen", canvas.Transform, new Vector2(1000, 400));
        var scroll = screenRect.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        var content = Rect("Content", screenRect, new Vector2(940, 2000));
        // Anchors and pivot at the top centre make the content hang from the top edge of the view.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;

        var groupTemplate = Rect("Group", screenRect, new Vector2(940, 100));
        // The template is only a pattern for groups, so it is switched off to keep it from showing
        // as one itself.
        groupTemplate.GameObject.SetActive(false);
        var holder = groupTemplate.GameObject.AddComponent<KeyGroupHolder>();
        holder.m_Content = Rect("Buttons", groupTemplate, new Vector2(940, 300));
        holder.m_GroupName = Rect("Name", groupTemplate, new Vector2(940, 40)).GameObject.AddComponent<Text>();
        var buttonRect = Rect("Key", groupTemplate, new Vector2(300, 80));
        var keyButton = buttonRect.GameObject.AddComponent<KeyActionButton>();
        keyButton.m_Button = buttonRect.GameObject.AddComponent<Button>();
        keyButton.m_Text = Rect("Label", buttonRect, new Vector2(300, 80)).GameObject.AddComponent<Text>();
        holder.m_KeyActionButtonTemplate = keyButton;

        var screen = screenRect.GameObject.AddComponent<DebugScreen>();
        screen.m_GroupTemplate = holder;
        screen.m_GroupContent = content;
        screen.m_ScrollRect = scroll;
        screen.m_Log = Rect("Log", screenRect, new Vector2(1000, 40)).GameObject.AddComponent<Text>();
        screen.m_CloseButton = Rect("Close", screenRect, new Vector2(80, 80)).GameObject.AddComponent<Button>();
        // Every field of the screen must be assigned before Init, and the canvas takes the screen
        // only after that. The canvas is hidden once this is done.
        screen.Init(service, canvas);
        canvas.Initialize(screen);
        return (canvas, screen, scroll);
    }

    [Fact]
    public void The_debug_screen_shows_one_group_of_buttons_per_group_and_rebuilds_at_each_show()
    {
        var service = Service(true);
        var heard = new List<int>();
        service.RegisterGenericKey("Notifications", "Mini Shop", heard.Add, 1);
        service.RegisterGenericKey("Notifications", "Mini Items", heard.Add, 2);
        var (canvas, screen, _) = MakeScreen(service);
        Assert.False(canvas.GameObject.ActiveSelf);

        InFrame(canvas.Show);
        canvas.LogMessage("hello");
        Assert.True(canvas.IsVisible());
        var group = Assert.Single(screen.Groups).Value;
        Assert.Equal("Notifications", group.m_GroupName!.Text);
        var buttons = group.m_Content!.GameObject.GetComponentsInChildren<KeyActionButton>();
        Assert.Equal(["Mini Shop", "Mini Items"], buttons.Select(b => b.m_Text!.Text));
        // Only the second button is pressed, so hearing just 2 shows that a button is tied to its
        // own key.
        buttons[1].m_Button!.OnClick.Invoke();
        Assert.Equal([2], heard);
        Assert.Equal("hello", screen.m_Log!.Text);

        screen.m_CloseButton!.OnClick.Invoke();
        Assert.False(canvas.IsVisible());
        // Showing again must replace the old group and empty the log: one group, not two, and no
        // "hello".
        InFrame(canvas.Show);
        Assert.Single(screen.Groups);
        Assert.Equal("", screen.m_Log!.Text);
    }

    [Fact]
    public void A_screen_over_a_service_without_keys_has_no_groups()
    {
        var (canvas, screen, _) = MakeScreen(Service(false));
        InFrame(canvas.Show);
        Assert.Empty(screen.Groups);
    }

    [Fact]
    public void The_scroll_position_at_closing_comes_back_two_frames_after_showing()
    {
        var (canvas, _, scroll) = MakeScreen(Service(true));
        InFrame(canvas.Show);
        // Lets the first show finish its own delayed scroll, which could otherwise overwrite the
        // 0.5 set next.
        m_Host.Step(3);
        scroll.VerticalNormalizedPosition = 0.5f;
        canvas.Close();

        m_Host.Loop.Enqueue(FramePoint.Update, () =>
        {
            canvas.Show();
            // Moves the scroll away from the saved 0.5, so that its return can be seen.
            scroll.VerticalNormalizedPosition = 1f;
        });
        // The first of these steps runs the show itself and the second is one frame later, so the
        // position is still 1. The third step, two frames after the show, restores 0.5.
        m_Host.Step(2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        m_Host.Step(1);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
    }
}
