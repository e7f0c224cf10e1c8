/*
 * Checks the reward and level arithmetic of Wonder on stages set up in code. The Wonder helper
 * builds one and calls Initialize, which works out the start index and running reward sum of each
 * stage. WithLevelFiles adds a fake folder of numbered level files, which is read when GetLevel is
 * first called. That folder comes through the static FileUtils.FolderLoader, so a test that
 * replaces it puts the standard loader back in a finally block.
 */
using Brimvale.Engine;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

public class WonderTests
{
    private static Wonder Wonder(int total = 1000, int init = 5, int percent = 50, params (int Levels, int Reward)[] stages)
    {
        var w = new Wonder
        {
            _wonderID = "lighthouse", _totalReward = total, _initRewardPerHour = init, _promoteRewardPercent = percent,
            _stages = (stages.Length > 0 ? stages : [(10, 10), (10, 20), (10, 30)])
                .Select(s => new Wonder.WonderStage { LevelCount = s.Levels, HourlyReward = s.Reward }).ToArray(),
        };
        w.Initialize();
        return w;
    }

    [Fact]
    public void Initialize_sums_the_stages_and_GetStage_finds_the_stage_of_won_levels()
    {
        var w = Wonder();
        Assert.Equal([0, 10, 20], w._stages.Select(s => s.StartLevelIndex));
        Assert.Equal([10, 30, 60], w._stages.Select(s => s.AccumulatedReward));
        Assert.Equal(30, w.TotalLevelCount);
        // Stage 0 covers 0 to 9 won levels and stage 1 starts at 10. Both 30, when all levels are
        // won, and -1 give the last stage.
        Assert.Equal([0, 0, 1, 2, 2], new[] { 0, 9, 10, 30, -1 }.Select(n => w.GetStage(n)!.StageIndex));
        Assert.Null(new Wonder().GetStage(0));
    }

    /// <summary>
    /// Before any promotion a day pays 24 times the hourly sum of the stages done: 5 * 24 = 120 at
    /// the start, 10 * 24 = 240, (10 + 20) * 24 = 720, and the full 1000 once finished. A promotion
    /// starts from the previous finished value and adds at 50 percent, so stage 1 of promotion 1 is
    /// 1000 + 240 / 2 = 1120.
    /// </summary>
    [Theory]
    [InlineData(0, 120, 240, 720, 1000)]
    [InlineData(1, 1000, 1120, 1360, 1500)]
    [InlineData(2, 1500, 1620, 1860, 2000)]
    [InlineData(3, 2000, 2120, 2360, 2500)]
    public void Stage_rewards_per_day(int promotes, int stage0, int stage1, int stage2, int finished)
    {
        var w = Wonder();
        Assert.Equal([stage0, stage1, stage2, finished],
            new[] { w.GetStageReward(promotes, 0, false), w.GetStageReward(promotes, 1, false), w.GetStageReward(promotes, 2, false), w.GetStageReward(promotes, 0, true) });
    }

    [Theory]
    [InlineData(27, 50, 1, true, 40)]    // 13.5 truncated
    [InlineData(27, 50, 2, true, 54)]    // bonus 13.5 -> 14, then 27 + 14 + 13
    [InlineData(27, 50, 2, false, 41)]
    [InlineData(25, 10, 2, false, 27)]   // bonus 2.5 -> 2
    [InlineData(35, 10, 2, false, 39)]   // bonus 3.5 -> 4
    public void Promotion_bonus_rounds_halves_to_even_and_finished_truncates(int total, int percent, int promotes, bool finished, int expected) =>
        Assert.Equal(expected, Wonder(total, 5, percent).GetStageReward(promotes, 0, finished));

    private static Wonder WithLevelFiles(int count, int total)
    {
        var w = Wonder(stages: [(total, 10)]);
        w._levelsPath = "Assets/Game/Resources/levels/test";
        w._maxPropmoteLevelIndex = 100;
        var level = KitFiles.Fixture("replay.json");
        // The files come in descending order, and as text "10" would sort before "2", so they have
        // to be ordered by number. Each copy gets its file number as id to show which file was
        // read.
        FileUtils.FolderLoader = _ => Enumerable.Range(1, count).Reverse().Select(i => (i.ToString(), level.Replace("\"id\": 901", $"\"id\": {i}"))).ToList();
        return w;
    }

    [Fact]
    public void Level_files_are_ordered_by_number_and_padded_or_cut_to_the_stage_total()
    {
        var warnings = new List<string>();
        void OnMessage(LogLevel level, string text, Exception? _) { if (level == LogLevel.Warning) warnings.Add(text); }
        EngineLog.Message += OnMessage;
        try
        {
            var w = WithLevelFiles(28, 30);
            Assert.Equal(1, w.GetLevel(0).id);
            Assert.Equal(28, w.GetLevel(27).id);
            // Indexes 28 and 29 have no file of their own and repeat the last one; -1 leads to the
            // last level too.
            Assert.Equal(28, w.GetLevel(28).id);
            Assert.Equal(28, w.GetLevel(29).id);
            Assert.Equal(28, w.GetLevel(-1).id);
            Assert.Same(w.GetLevel(3), w.GetLevel(3));
            Assert.Equal(["Wonder Wonder has unexpected level count. Expected = 30, Found = 28"], warnings);

            var cut = WithLevelFiles(32, 30);
            Assert.Equal(30, cut.GetLevel(99).id);
            // The draw is fixed to its upper bound, which shows that the bound comes from the 30
            // levels and not from the configured 100.
            cut.RandomRangeInclusive = (_, max) => max;
            Assert.Equal(30, cut.GetRandomPromoteLevelIndex());
        }
        finally
        {
            EngineLog.Message -= OnMessage;
            FileUtils.FolderLoader = FileUtils.LoadFolderFromContent;
        }
    }

    [Fact]
    public void A_level_file_that_is_not_numbered_fails_naming_it()
    {
        try
        {
            var w = Wonder(stages: [(1, 10)]);
            w._levelsPath = "levels/test";
            FileUtils.FolderLoader = _ => [("first", "{}")];
            // Initialize has already run without complaint, so the bad name only comes to light
            // when a level is asked for.
            var e = Assert.Throws<KitDataException>(() => w.GetLevel(0));
            Assert.Contains("levels/test/first", e.Message);
        }
        finally { FileUtils.FolderLoader = FileUtils.LoadFolderFromContent; }
    }
}
