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
    // The file's header could not be read: the stand-in draws from the start.
    private bool m_Undecodable;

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
        lock (Graphics.ContentGate) return LoadFromContent(path);
    }

    private static Texture? LoadFromContent(string path)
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
            return s_Cache[Application.ContentPath + "|" + path] = new Texture(path, file, StandInSide, StandInSide, null) { m_Undecodable = true };
        }
    }

    /// <summary>Whether the file's header could not be read: the texture has the stand-in's size, not the image's.</summary>
    internal bool HeaderUnreadable => m_Undecodable;

    /// <summary>
    /// The stand-in of an image whose header cannot be read, at the size a sprite sheet says its sprites need, so
    /// each sprite of the sheet still draws as part of one plain panel.
    /// </summary>
    internal Texture StandInSized(int width, int height)
    {
        lock (Graphics.ContentGate) return s_Cache[Application.ContentPath + "|" + Name] = new Texture(Name, FilePath, width, height, null) { m_Undecodable = true };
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
            IsStandIn = false;
            m_Native = FilePath is null ? null : (m_Undecodable ? null : Graphics.Device.LoadTexture(FilePath)) ?? StandIn();
            return m_Native;
        }
    }

    // The size of the stand-in for an image whose header cannot be read.
    private const int StandInSide = 128;

    /// <summary>Whether this image could not be decoded on the current device and draws as its plain stand-in.</summary>
    public bool IsStandIn { get; private set; }

    /// <summary>
    /// An image file that cannot be decoded (cut short, damaged) draws as a plain panel of its size instead of
    /// nothing or a white box: a button keeps its shape, and the white label on it stays readable. The file is
    /// named in the log (on the desktop the development console is that log), once per device.
    /// </summary>
    private ITexture? StandIn()
    {
        EngineLog.Error($"Image {FilePath} cannot be decoded; a plain stand-in draws in its place");
        IsStandIn = true;
        return Graphics.Device.CreateTexture(Name + " (stand-in)", Width, Height, StandInPixels(Width, Height));
    }

    private static readonly Color s_StandInFill = new(0.36f, 0.42f, 0.52f, 1f), s_StandInEdge = new(0.17f, 0.21f, 0.28f, 1f);

    /// <summary>A slate panel with a darker edge, RGBA rows top to bottom.</summary>
    internal static byte[] StandInPixels(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        var edge = Math.Max(1, Math.Min(width, height) / 24);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var c = x < edge || y < edge || x >= width - edge || y >= height - edge ? s_StandInEdge : s_StandInFill;
                var i = (y * width + x) * 4;
                rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = 255;
            }
        return rgba;
    }

    internal static void ClearCache()
    {
        lock (Graphics.ContentGate) s_Cache.Clear();
    }

    public override string ToString() => $"Texture {Name} ({Width}x{Height})";
}
