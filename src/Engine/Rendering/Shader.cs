using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A GLSL 330 shader program: fragment source (and optionally vertex source; the device's default otherwise).
/// Fragment shaders receive <c>fragTexCoord</c>, <c>fragColor</c>, <c>texture0</c> and <c>colDiffuse</c> and
/// write <c>finalColor</c>. Compiled by the current device on first use.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader?> s_Cache = new(StringComparer.Ordinal);
    private IShader? m_Native;
    private int m_Generation = -1;

    public Shader(string name, string? vertexSource, string? fragmentSource)
    {
        Name = name; VertexSource = vertexSource; FragmentSource = fragmentSource;
    }

    private static readonly Dictionary<string, int> s_PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_PropertyNames = new();

    /// <summary>A number standing for a property name, the same for the whole run; materials take either.</summary>
    public static int PropertyToID(string name)
    {
        lock (s_PropertyIds)
        {
            if (s_PropertyIds.TryGetValue(name, out var id)) return id;
            s_PropertyNames.Add(name);
            return s_PropertyIds[name] = s_PropertyNames.Count - 1;
        }
    }

    /// <summary>The name behind an id from <see cref="PropertyToID"/>.</summary>
    public static string PropertyName(int id)
    {
        lock (s_PropertyIds)
            return id >= 0 && id < s_PropertyNames.Count ? s_PropertyNames[id] : throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id");
    }

    public string Name { get; }
    public string? VertexSource { get; }
    public string? FragmentSource { get; }

    /// <summary>Loads "shaders/name": name.fs and, when present, name.vs from the content folder.</summary>
    public static Shader? Load(string path)
    {
        lock (Graphics.ContentGate) return LoadFromContent(path);
    }

    private static Shader? LoadFromContent(string path)
    {
        var key = Application.ContentPath + "|" + path;
        if (s_Cache.TryGetValue(key, out var known)) return known;
        Shader? shader = null;
        try
        {
            var fs = Graphics.ContentFile(path, ".fs");
            var vs = Graphics.ContentFile(path, ".vs");
            if (!File.Exists(fs) && !File.Exists(vs)) EngineLog.Error($"Shader '{path}' not found");
            else shader = new Shader(Path.GetFileName(path), File.Exists(vs) ? File.ReadAllText(vs) : null, File.Exists(fs) ? File.ReadAllText(fs) : null);
        }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            EngineLog.Error($"Shader '{path}' cannot be loaded: {e.Message}");
        }
        return s_Cache[key] = shader;
    }

    public IShader? Native
    {
        get
        {
            if (m_Generation == Graphics.Generation) return m_Native;
            m_Generation = Graphics.Generation;
            m_Native = Graphics.Device.CreateShader(Name, VertexSource, FragmentSource);
            return m_Native;
        }
    }

    /// <summary>Draws <paramref name="source"/> stretched over <paramref name="destination"/> (device pixels, y down) through this shader.</summary>
    public void Draw(IGraphicsDevice device, ITexture source, Rect destination, ShaderParameters? parameters = null, Color? tint = null)
    {
        var native = Native;
        if (native is not null) device.BeginShader(native, parameters ?? new ShaderParameters());
        try
        {
            device.DrawQuad(source, new Rect(0, 0, source.Width, source.Height),
                destination.Min, new Vector2(destination.XMax, destination.Y), destination.Max, new Vector2(destination.X, destination.YMax),
                tint ?? Color.White);
        }
        finally { if (native is not null) device.EndShader(); }
    }
}
