using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Kit;

internal static class KitFiles
{
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Here(), "Fixtures", name));

    public static string ContentFolder => ContentRoot.Locate();

    /// <summary>A fresh world whose preference store lives in a new, empty data folder of <paramref name="folders"/>.</summary>
    public static HeadlessHost FreshPreferences(TestFolders folders)
    {
        folders.NewData("kit");
        return new HeadlessHost();
    }
}
