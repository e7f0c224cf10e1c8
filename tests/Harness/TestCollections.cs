using System.Reflection;
using Xunit;

namespace Brimvale.Tests;

/// <summary>The test collections of the assemblies whose tests run side by side in one process.</summary>
public static class TestCollections
{
    /// <summary>
    /// The tests that open the native window, install a graphics device of their own or set a hook the process holds
    /// once. The window library holds one window and one GPU context a process; the device (<c>Graphics.Device</c>)
    /// and the device-side copies of textures, fonts and shaders are the process's, as are the hooks the game
    /// installs (the content documents' serialiser and settings resolver, the animations' asset resolver, the waits'
    /// handler of failures nobody awaited). These run one at a time, with no other test beside them.
    /// </summary>
    public const string ProcessWide = "What the process holds once";

    /// <summary>
    /// The classes of <paramref name="tests"/> with a test that opens the window (a fact or theory whose attribute is
    /// named for the window) but not in <see cref="ProcessWide"/>: such a test would open the window beside others.
    /// </summary>
    public static IEnumerable<string> WindowTestsOutsideTheirCollection(Assembly tests) =>
        tests.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any(a => a.GetType().Name.Contains("Window", StringComparison.Ordinal))))
            .Where(t => CustomAttributeData.GetCustomAttributes(t).FirstOrDefault(d => d.AttributeType == typeof(CollectionAttribute))
                ?.ConstructorArguments[0].Value as string != ProcessWide)
            .Select(t => t.FullName!);
}
