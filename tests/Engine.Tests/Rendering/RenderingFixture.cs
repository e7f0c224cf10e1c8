/*
 * Sets up what a rendering test needs and puts it back afterwards. The constructor makes a
 * headless host and a temporary content folder, then points the process-wide content path and
 * graphics device at them. A test writes its images, adds cameras and sprites, and calls Render to
 * get the recorded calls. Dispose must run, or later tests would inherit the folder and device.
 */
using System.Numerics;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>A throw-away content folder with small PNGs, and helpers to build a scene drawn by one camera.</summary>
internal sealed class RenderingFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the path from before it
    /// is replaced.
    /// </summary>
    private readonly string m_OldContent = Application.ContentPath;

    public RenderingFixture()
    {
        Host = new HeadlessHost();
        Root = Path.Combine(Path.GetTempPath(), "brimvale-render-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, "sprites"));
        Application.ContentPath = Root;
        Device = new RecordingGraphicsDevice(200, 100);
        Host.World.Screen.SetSize(200, 100);
        Graphics.Device = Device;
    }

    public HeadlessHost Host { get; }
    public string Root { get; }
    public RecordingGraphicsDevice Device { get; }

    public void WritePng(string relative, int w, int h, byte r = 255, byte g = 255, byte b = 255)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, with alpha always 255.
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        var file = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, PngCodec.Encode(w, h, px));
    }

    public void WriteText(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    /// <summary>A camera at the origin showing 10 world units vertically on the 200x100 screen (10 px per unit).</summary>
    public Camera AddCamera(string name = "Camera")
    {
        var cam = new GameObject(name).AddComponent<Camera>();
        cam.OrthographicSize = 5;
        return cam;
    }

    /// <summary>
    /// The sprite name is relative to the content folder and has no extension; write its PNG first.
    /// </summary>
    public SpriteRenderer AddSprite(string name, string sprite, Vector2 position, string layer = "Default", int order = 0)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Load(sprite);
        r.Transform.Position = position;
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// Returns the device's own list, which the next Render clears, so finish with one result
    /// before rendering again.
    /// </summary>
    public List<DrawCall> Render()
    {
        Device.Calls.Clear();
        World.Current.RenderPasses.Render(Device);
        return Device.Calls;
    }

    public void Dispose()
    {
        Graphics.Device = new NullGraphicsDevice();
        Application.ContentPath = m_OldContent;
        Host.World.Screen.SetSize(720, 1280);
        // A file still in use only leaves the temporary folder behind instead of failing the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
