/*
 * Checks how UserData loads, keeps and writes the player's records through the preferences of the
 * current world. Wonders and rooms have a JSON text each under a WONDER_ or ROOM_ key, while the
 * level is under LEVEL and the play time under PLAY_TIME. The tests store such texts or none, call
 * Initialize with the known wonders and rooms, and read the values back through the getters or the
 * raw keys. World, clock and log event are shared between tests, so the constructor starts from
 * fresh preferences and empty user data, and Dispose undoes what a test changed.
 */
using Brimvale.Engine;
using Brimvale.Kit.Core;
using Brimvale.Framework.Ads;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Kit;

public class UserDataTests : IDisposable
{
    private readonly List<(LogLevel, string)> m_Log = new();
    private readonly TestFolders m_Folders = new();

    public UserDataTests()
    {
        KitFiles.FreshPreferences(m_Folders);
        UserData.Of(World.Current).Clear();
        EngineLog.Message += OnMessage;
    }

    /// <summary>
    /// The log event outlives the test object, so the handler has to come off. A clock left frozen
    /// or records left loaded would carry over into the next test that uses the same world.
    /// </summary>
    public void Dispose()
    {
        EngineLog.Message -= OnMessage;
        KitClock.Of(World.Current).Utc = null;
        UserData.Of(World.Current).Clear();
        m_Folders.Dispose();
    }

    private void OnMessage(LogLevel level, string text, Exception? e) => m_Log.Add((level, text));

    [Fact]
    public void A_first_start_loads_defaults_and_writes_nothing()
    {
        UserData.Of(World.Current).Initialize(["lighthouse", "mill"], [("hall", 4)]);
        // Even an explicit Save creates no file, which shows that loading the defaults stored
        // nothing.
        World.Current.Preferences.Save();
        Assert.False(File.Exists(World.Current.Preferences.FilePath));
        Assert.Equal((1, 0, 0), (UserData.Of(World.Current).GetLevel(), UserData.Of(World.Current).GetXP(), UserData.Of(World.Current).GetPendingXP()));
        Assert.False(UserData.Of(World.Current).IsWonderUnlocked("mill"));
        Assert.Equal(0, UserData.Of(World.Current).GetAdCount(RRewardedAdPlacement.None));
        Assert.Contains((LogLevel.Info, "UserData for wonder lighthouse loaded"), m_Log);
        Assert.Contains((LogLevel.Info, "UserData for room hall loaded"), m_Log);
    }

    [Fact]
    public void A_record_is_written_compact_with_round_trip_times_and_read_back()
    {
        // 1234567 ticks of 100 nanoseconds are 0.1234567 seconds, which fills all seven decimals
        // of the round-trip format.
        KitClock.Of(World.Current).Utc = () => new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc).AddTicks(1234567);
        UserData.Of(World.Current).Initialize(["lighthouse"], []);
        UserData.Of(World.Current).IncrementLevelsCompleted("lighthouse");
        UserData.Of(World.Current).SetClaimTime("lighthouse", new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var text = World.Current.Preferences.GetString("WONDER_lighthouse");
        // ClaimTime holds the clock's current time and not the later time passed in. It ends in Z
        // because its kind is UTC, while the untouched PromoteTimer is a default DateTime of
        // unspecified kind and gets no suffix.
        Assert.Equal("{\"WonderID\":\"lighthouse\",\"IsUnlocked\":false,\"IsFinished\":false,\"LevelsCompleted\":1,\"StagesCompleted\":0," +
            "\"PendingStar\":true,\"ClaimTime\":\"2026-03-04T05:06:07.1234567Z\",\"Promotes\":0,\"LastPlayedLevels\":[],\"NextPromoteLevel\":0," +
            "\"PromoteTimer\":\"0001-01-01T00:00:00.0000000\"}", text);

        // Clear drops the loaded records but leaves the preferences alone, so the second
        // Initialize has to parse the text checked above.
        UserData.Of(World.Current).Clear();
        UserData.Of(World.Current).Initialize(["lighthouse"], []);
        Assert.Equal(1, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(UserData.Of(World.Current).Clock.UtcNow, UserData.Of(World.Current).GetClaimTime("lighthouse"));
        // DateTime equality compares ticks only, so the kind needs a check of its own.
        Assert.Equal(DateTimeKind.Utc, UserData.Of(World.Current).GetClaimTime("lighthouse").Kind);
    }

    [Fact]
    public void A_damaged_record_is_logged_and_starts_from_defaults_without_stopping_the_rest()
    {
        // Broken in two ways: the closing brace is missing and a word stands where a number
        // belongs.
        World.Current.Preferences.SetString("WONDER_lighthouse", "{\"LevelsCompleted\": \"many\"");
        World.Current.Preferences.SetString("LEVEL", "{\"Level\":7,\"XP\":30,\"PendingXP\":0}");
        UserData.Of(World.Current).Initialize(["lighthouse", "mill"], []);
        Assert.Equal(0, UserData.Of(World.Current).GetLevelsCompleted("lighthouse"));
        Assert.Equal(7, UserData.Of(World.Current).GetLevel());
        Assert.Contains(m_Log, l => l.Item1 == LogLevel.Error && l.Item2.Contains("WONDER_lighthouse"));
        // The unreadable text stays under its key; loading does not overwrite it with defaults.
        Assert.Equal("{\"LevelsCompleted\": \"many\"", World.Current.Preferences.GetString("WONDER_lighthouse"));
    }

    [Fact]
    public void Duplicate_wonders_share_one_record_and_rooms_resize_to_their_slots()
    {
        // Three stored slots meet a room of five: slots 0 to 2 keep their data, and 3 and 4 are
        // added with default values.
        World.Current.Preferences.SetString("ROOM_hall", "{\"RoomID\":\"hall\",\"AnyDecorationBought\":true,\"Decorations\":[{\"SaleCount\":2},{\"Selected\":1},{\"Seen\":true}]}");
        UserData.Of(World.Current).Initialize(["lighthouse", "lighthouse"], [("hall", 5)]);
        Assert.Contains((LogLevel.Error, "Duplicate WonderID found = lighthouse"), m_Log);
        Assert.Equal(2, UserData.Of(World.Current).GetSaleCount("hall", 0));
        Assert.True(UserData.Of(World.Current).GetDecorationSeen("hall", 2));
        Assert.Equal(default, UserData.Of(World.Current).GetDecorationData("hall", 4));
        // Slot 4 exists only through the resize. Buying choice 2 sets the bought flag of that
        // choice and selects it in one call.
        UserData.Of(World.Current).BuyDecoration("hall", 4, 2);
        Assert.True(UserData.Of(World.Current).GetDecorationData("hall", 4).Bought2);
        Assert.Equal(2, UserData.Of(World.Current).GetDecorationData("hall", 4).Selected);
    }

    [Fact]
    public void The_next_promotion_level_avoids_the_last_five()
    {
        UserData.Of(World.Current).Initialize(["lighthouse"], []);
        // A new record has 0 as its next level, and a level already set is returned without a
        // draw. That is why the loop below clears it before each pick.
        Assert.Equal(0, UserData.Of(World.Current).GetNextPromoteLevel("lighthouse", () => throw new InvalidOperationException("no draw expected")));
        // The first five draws are taken as they come. At the sixth pick 3 is still among the last
        // five, so it is passed over and 8 is used: seven draws for six picks. Adding 8 then
        // pushes 3 out of the list.
        var draws = new Queue<int>([3, 4, 5, 6, 7, 3, 8]);
        var picked = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            UserData.Of(World.Current).ClearNextPromoteLevel("lighthouse");
            picked.Add(UserData.Of(World.Current).GetNextPromoteLevel("lighthouse", draws.Dequeue));
        }
        Assert.Equal([3, 4, 5, 6, 7, 8], picked);
        Assert.Equal([4, 5, 6, 7, 8], UserData.Of(World.Current).GetWonderData("lighthouse").LastPlayedLevels);
    }

    [Fact]
    public void Play_time_is_stored_every_ten_counted_seconds()
    {
        // The counter goes on from the stored 9, so one more full second reaches the ten at which
        // it is written.
        World.Current.Preferences.SetInt("PLAY_TIME", 9);
        UserData.Of(World.Current).Initialize([], []);
        // 0.95 is not yet a full second. With the 0.1 below the sum is 1.05 and the count goes to
        // 10.
        UserData.Of(World.Current).PlayTimer.Update(0.95f);
        Assert.Equal(9, World.Current.Preferences.GetInt("PLAY_TIME"));
        Assert.False(File.Exists(World.Current.Preferences.FilePath));
        UserData.Of(World.Current).PlayTimer.Update(0.1f);
        // Stored and flushed to disk at once.
        Assert.Contains("\"PLAY_TIME\": 10", File.ReadAllText(World.Current.Preferences.FilePath));
        World.Current.Preferences.SetInt("PLAY_TIME", 10);
        // Half a second completes no further second, so the counter and the stored value both stay
        // at 10.
        UserData.Of(World.Current).PlayTimer.Update(0.5f);
        Assert.Equal(10, UserData.Of(World.Current).PlayTimer.PlayTime);
        Assert.Equal(10, World.Current.Preferences.GetInt("PLAY_TIME"));
    }
}
