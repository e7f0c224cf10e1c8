using System.Globalization;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

/// <summary>
/// "levels [games] [wonder] [levels]": three seeded players play every shipped level (of the wonder, of the listed
/// levels: "3", "1-6" or "2,5,9") that many times (200 by default): the random-move player, the greedy one (the
/// move with most goal progress, then the largest clear) and the searching one (moves tried on copies of the
/// board, see <see cref="RandomMovePlayer"/>). It prints each wonder's table of the three players' win rates,
/// the step from the level before and the searching player's average moves and points, as markdown, and the
/// seconds each level took. Same games, same table: every game's seed is fixed by wonder, level and game number.
/// Under a whole wonder's table it says whether the searching player's curve keeps the shape of
/// <see cref="LevelBounds.CurveFaults"/>, failing the run when it does not.
/// It is also the long soak: every move must come to rest (the board throws otherwise) and the run ends
/// with the count of error lines logged, failing when there is one.
/// </summary>
public static class LevelDifficulty
{
    public static readonly string[] Wonders = ["lighthouse", "windmill", "clocktower"];

    public static int Run(string[] args)
    {
        if (args is [_, "tune", ..]) return Tune(args);
        if (args is [_, "stars", ..]) return Stars(args);
        using var logged = new LoggedFaults();
        var games = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var only = args.Length > 2 && args[2] != "all" ? args[2] : null;
        var numbers = args.Length > 3 ? ParseLevels(args[3]) : null;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        var curveFaults = 0;
        foreach (var wonder in Wonders.Where(w => only is null || w == only))
        {
            Console.WriteLine($"\n{wonder}\n\n| level | size | limit | goals | random | step | greedy | step | search | step | moves | points |\n|---|---|---|---|---|---|---|---|---|---|---|---|");
            double previous = -1, previousGreedy = -1, previousSearch = -1;
            var curve = new List<double>();
            foreach (var n in LevelNumbers(root, wonder).Where(n => numbers is null || numbers.Contains(n)))
            {
                var level = ReadLevel(root, wonder, n);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var random = WinRate(level, config, games, Seed(wonder, n), PlayStyle.Random);
                var greedy = WinRate(level, config, games, Seed(wonder, n), PlayStyle.Greedy);
                var searchStart = clock.Elapsed.TotalSeconds;
                var search = WinRate(level, config, games, Seed(wonder, n), PlayStyle.Search);
                Console.WriteLine($"| {n} | {level.width}x{level.height} | {level.limit} {level.limitType} | {string.Join(", ", level.goals)} "
                    + $"| {random.Rate * 100:0}% | {Step(random.Rate, previous)} | {greedy.Rate * 100:0}% | {Step(greedy.Rate, previousGreedy)} "
                    + $"| {search.Rate * 100:0}% | {Step(search.Rate, previousSearch)} | {search.Moves:0.0} | {search.Points:0} |");
                Console.Error.WriteLine($"{wonder} {n}: {clock.Elapsed.TotalSeconds:0} s, the searching player {clock.Elapsed.TotalSeconds - searchStart:0} s");
                (previous, previousGreedy, previousSearch) = (random.Rate, greedy.Rate, search.Rate);
                curve.Add(search.Rate);
            }
            // The shape is a whole wonder's: a run over some of its levels says nothing of it.
            if (numbers is not null) continue;
            var faults = LevelBounds.CurveFaults(curve);
            Console.WriteLine(faults.Count == 0 ? "\nThe searching player's curve keeps every rule." : $"\nThe searching player's curve breaks {faults.Count} rule(s): {string.Join("; ", faults)}");
            curveFaults += faults.Count;
        }
        var errors = logged.Faults;
        Console.WriteLine($"\n{errors.Count} error line(s) logged");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  " + e);
        return errors.Count == 0 && curveFaults == 0 ? 0 : 1;
    }

    private static HashSet<int> ParseLevels(string text) => text.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1);
    }).ToHashSet();

    private static string Step(double rate, double previous) => previous < 0 ? "" : $"{(rate - previous) * 100:+0;-0;0}";

    private static GameConfiguration Config(string root) =>
        KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), File.ReadAllText(Path.Combine(root, "game_configuration.json")), "game_configuration");

    private static IEnumerable<int> LevelNumbers(string root, string wonder) =>
        Directory.GetFiles(Path.Combine(root, "levels", wonder), "*.json").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)).Order();

    private static Level ReadLevel(string root, string wonder, int n) =>
        KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(root, "levels", wonder, $"{n}.json")), $"levels/{wonder}/{n}");

    /// <summary>
    /// "levels tune wonder games n=target[,n=target..]": for each listed level, the goals scaled by one factor
    /// (every amount and score; an amount never above what the board holds or can bring) that brings the
    /// searching player's win rate closest to the target (a share, 0.9) with the file's limit; a level still too
    /// easy with everything its board holds asked gets a lower limit, within the bounds a player finds fair.
    /// Written into the level file. Levels are tuned apart, so runs for different levels can go side by side.
    /// </summary>
    private static int Tune(string[] args)
    {
        var wonder = args[2];
        var games = int.Parse(args[3], CultureInfo.InvariantCulture);
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        foreach (var item in args[4].Split(','))
        {
            var n = int.Parse(item.Split('=')[0], CultureInfo.InvariantCulture);
            var target = double.Parse(item.Split('=')[1], CultureInfo.InvariantCulture);
            var path = Path.Combine(root, "levels", wonder, $"{n}.json");
            var level = ReadLevel(root, wonder, n);
            var scaled = level.goals.Where(g => g is not null && Amount(g) is not null).Select(g => (Goal: g!, Base: Amount(g!)!.Value, Cap: Cap(level, g!))).ToList();
            var cache = new Dictionary<(int, int), double>();
            double Rate(int k, int limit)
            {
                if (cache.TryGetValue((k, limit), out var r)) return r;
                Scale(scaled, k);
                level.limit = limit;
                return cache[(k, limit)] = WinRate(level, config, games, Seed(wonder, n), PlayStyle.Search).Rate;
            }
            var fileLimit = level.limit;
            var (kLo, kHi) = scaled.Count == 0 ? (0, 0) : (-12, 24);
            // The rate falls as the goals grow: the largest factor that still meets the target, or the one past it.
            while (kLo < kHi)
            {
                var mid = (kLo + kHi + 1) / 2;
                if (Rate(mid, fileLimit) >= target) kLo = mid; else kHi = mid - 1;
            }
            var k = kLo;
            if (scaled.Count > 0 && k < 24 && Math.Abs(Rate(k + 1, fileLimit) - target) < Math.Abs(Rate(k, fileLimit) - target)) k++;
            var limit = fileLimit;
            if (Rate(k, limit) > target + 0.05)
            {
                // Everything the board holds is asked and the level is still too easy: fewer moves or seconds.
                var (lo, hi) = (LevelBounds.For(level.limitType, n).Min, fileLimit);
                while (lo < hi)
                {
                    var mid = (lo + hi) / 2;
                    if (Rate(k, mid) >= target) hi = mid; else lo = mid + 1;
                }
                limit = lo;
                if (limit - 1 >= LevelBounds.For(level.limitType, n).Min && Math.Abs(Rate(k, limit - 1) - target) < Math.Abs(Rate(k, limit) - target)) limit--;
            }
            var rate = Rate(k, limit);
            Scale(scaled, k);
            var values = new Queue<int>(scaled.Select(g => Amount(g.Goal)!.Value));
            var text = System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(path), "\"(amount|score)\": -?\\d+", m => $"\"{m.Groups[1].Value}\": {values.Dequeue()}");
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"limit\": -?\\d+", $"\"limit\": {limit}");
            File.WriteAllText(path, text);
            Console.WriteLine($"{wonder} {n}: target {target * 100:0}% -> limit {limit}, {string.Join(", ", level.goals)}: search {rate * 100:0}%");
        }
        return 0;
    }

    /// <summary>
    /// "levels stars wonder games [levels]": each level's three star scores, from what the searching player scores
    /// when it wins (its board score at the win, the moves bonus aside): the third at the score a quarter of its wins
    /// stay below, or at the score goal on a level that asks for one, since the level ends as that goal is met; the
    /// first two at a third and two thirds of it, in steps of 50. Written into the level file as "starScores".
    /// </summary>
    private static int Stars(string[] args)
    {
        var wonder = args[2];
        var games = int.Parse(args[3], CultureInfo.InvariantCulture);
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        foreach (var n in LevelNumbers(root, wonder).Where(n => args.Length < 5 || ParseLevels(args[4]).Contains(n)))
        {
            var level = ReadLevel(root, wonder, n);
            var played = Games(level, config, games, Seed(wonder, n), PlayStyle.Search).ToList();
            var won = played.Where(p => p.Won).Select(p => p.Score).ToList();
            var scores = (won.Count > 0 ? won : played.Select(p => p.Score)).Order().ToList();
            var goal = level.goals.OfType<ReachScoreGoal>().FirstOrDefault()?.score;
            var top = goal ?? Math.Max(150, scores[scores.Count / 4] / 50 * 50);
            int[] stars = [Math.Max(50, top / 3 / 50 * 50), Math.Max(100, top * 2 / 3 / 50 * 50), top];
            var path = Path.Combine(root, "levels", wonder, $"{n}.json");
            var line = $"\"starScores\": [{string.Join(", ", stars)}]";
            var text = File.ReadAllText(path);
            text = text.Contains("\"starScores\"")
                ? System.Text.RegularExpressions.Regex.Replace(text, "\"starScores\": \\[[^\\]]*\\]", line)
                : text.TrimEnd()[..^1].TrimEnd() + ",\n  " + line + "\n}\n";
            File.WriteAllText(path, text);
            Console.WriteLine($"{wonder} {n}: won {won.Count}/{games}, won scores {scores[0]}-{scores[^1]} (median {scores[scores.Count / 2]}) -> {line}");
        }
        return 0;
    }

    private static int? Amount(Goal goal) => goal switch
    {
        ReachScoreGoal g => g.score,
        CollectCandyGoal g => g.amount,
        CollectElementGoal g => g.amount,
        CollectSpecialBlockGoal g => g.amount,
        CollectEggGoal g => g.amount,
        CollectCollectableGoal g => g.amount,
        _ => null,
    };

    // Each amount the base times 1.1^k, kept within what the board holds; a score in steps of 250.
    private static void Scale(List<(Goal Goal, int Base, int Cap)> goals, int k)
    {
        foreach (var (goal, b, cap) in goals)
        {
            var v = Math.Clamp((int)Math.Round(b * Math.Pow(1.1, k)), 1, cap);
            switch (goal)
            {
                case ReachScoreGoal g: g.score = Math.Max(250, (int)Math.Round(b * Math.Pow(1.1, k) / 250) * 250); break;
                case CollectCandyGoal g: g.amount = v; break;
                case CollectElementGoal g: g.amount = v; break;
                case CollectSpecialBlockGoal g: g.amount = v; break;
                case CollectEggGoal g: g.amount = v; break;
                case CollectCollectableGoal g: g.amount = v; break;
            }
        }
    }

    // The most a goal can ask on the level's board: its layers, blocks and biscuits (a two-layer one counts for
    // the one-layer goal too), the collectables placed and, where they drop in, a few more.
    private static int Cap(Level level, Goal goal)
    {
        int Count(Func<LevelTile, bool> test) => level.tiles.Count(t => t is not null && test(t));
        return goal switch
        {
            CollectElementGoal g => Count(t => t.elementType == g.elementType || (g.elementType == ElementType.Syrup1 && t.elementType == ElementType.Syrup2)),
            CollectSpecialBlockGoal g => Count(t => t is SpecialBlockTile b && (b.type == g.specialBlockType || (g.specialBlockType == SpecialBlockType.Marshmallow && b.type == SpecialBlockType.Marshmallow2))),
            CollectEggGoal g => Count(t => t is EggTile e && (e.type == g.eggType || g.eggType == EggType.Biscuit1)),
            CollectCollectableGoal g => Count(t => t is CollectableTile c && c.type == g.collectableType) + (level.collectableChance > 0 ? 4 : 0),
            CollectCandyGoal => 99,
            _ => int.MaxValue,
        };
    }

    public static int Seed(string wonder, int level) => (Array.IndexOf(Wonders, wonder) + 1) * 1000 + level;

    /// <summary>Share of <paramref name="games"/> games won by a player of that style, the average moves a game lasted and its average points.</summary>
    public static (double Rate, double Moves, double Points) WinRate(Level level, GameConfiguration config, int games, int seed, PlayStyle style)
    {
        var played = Games(level, config, games, seed, style).ToList();
        return ((double)played.Count(p => p.Won) / games, played.Average(p => (double)p.Moves), played.Average(p => (double)p.Score));
    }

    /// <summary>The games a player of that style plays, each with its seed: whether it won, its moves and its board's score at the end.</summary>
    private static IEnumerable<(bool Won, int Moves, int Score)> Games(Level level, GameConfiguration config, int games, int seed, PlayStyle style)
    {
        for (var g = 0; g < games; g++)
        {
            var board = new GameBoard(config, new BoardRandom(seed * 7919 + g));
            board.ResetLevelData(level, "bench");
            var result = new RandomMovePlayer(seed * 104729 + g, style).Play(board);
            yield return (result.Won, result.Moves, board.gameState.score);
        }
    }
}
