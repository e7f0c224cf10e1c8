/*
 * Drives a wonder's timed chest through the headless game that WonderGame boots: start, open the
 * lighthouse popup from the map, find the chest widget inside it, open the chest screen, then end
 * that screen with a video result. Actions go through OnMainThread so they run inside the frame
 * loop, and RunUntil then steps frames until navigation has settled, because a screen read earlier
 * could be the old one. Results are read from the saved unlock time, the coin count and whichever
 * screen is left on top.
 */
using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Game.Wonders;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>A wonder's timed chest on the shipped map: shown on its wonder, opened for a video, claimed and re-armed.</summary>
public class WonderChestFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, each theory row included, so no
    /// chest state or coins carry over. Constructing it also captures the content path that Dispose
    /// puts back.
    /// </summary>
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

        // Calls the success handler directly, so no video prompt is involved here; the theory
        // below goes through the button and the prompt instead.
        m_Game.OnMainThread(chest.OnAdvertisementSuccess);
        m_Game.RunUntil(() => m_Game.TopScreen is not WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the claim");
        // Re-armed for the wonder's unlock offset, and the reward is shown.
        var unlock = StaticContext.Of(Brimvale.Engine.World.Current)!.UserData!.Get<WonderUserData>()!.GetUnlockTime(widget.WonderId);
        // DateTime comparison ignores Kind, so the UTC test clock is converted to local time
        // before it is compared. With the clock at 12:00 UTC, the unlock must fall later than
        // 17:00 UTC in local terms.
        Assert.True(unlock > m_Game.Now.ToLocalTime().AddHours(5), "the chest was not re-armed: " + unlock);
        Assert.Equal("ShopRewardPopup", m_Game.TopScreen!.GetType().Name);
        m_Game.CloseTop();
        m_Game.RunUntil(() => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning, "back to the wonder");
        m_Game.Seconds(1f);
        // This is the widget instance found before the claim: with the chest counting down again,
        // it must have hidden itself on the same popup.
        Assert.False(widget.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_ready_chest_bobs_on_the_wonder_and_on_its_open_screen()
    {
        m_Game.Start();
        var popup = m_Game.OpenFromMap("lighthouse");
        var widget = ((Component)popup).GameObject.GetComponentInChildren<WonderChestMiniWidget>(true)!;
        m_Game.Seconds(0.5f);
        AssertBobs(widget.m_AnimationHandler, widget.m_Visual!);
        Assert.NotNull(widget.m_Fly);

        m_Game.OnMainThread(widget.OpenChest);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the chest");
        var chest = (WonderChestOpenScreen)m_Game.TopScreen!;
        m_Game.Seconds(0.5f);
        AssertBobs(chest.m_AnimationHandler, chest.m_Visual!);
    }

    /// <summary>
    /// Samples the visual's X scale eight times, six frames apart, rounded to three decimals so
    /// tiny float differences do not count as movement. More than two distinct values are needed,
    /// so a single jump from one size to another fails.
    /// </summary>
    private void AssertBobs(AnimationHandler? handler, GameObject visual)
    {
        Assert.NotNull(handler);
        var player = handler!.GameObject.GetComponent<Animation>()!;
        Assert.True(player.IsPlayingClip("Idle"), "the idle clip is not playing");
        var scales = new HashSet<float>();
        for (var i = 0; i < 8; i++)
        {
            m_Game.Seconds(0.1f);
            scales.Add(MathF.Round(visual.Transform.LocalScale.X, 3));
        }
        Assert.True(scales.Count > 2, "the chest does not move: " + string.Join(", ", scales));
        // Asked again 48 frames after the first check, so a clip that stopped within that time is
        // caught.
        Assert.True(player.IsPlayingClip("Idle"), "the idle clip does not loop");
    }

    [Theory]
    [InlineData(PromptAnswer.Accept)]
    [InlineData(PromptAnswer.Decline)]
    public void The_chest_opens_only_for_a_video_watched_to_the_end_on_the_video_sheet(PromptAnswer answer)
    {
        m_Game.Start();
        var popup = m_Game.OpenFromMap("lighthouse");
        var widget = ((Component)popup).GameObject.GetComponentInChildren<WonderChestMiniWidget>(true)!;
        m_Game.Seconds(0.5f);
        m_Game.OnMainThread(widget.OpenChest);
        m_Game.RunUntil(() => m_Game.TopScreen is WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the chest");
        var chest = (WonderChestOpenScreen)m_Game.TopScreen!;
        var button = chest.m_Button!.m_Button!;
        // Locked for its countdown, then open while a video is on offer.
        Assert.False(button.Interactable);
        m_Game.RunUntil(() => button.Interactable, "the video button");

        var prompts = (PlatformPrompts)m_Game.Platform.Prompts;
        // Only the rewarded video gets the theory's answer; other prompts are accepted, so they
        // cannot decide the outcome.
        prompts.AutoAnswer = p => p.Kind == PromptKind.RewardedVideo ? answer : PromptAnswer.Accept;
        // The count, coins and time are taken before the click, so the checks below measure only
        // what the click caused.
        var videos = prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo);
        var coins = m_Game.Coins.GetCoinsCount();
        var clicked = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<ITimeService>()!.Now();
        m_Game.OnMainThread(() => button.OnClick.Invoke());
        // Waits only for the chest screen to leave, since the screen beneath differs by answer:
        // the reward popup or the wonder popup.
        m_Game.RunUntil(() => m_Game.TopScreen is not WonderChestOpenScreen && !m_Game.Navigation.IsProcessRunning, "the chest to close");

        Assert.Equal(videos + 1, prompts.History.Count(p => p.Kind == PromptKind.RewardedVideo));
        var unlock = StaticContext.Of(Brimvale.Engine.World.Current)!.UserData!.Get<WonderUserData>()!.GetUnlockTime(widget.WonderId);
        // Either way the chest re-arms (a video was on offer); only a watched one pays.
        Assert.True(unlock >= clicked.AddHours(6), "the chest was not re-armed: " + unlock);
        if (answer == PromptAnswer.Accept)
        {
            Assert.True(m_Game.Coins.GetCoinsCount() > coins, "the chest paid nothing");
            Assert.Equal(WonderChestOpenScreen.AdsState.Success, chest.m_State);
            Assert.Equal("ShopRewardPopup", m_Game.TopScreen!.GetType().Name);
        }
        else
        {
            Assert.Equal(coins, m_Game.Coins.GetCoinsCount());
            Assert.Equal(WonderChestOpenScreen.AdsState.Failed, chest.m_State);
            Assert.IsAssignableFrom<WonderPopup>(m_Game.TopScreen);
        }
        // WonderGame collects logged errors and exceptions from its start, so a failure the game
        // logged without stopping still fails the test.
        Assert.Empty(m_Game.Errors);
    }
}
