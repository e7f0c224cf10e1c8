using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Tests.Framework.Values;
using Brimvale.Platform;
using Brimvale.Game.Data;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Engine.Raylib;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>
/// The whole game started headless from its first scene with the game's own content, on a game clock the test
/// moves, in a fresh data folder; it runs until the wonder map shows.
/// </summary>
internal sealed class WonderGame : IDisposable
{
    private readonly string m_OldContent = Application.ContentPath;
    private bool m_Started;

    public HeadlessHost Host { get; private set; } = null!;
    public LocalPlatform Platform { get; private set; } = null!;

    /// <summary>The names of the analytics events sent so far.</summary>
    public string[] Events() => Platform.Analytics.ReadEvents().Select(e => (string)e["name"]!).ToArray();

    /// <summary>Writes a wonder's saved record before the game loads it.</summary>
    public static void Record(string key, string fields) => World.Current.Preferences.SetString("WONDER_" + key, "{\"WonderID\":\"" + key + "\"," + fields + "}");

    public static string Time(DateTime t) => t.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff'Z'");
    public DateTime Now { get; set; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "brimvale-wonders-" + Guid.NewGuid().ToString("N"));

    /// <summary>Prepares a fresh start; <paramref name="seed"/> writes saved records before the game loads them.</summary>
    public WonderGame Start(Action? seed = null, Action<HomeScreen>? atHome = null)
    {
        var before = Prepare();
        Host = new HeadlessHost();
        UsePlatform();
        seed?.Invoke();
        GameComponents.Register();
        World.Current.Scenes.LoadScene("InitScene");
        EngineLog.Message -= OnLog;
        EngineLog.Message += OnLog;
        RunUntil(() => HomePlayButton() is not null && !Navigation.IsProcessRunning, "the home screen", 3000);
        if (atHome is not null)
        {
            Host.Step(2);
            atHome((HomeScreen)TopScreen!);
        }
        // A new player's first tutorial points at the play button first: the player follows it, then leaves
        // the level start popup and goes to the map.
        Host.Step(90);
        if (HomeTutorialHole() is { } hole)
        {
            OnMainThread(() => hole.OnClick.Invoke());
            RunUntil(() => TopScreen is not null && HomePlayButton() is null && !Navigation.IsProcessRunning, "the level start popup");
            CloseTop();
        }
        // Past the level tutorials too, as in the window (see ReachMapInWindow).
        OnMainThread(() => Brimvale.Game.Tests.Game.LevelFlow.LevelFlowFixture.SeeLevelTutorials(Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!));
        OnMainThread(() => HomePlayButton()!.Open());
        RunUntil(() => IsOnMap(before), "the wonder map", 3000);
        DismissStartPopups();
        return this;
    }

    /// <summary>
    /// Runs game code inside the frame loop, as a tap would: its awaits then resume on the loop, not on a pool thread.
    /// </summary>
    public void OnMainThread(Action call)
    {
        var done = false;
        Host.Loop.Enqueue(FramePoint.Update, () => { call(); done = true; });
        Host.RunUntil(() => done, 2, "the call");
    }

    /// <summary>The spotlight's hole of the first tutorial on the home screen, while it shows.</summary>
    public Button? HomeTutorialHole()
    {
        var scene = StaticContext.Of(Brimvale.Engine.World.Current)?.Services?.Get<SceneService>()?.GetCurrentScene()?.MainScene as Component;
        return scene != null ? scene.GameObject.GetComponentInChildren<TutorialOverlayManager>(true)?.Overlay?.m_Button : null;
    }

    /// <summary>The wonder map button of the home screen, the first screen of the game.</summary>
    public OpenMapButton? HomePlayButton() => TopScreen is Component home ? home.GetComponentInChildren<OpenMapButton>() : null;

    /// <summary>
    /// From a new player's home in a running window: past the first tutorial, onto the wonder map, with the map's
    /// start popups closed (by their own buttons where they have one).
    /// </summary>
    public async Task ReachMapInWindow()
    {
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => HomePlayButton() is not null && !Navigation.IsProcessRunning);
        await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f);
        if (HomeTutorialHole() is { } hole)
        {
            hole.OnClick.Invoke();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => TopScreen is not null && HomePlayButton() is null && !Navigation.IsProcessRunning);
            await Navigation.CloseTopScenery(false, null).WaitForFinish();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => HomePlayButton() is not null && !Navigation.IsProcessRunning);
        }
        // Past the level tutorials too: the tours here play levels for what comes after them
        // (LevelTutorialWindowTests shows those spotlights).
        Brimvale.Game.Tests.Game.LevelFlow.LevelFlowFixture.SeeLevelTutorials(Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!);
        HomePlayButton()!.Open();
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => IsOnMap(null));
        for (var i = 0; i < 5 && TopScreen is not MainScreen; i++)
        {
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !Navigation.IsProcessRunning);
            if (TopScreen is MainScreen) break;
            if (!Brimvale.Game.Tests.Game.Screens.SceneryTourTests.CloseWithOwnButton(TopScreen)) await Navigation.CloseTopScenery(false, null).WaitForFinish();
        }
    }

    /// <summary>The map's start commands may show popups (the daily bonus): they are closed until the map's screen is on top.</summary>
    public void DismissStartPopups()
    {
        for (var i = 0; i < 5; i++)
        {
            Host.Step(30);
            RunUntil(() => !Navigation.IsProcessRunning && Navigation.PendingOperations == 0, "the start commands");
            if (TopScreen is MainScreen) return;
            // The rate-us screen closes only by its own buttons.
            if (TopScreen is Brimvale.Game.Screens.RateUsScreen rateUs)
            {
                OnMainThread(rateUs.CloseButton);
                RunUntil(() => !Navigation.IsProcessRunning && Navigation.PendingOperations == 0, "the close");
                continue;
            }
            CloseTop();
        }
        throw new InvalidOperationException("the map's screen did not come back on top: " + TopScreen);
    }

    /// <summary>Whether a new wonder map (not <paramref name="before"/>) is up with its screen.</summary>
    public bool IsOnMap(LevelScene? before) =>
        LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { } map && !ReferenceEquals(map, before) && map.WonderButtons.Count > 0 && !Navigation.IsProcessRunning;

    /// <summary>
    /// Platform stand-ins over the data folder that answer at once, so their answers arrive on the frame loop, and the
    /// test's clock for the kit. A new world drops the platform and the kit's clock of the previous one, so this comes
    /// after the world is made.
    /// </summary>
    public void UsePlatform()
    {
        KitClock.Of(World.Current).Utc = () => Now;
        var platform = new LocalPlatform(new PlatformPrompts(Brimvale.Engine.World.Current), preferences: new EnginePreferences(World.Current.Preferences), dataFolder: DataFolder);
        foreach (var standIn in platform.All) standIn.LatencySeconds = 0;
        DevicePlatform.Use(World.Current, platform);
        Platform = platform;
    }

    /// <summary>Everything of a fresh start but the world; gives the map controller of the previous start.</summary>
    public LevelScene? Prepare()
    {
        TearDownWorld();
        Directory.CreateDirectory(DataFolder);
        // A restart keeps the preference store, as the player's disk does.
        TestWorld.Prepare(ContentRoot.Locate(), DataFolder, keepPreferences: m_Started);
        m_Started = true;
        StaticContext.Reset(Brimvale.Engine.World.Current);
        return LevelScene.GetLevelScene(Brimvale.Engine.World.Current);
    }

    /// <summary>Starts the game again over the same data folder (a new process).</summary>
    public WonderGame Restart(Action? seed = null)
    {
        // What a quit saves: the preference store and the user's modules.
        World.Current.Preferences.Save();
        World.Current.Application.Quit();
        return Start(seed);
    }

    /// <summary>
    /// The game in a 360 x 640 window from a new start to the wonder map, then <paramref name="flow"/>; the picture
    /// of the last frame (BRIMVALE_WINDOW_SHOT keeps it).
    /// </summary>
    public FramePixels RunInWindow(Func<Task> flow, Action? seed = null)
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-wonders-" + Guid.NewGuid().ToString("N") + ".png");
        Task? running = null;
        Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false }, _ =>
        {
            UsePlatform();
            seed?.Invoke();
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = Shoot());
        });
        Assert.Equal(0, code);
        Assert.NotNull(running);
        Assert.True(running!.IsCompletedSuccessfully, "the flow did not finish within the frames: " + running.Exception);
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep, true);
        File.Delete(shot);
        return new FramePixels(w, h, rgba);

        async Task Shoot()
        {
            await ReachMapInWindow();
            await flow();
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            var done = false;
            World.Current.Captures.CaptureScreenshot(shot, _ => done = true);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => done);
            World.Current.Application.Quit();
        }
    }

    public LevelScene Map => LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!;

    public IScreenHolder? Holder => StaticContext.Of(Brimvale.Engine.World.Current)?.Services?.Get<SceneService>()?.GetCurrentScene()?.ScreenHolder;

    public IScreen? TopScreen => Holder?.GetTopOnStack();

    /// <summary>A scenery of the shipped settings by its name.</summary>
    public static ScenerySettingId Scenery(string name) =>
        BaseSettingsManager.Get<GameScenerySettingCollection>()!.GetAllSettingIds<ScenerySettingId>().Single(id => id.GetSettings()!.GetName == name);

    public SceneryManager Navigation => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<SceneryManager>()!;

    public GameCurrencyInventory Coins => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameCurrencyInventory>()!;

    public GameConfiguration Rules => StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<GameConfigLoader>()!.Get()!;

    public WonderPopup Popup { get; private set; } = null!;

    public Wonder Wonder(string key) => PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders.First(w => w.WonderID == key);

    public WonderMapButton Button(string key) => Map.WonderButtons.First(b => b.Wonder!.WonderID == key);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails naming <paramref name="what"/> otherwise.</summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 1200)
    {
        try { Host.RunUntil(condition, maxFrames, what); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + "; errors logged:\n" + string.Join("\n", Errors), e); }
    }

    /// <summary>Errors and exceptions the engine log received.</summary>
    public List<string> Errors { get; } = new();

    private void OnLog(LogLevel level, string text, Exception? e)
    {
        if (level is LogLevel.Error or LogLevel.Exception) Errors.Add(text + (e is null ? "" : " " + e));
    }

    // The engine keeps one world per process: the previous game's objects go (their clean-up runs) before a new one starts.
    private static void TearDownWorld()
    {
        foreach (var scene in World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).ToArray())
        {
            GameObject[] roots;
            try { roots = scene.RootObjects; }
            catch (NullReferenceException) { continue; }
            foreach (var root in roots)
            {
                try { EngineObject.DestroyImmediate(root); }
                catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ObjectDisposedException) { }
            }
        }
    }

    public void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds * 60));

    /// <summary>Opens the wonder's popup from its map button and waits until its full fill ran.</summary>
    public WonderPopup OpenFromMap(string key)
    {
        OnMainThread(() => Button(key)._playButton!.OnClick.Invoke());
        RunUntil(() => TopScreen is WonderPopup p && p.Wonder?.WonderID == key && Navigation.IsTopSceneryReady() && !Navigation.IsProcessRunning,
            "the wonder popup of " + key);
        Host.Step(3);
        return Popup = (WonderPopup)TopScreen!;
    }

    public void CloseTop()
    {
        OnMainThread(() => Navigation.CloseTopScenery(false, null));
        RunUntil(() => !Navigation.IsProcessRunning && Navigation.PendingOperations == 0, "the close");
        Host.Step(2);
    }

    public static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    public static bool Shown(GameObject? go) => go != null && go.ActiveInHierarchy;

    public void Dispose()
    {
        EngineLog.Message -= OnLog;
        try { World.Current.Application.Quit(); }
        finally
        {
            TearDownWorld();
            KitClock.Of(World.Current).Utc = null;
            TestWorld.TearDown();
            World.Current.Preferences.DeleteAll();
            TestCipher.Use();
            Application.ContentPath = m_OldContent;
            try { Directory.Delete(DataFolder, true); } catch (IOException) { }
        }
    }
}
