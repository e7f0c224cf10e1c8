namespace Brimvale.Engine;

/// <summary>
/// A TrueType font asset from content/fonts. Devices rasterise it once per pixel size, so text is crisp at
/// every size; <see cref="ForSize"/> gives the device face for one size.
/// </summary>
public sealed class Font
{
    private static readonly Dictionary<string, Font?> s_Cache = new(StringComparer.Ordinal);
    private readonly Dictionary<int, IFont?> m_Faces = new();
    private int m_Generation = -1;

    private Font(string name, string file) { Name = name; FilePath = file; }

    public string Name { get; }
    public string FilePath { get; }

    /// <summary>The font used when a text names none: <see cref="DefaultPath"/> if present, else the first .ttf in content/fonts.</summary>
    public static string DefaultPath { get; set; } = "fonts/Fredoka-Regular";

    public static Font? Default => Load(DefaultPath, logMissing: false) ?? FirstInContent();

    /// <summary>Loads "fonts/Name" (.ttf) from the content folder; null with an error logged when missing.</summary>
    public static Font? Load(string path) => Load(path, logMissing: true);

    private static Font? Load(string path, bool logMissing)
    {
        lock (Graphics.ContentGate) return LoadFromContent(path, logMissing);
    }

    private static Font? LoadFromContent(string path, bool logMissing)
    {
        if (s_Cache.TryGetValue(Application.ContentPath + "|" + path, out var known)) return known;
        string file;
        try { file = Graphics.ContentFile(path, ".ttf"); }
        catch (ArgumentException e) { EngineLog.Error(e.Message); return null; }
        if (!File.Exists(file))
        {
            if (logMissing) EngineLog.Error($"Font '{path}' not found ({file})");
            return null;
        }
        return s_Cache[Application.ContentPath + "|" + path] = new Font(Path.GetFileNameWithoutExtension(file), file);
    }

    private static Font? FirstInContent()
    {
        var dir = Path.Combine(Application.ContentPath, "fonts");
        if (!Directory.Exists(dir)) return null;
        var first = Directory.EnumerateFiles(dir, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
        return first is null ? null : Load("fonts/" + Path.GetFileNameWithoutExtension(first));
    }

    /// <summary>
    /// The current device's face for <paramref name="pixelSize"/>: rasterised at that whole size up to 16 px,
    /// then at the nearest even size up to 48 and a multiple of 4 above, so text that grows in a tween reuses a
    /// few faces instead of making one per frame. Devices draw it scaled to the exact size asked.
    /// </summary>
    public IFont? ForSize(float pixelSize)
    {
        if (m_Generation != Graphics.Generation) { m_Faces.Clear(); m_Generation = Graphics.Generation; }
        var size = RasterSize(pixelSize);
        if (!m_Faces.TryGetValue(size, out var face)) m_Faces[size] = face = Graphics.Device.LoadFont(FilePath, size);
        return face;
    }

    public static int RasterSize(float pixelSize)
    {
        var px = Math.Clamp((int)MathF.Round(pixelSize), 1, 512);
        return px <= 16 ? px : px <= 48 ? (px + 1) / 2 * 2 : (px + 2) / 4 * 4;
    }

    internal static void ClearCache()
    {
        lock (Graphics.ContentGate) s_Cache.Clear();
    }

    public override string ToString() => $"Font {Name}";
}
