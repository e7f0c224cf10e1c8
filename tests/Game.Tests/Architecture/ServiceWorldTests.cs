using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Services.Platform;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game's services keep their quality, sound and clock state in the world they belong to: two worlds stepped in
/// turns each keep their own, whichever world's frame a service acts in.
/// </summary>
public class ServiceWorldTests
{
    /// <summary>Two headless worlds on one thread, each taking its frames from its own host.</summary>
    private sealed class TwoWorlds : IDisposable
    {
        public readonly World First = new();
        public readonly World Second = new();
        private readonly HeadlessHost m_First;
        private readonly HeadlessHost m_Second;

        public TwoWorlds()
        {
            m_First = new HeadlessHost(First);
            m_Second = new HeadlessHost(Second);
        }

        /// <summary>Runs <paramref name="act"/> in one frame of <paramref name="world"/>, where it is the current world.</summary>
        public T InFrameOf<T>(World world, Func<T> act)
        {
            var host = ReferenceEquals(world, First) ? m_First : m_Second;
            T result = default!;
            var ran = false;
            host.Loop.Enqueue(FramePoint.Update, () => { result = act(); ran = true; });
            host.Step();
            Assert.True(ran, "the frame did not run the act");
            return result;
        }

        public void InFrameOf(World world, Action act) => InFrameOf(world, () => { act(); return 0; });

        public void Dispose()
        {
            First.Dispose();
            Second.Dispose();
        }
    }

    private static IContext Context(World world) => new Brimvale.Game.Tests.Services.TestContext { World = world };

    [Fact]
    public void Each_worlds_performance_service_sets_the_quality_of_its_own_world_from_its_own_memory_in_the_other_worlds_frames()
    {
        using var worlds = new TwoWorlds();
        DeviceQuality.Of(worlds.First).SystemMemorySize = () => 2048;
        DeviceQuality.Of(worlds.Second).SystemMemorySize = () => 8192;
        var first = new DevicePerformanceService();
        var second = new DevicePerformanceService();

        // Each world's service initialised in the other world's frame.
        worlds.InFrameOf(worlds.Second, () => ((IInitializeWithContext<IContext>)first).Initialize(Context(worlds.First)));
        worlds.InFrameOf(worlds.First, () => ((IInitializeWithContext<IContext>)second).Initialize(Context(worlds.Second)));

        Assert.Equal((PerformanceDetails.Low, PerformanceDetails.High), (first.Details, second.Details));
        Assert.Equal((1, 0), (worlds.First.Quality.GlobalTextureMipmapLimit, worlds.Second.Quality.GlobalTextureMipmapLimit));
        Assert.Equal((true, false), (worlds.First.Quality.ReducedEffects, worlds.Second.Quality.ReducedEffects));
        Assert.Equal((DeviceQuality.NeverSleep, DeviceQuality.NeverSleep), (DeviceQuality.Of(worlds.First).SleepTimeout, DeviceQuality.Of(worlds.Second).SleepTimeout));
        Assert.Same(first, DevicePerformanceService.Of(worlds.First));
        Assert.Same(second, DevicePerformanceService.Of(worlds.Second));

        // The second world's frame rate set from the first world's frame leaves the first's as it was.
        worlds.First.Quality.TargetFrameRate = 50;
        worlds.InFrameOf(worlds.First, () => second.SetFrameRate(30));
        Assert.Equal((50, 30), (worlds.First.Quality.TargetFrameRate, worlds.Second.Quality.TargetFrameRate));
    }
}
