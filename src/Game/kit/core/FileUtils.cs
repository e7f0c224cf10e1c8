using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Kit.Core;

/// <summary>
/// Loads the kit's JSON text resources by resource path (no extension) from the content folder.
/// </summary>
public static class FileUtils
{
    /// <summary>Where text resources are read, in the asking world; set by the host or a test. Null means no such resource.</summary>
    public static Func<World, string, string?> TextLoader { get; set; } = (world, path) => world.Assets.Load<string>(path);

    /// <summary>Whether a text resource exists at the path; a path that leaves the content folder has none.</summary>
    public static bool FileExists(World world, string path)
    {
        try { return TextLoader(world, path) is not null; }
        catch (ArgumentException) { return false; }
    }

    /// <summary>Every text resource directly in a resource folder: (name without extension, text). Set by the host or a test.</summary>
    public static Func<string, IReadOnlyList<(string Name, string Text)>> FolderLoader { get; set; } = LoadFolderFromContent;

    public static IReadOnlyList<(string Name, string Text)> LoadFolderFromContent(string folder)
    {
        var root = Path.GetFullPath(Application.ContentPath);
        var dir = Path.GetFullPath(Path.Combine(root, folder));
        if (!dir.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !Directory.Exists(dir)) return [];
        return Directory.GetFiles(dir, "*.json")
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), File.ReadAllText(f)))
            .ToList();
    }

    /// <summary>Reads the resource into a new <typeparamref name="T"/>; a missing or malformed text throws naming the path.</summary>
    public static T LoadJsonFile<T>(World world, JsonSerializer serializer, string path) where T : class, new()
    {
        string? text;
        try { text = TextLoader(world, path); }
        catch (ArgumentException e) { throw new KitDataException(path, e.Message, e); }
        if (text is null) throw new KitDataException(path, "text resource not found");
        return KitJson.Read<T>(serializer, text, path);
    }
}
