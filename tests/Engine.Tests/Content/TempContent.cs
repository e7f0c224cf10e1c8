namespace Brimvale.Engine.Tests.Content;

/// <summary>A fresh world with its own content and data folders under the temp folder, removed afterwards.</summary>
public sealed class TempContent : IDisposable
{
    private readonly string m_OldContent = Application.ContentPath;

    public TempContent()
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "brimvale-test-" + Guid.NewGuid().ToString("N"));
        ContentPath = Path.Combine(Root, "content");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(ContentPath);
        Directory.CreateDirectory(DataPath);
        Application.ContentPath = ContentPath;
        Application.PersistentDataPath = DataPath;
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public string Root { get; }
    public string ContentPath { get; }
    public string DataPath { get; }

    /// <summary>Writes a content file; single quotes in <paramref name="text"/> become double quotes, so JSON reads easily in tests.</summary>
    public string Write(string relativePath, string text, bool quotes = true)
    {
        var file = Path.Combine(ContentPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, quotes ? text.Replace('\'', '"') : text);
        return file;
    }

    public void Dispose()
    {
        Application.ContentPath = m_OldContent;
        // Left on this folder, a later test's world would play from a folder that is gone.
        Application.PersistentDataPath = Application.DefaultDataPath;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
