/*
 * Checks that text set in Fredoka is still drawn when it holds letters that font lacks. One test
 * reads the font files and confirms which letters each has, the premise of the other. That one
 * opens a window, draws a Latin, a Hebrew and an Arabic word in the same face, and compares their
 * lit pixels in the screenshot.
 */
using System.Numerics;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;

namespace Brimvale.Engine.Tests.Window;

/// <summary>Letters the UI face has no glyphs for (Hebrew, Arabic) are drawn with the fallback face, not left out.</summary>
[Collection(Brimvale.Tests.TestCollections.ProcessWide)]
public class FontFallbackWindowTests
{
    [Theory]
    [InlineData("Fredoka-Regular.ttf", 'a', true)]
    [InlineData("Fredoka-Regular.ttf", 'ü', true)]
    [InlineData("Fredoka-Regular.ttf", 'ש', false)]
    [InlineData("Fredoka-Regular.ttf", 'م', false)]
    [InlineData("DejaVuSans.ttf", 'ש', true)]
    [InlineData("DejaVuSans.ttf", 'م', true)]
    public void A_font_file_names_the_characters_it_has_glyphs_for(string file, char letter, bool has)
    {
        var data = File.ReadAllBytes(Path.Combine(ContentRoot.Locate(), "fonts", file));
        // Null means the bytes were accepted as a font, so a rejected file fails here and not as a
        // missing letter below.
        Assert.Null(FontFile.Problem(data));
        Assert.Equal(has, FontFile.Characters(data).Contains(letter));
    }

    [WindowFact]
    public void Hebrew_and_arabic_words_in_the_ui_face_are_drawn_as_inked_as_a_latin_one()
    {
        var dir = Directory.CreateTempSubdirectory("brimvale-fallback").FullName;
        var shot = Path.Combine(dir, "fallback.png");
        var oldContent = Application.ContentPath;
        // The content path is static, so the old value is put back in the finally block even when
        // a check fails.
        Application.ContentPath = ContentRoot.Locate();
        string[] words = ["Brimvale", "שלום עולם", "مرحبا بكم"];
        try
        {
            var code = WindowHost.Run(new WindowOptions { Width = 400, Height = 300, MaxFrames = 5, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
                camera.OrthographicSize = 3f;
                camera.BackgroundColor = Color.Black;
                var face = Font.Load("fonts/Fredoka-Regular");
                for (var i = 0; i < words.Length; i++)
                {
                    var line = new GameObject(words[i]).AddComponent<WorldText>();
                    // The view is 6 units high on 300 pixels, 50 per unit, so y = 2, 0 and -2 land
                    // on rows 50, 150 and 250, the middle of each third.
                    line.Transform.Position = new Vector2(0, 2 - 2 * i);
                    line.Text = words[i];
                    line.CharacterSize = 0.6f;
                    line.Anchor = TextAnchor.MiddleCenter;
                    line.Color = Color.White;
                    line.Font = face;
                }
            });
            Assert.Equal(0, code);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            // The lit pixels of each third of the window, one word in each.
            var inked = new int[3];
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    if (rgba[(y * w + x) * 4] > 128) inked[Math.Min(2, y * 3 / h)]++;
            // Letter shapes differ, so the bar is a third of the Latin count: if that is 900, each
            // other word needs more than 300.
            Assert.True(inked[1] > inked[0] / 3 && inked[2] > inked[0] / 3, $"lit pixels per line: {string.Join(", ", inked)}");
        }
        finally
        {
            Application.ContentPath = oldContent;
            Directory.Delete(dir, true);
        }
    }
}
