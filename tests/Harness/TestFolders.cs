namespace Brimvale.Tests;

/// <summary>
/// The folders a test makes under the temp folder, all removed when it ends. A data folder
/// (<see cref="NewData"/>) is also the one the current world plays from until then, and the process's own after, so no
/// later test reads this test's files.
/// </summary>
public sealed class TestFolders : IDisposable
{
    private readonly List<string> m_Made = new();
    private bool m_PointedData;

    /// <summary>A new, empty folder, its name starting "brimvale-<paramref name="name"/>-".</summary>
    public string New(string name)
    {
        var folder = Directory.CreateTempSubdirectory($"brimvale-{name}-").FullName;
        m_Made.Add(folder);
        return folder;
    }

    /// <summary>A new, empty folder that the current world plays from until the test ends.</summary>
    public string NewData(string name)
    {
        var folder = New(name);
        TestWorld.UseDataFolder(folder);
        m_PointedData = true;
        return folder;
    }

    public void Dispose()
    {
        if (m_PointedData) TestWorld.LeaveDataFolder();
        m_PointedData = false;
        foreach (var folder in m_Made)
        {
            // A test that failed may have left a file open on a platform that keeps it: the folder then stays.
            try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        m_Made.Clear();
    }
}
