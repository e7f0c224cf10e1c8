using Brimvale.Engine;

namespace Brimvale.Services.Platform;

/// <summary>Renderer settings with shadows and extra lights; a renderer without them offers none.</summary>
public interface IRenderPipelineSettings
{
    /// <summary>False once the settings were released.</summary>
    bool IsAlive { get; }
    float ShadowDistance { get; set; }
    int MaxAdditionalLights { get; set; }
}

/// <summary>
/// The device's quality knobs the game sets and the host reads: texture resolution, frame rate, vertical
/// sync and screen sleep, plus the renderer settings when the renderer has them. A new object world starts
/// from the defaults.
/// </summary>
public static class DeviceQuality
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    static DeviceQuality() => FrameLoop.WorldReset += Reset;

    /// <summary>The device's memory in megabytes (tests set their own).</summary>
    public static Func<int> SystemMemorySize { get; set; } = DeviceMemoryMegabytes;

    /// <summary>0 draws textures at full resolution, 1 at half, and so on.</summary>
    public static int GlobalTextureMipmapLimit { get; set; }

    /// <summary>Frames per second the host aims for; -1 is the host's own choice.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0: vertical sync off; 1: every refresh.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Seconds until the screen dims, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static IRenderPipelineSettings? RenderPipeline { get; set; }

    public static void Reset()
    {
        SystemMemorySize = DeviceMemoryMegabytes;
        GlobalTextureMipmapLimit = 0;
        TargetFrameRate = -1;
        VSyncCount = 1;
        SleepTimeout = SystemSetting;
        RenderPipeline = null;
    }

    private static int DeviceMemoryMegabytes() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
