using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Kit;

internal static class KitFiles
{
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Here(), "Fixtures", name));

    public static string ContentFolder => ContentRoot.Locate();
}
