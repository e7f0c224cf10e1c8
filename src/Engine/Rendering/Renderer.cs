using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Something whose colour (and so alpha) can be read and set: sprites, images, texts, particles.</summary>
public interface IColored
{
    Color Color { get; set; }

    /// <summary>The world whose frames tween the colour.</summary>
    World World { get; }
}

/// <summary>The named sorting layers, back to front. Unknown names sort as "Default".</summary>
public static class SortingLayers
{
    private static readonly List<string> s_Names = ["Background", "Default", "Board", "Tiles", "Effects", "Foreground"];

    public static IReadOnlyList<string> Names => s_Names;

    public static void Define(params string[] backToFront)
    {
        s_Names.Clear();
        s_Names.AddRange(backToFront);
        if (!s_Names.Contains("Default")) s_Names.Insert(0, "Default");
    }

    public static int IndexOf(string name)
    {
        var i = s_Names.IndexOf(name);
        return i >= 0 ? i : s_Names.IndexOf("Default");
    }
}

/// <summary>
/// A world-space drawable. Cameras draw renderers sorted by sorting layer, then order, then creation, so
/// equal keys keep a stable order.
/// </summary>
public abstract class Renderer : Behaviour, IColored
{
    public string SortingLayerName { get; set; } = "Default";
    public int SortingOrder { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn by a canvas graphic in its place among the UI (<c>UI.ParticleGraphic</c>); cameras leave it out.</summary>
    public bool DrawnByCanvas { get; set; }

    /// <summary>World-space bounds for culling; null draws always.</summary>
    public abstract Rect? WorldBounds { get; }

    /// <summary>Draws with <paramref name="worldToScreen"/> mapping world units to screen pixels (y down).</summary>
    public abstract void Draw(IGraphicsDevice device, in Matrix3x2 worldToScreen);
}

/// <summary>One stage of drawing a world's frame (its cameras, canvases, overlays), run in ascending order.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Render(World world, IGraphicsDevice device);
}

/// <summary>The passes that make a world's frame (<see cref="World.RenderPasses"/>). Its host calls <see cref="Render"/> once per frame.</summary>
public sealed class RenderPasses
{
    private readonly World m_World;
    private readonly List<IRenderPass> m_Passes = new();

    // The passes as drawn this frame: a pass may add or remove passes while it draws.
    private IRenderPass[]? m_Snapshot;
    private ScreenBlurPass? m_ScreenBlur;

    internal RenderPasses(World world) => m_World = world;

    public IReadOnlyList<IRenderPass> Passes => m_Passes;

    /// <summary>Blurs the world's next drawn frame (added to the passes at its first request).</summary>
    public ScreenBlurPass ScreenBlur => m_ScreenBlur ??= new ScreenBlurPass(this);

    /// <summary>Whether the next frame's passes read the screen (a copy for a blur waits).</summary>
    public bool ReadScreen => m_ScreenBlur?.Waiting == true;

    public void Add(IRenderPass pass)
    {
        if (m_Passes.Contains(pass)) return;
        m_Passes.Add(pass);
        m_Passes.Sort((a, b) => a.Order.CompareTo(b.Order));
        m_Snapshot = null;
    }

    public void Remove(IRenderPass pass)
    {
        if (m_Passes.Remove(pass)) m_Snapshot = null;
    }

    public void Render(IGraphicsDevice device)
    {
        foreach (var pass in m_Snapshot ??= m_Passes.ToArray())
        {
            try { pass.Render(m_World, device); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal void Clear()
    {
        m_Passes.Clear();
        m_Snapshot = null;
        m_ScreenBlur = null;
    }
}
