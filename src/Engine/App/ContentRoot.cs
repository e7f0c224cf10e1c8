/*
 * Resolves the content folder to a path or throws, never returning null.
 */
namespace Brimvale.Engine;

/// <summary>Finds the content folder: an explicit path, else the nearest "content" folder above the program.</summary>
public static class ContentRoot
{
    public static string Locate(string? explicitPath = null)
    {
        if (!string.IsNullOrEmpty(explicitPath))
        {
            // A wrong explicit path fails here instead of falling back to the search; app.json is
            // not checked.
            if (!Directory.Exists(explicitPath)) throw new DirectoryNotFoundException($"Content folder '{explicitPath}' does not exist");
            return Path.GetFullPath(explicitPath);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Requiring app.json passes over unrelated "content" folders, starting beside the
            // program itself.
            if (File.Exists(Path.Combine(candidate, "app.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("No content folder (with app.json) found above " + AppContext.BaseDirectory);
    }
}
