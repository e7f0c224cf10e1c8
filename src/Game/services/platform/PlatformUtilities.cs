using Brimvale.Platform;

namespace Brimvale.Services.Platform;

/// <summary>
/// The first game service: the door to the device's outside services. Every service that talks to the
/// platform fetches this one in its initialise step and uses <see cref="Platform"/>.
/// </summary>
public class PlatformUtilities
{
    private static LocalPlatform? s_DefaultPlatform;

    // A new object world (a new run, a new test) gets a new platform over the data folder of that moment.
    static PlatformUtilities() => Brimvale.Engine.FrameLoop.WorldReset += () =>
    {
        s_DefaultPlatform?.Dispose();
        s_DefaultPlatform = null;
    };

    public PlatformUtilities() : this(DefaultPlatform) { }

    public PlatformUtilities(LocalPlatform platform) => Platform = platform;

    /// <summary>
    /// The platform new roots are made with: the local stand-ins over the persistent data folder unless the
    /// host or a test sets another.
    /// </summary>
    public static LocalPlatform DefaultPlatform
    {
        get => s_DefaultPlatform ??= new LocalPlatform(preferences: new EnginePreferences());
        set => s_DefaultPlatform = value;
    }

    public LocalPlatform Platform { get; }
}
