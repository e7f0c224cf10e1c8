using Brimvale.Engine;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Scenery;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>Lives on the game clock: spent, regenerated while the game runs, caught up after it was away.</summary>
public class LevelFlowLivesTests : IDisposable
{
    private readonly TestFolders m_Folders = new();
    private readonly HeadlessHost m_Host;
    private readonly TestClock m_Clock = new();
    private readonly LivesSystem m_Lives;

    public LevelFlowLivesTests()
    {
        m_Host = KitFiles.FreshPreferences(m_Folders);
        var go = new GameObject("PuzzleMatchManager");
        go.SetActive(false);
        m_Lives = go.AddComponent<LivesSystem>();
        m_Lives.Init(m_Clock, new GameConfiguration { maxLives = 5, timeToNextLife = 1800 }, null, null);
    }

    public void Dispose()
    {
        World.Current.Preferences.DeleteAll();
        m_Folders.Dispose();
    }

    private int Lives => World.Current.Preferences.GetInt(LevelKeys.NumLives, 0);

    private void Store(int lives, double dueInSeconds)
    {
        World.Current.Preferences.SetInt(LevelKeys.NumLives, lives);
        World.Current.Preferences.SetString(LevelKeys.NextLifeTime, m_Clock.Now().AddSeconds(dueInSeconds).ToBinary().ToString());
    }

    [Theory]
    // Two periods and a bit passed since the due time: two lives for the periods and one for the due time itself.
    [InlineData(2, -4000, 5, false, 0)]
    [InlineData(1, -100, 2, true, 1700)]
    // Due in the future: nothing gained, the countdown runs to it.
    [InlineData(3, 600, 3, true, 600)]
    // Still short after catching up: the next full period starts from where the last one left off.
    [InlineData(0, -1900, 2, true, 1700)]
    public void Checking_lives_catches_up_on_the_time_since_the_stored_due_time(int lives, int dueIn, int expected, bool counting, int secondsLeft)
    {
        Store(lives, dueIn);
        m_Lives.CheckLives();

        Assert.Equal(expected, Lives);
        Assert.Equal(counting, m_Lives.runningCountdown);
        if (counting) Assert.Equal(secondsLeft, (int)m_Lives.timeSpan.TotalSeconds);
    }

    [Fact]
    public void A_lost_life_comes_back_after_the_period_of_game_time()
    {
        World.Current.Preferences.SetInt(LevelKeys.NumLives, 5);
        m_Lives.Init(m_Clock, new GameConfiguration { maxLives = 5, timeToNextLife = 3 }, null, null);
        m_Lives.GameObject.SetActive(true);
        m_Lives.RemoveLife();
        Assert.Equal(4, Lives);
        Assert.True(m_Lives.runningCountdown);

        // Three seconds of frames at the host's fixed step: the countdown reaches zero and the life is back.
        m_Host.Step(100);
        Assert.Equal(4, Lives);
        m_Host.Step(100);
        Assert.Equal(5, Lives);
        Assert.False(m_Lives.runningCountdown);
    }

    [Fact]
    public void Lives_come_back_on_real_time_also_while_the_game_runs_faster()
    {
        World.Current.Preferences.SetInt(LevelKeys.NumLives, 4);
        m_Lives.Init(m_Clock, new GameConfiguration { maxLives = 5, timeToNextLife = 3 }, null, null);
        m_Lives.GameObject.SetActive(true);
        m_Lives.StartCountdown(3);
        // The special-candy award runs the game at 3x: one real second must still count as one.
        m_Host.World.Clock.TimeScale = 3f;
        try
        {
            m_Host.Step(100);
            Assert.Equal(4, Lives);
            m_Host.Step(100);
            Assert.Equal(5, Lives);
        }
        finally
        {
            m_Host.World.Clock.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_life_is_never_taken_below_zero_and_a_refill_stops_the_countdown_at_the_maximum()
    {
        World.Current.Preferences.SetInt(LevelKeys.NumLives, 0);
        m_Lives.RemoveLife();
        Assert.Equal(0, Lives);
        Assert.True(m_Lives.runningCountdown);

        var finished = -1;
        m_Lives.Subscribe((_, _) => { }, l => finished = l);
        m_Lives.RefillLives(5, 0);
        Assert.Equal(5, Lives);
        Assert.False(m_Lives.runningCountdown);
        Assert.Equal(5, finished);
    }

    [Fact]
    public void Without_the_game_clock_no_due_time_is_taken_from_the_device()
    {
        m_Lives.Init(null, new GameConfiguration { maxLives = 5, timeToNextLife = 3 }, null, null);
        World.Current.Preferences.SetInt(LevelKeys.NumLives, 2);
        World.Current.Preferences.SetString(LevelKeys.NextLifeTime, "");

        Assert.Throws<InvalidOperationException>(m_Lives.CheckLives);
        Assert.Equal("", World.Current.Preferences.GetString(LevelKeys.NextLifeTime, ""));
    }

    [Fact]
    public void The_countdown_shows_minutes_and_seconds_only() =>
        Assert.Equal("05:00", BuyLivesPopup.FormatCountdown(TimeSpan.FromMinutes(65)));
}
