using System.Globalization;
using Brimvale.Engine;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

/// <summary>
/// "levels [games] [wonder] [levels]": three seeded players play every shipped level (of the wonder, of the listed
/// levels: "3", "1-6" or "2,5,9") that many times (200 by default): the random-move player, the greedy one (the
/// move with most goal progress, then the largest clear) and the searching one (moves tried on copies of the
/// board, see <see cref="RandomMovePlayer"/>). It prints each wonder's table of the three players' win rates,
/// the step from the level before and the searching player's average moves and points, as markdown, and the
/// seconds each level took. Same games, same table: every game's seed is fixed by wonder, level and game number.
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
        var only = args.Length > 2 && args[2] != "all" ? args[2] : null;
        var numbers = args.Length > 3 ? ParseLevels(args[3]) : null;
        EngineLog.WriteToConsole = false;
        var root = ContentRoot.Locate();
        var config = Config(root);
        foreach (var wonder in Wonders.Where(w => only is null || w == only))
        {
            Console.WriteLine($"\n{wonder}\n\n| level | size | limit | goals | random | step | greedy | step | search | step | moves | points |\n|---|---|---|---|---|---|---|---|---|---|---|---|");
            double previous = -1, previousGreedy = -1, previousSearch = -1;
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
            }
        }
        Console.WriteLine($"\n{errors.Count} error line(s) logged");
        foreach (var e in errors.Distinct().Take(10)) Console.WriteLine("  " + e);
        return errors.Count == 0 ? 0 : 1;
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
    /// "levels tune wonder games n=target[,n=target..]": for each listed level, the limit within the bounds a
    /// player finds fair (12-40 moves, 18 or more on the first two levels, 45-180 s) that brings the searching
    /// player's win rate closest to the target (a share, 0.9), written into the level file; a level whose only
    /// goal is a score keeps its limit and gets the score goal (in steps of 250) instead. Levels are tuned apart,
    /// so runs for different levels can go side by side.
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
            var text = File.ReadAllText(path);
            var level = KitSerialization.ReadLevel(text, $"levels/{wonder}/{n}");
            var scoreOnly = level.goals is [ReachScoreGoal];
            var cache = new Dictionary<int, double>();
            double Rate(int value)
            {
                if (cache.TryGetValue(value, out var r)) return r;
                if (scoreOnly) ((ReachScoreGoal)level.goals[0]!).score = value * 250;
                else level.limit = value;
                return cache[value] = WinRate(level, config, games, Seed(wonder, n), PlayStyle.Search).Rate;
            }
            var lo = scoreOnly ? 2 : LevelBounds.For(level.limitType, n).Min;
            var hi = scoreOnly ? 120 : LevelBounds.For(level.limitType, n).Max;
            // The rate rises with the limit and falls with the score asked: the value where it crosses the target.
            bool Easy(int v) => scoreOnly ? Rate(v) < target : Rate(v) >= target;
            while (lo < hi)
            {
                var mid = (lo + hi) / 2;
                if (Easy(mid)) hi = mid; else lo = mid + 1;
            }
            // The one value past the crossing may come closer to the target.
            var (best, floor) = (lo, scoreOnly ? 2 : LevelBounds.For(level.limitType, n).Min);
            if (best - 1 >= floor && Math.Abs(Rate(best - 1) - target) < Math.Abs(Rate(best) - target)) best--;
            var rate = Rate(best);
            text = scoreOnly
                ? System.Text.RegularExpressions.Regex.Replace(text, "\"score\": -?\\d+", $"\"score\": {best * 250}")
                : System.Text.RegularExpressions.Regex.Replace(text, "\"limit\": -?\\d+", $"\"limit\": {best}");
            File.WriteAllText(path, text);
            Console.WriteLine($"{wonder} {n}: target {target * 100:0}% -> {(scoreOnly ? $"score {best * 250}" : $"limit {best}")}: search {rate * 100:0}%");
        }
        return 0;
    }

    public static int Seed(string wonder, int level) => (Array.IndexOf(Wonders, wonder) + 1) * 1000 + level;

    /// <summary>Share of <paramref name="games"/> games won by a player of that style, the average moves a game lasted and its average points.</summary>
    public static (double Rate, double Moves, double Points) WinRate(Level level, GameConfiguration config, int games, int seed, PlayStyle style)
    {
        var won = 0;
        var moves = 0;
        long points = 0;
        for (var g = 0; g < games; g++)
        {
            var board = new GameBoard(config, new BoardRandom(seed * 7919 + g));
            board.ResetLevelData(level, "bench");
            var result = new RandomMovePlayer(seed * 104729 + g, style).Play(board);
            if (result.Won) won++;
            moves += result.Moves;
            points += board.gameState.score;
        }
        return ((double)won / games, (double)moves / games, (double)points / games);
    }
}
