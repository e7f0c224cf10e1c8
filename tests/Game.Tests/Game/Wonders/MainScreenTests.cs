using Brimvale.Engine;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The wonder map's own screen over the real game: the spin-wheel button and its badge.</summary>
public class MainScreenTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_spin_wheel_badge_follows_the_next_free_spin_on_the_game_clock()
    {
        m_Game.Start();
        var screen = (MainScreen)m_Game.TopScreen!;
        m_Game.OnMainThread(() => UserData.Of(World.Current).SetNextFreeSpinTime(m_Game.Now.AddMinutes(30)));
        m_Game.Host.Step(2);
        Assert.False(screen.m_SpinWheelButtonNotification!.ActiveSelf);

        // The free spin comes due while the map is open: the badge appears without a new show.
        m_Game.Now = m_Game.Now.AddMinutes(31);
        m_Game.Host.Step(2);
        Assert.True(screen.m_SpinWheelButtonNotification!.ActiveSelf);
        Assert.Empty(m_Game.Errors);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void The_spin_wheel_button_shows_from_its_level_on_checked_at_every_show(int nextLevel, bool shown)
    {
        m_Game.Start();
        var screen = (MainScreen)m_Game.TopScreen!;
        World.Current.Preferences.SetInt("next_level", nextLevel);
        var wonder = m_Game.OpenFromMap("lighthouse");
        Assert.NotNull(wonder);
        m_Game.CloseTop();
        Assert.Same(screen, m_Game.TopScreen);
        Assert.Equal(shown, WonderGame.Shown(screen.m_SpinWheelButton));
    }
}
