using BenchmarkDotNet.Attributes;
using Brimvale.Engine;
using Brimvale.Kit.Board;

/// <summary>
/// Whole moves on a 9 x 9 board with specials, headless: the pointer drags a possible swap and the host steps
/// its fixed 60 Hz clock until the board rests, every tween and wait of the view running. One operation is one
/// move resolved; the result reads as CPU time per move.
/// </summary>
[MemoryDiagnoser]
public class BoardBenchmarks
{
    private HeadlessHost m_Host = null!;
    private GameBoardView m_View = null!;
    private Level m_Level = null!;
    private int m_Seed;
    private Random m_Pick = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        EngineLog.WriteToConsole = false;
        m_View = BoardTestScene.Build();
        m_Host.Step();
        var text = File.ReadAllText(Path.Combine(ContentRoot.Locate(), "levels", "lighthouse", "16.json"));
        m_Level = KitSerialization.ReadLevel(text, "levels/lighthouse/16");
        m_Pick = new Random(5);
        Load();
    }

    private void Load()
    {
        m_View.LoadLevel(KitSerialization.ReadLevel(KitSerialization.WriteLevel(m_Level), "bench"), new GameConfiguration { defaultTileScore = 10 },
            new BoardRandom(++m_Seed));
        m_View.StartGame();
        m_Host.RunUntil(() => m_View.IsSettled, 20_000, "level start");
    }

    [Benchmark]
    public void ResolveOneMove()
    {
        var board = m_View.Board!;
        var swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
        if (board.currentLimit <= 1 || swaps.Count == 0)
        {
            Load();
            board = m_View.Board!;
            swaps = board.possibleSwaps.Where(s => board.IsSelectable(s.tileA) && board.IsSelectable(s.tileB)).ToList();
        }
        var s = swaps[m_Pick.Next(swaps.Count)];
        var from = m_View.tilePositions[s.tileA!.x + s.tileA.y * board.Width];
        var to = m_View.tilePositions[s.tileB!.x + s.tileB.y * board.Width];
        m_View.HandlePointer(from, down: true, up: false);
        m_View.HandlePointer(to, down: false, up: false);
        m_Host.RunUntil(() => m_View.IsSettled, 20_000, "move");
        m_View.HandlePointer(to, down: false, up: true);
    }
}
