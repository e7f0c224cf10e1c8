using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;

/// <summary>The frame the window benchmark draws: a portrait camera, candy sprites and world texts.</summary>
public static class SpriteScene
{
    public static void Build(int sprites, int texts)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        string[] colors = ["red", "orange", "yellow", "green", "blue", "purple"];
        var rng = new Random(1);
        for (var i = 0; i < sprites; i++)
        {
            var s = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Load("sprites/candy_" + colors[i % colors.Length]);
            s.Transform.Position = new Vector2(rng.NextSingle() * 7f - 3.5f, rng.NextSingle() * 12f - 6f);
            s.Transform.LocalScale = new Vector2(0.8f);
            s.SortingOrder = i % 3;
        }
        for (var i = 0; i < texts; i++)
        {
            var t = new GameObject("t" + i).AddComponent<WorldText>();
            t.Text = "Score " + (i * 1234);
            t.CharacterSize = 0.4f;
            t.OutlineWidth = 0.03f;
            t.Transform.Position = new Vector2(rng.NextSingle() * 6f - 3f, rng.NextSingle() * 12f - 6f);
        }
    }
}

/// <summary>CPU cost of drawing a frame (collecting, sorting, culling and submitting) on the null device.</summary>
[MemoryDiagnoser]
public class RenderFrameBenchmarks
{
    private readonly NullGraphicsDevice m_Device = new(720, 1280);

    private static void Setup(int sprites, int texts)
    {
        new HeadlessHost();
        Application.ContentPath = ContentRoot.Locate();
        Screen.SetSize(720, 1280);
        SpriteScene.Build(sprites, texts);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Setup(0, 0);

    [GlobalSetup(Target = nameof(SpritesAndTexts))]
    public void SetupFull() => Setup(300, 30);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => RenderPipeline.Render(m_Device);

    [Benchmark]
    public void SpritesAndTexts() => RenderPipeline.Render(m_Device);
}

/// <summary>
/// Frame time in the real window at 720x1280, vsync off: an empty frame, then 300 sprites and 30 texts;
/// prints both and their ratio. Needs a display (xvfb-run works, with a software renderer).
/// </summary>
public static class WindowFrameMeasurement
{
    public static int Run(int frames = 300)
    {
        Application.ContentPath = ContentRoot.Locate();
        var empty = Measure(frames, 0, 0);
        var full = Measure(frames, 300, 30);
        if (empty is null || full is null) return WindowHost.ExitNoDisplay;
        Console.WriteLine($"Empty frame:             {empty:0.000} ms");
        Console.WriteLine($"300 sprites + 30 texts:  {full:0.000} ms");
        Console.WriteLine($"Ratio:                   {full / empty:0.00}");
        return 0;
    }

    private static double? Measure(int frames, int sprites, int texts)
    {
        var times = new List<double>();
        var clock = new Stopwatch();
        var code = WindowHost.Run(new WindowOptions
        {
            Width = 720, Height = 1280, MaxFrames = frames + 30, TargetFps = 0, VSync = false, Audio = false, Resizable = false,
        }, _ =>
        {
            SpriteScene.Build(sprites, texts);
            FrameLoop.Current.AddSystem(FramePoint.TimeUpdate, () =>
            {
                // The first frames load textures and fonts; time the steady state.
                if (Time.FrameCount > 30) times.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
            });
        });
        if (code != 0 || times.Count == 0) return null;
        times.Sort();
        return times[times.Count / 2];
    }
}
