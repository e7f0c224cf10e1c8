using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>A wonder's timed chest on the shipped map: shown on its wonder, opened for a video, claimed and re-armed.</summary>
public class WonderChestFlowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [Fact]
    public void The_wonders_chest_shows_on_its_popup_opens_and_a_watched_video_claims_its_table_and_re_arms_it()
    {
        m_Game.Start();
        var popup = m_Game.OpenFromMap("lighthouse");
        var widget = ((Component)popup).GameObject.GetComponentInChildren<WonderChestMiniWidget>(true)!;
        m_Game.Seconds(0.5f);
        Assert.True(widget.GameObject.ActiveInHierarchy);
        Assert.True(widget.m_Visual!.ActiveSelf);

        m_Game.OnMainThread(widget.OpenChest);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the chest");
        var chest = (WonderChestOpenScreen)m_Game.TopScreen!;
        m_Game.Seconds(0.5f);
        Assert.True(chest.m_Visual!.ActiveSelf);
        Assert.NotNull(chest.m_Button);

        m_Game.OnMainThread(chest.OnAdvertisementSuccess);
        m_Game.RunUntil(() => m_Game.TopScreen is not WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the claim");
        // Re-armed for the wonder's unlock offset, and the reward is shown.
        var unlock = StaticContext.Context!.UserData!.Get<WonderUserData>()!.GetUnlockTime(widget.WonderId);
        Assert.True(unlock > m_Game.Now.ToLocalTime().AddHours(5), "the chest was not re-armed: " + unlock);
        Assert.Equal("ShopRewardPopup", m_Game.TopScreen!.GetType().Name);
        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning, "back to the wonder");
        m_Game.Seconds(1f);
        Assert.False(widget.GameObject.ActiveInHierarchy);
    }
}
