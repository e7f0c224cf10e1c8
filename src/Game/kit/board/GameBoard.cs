namespace Brimvale.Kit.Board;

/// <summary>
/// The rules of one match-3 level: the grid of cells, its tiles and element layers, the tally, the limit and the
/// flags that sequence swaps, matches and gravity. It is a plain object so every rule runs without a window;
/// the board's engine component drives it and animates what it reports through <see cref="Presenter"/>.
/// Cells are addressed by column x (0 at the left) and row y (0 at the top); per-cell arrays use x + y * width.
/// </summary>
public partial class GameBoard
{
    public const float STONE_FALL_TIME = 0.1f;

    public Level level = new();
    public readonly GameState gameState = new();
    public int currentLimit;
    public Tile?[] tiles = [];
    public ElementType[] elements = [];
    public bool[] diagonalDirection = [];
    public List<Swap> possibleSwaps = new();
    public Tile? lastSelectedTile;
    public int lastSelectedTileX, lastSelectedTileY;
    public Tile? lastOtherSelectedTile;
    public int lastOtherSelectedTileX, lastOtherSelectedTileY;
    public bool currentlyAwarding;
    public bool inputLocked;
    public bool currentlySwapping;
    public List<CollectableType> eligibleCollectables = new();
    public bool explodedChocolate;
    public bool firstMove;
    public SwapDirection swapDirection;
    public readonly MatchDetector horizontalMatchDetector = new HorizontalMatchDetector();
    public readonly MatchDetector verticalMatchDetector = new VerticalMatchDetector();
    public readonly MatchDetector tShapedMatchDetector = new TshapedMatchDetector();
    public readonly MatchDetector lShapedMatchDetector = new LshapedMatchDetector();
    public readonly List<CreateBlockRequest> specialBlockCreationRequests = new();
    public readonly List<CreateEggRequest> eggCreationRequests = new();
    public int consecutiveCascades;
    public readonly ComboDetector comboDetector = new();

    private GameConfiguration m_GameConfig;

    public GameBoard(GameConfiguration config, BoardRandom random)
    {
        m_GameConfig = config;
        Random = random;
    }

    /// <summary>The board's single random source.</summary>
    public BoardRandom Random { get; set; }

    public IBoardPresenter Presenter { get; set; } = NullBoardPresenter.Instance;

    /// <summary>The clock of the world the board is played in (its view's); a board on its own has one of its own.</summary>
    public Brimvale.Engine.FrameClock Clock { get; set; } = new();

    /// <summary>The level-play scene around the board: end checks, popups, input blockers, boosters.</summary>
    public IBoardScene Scene { get; set; } = NullBoardScene.Instance;

    /// <summary>The file the built level came from, for log lines.</summary>
    public string Source { get; private set; } = "level";

    public GameConfiguration Config { get => m_GameConfig; set => m_GameConfig = value; }

    public bool CurrentlyAwarding => currentlyAwarding;

    public int Width => level.width;
    public int Height => level.height;

    public class Swap
    {
        public Tile? tileA;
        public Tile? tileB;
    }

    public enum SwapDirection { Horizontal = 0, Vertical = 1 }

    public record struct CreateBlockRequest(int X, int Y, SpecialBlockType Type);

    public record struct CreateEggRequest(int X, int Y, EggType Type);

    // ---- cell accessors ----

    public Tile? GetTile(int x, int y)
    {
        if (x < 0 || y < 0 || x >= level.width || y >= level.height) return null;
        return tiles[x + y * level.width];
    }

    public void SetTile(Tile? tile, int x, int y)
    {
        if (x < 0 || y < 0 || x >= level.width || y >= level.height) return;
        tiles[x + y * level.width] = tile;
    }

    public bool IsInside(int x, int y) => x >= 0 && y >= 0 && x < level.width && y < level.height;

    /// <summary>The cell index holding <paramref name="tile"/>, or -1 when it left the board.</summary>
    public int IndexOf(Tile? tile) => tile is null ? -1 : Array.IndexOf(tiles, tile);

    public bool IsIced(int x, int y) =>
        IsInside(x, y) && level.GetCell(x, y) is not null && elements[x + y * level.width] == ElementType.Ice;

    public static bool IsNormalCandy(Tile? tile) => tile is Candy and not StripedCandy and not WrappedCandy;

    public static bool IsSpecialCandy(Tile? tile) => tile is StripedCandy or WrappedCandy or ColorBomb;

    // ---- build ----

    /// <summary>Builds the board of <paramref name="selected"/>; a level that cannot be built throws before anything changes.</summary>
    public void ResetLevelData(Level selected, string source = "level")
    {
        KitSerialization.ValidateLevel(selected, source);
        level = selected;
        Source = source;
        IsStuck = false;
        // A level object is read once and built again on every replay: a goal met last time must start open.
        foreach (var goal in level.goals)
        {
            if (goal is null) continue;
            goal.ForceCompleted = false;
            if (goal is DestroyAllChocolateGoal chocolate) chocolate.completed = false;
        }

        // Whatever ran for the previous build (gravity, clock, hint, award) stops with it.
        currentlyAwarding = false;
        routines.StopAll();
        countdownCoroutine = null;
        suggestedMatchCoroutine = null;
        suggestedMatch.Clear();
        gravityInProgress = startGravity = false;
        inputLocked = currentlySwapping = false;
        PendingSwap = null;
        selectedTile = null;
        drag = false;
        flyoverCount = 0;
        flyoverDelay = 0;
        clockPaused = false;

        var count = level.width * level.height;
        ReserveWorkingSets(count);
        tiles = new Tile?[count];
        elements = new ElementType[count];
        diagonalDirection = new bool[level.width];

        eligibleCollectables.Clear();
        foreach (var goal in level.goals)
            if (goal?.GetType() == typeof(CollectCollectableGoal) && goal is CollectCollectableGoal c && c.amount >= 1)
                for (var i = 0; i < c.amount; i++) eligibleCollectables.Add(c.collectableType);

        currentlyAwarding = false;
        consecutiveCascades = 0;
        explodedChocolate = false;
        currentLimit = level.limit;
        firstMove = true;
        specialBlockCreationRequests.Clear();
        eggCreationRequests.Clear();
        gameState.Reset();
        possibleSwaps.Clear();

        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
            {
                var tile = CreateTileFromLevel(level.tiles[x + y * level.width], x, y);
                if (tile is Collectable col)
                {
                    var k = eligibleCollectables.IndexOf(col.type);
                    if (k >= 0) eligibleCollectables.RemoveAt(k);
                }
                tiles[x + y * level.width] = tile;
            }

        for (var i = 0; i < count; i++)
        {
            var kind = level.tiles[i]?.elementType ?? ElementType.None;
            elements[i] = kind is ElementType.Honey or ElementType.Ice or ElementType.Syrup1 or ElementType.Syrup2 ? kind : ElementType.None;
        }

        RefreshPossibleSwaps();
        Presenter.OnBoardBuilt(this);
        Presenter.OnLimitChanged(currentLimit, level.limitType);
        UpdateScore(0);
    }

    public Tile? CreateTileFromLevel(LevelTile? levelTile, int x, int y)
    {
        if (levelTile is null) return null;
        Tile? tile;
        switch (levelTile)
        {
            case CandyTile c when c.type == CandyType.RandomCandy:
                return CreateTile(x, y, false);
            case CandyTile c:
                tile = new Candy { color = (CandyColor)(int)c.type };
                break;
            case SpecialCandyTile s:
                tile = s.type switch
                {
                    SpecialCandyType.CandyHorizontalStriped => new StripedCandy { direction = StripeDirection.Horizontal },
                    SpecialCandyType.CandyVerticalStriped => new StripedCandy { direction = StripeDirection.Vertical },
                    SpecialCandyType.CandyWrapped => new WrappedCandy(),
                    SpecialCandyType.ColorBomb => new ColorBomb { Processed = false },
                    _ => throw new NotImplementedException($"special candy type {(int)s.type}"),
                };
                if (tile is Candy special) special.color = s.color != CandyColor.NONE ? s.color : PickColor(x, y);
                break;
            case SpecialBlockTile b:
                tile = NewBlock(b.type);
                break;
            case CollectableTile c:
                tile = new Collectable { type = c.type };
                break;
            case EggTile e:
                tile = new Egg { type = e.type };
                break;
            default:
                return null;
        }
        Place(tile, x, y);
        return tile;
    }

    private static SpecialBlock NewBlock(SpecialBlockType type) => type switch
    {
        SpecialBlockType.Chocolate => new Chocolate(),
        SpecialBlockType.Unbreakable => new Unbreakable(),
        _ => new Marshmallow { type = type },
    };

    private void Place(Tile tile, int x, int y)
    {
        tile.board = this;
        tile.x = x;
        tile.y = y;
        tile.ResetForReuse();
    }

    // ---- new tiles ----

    /// <summary>The colours a new candy at (x, y) may take: the level's, minus a colour that would finish a pair to its left or above.</summary>
    private List<CandyColor> CandidateColors(int x, int y)
    {
        var candidates = new List<CandyColor>(level.availableColors);
        if (GetTile(x - 1, y) is Candy l1 && GetTile(x - 2, y) is Candy l2 && l1.color == l2.color) candidates.Remove(l1.color);
        if (GetTile(x, y - 1) is Candy t1 && GetTile(x, y - 2) is Candy t2 && t1.color == t2.color) candidates.Remove(t1.color);
        return candidates;
    }

    private CandyColor PickColor(int x, int y)
    {
        var candidates = CandidateColors(x, y);
        return candidates[Random.Range(0, candidates.Count)];
    }

    /// <summary>A random tile for a cell; neither stored nor shown, the caller does both.</summary>
    public Tile CreateTile(int x, int y, bool runtime)
    {
        var candidates = CandidateColors(x, y);
        Tile tile;
        if (runtime && eligibleCollectables.Count > 0 && Random.Range(0, 100) <= level.collectableChance)
        {
            var i = Random.Range(0, eligibleCollectables.Count);
            tile = new Collectable { type = eligibleCollectables[i] };
            eligibleCollectables.RemoveAt(i);
        }
        else
            tile = new Candy { color = candidates[Random.Range(0, candidates.Count)] };
        Place(tile, x, y);
        return tile;
    }

    private T PlaceNew<T>(T tile, int x, int y) where T : Tile
    {
        Place(tile, x, y);
        SetTile(tile, x, y);
        Presenter.OnTileCreated(tile, true);
        return tile;
    }

    public StripedCandy CreateHorizontalStripedTile(int x, int y, CandyColor color) =>
        PlaceNew(new StripedCandy { direction = StripeDirection.Horizontal, color = color }, x, y);

    public StripedCandy CreateVerticalStripedTile(int x, int y, CandyColor color) =>
        PlaceNew(new StripedCandy { direction = StripeDirection.Vertical, color = color }, x, y);

    public WrappedCandy CreateWrappedTile(int x, int y, CandyColor color) => PlaceNew(new WrappedCandy { color = color }, x, y);

    public ColorBomb CreateColorBomb(int x, int y) => PlaceNew(new ColorBomb { Processed = false }, x, y);

    public SpecialBlock CreateBlockTile(int x, int y, SpecialBlockType type) => PlaceNew(NewBlock(type), x, y);

    public Egg CreateEggTile(int x, int y, EggType type) => PlaceNew(new Egg { type = type }, x, y);

    public Chocolate CreateChocolate(int x, int y) => PlaceNew(new Chocolate(), x, y);

    // ---- score ----

    public void UpdateScore(int score)
    {
        gameState.AddScore(score);
        Presenter.OnScoreChanged(gameState.score);
    }

    /// <summary>Every goal is complete (an empty goal list counts as won).</summary>
    public bool AllGoalsComplete() => level.goals.All(g => g is null || g.IsComplete(gameState));
}
