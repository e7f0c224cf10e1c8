using System.Globalization;
using Brimvale.Engine;

namespace Brimvale.Services.Platform;

/// <summary>
/// A development tool on a camera: renders the camera once into an off-screen target of
/// <see cref="m_Resolution"/> (cleared to transparent black), whatever the window's size, and writes the
/// picture to a file in the data folder's "Screenshots".
/// </summary>
public class CameraScreenshotCapture : ScriptBehaviour
{
    public enum Format
    {
        PNG = 0,
        JPG = 1,
        TGA = 2,
        EXR = 3,
    }

    public const string FolderName = "Screenshots";

    public string FileName = "Screenshot";
    public Format m_Format = Format.PNG;
    /// <summary>The picture's size in pixels.</summary>
    public System.Numerics.Vector2 m_Resolution = new(4096, 4096);

    /// <summary>The local clock of the file name (tests set their own).</summary>
    [NonSerialized] public Func<DateTime> Now = () => DeviceClock.Now;

    public static string Extension(Format format) => format switch
    {
        Format.PNG => ".png",
        Format.JPG => ".jpg",
        Format.TGA => ".tga",
        Format.EXR => ".exr",
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    /// <summary>Asks for the next drawn frame; <paramref name="done"/> gets the written path, or null.</summary>
    public void CaptureScreenshot(Action<string?>? done = null)
    {
        if (m_Format is not (Format.PNG or Format.JPG or Format.TGA))
        {
            // An EXR holds floating-point colour; the device reads 8-bit pixels only, so there is nothing to write it from.
            EngineLog.Error($"Screenshot: the {m_Format} format is not written: the frame is read as 8-bit colour, which an {m_Format} file would only pretend to widen; use PNG, JPG or TGA");
            done?.Invoke(null);
            return;
        }
        if (GetComponent<Camera>() is not { } camera)
        {
            EngineLog.Error("Screenshot: the capture needs a camera on its object");
            done?.Invoke(null);
            return;
        }
        var width = Math.Max(1, (int)m_Resolution.X);
        var height = Math.Max(1, (int)m_Resolution.Y);
        World.Captures.OnDevice(device =>
        {
            var pixels = RenderOffscreen(device, camera, width, height);
            if (pixels is null)
            {
                EngineLog.Warning("Screenshot: this host draws no pixels");
                done?.Invoke(null);
                return;
            }
            var bytes = m_Format switch
            {
                Format.PNG => PngCodec.Encode(pixels.Width, pixels.Height, pixels.Rgba),
                Format.JPG => PngCodec.EncodeJpg(pixels.Width, pixels.Height, pixels.Rgba),
                _ => EncodeTga(pixels.Width, pixels.Height, pixels.Rgba),
            };
            var path = CreateFileName() + Extension(m_Format);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            EngineLog.Info(string.Format("Screenshot Saved {0}, size {1}", path, bytes.Length));
            done?.Invoke(path);
        });
    }

    /// <summary>The camera drawn once into a target of its own, cleared to transparent black; its own target comes back after.</summary>
    public static FramePixels? RenderOffscreen(IGraphicsDevice device, Camera camera, int width, int height)
    {
        var target = new RenderTexture(width, height, "Screenshot");
        var (previous, clear, background) = (camera.TargetTexture, camera.ClearFlags, camera.BackgroundColor);
        try
        {
            if (target.Native is not { } native) return null;
            device.PushRenderTarget(native);
            device.Clear(new Color(0, 0, 0, 0));
            device.PopRenderTarget();
            camera.TargetTexture = target;
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.BackgroundColor = new Color(0, 0, 0, 0);
            var renderers = new List<Renderer>();
            CameraRenderPass.CollectRenderers(camera.World, renderers);
            camera.Render(device, renderers);
            return device.ReadTargetPixels(native);
        }
        finally
        {
            camera.TargetTexture = previous;
            camera.ClearFlags = clear;
            camera.BackgroundColor = background;
            target.Release();
        }
    }

    /// <summary>
    /// The path without extension: the name and the local time to the second, with "_0", "_1", ... when a
    /// picture of that name exists already (checked with the extension the capture adds). However many pictures
    /// share the second, the next never overwrites one.
    /// </summary>
    public string CreateFileName()
    {
        var folder = Path.Combine(World.DataPath, FolderName);
        var name = ResourceAnalyzer.SafeFileName(string.IsNullOrWhiteSpace(FileName) ? "Screenshot" : FileName);
        var baseName = Path.Combine(folder, name + "-" + Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
        var extension = Extension(m_Format);
        if (!File.Exists(baseName + extension)) return baseName;
        for (var i = 0; ; i++)
        {
            var candidate = baseName + "_" + i.ToString(CultureInfo.InvariantCulture);
            if (!File.Exists(candidate + extension)) return candidate;
        }
    }

    /// <summary>An uncompressed 32-bit TGA, rows from the top.</summary>
    public static byte[] EncodeTga(int width, int height, byte[] rgba)
    {
        var data = new byte[18 + width * height * 4];
        data[2] = 2;
        data[12] = (byte)width;
        data[13] = (byte)(width >> 8);
        data[14] = (byte)height;
        data[15] = (byte)(height >> 8);
        data[16] = 32;
        data[17] = 0x28; // 8 alpha bits, first row at the top
        for (int i = 0, o = 18; i < width * height * 4; i += 4, o += 4)
        {
            data[o] = rgba[i + 2];
            data[o + 1] = rgba[i + 1];
            data[o + 2] = rgba[i];
            data[o + 3] = rgba[i + 3];
        }
        return data;
    }
}
