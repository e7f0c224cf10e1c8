namespace Brimvale.Engine;

/// <summary>
/// Writes what the screen shows to a PNG. The request is served once the current frame has been drawn;
/// a device without pixels (headless) logs a warning instead.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<(string Path, Action<FramePixels?>? Done)> s_Pending = new();

    static ScreenCapture() => FrameLoop.WorldReset += () =>
    {
        s_Pending.Clear();
        s_DeviceWork.Clear();
    };

    public static void CaptureScreenshot(string path, Action<FramePixels?>? done = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Screenshot path is empty", nameof(path));
        s_Pending.Add((path, done));
    }

    /// <summary>Asks for the pixels of the next drawn frame without writing a file.</summary>
    public static void ReadPixels(Action<FramePixels?> done) => s_Pending.Add(("", done));

    private static readonly List<Action<IGraphicsDevice>> s_DeviceWork = new();

    /// <summary>
    /// Runs <paramref name="work"/> with the device once the current frame has been drawn (before the screen is
    /// read): a camera drawing once into a target of its own, off the screen.
    /// </summary>
    public static void OnDevice(Action<IGraphicsDevice> work) => s_DeviceWork.Add(work);

    public static bool HasPending => s_Pending.Count > 0 || s_DeviceWork.Count > 0;

    /// <summary>Serves the requests from the frame just drawn; hosts call it after the render pipeline.</summary>
    public static void ServeRequests(IGraphicsDevice device)
    {
        if (s_DeviceWork.Count > 0)
        {
            var work = s_DeviceWork.ToArray();
            s_DeviceWork.Clear();
            foreach (var w in work)
                try { w(device); }
                catch (Exception e) { EngineLog.Exception(e); }
        }
        if (s_Pending.Count == 0) return;
        var requests = s_Pending.ToArray();
        s_Pending.Clear();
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
