using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Brimvale.Engine;

BenchmarkSwitcher.FromAssembly(typeof(FrameLoopBenchmarks).Assembly).Run(args);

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
