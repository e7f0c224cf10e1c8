/*
 * Checks scene loads, switches and unloads in a game that has really started, from the loading bar
 * down to the release of a content package. The constructor gives each test its own started game.
 * A test starts its work through OnMainThread, which hands back an operation or a task, and
 * Host.RunUntil then steps the game until the awaited state is reached. The work needs those
 * frames, so the wait has to come before the assertions on its result. World.Current and the
 * loaded settings are the state the tests and the game share.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Composition;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>Scene loads and switches of the started game: the loading scene's bar, failures and the scene roots' events.</summary>
public class GameLoopSceneLoadingTests : IDisposable
{
    private readonly GameLoopFixture m_Game = new();

    public GameLoopSceneLoadingTests()
    {
        m_Game.LaunchAndStart();
        // The start goes through LoadingScene too. If the constructor returned while that scene
        // was still loaded, a test looking it up by name could find the start's scene instead of
        // its own.
        m_Game.Host.RunUntil(() => World.Current.Scenes.GetSceneByName("LoadingScene") is null, 60, "the first load to end");
    }

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Single throws on a missing or duplicated scene name, so a test can't go on with the wrong
    /// scene. The settings must already be loaded, which the constructor's launch sees to.
    /// </summary>
    private static SceneSettingId Scene(string name) =>
        new(SettingsManager.SceneSettings!.GetSettings().OfType<SceneSetting>().Single(s => s.SceneName == name));

    private ISceneOperation Load(string name, LoadingType type = LoadingType.Single, bool switchToScene = true) =>
        m_Game.OnMainThread(() => m_Game.Scenes.LoadScene(Scene(name), null, type, switchToScene, false, new RuntimeDataDelivery()));

    [Fact]
    public void A_switch_through_the_loading_scene_fills_its_bar_from_0_to_1()
    {
        var operation = Load("BrimvaleLevelScene");
        var finished = m_Game.OnMainThread(operation.WaitForProcessFinish);
        var fills = new List<float>();
        ProgressBarWidget? bar = null;
        m_Game.Host.RunUntil(() =>
        {
            // The loading scene turns up only after the request, so the lookup repeats until it
            // finds the bar. From then on ??= keeps that widget, and its fill is still read once
            // the scene has left the list.
            bar ??= World.Current.Scenes.GetSceneByName("LoadingScene")?.RootObjects.Select(o => o.GetComponent<LoadingScene>()).FirstOrDefault(r => r != null)?.m_ProgressBar;
            // A fill is stored only when it differs from the last one: readings of 0, 0, 0.3, 0.3,
            // 1 become 0, 0.3, 1. The Count test comes first because fills[^1] throws on an empty
            // list.
            if (bar != null && (fills.Count == 0 || fills[^1] != bar.fillAmount)) fills.Add(bar.fillAmount);
            return finished.IsCompleted;
        }, 600, "the load");

        Assert.Equal(0f, fills[0]);
        Assert.Equal(1f, fills[^1], 4);
        // A bar that jumped straight from 0 to 1 would pass the two checks above, so one reading
        // has to lie well in between.
        Assert.Contains(fills, f => f > 0.1f && f < 0.9f);
        for (var i = 1; i < fills.Count; i++) Assert.True(fills[i] >= fills[i - 1], $"the bar went back: {string.Join(", ", fills)}");
        Assert.Equal("BrimvaleLevelScene", m_Game.Scenes.GetCurrentScene()!.SceneName);
        Assert.Equal(["BrimvaleLevelScene"], m_Game.Scenes.LoadedScenes.Values.Select(s => s.SceneName));
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void The_loading_scene_shows_the_builds_version()
    {
        Load("BrimvaleGameScene");
        LoadingScene? loading = null;
        // The wait stops at the loading scene's set-up, not at the end of the load, because the
        // scene must still be there when its version text is read.
        m_Game.Host.RunUntil(() => (loading = FindLoading())?.LoadingOperation is not null, 120, "the loading scene's set-up");
        Assert.Equal(Brimvale.Framework.Build.BuilderData.GetInstance()!.GetFullVersionText(), loading!.m_Version!.GetText());
    }

    private static LoadingScene? FindLoading() =>
        World.Current.Scenes.GetSceneByName("LoadingScene")?.RootObjects.Select(o => o.GetComponent<LoadingScene>()).FirstOrDefault(r => r != null);

    [Fact]
    public void A_load_that_fails_ends_its_waits_with_the_failure()
    {
        World.Current.Scenes.RegisterBuilder("BrimvaleGameScene", _ => throw new InvalidDataException("broken scene document"));
        var operation = Load("BrimvaleGameScene");
        // The three waits are taken before RunUntil, so the one failure has to end them all; a
        // wait left hanging would keep the condition below false.
        var (init, activate, finish) = m_Game.OnMainThread(() => (operation.WaitForSceneInit(), operation.WaitForSceneActivate(), operation.WaitForProcessFinish()));

        m_Game.Host.RunUntil(() => init.IsCompleted && activate.IsCompleted && finish.IsCompleted, 600, "the waits to end");

        Assert.All(new Task[] { init, activate, finish }, t => Assert.True(t.IsFaulted));
        // A task wraps its failure in an AggregateException, and the load may add wrappers of its
        // own. The loop goes down the chain to the builder's InvalidDataException; if there is
        // none, cause ends as null and the next assertion fails.
        Exception? cause = init.Exception!.InnerException;
        while (cause is not null and not InvalidDataException) cause = cause.InnerException;
        Assert.NotNull(cause);
        // The crash service hears the failure once, from the queue's runner.
        m_Game.Host.RunUntil(() => m_Game.Platform.Crashes.ReadReports().Count > 0, 60, "the crash report");
        // Three tasks failed but one report is allowed. The ten extra frames give a second report
        // time to show up before the count.
        m_Game.Host.Step(10);
        Assert.Single(m_Game.Platform.Crashes.ReadReports());
    }

    [Fact]
    public void An_additive_load_switches_back_and_forth_and_keeps_both_scenes_loaded()
    {
        var home = m_Game.Scenes.GetCurrentScene()!;
        var operation = Load("BrimvaleGameScene", LoadingType.Additive);
        var loaded = m_Game.OnMainThread(operation.WaitForProcessFinish);
        m_Game.Host.RunUntil(() => loaded.IsCompleted, 600, "the load");
        Assert.Equal("BrimvaleGameScene", m_Game.Scenes.GetCurrentScene()!.SceneName);
        // The additive load made the new scene current, so the home scene stays loaded with its
        // root objects switched off.
        Assert.All(home.Scene!.RootObjects, o => Assert.False(o.ActiveSelf));

        var back = m_Game.OnMainThread(() => m_Game.Scenes.SwitchToScene(home.SceneId, LoadingType.Additive, false, new RuntimeDataDelivery()));
        m_Game.Host.RunUntil(() => back.IsCompleted, 60, "the switch");
        // IsCompleted is also true for a failed or cancelled task, so success needs its own check.
        Assert.True(back.IsCompletedSuccessfully);
        // Same, not Equal: switching back must reuse the scene entry taken before the load, not
        // build a new one.
        Assert.Same(home, m_Game.Scenes.GetCurrentScene());
        Assert.All(home.Scene!.RootObjects, o => Assert.True(o.ActiveSelf));
        Assert.Equal(2, m_Game.Scenes.LoadedScenes.Count);
    }

    [Fact]
    public void An_unloaded_scene_no_longer_hears_the_application()
    {
        var operation = Load("BrimvaleLevelScene");
        var loaded = m_Game.OnMainThread(operation.WaitForProcessFinish);
        m_Game.Host.RunUntil(() => loaded.IsCompleted, 600, "the load");
        m_Game.Host.Step(30);
        // Warnings from the load itself would blur the result, so the list is emptied just before
        // the events are raised.
        m_Game.Warnings.Clear();

        World.Current.Application.ReportMemory(MemoryLevel.Critical);
        Assert.True(World.Current.Application.RequestQuit());

        Assert.DoesNotContain(m_Game.Warnings, w => w.StartsWith("SceneDependencyManager"));
    }

    [Fact]
    public void A_load_job_takes_only_the_scene_it_asked_for()
    {
        World.Current.Scenes.RegisterBuilder("Elsewhere", _ => new GameObject("Other"));
        // This load is started and not awaited, so another scene can arrive while the job below is
        // waiting for its own.
        World.Current.Scenes.LoadSceneAsync("Elsewhere", LoadSceneMode.Additive);
        var context = new LoadedSceneContext(Scene("BrimvaleGameScene"), null, World.Current);
        var job = new LoadSceneJob(context, LoadSceneMode.Additive, loadAsync: true, mainScene: false, progressWeight: 1);

        var run = m_Game.OnMainThread(job.Execute);
        m_Game.Host.RunUntil(() => run.IsCompleted, 60, "the job");

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal("BrimvaleGameScene", context.Scene!.Name);
    }

    [Fact]
    public void A_scene_from_content_packages_is_let_go_by_every_holder_when_it_is_unloaded()
    {
        var id = Scene("BrimvaleGameScene");
        var settings = id.GetSettings()!;
        // The test edits the loaded setting itself, so the old values are kept here and put back
        // in the finally block even when an assertion throws.
        var (packages, reference) = (settings.LoadFromContentPackages, settings.SceneRef);
        settings.LoadFromContentPackages = true;
        settings.SceneRef = new AssetReferenceAuto("scenes/BrimvaleGameScene");
        try
        {
            var world = m_Game.Host.World;
            var context = new LoadedSceneContext(id, null, world);
            var load = m_Game.OnMainThread(new LoadSceneJob(context, LoadSceneMode.Additive, loadAsync: true, mainScene: false, progressWeight: 1).Execute);
            m_Game.Host.RunUntil(() => load.IsCompleted, 60, "the load");
            Assert.True(load.IsCompletedSuccessfully, load.Exception?.ToString());
            // A second holder of the same reference (a preload) shares the one load.
            var second = m_Game.OnMainThread(() => settings.SceneRef.LoadScene(world, LoadSceneMode.Additive));
            m_Game.Host.RunUntil(() => second.IsCompleted, 60, "the second holder");
            // The job and the direct LoadScene call hold one reference each, which makes 2.
            Assert.Equal((2, true), (settings.SceneRef.References(world), settings.SceneRef.IsValid(world)));

            var unload = m_Game.OnMainThread(new UnloadSceneJob(context, 1).Execute);
            m_Game.Host.RunUntil(() => unload.IsCompleted, 60, "the unload");

            Assert.True(unload.IsCompletedSuccessfully, unload.Exception?.ToString());
            // One unload job has to bring the count from 2 to 0: the second holder never lets go
            // by itself, and a reference left over would keep the package's scene loaded.
            Assert.Equal((0, false, false), (settings.SceneRef.References(world), settings.SceneRef.IsLoadedByLoader(world), settings.SceneRef.IsValid(world)));
        }
        finally
        {
            settings.LoadFromContentPackages = packages;
            settings.SceneRef = reference;
        }
    }
}
