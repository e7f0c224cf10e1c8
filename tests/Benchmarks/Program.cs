using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Brimvale.Engine;

// "window" measures real frame times in the window; anything else goes to BenchmarkDotNet.
if (args is ["window", ..]) return WindowBenchmark.Run(args);
if (args is ["empty-window"]) return WindowBenchmark.RunEmptyWindow();
if (args is ["returning-folder", var folder]) return WindowBenchmark.MakeReturningFolder(folder);
if (args is ["tours", var data, var tours]) return WindowBenchmark.RunTours(data, int.Parse(tours, System.Globalization.CultureInfo.InvariantCulture));
// "levels" measures how often random play wins each shipped level.
if (args is ["levels", ..]) return LevelDifficulty.Run(args);
// "playthrough" plays the first wonder as a new player in the window, over sessions a day apart.
if (args is ["playthrough", ..]) return Playthrough.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);
return 0;

/// <summary>Cost of one frame with many live behaviours.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost m_Host = null!;

    [Params(100, 1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++) new GameObject("b" + i).AddComponent<Spinner>();
        m_Host.Step();
    }

    [Benchmark]
    public void Frame() => m_Host.Step();

    public sealed class Spinner : ScriptBehaviour
    {
        protected override void Update() => Transform.LocalRotation += 1f;
    }
}
