using Brimvale.App;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.GameLoop;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>The start's frames only load: they are not held to the frame rate until the first screen takes input.</summary>
public class StartPacingWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void The_start_runs_its_frames_unpaced_and_the_first_screen_on_is_paced()
    {
        var player = new RealPlayer();
        bool? atStart = null, atScreen = null;
        var run = RealStart.Run(AppMain.Run, corpus.NewDataFolder(), async () =>
        {
            atStart = WindowHost.Paced;
            await player.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && player.Idle(), "the started game", 120);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            atScreen = WindowHost.Paced;
        });

        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        Assert.Equal((false, true), (atStart, atScreen));
    }

    [WindowFact]
    public void The_start_draws_a_frame_each_tenth_of_a_second_and_every_frame_once_the_first_screen_takes_input()
    {
        var player = new RealPlayer();
        // Each frame: whether it ran unpaced, and how many frames the window had drawn before it.
        var notes = new List<(bool Unpaced, int DrawnBefore)>();
        void Note() => notes.Add((!WindowHost.Paced, WindowHost.Frames.Drawn));
        var run = RealStart.Run(AppMain.Run, corpus.NewDataFolder(), async () =>
        {
            World.Current.Loop.AddSystem(FramePoint.PostLateUpdate, Note);
            try
            {
                await player.AnsweringSheets(() => BaseGame.Of(Brimvale.Engine.World.Current) is { IsStarted: true } && player.Idle(), "the started game", 120);
                for (var i = 0; i < 30; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            finally { World.Current.Loop.RemoveSystem(FramePoint.PostLateUpdate, Note); }
        });

        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed at " + player.Stage + ": " + run.Script?.Exception?.InnerException);
        var frames = notes.Zip(notes.Skip(1), (n, next) => (n.Unpaced, Drawn: next.DrawnBefore > n.DrawnBefore)).ToList();
        var shown = string.Join(" ", frames.Select(f => (f.Unpaced ? "u" : "p") + (f.Drawn ? "D" : "-")));
        // The start's frames only load: most are not drawn.
        Assert.True(frames.Any(f => f.Unpaced && !f.Drawn), "every frame of the start was drawn: " + shown);
        // The loading screen still moves: never more than a tenth of a second (on the tests' clock, 1/60 s a frame) without a picture.
        var longest = 0;
        var run0 = 0;
        foreach (var f in frames) longest = Math.Max(longest, run0 = f.Drawn ? 0 : run0 + 1);
        Assert.True(longest <= (int)Math.Ceiling(WindowHost.StartDrawInterval * 60), $"{longest} frames in a row were not drawn: " + shown);
        // Once the first screen takes input every frame is drawn.
        Assert.Contains(frames, f => !f.Unpaced);
        Assert.All(frames.Where(f => !f.Unpaced), f => Assert.True(f.Drawn, "a frame after the start was not drawn: " + shown));
    }

    [WindowFact]
    public void A_picture_asked_for_during_the_start_is_taken_from_a_frame_that_is_drawn()
    {
        // Each ask: the frame it was asked in, the frame that served it, and whether that frame was drawn.
        var asks = new List<(int Asked, int Served, bool Drawn)>();
        var run = RealStart.Run(AppMain.Run, corpus.NewDataFolder(), async () =>
        {
            var world = World.Current;
            // Every third frame of the start, so most asks fall between the frames drawn on the clock.
            for (var i = 0; i < 8 && !WindowHost.Paced; i++)
            {
                var asked = world.Clock.FrameCount;
                var served = new TaskCompletionSource<(int Frame, int DrawnBefore)>();
                world.Captures.ReadPixels(_ => served.TrySetResult((world.Clock.FrameCount, WindowHost.Frames.Drawn)));
                var (frame, drawnBefore) = await served.Task;
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                asks.Add((asked, frame, WindowHost.Frames.Drawn > drawnBefore));
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
        });

        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the script failed: " + run.Script?.Exception?.InnerException);
        Assert.True(asks.Count >= 3, $"only {asks.Count} asks fell in the start");
        Assert.All(asks, a => Assert.True(a.Drawn && a.Served == a.Asked,
            "asks (asked at, served at, drawn): " + string.Join(" ", asks)));
    }

    [WindowFact]
    public void The_first_screen_the_start_counts_is_a_new_players_notification_sheet_and_a_returning_players_home()
    {
        // What stands in the frame the start first counts its screen as taking input (that frame is drawn).
        string FirstScreen()
        {
            var player = new RealPlayer();
            if (player.Sheets is { m_Sheet.ActiveSelf: true, Shown: { } prompt }) return "sheet " + prompt.Kind;
            return (player.Top()?.GetType().Name ?? "nothing") + (player.Idle() ? "" : " (busy)");
        }
        async Task<string> AtFirstScreen()
        {
            string? seen = null;
            // A sheet counts in the first frame it stands.
            var sheetStood = false;
            void Watch()
            {
                if (seen is null && AppMain.FirstScreenUp) seen = FirstScreen() + (sheetStood ? " (a frame after it stood)" : "");
                sheetStood = new RealPlayer().Sheets is { m_Sheet.ActiveSelf: true };
            }
            World.Current.Loop.AddSystem(FramePoint.PostLateUpdate, Watch);
            try
            {
                for (var i = 0; i < 1200 && seen is null; i++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            finally { World.Current.Loop.RemoveSystem(FramePoint.PostLateUpdate, Watch); }
            return seen ?? "the start never counted a screen";
        }

        string? fresh = null, returning = null;
        var run = RealStart.Run(AppMain.Run, Path.Combine(Path.GetTempPath(), "brimvale-first-" + Guid.NewGuid().ToString("N")), async () => fresh = await AtFirstScreen());
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the new player's script failed: " + run.Script?.Exception?.InnerException);

        var data = Path.Combine(Path.GetTempPath(), "brimvale-first-" + Guid.NewGuid().ToString("N"));
        new RealPlayer().Play(data, RestingFramesWindowTests.FirstStart);
        run = RealStart.Run(AppMain.Run, data, async () => returning = await AtFirstScreen());
        Assert.True(run.Script is { IsCompletedSuccessfully: true }, "the returning player's script failed: " + run.Script?.Exception?.InnerException);

        Assert.Equal(("sheet NotificationPermission", nameof(HomeScreen)), (fresh, returning));
    }
}
