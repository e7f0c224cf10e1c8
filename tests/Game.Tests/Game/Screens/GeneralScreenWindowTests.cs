using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.LevelFlow;
using Xunit;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>The app's general screens drawn in the window over home, and left with the back key.</summary>
public class GeneralScreenWindowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private async Task Settle()
    {
        await GameTask.WaitUntil(() => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0);
        await GameTask.Delay(0.6f);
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
        IScreen? shown = null, afterBack = null;
        var frame = m_Game.RunInWindow(async () =>
        {
            // Past the frame the map's start popups closed in: a press in that frame is spent.
            await Settle();
            BackKey.Raise();
            await Settle();
            m_Game.Navigation.Show(WonderGame.Scenery(scenery), null);
            await Settle();
            shown = m_Game.TopScreen;
            BackKey.Raise();
            await Settle();
            afterBack = m_Game.TopScreen;
            if (!backCloses) return;
            m_Game.Navigation.Show(WonderGame.Scenery(scenery), null);
            await Settle();
        });
        Assert.Equal(backCloses, !ReferenceEquals(shown, afterBack));
        if (backCloses) Assert.IsType<HomeScreen>(afterBack);
        Assert.True(frame.CountDistinctColors() > 100, "the picture is (nearly) blank");
        // The cream panel, left of its buttons.
        var panel = At(frame, 110, 560);
        Assert.True(panel.R > 0.85f && panel.G > 0.75f && panel.B > 0.55f, "no panel in the middle: " + panel);
        Assert.Empty(m_Game.Errors);
    }
}
