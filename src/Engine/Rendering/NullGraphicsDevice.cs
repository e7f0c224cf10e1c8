/*
 * Stands in for a real graphics device by answering questions of size and state while its drawing
 * calls do nothing. Textures, targets, shaders and fonts are small records that carry names, sizes
 * or metrics. Clips and render targets live on stacks, so pushes and pops must nest as on a
 * drawing device for CurrentClip and CurrentTarget to be right. Font metrics are shared by all
 * instances through a locked static cache.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A device that draws nothing: tests and --headless run rendering code through it. Textures get their
/// size from the PNG header and text is measured from the font file's own metrics (0.5 x size per
/// character when there is no font), so layout works as in the window.
/// </summary>
public class NullGraphicsDevice : IGraphicsDevice
{
    /// <summary>
    /// Keyed by path alone, since metrics do not depend on the base size. A null value records a
    /// font that could not be read.
    /// </summary>
    private static readonly Dictionary<string, TrueTypeMetrics?> s_Metrics = new(StringComparer.Ordinal);
    private readonly Stack<Rect> m_Clips = new();
    private readonly Stack<IRenderTarget> m_Targets = new();

    public NullGraphicsDevice(int width = 0, int height = 0) { m_Width = width; m_Height = height; }

    /// <summary>
    /// Zero or less means not given, and each axis is decided separately: a width of 800 with
    /// height 0 takes only the height from the current world.
    /// </summary>
    private readonly int m_Width, m_Height;

    /// <summary>
    /// The screen size; unless given, the screen of the current world (the device is the process's, and a world
    /// draws while its frame runs).
    /// </summary>
    public int Width => m_Width > 0 ? m_Width : World.Current.Screen.Width;
    public int Height => m_Height > 0 ? m_Height : World.Current.Screen.Height;

    /// <summary>The clip in force (screen pixels, y down), or null.</summary>
    public Rect? CurrentClip => m_Clips.Count > 0 ? m_Clips.Peek() : null;

    public IRenderTarget? CurrentTarget => m_Targets.Count > 0 ? m_Targets.Peek() : null;

    public virtual ITexture? CreateTexture(string name, int width, int height, byte[] rgba) => new NullTexture(name, width, height);

    /// <summary>
    /// An unreadable or non-PNG file is logged and gives null; other kinds of exception reach the
    /// caller. Nothing is cached here, so a repeated load reads the file again.
    /// </summary>
    public virtual ITexture? LoadTexture(string path)
    {
        try
        {
            var (w, h) = PngCodec.ReadSize(path);
            return new NullTexture(Path.GetFileNameWithoutExtension(path), w, h);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Texture {path} cannot be read: {e.Message}");
            return null;
        }
    }

    public virtual IFont? LoadFont(string path, int baseSize)
    {
        TrueTypeMetrics? metrics;
        // The file is read while the lock is held, so two threads cannot parse the same font at
        // once.
        lock (s_Metrics)
        {
            if (!s_Metrics.TryGetValue(path, out metrics))
            {
                try { metrics = TrueTypeMetrics.Read(path); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    EngineLog.Error($"Font {path} cannot be read: {e.Message}");
                    metrics = null;
                }
                // Failures are stored too, so a bad font is logged once per path and later loads
                // return null without touching the file.
                s_Metrics[path] = metrics;
            }
        }
        return metrics is null ? null : new NullFont(Path.GetFileNameWithoutExtension(path), baseSize, metrics);
    }

    public virtual void Clear(Color color) { }

    public virtual void DrawQuad(ITexture texture, Rect source, Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Color tint) { }

    public virtual void FillRect(Rect rect, Color color) { }

    public virtual void DrawText(IFont? font, string text, Vector2 topLeft, float size, float spacing, Color color) { }

    public virtual Vector2 MeasureText(IFont? font, string text, float size, float spacing)
    {
        // Returns early because the spacing term below would otherwise count -1 gaps.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float width = 0;
        var count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            // Counts runes, so a surrogate pair is one character. Fonts of another type also take
            // the half-size fallback.
            width += font is NullFont nf ? nf.Metrics.Advance(rune.Value, size) : MathF.Round(size * 0.5f);
            count++;
        }
        // Spacing goes between characters only: three characters at size 20 with spacing 2 and no
        // font give 3 x 10 + 2 x 2 = 34. The height is one line, even if the text holds line
        // breaks.
        return new Vector2(width + spacing * (count - 1), size);
    }

    public virtual void PushClip(Rect rect)
    {
        // Stores the clip already narrowed by the one around it, so the top entry is the whole
        // answer and a pop restores the outer clip.
        m_Clips.Push(m_Clips.Count > 0 ? m_Clips.Peek().Intersect(rect) : rect);
    }

    public virtual void PopClip()
    {
        // A pop without a matching push is ignored.
        if (m_Clips.Count > 0) m_Clips.Pop();
    }

    public virtual void DrawTexturedPolygon(ITexture texture, ReadOnlySpan<TexturedVertex> vertices, Color tint) { }

    public virtual IRenderTarget? CreateRenderTarget(int width, int height) => new NullRenderTarget(width, height);

    public virtual void PushRenderTarget(IRenderTarget target) => m_Targets.Push(target);

    public virtual void PopRenderTarget()
    {
        if (m_Targets.Count > 0) m_Targets.Pop();
    }

    /// <summary>
    /// The sources are not compiled, so shader errors do not show up on this device.
    /// </summary>
    public virtual IShader? CreateShader(string name, string? vertexSource, string? fragmentSource) => new NullShader(name);

    public virtual void BeginShader(IShader shader, ShaderParameters parameters) { }

    public virtual void EndShader() { }

    public virtual void CaptureScreen(IRenderTarget target) { }

    /// <summary>
    /// Nothing is drawn, so there are no pixels to give and callers must handle null.
    /// </summary>
    public virtual FramePixels? ReadScreenPixels() => null;

    public virtual void Release(ITexture texture) { }

    public sealed record NullTexture(string Name, int Width, int Height) : ITexture;

    public sealed record NullRenderTarget(int Width, int Height) : IRenderTarget;

    public sealed record NullShader(string Name) : IShader;

    public sealed record NullFont(string Name, int Size, TrueTypeMetrics Metrics) : IFont;
}
