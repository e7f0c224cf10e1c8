/*
 * Drives a rewarded-ad button against a fake ad player and a clock the test sets by hand, so an
 * hour's lock is checked without waiting. The constructor puts the player, the clock and empty
 * user data on the current world, then builds a button with only the parts it needs. Each test
 * binds it to one placement, watches videos, moves the clock and refreshes, reading the results
 * from the user data, the button and the reported outcomes. Dispose takes the shared world state
 * back.
 */
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Ads;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>The rewarded-video button: its per-placement count, the lock after enough videos and its countdown.</summary>
public class LevelFlowAdButtonTests : IDisposable
{
    private readonly TestAdPlayer m_Ad = new();
    /// <summary>
    /// The kit clock reads this field through a lambda, so assigning it moves time for the button
    /// at once.
    /// </summary>
    private DateTime m_Now = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc);
    private readonly AdButton m_Button;
    private readonly List<bool> m_Reported = new();
    private readonly TestFolders m_Folders = new();

    public LevelFlowAdButtonTests()
    {
        KitFiles.FreshPreferences(m_Folders);
        UserData.Of(World.Current).Clear();
        UserData.Of(World.Current).Initialize([], []);
        KitClock.Of(World.Current).Utc = () => m_Now;
        AdPlayers.Use(World.Current, (_, _) => m_Ad);
        var go = new GameObject("AdButton", rectTransform: true);
        m_Button = go.AddComponent<AdButton>();
        m_Button._button = go.AddComponent<Button>();
        m_Button._infoText = new GameObject("Info", rectTransform: true).AddComponent<Text>();
    }

    public void Dispose()
    {
        AdPlayers.Use(World.Current, (_, _) => null);
        KitClock.Of(World.Current).Utc = null;
        UserData.Of(World.Current).Clear();
        World.Current.Preferences.DeleteAll();
        m_Folders.Dispose();
    }

    private void Bind(int countBeforeTimer, int timerMinutes)
    {
        var config = new GameConfiguration();
        config.rewardedAdSetup[RRewardedAdPlacement.AddMoves] = new GameConfiguration.AdSetup { CountBeforeTimer = countBeforeTimer, TimerMinutes = timerMinutes };
        m_Button.SetData(RRewardedAdPlacement.AddMoves, m_Reported.Add, config);
    }

    /// <summary>
    /// Waits for the click's task to end, so the count and the report can be checked on the next
    /// line.
    /// </summary>
    private void Watch() => m_Button.OnClick().GetAwaiter().GetResult();

    /// <summary>
    /// The third value is one less than the first: the videos that leave the button open before the
    /// one that locks it.
    /// </summary>
    [Theory]
    [InlineData(3, 60, 2)]
    [InlineData(1, 60, 0)]
    public void The_last_video_before_the_timer_locks_the_placement_and_starts_the_count_again(int countBeforeTimer, int minutes, int open)
    {
        Bind(countBeforeTimer, minutes);
        for (var i = 0; i < open; i++) Watch();
        Assert.Equal(open, UserData.Of(World.Current).GetAdCount(RRewardedAdPlacement.AddMoves));
        m_Button.Refresh();
        Assert.True(m_Button._button!.Interactable);

        Watch();
        m_Button.Refresh();
        Assert.Equal(0, UserData.Of(World.Current).GetAdCount(RRewardedAdPlacement.AddMoves));
        // With the clock at 10:00 and 60 minutes the next video is due at 11:00, which the label
        // shows as a full hour left.
        Assert.Equal(m_Now.AddMinutes(minutes), UserData.Of(World.Current).GetNextAdTime(RRewardedAdPlacement.AddMoves));
        Assert.False(m_Button._button.Interactable);
        Assert.Equal("01:00:00", m_Button._infoText!.Text);
        Assert.All(m_Reported, Assert.True);

        m_Now = m_Now.AddMinutes(minutes + 1);
        m_Button.Refresh();
        Assert.True(m_Button._button.Interactable);
    }

    [Fact]
    public void Videos_counted_then_a_quiet_window_start_the_count_again_and_an_unwatched_video_counts_nothing()
    {
        Bind(3, 60);
        Watch();
        m_Ad.Watched = false;
        Watch();
        Assert.Equal(1, UserData.Of(World.Current).GetAdCount(RRewardedAdPlacement.AddMoves));
        Assert.Equal([true, false], m_Reported);

        // One video of three starts no lock, yet 61 minutes without another, past the 60 of the
        // timer, bring the count back to 0 on the refresh.
        m_Now = m_Now.AddMinutes(61);
        m_Button.Refresh();
        Assert.Equal(0, UserData.Of(World.Current).GetAdCount(RRewardedAdPlacement.AddMoves));
    }

    [Fact]
    public void Without_an_ad_ready_the_button_shows_its_notice_and_cannot_be_pressed()
    {
        // Set before Bind, and no refresh follows, so SetData alone must bring the button to this
        // state.
        m_Ad.Ready = false;
        Bind(3, 60);
        Assert.False(m_Button._button!.Interactable);
        Assert.True(m_Button._infoText!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lock_longer_than_a_day_shows_its_hours_without_the_days() =>
        Assert.Equal("01:00:00", AdButton.FormatLock(TimeSpan.FromHours(25)));
}
