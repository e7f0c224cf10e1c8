namespace Brimvale.Engine;

/// <summary>
/// One world's requests for the pixels of its next drawn frame (<see cref="World.Captures"/>): a PNG of what the
/// screen shows, the pixels themselves, or work with the device. Its host serves them once the frame has been
/// drawn; a device without pixels (headless) logs a warning instead.
/// </summary>
public sealed class CaptureRequests
{
    private readonly List<(string Path, Action<FramePixels?>? Done)> m_Pending = new();
    private readonly List<Action<IGraphicsDevice>> m_DeviceWork = new();

    /// <summary>Writes the next drawn frame to a PNG at <paramref name="path"/>.</summary>
    public void CaptureScreenshot(string path, Action<FramePixels?>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot path is empty", nameof(path));
        m_Pending.Add((path, done));
    }

    /// <summary>Asks for the pixels of the next drawn frame without writing a file.</summary>
    public void ReadPixels(Action<FramePixels?> done) => m_Pending.Add(("", done));

    /// <summary>
    /// Runs <paramref name="work"/> with the device once the frame has been drawn (before the screen is read): a
    /// camera drawing once into a target of its own, off the screen.
    /// </summary>
    public void OnDevice(Action<IGraphicsDevice> work) => m_DeviceWork.Add(work);

    public bool HasPending => m_Pending.Count > 0 || m_DeviceWork.Count > 0;

    internal void Clear()
    {
        m_Pending.Clear();
        m_DeviceWork.Clear();
    }

    /// <summary>Serves the requests from the frame just drawn; hosts call it after the world's render passes.</summary>
    public void Serve(IGraphicsDevice device)
    {
        // Asked for after the frame began to be dropped: the next frame is drawn for them.
        if (device.PixelsDropped) return;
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
