// The engine has one object world per process; tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

/// <summary>Windows opened by tests run on a simulated clock: a fixed 1/60 s a frame, drawn as fast as they can.</summary>
internal static class SimulatedWindowClock
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Brimvale.Engine.Raylib.WindowOptions.DefaultFixedStep = 1f / 60f;
}
