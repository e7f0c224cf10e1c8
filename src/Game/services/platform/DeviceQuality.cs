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
/// The device's quality knobs the game sets and the host reads: texture resolution, frame rate, vertical
/// sync and screen sleep, plus the renderer settings when the renderer has them. Each object world starts
/// from the defaults and keeps its own (the engine's quality knobs of the world, World.Quality, start over with a new world).
/// </summary>
public static class DeviceQuality
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    private sealed class Held
    {
        public Func<int> SystemMemorySize = DeviceMemoryMegabytes;
        public int SleepTimeout = SystemSetting;
        public IRenderPipelineSettings? RenderPipeline;
    }

    /// <summary>The device's memory in megabytes (tests set their own).</summary>
    public static Func<int> SystemMemorySize
    {
        get => PerWorld<Held>.Current.SystemMemorySize;
        set => PerWorld<Held>.Current.SystemMemorySize = value;
    }

    /// <summary>0 draws textures at full resolution, 1 at half, and so on (the window host loads them so).</summary>
    public static int GlobalTextureMipmapLimit
    {
        get => World.Current.Quality.GlobalTextureMipmapLimit;
        set => World.Current.Quality.GlobalTextureMipmapLimit = value;
    }

    /// <summary>Frames per second the window host aims for; -1 is the host's own choice.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.Quality.TargetFrameRate;
        set => World.Current.Quality.TargetFrameRate = value;
    }

    /// <summary>0: vertical sync off; 1: every refresh.</summary>
    public static int VSyncCount
    {
        get => World.Current.Quality.VSyncCount;
        set => World.Current.Quality.VSyncCount = value;
    }

    /// <summary>Fewer particles and a cheaper blur (the window host and the engine's effects follow it).</summary>
    public static bool ReducedEffects
    {
        get => World.Current.Quality.ReducedEffects;
        set => World.Current.Quality.ReducedEffects = value;
    }

    /// <summary>Seconds until the screen dims, <see cref="NeverSleep"/> or <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout
    {
        get => PerWorld<Held>.Current.SleepTimeout;
        set => PerWorld<Held>.Current.SleepTimeout = value;
    }

    public static IRenderPipelineSettings? RenderPipeline
    {
        get => PerWorld<Held>.Current.RenderPipeline;
        set => PerWorld<Held>.Current.RenderPipeline = value;
    }

    /// <summary>Back to the defaults in the current world.</summary>
    public static void Reset()
    {
        SystemMemorySize = DeviceMemoryMegabytes;
        World.Current.Quality.Reset();
        SleepTimeout = SystemSetting;
        RenderPipeline = null;
    }

    private static int DeviceMemoryMegabytes() => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
