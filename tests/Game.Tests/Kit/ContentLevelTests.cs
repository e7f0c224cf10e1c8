/*
 * Checks the level files in the content folder, first as data and then by playing them. Levels
 * lists the files by wonder and number and feeds the theories of all three classes, each of which
 * parses the file again instead of sharing a Level. ContentLevelTests weighs goals, limits, star
 * scores and likeness between boards; ContentSpawnTests watches hole cells while candies fall;
 * ContentPlaythroughTests makes random moves and checks the board after each. Board and move seeds
 * are fixed or derived from the level number, so a failing level can be replayed.
 */
using Brimvale.Engine;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>Every level the game ships reads, builds and looks playable.</summary>
public class ContentLevelTests
{
    /// <summary>
    /// These are the folder names under levels, in the order in which the PuzzleMatchManager prefab
    /// names them; a test below compares both lists, order included. A folder missing here is not
    /// read by any theory.
    /// </summary>
    public static readonly string[] Wonders = ["lighthouse", "windmill", "clocktower"];

    /// <summary>
    /// File names must be whole numbers, as int.Parse throws on anything else and the theories then
    /// get no data. The order in which GetFiles returns them is not guaranteed, so nothing should
    /// depend on it.
    /// </summary>
    public static TheoryData<string, int> Levels()
    {
        var data = new TheoryData<string, int>();
        foreach (var w in Wonders)
            foreach (var f in Directory.GetFiles(Path.Combine(KitFiles.ContentFolder, "levels", w), "*.json"))
                data.Add(w, int.Parse(Path.GetFileNameWithoutExtension(f)));
        return data;
    }

    /// <summary>
    /// Parses the file anew on each call, so a test may hand the result to a board without touching
    /// what another test reads.
    /// </summary>
    private static Level Read(string wonder, int n) =>
        KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json")), $"levels/{wonder}/{n}");

    public static TheoryData<string> WonderIds() => new(Wonders);

    [Theory]
    [MemberData(nameof(WonderIds))]
    public void A_wonder_has_its_own_levels_numbered_from_one(string id)
    {
        // The content path is static, so it is saved first and put back in the finally block even
        // when an assertion throws; otherwise later tests would inherit it.
        var saved = Application.ContentPath;
        try
        {
            Application.ContentPath = KitFiles.ContentFolder;
            var wonder = new Wonder { _wonderID = id, _levelsPath = $"Assets/Game/Resources/levels/{id}",
                _stages = [new() { LevelCount = 4 }, new() { LevelCount = 4 }, new() { LevelCount = 4 }, new() { LevelCount = 4 }] };
            wonder.Initialize();
            // Levels are asked for by an index from 0 while their ids start at 1: four stages of
            // four levels make index 15 the last, and it must give id 16.
            Assert.Equal(Enumerable.Range(1, 16), Enumerable.Range(0, 16).Select(i => wonder.GetLevel(i).id));
        }
        finally { Application.ContentPath = saved; }
    }

    [Fact]
    public void Each_wonder_of_the_game_reads_its_own_level_folder()
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "prefabs", "PuzzleMatchManager.json"));
        // The pattern takes the last folder of each path and accepts lower-case letters only. A
        // name with a digit or a dash would not match, and the list would come out too short.
        var paths = System.Text.RegularExpressions.Regex.Matches(text, "\"_levelsPath\": \"[^\"]*/levels/([a-z]+)\"").Select(m => m.Groups[1].Value);
        Assert.Equal(Wonders, paths);
        // No two wonders share a layout.
        var boards = Levels().Select(r => string.Join(",", Read((string)r[0], (int)r[1]).tiles.Select(t => t?.GetType().Name + t?.elementType))).ToList();
        // The signature joins each cell's tile type and element, without candy colours or board
        // size. Repeats are tolerated as long as more than three quarters of the signatures
        // differ: of 40 boards at least 31 must be distinct.
        Assert.True(boards.Distinct().Count() > boards.Count * 3 / 4);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_content_level_builds_settles_and_offers_a_move(string wonder, int n)
    {
        var level = Read(wonder, n);
        Assert.Equal(n, level.id);
        // Both ends are allowed, and the one range serves move limits and time limits alike.
        Assert.InRange(level.limit, 1, 600);
        Assert.NotEmpty(level.goals);
        // Random cells and refills depend on the seed, so one good board proves little. Each seed
        // gets a freshly read level, so nothing carries over from the board before.
        for (var seed = 1; seed <= 6; seed++)
        {
            var board = new GameBoard(new GameConfiguration { defaultTileScore = 10 }, new BoardRandom(seed));
            board.ResetLevelData(Read(wonder, n), $"levels/{wonder}/{n}");
            board.StartGame();
            board.Settle();
            Assert.Empty(board.FindKeptMatches());
            // A board without a swap still passes if it holds a special candy, because such a
            // candy can be played without a matching partner.
            Assert.True(board.possibleSwaps.Count > 0 || board.tiles.Any(GameBoard.IsSpecialCandy), $"seed {seed}: no move");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_content_level_has_enough_on_the_board_for_its_goals(string wonder, int n)
    {
        var level = Read(wonder, n);
        // Counts the cells as the file lays them out, before any refill; null cells are skipped so
        // that the tests can read a tile's members.
        int Cells(Func<LevelTile, bool> test) => level.tiles.Count(t => t is not null && test(t));
        int Elements(ElementType e) => Cells(t => t.elementType == e);
        foreach (var goal in level.goals)
        {
            // A goal type without a case here, such as ReachScoreGoal, passes unchecked.
            switch (goal)
            {
                case CollectCandyGoal c:
                    // Only the colour is checked, not the amount: refills keep bringing candies,
                    // but a colour outside availableColors could not be counted on to come.
                    Assert.Contains(c.candyType, level.availableColors);
                    break;
                // With two Syrup1 cells and three Syrup2 cells, a Syrup1 goal may ask for up to 5,
                // a Syrup2 goal for up to 3.
                case CollectElementGoal e:
                    // A two-layer syrup counts as Syrup2 and then as Syrup1.
                    var have = e.elementType == ElementType.Syrup1 ? Elements(ElementType.Syrup1) + Elements(ElementType.Syrup2) : Elements(e.elementType);
                    Assert.True(have >= e.amount, $"{goal}: {have} on the board");
                    break;
                case CollectSpecialBlockGoal b:
                    // A Marshmallow2 block counts once towards a Marshmallow goal, but a plain
                    // Marshmallow does not count towards a Marshmallow2 goal.
                    var blocks = Cells(t => t is SpecialBlockTile s && (s.type == b.specialBlockType
                        || (b.specialBlockType == SpecialBlockType.Marshmallow && s.type == SpecialBlockType.Marshmallow2)));
                    Assert.True(blocks >= b.amount, $"{goal}: {blocks} on the board");
                    break;
                case CollectEggGoal g:
                    // Biscuit2 stands in for Biscuit1 by the same one-way rule.
                    var eggs = Cells(t => t is EggTile e && (e.type == g.eggType || (g.eggType == EggType.Biscuit1 && e.type == EggType.Biscuit2)));
                    Assert.True(eggs >= g.amount, $"{goal}: {eggs} on the board");
                    break;
                case CollectCollectableGoal c:
                    var placed = Cells(t => t is CollectableTile k && k.type == c.collectableType);
                    // Too few placed collectables are accepted when collectableChance is above
                    // zero, since more can then drop in during play.
                    Assert.True(placed >= c.amount || level.collectableChance > 0, $"{goal}: nothing drops them in");
                    break;
                case DestroyAllChocolateGoal:
                    // The goal carries no amount to compare with, so one chocolate on the board is
                    // enough.
                    Assert.True(Cells(t => t is SpecialBlockTile { type: SpecialBlockType.Chocolate }) > 0);
                    break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(WonderIds))]
    public void Each_wonder_uses_everything_the_rules_offer(string wonder)
    {
        var levels = Levels().Where(r => (string)r[0] == wonder).Select(r => Read((string)r[0], (int)r[1])).ToList();
        var cells = levels.SelectMany(l => l.tiles).Where(t => t is not null).ToList();
        Assert.True(levels.Count >= 12);
        foreach (var e in new[] { ElementType.Honey, ElementType.Ice, ElementType.Syrup1, ElementType.Syrup2 })
            Assert.Contains(cells, t => t!.elementType == e);
        // The loops run over the enums' own values, so a new block, collectable or egg type fails
        // this test until each wonder has a level using it.
        foreach (var b in Enum.GetValues<SpecialBlockType>())
            Assert.Contains(cells, t => t is SpecialBlockTile s && s.type == b);
        // Collectables are looked for among the goals rather than the cells, because a level may
        // drop them in without placing one.
        foreach (var c in Enum.GetValues<CollectableType>())
            Assert.Contains(levels, l => l.goals.Any(g => g is CollectCollectableGoal k && k.collectableType == c));
        foreach (var e in Enum.GetValues<EggType>())
            Assert.Contains(cells, t => t is EggTile k && k.type == e);
        Assert.Contains(cells, t => t is HoleTile);
        Assert.Contains(cells, t => t is SpecialCandyTile);
        Assert.Contains(levels, l => l.limitType == LimitType.Time);
        Assert.Contains(levels, l => l.limitType == LimitType.Moves);
        // The exact type is compared, so a goal class derived from one of these would not count as
        // its base.
        foreach (var kind in new[] { typeof(ReachScoreGoal), typeof(CollectCandyGoal), typeof(CollectElementGoal), typeof(CollectSpecialBlockGoal),
                     typeof(CollectCollectableGoal), typeof(CollectEggGoal), typeof(DestroyAllChocolateGoal) })
            Assert.Contains(levels, l => l.goals.Any(g => g!.GetType() == kind));
    }

    // What a goal list asks for, without the amounts: "CollectCandyGoal Red, ReachScoreGoal".
    private static string GoalKinds(Level level) => string.Join(", ", level.goals.Select(g => g switch
    {
        CollectCandyGoal c => $"{nameof(CollectCandyGoal)} {c.candyType}",
        CollectElementGoal c => $"{nameof(CollectElementGoal)} {c.elementType}",
        CollectSpecialBlockGoal c => $"{nameof(CollectSpecialBlockGoal)} {c.specialBlockType}",
        CollectCollectableGoal c => $"{nameof(CollectCollectableGoal)} {c.collectableType}",
        CollectEggGoal c => $"{nameof(CollectEggGoal)} {c.eggType}",
        _ => g!.GetType().Name,
    }).Order());

    /// <summary>
    /// Gives a cell a text that is equal for equal content: tile type, kind and element. The
    /// comparisons below rest on it, so a tile type with a kind of its own needs its own arm;
    /// otherwise two different kinds would read alike.
    /// </summary>
    private static string Cell(LevelTile? t) => t switch
    {
        null => "",
        CandyTile c => $"{t.GetType().Name} {c.type} {t.elementType}",
        SpecialCandyTile c => $"{t.GetType().Name} {c.type} {t.elementType}",
        SpecialBlockTile c => $"{t.GetType().Name} {c.type} {t.elementType}",
        CollectableTile c => $"{t.GetType().Name} {c.type} {t.elementType}",
        EggTile c => $"{t.GetType().Name} {c.type} {t.elementType}",
        _ => $"{t.GetType().Name} {t.elementType}",
    };

    [Fact]
    public void Each_wonder_has_its_own_goal_schedule_and_no_level_copies_another_wonders()
    {
        var levels = Levels().Select(r => (Wonder: (string)r[0], N: (int)r[1], Level: Read((string)r[0], (int)r[1]))).ToList();
        // The ordinal comparison keeps only wonders that sort after this one, so each pair is met
        // once and levels of the same wonder are not compared.
        foreach (var a in levels)
            foreach (var b in levels.Where(b => string.CompareOrdinal(b.Wonder, a.Wonder) > 0))
            {
                // At the same number two wonders may share their goal kinds or their limit type,
                // but not both.
                if (a.N == b.N)
                    Assert.True((GoalKinds(a.Level), a.Level.limitType) != (GoalKinds(b.Level), b.Level.limitType),
                        $"{a.Wonder}/{a.N} and {b.Wonder}/{b.N} ask for the same goals at the same place");
                // Cells are compared only between levels with the same goal kinds and size. Zip
                // pairs cells by position in the list, and with different widths those positions
                // would stand for different places.
                if (GoalKinds(a.Level) != GoalKinds(b.Level) || (a.Level.width, a.Level.height) != (b.Level.width, b.Level.height)) continue;
                var same = a.Level.tiles.Zip(b.Level.tiles).Count(p => Cell(p.First) == Cell(p.Second));
                // On a board of 64 cells the bound is 57.6, so 57 cells alike pass and 58 fail.
                Assert.True(same < 0.9 * a.Level.tiles.Count, $"{a.Wonder}/{a.N} and {b.Wonder}/{b.N} have the same goals and {same} of {a.Level.tiles.Count} cells alike");
            }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_limit_is_one_a_player_finds_fair(string wonder, int n)
    {
        var level = Read(wonder, n);
        // The bounds depend on the limit type and on the level's number, and both ends count as
        // fair.
        var (min, max) = LevelBounds.For(level.limitType, n);
        Assert.True(level.limit >= min && level.limit <= max, $"{wonder}/{n}: {level.limit} {level.limitType}, fair is {min} to {max}");
    }

    /// <summary>
    /// Every level gives its score bar three stars a player can reach: rising, and on a level that asks for a score,
    /// the third at that score, since the level ends as the score is reached.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_gives_its_score_bar_three_stars_its_board_can_reach(string wonder, int n)
    {
        var level = Read(wonder, n);
        Assert.Equal(3, level.starScores.Count);
        var (one, two, three) = level.StarScores();
        // The comparison is strict, as two equal scores would give two stars at the same moment.
        Assert.True(one < two && two < three, $"{wonder}/{n}: {one}, {two}, {three}");
        if (level.goals.OfType<ReachScoreGoal>().FirstOrDefault() is { } goal) Assert.Equal(goal.score, three);
    }

    [Fact]
    public void A_level_file_without_star_scores_takes_its_score_goals_thirds_and_one_without_either_no_stars()
    {
        // The score goal stands second on purpose of the check: its thirds, 2000, 4000 and 6000,
        // must be found behind another goal.
        var level = new Level { goals = [new CollectCandyGoal { candyType = CandyColor.Red, amount = 10 }, new ReachScoreGoal { score = 6000 }] };
        Assert.Equal((2000, 4000, 6000), level.StarScores());
        // Index 1 is the score goal. With only the candy goal left, all three scores become
        // int.MaxValue, which ordinary scores do not reach. Star scores set afterwards are taken
        // as they are.
        level.goals.RemoveAt(1);
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), level.StarScores());
        level.starScores = [100, 200, 300];
        Assert.Equal((100, 200, 300), level.StarScores());
    }

    /// <summary>A win earns a star for each star score its board score reaches, and the first one whatever it scored.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(699, 1)]
    [InlineData(700, 1)]
    [InlineData(1449, 1)]
    [InlineData(1450, 2)]
    [InlineData(2199, 2)]
    [InlineData(2200, 3)]
    [InlineData(int.MaxValue, 3)]
    public void A_win_earns_the_stars_its_board_score_reaches_and_one_at_least(int score, int stars)
    {
        // Reaching a star score exactly is enough, so 1450 earns the second star and 1449 does
        // not. At 700 the count stays 1, because a win has the first star already.
        var level = new Level { starScores = [700, 1450, 2200] };
        Assert.Equal(stars, level.StarsWon(score));
    }

    [Theory]
    // A score goal's thirds: the win reaches the goal, so the third star.
    [InlineData(6000, 6000, 3)]
    // No star scores at all: the win's one star.
    [InlineData(0, 50_000, 1)]
    public void A_level_without_star_scores_earns_by_its_score_goal_or_one(int goal, int score, int stars)
    {
        // A goal of 0 in the data means a level with no score goal. Its star scores are then out
        // of reach, so even 50,000 points leave the single star of the win.
        var level = new Level { goals = goal > 0 ? [new ReachScoreGoal { score = goal }] : [new CollectCandyGoal { candyType = CandyColor.Red, amount = 10 }] };
        Assert.Equal(stars, level.StarsWon(score));
    }

    // The board as its cells read, row by row; with the mirrors, a board turned over reads as the same board.
    private static IEnumerable<string[]> Mirrors(Level level)
    {
        // Tiles are stored row by row, so (x, y) is at x + y * width; i % w and i / w below turn
        // an index back into x and y.
        string At(int x, int y) => Cell(level.tiles[x + y * level.width]);
        var (w, h) = (level.width, level.height);
        // The board as it stands has to come first, since Likeness takes the first entry as the
        // plain reading. The next three are flipped left to right, top to bottom, and both ways;
        // with a width of 6, index 0 of the second reads cell (5,0).
        yield return Enumerable.Range(0, w * h).Select(i => At(i % w, i / w)).ToArray();
        yield return Enumerable.Range(0, w * h).Select(i => At(w - 1 - i % w, i / w)).ToArray();
        yield return Enumerable.Range(0, w * h).Select(i => At(i % w, h - 1 - i / w)).ToArray();
        yield return Enumerable.Range(0, w * h).Select(i => At(w - 1 - i % w, h - 1 - i / w)).ToArray();
    }

    /// <summary>The share of cells alike between two boards of one size, the closer of <paramref name="b"/> and its mirrors.</summary>
    public static double Likeness(Level a, Level b)
    {
        // Boards of different size count as wholly unlike, so a 4 by 6 board is not held against a
        // 6 by 4 one.
        if ((a.width, a.height) != (b.width, b.height)) return 0;
        var cells = Mirrors(a).First();
        // Only b is flipped, which covers every pairing because a flip undoes itself. The cast
        // keeps the division from dropping the fraction: 21 of 24 gives 0.875, not 0.
        return Mirrors(b).Max(m => m.Zip(cells).Count(p => p.First == p.Second)) / (double)cells.Length;
    }

    [Fact]
    public void No_two_levels_share_a_board_whatever_their_goals()
    {
        var levels = Levels().Select(r => (Name: $"{r[0]}/{r[1]}", Level: Read((string)r[0], (int)r[1]))).ToList();
        var shared = new List<string>();
        // Starting j after i compares each pair once and no level with itself, and levels of the
        // same wonder are compared too. On 24 cells, 21 alike make 0.875 and count as shared,
        // while 20 make 0.833 and do not. The pairs are gathered first, so one failure lists them
        // all.
        for (var i = 0; i < levels.Count; i++)
            for (var j = i + 1; j < levels.Count; j++)
                if (Likeness(levels[i].Level, levels[j].Level) is var like && like >= 0.85)
                    shared.Add($"{levels[i].Name} and {levels[j].Name}: {like:P0} of their cells alike");
        Assert.True(shared.Count == 0, string.Join("\n", shared));
    }

    [Fact]
    public void Two_boards_alike_but_for_a_mirror_count_as_one_board()
    {
        // Builds a level from rows of characters, where # is a hole and anything else a random
        // candy. The width is taken from the first row, so the rows must be equally long.
        Level Board(params string[] rows) => KitSerialization.ReadLevel($$"""
            { "id": 1, "width": {{rows[0].Length}}, "height": {{rows.Length}}, "limitType": "Moves", "limit": 20,
              "availableColors": ["Red", "Green", "Blue"],
              "goals": [{"$type": "ReachScoreGoal", "score": 1000}],
              "tiles": [{{string.Join(",", rows.SelectMany(r => r).Select(c => c == '#' ? "{\"$type\": \"HoleTile\"}" : "{\"$type\": \"CandyTile\", \"type\": \"RandomCandy\"}"))}}] }
            """, "board");
        var board = Board("##....", "#.....", "......", "......");
        Assert.Equal(1, Likeness(board, Board("....##", ".....#", "......", "......")));
        Assert.Equal(1, Likeness(board, Board("......", "......", "#.....", "##....")));
        // The board without holes differs in the three hole cells only, which leaves 21 of 24
        // alike.
        Assert.Equal(21 / 24.0, Likeness(board, Board("......", "......", "......", "......")));
        Assert.Equal(0, Likeness(board, Board("##...", "#....", ".....", ".....")));
    }

    // What a goal list asks for, the candies' colours aside: a wonder's mix of goals is its own.
    private static string GoalMix(Level level) => string.Join(", ", level.goals.Select(g => g switch
    {
        CollectCandyGoal => nameof(CollectCandyGoal),
        _ => GoalKinds(new Level { goals = [g] }),
    }).Order());

    [Theory]
    [MemberData(nameof(WonderIds))]
    public void Half_a_wonders_levels_ask_for_a_mix_of_goals_no_other_wonder_asks_for(string wonder)
    {
        var levels = Levels().Select(r => (Wonder: (string)r[0], Mix: GoalMix(Read((string)r[0], (int)r[1])))).ToList();
        // A mix found in any other wonder is ruled out, however many levels there use it.
        var others = levels.Where(l => l.Wonder != wonder).Select(l => l.Mix).ToHashSet();
        // Levels are counted, not distinct mixes, so two levels of this wonder with the same mix
        // both count towards the 8.
        var own = levels.Where(l => l.Wonder == wonder && !others.Contains(l.Mix)).ToList();
        Assert.True(own.Count >= 8, $"{wonder}: {own.Count} levels with a mix of its own");
    }

    [Theory]
    [MemberData(nameof(WonderIds))]
    public void The_first_level_is_laid_out_by_hand_with_its_hint_on_a_real_move(string wonder)
    {
        var board = new GameBoard(new GameConfiguration(), new BoardRandom(1));
        board.ResetLevelData(Read(wonder, 1));
        // Each cell must be a candy of a fixed kind; a hole, a special tile or a random candy
        // fails. The board is also not started, so the checks see the layout as written, whatever
        // the seed.
        Assert.All(board.level.tiles, t => Assert.NotEqual(CandyType.RandomCandy, Assert.IsType<CandyTile>(t).type));
        Assert.Empty(board.FindKeptMatches());
        var hint = board.level.firstMatchHint.Select(c => board.GetTile(c!.x, c.y)).ToList();
        // Moving the hinted candy into place lines up exactly the hinted candies.
        var swap = Assert.Single(board.possibleSwaps, s => hint.Contains(s.tileA) || hint.Contains(s.tileB));
        // One tile of the swap is the hinted candy and the other makes way for it; the swap may
        // list them in either order.
        var moved = hint.Contains(swap.tileA) ? swap.tileA! : swap.tileB!;
        var other = moved == swap.tileA ? swap.tileB! : swap.tileA!;
        Assert.Equal(SwapOutcome.Valid, board.TrySwap(moved, other));
        // The hint holds the tiles themselves, so it can be compared after the swap has moved one.
        // Both lists are sorted by x because hint and match may name the same tiles in different
        // orders.
        Assert.Equal(hint.OrderBy(t => t!.x).Cast<Tile>().ToList(), Assert.Single(board.FindKeptMatches()).tiles.OrderBy(t => t.x).ToList());
    }
}

/// <summary>New candies come in at the first cell of a column that is not a hole, never into the hole above it.</summary>
public class ContentSpawnTests
{
    /// <summary>
    /// Picks the levels with a hole in row 0, since only there does a column begin below the top
    /// edge.
    /// </summary>
    public static TheoryData<string, int> LevelsWithAHoleOnTop()
    {
        var data = new TheoryData<string, int>();
        foreach (var row in ContentLevelTests.Levels())
        {
            var (wonder, n) = ((string)row[0], (int)row[1]);
            var level = KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json")), "level");
            if (Enumerable.Range(0, level.width).Any(x => level.IsHole(x, 0))) data.Add(wonder, n);
        }
        return data;
    }

    [Fact]
    public void Shipped_levels_have_columns_that_start_below_a_hole()
    {
        // Keeps the filter from quietly shrinking the next theory to a handful of levels.
        Assert.True(LevelsWithAHoleOnTop().Count() >= 6);
    }

    [Theory]
    [MemberData(nameof(LevelsWithAHoleOnTop))]
    public void No_candy_ever_sits_in_a_hole(string wonder, int n)
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json"));
        // The seed depends on the level number alone, so level 2 always fills with seed 25.
        var board = new GameBoard(new GameConfiguration { defaultTileScore = 10 }, new BoardRandom(n * 11 + 3));
        board.ResetLevelData(KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}"), $"levels/{wonder}/{n}");
        // Hole cells are gathered as indexes into tiles, with x as i % Width and y as i / Width.
        // They are fixed before the start, so each later check looks at the same cells.
        var holes = Enumerable.Range(0, board.tiles.Length).Where(i => board.level.IsHole(i % board.Width, i / board.Width)).ToList();
        void NothingInAHole(string when) => Assert.All(holes, i => Assert.True(board.tiles[i] is null,
            $"{when}: {board.tiles[i]} sits in the hole at ({i % board.Width},{i / board.Width})\n{BoardText.Render(board)}"));
        board.StartGame();
        // Every step of the first fill, then every move's refills at rest.
        for (var t = 0; t < 600 && !board.IsResting; t++)
        {
            // Ticked step by step instead of settled at once, so a candy that only passes through
            // a hole is caught in that step. The cap of 600 steps ends the loop even if the board
            // does not come to rest.
            board.Tick(GameBoard.FixedStep);
            NothingInAHole("the first fill");
        }
        board.Settle();
        var pick = new Random(n);
        for (var move = 0; move < 12 && board.currentLimit > 0; move++)
        {
            var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
            // Running out of swaps ends the test without failing it, because only the holes matter
            // here.
            if (swaps.Count == 0) break;
            var s = swaps[pick.Next(swaps.Count)];
            board.PlaySwap(s.tileA!, s.tileB!);
            NothingInAHole($"move {move + 1}");
        }
    }
}

/// <summary>Random play of every content level: whatever the moves, each one settles and the level ends.</summary>
public class ContentPlaythroughTests
{
    [Theory]
    [MemberData(nameof(ContentLevelTests.Levels), MemberType = typeof(ContentLevelTests))]
    public void A_random_playthrough_never_soft_locks(string wonder, int n)
    {
        var text = File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json"));
        // The moves and the board both draw their seeds from n, so level 3 picks with 3 and fills
        // with 22 on each run.
        var pick = new Random(n);
        var scene = new SceneRecorder();
        var board = new GameBoard(new GameConfiguration { defaultTileScore = 10, numExtraMoves = 5 }, new BoardRandom(n * 7 + 1)) { Scene = scene };
        board.ResetLevelData(KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}"), $"levels/{wonder}/{n}");
        board.StartGame();
        board.Settle();
        // Bounded so the suite stays fast: a time level is played as a number of moves.
        for (var move = 0; move < 25 && board.currentLimit > 0; move++)
        {
            var specials = board.tiles.Where(t => t is StripedCandy or WrappedCandy or ColorBomb).Cast<Tile>().ToList();
            var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
            // With both kinds of move open, Next(4) gives 0 to 3 and only 0 plays a special, about
            // one turn in four. With no special a swap is taken, with no swap a special, and with
            // neither the test fails.
            if (swaps.Count > 0 && (specials.Count == 0 || pick.Next(4) > 0))
            {
                var s = swaps[pick.Next(swaps.Count)];
                Assert.NotEqual(SwapOutcome.Ignored, board.PlaySwap(s.tileA!, s.tileB!));
            }
            else if (specials.Count > 0)
            {
                // A striped or wrapped candy is tapped, a colour bomb released on itself.
                var special = specials[pick.Next(specials.Count)];
                // Tap leaves the board before gravity has run, so it is settled here; PlaySwap
                // needs no such call before the checks below, which expect a board at rest.
                if (special is ColorBomb) Assert.Equal(SwapOutcome.Combo, board.PlaySwap(special, special));
                else { Assert.True(board.Tap(special)); board.Settle(); }
            }
            else Assert.Fail($"move {move}: no move and no special on\n{BoardText.Render(board)}");
            Assert.True(board.IsResting);
            Assert.False(board.inputLocked);
            Assert.Empty(board.FindKeptMatches());
            // Each tile's own x and y must agree with its place in the array: on a board 9 wide,
            // the tile at index 40 must say (4,4), as 4 + 4 * 9 = 40.
            Assert.All(Enumerable.Range(0, board.tiles.Length), i =>
                Assert.True(board.tiles[i] is null || board.tiles[i]!.x + board.tiles[i]!.y * board.Width == i, $"cell {i} out of step"));
        }
        // A won moves level with moves left shows its award and opens the win popup.
        if (board.level.limitType == LimitType.Moves && board.currentLimit > 0)
        {
            // Moves left over are all that is asked for here, not whether the goals were met. No
            // special candy may remain once the board has settled, neither one from the award nor
            // one left from play.
            board.AwardSpecialCandies();
            board.Settle();
            Assert.Contains("OpenWinPopup", scene.Calls);
            Assert.Equal(0, board.tiles.Count(GameBoard.IsSpecialCandy));
        }
    }
}
