using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Screens;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>
/// The lighthouse's build screen in the window, reached as a player reaches it: the map opens the wonder whose level
/// was just won, its star flies in, the build button shows, the player presses it. What the window shows is read
/// frame by frame: the first frames, the picture while idle, the two seconds of the build, and the hill at the
/// window's edges in four window shapes. BRIMVALE_WINDOW_SHOT=path keeps pictures beside the path.
/// </summary>
public class WonderBuildWindowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private static string? Keep => Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep ? keep : null;

    [WindowFact]
    public void The_build_screen_moves_while_idle_and_its_build_raises_the_new_stage_over_two_moving_seconds_never_shown_before()
    {
        var faults = new List<string>();
        Run(360, 640, "\"IsUnlocked\":true,\"LevelsCompleted\":4,\"StagesCompleted\":0,\"PendingStar\":true", async () =>
        {
            var popup = await OpenedByTheMap();
            var visual = popup.Visual!;
            var stage = visual._stagesDone[0]!.GetComponent<SpriteRenderer>()!;
            var bar = (RectTransform)popup._stageProgressBar!.Transform;

            // From the first frame until the won level's star has landed, the stage is not shown complete: the bar
            // stays short of its end (the end as the fill would show it, left of where the star lands).
            var flown = false;
            for (var frame = 0; frame < 400 && !(flown && WonderGame.Shown(popup._buildStageButton)); frame++)
            {
                var pixels = await Shot();
                flown |= popup.IsStarFlying;
                if (flown && !popup.IsStarFlying) continue;
                var end = Pixel(pixels, Device(bar, 0.87f, 0.5f));
                if (IsBarFill(end)) faults.Add($"frame {frame} of the popup: the stage's bar is full ({end}) before the star has flown");
                if (StageRock(pixels, stage) > 5) faults.Add($"frame {frame} of the popup: the stage to build is shown before it is built");
            }
            if (!WonderGame.Shown(popup._buildStageButton)) faults.Add("the build button did not show after the star");
            await Save("idle");

            // Idle, the builders work: their band of the picture changes from frame to frame, the stage still unbuilt.
            var workers = Band(visual.GetComponentsInChildren<WorkerCharacter>().Select(w => w.Transform));
            var idle = new List<FramePixels>();
            for (var i = 0; i < 6; i++)
            {
                idle.Add(await Shot());
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.2f);
            }
            for (var i = 1; i < idle.Count; i++)
            {
                var moved = Changed(idle[i - 1], idle[i], workers);
                if (moved < 30) faults.Add($"idle, {i * 0.2f:0.0} s: the builders' band changed in only {moved} pixels");
                if (StageRock(idle[i], stage) > 5) faults.Add("idle: the stage to build is shown before it is built");
            }

            // The build: the new stage rises over the first second, and the picture keeps moving all two seconds.
            await Click(popup._buildStageButton!);
            var build = new List<(float Time, FramePixels Pixels, int Rock)>();
            var start = World.Current.Clock.GameTime;
            while (m_Game.TopScreen is WonderPopup && World.Current.Clock.GameTime - start < 3f)
            {
                var pixels = await Shot();
                build.Add((World.Current.Clock.GameTime - start, pixels, StageRock(pixels, stage)));
            }
            await Save("stage-up");
            var full = build.Max(b => b.Rock);
            if (full < 200) faults.Add($"the built stage shows only {full} pixels of its rocks");
            if (!build.Any(b => b.Rock > 0 && b.Rock < full * 0.6f)) faults.Add("the new stage appeared at once instead of rising");
            if (build.Where(b => b.Time < 0.15f).Any(b => b.Rock > 5)) faults.Add("the new stage showed before the build's first 0.2 s");
            var region = Band([stage.Transform], side: 200, above: 320);
            for (var i = 6; i < build.Count && build[i].Time < 2.1f; i += 6)
            {
                var moved = Changed(build[i - 6].Pixels, build[i].Pixels, region);
                if (moved < 150) faults.Add($"build, {build[i].Time:0.00} s: the picture changed in only {moved} pixels in 0.1 s");
            }
            if (build[^1].Time < 2f) faults.Add($"the stage-up popup came after {build[^1].Time:0.00} s, not after the build's 2.2 s");
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// While a stage is built the popup's panels are hidden and the picture fills the window: its hill reaches both
    /// edges and the bottom row in every window shape (a landscape window shows the game between bars; its picture
    /// is the game's rectangle).
    /// </summary>
    [WindowFact]
    public void While_a_stage_is_built_the_hill_reaches_both_edges_and_the_bottom_of_the_window_in_four_window_shapes()
    {
        var faults = new List<string>();
        Run(540, 960, "\"IsUnlocked\":true,\"LevelsCompleted\":16,\"StagesCompleted\":0", async () =>
        {
            await m_Game.ReachMapInWindow();
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(m_Game.Wonder("lighthouse"));
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning);
            var popup = (WonderPopup)m_Game.TopScreen!;
            foreach (var (width, height) in new[] { (540, 960), (720, 1280), (640, 360), (1280, 720) })
            {
                var shape = $"{width}x{height}";
                WindowHost.ResizeWindow(width, height);
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => WindowHost.GameRect.Height == height && World.Current.Screen.Height == height && World.Current.Screen.Width == WindowHost.GameRect.Width);
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => WonderGame.Shown(popup._buildStageButton) && !popup.IsBuilding);
                await Click(popup._buildStageButton!);
                if (!popup.IsBuilding)
                {
                    faults.Add($"{shape}: the build button did not take the click");
                    break;
                }
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.6f);
                var f = await Shot();
                if (Keep is { } keep) f.SavePng(Path.ChangeExtension(keep, null) + "-" + shape + ".png");
                var bare = new List<string>();
                for (var x = 0; x < f.Width; x++)
                    if (!IsGround(f.GetPixel(x, f.Height - 1))) bare.Add($"({x}, bottom)");
                for (var y = (int)(f.Height * 0.75f); y < f.Height; y++)
                    foreach (var x in new[] { 0, f.Width - 1 })
                        if (!IsGround(f.GetPixel(x, y))) bare.Add($"({x}, {y})");
                if (bare.Count > 0) faults.Add($"{shape} ({f.Width}x{f.Height} game pixels): the hill leaves {bare.Count} edge pixels bare, first {string.Join(" ", bare.Take(6))}");
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.TopScreen is WonderStageUpPopup && !m_Game.Navigation.IsProcessRunning);
                if (!SceneryTourTests.CloseWithOwnButton(m_Game.TopScreen)) await m_Game.Navigation.CloseTopScenery(false, null).WaitForFinish();
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !m_Game.Navigation.IsProcessRunning);
            }
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // The hill's greens (#6DBB4A, #57A23A, #4E9634), not the sky's blue nor the window's bars.
    private static bool IsGround(Color c) => c.G > c.R + 0.15f && c.G > c.B + 0.25f;

    /// <summary>The band of the picture around some of its figures, in window pixels (y down).</summary>
    private Rect Band(IEnumerable<Transform> figures, float side = 40, float above = 60)
    {
        var camera = m_Game.Map.RenderTextureCamera!;
        var points = figures.Select(f => camera.WorldToScreenPoint(f.Position)).ToArray();
        var scale = camera.PixelsPerUnit;
        float x0 = points.Min(p => p.X) - side * scale, x1 = points.Max(p => p.X) + side * scale;
        float y0 = points.Min(p => p.Y) - 10 * scale, y1 = points.Max(p => p.Y) + above * scale;
        return new Rect(x0, World.Current.Screen.Height - y1, x1 - x0, y1 - y0);
    }

    private void Run(int width, int height, string lighthouse, Func<Task> flow)
    {
        Task? running = null;
        m_Game.Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = width, Height = height, MaxFrames = 8000, Audio = false, VSync = false, Resizable = true }, _ =>
        {
            m_Game.UsePlatform();
            WonderGame.Record("lighthouse", lighthouse);
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = Drive());
        });
        Assert.Equal(0, code);
        Assert.True(running is { IsCompletedSuccessfully: true }, "the flow did not finish within the frames: " + running?.Exception + "\n" + string.Join("\n", m_Game.Errors));

        async Task Drive()
        {
            try { await flow(); }
            finally { World.Current.Application.Quit(); }
        }
    }

    /// <summary>
    /// From a new player's home onto the map, whose start opens the wonder with the won level's star pending (the
    /// daily bonus before it is claimed); gives the popup in the first frame it is on top.
    /// </summary>
    private async Task<WonderPopup> OpenedByTheMap()
    {
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.HomePlayButton() is not null && !m_Game.Navigation.IsProcessRunning);
        // For a player who bought no ads: the banner's strip is not under the build screen.
        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
        await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f);
        if (m_Game.HomeTutorialHole() is { } hole)
        {
            hole.OnClick.Invoke();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.TopScreen is not null && m_Game.HomePlayButton() is null && !m_Game.Navigation.IsProcessRunning);
            await m_Game.Navigation.CloseTopScenery(false, null).WaitForFinish();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.HomePlayButton() is not null && !m_Game.Navigation.IsProcessRunning);
        }
        Brimvale.Game.Tests.Game.LevelFlow.LevelFlowFixture.SeeLevelTutorials(StaticContext.Of(Brimvale.Engine.World.Current)!);
        m_Game.HomePlayButton()!.Open();
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.IsOnMap(null));
        for (var frame = 0; frame < 1200; frame++)
        {
            if (m_Game.TopScreen is WonderPopup popup) return popup;
            if (frame % 20 == 19 && m_Game.TopScreen is { } top and not MainScreen && !m_Game.Navigation.IsProcessRunning
                && !SceneryTourTests.CloseWithOwnButton(top))
                m_Game.Navigation.CloseTopScenery(false, null);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
        throw new InvalidOperationException("the map did not open the wonder; on top: " + m_Game.TopScreen);
    }

    /// <summary>A point of a rectangle of the canvas (fractions of its size from its left and top) in window pixels.</summary>
    private static Vector2 Device(RectTransform rt, float fromLeft, float fromTop)
    {
        var r = RectTransformUtility.GetDeviceRect(rt, World.Current.Screen.Height);
        return new Vector2(r.X + r.Width * fromLeft, r.Y + r.Height * fromTop);
    }

    private static Color Pixel(FramePixels f, Vector2 at) =>
        f.GetPixel(Math.Clamp((int)at.X, 0, f.Width - 1), Math.Clamp((int)at.Y, 0, f.Height - 1));

    // The bar's yellow fill (#FFC61A); its empty track is a greyish brown.
    private static bool IsBarFill(Color c) => c.R > 0.9f && c.G > 0.65f && c.B < 0.3f;

    /// <summary>Pixels of the lighthouse's first stage (its grey-violet rocks) inside the stage's rectangle on screen.</summary>
    private int StageRock(FramePixels f, SpriteRenderer stage)
    {
        var camera = m_Game.Map.RenderTextureCamera!;
        var sprite = stage.Sprite!;
        var bottom = camera.WorldToScreenPoint(stage.Transform.Position);
        var scale = camera.PixelsPerUnit * stage.Transform.LossyScale.X;
        var w = sprite.Rect.Width * scale;
        var h = sprite.Rect.Height * scale;
        var n = 0;
        for (var y = (int)(World.Current.Screen.Height - bottom.Y - h); y < (int)(World.Current.Screen.Height - bottom.Y); y++)
            for (var x = (int)(bottom.X - w / 2); x < (int)(bottom.X + w / 2); x++)
            {
                if (x < 0 || y < 0 || x >= f.Width || y >= f.Height) continue;
                var c = f.GetPixel(x, y);
                float r = c.R * 255, g = c.G * 255, b = c.B * 255;
                if (r is >= 100 and <= 150 && r - g is >= 2 and <= 8 && b - r is >= 6 and <= 16) n++;
            }
        return n;
    }

    /// <summary>Pixels inside a window rectangle whose colour differs between two frames.</summary>
    private static int Changed(FramePixels a, FramePixels b, Rect region)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)region.Y); y < Math.Min(a.Height, (int)region.YMax); y++)
            for (var x = Math.Max(0, (int)region.X); x < Math.Min(a.Width, (int)region.XMax); x++)
            {
                var i = (y * a.Width + x) * 4;
                if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24) n++;
            }
        return n;
    }

    /// <summary>Moves the cursor onto the button and clicks it, as a player does.</summary>
    private static async Task Click(Component target)
    {
        var at = RectTransformUtility.GetScreenRect((RectTransform)target.Transform).Center;
        for (var i = 0; i < 60 && Vector2.Distance(Input.PointerPosition, at) >= 1.5f; i++)
        {
            // A move made before the window has taken the new shape is lost, so it is made again until it shows.
            WindowHost.WarpPointer(at);
            for (var j = 0; j < 5 && Vector2.Distance(Input.PointerPosition, at) >= 1.5f; j++) await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, 2);
        Input.PressPointer();
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => Input.PointerHeld);
        await GameTask.DelayFrame(Brimvale.Engine.World.Current, 2);
        Input.ReleasePointer();
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !Input.PointerHeld);
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
    }

    private static async Task<FramePixels> Shot()
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
        return pixels!;
    }

    private static async Task Save(string name)
    {
        if (Keep is not { } keep) return;
        (await Shot()).SavePng(Path.ChangeExtension(keep, null) + "-" + name + ".png");
    }
}
