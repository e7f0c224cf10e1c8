namespace Brimvale.Engine;

/// <summary>
/// An image asset. Its size is known without a GPU (read from the file); the device-side copy is made on
/// first draw by whichever device is current, and again after the device changes.
/// </summary>
public sealed class Texture
{
    private static readonly Dictionary<string, Texture> s_Cache = new(StringComparer.Ordinal);
    private ITexture? m_Native;
    private int m_Generation = -1;
    private Func<ITexture?>? m_Resolver;

    private Texture(string name, string? file, int width, int height, ITexture? native)
    {
        Name = name; FilePath = file; Width = width; Height = height;
        if (native is not null) { m_Native = native; m_Generation = Graphics.Generation; }
    }

    public string Name { get; }
    /// <summary>The PNG file, or null for a texture made in code.</summary>
    public string? FilePath { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Loads "sprites/name" (PNG) from the content folder; cached by path. Null (with an error logged) when missing.</summary>
    public static Texture? Load(string path)
    {
        if (s_Cache.TryGetValue(Application.ContentPath + "|" + path, out var cached)) return cached;
        string file;
        try { file = Graphics.ContentFile(path, ".png"); }
        catch (ArgumentException e) { EngineLog.Error(e.Message); return null; }
        if (!File.Exists(file)) { EngineLog.Error($"Texture '{path}' not found ({file})"); return null; }
        try
        {
            var (w, h) = PngCodec.ReadSize(file);
            return s_Cache[Application.ContentPath + "|" + path] = new Texture(path, file, w, h, null);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            EngineLog.Error($"Texture '{path}' cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Wraps a device texture made elsewhere (a render target, say).</summary>
    public static Texture FromNative(string name, ITexture native) => new(name, null, native.Width, native.Height, native);

    /// <summary>A texture whose device-side copy comes from elsewhere each time (a render texture's target).</summary>
    internal static Texture FromResolver(string name, int width, int height, Func<ITexture?> resolve) =>
        new(name, null, width, height, null) { m_Resolver = resolve };

    /// <summary>The device-side texture for the current device, loading it when needed.</summary>
    public ITexture? Native
    {
        get
        {
            if (m_Resolver is not null) return m_Resolver();
            if (m_Generation == Graphics.Generation) return m_Native;
            m_Generation = Graphics.Generation;
            m_Native = FilePath is null ? null : Graphics.Device.LoadTexture(FilePath);
            return m_Native;
        }
    }

    internal static void ClearCache() => s_Cache.Clear();

    public override string ToString() => $"Texture {Name} ({Width}x{Height})";
}
