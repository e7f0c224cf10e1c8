using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;

namespace Brimvale.Engine.Tests.Window;

/// <summary>
/// The window device's cheaper paths (an opaque camera clear as a buffer clear, opaque art without blending)
/// must leave the picture as the plain paths draw it, pixel for pixel.
/// </summary>
public class DrawingShortcutWindowTests
{
    private static (FramePixels Pixels, long Clears, long Opaque) Draw(bool shortcuts)
    {
        FramePixels? pixels = null;
        long clears = 0, opaque = 0;
        var code = WindowHost.Run(new WindowOptions
        {
            Width = 360, Height = 640, MaxFrames = 12, Audio = false, VSync = false, Resizable = false, DrawingShortcuts = shortcuts,
        }, _ =>
        {
            Application.ContentPath = ContentRoot.Locate();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            camera.OrthographicSize = 6.4f;
            camera.BackgroundColor = new Color(0.2f, 0.1f, 0.3f);
            // The shipped full-screen background (opaque), cells and candies over it, one half see-through, and a text.
            Place("sprites/background", Vector2.Zero, 1f, 0, Color.White);
            var i = 0;
            foreach (var name in new[] { "cell_light", "cell_dark", "candy_red", "candy_blue", "candy_green", "candy_yellow" })
            {
                Place("sprites/" + name, new Vector2(-2.5f + i % 3 * 2.5f, -2f + i / 3 * 3f), 1.6f, 1 + i, i == 3 ? new Color(1, 1, 1, 0.5f) : Color.White);
                i++;
            }
            // Nine-sliced panels and a button: their middles are opaque, their rounded rims are not.
            foreach (var (name, y, size) in new[] { ("ui_panel", 3.2f, new Vector2(5f, 2f)), ("ui_button_green", -5f, new Vector2(4f, 1.2f)) })
            {
                var panel = new GameObject(name).AddComponent<SpriteRenderer>();
                panel.Sprite = Sprite.Load("sprites/" + name);
                panel.DrawMode = SpriteDrawMode.Sliced;
                panel.Size = size;
                panel.Transform.Position = new Vector2(0, y);
                panel.SortingOrder = 20;
            }
            var text = new GameObject("Text").AddComponent<WorldText>();
            text.Text = "Score 1234";
            text.CharacterSize = 0.6f;
            text.Transform.Position = new Vector2(0, 3.2f);
            text.SortingOrder = 30;
            FrameLoop.Current.AddSystem(FramePoint.Update, () =>
            {
                if (Time.FrameCount == 6) WindowHost.Statistics.Reset();
                if (Time.FrameCount == 10) ScreenCapture.ReadPixels(p => { pixels = p; clears = WindowHost.Statistics.Clears; opaque = WindowHost.Statistics.OpaqueDraws; });
            });
        });
        Assert.Equal(0, code);
        return (pixels!, clears, opaque);
    }

    private static void Place(string sprite, Vector2 at, float scale, int order, Color tint)
    {
        var r = new GameObject(sprite).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Load(sprite);
        r.Transform.Position = at;
        r.Transform.LocalScale = new Vector2(scale);
        r.SortingOrder = order;
        r.Color = tint;
    }

    [WindowFact]
    public void The_shortcuts_draw_the_same_pixels_as_the_plain_paths()
    {
        var fast = Draw(shortcuts: true);
        var plain = Draw(shortcuts: false);
        Assert.True(fast.Clears > 0 && fast.Opaque > 0, $"the shortcuts were not taken (clears {fast.Clears}, opaque draws {fast.Opaque})");
        Assert.Equal(0, plain.Clears + plain.Opaque);
        Assert.True(fast.Pixels.CountDistinctColors() > 100, "the picture is (nearly) blank");
        Assert.Equal((plain.Pixels.Width, plain.Pixels.Height), (fast.Pixels.Width, fast.Pixels.Height));
        var differing = 0;
        for (var k = 0; k < fast.Pixels.Rgba.Length; k += 4)
            if (fast.Pixels.Rgba[k] != plain.Pixels.Rgba[k] || fast.Pixels.Rgba[k + 1] != plain.Pixels.Rgba[k + 1] || fast.Pixels.Rgba[k + 2] != plain.Pixels.Rgba[k + 2])
                differing++;
        Assert.Equal(0, differing);
    }
}
