using System.Runtime.CompilerServices;
using Brimvale.Engine;

namespace Brimvale.Game.Tests.Kit;

internal static class KitFiles
{
    private static string Here([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;

    public static string Fixture(string name) => File.ReadAllText(Path.Combine(Here(), "Fixtures", name));

    public static string ContentFolder => ContentRoot.Locate();

    /// <summary>A fresh world whose preference store lives in a new, empty data folder.</summary>
    public static HeadlessHost FreshPreferences()
    {
        Application.PersistentDataPath = Path.Combine(Path.GetTempPath(), "brimvale-kit-" + Guid.NewGuid().ToString("N"));
        return new HeadlessHost();
    }
}
