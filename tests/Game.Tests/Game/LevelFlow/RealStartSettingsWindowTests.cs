using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Widgets;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Services.Audio;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>What a player sets and presses at the real start, in its window, as the content wires it.</summary>
public class RealStartSettingsWindowTests
{
    /// <summary>
    /// A new player opens the settings and moves the sound slider; the game is closed and started again over the
    /// same data folder: the volume comes back from the save, in the popup and in the mix.
    /// </summary>
    [WindowFact]
    public void The_sound_volume_set_in_settings_comes_back_from_the_save_after_a_restart()
    {
        var data = Directory.CreateTempSubdirectory("brimvale-volume-").FullName;
        try
        {
            float set = -1, readBack = -1, heard = -1, shown = -1;
            new RealPlayer().Play(data, async p =>
            {
                var slider = (await OpenSettings(p)).soundSlider!;
                // As a drag does: the slider's own change event, wired to the popup in content.
                slider.Value = 0.4f;
                set = slider.Value;
                await WindowMouse.Frames(3);
            });
            new RealPlayer().Play(data, async p =>
            {
                var popup = await OpenSettings(p);
                readBack = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<OptionsService>()!.GetSoundVolume();
                heard = AudioManager.Of(World.Current)!.GetVolume(OptionsAudioGroup.Sound);
                shown = popup.soundSlider!.Value;
            });
            Assert.InRange(set, 0.39f, 0.41f);
            Assert.Equal((set, set, set), (readBack, heard, shown));
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static async Task<SettingsPopup> OpenSettings(RealPlayer p)
    {
        await p.AnsweringSheets(() => p.TopScenery() == "MainScenery" && p.Idle(), "the home");
        p.Navigation!.Show(WonderGame.Scenery("SettingsPopup"), null);
        await p.WaitFor(() => p.Top() is SettingsPopup && p.Idle(), "the settings popup");
        return (SettingsPopup)p.Top()!;
    }

    /// <summary>
    /// In level 1, once its first swap is made and the board rests, the player presses the pause button at the
    /// top of the board: the pause popup opens.
    /// </summary>
    [WindowFact]
    public void The_levels_pause_button_pressed_in_the_window_opens_the_pause_popup()
    {
        new RealPlayer().Play(async p =>
        {
            await p.IntoLevelOne();
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => RealPlayer.Spotlight() is null && GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(),
                "the board at rest after the first swap");
            var pause = ((Component)p.Top()!).GameObject.GetComponentsInChildren<GuiButton>(false).Single(b => b.GameObject.Name == "PauseButton");
            await p.Click(pause);
            await p.WaitFor(() => p.TopScenery() == "PausePopup" && p.Idle(), "the pause popup", 5);
        });
    }
}
