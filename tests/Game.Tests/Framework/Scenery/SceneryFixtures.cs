/*
 * Provides the fakes and the fixture with which scenery navigation runs without real scenes or
 * screens. FakeScenes hands out one FakeScreenHolder per scene, and these, along with
 * StateRecorder, append lines to one journal, so a test can compare the order of loads, screen
 * steps and events in a single list. NavigationFixture builds them around a real SceneryManager
 * and advances it through the headless frame loop. A test opens sceneries with Open, which drains
 * the queue and clears the journal, then makes its request through Do, waits with Idle and reads
 * Journal or Stack.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;

namespace Brimvale.Game.Tests.Framework.Scenery;

/// <summary>A game clock the test sets.</summary>
internal sealed class TestClock : ITimeService
{
    /// <summary>
    /// Stands still unless a test assigns it, so the time that passes in a test is exactly what the
    /// test adds.
    /// </summary>
    public DateTime Utc = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
    public DateTime Now() => Utc;
    public DateTime UtcNow() => Utc;
    public TimeSpan TimeZoneOffset() => TimeSpan.Zero;
    public TimeSpan TimeSinceStartUp() => TimeSpan.Zero;
}

/// <summary>Collects what the crash service is given.</summary>
internal sealed class TestCrashService : ICrashService
{
    /// <summary>
    /// Both overloads put the exception here; the message of the second is dropped.
    /// </summary>
    public readonly List<Exception> Exceptions = new();
    public void LogException(Exception e) => Exceptions.Add(e);
    public void LogException(Exception e, string message) => Exceptions.Add(e);
}

internal static class Ids
{
    public static SceneSettingId Scene(string name)
    {
        var setting = new SceneSetting { SceneName = name };
        setting.SetGuid(Guid.NewGuid());
        // The name set here is how the id prints in journal lines, as in "load GameScene Single".
        setting.SetName(name);
        return new SceneSettingId(setting);
    }

    /// <summary>
    /// Builds a scenery and a screen that carry the same name, so "init A" in a journal refers to
    /// the screen of scenery A. A null scene gives an empty scene id, which the tests pair with
    /// AnyScene.
    /// </summary>
    public static ScenerySettingId Scenery(string name, SceneSettingId? scene, Action<ScenerySetting>? fill = null)
    {
        var screen = new ScreenSetting();
        screen.SetGuid(Guid.NewGuid());
        screen.SetName(name);
        var setting = new ScenerySetting { SceneId = scene ?? new SceneSettingId(), ScreenId = new ScreenSettingID(screen), SceneLoadingScheme = LoadingType.Single };
        setting.SetGuid(Guid.NewGuid());
        setting.SetName(name);
        // Runs after the defaults are set, so a test can override them, such as the Single loading
        // scheme.
        fill?.Invoke(setting);
        return new ScenerySettingId(setting);
    }

    public static ScreenSettingID Screen(this ScenerySettingId scenery) => scenery.GetSettings()!.ScreenId;
}

/// <summary>
/// A screen stack that writes each call to a journal, takes a few frames for shows and closes, and can be
/// told to refuse a close or to fail a step.
/// </summary>
internal sealed class FakeScreenHolder(string name, List<string> journal) : IScreenHolder
{
    public Brimvale.Engine.World World { get; } = Brimvale.Engine.World.Current;
    /// <summary>
    /// The last element is the top of the stack.
    /// </summary>
    public readonly List<ScreenSettingID> Stack = new();
    public readonly HashSet<ScreenSettingID> Refuse = new();
    /// <summary>
    /// Holds the latest delivery bag of a screen; preparing the same screen again replaces it.
    /// </summary>
    public readonly Dictionary<ScreenSettingID, ILocator<object>?> Prepared = new();
    public readonly Dictionary<ScreenSettingID, object?[]> PreparedData = new();
    public readonly Dictionary<ScreenSettingID, FakeScreen> Screens = new();
    /// <summary>Frames each step takes; 0 answers at once.</summary>
    public int Frames = 2;
    /// <summary>
    /// The step and screen to fail at, as in "init A". The text must match in full: "close B" does
    /// not hit the step "close-fast B".
    /// </summary>
    public string? FailOn;

    private void Note(string what, ScreenSettingID id)
    {
        var line = $"{name}:{what} {id}";
        // Written before the failure is raised, so the journal also holds the step that failed.
        journal.Add(line);
        if (FailOn == $"{what} {id}") throw new InvalidOperationException("holder failed at " + line);
    }

    private FakeScreen ScreenOf(ScreenSettingID id)
    {
        // Keeps one screen object per id, made on first use, so tests can compare screens by
        // reference.
        if (!Screens.TryGetValue(id, out var screen)) Screens[id] = screen = new FakeScreen(this, id);
        return screen;
    }

    public async Task Initialize(ScreenSettingID id)
    {
        // Inside an async method a failure from Note reaches the caller through the returned task,
        // not as an exception from the call.
        Note("init", id);
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Frames);
    }

    public async Task PrepareToShow(ScreenSettingID id, ILocator<object>? dataDelivery)
    {
        Note("prepare", id);
        Prepared[id] = dataDelivery;
        // What the bag held while the screen was set up; the bag itself goes back to the pool afterwards.
        PreparedData[id] = dataDelivery?.GetAll<object>(true) ?? [];
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Frames);
    }

    public async Task<IShowScreenOperation> ShowAsync(ScreenSettingID id, bool addOnTop)
    {
        Note("show", id);
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, Frames);
        // Removing first moves a screen that is already stacked to the top and keeps it from
        // standing there twice.
        Stack.Remove(id);
        Stack.Add(id);
        return new FakeShowHandle(ScreenOf(id));
    }

    public ICloseScreenOperation Close(ScreenSettingID id, bool fast)
    {
        // This method is not async, so a failure here is thrown straight out of Close, before a
        // handle exists. Failures inside the work below go to the handle instead.
        Note(fast ? "close-fast" : "close", id);
        var handle = new FakeCloseHandle();
        Run(handle, async () =>
        {
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, Frames);
            Stack.Remove(id);
        });
        return handle;
    }

    public ICloseScreenOperation CloseUntil(ScreenSettingID id, bool fast)
    {
        Note("close-until", id);
        var handle = new FakeCloseHandle();
        Run(handle, async () =>
        {
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, Frames);
            var index = Stack.IndexOf(id);
            // Drops what lies above the screen: in [Home, B, C], closing until Home removes 2
            // entries from index 1. A screen that is not stacked leaves the stack as it is.
            if (index >= 0) Stack.RemoveRange(index + 1, Stack.Count - index - 1);
        });
        return handle;
    }

    /// <summary>
    /// Ties the handle to the outcome of the work. Work that is still running is continued on the
    /// current synchronization context, and FromCurrentSynchronizationContext throws if there is
    /// none, so a close that takes frames must be requested where one is set.
    /// </summary>
    private static void Run(FakeCloseHandle handle, Func<Task> work)
    {
        var task = work();
        // A screen that closes at once (no closing fade) finishes within the call.
        if (task.IsCompleted) handle.Done(task.Exception?.InnerException);
        else task.ContinueWith(t => handle.Done(t.Exception?.InnerException), TaskScheduler.FromCurrentSynchronizationContext());
    }

    public async Task<bool> CanClose(ScreenSettingID id)
    {
        Note("can-close", id);
        // Takes one frame however large Frames is; with 0 the answer comes at once.
        if (Frames > 0) await GameTask.NextFrame(Brimvale.Engine.World.Current);
        return !Refuse.Contains(id);
    }

    /// <summary>
    /// Null ids and an empty stack give false; the count is checked first because indexing from the
    /// end of an empty list would throw.
    /// </summary>
    public bool IsOnTop(ScreenSettingID? id) => id is not null && Stack.Count > 0 && Stack[^1].Equals(id);
    public bool IsOnStack(ScreenSettingID? id) => id is not null && Stack.Contains(id);
    public IScreen? GetTopOnStack() => Stack.Count > 0 ? ScreenOf(Stack[^1]) : null;
    public IScreen? GetOnStack(ScreenSettingID id, bool onlyTopPosition) => (onlyTopPosition ? IsOnTop(id) : IsOnStack(id)) ? ScreenOf(id) : null;
    /// <summary>
    /// Hiding and showing leave Stack alone and are just recorded, so a test finds them in the
    /// journal.
    /// </summary>
    public void HideTopScreen() => journal.Add($"{name}:hide-top");
    public void ShowStackInstant() => journal.Add($"{name}:show-stack");

    public RectTransform? GetTransform() => null;
    public Canvas? GetRootCanvas() => null;
    public void RegisterTransparency(IScreenTransparency receiver) { }
    public void UnregisterTransparency(IScreenTransparency receiver) { }
    public void SetCamera(ICanvasCamera? camera) { }
    public CanvasScaler? GetRootCanvasScaler() => null;
    public string GetInfoLog() => name;
}

internal sealed class FakeCloseHandle : ICloseScreenOperation
{
    /// <summary>
    /// Lets the holder end a close later than the call that began it. The first result stands,
    /// because the Try methods ignore a second one.
    /// </summary>
    private readonly TaskCompletionSource m_Done = new();
    public void Done(Exception? failure)
    {
        if (failure is null) m_Done.TrySetResult();
        else m_Done.TrySetException(failure);
    }
    public Task WaitForFinish() => m_Done.Task;
}

internal sealed class FakeScreen(FakeScreenHolder holder, ScreenSettingID id) : IScreen
{
    public ScreenSettingID Id => id;
    public Task SetupBeforeShow(ILocator<object>? dataDelivery) => Task.CompletedTask;
    public void StackChange(bool visible, int stackPositionFromTop) { }
    public void Show(bool isOnTop) { }
    public Task FadeIn() => Task.CompletedTask;
    public void ScreenUpdate(float time, bool isTopScreen) { }
    public void BeforeHide(bool stayOnStack, bool isOnTop) { }
    public Task FadeOut() => Task.CompletedTask;
    public void Hide(bool stayOnStack, bool isOnTop) { }
    public void CleanUp() { }
    public Task<bool> OnCanHideScreen(bool isTopScreen) => Task.FromResult(true);
    public bool IsTransparent() => false;
    public bool ShowScreensUnder() => true;
    public void SetScreenProviders(ScreenSettingID screenId, IWidgetProvider widgetProvider) { }
    /// <summary>
    /// Ends when the id has left its holder's stack, so it follows a close by whichever path took
    /// the screen off.
    /// </summary>
    public Task WaitForHide() => GameTask.WaitWhile(Brimvale.Engine.World.Current, () => holder.IsOnStack(id));
}

internal sealed class FakeShowHandle(FakeScreen screen) : IShowScreenOperation
{
    /// <summary>
    /// The holder creates this handle after its show has finished, so the wait for the show answers
    /// at once.
    /// </summary>
    public Task<IScreen?> WaitForShow() => Task.FromResult<IScreen?>(screen);
    public async Task<IScreen?> WaitForHide()
    {
        await screen.WaitForHide();
        return screen;
    }
}

internal sealed class FakeScene(SceneSettingId id, IScreenHolder? holder) : INavigationScene
{
    public SceneSettingId SceneId => id;
    public IScreenHolder? ScreenHolder => holder;
    public IContext? Context { get; set; }
}

/// <summary>
/// The scene service as navigation sees it: scenes load over a few frames; a load initialises the scene,
/// a single load or a switching load makes it current.
/// </summary>
internal sealed class FakeScenes(List<string> journal) : INavigationScenes
{
    public Brimvale.Engine.World World { get; } = Brimvale.Engine.World.Current;
    /// <summary>
    /// The scenes that count as loaded. A Single load does not take others out here, so a test that
    /// needs an unloaded scene removes it itself.
    /// </summary>
    public readonly Dictionary<SceneSettingId, FakeScene> Loaded = new();
    /// <summary>
    /// Kept apart from Loaded: a scene opened again gets its earlier holder, with the stack that
    /// was left on it.
    /// </summary>
    public readonly Dictionary<SceneSettingId, FakeScreenHolder> Holders = new();
    public FakeScene? Current;
    public int Frames = 3;
    public bool FailLoads;

    public FakeScreenHolder HolderOf(SceneSettingId scene) =>
        Holders.TryGetValue(scene, out var holder) ? holder : Holders[scene] = new FakeScreenHolder(scene.ToString(), journal);

    /// <summary>
    /// Registers the scene as loaded and makes it current on request. A load passes false, because
    /// becoming current belongs to its activation stage.
    /// </summary>
    public FakeScene Open(SceneSettingId scene, bool current)
    {
        var loaded = new FakeScene(scene, HolderOf(scene));
        Loaded[scene] = loaded;
        if (current) Current = loaded;
        return loaded;
    }

    public INavigationScene? GetCurrentScene() => Current;

    public INavigationScene? GetLoadedScene(SceneSettingId? sceneId) =>
        sceneId is not null && Loaded.TryGetValue(sceneId, out var scene) ? scene : null;

    public INavigationSceneLoad LoadScene(SceneSettingId sceneId, SceneSettingId[]? additiveScenes, LoadingType type, bool switchToScene,
        bool setWaitForClose, ILocator<object>? dataDelivery)
    {
        // Written when the load is requested, so the line stands before the steps that follow the
        // loading.
        journal.Add($"load {sceneId} {type} switch={switchToScene}");
        return new FakeLoad(this, sceneId, type, switchToScene);
    }

    public async Task SwitchToScene(SceneSettingId sceneId, LoadingType type, bool setWaitForClose, ILocator<object>? dataDelivery)
    {
        journal.Add($"switch {sceneId}");
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        // The scene must be loaded by now, or the lookup throws.
        Current = Loaded[sceneId];
    }

    /// <summary>
    /// A load in two stages: the scene is initialised after Frames and activated after as many
    /// again. With the default of 3, activation comes about six frames after the call.
    /// </summary>
    private sealed class FakeLoad : INavigationSceneLoad
    {
        private readonly Task<INavigationScene> m_Init;
        private readonly Task<INavigationScene> m_Activate;

        public FakeLoad(FakeScenes scenes, SceneSettingId sceneId, LoadingType type, bool switchToScene)
        {
            // The order matters: Activate awaits m_Init as soon as it is called, so that field
            // must be set first.
            m_Init = Init(scenes, sceneId);
            m_Activate = Activate(scenes, type, switchToScene);
        }

        private static async Task<INavigationScene> Init(FakeScenes scenes, SceneSettingId sceneId)
        {
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, scenes.Frames);
            // Fails before Open, so the scene does not enter Loaded. Activate awaits this task and
            // therefore ends with the same exception.
            if (scenes.FailLoads) throw new InvalidOperationException("scene failed to load " + sceneId);
            return scenes.Open(sceneId, false);
        }

        private async Task<INavigationScene> Activate(FakeScenes scenes, LoadingType type, bool switchToScene)
        {
            var scene = (FakeScene)await m_Init;
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, scenes.Frames);
            // An additive load without a switch leaves the current scene in place, and navigation
            // has to call SwitchToScene to change it.
            if (type == LoadingType.Single || switchToScene) scenes.Current = scene;
            return scene;
        }

        public Task<INavigationScene> WaitForSceneInit() => m_Init;
        public Task<INavigationScene> WaitForSceneActivate() => m_Activate;
        public Task<INavigationScene> WaitForProcessFinish() => m_Activate;
        public Task WaitForFinish() => m_Activate;
    }
}

/// <summary>Records the state events and the blocking updates in one journal.</summary>
internal sealed class StateRecorder(List<string> journal) : ISceneryState, IInputBlockingListener
{
    /// <summary>
    /// Kept outside the journal, so blocking updates do not mix with the exact step lists the tests
    /// compare.
    /// </summary>
    public readonly List<(bool blocking, bool interactable)> Blocking = new();
    public void OnFirstScenery(ScenerySettingId? newTop) => journal.Add($"first {newTop}");
    public void OnSceneryChange(ScenerySettingId? oldTop, ScenerySettingId? newTop) => journal.Add($"change {Text(oldTop)} {Text(newTop)}");
    public void OnSceneryClose(ScenerySettingId? oldTop, ScenerySettingId? newTop) => journal.Add($"closed {Text(oldTop)} {Text(newTop)}");
    public void UpdateBlockingStatus(bool blocking, bool interactable) => Blocking.Add((blocking, interactable));
    /// <summary>
    /// Gives an absent scenery a visible dash, so the two names of a line keep their places.
    /// </summary>
    private static string Text(ScenerySettingId? id) => id?.ToString() ?? "-";
}

/// <summary>A navigation service over fake scenes, driven by the headless frame loop, with the back key wired.</summary>
internal sealed class NavigationFixture
{
    /// <summary>
    /// Field initialisers run in the order written, so the host exists before World.Current is read
    /// for the context.
    /// </summary>
    public readonly HeadlessHost Host = new();
    public readonly List<string> Journal = new();
    public readonly FakeScenes Scenes;
    public readonly TestCrashService Crash = new();
    public readonly SceneryManager Manager;
    public readonly StateRecorder Recorder;
    public readonly GameContext Context = new() { World = Brimvale.Engine.World.Current };
    public readonly SceneSettingId Home = Ids.Scene("HomeScene");
    public readonly TestClock Clock = new();
    public DateTime UtcNow => Clock.Utc;

    /// <summary>
    /// The home scene is open and current before the manager exists, and the fakes are in the
    /// locator before Initialize receives the context. The recorder then joins in two roles, for
    /// state events and for input blocking. Last, the loop gets the call to OnUpdate, without which
    /// the manager would not hear of passing frames.
    /// </summary>
    public NavigationFixture()
    {
        Scenes = new FakeScenes(Journal);
        Scenes.Open(Home, true);
        var services = new DependencyLocator<object>(true);
        services.Register(Scenes);
        services.Register(Crash);
        services.Register(Clock);
        Context.SetServices(services);
        Manager = new SceneryManager(new GameObject("Game"));
        services.Register(Manager);
        Manager.Initialize(Context);
        Recorder = new StateRecorder(Journal);
        Manager.RegisterStateListener(Recorder);
        Manager.Register(Recorder);
        Host.Loop.AddSystem(FramePoint.Update, () => Manager.OnUpdate(Host.World.Clock.DeltaTime));
    }

    public FakeScreenHolder HomeHolder => Scenes.HolderOf(Home);

    public ScenerySettingId Scenery(string name, Action<ScenerySetting>? fill = null) => Ids.Scenery(name, Home, fill);

    /// <summary>Runs the request inside a frame, as game code would make it.</summary>
    public T Do<T>(Func<T> request)
    {
        // The exception is caught inside the frame and thrown after it, so a failing request
        // reaches the test and not the frame loop. The host makes a single step, so an operation
        // or task that is returned may well be still running.
        T result = default!;
        Exception? failure = null;
        Host.Loop.Enqueue(FramePoint.Update, () =>
        {
            try { result = request(); }
            catch (Exception e) { failure = e; }
        });
        Host.Step();
        if (failure is not null) throw failure;
        return result;
    }

    /// <summary>
    /// Waits for the manager's queue and not for tasks a test holds; those may need further frames.
    /// </summary>
    public void Idle(int maxFrames = 200) => Host.RunUntil(() => !Manager.IsProcessRunning, maxFrames, "the navigation queue to drain");

    /// <summary>Shows the sceneries one after another and forgets what that wrote to the journal.</summary>
    public void Open(params ScenerySettingId[] sceneries)
    {
        // The requests are made a frame apart without waiting for the earlier ones, so the
        // resulting stack relies on the manager queueing them in order.
        foreach (var scenery in sceneries) Do(() => Manager.Show(scenery, null));
        Idle();
        Journal.Clear();
        Recorder.Blocking.Clear();
    }

    /// <summary>
    /// Names run from the bottom of the stack to the top.
    /// </summary>
    public string[] Stack() => Manager.GetSceneryStack().Select(s => s.ToString()).ToArray();

    /// <summary>
    /// Keeps the state recorder's lines in their order and drops those of holders and scenes, which
    /// begin with other words.
    /// </summary>
    public List<string> Events() => Journal.Where(l => l.StartsWith("first ") || l.StartsWith("change ") || l.StartsWith("closed ")).ToList();
}
