using Brimvale.Engine;
using System.Globalization;
using Brimvale.Framework.Core;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Wonders;

/// <summary>
/// One wonder of the map: its ordered level files cut into stages, its income and its promotion range.
/// Authored data; only the stage sums and the level list are computed at run time.
/// </summary>
[Serializable]
public class Wonder
{
    /// <summary>Identifier (Guid text) of the wonder's settings object: visual, background, chests.</summary>
    public string? m_NewWonderId;
    public string _wonderID = "";
    public LocalizedTermId _wonderNameID = new();
    public string _levelsPath = "";
    public int _totalReward;
    public int _initRewardPerHour;
    public int _promoteRewardPercent = 50;
    public int _minPropmoteLevelIndex;
    public int _maxPropmoteLevelIndex;
    public int _promoteUnlockMinutes;
    public WonderStage[] _stages = [];
    public CollectableOverride[] _collectableVisualOverrides = [];

    [NonSerialized] public LevelInfo[]? _levels;
    [NonSerialized] public int _levelCount;

    /// <summary>Name used in log lines (the asset's name).</summary>
    public string Name { get; set; } = "Wonder";

    public string? NewWonderId => m_NewWonderId;
    public string WonderID => _wonderID;
    public LocalizedTermId WonderNameID => _wonderNameID;
    public int TotalReward => _totalReward;
    public int PromoteRewardPercent => _promoteRewardPercent;
    public int PromoteUnlockMinutes => _promoteUnlockMinutes;

    /// <summary>When the finished wonder's promotion unlocks, never further ahead than its own wait.</summary>
    public DateTime PromoteUnlocksAt(UserData records) => records.GetPromoteTimer(WonderID, TimeSpan.FromMinutes(Math.Max(_promoteUnlockMinutes, 0)));
    public CollectableOverride[] CollectableVisualOverrides => _collectableVisualOverrides;
    public int TotalLevelCount => _levelCount;
    public int StageCount => _stages.Length;

    /// <summary>The source of promotion draws; any uniform source serves.</summary>
    public Func<int, int, int> RandomRangeInclusive { get; set; } = (min, max) => DeviceClock.Random.Next(min, max + 1);

    [Serializable]
    public class WonderStage
    {
        public int LevelCount = 10;
        public int HourlyReward = 10;
        [NonSerialized] public int StageIndex;
        [NonSerialized] public int StartLevelIndex;
        [NonSerialized] public int AccumulatedReward;
    }

    [Serializable]
    public class CollectableOverride
    {
        public CollectableType Type;
        /// <summary>Resource path of the sprite.</summary>
        public string? Sprite;
    }

    public class LevelInfo
    {
        public string? Asset;
        public int ID;
        public string Source = "";
        private Level? _level;

        public LevelInfo(int id, string asset, string source = "")
        {
            ID = id;
            Asset = asset;
            Source = source;
        }

        public Level Level => GetLevel();

        public Level GetLevel() => _level ??= KitSerialization.ReadLevel(Asset ?? throw new KitDataException(Source, "level text was unloaded"), Source);

        internal void Unload()
        {
            Asset = null;
            _level = null;
        }
    }

    public void Initialize()
    {
        int levels = 0, reward = 0;
        for (var i = 0; i < _stages.Length; i++)
        {
            var s = _stages[i];
            s.StageIndex = i;
            s.StartLevelIndex = levels;
            reward += s.HourlyReward;
            s.AccumulatedReward = reward;
            levels += s.LevelCount;
        }
        _levelCount = levels;
    }

    /// <summary>The stage that holds that many completed levels; the last stage when none does.</summary>
    public WonderStage? GetStage(int levelsCompleted)
    {
        foreach (var s in _stages)
            if (s.StartLevelIndex <= levelsCompleted && levelsCompleted < s.StartLevelIndex + s.LevelCount) return s;
        return _stages.Length > 0 ? _stages[^1] : null;
    }

    /// <summary>
    /// The stage whose income the wonder pays: on its first cycle the stages built, so a stage whose levels are won
    /// pays once it is built and the stage-up popup's new income is new; a promoted wonder the stage its levels reached.
    /// </summary>
    public int IncomeStageIndex(int levelsCompleted, int stagesBuilt, int promotes) =>
        promotes == 0 ? Math.Clamp(stagesBuilt, 0, StageCount) : GetStage(levelsCompleted)?.StageIndex ?? 0;

    /// <summary>The coins a day the wonder pays now, from its saved record.</summary>
    public int DailyIncome(UserData records)
    {
        var promotes = records.GetPromotes(WonderID);
        var stage = IncomeStageIndex(records.GetLevelsCompleted(WonderID), records.GetStageBuildInProgress(WonderID), promotes);
        return GetStageReward(promotes, stage, records.IsWonderFinished(WonderID));
    }

    /// <summary>Coins per day for a promotion count, the stage reached by won levels and the finished flag.</summary>
    public int GetStageReward(int promotes, int stageIndex, bool finished)
    {
        var percent = (float)_promoteRewardPercent * 0.01f;
        int @base;
        float factor;
        if (promotes == 0) { @base = 0; factor = 1f; }
        else if (promotes < 0) { @base = 0; factor = percent; }
        else if (promotes == 1) { @base = _totalReward; factor = percent; }
        else
        {
            var bonus = NearestEven((float)(_totalReward * _promoteRewardPercent) * 0.01f);
            @base = _totalReward + (promotes - 1) * bonus;
            factor = percent;
        }

        if (finished) return @base + (int)(factor * (float)_totalReward);
        if (stageIndex == 0) return promotes > 0 ? @base : _initRewardPerHour * 24;
        var previous = stageIndex - 1 < _stages.Length ? _stages[stageIndex - 1].AccumulatedReward : 0;
        return @base + NearestEven(factor * (float)previous * 24f);
    }

    private static int NearestEven(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    /// <summary>The folder after the first "Resources/" of the levels path (the whole path when it has none).</summary>
    public string ResourceFolder
    {
        get
        {
            var i = _levelsPath.IndexOf("Resources/", StringComparison.Ordinal);
            return i >= 0 ? _levelsPath[(i + "Resources/".Length)..] : _levelsPath;
        }
    }

    public void LoadLevels()
    {
        if (_levels is not null) return;
        var folder = ResourceFolder;
        var list = new List<LevelInfo>();
        foreach (var (name, text) in FileUtils.FolderLoader(folder))
        {
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                throw new KitDataException($"{folder}/{name}", "a level file's name must be its level number");
            list.Add(new LevelInfo(id, text, $"{folder}/{name}"));
        }
        list.Sort((a, b) => a.ID.CompareTo(b.ID));
        if (list.Count != _levelCount)
        {
            Log.Warning(string.Format("Wonder {0} has unexpected level count. Expected = {1}, Found = {2}", Name, _levelCount, list.Count));
            if (list.Count > _levelCount) list.RemoveRange(_levelCount, list.Count - _levelCount);
            else if (list.Count > 0) while (list.Count < _levelCount) list.Add(list[^1]);
        }
        _levels = list.ToArray();
    }

    /// <summary>The parsed level at an index; an index outside the list gives the last level.</summary>
    public Level GetLevel(int index)
    {
        LoadLevels();
        if (_levels!.Length == 0) throw new KitDataException(ResourceFolder, $"wonder {_wonderID} has no level files");
        var info = index >= 0 && index < _levels.Length ? _levels[index] : _levels[^1];
        return info.GetLevel();
    }

    /// <summary>A random level of the promotion range, as its file number.</summary>
    public int GetRandomPromoteLevelIndex()
    {
        LoadLevels();
        if (_levels!.Length == 0) throw new KitDataException(ResourceFolder, $"wonder {_wonderID} has no level files");
        var i = RandomRangeInclusive(_minPropmoteLevelIndex, _maxPropmoteLevelIndex);
        i = Math.Clamp(i, 0, _levels.Length - 1);
        return _levels[i].ID;
    }

    public void UnloadAssets()
    {
        if (_levels is null) return;
        foreach (var l in _levels) l.Unload();
        _levels = null;
    }
}
