/*
 * Drives jobs and cameras directly in a HeadlessHost, without launching the whole game. The job
 * tests pass small recording jobs to a JobProcessor and compare the progress values or journal
 * lines they leave. The camera tests build a CameraService in a context, create cameras with Cam,
 * and read their pixel rectangles as the banner height changes. Initialising and activating a
 * camera are separate steps there, and several tests rely on the gap between them.
 */
using Brimvale.Engine;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The job queue's weighted progress, the scene switch's clean-up, and the camera service following the activated scene.</summary>
public class GameLoopJobAndCameraTests
{
    private sealed class Recorder : IProgressInfo
    {
        public readonly List<float> Values = new();
        public void OnProgressChange(float progress) => Values.Add(progress);
    }

    /// <summary>
    /// Waits one frame before each report, so that the processor has a chance to pass every value
    /// on separately. The weight has no effect until Weighted copies it into LoadProgressWeight.
    /// </summary>
    private sealed class StepJob(float weight, params float[] reports) : Job
    {
        protected override async Task OnExecute()
        {
            foreach (var r in reports)
            {
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                m_Progress = r;
            }
        }

        protected override void OnReset() { }

        public StepJob Weighted() { LoadProgressWeight = weight; return this; }
    }

    private static List<float> Run(params Job[] jobs)
    {
        var host = new HeadlessHost();
        var processor = new JobProcessor();
        var recorder = new Recorder();
        processor.SetProgressInfo(recorder);
        // Drops anything reported while the recorder was being attached, so the list holds only
        // what Execute produces.
        recorder.Values.Clear();
        host.Run(() => processor.Execute(new Queue<Job>(jobs)));
        return recorder.Values;
    }

    [Fact]
    public void Each_job_fills_its_share_of_the_bar()
    {
        // The weights add up to 2, so each job of weight 1 owns half the bar: a report of 0.5
        // shows as 0.25 in the first and 0.75 in the second. Every job also reports its start and
        // its end, which is why 0 and 0.5 repeat. The weightless job adds two zeros.
        var values = Run(new StepJob(0).Weighted(), new StepJob(1, 0.5f).Weighted(), new StepJob(1, 0.5f).Weighted());
        Assert.Equal([0f, 0f, 0f, 0.25f, 0.5f, 0.5f, 0.75f, 1f], values);
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    public void A_job_report_out_of_range_is_clamped(float reported, float seen)
    {
        var values = Run(new StepJob(1, reported).Weighted());
        Assert.Equal([0f, seen, 1f], values);
    }

    /// <summary>
    /// The two-frame wait between the start and end lines would let a job running alongside write
    /// its own line in between, so an overlap shows up in the journal.
    /// </summary>
    private sealed class JournalJob(List<string> journal, string name, bool fails = false) : Job
    {
        protected override async Task OnExecute()
        {
            journal.Add("start " + name);
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 2);
            if (fails) throw new InvalidOperationException(name + " failed");
            journal.Add("end " + name);
        }

        protected override void OnReset() => journal.Add("reset " + name);
    }

    [Fact]
    public void Jobs_run_one_at_a_time_in_queue_order_and_a_failure_stops_the_queue_at_the_failing_job()
    {
        var host = new HeadlessHost();
        var journal = new List<string>();
        var jobs = new[] { new JournalJob(journal, "A"), new JournalJob(journal, "B", fails: true), new JournalJob(journal, "C") };
        var processor = new JobProcessor();

        var error = Assert.Throws<InvalidOperationException>(() => host.Run(() => processor.Execute(new Queue<Job>(jobs))));

        Assert.Equal("B failed", error.Message);
        // A is reset after it ends and before B starts, yet still counts as done below. B leaves
        // neither an end nor a reset line, and C never starts.
        Assert.Equal(["start A", "end A", "reset A", "start B"], journal);
        Assert.Equal("B failed", jobs[1].Failure!.Message);
        Assert.True(jobs[0].IsDone());
        Assert.False(jobs[1].IsDone());
        Assert.False(jobs[2].IsDone());
    }

    [Fact]
    public void A_queue_of_weight_zero_runs_without_moving_the_bar()
    {
        // The total weight is zero, so there is no share to work out: even the 0.5 report must
        // come out as 0, and a NaN from dividing by zero would fail here.
        Assert.All(Run(new StepJob(0, 0.5f).Weighted(), new StepJob(0).Weighted()), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_scene_switchs_clean_up_holds_the_next_scene_back_one_frame()
    {
        var host = new HeadlessHost();
        var job = new LoadCleanupJob(host.World, 1);
        var run = Task.CompletedTask;
        // The clean-up is started inside the frame loop. Since run begins as a completed task, the
        // Step below must execute this callback first, or the wait would end before the job had
        // begun.
        host.Loop.Enqueue(FramePoint.Update, () => run = job.Execute());
        host.Step();
        var frames = host.RunUntil(() => run.IsCompleted, 30, "the clean-up");
        Assert.True(frames <= 1, $"the clean-up took {frames} frames after the one it started in");
        Assert.True(job.IsDone());
        // A failed task also counts as completed, so the wait alone would not reveal an exception.
        Assert.Null(run.Exception);
    }

    /// <summary>
    /// The cameras receive only the context, so the service has to be registered in its locator for
    /// them to reach it.
    /// </summary>
    private static (CameraService service, IContext context) Service()
    {
        var service = new CameraService();
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        var locator = new DependencyLocator<object>(true);
        locator.Register(service);
        context.SetServices(locator);
        return (service, context);
    }

    /// <summary>
    /// Sets the engine camera and its rectangle before Initialize, and returns the component
    /// without activating it; the caller decides when that happens.
    /// </summary>
    private static T Cam<T>(IContext context, Rect pixels) where T : BannerCamera, new()
    {
        var go = new GameObject(typeof(T).Name);
        var camera = go.AddComponent<Camera>();
        camera.PixelRect = pixels;
        var c = go.AddComponent<T>();
        c.m_Camera = camera;
        c.Initialize(context);
        return c;
    }

    [Fact]
    public void A_banner_moves_the_game_camera_up_and_lights_the_strip_camera()
    {
        var host = new HeadlessHost();
        var (service, context) = Service();
        var full = new Rect(0, 0, host.World.Screen.Size.X, host.World.Screen.Size.Y);
        var game = Cam<CameraSize>(context, full);
        var strip = Cam<EmptyCamera>(context, full);
        game.Activate();
        strip.Activate();

        service.SetBannerBottomSize(120);
        // The two rectangles split the screen without overlap: the strip takes rows 0 to 120 and
        // the game camera the rest, starting at 120 and 120 shorter.
        Assert.Equal(new Rect(0, 120, full.Width, full.Height - 120), game.m_Camera!.PixelRect);
        Assert.Equal(new Rect(0, 0, full.Width, 120), strip.m_Camera!.PixelRect);
        Assert.True(strip.GameObject.ActiveSelf);

        // A height of zero gives the game camera its full rectangle back and switches off the
        // strip's object.
        service.SetBannerBottomSize(0);
        Assert.Equal(full, game.m_Camera.PixelRect);
        Assert.False(strip.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_camera_of_the_activated_scene_is_adjusted()
    {
        var host = new HeadlessHost();
        var (service, context) = Service();
        var full = new Rect(0, 0, host.World.Screen.Size.X, host.World.Screen.Size.Y);
        var shown = Cam<CameraSize>(context, full);
        shown.Activate();
        // A second scene loads (initialised, set up) but is not switched to.
        var loadedBehind = Cam<CameraSize>(context, full);

        service.SetBannerBottomSize(100);
        Assert.Same(shown, service.GameCamera);
        Assert.Equal(100, shown.m_Camera!.PixelRect.Y, 3);
        Assert.Equal(full, loadedBehind.m_Camera!.PixelRect);

        // Switching: the old scene deactivates, the new one activates and gets the banner at once.
        shown.DeActivate();
        // The banner size is not set again here, so the 100 checked below must come from what the
        // service kept from the earlier call.
        loadedBehind.Activate();
        Assert.Same(loadedBehind, service.GameCamera);
        Assert.Equal(100, loadedBehind.m_Camera.PixelRect.Y, 3);
    }

    [Fact]
    public void A_banner_set_before_any_camera_applies_when_one_comes()
    {
        var host = new HeadlessHost();
        var (service, context) = Service();
        var full = new Rect(0, 0, host.World.Screen.Size.X, host.World.Screen.Size.Y);
        service.SetBannerBottomSize(80);
        var game = Cam<CameraSize>(context, full);
        // Initialising alone leaves the rectangle untouched; the stored 80 is applied on
        // activation.
        Assert.Equal(full, game.m_Camera!.PixelRect);
        game.Activate();
        Assert.Equal(80, game.m_Camera.PixelRect.Y, 3);
    }

    [Fact]
    public void Screen_transparency_switches_the_culling_mask_once()
    {
        new HeadlessHost();
        var go = new GameObject("World");
        var camera = go.AddComponent<Camera>();
        camera.CullingMask = 0b1011;
        var transparency = go.AddComponent<CameraScreenTransparency>();
        transparency.m_Camera = camera;
        transparency.Initialize(new GameContext { World = Brimvale.Engine.World.Current });

        transparency.SetTransparency(false);
        Assert.Equal(0, camera.CullingMask);
        camera.CullingMask = 7; // someone else's change is not undone by a repeated call
        transparency.SetTransparency(false);
        Assert.Equal(7, camera.CullingMask);
        // The mask that returns is 0b1011 from before the first hide, not the 7 set in between, so
        // the repeated hide must not have overwritten the remembered value.
        transparency.SetTransparency(true);
        Assert.Equal(0b1011, camera.CullingMask);
    }
}
