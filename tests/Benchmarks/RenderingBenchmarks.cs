/*
 * Times rendering passes on a null graphics device, for an empty scene against one of 300 sprites
 * and 30 texts. A setup method tied to each benchmark fills the world once through the shared
 * scene builder, and the timed method then only renders that world, so building and loading stay
 * outside the measurement.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brimvale.Engine;

/// <summary>The frame the window benchmark draws: a portrait camera, candy sprites and world texts.</summary>
public static class SpriteScene
{
    public static void Build(int sprites, int texts)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        string[] colors = ["red", "orange", "yellow", "green", "blue", "purple"];
        // The fixed seed repeats the layout on each run. Sprites and texts share the generator,
        // two draws apiece, so changing the sprite count also moves the texts.
        var rng = new Random(1);
        for (var i = 0; i < sprites; i++)
        {
            var s = new GameObject("s" + i).AddComponent<SpriteRenderer>();
            s.Sprite = Sprite.Load("sprites/candy_" + colors[i % colors.Length]);
            s.Transform.Position = new Vector2(rng.NextSingle() * 7f - 3.5f, rng.NextSingle() * 12f - 6f);
            s.Transform.LocalScale = new Vector2(0.8f);
            // Six colours over three orders give each colour one order: sprite 4 is blue in order
            // 1, as is sprite 10.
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
        // Set before the build, which loads sprites by relative name.
        Application.ContentPath = ContentRoot.Locate();
        World.Current.Screen.SetSize(720, 1280);
        SpriteScene.Build(sprites, texts);
    }

    [GlobalSetup(Target = nameof(EmptyFrame))]
    public void SetupEmpty() => Setup(0, 0);

    [GlobalSetup(Target = nameof(SpritesAndTexts))]
    public void SetupFull() => Setup(300, 30);

    [Benchmark(Baseline = true)]
    public void EmptyFrame() => World.Current.RenderPasses.Render(m_Device);

    [Benchmark]
    public void SpritesAndTexts() => World.Current.RenderPasses.Render(m_Device);
}

