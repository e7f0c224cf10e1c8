using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>
/// A new player at the real start, the first tutorial's spotlight on Play, and the settings popup opened over home
/// (as an alert or a notification opens a popup; the shade keeps the player's own taps off the settings button).
/// </summary>
public class SpotlightUnderPopupWindowTests
{
    [WindowFact]
    public void The_first_tutorials_spotlight_hides_under_a_popup_over_home_and_comes_back_when_it_closes()
    {
        var player = new RealPlayer();
        bool drawnUnderPopup = true, drawnAfter = false;
        string? afterClose = null, afterPlay = null;
        player.Play(async p =>
        {
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery" && p.Idle(), "the spotlight on Play");
            ((HomeScreen)p.Top()!).OnSettingsButtonPressed();
            await p.WaitFor(() => p.Top() is SettingsPopup && p.Idle(), "the settings popup over home");
            await WindowMouse.Frames(30);
            await p.Shot("spotlight-under-settings");
            drawnUnderPopup = SpotlightDrawn();
            // The player's own click on the popup's close button reaches it: no shade over the popup takes it.
            var close = p.Top()!.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "CloseButton");
            await p.Click(close);
            await p.WaitFor(() => p.Top() is HomeScreen && p.Idle() || p.Top() is not SettingsPopup, "the settings closed by its button", 10);
            afterClose = p.TopScenery();
            await p.WaitFor(() => RealPlayer.Spotlight() is not null && SpotlightDrawn(), "the spotlight on Play again", 10);
            await p.Shot("spotlight-back");
            drawnAfter = SpotlightDrawn();
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1 from the spotlight");
            afterPlay = p.TopScenery();
        });
        Assert.False(drawnUnderPopup, "the spotlight was drawn over the settings popup");
        Assert.Equal("MainScenery", afterClose);
        Assert.True(drawnAfter);
        Assert.Equal("StartGamePopup", afterPlay);
    }

    // Any part of a tutorial overlay among what the window draws.
    private static bool SpotlightDrawn() =>
        World.Current.Canvases.Batches.SelectMany(b => b.Items).Any(i => i.Visible && i.Graphic.Enabled && !i.Graphic.IsDestroyed
            && i.Graphic.GetComponentInParent<TutorialOverlay>() is not null);
}
