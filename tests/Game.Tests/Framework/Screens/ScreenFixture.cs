/*
 * Gives the screen tests a holder whose screens are built in code and whose steps are written
 * down. ScreenFixture creates the world, the canvas and a TestScreenHolder, which gets its views
 * from FakeScreenLoader. The loader finds each ScreenSpec by label and hands the view that spec
 * and the fixture's Log. Views and widgets write to this log in call order, while the holder's
 * notifications go to its own Hooks list. Show runs frames until the screen is shown; Close and
 * CloseUntil return an operation to pass to Wait.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Screens;

/// <summary>How a test screen behaves: its flags, how long its fades take and where it fails.</summary>
internal sealed class ScreenSpec
{
    /// <summary>
    /// Copied into the view at load, as ShowUnder is, so set it before the screen is first loaded.
    /// Fade lengths, fade failures and CanHide are read when the hook runs and can be changed
    /// later.
    /// </summary>
    public bool Transparent;
    public bool ShowUnder = true;
    public int FadeInFrames;
    public int FadeOutFrames;
    public bool FailFadeIn;
    public bool FailFadeOut;
    public bool FailLoad;
    public bool CanHide = true;
    /// <summary>
    /// Number of child widgets the loader adds; 2 on screen A gives the labels A/w0 and A/w1.
    /// </summary>
    public int Widgets;
}

/// <summary>A view that writes every hook into the shared log as "A:Hook(args)".</summary>
internal class RecordingView : ScreenView
{
    public List<string> LogLines = null!;
    public ScreenSpec Spec = new();
    public string Label = "";
    /// <summary>
    /// Null until the view is asked, then the isTopScreen value of the latest call, which separates
    /// "not asked" from "asked while not on top".
    /// </summary>
    public bool? CanHideAsked;

    private void Write(string line) => LogLines.Add(Label + ":" + line);

    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery) { Write("Setup"); return Task.CompletedTask; }
    protected override void OnShow(bool isOnTop) => Write($"Show({isOnTop})");
    protected override void OnStackChange(bool visible, int position) => Write($"Stack({visible},{position})");
    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop) => Write($"BeforeHide({stayOnStack},{isOnTop})");
    protected override void OnHide(bool stayOnStack, bool isOnTop) => Write($"Hide({stayOnStack},{isOnTop})");
    protected override void OnCleanUp() => Write("CleanUp");
    protected override void OnUpdate(float time, bool isTopScreen) => Write($"Update({isTopScreen})");

    protected override async Task OnFadeIn()
    {
        Write("FadeIn");
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Spec.FadeInFrames);
        // Thrown after the delay, so a failed fade leaves FadeIn in the log without FadeInEnd.
        if (Spec.FailFadeIn) throw new InvalidOperationException(Label + " fade-in broke");
        Write("FadeInEnd");
    }

    protected override async Task OnFadeOut()
    {
        Write("FadeOut");
        // Drops to 0 at once and not over the frames, so a later alpha of 1 proves that it was
        // restored.
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 0;
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Spec.FadeOutFrames);
        if (Spec.FailFadeOut) throw new InvalidOperationException(Label + " fade-out broke");
        Write("FadeOutEnd");
    }

    protected override Task<bool> OnCanHideScreen(bool isTopScreen)
    {
        // Stored before answering, so a refusal also leaves a trace.
        CanHideAsked = isTopScreen;
        return Task.FromResult(Spec.CanHide);
    }
}

/// <summary>
/// Logs both the context life cycle and the show hooks of a widget. Its fades complete at once, so
/// they add no frames to a show.
/// </summary>
internal sealed class RecordingWidget : ScreenWidget, IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    /// <summary>Where copies made at run time write (a copy gets its own lists).</summary>
    public static List<string> SharedLog = new();

    /// <summary>
    /// A copy has null here because of NotCopied, and Write then falls back to SharedLog; a copied
    /// list would be one that no test reads.
    /// </summary>
    [NotCopied] public List<string>? LogLines;
    public string Label = "";
    public int DeInitializeCalls;

    private void Write(string line) => (LogLines ?? SharedLog).Add(Label + ":" + line);

    public void Initialize(IContext context) => Write("Init");
    public void DeInitialize() { DeInitializeCalls++; Write("DeInit"); }
    public void OnStart(IContext context) => Write("Start");
    public void OnFinish(IContext context) => Write("Finish");
    /// <summary>
    /// A missing delivery gets its own line, so a test can tell whether the widget was set up with
    /// data.
    /// </summary>
    protected override Task OnSetupBeforeShow(ILocator<object>? dataDelivery) { Write(dataDelivery is null ? "Setup(null)" : "Setup"); return Task.CompletedTask; }
    protected override void OnShow(bool isOnTop) => Write($"Show({isOnTop})");
    protected override void OnBeforeHide(bool stayOnStack, bool isOnTop) => Write($"BeforeHide({stayOnStack},{isOnTop})");
    protected override void OnHide(bool stayOnStack, bool isOnTop) => Write($"Hide({stayOnStack},{isOnTop})");
    protected override void OnCleanUp() => Write("CleanUp");
    protected override Task FadeIn() { Write("FadeIn"); return Task.CompletedTask; }
    protected override Task FadeOut() { Write("FadeOut"); return Task.CompletedTask; }
}

/// <summary>Builds each screen's view in code; counts loads and unloads.</summary>
internal sealed class FakeScreenLoader(ScreenFixture fixture) : IScreenLoader
{
    public readonly List<string> Loads = new();
    public readonly List<string> Unloads = new();

    public async Task<ScreenView> LoadScreen(ScreenSettingID id, Transform? parent)
    {
        var label = id.ToString();
        // Noted before the wait and the possible failure, so failed attempts are in the list too.
        Loads.Add(label);
        // The load takes at least a frame, which makes callers deal with one that is still
        // pending.
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        // Looked up after the wait, so the spec in force when the frame has passed decides. The
        // label must have been registered through Add, or the lookup throws.
        var spec = fixture.Specs[label];
        if (spec.FailLoad) throw new InvalidOperationException(label + " failed to load");
        var go = new GameObject(label, true);
        go.Transform.SetParent(parent, false);
        // Switched off before the view is added, so the screen is handed over inactive and showing
        // it is left to the holder.
        go.SetActive(false);
        var view = go.AddComponent<RecordingView>();
        view.LogLines = fixture.Log;
        view.Spec = spec;
        view.Label = label;
        view.m_IsTransparentScreen = spec.Transparent;
        view.m_ShowScreensUnder = spec.ShowUnder;
        view.m_CanvasGroup = go.AddComponent<Brimvale.Engine.UI.CanvasGroup>();
        for (var i = 0; i < spec.Widgets; i++)
        {
            var child = new GameObject($"w{i}", true);
            child.Transform.SetParent(go.Transform, false);
            var widget = child.AddComponent<RecordingWidget>();
            widget.LogLines = fixture.Log;
            widget.Label = $"{label}/w{i}";
        }
        return view;
    }

    /// <summary>
    /// Records the request only; the view's object is not destroyed here.
    /// </summary>
    public void UnloadScreen(ScreenSettingID id) => Unloads.Add(id.ToString());
}

/// <summary>
/// Leaves the scene hooks empty and writes down the two notifications. A missing top is written as
/// null, so closing the only screen A gives Closed(A,null).
/// </summary>
internal sealed class TestScreenHolder : ScreenHolder<IContext>
{
    public List<string> Hooks = new();

    protected override Task OnSetupBeforeActivateScene(ILocator<object> runtimeDataDelivery) => Task.CompletedTask;
    protected override void OnActivateScene() { }
    protected override void OnDeActivateScene() { }
    protected override void OnTopScreenChanged(ScreenSettingID fromScreen, ScreenSettingID? newTopScreen) =>
        Hooks.Add($"TopChanged({fromScreen},{newTopScreen?.ToString() ?? "null"})");
    protected override void OnScreenClosed(ScreenSettingID closedScreen, ScreenSettingID? topScreen) =>
        Hooks.Add($"Closed({closedScreen},{topScreen?.ToString() ?? "null"})");
}

/// <summary>
/// Keeps each value in the order received, so repeated calls with the same value show up too.
/// </summary>
internal sealed class TransparencyRecorder : IScreenTransparency
{
    public readonly List<bool> Calls = new();
    public void SetTransparency(bool transparent) => Calls.Add(transparent);
}

/// <summary>A headless world with a holder on a canvas, screens A, B, C (and more on demand) and a shared hook log.</summary>
internal sealed class ScreenFixture
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly List<string> Log = new();
    public readonly Dictionary<string, ScreenSpec> Specs = new();
    public readonly Dictionary<string, ScreenSettingID> Ids = new();
    public readonly TestScreenHolder Holder;
    public readonly FakeScreenLoader Loader;
    public readonly TransparencyRecorder Receiver = new();

    public ScreenFixture(params string[] labels)
    {
        // The field is static, so widget copies made at run time write to the log of the fixture
        // created last.
        RecordingWidget.SharedLog = Log;
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Brimvale.Engine.UI.Canvas>();
        canvas.AddComponent<Brimvale.Engine.UI.GraphicRaycaster>();
        var root = new GameObject("Screens", true);
        root.Transform.SetParent(canvas.Transform, false);
        Holder = canvas.AddComponent<TestScreenHolder>();
        Holder.m_ScreenRootTransform = root.RectTransform;
        // The loader keeps this fixture and reads Specs and Log only when a load runs, so it can
        // be created before the screens are added.
        Loader = new FakeScreenLoader(this);
        Holder.Initialize(null, Loader, null);
        Holder.RegisterTransparency(Receiver);
        // Passing labels replaces the default three instead of adding to them, so a test that
        // needs D must name A, B and C as well.
        foreach (var label in labels.Length == 0 ? ["A", "B", "C"] : labels) Add(label);
    }

    /// <summary>
    /// Adding a label again replaces its spec and its ID, so do it before the screen is shown.
    /// </summary>
    public ScreenSettingID Add(string label, ScreenSpec? spec = null)
    {
        var setting = new ScreenSetting();
        setting.SetGuid(Guid.NewGuid());
        // The name has to equal the label, because the loader finds the spec through the text of
        // the ID.
        setting.SetName(label);
        Specs[label] = spec ?? new ScreenSpec();
        return Ids[label] = new ScreenSettingID(setting);
    }

    public ScreenSettingID this[string label] => Ids[label];

    /// <summary>
    /// Gives null when the holder has no item for the ID, despite the null-forgiving mark; a label
    /// that was never added throws.
    /// </summary>
    public ScreenItem<IContext> ItemOf(string label) => (ScreenItem<IContext>)Holder.FindScreenItem(Ids[label])!;

    public RecordingView View(string label) => (RecordingView)ItemOf(label).GetScreen()!;

    /// <summary>Runs the navigation layer's three steps for one show and waits for the end of the show.</summary>
    public IShowScreenOperation Show(string label, bool addOnTop = true) => Host.Run(async () =>
    {
        // Each step is awaited before the next. An exception from any of them, or from the show
        // itself, leaves through Host.Run, which is where the failure tests catch it.
        await Holder.Initialize(Ids[label]);
        await Holder.PrepareToShow(Ids[label], new RuntimeDataDelivery());
        var op = await Holder.ShowAsync(Ids[label], addOnTop);
        await op.WaitForShow();
        return op;
    });

    public void ShowAll(params string[] labels)
    {
        // Each screen is fully shown before the next begins, so the last label ends on top.
        foreach (var label in labels) Show(label);
    }

    /// <summary>Labels of the stack from the bottom to the top.</summary>
    public string Stack() => string.Join(",", Holder.ScreenStack.Select(i => i.GetScreenId().ToString()));

    /// <summary>
    /// Goes through the registered IDs and not the stack, so the order does not tell which screen
    /// is on top. A screen without an item counts as not visible.
    /// </summary>
    public string Visible() => string.Join(",", Ids.Keys.Where(l => Holder.FindScreenItem(Ids[l])?.IsVisible() == true));

    /// <summary>
    /// Steps the host until the operation ends; if the operation failed, its exception is thrown
    /// here.
    /// </summary>
    public void Wait(IFinishedOperation op) => Host.Run(op.WaitForFinish);

    /// <summary>
    /// Makes a call from the test as the game would from inside the frame loop, so that what it leaves
    /// running resumes on the loop and not on the test runner's threads.
    /// </summary>
    public T InLoop<T>(Func<T> call)
    {
        // Awaits inside the call capture the current context, so the loop's context is set for the
        // length of the call. The finally block puts the old one back even when the call throws.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Host.Loop.SynchronizationContext);
        try { return call(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// Returns without running frames, so a test can look at the state in the middle of a close or
    /// queue another one.
    /// </summary>
    public ICloseScreenOperation Close(string label, bool fast) => InLoop(() => Holder.Close(Ids[label], fast));

    public ICloseScreenOperation CloseUntil(string label, bool fast) => InLoop(() => Holder.CloseUntil(Ids[label], fast));
}
