/*
 * Wins a prize on the spin wheel and presses Escape over the prize popup, checking that only the
 * prize closes, the wheel is back on top and the exit prompt has not joined the stack. Each wait
 * needs both the expected screen and idle navigation, because the next step acts on whatever is on
 * top.
 */
using Brimvale.Engine;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Meta;

public class SpinPrizeBackKeyTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_back_key_on_the_prize_closes_the_prize_alone_and_the_wheel_is_on_top_again()
    {
        m_Game.Start(() => World.Current.Preferences.SetInt("next_level", 4));
        m_Game.OpenFromMap("lighthouse");
        m_Game.CloseTop();
        m_Game.OnMainThread(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!.OnSpinWheelButtonPressed());
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the spin wheel");
        var wheel = (SpinWheelPopup)m_Game.TopScreen!;
        m_Game.OnMainThread(wheel.OnSpinButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the prize", 900);
        var before = string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));

        m_Game.Host.PressKey(Key.Escape);
        // Steps on before waiting: navigation is still idle right after the key press, so the wait
        // alone could pass before the key had any effect.
        m_Game.Host.Step(120);
        m_Game.RunUntil(() => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0, "the back key");
        var after = string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));
        Assert.True(m_Game.TopScreen is SpinWheelPopup, $"{before} -> {after}; top {m_Game.TopScreen}");
        Assert.DoesNotContain("ExitAppScenery", after);
    }
}
