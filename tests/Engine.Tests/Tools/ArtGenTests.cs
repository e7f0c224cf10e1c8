using Brimvale.ArtGen;

namespace Brimvale.Engine.Tests.Tools;

/// <summary>
/// The sprites and sounds in content/ are the generator's output, committed: the generator must write the same
/// bytes on every run, and the shipped files must be what the code writes today.
/// </summary>
public sealed class ArtGenTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "brimvale-artgen-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Root)) Directory.Delete(m_Root, true);
    }

    private static SortedDictionary<string, byte[]> Files(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public async Task TwoRunsWriteTheSameBytesAndTheShippedFiles()
    {
        // Two runs side by side: neither the clock, the thread nor anything left over from a run may show in the bytes.
        var first = Path.Combine(m_Root, "first");
        var second = Path.Combine(m_Root, "second");
        await Task.WhenAll(Task.Run(() => Generator.WriteAll(first)), Task.Run(() => Generator.WriteAll(second)));

        var a = Files(first);
        var b = Files(second);
        Assert.Equal(a.Keys, b.Keys);
        Assert.DoesNotContain(a.Keys, k => !a[k].AsSpan().SequenceEqual(b[k]));

        // Every generated file ships, byte for byte; a change to the art code regenerates content/ in the same commit.
        var shipped = ContentRoot.Locate();
        Assert.Contains("sprites/candy_red.png", a.Keys);
        Assert.Contains("sounds/music_level.wav", a.Keys);
        var stale = a.Keys.Where(k => !File.Exists(Path.Combine(shipped, k)) || !a[k].AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(shipped, k)))).ToList();
        Assert.True(stale.Count == 0, "Shipped files differ from what tools/ArtGen writes (run `dotnet run --project tools/ArtGen`): " + string.Join(", ", stale));
    }
}
