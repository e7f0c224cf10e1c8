using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>The rewarded videos of the spin wheel, its prize popup and the level-up popup, in the shipped screens.</summary>
public class MetaAdButtonFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();
    private readonly TestAdPlayer m_Ad = new();

    public void Dispose()
    {
        AdPlayers.Factory = (_, _) => null;
        m_Game.Dispose();
    }

    private void Press(AdButton button) => m_Game.OnMainThread(() => button._button!.OnClick.Invoke());

    [Fact]
    public void A_video_spins_the_wheel_and_another_doubles_the_prize()
    {
        m_Game.Start(() => Preferences.SetInt("next_level", 4));
        AdPlayers.Factory = (_, _) => m_Ad;
        var popup = m_Game.OpenFromMap("lighthouse");
        m_Game.OnMainThread(() => LevelScene.GetLevelScene()!.OnSpinWheelButtonPressed());
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the spin wheel");
        var wheel = (SpinWheelPopup)m_Game.TopScreen!;
        Assert.Equal(RRewardedAdPlacement.SpinWheel_Spin, wheel.adButton!.Placement);
        // The day's free spin first, then a video spin.
        m_Game.OnMainThread(wheel.OnSpinButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the first prize", 900);
        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the wheel again");

        Press(wheel.adButton);
        Assert.True(wheel.isSpinning);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the video spin's prize", 900);
        var prize = (SpinWheelPrizePopup)m_Game.TopScreen!;
        Assert.Equal(RRewardedAdPlacement.SpinWheel_DoubleReward, prize.adButton!.Placement);
        var item = StaticContext.Context!.Services!.Get<Brimvale.Kit.Board.GameConfigLoader>()!.Get()!.spinWheelItems[wheel.selectedItem]!;
        var coins = m_Game.Coins.GetCoinsCount();
        Press(prize.adButton);
        if (item.type is >= DailyBonusType.Coins1 and <= DailyBonusType.Coins6) Assert.Equal(coins + item.amount, m_Game.Coins.GetCoinsCount());
        Assert.True(prize.groupDouble!.ActiveSelf);
        Assert.Equal(2, m_Ad.Shown);
    }
}
