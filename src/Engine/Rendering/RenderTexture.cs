namespace Brimvale.Engine;

/// <summary>
/// A texture that cameras and passes draw into. The device-side target is made on first use by the current
/// device; <see cref="Texture"/> lets sprites and UI images show it.
/// </summary>
public sealed class RenderTexture
{
    private IRenderTarget? m_Native;
    private IGraphicsDevice? m_Device;

    public RenderTexture(int width, int height, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        Width = width; Height = height; Name = name;
        Texture = Texture.FromResolver(name, width, height, () => Native);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The same pixels as a texture asset, for sprites and images.</summary>
    public Texture Texture { get; }

    public IRenderTarget? Native
    {
        get
        {
            var device = Graphics.Device;
            if (m_Native is not null && ReferenceEquals(m_Device, device)) return m_Native;
            m_Device = device;
            m_Native = device.CreateRenderTarget(Width, Height);
            return m_Native;
        }
    }

    /// <summary>Frees the device-side target; it is made again if drawn to later.</summary>
    public void Release()
    {
        if (m_Native is not null && m_Device is not null) m_Device.Release(m_Native);
        m_Native = null;
        m_Device = null;
    }
}
