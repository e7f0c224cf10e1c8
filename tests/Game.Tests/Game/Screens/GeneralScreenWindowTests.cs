/*
 * Runs the game in a real window and checks what is drawn and how pointer and keys act on it. A
 * test hands an async script to RunInWindow; the script opens a screen, waits with Settle between
 * steps and stores what it saw in captured locals. RunInWindow returns a picture, and the
 * assertions on it and on the locals come after the script has finished. The scripts use
 * BackKey.Raise where only the result of a back press matters, and Input where the press itself is
 * under test.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Screens;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>The app's general screens drawn in the window over home, and left with the back key.</summary>
public class GeneralScreenWindowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Awaitable wait for use inside a window script: it lets the window keep drawing until
    /// navigation has nothing running or queued. The further 0.6 s gives animations time to end, so
    /// that a picture or a press does not fall in the middle of one.
    /// </summary>
    private async Task Settle()
    {
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.6f);
    }

    // Reference 720 x 1280 drawn at half size: canvas (x, y-up) to pixels.
    private static Color At(FramePixels frame, float x, float y) => frame.GetPixel((int)(x / 2), (int)((1280 - y) / 2));

    [WindowTheory]
    [InlineData("ExitAppScenery", true)]
    [InlineData("PrivacyPolicyScenery", true)]
    [InlineData("RateUsScenery", true)]
    [InlineData("GameplayOptionsScenery", true)]
    [InlineData("HelpScenery", true)]
    [InlineData("AboutScenery", true)]
    [InlineData("SettingsPopup", true)]
    public void The_window_shows_the_screen_over_home_and_the_back_key_leaves_it_only_when_it_may(string scenery, bool backCloses)
    {
        // Filled in by the script and compared after it, once the window's run is over.
        IScreen? shown = null, afterBack = null;
        var frame = m_Game.RunInWindow(async () =>
        {
            // Past the frame the map's start popups closed in: a press in that frame is spent.
            await Settle();
            // The first back press clears what lies over home after the start, so that the tested
            // screen opens over home and leaving it must lead back there.
            World.Current.BackKey.Raise();
            await Settle();
            m_Game.Navigation.Show(WonderGame.Scenery(scenery), null);
            await Settle();
            shown = m_Game.TopScreen;
            World.Current.BackKey.Raise();
            await Settle();
            afterBack = m_Game.TopScreen;
            // A screen that refuses the back key is still up, so the script can stop. One that
            // closed has to be shown again, because the returned picture must contain it.
            if (!backCloses) return;
            m_Game.Navigation.Show(WonderGame.Scenery(scenery), null);
            await Settle();
        });
        // Compares instances: the top screen must have changed exactly when the row says that the
        // back key closes it.
        Assert.Equal(backCloses, !ReferenceEquals(shown, afterBack));
        if (backCloses) Assert.IsType<HomeScreen>(afterBack);
        // A window that drew nothing, or only a flat fill, has few colours. This catches that
        // before a single pixel is judged.
        Assert.True(frame.CountDistinctColors() > 100, "the picture is (nearly) blank");
        // The cream panel, left of its buttons.
        var panel = At(frame, 110, 560);
        // Lower bounds on each channel, not an exact colour, so shading passes while a dimmed home
        // showing through does not.
        Assert.True(panel.R > 0.85f && panel.G > 0.75f && panel.B > 0.55f, "no panel in the middle: " + panel);
        Assert.Empty(m_Game.Errors);
    }

    // The privacy notice and the options sit over the screen they came from without stopping it: what moves
    // behind them (the sky's clouds and twinkles, a lives countdown) goes on moving under the dimming.
    [WindowTheory]
    [InlineData("PrivacyPolicyScenery")]
    [InlineData("GameplayOptionsScenery")]
    public void The_screen_behind_privacy_and_options_goes_on_moving(string scenery)
    {
        // The random name keeps parallel or repeated runs from writing to the same file.
        var first = Path.Combine(Path.GetTempPath(), "brimvale-behind-" + Guid.NewGuid().ToString("N") + ".png");
        var later = m_Game.RunInWindow(async () =>
        {
            await Settle();
            World.Current.BackKey.Raise();
            await Settle();
            m_Game.Navigation.Show(WonderGame.Scenery(scenery), null);
            await Settle();
            var done = false;
            // The capture finishes later and reports through its callback, so the script waits for
            // done before the two seconds begin. Otherwise the file might not exist yet when it is
            // read.
            World.Current.Captures.CaptureScreenshot(first, _ => done = true);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => done);
            await GameTask.Delay(Brimvale.Engine.World.Current, 2f);
        });
        var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(first));
        File.Delete(first);
        var earlier = new FramePixels(w, h, rgba);
        var moved = 0;
        // The band above the panel: only the screen behind is drawn there.
        for (var y = 0; y < h / 6; y++)
            for (var x = 0; x < w; x++)
            {
                Color a = earlier.GetPixel(x, y), b = later.GetPixel(x, y);
                // Channels run from 0 to 1, so 0.03 summed over three of them is about eight steps
                // of 1/255. Smaller differences do not count as movement.
                if (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.03f) moved++;
            }
        // More than 20 changed pixels are needed, so a few stray ones cannot pass for a moving
        // background.
        Assert.True(moved > 20, $"the picture behind {scenery} stood still ({moved} pixels changed in 2 s)");
        Assert.Empty(m_Game.Errors);
    }

    // The settings popup's language list sits low on the screen: it opens where every option fits, and a tap on
    // German picks German.
    [WindowFact]
    public void The_language_list_opens_inside_the_window_and_every_language_can_be_picked()
    {
        var outside = new List<string>();
        string? picked = null;
        // Remembered because the script really changes the language. The finally block puts it
        // back even if the script throws, so the pick does not outlive the test.
        var before = Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage;
        try
        {
            m_Game.RunInWindow(async () =>
            {
                await Settle();
                m_Game.Navigation.Show(WonderGame.Scenery("SettingsPopup"), null);
                await Settle();
                var dropdown = ((Component)m_Game.TopScreen!).GameObject.GetComponentInChildren<Brimvale.Framework.Localization.LanguageSelector>()!.m_LanguageSelector!;
                dropdown.Show();
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                // Searches from the scene's roots, so the items are found wherever the open list
                // hangs in the hierarchy. The prefix includes a space, so an object named just
                // "Item" is not taken for an option.
                var items = dropdown.GameObject.Scene.RootObjects.SelectMany(o => o.GetComponentsInChildren<Toggle>(false))
                    .Where(t => t.GameObject.Name.StartsWith("Item ", StringComparison.Ordinal)).ToList();
                // Without this, an empty list would pass the bounds check below with nothing
                // checked.
                Assert.NotEmpty(items);
                foreach (var item in items)
                {
                    var r = RectTransformUtility.GetScreenRect(item.GameObject.RectTransform!);
                    // Touching the edge is allowed; only crossing it counts. Offenders are
                    // collected with their rectangles, so one failure names them all.
                    if (r.X < 0 || r.Y < 0 || r.XMax > World.Current.Screen.Width || r.YMax > World.Current.Screen.Height) outside.Add($"{item.GameObject.Name} at {r}");
                }
                var german = items.First(t => t.GameObject.Name.Contains("Deutsch"));
                var at = RectTransformUtility.GetScreenRect(german.GameObject.RectTransform!).Center;
                // A real tap at the middle of the item, not a call to its toggle, so something
                // lying over it would make the test fail. Move, press and release fall in separate
                // frames so that the input is seen as three steps, and the last extra frame lets
                // the choice take effect before it is read.
                WindowHost.WarpPointer(at);
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                Input.PressPointer();
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                Input.ReleasePointer();
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
                picked = Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage;
            });
        }
        finally { Brimvale.Framework.Localization.LocalizationManager.Of(World.Current).CurrentLanguage = before; }
        Assert.Empty(outside);
        Assert.Equal("Deutsch", picked);
    }
    // The back key on the open language list closes the list and leaves the settings popup up; the next press closes the popup.
    [WindowFact]
    public void The_back_key_on_the_open_language_list_closes_the_list_and_keeps_the_settings_popup()
    {
        // Each local starts at the value its assertion rejects, so a script that never reached the
        // assignments could not pass.
        bool listOpen = true, settingsAfterFirst = false, settingsAfterSecond = true;
        m_Game.RunInWindow(async () =>
        {
            await Settle();
            var settings = WonderGame.Scenery("SettingsPopup");
            m_Game.Navigation.Show(settings, null);
            await Settle();
            var dropdown = ((Component)m_Game.TopScreen!).GameObject.GetComponentInChildren<Brimvale.Framework.Localization.LanguageSelector>()!.m_LanguageSelector!;
            dropdown.Show();
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await PressBack();
            await Settle();
            listOpen = dropdown.IsExpanded;
            // Checks that the popup is on top and ready, which is stricter than being on the
            // stack: the second press must reach it. After that press, not being on the stack at
            // all is what proves it closed.
            settingsAfterFirst = m_Game.Navigation.IsSceneryTopAndReady(settings);
            await PressBack();
            await Settle();
            settingsAfterSecond = m_Game.Navigation.IsOnStack(settings);
        });
        Assert.False(listOpen, "the back key left the language list open");
        Assert.True(settingsAfterFirst, "the back key on the open language list closed the settings popup");
        Assert.False(settingsAfterSecond, "the second back key did not close the settings popup");

        // Presses the actual Escape key, unlike BackKey.Raise in the other tests, because which
        // listener takes the key is the point here. The key is held for one frame and three more
        // pass after its release, so two calls count as two separate presses.
        static async Task PressBack()
        {
            Input.PressKey(Key.Escape);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            Input.ReleaseKey(Key.Escape);
            await GameTask.DelayFrame(Brimvale.Engine.World.Current, 3);
        }
    }
}
