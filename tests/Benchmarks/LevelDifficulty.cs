using System.Globalization;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

/// <summary>
/// "levels [games] [wonder]": two seeded players play every shipped level that many times (500 by default): the
/// random-move player and the greedy one (the move with most goal progress, then the largest clear). It prints
/// each wonder's table of both players' win rates, average moves and the step from the level before, as
/// markdown. Same games, same table: every game's seed is fixed by wonder, level and game number.
/// It is also the long soak: every move must come to rest (the board throws otherwise) and the run ends
/// with the count of error lines logged, failing when there is one.
/// </summary>
public static class LevelDifficulty
{
    public static readonly string[] Wonders = ["lighthouse", "windmill", "clocktower"];

    public static int Run(string[] args)
    {
        if (args is [_, "tune", ..]) return Tune(args);
        var errors = new List<string>();
        EngineLog.Message += (level, text, _) => { if (level >= LogLevel.Error) errors.Add(text); };
        var games = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
        var only = args.Length > 2 ? args[2] : null;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        foreach (var wonder in Wonders.Where(w => only is null || w == only))
        {
            Console.WriteLine($"\n{wonder}\n\n| level | size | limit | goals | random | step | moves | greedy | step | moves |\n|---|---|---|---|---|---|---|---|---|---|");
            double previous = -1, previousGreedy = -1;
            foreach (var n in LevelNumbers(root, wonder))
            {
                var level = ReadLevel(root, wonder, n);
                var (rate, moves) = WinRate(level, config, games, Seed(wonder, n), greedy: false);
                var (greedy, greedyMoves) = WinRate(level, config, games, Seed(wonder, n), greedy: true);
                Console.WriteLine($"| {n} | {level.width}x{level.height} | {level.limit} {level.limitType} | {string.Join(", ", level.goals)} "
                    + $"| {rate * 100:0}% | {Step(rate, previous)} | {moves:0.0} | {greedy * 100:0}% | {Step(greedy, previousGreedy)} | {greedyMoves:0.0} |");
                (previous, previousGreedy) = (rate, greedy);
            }
        }
        Console.WriteLine($"\n{errors.Count} error line(s) logged");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  " + e);
        return errors.Count == 0 ? 0 : 1;
    }

    private static string Step(double rate, double previous) => previous < 0 ? "" : $"{(rate - previous) * 100:+0;-0;0}";

    private static GameConfiguration Config(string root) =>
        KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), File.ReadAllText(Path.Combine(root, "game_configuration.json")), "game_configuration");

    private static IEnumerable<int> LevelNumbers(string root, string wonder) =>
        Directory.GetFiles(Path.Combine(root, "levels", wonder), "*.json").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)).Order();

    private static Level ReadLevel(string root, string wonder, int n) =>
        KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(root, "levels", wonder, $"{n}.json")), $"levels/{wonder}/{n}");

    /// <summary>
    /// "levels tune wonder games [first last [n,n,..]]": for each level of the wonder (or the listed ones) in order,
    /// the limit that brings the greedy player closest to a target falling evenly from the first level's (97%)
    /// to the last's (15%), lowered where needed so that neither player's win rate rises more than 8 points over
    /// the level before, and raised on the first level until the random player wins 87%; written into the file.
    /// </summary>
    private static int Tune(string[] args)
    {
        var wonder = args[2];
        var games = int.Parse(args[3], CultureInfo.InvariantCulture);
        double first = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 0.97;
        double last = args.Length > 5 ? double.Parse(args[5], CultureInfo.InvariantCulture) : 0.15;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        var folder = Path.Combine(root, "levels", wonder);
        var count = Directory.GetFiles(folder, "*.json").Length;
        var only = args.Length > 6 ? args[6].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet() : null;
        double previous = 2, previousGreedy = 2;
        for (var n = 1; n <= count; n++)
        {
            var path = Path.Combine(folder, $"{n}.json");
            var text = File.ReadAllText(path);
            var level = KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}");
            var cache = new Dictionary<int, (double Random, double Greedy)>();
            (double Random, double Greedy) Rates(int limit)
            {
                if (cache.TryGetValue(limit, out var r)) return r;
                level.limit = limit;
                return cache[limit] = (WinRate(level, config, games, Seed(wonder, n), false).Rate, WinRate(level, config, games, Seed(wonder, n), true).Rate);
            }
            if (only is not null && !only.Contains(n))
            {
                (previous, previousGreedy) = Rates(level.limit);
                continue;
            }
            var target = first + (last - first) * (n - 1) / Math.Max(count - 1, 1);
            int lo = level.limitType == LimitType.Time ? 10 : 3, hi = level.limitType == LimitType.Time ? 400 : 80;
            // The smallest limit whose greedy rate reaches the target.
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Rates(mid).Greedy >= target) hi = mid; else lo = mid + 1;
            }
            var best = lo;
            if (best > 3 && Math.Abs(Rates(best - 1).Greedy - target) < Math.Abs(Rates(best).Greedy - target)) best--;
            if (n == 1) while (Rates(best).Random < 0.87 && best < (level.limitType == LimitType.Time ? 400 : 80)) best++;
            while (best > 3 && (Rates(best).Random > previous + 0.08 || Rates(best).Greedy > previousGreedy + 0.08)) best--;
            var (rate, greedy) = Rates(best);
            File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(text, "\"limit\": -?\\d+", $"\"limit\": {best}"));
            Console.WriteLine($"{wonder} {n}: target {target * 100:0}% limit {best} -> random {rate * 100:0}%, greedy {greedy * 100:0}%");
            (previous, previousGreedy) = (rate, greedy);
        }
        return 0;
    }

    public static int Seed(string wonder, int level) => (Array.IndexOf(Wonders, wonder) + 1) * 1000 + level;

    /// <summary>Share of <paramref name="games"/> games won by the random (or greedy) player, and the average moves a game lasted.</summary>
    public static (double Rate, double Moves) WinRate(Level level, GameConfiguration config, int games, int seed, bool greedy = false)
    {
        var won = 0;
        var moves = 0;
        for (var g = 0; g < games; g++)
        {
            var board = new GameBoard(config, new BoardRandom(seed * 7919 + g));
            board.ResetLevelData(level, "bench");
            var result = new RandomMovePlayer(seed * 104729 + g, greedy).Play(board);
            if (result.Won) won++;
            moves += result.Moves;
        }
        return ((double)won / games, (double)moves / games);
    }
}
