using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// The seeded soak: random (and, every other game, greedy; on a level neither wins, searching) legal moves over every shipped level, the level's goal widgets counting as in the
/// game, each level object played again and again as a replay does. Whatever the moves, every move comes to
/// rest, nothing is logged as an error, no game is won before it is played, and every level can be won.
/// </summary>
public class LevelSoakTests
{
    private const int MovesPerLevel = 220;
    private const int MaxGamesPerLevel = 80;

    /// <summary>The HUD's goal widgets, fed by the board as the view feeds them.</summary>
    private sealed class GoalWidgets : IBoardPresenter
    {
        public readonly GameUi Ui;

        public GoalWidgets()
        {
            var hud = new GameObject("Hud", rectTransform: true);
            Ui = hud.AddComponent<GameUi>();
            Ui.goalGroup = new GameObject("Goals", rectTransform: true);
            var template = new GameObject("GoalTemplate", rectTransform: true);
            template.SetActive(false);
            var widget = template.AddComponent<GoalUiElement>();
            widget.amountText = new GameObject("Amount", rectTransform: true).AddComponent<Text>();
            widget.amountText.Transform.SetParent(template.Transform, false);
            Ui.goalPrefab = template;
        }

        public void OnGoalsChanged(GameState state) => Ui.UpdateGoals(state);
    }

    [Fact]
    public void Random_play_of_every_shipped_level_always_comes_to_rest_logs_no_error_and_wins_each_level()
    {
        var content = Application.ContentPath;
        // The goal widgets write their amounts in the language's number format, read from the shipped content's
        // language tables: a test run before this one may have left the content folder elsewhere.
        Application.ContentPath = KitFiles.ContentFolder;
        try { Soak(); }
        finally { Application.ContentPath = content; }
    }

    private static void Soak()
    {
        _ = new HeadlessHost();
        using var log = new LogCapture();
        var config = KitJson.Read<GameConfiguration>(KitSerialization.CreateSerializer(),
            File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "game_configuration.json")), "game_configuration");
        var widgets = new GoalWidgets();
        var totalMoves = 0;
        var neverWon = new List<string>();
        foreach (var row in ContentLevelTests.Levels())
        {
            var (wonder, n) = ((string)row[0], (int)row[1]);
            var source = $"levels/{wonder}/{n}";
            var level = KitSerialization.ReadLevel(File.ReadAllText(Path.Combine(KitFiles.ContentFolder, "levels", wonder, $"{n}.json")), source);
            int moves = 0, games = 0, wins = 0;
            while ((moves < MovesPerLevel || wins == 0) && games < MaxGamesPerLevel)
            {
                var seed = (Array.IndexOf(ContentLevelTests.Wonders, wonder) + 1) * 100_000 + n * 1000 + games;
                var board = new GameBoard(config, new BoardRandom(seed)) { Presenter = widgets };
                board.ResetLevelData(level, source);
                widgets.Ui.SetGoals(level.goals, false);
                // The goals are asked as the level-play scene asks them: a flag a widget left set would win at once.
                // Every other game is the greedy player's; a level neither has won once its moves are played goes
                // to the searching player: the levels are tuned to what a careful player wins, which random or
                // greedy moves seldom do on the late ones.
                var style = wins == 0 && moves >= MovesPerLevel ? PlayStyle.Search : games % 2 == 1 ? PlayStyle.Greedy : PlayStyle.Random;
                var player = new RandomMovePlayer(seed, style) { GoalsMetCheck = b => b.level.goals.All(g => g is null || g.IsComplete(b.gameState)) };
                var result = player.Play(board, afterMove: b => AssertAtRest(b, source));
                Assert.True(result.Ended, $"{source} game {games}: the level did not end after {result.Moves} moves");
                Assert.False(result.Won && result.Moves == 0, $"{source} game {games}: won before a move was made");
                moves += result.Moves;
                games++;
                if (result.Won) wins++;
            }
            if (wins == 0) neverWon.Add(source);
            totalMoves += moves;
        }
        Assert.Empty(log.Errors);
        Assert.Empty(neverWon);
        Assert.True(totalMoves >= 10_000, $"{totalMoves} moves");
    }

    private static void AssertAtRest(GameBoard board, string source)
    {
        Assert.True(board.IsResting, $"{source}: not at rest");
        Assert.Empty(board.FindKeptMatches());
        for (var i = 0; i < board.tiles.Length; i++)
            Assert.True(board.tiles[i] is null || board.tiles[i]!.x + board.tiles[i]!.y * board.Width == i, $"{source}: cell {i} out of step");
    }
}
