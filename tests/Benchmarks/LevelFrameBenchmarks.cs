using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Kit.Board;

/// <summary>
/// One frame of a 9 x 9 level, headless, updates and drawing (on the null device) included: resting (nothing
/// moves, the hint not yet shown) and in a cascade (a new move starts whenever the board rests). The figure
/// that matters is the allocated bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    private HeadlessHost m_Host = null!;
    private GameBoardView m_View = null!;
    private readonly NullGraphicsDevice m_Device = new(720, 1280);
    private readonly Random m_Pick = new(3);

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        EngineLog.WriteToConsole = false;
        Application.ContentPath = ContentRoot.Locate();
        m_Host.World.Screen.SetSize(720, 1280);
        var text = File.ReadAllText(Path.Combine(Application.ContentPath, "levels", "lighthouse", "16.json"));
        var level = KitSerialization.ReadLevel(text, "levels/lighthouse/16");
        level.limit = 1_000_000;
        m_View = BoardTestScene.BuildPlayable(level, new GameConfiguration { defaultTileScore = 10 }, 11);
        m_Host.RunUntil(() => m_View.IsSettled, 20_000, "level start");
        // Warm every path a frame takes once, so the first measured frames build nothing.
        for (var i = 0; i < 600; i++) CascadingFrame();
        m_Host.RunUntil(() => m_View.IsSettled, 20_000, "the cascade to end");
    }

    private void Frame()
    {
        m_Host.Step();
        m_Host.World.RenderPasses.Render(m_Device);
    }

    /// <summary>Nothing moves but the idle hint, which starts a few seconds into the rest.</summary>
    [Benchmark]
    public void RestingFrame() => Frame();

    [Benchmark]
    public void CascadingFrame()
    {
        if (m_View.Board is { IsResting: true } board)
        {
            var swaps = board.possibleSwaps;
            if (swaps.Count > 0)
            {
                var s = swaps[m_Pick.Next(swaps.Count)];
                var from = m_View.tilePositions[s.tileA!.x + s.tileA.y * board.Width];
                var to = m_View.tilePositions[s.tileB!.x + s.tileB.y * board.Width];
                m_View.HandlePointer(from, down: true, up: false);
                m_View.HandlePointer(to, down: false, up: false);
                m_View.HandlePointer(to, down: false, up: true);
            }
        }
        Frame();
    }
}

/// <summary>
/// The board's possible-swap scan on a 9 x 9 level against the naive one: try every neighbour swap and look
/// over the whole board for a line of three after each.
/// </summary>
[MemoryDiagnoser]
public class PossibleSwapBenchmarks
{
    private GameBoard m_Board = null!;
    private int[] m_Colours = [];

    [GlobalSetup]
    public void Setup()
    {
        new HeadlessHost();
        EngineLog.WriteToConsole = false;
        Application.ContentPath = ContentRoot.Locate();
        var text = File.ReadAllText(Path.Combine(Application.ContentPath, "levels", "lighthouse", "16.json"));
        var level = KitSerialization.ReadLevel(text, "levels/lighthouse/16");
        var view = BoardTestScene.Build();
        view.drawSprites = false;
        view.LoadLevel(level, new GameConfiguration { defaultTileScore = 10 }, new BoardRandom(5));
        view.StartGame();
        m_Board = view.Board!;
        m_Colours = new int[m_Board.Width * m_Board.Height];
    }

    [Benchmark]
    public int BoardScan() => m_Board.DetectPossibleSwaps().Count;

    [Benchmark(Baseline = true)]
    public int NaiveScan()
    {
        int w = m_Board.Width, h = m_Board.Height;
        for (var i = 0; i < m_Colours.Length; i++)
            m_Colours[i] = m_Board.tiles[i] is Candy { color: not CandyColor.NONE } c ? (int)c.color : -1 - i;
        var found = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var a = x + y * w;
                if (m_Board.tiles[a] is null) continue;
                if (x + 1 < w && m_Board.tiles[a + 1] is not null && Try(a, a + 1)) found++;
                if (y + 1 < h && m_Board.tiles[a + w] is not null && Try(a, a + w)) found++;
            }
        return found;

        bool Try(int a, int b)
        {
            (m_Colours[a], m_Colours[b]) = (m_Colours[b], m_Colours[a]);
            var line = AnyLine(w, h);
            (m_Colours[a], m_Colours[b]) = (m_Colours[b], m_Colours[a]);
            return line;
        }
    }

    private bool AnyLine(int w, int h)
    {
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = m_Colours[x + y * w];
                if (c < 0) continue;
                if (x + 2 < w && m_Colours[x + 1 + y * w] == c && m_Colours[x + 2 + y * w] == c) return true;
                if (y + 2 < h && m_Colours[x + (y + 1) * w] == c && m_Colours[x + (y + 2) * w] == c) return true;
            }
        return false;
    }
}

