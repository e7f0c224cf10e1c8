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
/// The kit's own progress records (wonders, rooms, ad placements, bundles, spin wheel, player level, play time),
/// each a compact JSON record in the preference store, loaded once and written back by every setter.
/// </summary>
public static class UserData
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

    // The records of one game's player go with its object world; another world loads its own.
    private sealed class Held
    {
        public readonly Dictionary<string, WonderData> Wonders = new();
        public readonly Dictionary<string, RoomData> Rooms = new();
        // By the enum itself: a look-up by its name boxes the value, and the ad buttons read theirs every frame.
        public readonly Dictionary<RRewardedAdPlacement, AdData> Ads = new();
        public readonly Dictionary<IAPType, BundleData> Bundles = new();
        public LevelData? Level;
        public SpinWheelData? SpinWheel;
    }

    private static Held State => PerWorld<Held>.Current;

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
    public static void Clear()
    {
        State.Wonders.Clear();
        State.Rooms.Clear();
        State.Ads.Clear();
        State.Bundles.Clear();
        State.Level = null;
        State.SpinWheel = null;
        PlayTimeWatcher.Reset();
    }

    /// <summary>Loads every record once; <paramref name="rooms"/> gives each room's id and decoration slot count.</summary>
    public static void Initialize(IEnumerable<string> wonderIds, IEnumerable<(string Id, int Slots)> rooms)
    {
        foreach (var id in wonderIds)
        {
            if (State.Wonders.ContainsKey(id)) { Log.Error("Duplicate WonderID found = " + id); continue; }
            State.Wonders[id] = Load(string.Format(WonderKeyFormat, id), () => new WonderData { WonderID = id });
            Log.Info("UserData for wonder " + id + " loaded");
        }
        foreach (var (id, slots) in rooms)
        {
            if (State.Rooms.ContainsKey(id)) { Log.Error("Duplicate RoomID found = " + id); continue; }
            var room = Load(string.Format(RoomKeyFormat, id), () => new RoomData { RoomID = id });
            var resized = new DecorationData[Math.Max(slots, 0)];
            Array.Copy(room.Decorations, resized, Math.Min(room.Decorations.Length, resized.Length));
            room.Decorations = resized;
            State.Rooms[id] = room;
            Log.Info("UserData for room " + id + " loaded");
        }
        foreach (var b in new[] { IAPType.StartingBundle, IAPType.BoosterPack, IAPType.GoodbyeAds })
            State.Bundles[b] = Load(string.Format(BundleKeyFormat, b), () => new BundleData { BundleID = b.ToString() });
        foreach (var p in Enum.GetValues<RRewardedAdPlacement>())
            State.Ads[p] = Load(string.Format(AdKeyFormat, p), () => new AdData { AdID = p.ToString() });
        State.SpinWheel ??= Load(SpinWheelKey, () => new SpinWheelData());
        State.Level ??= Load(LevelKey, () => new LevelData());
    }

    // A record that cannot be read is logged and starts from its defaults: one damaged record must not stop
    // the game from starting, and the stored text stays until a setter writes the record again.
    private static T Load<T>(string key, Func<T> fresh) where T : class, new()
    {
        if (!World.Current.Preferences.HasKey(key)) return fresh();
        var text = World.Current.Preferences.GetString(key);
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
    public static IEnumerable<string> ProgressRecordKeys()
    {
        foreach (var id in State.Wonders.Keys) yield return string.Format(WonderKeyFormat, id);
        foreach (var id in State.Rooms.Keys) yield return string.Format(RoomKeyFormat, id);
        if (State.Level is not null) yield return LevelKey;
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

    private static void Write(string key, object record) => World.Current.Preferences.SetString(key, KitJson.Write(s_Serializer, record));

    public static string Serialize(object record) => KitJson.Write(s_Serializer, record);

    // ---- wonders ----

    private static WonderData Wonder(string id) =>
        State.Wonders.TryGetValue(id, out var w) ? w : throw new KeyNotFoundException($"UserData for wonder {id} was not loaded!!!");

    private static void SaveWonder(string id) => Write(string.Format(WonderKeyFormat, id), Wonder(id));

    public static WonderData GetWonderData(string id) => Wonder(id);

    public static bool IsWonderUnlocked(string id) => Wonder(id).IsUnlocked;
    public static void UnlockWonder(string id) { Wonder(id).IsUnlocked = true; SaveWonder(id); }
    public static bool IsWonderFinished(string id) => Wonder(id).IsFinished;
    public static void SetWonderFinished(string id, bool value) { Wonder(id).IsFinished = value; SaveWonder(id); }
    public static int GetLevelsCompleted(string id) => Wonder(id).LevelsCompleted;
    public static void SetLevelsCompleted(string id, int n) { Wonder(id).LevelsCompleted = n; SaveWonder(id); }

    public static void IncrementLevelsCompleted(string id)
    {
        var w = Wonder(id);
        w.LevelsCompleted += 1;
        w.PendingStar = true;
        SaveWonder(id);
    }

    public static int GetStageBuildInProgress(string id) => Wonder(id).StagesCompleted;
    public static void SetStageBuildInProgress(string id, int n) { Wonder(id).StagesCompleted = n; SaveWonder(id); }
    public static bool GetPendingStar(string id) => Wonder(id).PendingStar;
    public static void SetPendingStar(string id, bool value) { Wonder(id).PendingStar = value; SaveWonder(id); }
    /// <summary>
    /// When the wonder's coins were last claimed. One in the future was written by a clock that ran ahead (or the
    /// clock was set back since): it becomes now, so the coins fill again from here instead of after the jump.
    /// </summary>
    public static DateTime GetClaimTime(string id)
    {
        if (Wonder(id).ClaimTime > StaticTimeProvider.UtcNow) SetClaimTime(id, StaticTimeProvider.UtcNow);
        return Wonder(id).ClaimTime;
    }

    /// <summary>The claim time never lies in the future.</summary>
    public static void SetClaimTime(string id, DateTime time)
    {
        var now = StaticTimeProvider.UtcNow;
        Wonder(id).ClaimTime = time < now ? time : now;
        SaveWonder(id);
    }

    public static int GetPromotes(string id) => Wonder(id).Promotes;
    public static void SetPromotes(string id, int n) { Wonder(id).Promotes = n; SaveWonder(id); }

    /// <summary>The promotion level to play; draws a new one (not among the last five) when none is chosen. Does not save.</summary>
    public static int GetNextPromoteLevel(string id, Func<int> drawPromoteLevel)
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

    public static void ClearNextPromoteLevel(string id) { Wonder(id).NextPromoteLevel = -1; SaveWonder(id); }
    public static DateTime GetPromoteTimer(string id) => Wonder(id).PromoteTimer;

    /// <summary>
    /// When the wonder's promotion unlocks; one further ahead than its <paramref name="period"/> (a clock that ran
    /// ahead, or set back since) is due now, read as long past as each reader compares it with its own now.
    /// </summary>
    public static DateTime GetPromoteTimer(string id, TimeSpan period) =>
        Brimvale.Framework.Clock.TimerDue.TooFarAhead(Wonder(id).PromoteTimer, StaticTimeProvider.UtcNow, period) ? DateTime.MinValue : Wonder(id).PromoteTimer;
    public static void SetPromoteTimer(string id, DateTime time) { Wonder(id).PromoteTimer = time; SaveWonder(id); }

    /// <summary>The stored record's stages built, read afresh from the store; the loaded record is untouched.</summary>
    public static int LoadWonderHack(string id) => Load(string.Format(WonderKeyFormat, id), () => new WonderData { WonderID = id }).StagesCompleted;

    public static void ResetWonder(string id)
    {
        State.Wonders[id] = new WonderData { WonderID = id };
        World.Current.Preferences.DeleteKey(string.Format(WonderKeyFormat, id));
        World.Current.Preferences.Save();
    }

    // ---- rooms ----

    private static RoomData Room(string id) =>
        State.Rooms.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException($"UserData for room {id} was not loaded!!!");

    private static void SaveRoom(string id) => Write(string.Format(RoomKeyFormat, id), Room(id));

    public static int GetSaleCount(string room, int slot) => Room(room).Decorations[slot].SaleCount;
    public static void SetSaleCount(string room, int slot, int n) { Room(room).Decorations[slot].SaleCount = n; SaveRoom(room); }
    public static bool GetDecorationSeen(string room, int slot) => Room(room).Decorations[slot].Seen;
    public static void SetDecorationSeen(string room, int slot, bool seen) { Room(room).Decorations[slot].Seen = seen; SaveRoom(room); }
    public static bool AnyDecorationBought(string room) => Room(room).AnyDecorationBought;
    public static DecorationData GetDecorationData(string room, int slot) => Room(room).Decorations[slot];
    public static void SelectDecoration(string room, int slot, int variant) { Room(room).Decorations[slot].Selected = variant; SaveRoom(room); }

    public static void BuyDecoration(string room, int slot, int variant)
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

    public static int GetLastRoomIndex() => World.Current.Preferences.GetInt(LastRoomKey, 0);
    public static void SetLastRoomIndex(int i) => World.Current.Preferences.SetInt(LastRoomKey, i);

    // ---- ad placements and bundles ----

    private static AdData Ad(RRewardedAdPlacement p) => State.Ads[p];
    private static void SaveAd(RRewardedAdPlacement p) => Write(string.Format(AdKeyFormat, p), Ad(p));

    public static DateTime GetNextAdTime(RRewardedAdPlacement p) => Ad(p).NextTime;
    public static void SetNextAdTime(RRewardedAdPlacement p, DateTime t) { Ad(p).NextTime = t; SaveAd(p); }
    public static DateTime GetLastAdTime(RRewardedAdPlacement p) => Ad(p).LastTime;
    public static void SetLastAdTime(RRewardedAdPlacement p, DateTime t) { Ad(p).LastTime = t; SaveAd(p); }
    public static int GetAdCount(RRewardedAdPlacement p) => Ad(p).Count;
    public static void SetAdCount(RRewardedAdPlacement p, int n) { Ad(p).Count = n; SaveAd(p); }

    private static BundleData Bundle(IAPType t) => State.Bundles[t];
    private static void SaveBundle(IAPType t) => Write(string.Format(BundleKeyFormat, t), Bundle(t));

    public static int GetBoughtCount(IAPType t) => Bundle(t).BoughtCount;
    public static void SetBoughtCount(IAPType t, int n) { Bundle(t).BoughtCount = n; SaveBundle(t); }
    public static DateTime GetLastBoughtTime(IAPType t) => Bundle(t).LastBoughtTime;
    public static void SetLastBoughtTime(IAPType t, DateTime time) { Bundle(t).LastBoughtTime = time; SaveBundle(t); }

    // ---- spin wheel, level, play time ----

    /// <summary>The longest wait for a free spin: one is free again at the next midnight (UTC) after a free spin.</summary>
    public static readonly TimeSpan FreeSpinPeriod = TimeSpan.FromDays(1);

    /// <summary>When the next free spin is due; one further ahead than a day (the clock ran ahead, or was set back) is due now.</summary>
    public static DateTime GetNextFreeSpinTime()
    {
        var next = State.SpinWheel!.NextFreeSpin;
        var now = StaticTimeProvider.UtcNow;
        // Due at once reads as long past: each reader asks whether it lies before its own now.
        return Brimvale.Framework.Clock.TimerDue.TooFarAhead(next, now, FreeSpinPeriod) ? DateTime.MinValue : next;
    }
    public static void SetNextFreeSpinTime(DateTime t) { State.SpinWheel!.NextFreeSpin = t; Write(SpinWheelKey, State.SpinWheel); }

    public static int GetLevel() => State.Level!.Level;
    public static void SetLevel(int level) { State.Level!.Level = level; Write(LevelKey, State.Level); }
    public static int GetXP() => State.Level?.XP ?? 0;
    public static void SetXP(int xp) { State.Level!.XP = xp; Write(LevelKey, State.Level); }
    public static int GetPendingXP() => State.Level!.PendingXP;
    public static void SetPendingXP(int xp) { State.Level!.PendingXP = xp; Write(LevelKey, State.Level); }

    public static int GetPlayTime() => World.Current.Preferences.GetInt(PlayTimeKey, 0);

    public static void SetPlayTime(int seconds)
    {
        World.Current.Preferences.SetInt(PlayTimeKey, seconds);
        World.Current.Preferences.Save();
    }
}

/// <summary>Counts play time in scaled seconds and stores it every ten counted seconds.</summary>
public static class PlayTimeWatcher
{
    // The count of the current world's game.
    private sealed class Held
    {
        public double Seconds;
        public int LastSeconds;
        public bool Initialized;
    }

    public static int PlayTime => PerWorld<Held>.Current.LastSeconds;

    internal static void Reset()
    {
        var held = PerWorld<Held>.Current;
        held.Seconds = 0;
        held.LastSeconds = 0;
        held.Initialized = false;
    }

    public static void Update(float frameTime)
    {
        var held = PerWorld<Held>.Current;
        if (!held.Initialized)
        {
            held.LastSeconds = UserData.GetPlayTime();
            held.Seconds = held.LastSeconds;
            held.Initialized = true;
        }
        held.Seconds += frameTime;
        var s = (int)held.Seconds;
        if (s == held.LastSeconds) return;
        held.LastSeconds = s;
        if (s % 10 == 0) UserData.SetPlayTime(s);
    }
}
