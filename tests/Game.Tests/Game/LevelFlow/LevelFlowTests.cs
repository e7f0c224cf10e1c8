using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelFlowTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void From_the_home_screen_the_start_popup_opens_the_level()
    {
        m_Game.Start();
        var home = m_Game.Top<HomeScreen>()!;
        m_Game.OnMainThread(home.OnPlayButtonPressed);
        var start = m_Game.WaitFor<StartGamePopup>();
        m_Game.OnMainThread(start.OnPlayButtonPressed);
        var screen = m_Game.WaitFor<GameScreen>(2000);
        Assert.NotNull(GameScene.Current);
        Assert.True(GameScene.Current!.gameStarted);
        Assert.Empty(m_Game.Errors);
    }
}
