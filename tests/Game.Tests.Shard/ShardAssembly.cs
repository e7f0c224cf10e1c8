using Brimvale.Tests;

// A shard compiles none of the game's tests: it runs those of Brimvale.Game.Tests that its name is given in that
// assembly's TestShard lines, in a process of its own.
[assembly: TestFramework(ShardedTestFramework.TypeName, ShardedTestFramework.AssemblyName)]
[assembly: ShardOf("Brimvale.Game.Tests")]
