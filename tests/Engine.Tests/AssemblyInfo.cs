// The engine has one object world per process; tests that drive it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestFramework(Brimvale.Tests.ShardedTestFramework.TypeName, Brimvale.Tests.ShardedTestFramework.AssemblyName)]

internal static class TestProcessSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Brimvale.Tests.TestProcess.Prepare();
}
