using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Settings;
using Brimvale.Kit.Board;
using Newtonsoft.Json;
using Brimvale.Framework.Ads;

namespace Brimvale.Kit.Core;

public class WonderData
{
    public string? WonderID;
    public bool IsUnlocked;
    public bool IsFinished;
    public int LevelsCompleted;
    public int StagesCompleted;
    public bool PendingStar;
    public DateTime ClaimTime;
    public int Promotes;
    public List<int> LastPlayedLevels = new();
    public int NextPromoteLevel;
    public DateTime PromoteTimer;
}

public class RoomData
{
    public string? RoomID;
    public bool AnyDecorationBought;
    public DecorationData[] Decorations = [];
}

public struct DecorationData
{
    public int SaleCount;
    public int Selected;
    public bool Seen;
    public bool Bought1;
    public bool Bought2;
    public bool Bought3;
}

public class AdData
{
    public string? AdID;
    public DateTime NextTime;
    public DateTime LastTime;
    public int Count;
}

public class BundleData
{
    public string? BundleID;
    public int BoughtCount;
    public DateTime LastBoughtTime;
}

public class SpinWheelData
{
    public DateTime NextFreeSpin;
}

public class LevelData
{
    public int Level = 1;
    public int XP;
    public int PendingXP;
}

public class ShopData
{
    public string? ID;
    public DateTime NextTime;
}

/// <summary>
/// The kit's own progress records (wonders, rooms, ad placements, bundles, spin wheel, player level, play time) of
/// one world's player, each a compact JSON record in that world's preference store, loaded once and written back by
/// every setter. Game code asks for the records of the world that owns it (its object's, its context's), so code
/// of one world never reads or writes another world's player from that world's frame.
/// </summary>
public sealed class UserData
{
    public const string WonderKeyFormat = "WONDER_{0}";
    public const string RoomKeyFormat = "ROOM_{0}";
    public const string AdKeyFormat = "AD_{0}";
    public const string BundleKeyFormat = "BUNDLE_{0}";
    public const string ShopKeyFormat = "SHOP_{0}";
    public const string SpinWheelKey = "SPIN_WHEEL";
    public const string LevelKey = "LEVEL";
    public const string LastRoomKey = "LAST_ROOM";
    public const string PlayTimeKey = "PLAY_TIME";

    private static readonly ConditionalWeakTable<World, UserData> s_Of = new();

    /// <summary>The records of <paramref name="world"/>'s player, kept as long as that world is.</summary>
    public static UserData Of(World world) => s_Of.GetValue(world, static w => new UserData(w));

    private readonly World m_World;

    /// <summary>The world whose player these records are.</summary>
    public World World => m_World;

    private UserData(World world)
    {
        m_World = world;
        PlayTimer = new PlayTimeWatcher(this);
    }

    /// <summary>The play time counted in this world.</summary>
    public PlayTimeWatcher PlayTimer { get; }

    /// <summary>The clock of the player's world, which the records' timers run on.</summary>
    public KitClock Clock => KitClock.Of(m_World);

    private readonly Dictionary<string, WonderData> m_Wonders = new();
    private readonly Dictionary<string, RoomData> m_Rooms = new();
    // By the enum itself: a look-up by its name boxes the value, and the ad buttons read theirs every frame.
    private readonly Dictionary<RRewardedAdPlacement, AdData> m_Ads = new();
    private readonly Dictionary<IAPType, BundleData> m_Bundles = new();
    private LevelData? m_Level;
    private SpinWheelData? m_SpinWheel;

    private static readonly JsonSerializer s_Serializer = CreateSerializer();

    private static JsonSerializer CreateSerializer()
    {
        var s = KitJson.CreateSerializer(new SettingsTypeRegistry());
        s.DateFormatString = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffffK";
        s.DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind;
        s.TypeNameHandling = TypeNameHandling.None;
        return s;
    }

    /// <summary>Forgets every loaded record (a new process, or a test).</summary>
    public void Clear()
    {
        m_Wonders.Clear();
        m_Rooms.Clear();
        m_Ads.Clear();
        m_Bundles.Clear();
        m_Level = null;
        m_SpinWheel = null;
        PlayTimer.Reset();
    }

    /// <summary>Loads every record once; <paramref name="rooms"/> gives each room's id and decoration slot count.</summary>
    public void Initialize(IEnumerable<string> wonderIds, IEnumerable<(string Id, int Slots)> rooms)
    {
        foreach (var id in wonderIds)
        {
            if (m_Wonders.ContainsKey(id)) { Log.Error("Duplicate WonderID found = " + id); continue; }
            m_Wonders[id] = Load(string.Format(WonderKeyFormat, id), () => new WonderData { WonderID = id });
            Log.Info("UserData for wonder " + id + " loaded");
        }
        foreach (var (id, slots) in rooms)
        {
            if (m_Rooms.ContainsKey(id)) { Log.Error("Duplicate RoomID found = " + id); continue; }
            var room = Load(string.Format(RoomKeyFormat, id), () => new RoomData { RoomID = id });
            var resized = new DecorationData[Math.Max(slots, 0)];
            Array.Copy(room.Decorations, resized, Math.Min(room.Decorations.Length, resized.Length));
            room.Decorations = resized;
            m_Rooms[id] = room;
            Log.Info("UserData for room " + id + " loaded");
        }
        foreach (var b in new[] { IAPType.StartingBundle, IAPType.BoosterPack, IAPType.GoodbyeAds })
            m_Bundles[b] = Load(string.Format(BundleKeyFormat, b), () => new BundleData { BundleID = b.ToString() });
        foreach (var p in Enum.GetValues<RRewardedAdPlacement>())
            m_Ads[p] = Load(string.Format(AdKeyFormat, p), () => new AdData { AdID = p.ToString() });
        m_SpinWheel ??= Load(SpinWheelKey, () => new SpinWheelData());
        m_Level ??= Load(LevelKey, () => new LevelData());
    }

    // A record that cannot be read is logged and starts from its defaults: one damaged record must not stop
    // the game from starting, and the stored text stays until a setter writes the record again.
    private T Load<T>(string key, Func<T> fresh) where T : class, new()
    {
        if (!m_World.Preferences.HasKey(key)) return fresh();
        var text = m_World.Preferences.GetString(key);
        try
        {
            return KitJson.Read<T>(s_Serializer, text, key);
        }
        catch (KitDataException e)
        {
            Log.Error($"UserData record {key} could not be read, using defaults: {e.Message}!!!");
            return fresh();
        }
    }

    /// <summary>The keys of the progress records loaded this run: every wonder, every room and the player level.</summary>
    public IEnumerable<string> ProgressRecordKeys()
    {
        foreach (var id in m_Wonders.Keys) yield return string.Format(WonderKeyFormat, id);
        foreach (var id in m_Rooms.Keys) yield return string.Format(RoomKeyFormat, id);
        if (m_Level is not null) yield return LevelKey;
    }

    /// <summary>
    /// Whether <paramref name="text"/> is a record of the kind its progress key names (a wonder's record naming
    /// that wonder, a room's naming that room, a player level from 1 with no negative experience); else what is wrong.
    /// </summary>
    public static string? CheckProgressRecord(string key, string text)
    {
        try
        {
            if (key == LevelKey)
            {
                var level = KitJson.Read<LevelData>(s_Serializer, text, key);
                return level.Level < 1 || level.XP < 0 || level.PendingXP < 0 ? "holds a level below 1 or experience below 0" : null;
            }
            if (key.StartsWith("WONDER_", StringComparison.Ordinal))
            {
                var wonder = KitJson.Read<WonderData>(s_Serializer, text, key);
                if (wonder.WonderID != key["WONDER_".Length..]) return "names another wonder";
                return wonder.LevelsCompleted < 0 || wonder.StagesCompleted < 0 || wonder.Promotes < 0 || wonder.LastPlayedLevels is null
                    ? "holds a count below 0 or no list of levels" : null;
            }
            if (key.StartsWith("ROOM_", StringComparison.Ordinal))
            {
                var room = KitJson.Read<RoomData>(s_Serializer, text, key);
                if (room.RoomID != key["ROOM_".Length..]) return "names another room";
                return room.Decorations is null || room.Decorations.Any(d => d.SaleCount < 0 || d.Selected is < 0 or > 3)
                    ? "holds no decorations or one out of range" : null;
            }
            return "is no progress record";
        }
        catch (KitDataException e)
        {
            return e.Message;
        }
    }

    private void Write(string key, object record) => m_World.Preferences.SetString(key, KitJson.Write(s_Serializer, record));

    public static string Serialize(object record) => KitJson.Write(s_Serializer, record);

    // ---- wonders ----

    private WonderData Wonder(string id) =>
        m_Wonders.TryGetValue(id, out var w) ? w : throw new KeyNotFoundException($"UserData for wonder {id} was not loaded!!!");

    private void SaveWonder(string id) => Write(string.Format(WonderKeyFormat, id), Wonder(id));

    public WonderData GetWonderData(string id) => Wonder(id);

    public bool IsWonderUnlocked(string id) => Wonder(id).IsUnlocked;
    public void UnlockWonder(string id) { Wonder(id).IsUnlocked = true; SaveWonder(id); }
    public bool IsWonderFinished(string id) => Wonder(id).IsFinished;
    public void SetWonderFinished(string id, bool value) { Wonder(id).IsFinished = value; SaveWonder(id); }
    public int GetLevelsCompleted(string id) => Wonder(id).LevelsCompleted;
    public void SetLevelsCompleted(string id, int n) { Wonder(id).LevelsCompleted = n; SaveWonder(id); }

    public void IncrementLevelsCompleted(string id)
    {
        var w = Wonder(id);
        w.LevelsCompleted += 1;
        w.PendingStar = true;
        SaveWonder(id);
    }

    public int GetStageBuildInProgress(string id) => Wonder(id).StagesCompleted;
    public void SetStageBuildInProgress(string id, int n) { Wonder(id).StagesCompleted = n; SaveWonder(id); }
    public bool GetPendingStar(string id) => Wonder(id).PendingStar;
    public void SetPendingStar(string id, bool value) { Wonder(id).PendingStar = value; SaveWonder(id); }
    /// <summary>
    /// When the wonder's coins were last claimed. One in the future was written by a clock that ran ahead (or the
    /// clock was set back since): it becomes now, so the coins fill again from here instead of after the jump.
    /// </summary>
    public DateTime GetClaimTime(string id)
    {
        if (Wonder(id).ClaimTime > Clock.UtcNow) SetClaimTime(id, Clock.UtcNow);
        return Wonder(id).ClaimTime;
    }

    /// <summary>The claim time never lies in the future.</summary>
    public void SetClaimTime(string id, DateTime time)
    {
        var now = Clock.UtcNow;
        Wonder(id).ClaimTime = time < now ? time : now;
        SaveWonder(id);
    }

    public int GetPromotes(string id) => Wonder(id).Promotes;
    public void SetPromotes(string id, int n) { Wonder(id).Promotes = n; SaveWonder(id); }

    /// <summary>The promotion level to play; draws a new one (not among the last five) when none is chosen. Does not save.</summary>
    public int GetNextPromoteLevel(string id, Func<int> drawPromoteLevel)
    {
        var w = Wonder(id);
        if (w.NextPromoteLevel >= 0) return w.NextPromoteLevel;
        for (var i = 0; i < 50; i++)
        {
            w.NextPromoteLevel = drawPromoteLevel();
            if (!w.LastPlayedLevels.Contains(w.NextPromoteLevel)) break;
        }
        w.LastPlayedLevels.Add(w.NextPromoteLevel);
        if (w.LastPlayedLevels.Count > 5) w.LastPlayedLevels.RemoveAt(0);
        return w.NextPromoteLevel;
    }

    public void ClearNextPromoteLevel(string id) { Wonder(id).NextPromoteLevel = -1; SaveWonder(id); }
    public DateTime GetPromoteTimer(string id) => Wonder(id).PromoteTimer;

    /// <summary>
    /// When the wonder's promotion unlocks; one further ahead than its <paramref name="period"/> (a clock that ran
    /// ahead, or set back since) is due now, read as long past as each reader compares it with its own now.
    /// </summary>
    public DateTime GetPromoteTimer(string id, TimeSpan period) =>
        Brimvale.Framework.Clock.TimerDue.TooFarAhead(Wonder(id).PromoteTimer, Clock.UtcNow, period) ? DateTime.MinValue : Wonder(id).PromoteTimer;
    public void SetPromoteTimer(string id, DateTime time) { Wonder(id).PromoteTimer = time; SaveWonder(id); }

    /// <summary>The stored record's stages built, read afresh from the store; the loaded record is untouched.</summary>
    public int LoadWonderHack(string id) => Load(string.Format(WonderKeyFormat, id), () => new WonderData { WonderID = id }).StagesCompleted;

    public void ResetWonder(string id)
    {
        m_Wonders[id] = new WonderData { WonderID = id };
        m_World.Preferences.DeleteKey(string.Format(WonderKeyFormat, id));
        m_World.Preferences.Save();
    }

    // ---- rooms ----

    private RoomData Room(string id) =>
        m_Rooms.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException($"UserData for room {id} was not loaded!!!");

    private void SaveRoom(string id) => Write(string.Format(RoomKeyFormat, id), Room(id));

    public int GetSaleCount(string room, int slot) => Room(room).Decorations[slot].SaleCount;
    public void SetSaleCount(string room, int slot, int n) { Room(room).Decorations[slot].SaleCount = n; SaveRoom(room); }
    public bool GetDecorationSeen(string room, int slot) => Room(room).Decorations[slot].Seen;
    public void SetDecorationSeen(string room, int slot, bool seen) { Room(room).Decorations[slot].Seen = seen; SaveRoom(room); }
    public bool AnyDecorationBought(string room) => Room(room).AnyDecorationBought;
    public DecorationData GetDecorationData(string room, int slot) => Room(room).Decorations[slot];
    public void SelectDecoration(string room, int slot, int variant) { Room(room).Decorations[slot].Selected = variant; SaveRoom(room); }

    public void BuyDecoration(string room, int slot, int variant)
    {
        var r = Room(room);
        ref var d = ref r.Decorations[slot];
        if (variant == 1) d.Bought1 = true;
        else if (variant == 2) d.Bought2 = true;
        else if (variant == 3) d.Bought3 = true;
        d.Selected = variant;
        r.AnyDecorationBought = true;
        SaveRoom(room);
    }

    public int GetLastRoomIndex() => m_World.Preferences.GetInt(LastRoomKey, 0);
    public void SetLastRoomIndex(int i) => m_World.Preferences.SetInt(LastRoomKey, i);

    // ---- ad placements and bundles ----

    private AdData Ad(RRewardedAdPlacement p) => m_Ads[p];
    private void SaveAd(RRewardedAdPlacement p) => Write(string.Format(AdKeyFormat, p), Ad(p));

    public DateTime GetNextAdTime(RRewardedAdPlacement p) => Ad(p).NextTime;
    public void SetNextAdTime(RRewardedAdPlacement p, DateTime t) { Ad(p).NextTime = t; SaveAd(p); }
    public DateTime GetLastAdTime(RRewardedAdPlacement p) => Ad(p).LastTime;
    public void SetLastAdTime(RRewardedAdPlacement p, DateTime t) { Ad(p).LastTime = t; SaveAd(p); }
    public int GetAdCount(RRewardedAdPlacement p) => Ad(p).Count;
    public void SetAdCount(RRewardedAdPlacement p, int n) { Ad(p).Count = n; SaveAd(p); }

    private BundleData Bundle(IAPType t) => m_Bundles[t];
    private void SaveBundle(IAPType t) => Write(string.Format(BundleKeyFormat, t), Bundle(t));

    public int GetBoughtCount(IAPType t) => Bundle(t).BoughtCount;
    public void SetBoughtCount(IAPType t, int n) { Bundle(t).BoughtCount = n; SaveBundle(t); }
    public DateTime GetLastBoughtTime(IAPType t) => Bundle(t).LastBoughtTime;
    public void SetLastBoughtTime(IAPType t, DateTime time) { Bundle(t).LastBoughtTime = time; SaveBundle(t); }

    // ---- spin wheel, level, play time ----

    /// <summary>The longest wait for a free spin: one is free again at the next midnight (UTC) after a free spin.</summary>
    public static readonly TimeSpan FreeSpinPeriod = TimeSpan.FromDays(1);

    /// <summary>When the next free spin is due; one further ahead than a day (the clock ran ahead, or was set back) is due now.</summary>
    public DateTime GetNextFreeSpinTime()
    {
        var next = m_SpinWheel!.NextFreeSpin;
        var now = Clock.UtcNow;
        // Due at once reads as long past: each reader asks whether it lies before its own now.
        return Brimvale.Framework.Clock.TimerDue.TooFarAhead(next, now, FreeSpinPeriod) ? DateTime.MinValue : next;
    }
    public void SetNextFreeSpinTime(DateTime t) { m_SpinWheel!.NextFreeSpin = t; Write(SpinWheelKey, m_SpinWheel); }

    public int GetLevel() => m_Level!.Level;
    public void SetLevel(int level) { m_Level!.Level = level; Write(LevelKey, m_Level); }
    public int GetXP() => m_Level?.XP ?? 0;
    public void SetXP(int xp) { m_Level!.XP = xp; Write(LevelKey, m_Level); }
    public int GetPendingXP() => m_Level!.PendingXP;
    public void SetPendingXP(int xp) { m_Level!.PendingXP = xp; Write(LevelKey, m_Level); }

    public int GetPlayTime() => m_World.Preferences.GetInt(PlayTimeKey, 0);

    public void SetPlayTime(int seconds)
    {
        m_World.Preferences.SetInt(PlayTimeKey, seconds);
        m_World.Preferences.Save();
    }
}

/// <summary>Counts play time in scaled seconds and stores it every ten counted seconds.</summary>
public sealed class PlayTimeWatcher
{
    private readonly UserData m_Records;
    private double m_Seconds;
    private int m_LastSeconds;
    private bool m_Initialized;

    internal PlayTimeWatcher(UserData records) => m_Records = records;

    public int PlayTime => m_LastSeconds;

    internal void Reset()
    {
        m_Seconds = 0;
        m_LastSeconds = 0;
        m_Initialized = false;
    }

    public void Update(float frameTime)
    {
        if (!m_Initialized)
        {
            m_LastSeconds = m_Records.GetPlayTime();
            m_Seconds = m_LastSeconds;
            m_Initialized = true;
        }
        m_Seconds += frameTime;
        var s = (int)m_Seconds;
        if (s == m_LastSeconds) return;
        m_LastSeconds = s;
        if (s % 10 == 0) m_Records.SetPlayTime(s);
    }
}
