/*
 * Tests the online services that report on the player or start along with the game: analytics and
 * its event widgets, purchase and level attribution, and the start of the vendor's cloud services.
 * The test classes build on OnlineTestBase, whose host, context, services and platform they share,
 * and they call the real services on top of it. Results are read back from the platform's recorded
 * events and reports, from the log, or from small doubles declared here. Work that takes several
 * frames moves on just when the host is stepped, so such tests step it up to a limit.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Platform.Billing;
using Brimvale.Services.Online;
using Newtonsoft.Json.Linq;

namespace Brimvale.Game.Tests.Services.Online;

/// <summary>
/// Stands in for the analytics service in the widget tests. It keeps event names in order and drops
/// the parameters; an ad impression has no name of its own here and is noted as "ad".
/// </summary>
internal sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<string> Events = new();
    public void LogEvent(string name) => Events.Add(name);
    public void LogEvent(string name, string parameter, string value) => Events.Add(name);
    public void LogEvent(string name, string parameter, int value) => Events.Add(name);
    public void LogEvent(string name, string parameter, long value) => Events.Add(name);
    public void LogEvent(string name, string parameter, double value) => Events.Add(name);
    public void LogEvent(AdsAnalyticsData data) => Events.Add("ad");
}

public class OnlineAnalyticsTests : OnlineTestBase
{
    /// <summary>
    /// Reads the platform's log again on each access, so it shows the events sent so far and not a
    /// snapshot.
    /// </summary>
    private List<JObject> Events => m_Platform.Analytics.ReadEvents();

    private IAnalyticsService Analytics() => Initialized(new AnalyticsService(Brimvale.Engine.World.Current));

    [Fact]
    public void Start_flow_events_reach_the_platform_analytics_log_in_order()
    {
        var analytics = Analytics();
        string[] steps = ["Korvo_Start_Flow", "Korvo_Init", "Korvo_Online", "Korvo_Authenticated", "Korvo_Firebase_SignIn", "Korvo_User", "Korvo_Started", "Korvo_FirstScreen"];

        foreach (var step in steps) analytics.LogEvent(step);

        Assert.Equal(steps, Events.Select(e => (string)e["name"]!));
        // A plain event still carries a "params" object, which is empty and not missing.
        Assert.All(Events, e => Assert.Empty((JObject)e["params"]!));
    }

    [Fact]
    public void A_parameter_keeps_its_type()
    {
        var analytics = Analytics();

        analytics.LogEvent("text", "p", "v");
        analytics.LogEvent("int", "p", 7);
        // 1L << 40 is 1,099,511,627,776, well above the int limit of 2,147,483,647, so a value cut
        // to 32 bits would show up in the last assertion.
        analytics.LogEvent("long", "p", 1L << 40);
        analytics.LogEvent("double", "p", 2.5);

        var values = Events.Select(e => e["params"]!["p"]!).ToArray();
        // JSON has one integer type, so int and long both read back as Integer and the fractional
        // 2.5 as Float.
        Assert.Equal([JTokenType.String, JTokenType.Integer, JTokenType.Integer, JTokenType.Float], values.Select(v => v.Type));
        Assert.Equal(1L << 40, (long)values[2]);
    }

    [Fact]
    public void An_ad_impression_is_one_event_with_six_parameters_and_the_revenue_as_a_real_number()
    {
        var analytics = Analytics();

        analytics.LogEvent(new AdsAnalyticsData { AdPlatform = "mediation", AdSource = "network", AdFormat = "Rewarded Video", AdUnitName = "unit", Currency = "USD", Revenue = 0.0125 });

        var e = Assert.Single(Events);
        Assert.Equal("ad_impression", (string)e["name"]!);
        var p = (JObject)e["params"]!;
        Assert.Equal(6, p.Count);
        // The revenue must be a number in the log. Sent as the text "0.0125" it would have the
        // type String and fail here.
        Assert.Equal(JTokenType.Float, p["value"]!.Type);
        Assert.Equal(0.0125, (double)p["value"]!);
        Assert.Equal("network", (string)p["ad_source"]!);
    }

    [Fact]
    public void Level_start_and_end_are_the_predefined_events_with_the_level_name()
    {
        var analytics = Initialized(new AnalyticsService(Brimvale.Engine.World.Current));

        analytics.LogLevelStart("Level_12");
        analytics.LogLevelEnd("Level_12");

        Assert.Equal(["level_start", "level_end"], Events.Select(e => (string)e["name"]!));
        Assert.All(Events, e => Assert.Equal("Level_12", (string)e["params"]!["level_name"]!));
    }

    [Theory]
    [InlineData(SendOnAction.ClickDown, "down")]
    [InlineData(SendOnAction.ClickUp, "click")]
    [InlineData(SendOnAction.CustomEvent, "send")]
    public void An_event_widget_sends_only_on_the_action_it_is_set_to(SendOnAction sendOn, string sending)
    {
        var recorder = new RecordingAnalytics();
        // Registered before the widget's Initialize, which is given the context these services
        // belong to.
        m_Services.Register(recorder);
        var widget = new GameObject("Button").AddComponent<AnalyticsEventWidget>();
        widget.m_EventName = "ShopOpen";
        // A widget left at its default sends on press.
        if (sendOn != SendOnAction.ClickDown) widget.m_SendOnEvent = sendOn;
        widget.Initialize(m_Context);
        var pointer = new PointerEventData(null);

        // Tries the three actions on one widget, whichever it is set to. For ClickUp the recorder
        // holds nothing after "down", one "ShopOpen" after "click" and nothing after "send".
        foreach (var action in new[] { "down", "click", "send" })
        {
            if (action == "down") ((IPointerDownHandler)widget).OnPointerDown(pointer);
            if (action == "click") ((IPointerClickHandler)widget).OnPointerClick(pointer);
            if (action == "send") widget.Send();
            Assert.Equal(action == sending ? ["ShopOpen"] : [], recorder.Events);
            // Emptied after each action, so an event is counted for the action that caused it.
            recorder.Events.Clear();
        }
    }

    [Fact]
    public void An_on_enable_widget_sends_each_time_it_is_enabled_in_an_active_object()
    {
        var recorder = new RecordingAnalytics();
        m_Services.Register(recorder);
        var parent = new GameObject("Screen");
        var go = new GameObject("Banner");
        go.Transform.SetParent(parent.Transform, false);
        // Switched off before the widget is added, so it isn't enabled until its event name and
        // trigger are set and it is initialised.
        go.SetActive(false);
        var widget = go.AddComponent<AnalyticsEventWidget>();
        widget.m_EventName = "BannerSeen";
        widget.m_SendOnEvent = SendOnAction.OnEnable;
        widget.Initialize(m_Context);

        // Two activations give two events. Switching the object or its parent off sends nothing.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        parent.SetActive(false);

        Assert.Equal(["BannerSeen", "BannerSeen"], recorder.Events);
    }

    [Fact]
    public void A_content_document_makes_an_event_widget_with_its_authored_event()
    {
        // The document names its component as text, so the game's component types have to be
        // registered before it is made into objects.
        Brimvale.Game.Composition.GameComponents.Register();
        var document = ContentDocument.Parse("""
            { "kind": "prefab", "objects": [ { "name": "ShopButton", "components": [
                { "type": "AnalyticsEventWidget", "fields": { "m_EventName": "ShopOpen", "m_SendOnEvent": "ClickUp" } } ] } ] }
            """, "test.json");

        var widget = ContentDocument.Instantiate(document, "test.json", World.Current.Scenes.ActiveSceneOrDefault)[0].GetComponent<AnalyticsEventWidget>()!;

        // The enum arrives as the text "ClickUp" and must become the value. ClickUp isn't the
        // widget's default, so a field that was skipped would be noticed.
        Assert.Equal("ShopOpen", widget.m_EventName);
        Assert.Equal(SendOnAction.ClickUp, widget.m_SendOnEvent);
    }

    [Fact]
    public void A_static_event_widget_finds_the_service_through_the_static_context_when_it_starts()
    {
        var recorder = new RecordingAnalytics();
        m_Services.Register(recorder);
        // This widget gets no Initialize call with a context, so the static context has to be set
        // up before its first frame.
        new StaticContext().Initialize(m_Context);
        var widget = new GameObject("Logo").AddComponent<StaticAnalyticsEventWidget>();
        widget.m_EventName = "LogoTap";
        widget.m_SendOnEvent = SendOnAction.ClickUp;

        ((IPointerClickHandler)widget).OnPointerClick(new PointerEventData(null));
        // The first click comes before the widget has started and is dropped, not kept for later.
        // The step lets it start, and the second click is the one recorded.
        Assert.Empty(recorder.Events);
        m_Host.Step();
        ((IPointerClickHandler)widget).OnPointerClick(new PointerEventData(null));

        Assert.Equal(["LogoTap"], recorder.Events);
    }
}

/// <summary>
/// Covers the attribution service: what it reports after its start, and how it behaves when its
/// client fails or it was not started.
/// </summary>
public class OnlineAttributionTests : OnlineTestBase
{
    /// <summary>
    /// Buys a product through the platform's store and returns it. The store answers through the
    /// listener some steps later, so the controller has to arrive before the purchase can start,
    /// and the product before it can be returned.
    /// </summary>
    private StoreProduct Purchase()
    {
        var listener = new PurchaseCatcher();
        m_Platform.Store.Initialize(listener, new BillingConfiguration().AddProduct("gems_100", ProductKind.Consumable));
        m_Host.RunUntil(() => listener.Controller is not null, 100);
        listener.Controller!.StartPurchase("gems_100");
        m_Host.RunUntil(() => listener.Bought is not null, 100);
        return listener.Bought!;
    }

    /// <summary>
    /// The setting is registered before OnStart, so the keys are there when the service starts. The
    /// secret is a recognisable text that a test can look for in the log.
    /// </summary>
    private SingularMMPService Started()
    {
        m_Settings.Register(new SingularMMPSetting { SingularAPIKey = "key-value", SingularAPISecret = "secret-value" });
        var service = new SingularMMPService();
        service.OnStart(m_Context);
        return service;
    }

    [Fact]
    public void A_purchase_the_first_screen_and_a_level_up_each_send_one_report()
    {
        var service = Started();
        var product = Purchase();

        service.RecordInApp(product);
        service.LoadToMainScenery(null);
        service.UserLevelUp(7);

        var reports = m_Platform.Attribution.ReadReports();
        // One report per call, in the order of the calls: purchase, first screen, level up.
        Assert.Equal(["__iap__", "sng_login", "sng_level_achieved"], reports.Select(r => (string)r["name"]!));
        Assert.False((bool)reports[0]["restored"]!);
        Assert.Equal(7, (int)reports[2]["attributes"]!["sng_attr_level"]!);
        // The service was started with this secret, and it must not turn up in any log line.
        Assert.DoesNotContain("secret-value", AllLogText);
    }

    [Fact]
    public void A_failing_attribution_client_leaves_the_game_running_with_one_error_line_per_call()
    {
        var service = Started();
        // The failures begin after the start, so the two errors counted below belong to the two
        // calls that follow.
        m_Platform.Attribution.Failures.FailAll();

        service.LoadToMainScenery(null);
        service.UserLevelUp(2);

        // The calls return normally: the client's exception ends up as a line in the log and
        // doesn't reach the game.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("AttributionException", StringComparison.Ordinal)));
        Assert.Empty(m_Platform.Attribution.ReadReports());
    }

    [Fact]
    public void Nothing_is_reported_before_the_service_started()
    {
        var service = new SingularMMPService();

        service.UserLevelUp(3);

        // A call before OnStart is logged as one error and doesn't throw.
        Assert.Single(Log.Errors);
        Assert.Empty(m_Platform.Attribution.ReadReports());
    }

    /// <summary>
    /// Keeps what the store hands over so that Purchase can poll for it. The failure callbacks
    /// store nothing, so a failed purchase shows up as a wait that reaches its limit.
    /// </summary>
    private sealed class PurchaseCatcher : IBillingListener
    {
        public IStoreController? Controller;
        public StoreProduct? Bought;

        public void OnInitialized(IStoreController controller) => Controller = controller;
        public void OnInitializeFailed(BillingInitFailure reason, string message) { }
        public PurchaseAnswer OnPurchaseCompleted(StoreProduct product)
        {
            Bought = product;
            return PurchaseAnswer.Complete;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason) { }
    }
}

/// <summary>
/// Covers the ways the vendor's start can go: it ends late, never ends, fails in its task, or
/// throws at once. The first three let the game's start go on; the last reaches the caller.
/// </summary>
public class OnlineCloudServicesTests : OnlineTestBase
{
    /// <summary>
    /// Notes the environment it was asked for and returns the task the test supplies. The delegate
    /// runs inside Initialize, so one that throws does so before there is a task.
    /// </summary>
    private sealed class ScriptedInit(Func<Task> answer) : ICloudServicesInitializer
    {
        public string? Environment;

        public Task Initialize(Brimvale.Engine.World world, CloudServicesOptions options)
        {
            Environment = options.EnvironmentName;
            return answer();
        }
    }

    [Fact]
    public void The_vendor_services_start_for_production_and_the_initialisation_waits_for_them()
    {
        var done = new TaskCompletionSource();
        var init = new ScriptedInit(() => done.Task);
        var controller = new CloudServicesController(init);

        var task = Start(() => controller.Initialize(m_Context));
        // Enough steps for a controller that didn't wait to finish, which makes the check of the
        // unfinished task mean something.
        m_Host.Step(20);

        Assert.Equal("production", init.Environment);
        Assert.False(task.IsCompleted);
        done.SetResult();
        m_Host.RunUntil(() => task.IsCompleted, 3);
    }

    [Fact]
    public void An_initialisation_that_never_ends_lets_start_up_go_on_after_its_time_limit()
    {
        var controller = new CloudServicesController(new ScriptedInit(() => new TaskCompletionSource().Task));

        var task = Start(() => controller.Initialize(m_Context));
        // The limit is worked out from the controller's own time limit with two added, so it
        // follows InitSeconds if that changes.
        m_Host.RunUntil(() => task.IsCompleted, (int)(4 * (CloudServicesController.InitSeconds + 2)));

        Assert.False(controller.IsWaiting);
        // Going on isn't enough: the timeout must also leave a line in the log.
        Assert.Contains(Log.Lines, l => l.Text.Contains("did not finish initialising", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_initialisation_still_lets_start_up_go_on()
    {
        var controller = new CloudServicesController(new ScriptedInit(async () =>
        {
            // Waiting a frame first makes the failure arrive through a task that was already
            // running, unlike an exception thrown straight from the call.
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            throw new InvalidOperationException("vendor services unavailable");
        }));

        m_Host.Run(() => controller.Initialize(m_Context), 10);

        Assert.False(controller.IsWaiting);
    }

    [Fact]
    public void An_exception_while_starting_the_initialisation_fails_the_task()
    {
        // The delegate throws before it returns a task. This isn't absorbed like a failed task,
        // and the exception comes out of Initialize.
        var controller = new CloudServicesController(new ScriptedInit(() => throw new InvalidOperationException("no vendor")));

        Assert.Throws<InvalidOperationException>(() => m_Host.Run(() => controller.Initialize(m_Context), 10));
    }

    [Fact]
    public void The_desktop_default_ends_in_the_next_frame()
    {
        // Built without an initialiser of its own, the controller uses its default, which has to
        // finish within 3 steps and so can't hold up the start.
        m_Host.Run(() => new CloudServicesController().Initialize(m_Context), 3);
    }
}
