namespace Brimvale.Engine;

/// <summary>
/// The quality knobs of the current world (<see cref="World.Quality"/>), which the game sets and the hosts honour:
/// the frame rate the window aims for, vertical sync, the resolution textures are loaded at, and whether effects
/// run reduced (fewer particles, a cheaper blur).
/// </summary>
public static class QualitySettings
{
    private static QualityState State => World.Current.Quality;

    /// <summary>Frames per second the window aims for; -1 leaves the host's own choice.</summary>
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }

    /// <summary>0: vertical sync off; 1: every refresh.</summary>
    public static int VSyncCount { get => State.VSyncCount; set => State.VSyncCount = value; }

    /// <summary>0 loads textures at full resolution, 1 at half, 2 at a quarter; textures loaded later follow it.</summary>
    public static int GlobalTextureMipmapLimit { get => State.GlobalTextureMipmapLimit; set => State.GlobalTextureMipmapLimit = value; }

    /// <summary>Particle systems emit half as many particles and the blur runs fewer passes at a lower resolution.</summary>
    public static bool ReducedEffects { get => State.ReducedEffects; set => State.ReducedEffects = value; }

    public static void Reset() => State.Reset();

    /// <summary>The size a texture of <paramref name="size"/> pixels is loaded at under the current limit.</summary>
    public static int LoadedTextureSize(int size) => State.LoadedTextureSize(size);
}

/// <summary>One world's quality knobs; a new world starts from the defaults.</summary>
public sealed class QualityState
{
    public int TargetFrameRate { get; set; } = -1;
    public int VSyncCount { get; set; } = 1;
    public int GlobalTextureMipmapLimit { get; set; }
    public bool ReducedEffects { get; set; }

    public void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        GlobalTextureMipmapLimit = 0;
        ReducedEffects = false;
    }

    public int LoadedTextureSize(int size) => Math.Max(1, size >> Math.Clamp(GlobalTextureMipmapLimit, 0, 4));
}
