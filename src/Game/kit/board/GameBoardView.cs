using System.Numerics;
using Brimvale.Engine;
using Brimvale.Kit.Core;
using Brimvale.Framework.Settings;

namespace Brimvale.Kit.Board;

/// <summary>The pooled object that shows one rules tile.</summary>
public class TileView : ScriptBehaviour
{
    public Tile? model;

    // A reused object starts opaque, unscaled and upright.
    protected override void OnEnable() => ResetLook();
    protected override void OnDisable() => ResetLook();

    private void ResetLook()
    {
        if (GameObject.GetComponent<Renderer>() is { } r) r.Color = r.Color with { A = 1f };
        Transform.LocalScale = Vector2.One;
        Transform.LocalRotation = 0;
    }
}

/// <summary>
/// The board's engine side: shows the rules board with pooled objects, animates swaps and gravity steps and
/// feeds the pointer to the rules. Every rule stays in <see cref="GameBoard"/>.
/// </summary>
public class GameBoardView : ScriptBehaviour, IBoardPresenter
{
    public const float SwapTime = GameBoard.SwapTime;
    public const float RefusedSwapTime = GameBoard.RefusedSwapTime;

    public TilePool? tilePool;
    public FxPool? fxPool;
    public Transform? boardCenter;
    public GameObject? tileMask;
    public GameUi? gameUi;
    public float tileW = 1f;
    public float tileH = 1f;
    /// <summary>Dresses tiles, layers and cells with their sprites as they come into play.</summary>
    public bool drawSprites = true;

    public GameBoard? Board { get; private set; }
    public Vector2[] tilePositions = [];
    public Vector2[] candySpawnPositions = [];

    private readonly Dictionary<Tile, GameObject> m_Views = new();
    private readonly Dictionary<int, GameObject> m_Overlays = new();
    private readonly List<GameObject> m_TileMasks = new(32);
    private float m_MoveTime = GameBoard.STONE_FALL_TIME;

    public bool IsSettled => Board is { } b && b.IsResting;

    // The effect pools make their first clones before the first level, so the first blasts cost no creation.
    protected override void Start() => InitializePools();

    /// <summary>Creates the first clones of every tile and effect pool (once).</summary>
    public void InitializePools()
    {
        foreach (var pool in (tilePool?.AllPools() ?? []).Concat(fxPool?.AllPools() ?? [])) pool.Initialize();
        DressPooledTiles();
    }

    // The pooled tiles get their view and renderer now, not the first time each is shown in a cascade.
    private void DressPooledTiles()
    {
        if (tilePool is not null)
            foreach (var pool in tilePool.TilePools())
                foreach (var obj in pool.instances)
                {
                    if (obj.GetComponent<TileView>() is null) obj.AddComponent<TileView>();
                    if (drawSprites && obj.GetComponent<SpriteRenderer>() is null) obj.AddComponent<SpriteRenderer>();
                }
    }

    public GameObject? ViewOf(Tile tile) => m_Views.GetValueOrDefault(tile);

    /// <summary>Builds the board of a level; a level that cannot be built throws and the shown board stays as it was.</summary>
    public void LoadLevel(Level level, GameConfiguration config, BoardRandom random, string source = "level")
    {
        KitSerialization.ValidateLevel(level, source);
        InitializePools();
        StopAllCoroutines();
        foreach (var pool in (tilePool?.AllPools() ?? []).Concat(fxPool?.AllPools() ?? [])) pool.Reset();
        ReserveForLevel(level);
        m_Views.Clear();
        m_Hinted.Clear();
        m_Slides.Clear();
        m_Overlays.Clear();
        // Masks of the previous build go: a replay must not pile them up.
        foreach (var m in m_TileMasks) if (m) Destroy(m);
        m_TileMasks.Clear();

        SoundManager.Of(World)?.Preload(SoundManager.BoardSounds, SoundManager.BoardVoices);
        if (drawSprites) TileArt.PreloadCandies();
        Board = new GameBoard(config, random) { Presenter = this, Clock = World.Clock };
        Board.ResetLevelData(level, source);
    }

    /// <summary>
    /// A colour bomb bursts every candy of one colour at once, and as many fall in while they shrink. A board at
    /// rest has no three of a colour in a line, so a row holds at most two of every three cells in one colour:
    /// each of the level's colours gets that many bursts and spare candies now, and the move makes none.
    /// </summary>
    private void ReserveForLevel(Level level)
    {
        int w = level.width, h = level.height;
        var most = Math.Min(h * (w - w / 3), w * (h - h / 3));
        foreach (var color in level.availableColors)
        {
            fxPool?.GetCandyExplosionPool(color)?.Reserve(most);
            tilePool?.GetCandyPool(color)?.Reserve(most);
        }
        DressPooledTiles();
    }

    public void StartGame() => Board?.StartGame();

    /// <summary>The pointer in world units with this frame's press and release.</summary>
    public void HandlePointer(Vector2 world, bool down, bool up)
    {
        if (Board is not { } b) return;
        var cell = BoardLayout.CellAt(world, b.Width, b.Height, tileW, tileH, boardCenter?.Position.Y ?? 0);
        var hit = cell is { } c ? b.GetTile(c.X, c.Y) : null;
        m_MoveTime = SwapTime;
        try { b.HandleInput(down, up, hit); }
        finally { m_MoveTime = GameBoard.STONE_FALL_TIME; }
    }

    /// <summary>The pointer while a booster is armed: the switch drags two tiles, the others act on a press.</summary>
    public void HandleBoosterPointer(BoosterType type, Vector2 world, bool down, bool up)
    {
        if (Board is not { } b) return;
        var cell = BoardLayout.CellAt(world, b.Width, b.Height, tileW, tileH, boardCenter?.Position.Y ?? 0);
        var hit = cell is { } c ? b.GetTile(c.X, c.Y) : null;
        m_MoveTime = SwapTime;
        try
        {
            if (type == BoosterType.Switch) b.HandleSwitchBoosterInput(down, up, hit);
            else b.HandleBoosterInput(type, down, hit);
        }
        finally { m_MoveTime = GameBoard.STONE_FALL_TIME; }
    }

    // The rules' routines run on the scaled frame time, so the award's time scale speeds the board up.
    protected override void Update()
    {
        Slide(Clock.DeltaTime);
        Board?.Tick(Clock.DeltaTime);
        BeatHint(Clock.DeltaTime);
    }

    // Tiles on their way to a cell (a fall, a swap, a new tile dropping in), moved here each frame rather than by a
    // tween each: a cascade moves dozens of tiles a step and makes nothing for them. As a tween, a slide starts from
    // where the tile stands in the frame after it was asked for, eased as new tweens are; a new slide of a tile
    // replaces the one it had. A tile's scale eases the same way, beside its slide.
    private struct Sliding
    {
        public GameObject Tile;
        public Vector2 From, To;
        public float Elapsed, Duration;
        public int AskedInFrame;
        public bool Begun;
        public Ease Ease;
        /// <summary>The tile's local scale eases, not its position.</summary>
        public bool Scales;
    }

    private readonly List<Sliding> m_Slides = new(96);

    /// <summary>Tiles still sliding to their cells.</summary>
    public int SlidingCount
    {
        get
        {
            var n = 0;
            foreach (var s in m_Slides) if (!s.Scales) n++;
            return n;
        }
    }

    private void SlideTo(GameObject tile, Vector2 to, float seconds) => EaseTo(tile, to, seconds, scales: false);

    private void EaseTo(GameObject tile, Vector2 to, float seconds, bool scales)
    {
        StopSlide(tile, scales);
        m_Slides.Add(new Sliding { Tile = tile, To = to, Duration = Math.Max(0, seconds), AskedInFrame = Clock.FrameCount, Ease = World.Tweens.DefaultEase, Scales = scales });
    }

    private void StopSlide(GameObject tile, bool scales = false)
    {
        for (var i = m_Slides.Count - 1; i >= 0; i--)
            if (ReferenceEquals(m_Slides[i].Tile, tile) && m_Slides[i].Scales == scales) m_Slides.RemoveAt(i);
    }

    private void Slide(float dt)
    {
        var frame = Clock.FrameCount;
        for (var i = 0; i < m_Slides.Count; i++)
        {
            var s = m_Slides[i];
            if (s.Tile.IsDestroyed) { m_Slides.RemoveAt(i--); continue; }
            if (s.AskedInFrame == frame) continue;
            var t = s.Tile.Transform;
            if (!s.Begun) { s.Begun = true; s.From = s.Scales ? t.LocalScale : t.Position; }
            s.Elapsed += dt;
            var done = s.Duration <= 1e-5f || s.Elapsed + 1e-5f >= s.Duration;
            var at = done ? s.To : Vector2.Lerp(s.From, s.To, Easing.Evaluate(s.Ease, Math.Clamp(s.Elapsed / s.Duration, 0, 1)));
            if (s.Scales) t.LocalScale = at;
            else t.Position = at;
            if (done) m_Slides.RemoveAt(i--);
            else m_Slides[i] = s;
        }
    }

    // The hinted tiles grow and shrink together, eased in and out, until a move or a reset: drawn here rather than
    // by a looping tween each, so a hint coming up at rest makes nothing.
    private readonly List<GameObject> m_Hinted = new(8);
    private float m_HintTime;

    private void BeatHint(float dt)
    {
        if (m_Hinted.Count == 0) return;
        m_HintTime += dt;
        var grow = 1 + (HintScale - 1) * (1 - MathF.Cos(MathF.PI * m_HintTime / HintBeat)) / 2;
        for (var i = m_Hinted.Count - 1; i >= 0; i--)
        {
            // A tile that left the board (matched, back in its pool) beats no more.
            if (!m_Hinted[i].ActiveInHierarchy) m_Hinted.RemoveAt(i);
            else m_Hinted[i].Transform.LocalScale = new Vector2(grow, grow);
        }
    }

    private void StopBeat(GameObject obj) => m_Hinted.Remove(obj);

    // ---- what the rules report ----

    void IBoardPresenter.OnBoardBuilt(GameBoard board)
    {
        var level = board.level;
        if (gameUi is not null)
        {
            gameUi.SetLimitType(level.limitType);
            gameUi.SetLimit(level.limit);
            gameUi.SetGoals(level.goals, scaleImages: true);
            var (star1, star2, star3) = level.StarScores();
            gameUi.InitializeProgressBar(star1, star2, star3);
        }
        tilePositions = BoardLayout.CellCenters(level.width, level.height, tileW, tileH, boardCenter?.Position.Y ?? 0);
        candySpawnPositions = BoardLayout.SpawnPositions(level, tilePositions, tileH);
        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
            {
                var i = x + y * level.width;
                if (board.tiles[i] is { } tile) Show(tile, tilePositions[i]);
                if (level.IsHole(x, y)) AddMask(tilePositions[i]);
                else if ((BoardLayout.IsDarkCell(x, y) ? tilePool?.darkBgTilePool : tilePool?.lightBgTilePool) is { } bg)
                {
                    var cell = bg.GetObject();
                    cell.Transform.Position = tilePositions[i];
                    if (drawSprites) TileArt.Dress(cell, TileArt.Background(BoardLayout.IsDarkCell(x, y)), Color.White, TileArt.BackgroundOrder);
                }
                ShowOverlay(i, board.elements[i]);
            }
        for (var x = 0; x < level.width; x++) AddMask(tilePositions[x] + new Vector2(0, tileH));
    }

    private void AddMask(Vector2 at)
    {
        if (tileMask is null) return;
        tileMask.SetActive(false);
        tileMask.Transform.LocalScale = new Vector2(tileW, tileH);
        var copy = Instantiate(tileMask, tileMask.Transform.Parent);
        copy.Transform.Position = at;
        // The cell's shape hides every tile passing over it (the template's scale makes it one cell).
        var mask = copy.GetComponent<SpriteMask>() ?? copy.AddComponent<SpriteMask>();
        if (mask.Sprite is null) mask.Size = Vector2.One;
        copy.SetActive(true);
        m_TileMasks.Add(copy);
    }

    /// <summary>The cells that hide tiles: one above each column's top and one over each hole.</summary>
    public IReadOnlyList<GameObject> TileMasks => m_TileMasks;

    /// <summary>Shows or hides the tile masks; the level screen shows them while it is shown.</summary>
    public void SetTileMaskActive(bool active)
    {
        for (var i = m_TileMasks.Count - 1; i >= 0; i--)
            if (m_TileMasks[i]) m_TileMasks[i].SetActive(active);
    }

    private GameObject? Show(Tile tile, Vector2 at)
    {
        if (tilePool?.PoolFor(tile) is not { } pool) return null;
        var obj = pool.GetObject();
        var view = obj.GetComponent<TileView>() ?? obj.AddComponent<TileView>();
        view.model = tile;
        obj.Transform.Position = at;
        if (drawSprites)
        {
            var (path, tint) = TileArt.For(tile, World);
            TileArt.Dress(obj, path, tint, TileArt.TileOrder);
        }
        // Tiles falling in from above or past a hole are cut by the masks: never drawn off the board.
        if (obj.GetComponent<SpriteRenderer>() is { } renderer) renderer.MaskInteraction = SpriteMaskInteraction.VisibleOutsideMask;
        m_Views[tile] = obj;
        return obj;
    }

    private void ShowOverlay(int cell, ElementType type)
    {
        if (m_Overlays.Remove(cell, out var old)) old.GetComponent<PooledObject>()?.Return();
        if (tilePool?.ElementPool(type) is not { } pool) return;
        var obj = pool.GetObject();
        obj.Transform.Position = tilePositions[cell];
        if (drawSprites && TileArt.For(type) is { } art) TileArt.Dress(obj, art.Path, art.Tint, art.Order);
        else if (obj.GetComponent<Renderer>() is { } r) r.SortingOrder = type == ElementType.Honey ? TileArt.HoneyOrder : type == ElementType.Ice ? TileArt.IceOrder : TileArt.SyrupOrder;
        m_Overlays[cell] = obj;
    }

    void IBoardPresenter.OnTileCreated(Tile tile, bool spawned)
    {
        var cell = tile.x + tile.y * Board!.Width;
        if (spawned)
        {
            Show(tile, tilePositions[cell]);
            if (fxPool?.spawnParticles is { } fx) fx.GetObject().Transform.Position = tilePositions[cell];
        }
        else if (Show(tile, candySpawnPositions[tile.x]) is { } obj) MoveTo(obj, tilePositions[cell], GameBoard.STONE_FALL_TIME);
    }

    void IBoardPresenter.OnTileMoved(Tile tile, Cell from)
    {
        if (m_Views.TryGetValue(tile, out var obj)) MoveTo(obj, tilePositions[tile.x + tile.y * Board!.Width], m_MoveTime);
    }

    void IBoardPresenter.OnSwapRefused(Tile selected, Tile other)
    {
        if (!m_Views.TryGetValue(selected, out var a) || !m_Views.TryGetValue(other, out var b)) return;
        Vector2 pa = a.Transform.Position, pb = b.Transform.Position;
        var seq = World.Tweens.Sequence().SetTarget(a);
        seq.Append(World.Tweens.To(() => a.Transform.Position, v => a.Transform.Position = v, pb, RefusedSwapTime).SetTarget(a));
        seq.Join(World.Tweens.To(() => b.Transform.Position, v => b.Transform.Position = v, pa, RefusedSwapTime).SetTarget(b));
        seq.Append(World.Tweens.To(() => a.Transform.Position, v => a.Transform.Position = v, pa, RefusedSwapTime).SetTarget(a));
        seq.Join(World.Tweens.To(() => b.Transform.Position, v => b.Transform.Position = v, pb, RefusedSwapTime).SetTarget(b));
    }

    private void MoveTo(GameObject obj, Vector2 to, float seconds) => SlideTo(obj, to, seconds);

    void IBoardPresenter.OnTileExploded(Tile tile)
    {
        if (fxPool?.ExplosionFor(tile) is { } fx && m_Views.TryGetValue(tile, out var obj)) fx.GetObject().Transform.Position = obj.Transform.Position;
    }

    void IBoardPresenter.OnTileRemoved(Tile tile)
    {
        if (!m_Views.Remove(tile, out var obj)) return;
        StopSlide(obj);
        StopScale(obj);
        World.Tweens.KillTweensOf(obj);
        World.Tweens.KillTweensOf(obj.Transform);
        obj.GetComponent<PooledObject>()?.Return();
    }

    void IBoardPresenter.OnElementChanged(Cell cell, ElementType before, ElementType after) => ShowOverlay(cell.X + cell.Y * Board!.Width, after);

    void IBoardPresenter.PlaySound(string name) => KitSound.Of(World).Play(name);

    /// <summary>A word of praise after a long cascade; the level-play scene shows it.</summary>
    public event Action<ComplimentType>? Compliment;

    void IBoardPresenter.OnCompliment(ComplimentType type) => Compliment?.Invoke(type);

    void IBoardPresenter.OnScoreChanged(int score)
    {
        gameUi?.SetScore(score);
        gameUi?.SetProgressBar(score);
    }

    void IBoardPresenter.OnLimitChanged(int currentLimit, LimitType limitType)
    {
        if (limitType == LimitType.Time) gameUi?.SetLimit(GameUi.FormatTime(currentLimit));
        else gameUi?.SetLimit(currentLimit);
    }

    void IBoardPresenter.OnGoalsChanged(GameState state) => gameUi?.UpdateGoals(state);

    /// <summary>How much larger the selected tile is drawn.</summary>
    public const float SelectedScale = 1.18f;
    /// <summary>How far a hinted tile grows and shrinks, and how long one beat lasts.</summary>
    public const float HintScale = 1.12f, HintBeat = 0.45f;
    /// <summary>A refused tile turns this many degrees each way, for this long.</summary>
    public const float ShakeDegrees = 14f, ShakeTime = 0.3f;

    void IBoardPresenter.OnTileTrigger(Tile tile, string trigger)
    {
        if (!m_Views.TryGetValue(tile, out var obj) || !obj.ActiveInHierarchy) return;
        if (obj.GetComponent<Animator>() is { } animator)
        {
            animator.SetTrigger(trigger);
            return;
        }
        // Tiles without an animator get their states drawn here: the selection stands out until it ends, the
        // hint beats until the next move.
        var t = obj.Transform;
        StopBeat(obj);
        switch (trigger)
        {
            case "Pressed":
                World.Tweens.KillTweensOf(t);
                ScaleTo(obj, SelectedScale, 0.1f);
                if (obj.GetComponent<SpriteRenderer>() is { } r) r.SortingOrder = TileArt.TileOrder + 1;
                break;
            case "Unpressed":
                World.Tweens.KillTweensOf(t);
                ScaleTo(obj, 1f, 0.1f);
                if (obj.GetComponent<SpriteRenderer>() is { } u) u.SortingOrder = TileArt.TileOrder;
                break;
            case "SuggestedMatch":
                StopScale(obj);
                World.Tweens.KillTweensOf(t);
                if (m_Hinted.Count == 0) m_HintTime = 0;
                m_Hinted.Add(obj);
                break;
            case "Reset":
                World.Tweens.KillTweensOf(t);
                ScaleTo(obj, 1f, 0.1f);
                break;
        }
    }

    // A tile picked, let go or no longer hinted eases to its scale as a slide does, not by a tween: the first move
    // after a hint resets every hinted tile at once.
    private void ScaleTo(GameObject obj, float scale, float seconds) => EaseTo(obj, new Vector2(scale, scale), seconds, scales: true);

    private void StopScale(GameObject obj) => StopSlide(obj, scales: true);

    void IBoardPresenter.OnMoveRefused(Tile tile)
    {
        if (!m_Views.TryGetValue(tile, out var obj)) return;
        var t = obj.Transform;
        World.Tweens.KillTweensOf(t);
        float Get() => t.LocalRotation;
        void Set(float v) => t.LocalRotation = v;
        var step = ShakeTime / 4;
        var tweens = World.Tweens;
        tweens.Sequence().SetTarget(t)
            .Append(tweens.To(Get, Set, ShakeDegrees, step))
            .Append(tweens.To(Get, Set, -ShakeDegrees, step * 2))
            .Append(tweens.To(Get, Set, 0f, step));
    }

    void IBoardPresenter.OnEffect(BoardEffect effect, Cell cell)
    {
        var pool = effect switch
        {
            BoardEffect.ColorBomb => fxPool?.colorBombExplosion,
            BoardEffect.HorizontalStripe => fxPool?.horizontalStripedCandyExplosion,
            BoardEffect.VerticalStripe => fxPool?.verticalStripedCandyExplosion,
            BoardEffect.Wrapped => fxPool?.wrappedCandyExplosion,
            BoardEffect.Collectable => fxPool?.collectableExplosion,
            _ => null,
        };
        if (pool is not null && Board is { } b && b.IsInside(cell.X, cell.Y)) pool.GetObject().Transform.Position = tilePositions[cell.X + cell.Y * b.Width];
    }

    void IBoardPresenter.OnCollectableLeaving(Collectable tile)
    {
        if (m_Views.TryGetValue(tile, out var obj)) MoveTo(obj, obj.Transform.Position - new Vector2(0, tileH), GameBoard.STONE_FALL_TIME);
    }

    void IBoardPresenter.CreateFlyover(Tile tile, Goal goal, float delay, Action done)
    {
        if (gameUi is null || Board is not { } b) { done(); return; }
        var i = tile.x + tile.y * b.Width;
        var from = i >= 0 && i < tilePositions.Length ? tilePositions[i] : Vector2.Zero;
        gameUi.CreateFlyover(from, goal, delay, done);
    }
}
