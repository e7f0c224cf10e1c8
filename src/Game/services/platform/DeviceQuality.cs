using Brimvale.Engine;
using Brimvale.Framework.Core;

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
/// The device's knobs of one world beside the engine's (texture resolution, frame rate, vertical sync and effects
/// live in <see cref="World.Quality"/>): its memory, the screen's sleep and the renderer's settings when it has
/// them. Each world starts from the defaults and keeps its own.
/// </summary>
public sealed class DeviceQuality
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>The world's knobs, made at its first ask.</summary>
    public static DeviceQuality Of(World world) => PerWorld<DeviceQuality>.Of(world);

    /// <summary>The device's memory in megabytes (tests set their own).</summary>
    public Func<int> SystemMemorySize { get; set; } = DeviceMemoryMegabytes;

    /// <summary>Seconds until the screen dims, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    public IRenderPipelineSettings? RenderPipeline { get; set; }

    private static int DeviceMemoryMegabytes() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
