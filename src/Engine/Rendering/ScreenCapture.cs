namespace Brimvale.Engine;

/// <summary>
/// Writes what the screen shows to a PNG. The request is the current world's (<see cref="World.Captures"/>) and
/// is served once its frame has been drawn; a device without pixels (headless) logs a warning instead.
/// </summary>
public static class ScreenCapture
{
    private static CaptureRequests Requests => World.Current.Captures;

    public static void CaptureScreenshot(string path, Action<FramePixels?>? done = null) => Requests.CaptureScreenshot(path, done);

    /// <summary>Asks for the pixels of the next drawn frame without writing a file.</summary>
    public static void ReadPixels(Action<FramePixels?> done) => Requests.ReadPixels(done);

    /// <summary>
    /// Runs <paramref name="work"/> with the device once the current frame has been drawn (before the screen is
    /// read): a camera drawing once into a target of its own, off the screen.
    /// </summary>
    public static void OnDevice(Action<IGraphicsDevice> work) => Requests.OnDevice(work);

    public static bool HasPending => Requests.HasPending;

    /// <summary>Serves the current world's requests from the frame just drawn.</summary>
    public static void ServeRequests(IGraphicsDevice device) => Requests.Serve(device);
}

/// <summary>One world's requests for the pixels of its next drawn frame; its host serves them after drawing.</summary>
public sealed class CaptureRequests
{
    private readonly List<(string Path, Action<FramePixels?>? Done)> m_Pending = new();
    private readonly List<Action<IGraphicsDevice>> m_DeviceWork = new();

    public void CaptureScreenshot(string path, Action<FramePixels?>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot path is empty", nameof(path));
        m_Pending.Add((path, done));
    }

    public void ReadPixels(Action<FramePixels?> done) => m_Pending.Add(("", done));

    public void OnDevice(Action<IGraphicsDevice> work) => m_DeviceWork.Add(work);

    public bool HasPending => m_Pending.Count > 0 || m_DeviceWork.Count > 0;

    internal void Clear()
    {
        m_Pending.Clear();
        m_DeviceWork.Clear();
    }

    /// <summary>Serves the requests from the frame just drawn; hosts call it after the render pipeline.</summary>
    public void Serve(IGraphicsDevice device)
    {
        if (m_DeviceWork.Count > 0)
        {
            var work = m_DeviceWork.ToArray();
            m_DeviceWork.Clear();
            foreach (var w in work)
                try { w(device); }
                catch (Exception e) { EngineLog.Exception(e); }
        }
        if (m_Pending.Count == 0) return;
        var requests = m_Pending.ToArray();
        m_Pending.Clear();
        FramePixels? pixels = null;
        try { pixels = device.ReadScreenPixels(); }
        catch (Exception e) { EngineLog.Exception(e); }
        foreach (var (path, done) in requests)
        {
            if (path.Length > 0)
            {
                if (pixels is null) EngineLog.Warning($"Screenshot {path} not written: this host draws no pixels");
                else
                {
                    try
                    {
                        pixels.SavePng(path);
                        EngineLog.Info($"Screenshot written to {path} ({pixels.Width}x{pixels.Height})");
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        EngineLog.Error($"Screenshot {path} cannot be written: {e.Message}");
                    }
                }
            }
            try { done?.Invoke(pixels); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
