using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Values;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Wonders;
using Brimvale.Platform;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// The level end's interstitials in the shipped game, through the real ad service and the ad stand-in's sheet: none
/// for a new player, for a player past the first levels one that waits for the win or lose popup to be left, and
/// between two of them both three level ends and three minutes.
/// </summary>
public class LevelEndInterstitialTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private PlatformPrompts Prompts => (PlatformPrompts)m_Game.Game.Platform.Prompts;

    private PlatformPrompt? Interstitial() => Prompts.FirstOpen(PromptKind.Interstitial);

    private WinPopup Win(int nextLevel)
    {
        m_Game.Start();
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, nextLevel);
        Prompts.AutoAnswer = PlatformPrompts.LeaveOpen;
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
        // Time for the interstitial the level asked for at its start to load.
        m_Game.Host.Step(120);
        m_Game.Swap(scene, 2, 3, 2, 2);
        return m_Game.WaitFor<WinPopup>(1200);
    }

    [Fact]
    public void The_win_interstitial_comes_after_the_celebration_when_the_player_leaves_and_before_the_map()
    {
        var win = Win(nextLevel: 9);
        // The stars, the confetti and the count-up run with no ad over them.
        for (var frame = 0; frame < 150; frame++)
        {
            m_Game.Host.Step();
            Assert.Null(Interstitial());
        }
        Assert.False(win.Celebrating);

        m_Game.OnMainThread(win.OnCloseButtonPressed);
        m_Game.Run(() => Interstitial() is not null, 120, "the interstitial");
        // Over the popup the player left, the map not yet loaded.
        Assert.Same(win, m_Game.Top<WinPopup>());
        Assert.Null(LevelScene.GetLevelScene(Brimvale.Engine.World.Current));
        // The back key closes neither the ad while its close counts down nor the popup under it.
        var ad = Interstitial()!;
        m_Game.Host.PressKey(Key.Escape);
        m_Game.Host.Step(10);
        Assert.True(ad.IsOpen);
        Assert.Same(win, m_Game.Top<WinPopup>());
        ad.Respond(PromptAnswer.Accept);
        m_Game.Run(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is not null && !m_Game.Navigation.IsProcessRunning, 1200, "the map");
        Assert.Null(Interstitial());
    }

    [Fact]
    public void A_new_player_meets_no_interstitial_after_a_first_level()
    {
        var win = Win(nextLevel: 2);
        m_Game.Host.Step(150);
        m_Game.OnMainThread(win.OnCloseButtonPressed);
        m_Game.Run(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is not null && !m_Game.Navigation.IsProcessRunning, 1200, "the map");
        Assert.DoesNotContain(Prompts.History, p => p.Kind == PromptKind.Interstitial);
    }

    [Fact]
    public void Level_end_interstitials_keep_three_level_ends_and_three_minutes_apart()
    {
        m_Game.Start();
        World.Current.Preferences.SetInt(LevelKeys.NextLevel, 9);
        Prompts.AutoAnswer = PlatformPrompts.LeaveOpen;
        var ads = m_Game.Context.UserData!.Get<AdvertisementUserData>()!;
        var shownAfter = new List<int>();
        var scene = m_Game.PlayLevel(LevelFlowFixture.RedsLevel(limit: 5, reds: 3));
        // Seven wins of one level, each left by replay, which shows the level end's ad as leaving for the map does.
        for (var end = 1; end <= 7; end++)
        {
            // Up to the fourth win the last ad lies ten minutes back, so only the count of level ends holds one
            // back; from the fifth on the ad after the fourth is minutes old, so the time does.
            if (end <= 4 && ads.LS_Int.DateTime > DateTime.MinValue.AddDays(1))
                m_Game.OnMainThread(() => ads.LS_Int = new CDateTime(ads.LS_Int.DateTime - TimeSpan.FromMinutes(10)));
            m_Game.Host.Step(120);
            m_Game.Swap(scene, 2, 3, 2, 2);
            var win = m_Game.WaitFor<WinPopup>(1200);
            m_Game.Host.Step(150);
            m_Game.OnMainThread(win.OnReplayButtonPressed);
            bool Replayed() => m_Game.Top<GameScreen>() is not null && !m_Game.Navigation.IsProcessRunning && scene.Board is { IsResting: true } && !scene.gameFinished;
            m_Game.Run(() => Interstitial() is not null || Replayed(), 1200, "the interstitial or the level again");
            if (Interstitial() is not { } ad) continue;
            shownAfter.Add(end);
            ad.Respond(PromptAnswer.Accept);
            m_Game.Run(Replayed, 1200, "the level again");
        }
        Assert.Equal(new[] { 1, 4 }, shownAfter);
    }
}
