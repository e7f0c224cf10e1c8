// Tests run side by side, each in a world of its own; those that open the native window run alone.
[assembly: TestFramework(Brimvale.Tests.ShardedTestFramework.TypeName, Brimvale.Tests.ShardedTestFramework.AssemblyName)]

/// <summary>The tests that open the native window, one at a time and beside no other.</summary>
[CollectionDefinition(Brimvale.Tests.TestCollections.Window, DisableParallelization = true)]
public sealed class WindowCollection;

internal static class TestProcessSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Brimvale.Tests.TestProcess.Prepare();
}
