/*
 * Breaks one image and two sounds in a private copy of the content, plays the real game over it as
 * far as the settings popup, and checks the log and the drawn pixels. The script inside Play only
 * gathers the button, its label and a frame; the assertions run after the game has ended and the
 * copy is deleted. The log listener is in place before the start, so warnings from loading are
 * caught as well.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Popups;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Framework.GameLoop;

/// <summary>
/// Damaged art and sound in a copy of the shipped content, at the real start in its window: a button image cut
/// short draws as a plain panel with its label on it, a sound of random bytes stays silent, music cut short plays
/// what it holds, each file is named in the log, and the game plays on to the settings popup and exits 0.
/// </summary>
public class DamagedArtWindowTests(DamagedFilesFixture corpus) : IClassFixture<DamagedFilesFixture>
{
    [WindowFact]
    public void A_damaged_button_image_draws_a_plain_button_with_its_label_and_a_damaged_sound_is_silent_each_named()
    {
        var content = Path.Combine(Path.GetTempPath(), "brimvale-art-" + Guid.NewGuid().ToString("N"));
        DamagedFilesFixture.CopyFolder(ContentRoot.Locate(), content);
        var image = Path.Combine(content, "sprites", "ui_button_blue.png");
        // A PNG's signature and header take the first 33 bytes, so 300 bytes still give the
        // image's size but not all its pixels. The range throws if the file is shorter than that.
        File.WriteAllBytes(image, File.ReadAllBytes(image)[..300]);
        var sound = Path.Combine(content, "sounds", "popup_open.wav");
        var noise = new byte[2048];
        // The fixed seed gives the same bytes at every run.
        new Random(3).NextBytes(noise);
        File.WriteAllBytes(sound, noise);
        var music = Path.Combine(content, "sounds", "music_home.wav");
        // Keeps the header and the first samples, so the header promises more sound than the file
        // holds.
        File.WriteAllBytes(music, File.ReadAllBytes(music)[..40000]);
        var log = new System.Text.StringBuilder();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            // The lock keeps the builder whole if messages come from several threads at once.
            if (level >= LogLevel.Warning) lock (log) log.AppendLine(message);
        }
        EngineLog.Message += OnMessage;
        var player = new RealPlayer();
        Image? button = null;
        TextGraphic? label = null;
        FramePixels? pixels = null;
        try
        {
            player.Play(corpus.NewDataFolder(), async p =>
            {
                await p.AnsweringSheets(() => p.Top() is HomeScreen && p.Idle(), "the home screen");
                var settings = p.Top()!.GameObject.GetComponentsInChildren<Button>(true).First(b => b.GameObject.Name == "SettingsButton");
                await p.Click(settings);
                await p.WaitFor(() => p.Top() is SettingsPopup && p.Idle(), "the settings popup");
                var help = p.Top()!.GameObject.GetComponentsInChildren<Transform>(true).First(t => t.GameObject.Name == "HelpButton");
                button = help.GameObject.GetComponent<Image>();
                // Takes only an active text that is not blank, so a hidden or empty one does not
                // pass for the label.
                label = help.GameObject.GetComponentsInChildren<TextGraphic>(false).FirstOrDefault(t => t.Text.Trim().Length > 0);
                await p.Shot("damaged-art-settings");
                // The pixels arrive through the callback, not at the call, hence the wait that
                // follows.
                World.Current.Captures.ReadPixels(f => pixels = f);
                await p.WaitFor(() => pixels is not null, "the frame's pixels", 5);
            }, "--content", content);
        }
        finally
        {
            // Left subscribed, this handler would go on collecting the messages of later tests.
            EngineLog.Message -= OnMessage;
            Directory.Delete(content, true);
        }

        var text = log.ToString();
        Assert.Contains($"Image {image} cannot be decoded; a plain stand-in draws in its place", text);
        Assert.Contains($"{sound}: not a WAVE file", text);
        Assert.Contains($"{music}: the sound is cut short (", text);
        // A missing button or sprite gives null, which fails here too.
        Assert.True(button?.ActiveSprite?.Texture.IsStandIn, "the help button does not draw the stand-in");
        Assert.NotNull(label);
        // The button's middle shows the panel, with the label's light letters on it.
        var rect = RectTransformUtility.GetScreenRect((RectTransform)button!.Transform);
        int panel = 0, light = 0, all = 0;
        // Leaves out a fifth at top and bottom and a tenth at each side. A 200 by 50 button at the
        // origin gives x 20 to 179 and y 10 to 39, 4,800 pixels.
        for (var y = (int)(rect.Y + rect.Height * 0.2f); y < rect.YMax - rect.Height * 0.2f; y++)
            for (var x = (int)(rect.X + rect.Width * 0.1f); x < rect.XMax - rect.Width * 0.1f; x++)
            {
                // The frame's rows count from the other end than the rectangle's y: in a frame 720
                // high, y 0 is row 719.
                var c = pixels!.GetPixel(x, pixels.Height - 1 - y);
                all++;
                // Each channel may be off by less than 0.08, so red counts between 0.28 and 0.44.
                // Blended pixels at the letters' edges can fall in neither count.
                if (MathF.Abs(c.R - 0.36f) < 0.08f && MathF.Abs(c.G - 0.42f) < 0.08f && MathF.Abs(c.B - 0.52f) < 0.08f) panel++;
                else if (c.R > 0.8f && c.G > 0.8f && c.B > 0.8f) light++;
            }
        // Of 4,800 pixels the panel needs more than 1,600 and the letters more than 48. An empty
        // area fails, as 0 is not more than 0.
        Assert.True(panel > all / 3, $"the button's panel covers {panel} of {all} pixels; the middle is {pixels!.GetPixel((int)rect.Center.X, pixels.Height - 1 - (int)rect.Center.Y)}");
        Assert.True(light > all / 100, $"the label's letters cover {light} of {all} pixels");
    }
}
