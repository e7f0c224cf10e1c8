namespace Brimvale.Engine;

/// <summary>
/// One world's quality knobs (<see cref="World.Quality"/>), which the game sets and the hosts honour: the frame rate
/// the window aims for, vertical sync, the resolution textures are loaded at, and whether effects run reduced (fewer
/// particles, a cheaper blur). A new world starts from the defaults.
/// </summary>
public sealed class QualityState
{
    /// <summary>Frames per second the window aims for; -1 leaves the host's own choice.</summary>
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>0: vertical sync off; 1: every refresh.</summary>
    public int VSyncCount { get; set; } = 1;
    /// <summary>0 loads textures at full resolution, 1 at half, 2 at a quarter; textures loaded later follow it.</summary>
    public int GlobalTextureMipmapLimit { get; set; }
    /// <summary>Particle systems emit half as many particles and the blur runs fewer passes at a lower resolution.</summary>
    public bool ReducedEffects { get; set; }

    public void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        GlobalTextureMipmapLimit = 0;
        ReducedEffects = false;
    }

    /// <summary>The size a texture of <paramref name="size"/> pixels is loaded at under the limit.</summary>
    public int LoadedTextureSize(int size) => Math.Max(1, size >> Math.Clamp(GlobalTextureMipmapLimit, 0, 4));
}
