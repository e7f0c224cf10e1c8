// Tests run side by side, each in a world of its own; those that need what the process holds once run alone.
[assembly: TestFramework(Brimvale.Tests.ShardedTestFramework.TypeName, Brimvale.Tests.ShardedTestFramework.AssemblyName)]

/// <summary>The tests that need what the process holds once (the window, the graphics device, the game's hooks), one at a time and beside no other.</summary>
[CollectionDefinition(Brimvale.Tests.TestCollections.ProcessWide, DisableParallelization = true)]
public sealed class ProcessWideCollection;

internal static class TestProcessSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Brimvale.Tests.TestProcess.Prepare();
}
