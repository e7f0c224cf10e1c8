/*
 * Turns a text picture of a board into a Level or a ready GameBoard and renders boards back to
 * text, so a test can write its start and its expected result as literals. ParseLevel reads the
 * picture into level.tiles, and Board and WithScene hand a level to a new GameBoard with a seeded
 * BoardRandom. Once a test has played, AssertBoard and Snapshot pass the rendered board through
 * Normalize, so spacing never decides a comparison. SceneRecorder takes the place of the scene and
 * keeps the board's requests for later checks.
 */
using Brimvale.Kit.Board;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Kit;

/// <summary>Builds levels and boards from the board text picture (see BoardText), "??" a random candy.</summary>
internal static class BoardFixtures
{
    /// <summary>
    /// ParseLevel copies this shared array into a new list for each level, so a test may replace or
    /// edit one level's colours without touching the others.
    /// </summary>
    public static readonly CandyColor[] SixColors =
        [CandyColor.Blue, CandyColor.Green, CandyColor.Orange, CandyColor.Purple, CandyColor.Red, CandyColor.Yellow];

    /// <summary>
    /// The picture needs at least one row, because the first row sets the width that the others are
    /// checked against. Cells are separated by spaces and extra spaces are dropped, so columns may
    /// be padded to line up.
    /// </summary>
    public static Level ParseLevel(string picture, LimitType limitType = LimitType.Moves, int limit = 20, params Goal[] goals)
    {
        var rows = picture.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var level = new Level
        {
            id = 1, width = cells[0].Length, height = cells.Length, limitType = limitType, limit = limit,
            availableColors = SixColors.ToList(), goals = goals.Cast<Goal?>().ToList(),
        };
        // Cells are appended row by row from the top, so the cell at (x, y) lands at index x + y *
        // width. In a picture 3 wide, (2, 1) is tile 5. A short or long row would shift all cells
        // after it, hence the exception.
        foreach (var row in cells)
        {
            if (row.Length != level.width) throw new ArgumentException("ragged picture");
            foreach (var token in row) level.tiles.Add(ParseCell(token));
        }
        return level;
    }

    /// <summary>
    /// The part before the colon is the tile and the part after it the element on it: "R:i" is a
    /// red candy with Ice. Without a colon, elementType keeps its default.
    /// </summary>
    private static LevelTile ParseCell(string token)
    {
        var parts = token.Split(':');
        var cell = ParseTile(parts[0]);
        if (parts.Length > 1)
            cell.elementType = parts[1] switch
            {
                "h" => ElementType.Honey, "i" => ElementType.Ice, "s1" => ElementType.Syrup1, "s2" => ElementType.Syrup2,
                _ => throw new ArgumentException(token),
            };
        return cell;
    }

    /// <summary>
    /// Arms are tried from top to bottom: fixed tokens first, then a colour letter with a suffix,
    /// then a lone letter. "R-" is a red horizontal stripe and "R" a plain red candy. The cast in
    /// the one-letter arm needs each plain CandyType to have the same number as its CandyColor, so
    /// reordering either enum would change what the pictures mean.
    /// </summary>
    private static LevelTile ParseTile(string t) => t switch
    {
        ".." => new EmptyTile(),
        "##" => new HoleTile(),
        "??" => new CandyTile { type = CandyType.RandomCandy },
        "**" => new SpecialCandyTile { type = SpecialCandyType.ColorBomb },
        "m1" => new SpecialBlockTile { type = SpecialBlockType.Marshmallow },
        "m2" => new SpecialBlockTile { type = SpecialBlockType.Marshmallow2 },
        "ch" => new SpecialBlockTile { type = SpecialBlockType.Chocolate },
        "ub" => new SpecialBlockTile { type = SpecialBlockType.Unbreakable },
        "ce" => new CollectableTile { type = CollectableType.Cherry },
        "wm" => new CollectableTile { type = CollectableType.Watermelon },
        "du" => new CollectableTile { type = CollectableType.Duck },
        "e1" => new EggTile { type = EggType.Biscuit1 },
        "e2" => new EggTile { type = EggType.Biscuit2 },
        _ when t.Length == 2 && t[1] == '-' => new SpecialCandyTile { type = SpecialCandyType.CandyHorizontalStriped, color = Color(t[0]) },
        _ when t.Length == 2 && t[1] == '|' => new SpecialCandyTile { type = SpecialCandyType.CandyVerticalStriped, color = Color(t[0]) },
        _ when t.Length == 2 && t[1] == '@' => new SpecialCandyTile { type = SpecialCandyType.CandyWrapped, color = Color(t[0]) },
        _ when t.Length == 1 => new CandyTile { type = (CandyType)(int)Color(t[0]) },
        _ => throw new ArgumentException($"unknown token '{t}'"),
    };

    private static CandyColor Color(char c) => c switch
    {
        'B' => CandyColor.Blue, 'G' => CandyColor.Green, 'O' => CandyColor.Orange,
        'P' => CandyColor.Purple, 'R' => CandyColor.Red, 'Y' => CandyColor.Yellow,
        _ => throw new ArgumentException($"unknown colour '{c}'"),
    };

    public static GameConfiguration Config() => new()
    {
        defaultTileScore = 10,
        scoreOverrides = { new TileScore { type = TileScoreType.SpecialCandy, score = 50 } },
    };

    /// <summary>
    /// A test that uses "??" depends on the seed for its candies; the default of 1 keeps such a
    /// board the same from run to run.
    /// </summary>
    public static GameBoard Board(string picture, int seed = 1, params Goal[] goals)
    {
        var board = new GameBoard(Config(), new BoardRandom(seed));
        board.ResetLevelData(ParseLevel(picture, goals: goals), "fixture");
        return board;
    }

    /// <summary>A board with a scene recorder, for the flows that ask the scene.</summary>
    public static (GameBoard Board, SceneRecorder Scene) WithScene(Level level, int seed = 1, GameConfiguration? config = null)
    {
        var board = new GameBoard(config ?? Config(), new BoardRandom(seed));
        var scene = new SceneRecorder();
        // The scene is attached before the level is laid, so requests made during ResetLevelData
        // are recorded as well.
        board.Scene = scene;
        board.ResetLevelData(level, "fixture");
        return (board, scene);
    }

    /// <summary>
    /// Whether the board matches the picture, where "??" stands for any plain candy; a picture with element
    /// tokens (":h") is compared with the element layers.
    /// </summary>
    public static void AssertBoard(string expected, GameBoard board)
    {
        var elements = expected.Contains(':');
        var rendered = Normalize(BoardText.Render(board, elements));
        var want = Normalize(expected).Split('\n').Select(r => r.Split(' ')).ToArray();
        var have = rendered.Split('\n').Select(r => r.Split(' ')).ToArray();
        // "??" accepts one letter with nothing but an element after it, and that element must
        // agree. "??:i" matches "R:i" because both leave ":i", while "R-" fails on its second
        // character and ".." on its first.
        static bool Same(string w, string h) => w == h || (w.StartsWith("??") && h.Length >= 1 && char.IsLetter(h[0])
            && (h.Length == 1 || h[1] == ':') && h[1..] == w[2..]);
        // Lengths are compared before each Zip, since Zip stops at the shorter side and would let
        // a missing row or cell pass.
        var ok = want.Length == have.Length && want.Zip(have).All(p => p.First.Length == p.Second.Length && p.First.Zip(p.Second).All(c => Same(c.First, c.Second)));
        Assert.True(ok, $"expected\n{Normalize(expected)}\nbut the board is\n{rendered}");
    }

    /// <summary>Every tally that is not zero, as "Red 3, Honey 1".</summary>
    public static string Tallies(GameState s) => string.Join(", ",
        s.collectedCandies.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")
            .Concat(s.collectedElements.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}"))
            .Concat(s.collectedSpecialBlocks.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}"))
            .Concat(s.collectedEggs.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}"))
            .Concat(s.collectedCollectables.Where(p => p.Value > 0).Select(p => $"{p.Key} {p.Value}")));

    /// <summary>The picture without padding, for comparing with a literal.</summary>
    public static string Normalize(string picture) =>
        string.Join('\n', picture.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(r => string.Join(' ', r.Split(' ', StringSplitOptions.RemoveEmptyEntries))));

    public static string Snapshot(GameBoard board) => Normalize(BoardText.Render(board));
}

/// <summary>The level-play scene as the board sees it, recording what it is asked.</summary>
internal sealed class SceneRecorder : IBoardScene
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// One entry is kept per AddInputBlocker call, and a removal takes out one entry, so an owner
    /// that blocks twice stays listed until it has unblocked twice.
    /// </summary>
    public readonly List<object> Blockers = new();
    public bool PauseOnFocusActive { get; set; } = true;
    public bool HasRocketBooster { get; set; }
    public Action? OnCheckEndGame;
    /// <summary>
    /// The call is recorded first, then the hook runs inside the board's own call, so a test can
    /// read the board's state at the very moment it asks.
    /// </summary>
    public void CheckEndGame() { Calls.Add("CheckEndGame"); OnCheckEndGame?.Invoke(); }
    public void OpenWinPopup() => Calls.Add("OpenWinPopup");
    public void ShowScenery(string sceneryId) => Calls.Add("Show " + sceneryId);
    public void AddInputBlocker(object owner) => Blockers.Add(owner);
    public void RemoveInputBlocker(object owner) => Blockers.Remove(owner);
    public void ConsumeBooster(BoosterType type) => Calls.Add("Consume " + type);
    public void DisableBoosterMode() => Calls.Add("DisableBoosterMode");
}
