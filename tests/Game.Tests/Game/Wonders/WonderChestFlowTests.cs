using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The wonder chest over the real game: offered on the wonder's popup, opened into its own screen.</summary>
public class WonderChestFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void A_ready_chest_shows_on_the_wonder_popup_and_opens_the_chest_screen_with_its_video_button()
    {
        m_Game.Start();
        var popup = m_Game.OpenFromMap("lighthouse");
        var chest = popup.GetComponentInChildren<WonderChestMiniWidget>(true)!;
        m_Game.Seconds(WonderChestMiniWidget.ShowDelaySeconds + 0.2f);
        Assert.True(WonderGame.Shown(chest.m_Visual?.GetComponent<Brimvale.Engine.RectTransform>()));

        m_Game.OnMainThread(chest.OpenChest);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the chest screen");

        var screen = (WonderChestOpenScreen)m_Game.TopScreen!;
        Assert.Equal(chest.WonderId, screen.m_WonderId);
        Assert.NotNull(screen.m_Button);
        Assert.Contains("ChestScreenOpen", m_Game.Events());
        Assert.Empty(m_Game.Errors);
    }
}
