using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Game.LevelFlow;

namespace Brimvale.Game.Wonders;

/// <summary>One decoration room: its slots, each unlocking at a player level with three options to buy.</summary>
[Serializable]
public class DecorationRoom
{
    public string _roomID = "";
    public LocalizedTermId _roomNameID = new();
    public Decoration[] _decorations = [];
    /// <summary>Path of the room picture template (a <see cref="DecorationRoomVisual"/> at its root).</summary>
    public string _uiPrefab = "";
    public float _sale = 0.5f;

    public string RoomID => _roomID;
    public LocalizedTermId RoomNameID => _roomNameID;
    public Decoration[] Decorations => _decorations;
    public string UIPrefab => _uiPrefab;
    public float Sale => _sale;

    /// <summary>The app manager's rooms, in order.</summary>
    public static DecorationRoom[] AllRooms(Brimvale.Engine.World world) => PuzzleMatchManager.Of(world)?.decorationRooms ?? [];

    /// <summary>The first slot unlocked at <paramref name="level"/> that was not seen yet; -1 when none.</summary>
    public int FirstUnseenUnlocked(UserData records, int level, int start = 0, int end = int.MaxValue)
    {
        for (var i = Math.Max(start, 0); i < Math.Min(end == int.MaxValue ? end : end + 1, _decorations.Length); i++)
            if (_decorations[i].UnlockLevel <= level && !records.GetDecorationSeen(_roomID, i)) return i;
        return -1;
    }

    [Serializable]
    public class Decoration
    {
        public int UnlockLevel;
        public int CoinCost1;
        public int CoinCost2;
        public int CoinCost3;

        public int CoinCost(int option) => option switch { 1 => CoinCost1, 2 => CoinCost2, 3 => CoinCost3, _ => 0 };
    }
}
