using Brimvale.Engine;
using Brimvale.Framework.Core;

namespace Brimvale.Framework.Ads;

/// <summary>One configured ad (an interstitial or a rewarded video) as level play uses it.</summary>
public interface IAdPlayer
{
    /// <summary>The ad can be shown now.</summary>
    bool IsAvailable();

    /// <summary>Asks for the ad to be loaded when it is not yet.</summary>
    void Prepare();

    /// <summary>Shows the ad; true when it was watched to the end.</summary>
    Task<bool> Show();
}

/// <summary>
/// Where level play gets its ad players. The advertisement service gives its world a factory once it can
/// make players; until then there are none, so level play skips interstitials and ad buttons show that no
/// video is available. Each world has its own factory: another world's service fills its own.
/// </summary>
public static class AdPlayers
{
    private sealed class Held { public Func<AdvertisementActionSettingId?, bool, IAdPlayer?> Factory = static (_, _) => null; }

    private static readonly Func<AdvertisementActionSettingId?, bool, IAdPlayer?> s_None = static (_, _) => null;

    /// <summary>The factory level play in <paramref name="world"/> makes its players with.</summary>
    public static Func<AdvertisementActionSettingId?, bool, IAdPlayer?> FactoryOf(World world) => PerWorld<Held>.Of(world).Factory;

    /// <summary>Level play in <paramref name="world"/> makes its players with <paramref name="factory"/> from now on (none with null).</summary>
    public static void Use(World world, Func<AdvertisementActionSettingId?, bool, IAdPlayer?>? factory) =>
        PerWorld<Held>.Of(world).Factory = factory ?? s_None;

    public static IAdPlayer? Create(World world, AdvertisementActionSettingId? action, bool prepare)
    {
        var player = FactoryOf(world)(action, prepare);
        if (prepare) player?.Prepare();
        return player;
    }
}
