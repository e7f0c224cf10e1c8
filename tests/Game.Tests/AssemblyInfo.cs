using Brimvale.Tests;

// The engine has one object world per process; tests that drive it must not run side by side in one process.
// Instead the tests are split into shards, each its own assembly and process, which run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestFramework(ShardedTestFramework.TypeName, ShardedTestFramework.AssemblyName)]
// The long tours of every screen and every scenery.
[assembly: TestShard("Brimvale.Game.Tests.Tours",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests",
    "Brimvale.Game.Tests.Game.Screens.SceneryTourTests")]
// The game's loop and start over damaged files, the device's sheets, and random play of every level.
[assembly: TestShard("Brimvale.Game.Tests.Loop",
    "Brimvale.Game.Tests.Framework.GameLoop",
    "Brimvale.Game.Tests.Services.Device",
    "Brimvale.Game.Tests.Kit.LevelSoakTests")]
// The flows of the started game: screens, levels and wonders.
[assembly: TestShard("Brimvale.Game.Tests.Flows",
    "Brimvale.Game.Tests.Game.Screens",
    "Brimvale.Game.Tests.Game.LevelFlow",
    "Brimvale.Game.Tests.Game.Wonders")]
// Everything else runs in Brimvale.Game.Tests.

internal static class TestProcessSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => TestProcess.Prepare();
}
