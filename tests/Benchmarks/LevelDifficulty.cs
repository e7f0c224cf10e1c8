using System.Globalization;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

/// <summary>
/// "levels [games] [wonder]": the seeded random-move player plays every shipped level that many times (200 by
/// default) and prints each level's win rate, its average moves and the step from the level before as a
/// markdown table. Same games, same table: every game's seed is fixed by wonder, level and game number.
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
        var games = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var only = args.Length > 2 ? args[2] : null;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), File.ReadAllText(Path.Combine(root, "game_configuration.json")), "game_configuration");
        foreach (var wonder in Wonders.Where(w => only is null || w == only))
        {
            Console.WriteLine($"\n{wonder}\n\n| level | size | limit | goals | won | step | moves |\n|---|---|---|---|---|---|---|");
            var previous = -1.0;
            var files = Directory.GetFiles(Path.Combine(root, "levels", wonder), "*.json")
                .Select(f => int.Parse(Path.GetFileNameWithoutExtension(f), CultureInfo.InvariantCulture)).Order();
            foreach (var n in files)
            {
                var source = $"levels/{wonder}/{n}";
                var level = KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(root, "levels", wonder, $"{n}.json")), source);
                var (rate, moves) = WinRate(level, config, games, Seed(wonder, n));
                var step = previous < 0 ? "" : $"{(rate - previous) * 100:+0;-0;0}";
                Console.WriteLine($"| {n} | {level.width}x{level.height} | {level.limit} {level.limitType} | {string.Join(", ", level.goals)} | {rate * 100:0}% | {step} | {moves:0.0} |");
                previous = rate;
            }
        }
        Console.WriteLine($"\n{errors.Count} error line(s) logged");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  " + e);
        return errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// "levels tune wonder games [first last [n,n,..]]": for each level of the wonder (or the listed ones), the limit whose win rate comes
    /// closest to a target falling evenly from the first level's (90%) to the last's (15%), written into the file.
    /// </summary>
    private static int Tune(string[] args)
    {
        var wonder = args[2];
        var games = int.Parse(args[3], CultureInfo.InvariantCulture);
        double first = args.Length > 4 ? double.Parse(args[4], CultureInfo.InvariantCulture) : 0.9;
        double last = args.Length > 5 ? double.Parse(args[5], CultureInfo.InvariantCulture) : 0.15;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(), File.ReadAllText(Path.Combine(root, "game_configuration.json")), "game_configuration");
        var folder = Path.Combine(root, "levels", wonder);
        var count = Directory.GetFiles(folder, "*.json").Length;
        var only = args.Length > 6 ? args[6].Split(',').Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToHashSet() : null;
        for (var n = 1; n <= count; n++)
        {
            if (only is not null && !only.Contains(n)) continue;
            var path = Path.Combine(folder, $"{n}.json");
            var text = File.ReadAllText(path);
            var level = KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}");
            var target = first + (last - first) * (n - 1) / Math.Max(count - 1, 1);
            int lo = level.limitType == LimitType.Time ? 10 : 3, hi = level.limitType == LimitType.Time ? 400 : 80;
            double Rate(int limit) { level.limit = limit; return WinRate(level, config, games, Seed(wonder, n)).Rate; }
            // The smallest limit reaching the target, then whichever of it and the one below is closer.
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Rate(mid) >= target) hi = mid; else lo = mid + 1;
            }
            var best = lo;
            if (lo > 3 && Math.Abs(Rate(lo - 1) - target) < Math.Abs(Rate(lo) - target)) best = lo - 1;
            var rate = Rate(best);
            File.WriteAllText(path, System.Text.RegularExpressions.Regex.Replace(text, "\"limit\": -?\\d+", $"\"limit\": {best}"));
            Console.WriteLine($"{wonder} {n}: target {target * 100:0}% limit {best} -> {rate * 100:0}%");
        }
        return 0;
    }

    public static int Seed(string wonder, int level) => (Array.IndexOf(Wonders, wonder) + 1) * 1000 + level;

    /// <summary>Share of <paramref name="games"/> random games won, and the average moves a game lasted.</summary>
    public static (double Rate, double Moves) WinRate(Level level, GameConfiguration config, int games, int seed)
    {
        var won = 0;
        var moves = 0;
        for (var g = 0; g < games; g++)
        {
            var board = new GameBoard(config, new BoardRandom(seed * 7919 + g));
            board.ResetLevelData(level, "bench");
            var result = new RandomMovePlayer(seed * 104729 + g).Play(board);
            if (result.Won) won++;
            moves += result.Moves;
        }
        return ((double)won / games, (double)moves / games);
    }
}
