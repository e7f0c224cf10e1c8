namespace Brimvale.Engine;

/// <summary>
/// The graphics device of this process. The window host installs its GPU device before the first scene
/// loads; everywhere else (tests, --headless) a <see cref="NullGraphicsDevice"/> stands in.
/// </summary>
public static class Graphics
{
    private static IGraphicsDevice s_Device = new NullGraphicsDevice();

    public static IGraphicsDevice Device
    {
        get => s_Device;
        set
        {
            if (ReferenceEquals(s_Device, value)) return;
            s_Device = value ?? new NullGraphicsDevice();
            Generation++;
            DeviceChanged?.Invoke();
        }
    }

    /// <summary>Bumped when the device changes, so assets know their device-side copies are stale.</summary>
    public static int Generation { get; private set; }

    public static event Action? DeviceChanged;

    /// <summary>
    /// Held while the content caches of textures, sprites, fonts, shaders and sounds are read or filled: they are the
    /// process's, and two worlds may load on two threads at once.
    /// </summary>
    internal static readonly object ContentGate = new();

    /// <summary>Maps a content path ("sprites/candy_red") to a file under <see cref="Application.ContentPath"/>, refusing paths that leave it.</summary>
    public static string ContentFile(string relativePath, string extension)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) throw new ArgumentException("Content path is empty");
        var root = Path.GetFullPath(Application.ContentPath);
        var file = relativePath.Replace('\\', '/');
        if (!Path.HasExtension(file) || !file.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) file += extension;
        var full = Path.GetFullPath(Path.Combine(root, file));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"Content path '{relativePath}' leaves the content folder");
        return full;
    }
}
