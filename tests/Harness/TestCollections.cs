namespace Brimvale.Tests;

/// <summary>The test collections of the assemblies whose tests run side by side in one process.</summary>
public static class TestCollections
{
    /// <summary>
    /// The tests that open the native window. The window library holds one window and one GPU context a process, and
    /// the window host installs its device as the process's: these run one at a time, with no other test beside them.
    /// </summary>
    public const string Window = "One window a process";
}
