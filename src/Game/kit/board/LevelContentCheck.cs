namespace Brimvale.Kit.Board;

/// <summary>
/// Checks the shipped level files as the game reads them: each must read and be playable, and every sprite a
/// level names must exist in the content folder (a missing one silently falls back to the board's own art).
/// </summary>
public static class LevelContentCheck
{
    public static List<string> Check(string content)
    {
        var errors = new List<string>();
        var root = Path.Combine(content, "levels");
        if (!Directory.Exists(root)) return errors;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var source = Path.ChangeExtension(Path.GetRelativePath(content, file), null)!.Replace('\\', '/');
            Level level;
            try { level = KitSerialization.ReadLevel(File.ReadAllText(file), source); }
            catch (Brimvale.Kit.Core.KitDataException e) { errors.Add(e.Message); continue; }
            var overrides = level.CollectableVisualOverrides ?? [];
            for (var i = 0; i < overrides.Count; i++)
                if (overrides[i]?.SpritePath is { Length: > 0 } sprite && !SpriteExists(content, TileArt.ContentPathOf(sprite)))
                    errors.Add($"{source}: CollectableVisualOverrides[{i}].SpritePath names a sprite that does not exist ({sprite})");
        }
        return errors;
    }

    // A sprite is its own picture, or a named sprite of the sheet one folder up (as the engine loads it).
    private static bool SpriteExists(string content, string path)
    {
        if (File.Exists(Path.Combine(content, path + ".png"))) return true;
        var slash = path.LastIndexOf('/');
        if (slash <= 0) return false;
        var sheet = Path.Combine(content, path[..slash] + ".json");
        if (!File.Exists(sheet)) return false;
        try
        {
            return Newtonsoft.Json.Linq.JObject.Parse(File.ReadAllText(sheet))["sprites"] is Newtonsoft.Json.Linq.JArray sprites
                && sprites.Any(s => (string?)s["name"] == path[(slash + 1)..]);
        }
        catch (Newtonsoft.Json.JsonException) { return false; }
    }
}
