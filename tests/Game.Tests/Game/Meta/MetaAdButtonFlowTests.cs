/*
 * Plays the spin wheel's two rewarded videos through the running game: the first buys a spin and
 * the second doubles the prize of that spin. The test opens the wheel from a level, uses up the
 * free spin, then drives each ad button through Press. Press waits for m_Rewarded to rise, so the
 * Rewarded handler that raises it has to be attached before the first Press. Screen and button
 * calls go through OnMainThread, and each RunUntil holds the test back until the expected screen
 * is on top and navigation has settled.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>
/// The rewarded videos of the spin wheel and its prize popup, in the shipped screens, with the players the
/// advertisement service makes and the video stand-in (its sheet answered at once).
/// </summary>
public class MetaAdButtonFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();
    private int m_Rewarded;

    public void Dispose() => m_Game.Dispose();

    private void Press(AdButton button)
    {
        // The button is drawn pressable once it has refreshed with a loaded video.
        m_Game.Host.Step(2);
        m_Game.RunUntil(() => button._button!.Interactable, "a video to load");
        // The count is taken before the click, so a video that ends while the click is still being
        // handled is also seen as a rise.
        var before = m_Rewarded;
        m_Game.OnMainThread(() => button._button!.OnClick.Invoke());
        m_Game.RunUntil(() => m_Rewarded > before, "the video to end");
        m_Game.Host.Step(2);
    }

    [Fact]
    public void A_video_spins_the_wheel_and_another_doubles_the_prize()
    {
        m_Game.Start(() => World.Current.Preferences.SetInt("next_level", 4));
        m_Game.Platform.Ads.RewardedVideo.Rewarded += (_, _) => m_Rewarded++;
        var popup = m_Game.OpenFromMap("lighthouse");
        m_Game.OnMainThread(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!.OnSpinWheelButtonPressed());
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the spin wheel");
        var wheel = (SpinWheelPopup)m_Game.TopScreen!;
        Assert.Equal(RRewardedAdPlacement.SpinWheel_Spin, wheel.adButton!.Placement);
        // The day's free spin first, then a video spin.
        m_Game.OnMainThread(wheel.OnSpinButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the first prize", 900);
        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the wheel again");

        Press(wheel.adButton);
        m_Game.RunUntil(() => wheel.isSpinning, "the video's spin", 30);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the video spin's prize", 900);
        var prize = (SpinWheelPrizePopup)m_Game.TopScreen!;
        Assert.Equal(RRewardedAdPlacement.SpinWheel_DoubleReward, prize.adButton!.Placement);
        // selectedItem is the index of the won item in the configured wheel, which gives the type
        // and amount to expect.
        var item = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Kit.Board.GameConfigLoader>()!.Get()!.spinWheelItems[wheel.selectedItem]!;
        // Read while the prize popup is up and before the second video, so the later comparison
        // measures only what the doubling adds.
        var coins = m_Game.Coins.GetCoinsCount();
        Press(prize.adButton);
        m_Game.RunUntil(() => prize.groupDouble!.ActiveSelf, "the doubled prize", 30);
        // Only Coins1 to Coins6 change the coin balance by the item's amount; for other prizes the
        // visible double group is the evidence.
        if (item.type is >= DailyBonusType.Coins1 and <= DailyBonusType.Coins6) Assert.Equal(coins + item.amount, m_Game.Coins.GetCoinsCount());
        Assert.True(prize.groupDouble!.ActiveSelf);
        Assert.Equal(2, m_Rewarded);
    }
}
