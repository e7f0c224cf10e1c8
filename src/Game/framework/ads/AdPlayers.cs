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
/// Where level play gets its ad players. The advertisement service fills <see cref="Factory"/> once it can
/// make players; until then there are none, so level play skips interstitials and ad buttons show that no
/// video is available. The factory is the current world's: another world's service fills its own.
/// </summary>
public static class AdPlayers
{
    private sealed class Held { public Func<AdvertisementActionSettingId?, bool, IAdPlayer?> Factory = static (_, _) => null; }

    public static Func<AdvertisementActionSettingId?, bool, IAdPlayer?> Factory
    {
        get => PerWorld<Held>.Current.Factory;
        set => PerWorld<Held>.Current.Factory = value;
    }

    public static IAdPlayer? Create(AdvertisementActionSettingId? action, bool prepare)
    {
        var player = Factory(action, prepare);
        if (prepare) player?.Prepare();
        return player;
    }
}
