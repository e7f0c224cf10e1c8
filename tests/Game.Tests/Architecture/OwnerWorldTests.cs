using static Brimvale.Tests.WorldFrames;
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Core;
using Brimvale.Platform;
using Brimvale.Platform.Ads;
using Brimvale.Services.Online;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// Game objects made for a world, by its services or for its game, while the other world's frame runs: each takes
/// its world from its owner (the service's context, the mediation it is given, the game that made it), not from the
/// frame it was made in, and acts in that world.
/// </summary>
public sealed class OwnerWorldTests : IDisposable
{
    private readonly TestFolders m_Folders = new();

    public void Dispose() => m_Folders.Dispose();

    /// <summary>
    /// <see cref="Prepare"/> puts a world's own state (the second world's differing); <see cref="Read"/> makes the object
    /// for a world and answers 3 when it acted on the first world's state, 5 on the second's.
    /// </summary>
    public sealed record Owned(string Name, Action<World, bool> Prepare, Func<World, int> Read)
    {
        public override string ToString() => Name;
    }

    private const string MarkerKey = "owner_world_marker";

    private static int Marker(World world) => world.Preferences.GetInt(MarkerKey);

    private static readonly Owned[] s_Owned =
    [
        new("the banner module, on the screen of its mediation's world", (world, second) =>
            {
                world.Screen.SetSize(second ? 1980 : 720, 2340);
                world.Screen.Dpi = second ? 440 : 160;
            },
            owner => new ISBannerModule(new LocalAdMediation(new PlatformPrompts(owner))).GetHeight(BannerSize.Smart) == 50 ? 3 : 5),
        new("the consent step, through the platform of its ads service's context", (world, second) =>
                world.Preferences.SetString(Google_GDPR_CMP_ConsentManagementProvider.AdditionalConsentKey, second ? "2~2878~dv." : "2~1~dv."),
            owner =>
            {
                var consent = new Google_GDPR_CMP_ConsentManagementProvider();
                new AdvertisementService(new IronSourceProvider(), null, null, null, consent).Initialize(new GameContext { World = owner });
                return consent.HasIronSourceConsent() ? 5 : 3;
            }),
        new("the analytics service before it is initialised, through the platform of the game that made it", (_, _) => { },
            owner =>
            {
                var events = DevicePlatform.Of(owner).Analytics;
                var before = events.ReadEvents().Count;
                ((IAnalyticsService)new AnalyticsService(owner)).LogEvent("owner_world_probe");
                return events.ReadEvents().Count == before + 1 ? Marker(owner) : -1;
            }),
    ];

    public static TheoryData<Owned> Objects => new(s_Owned);

    [Theory, MemberData(nameof(Objects))]
    public void An_object_made_for_a_world_in_the_other_worlds_frame_acts_in_its_owners_world(Owned owned)
    {
        using var first = new World(m_Folders.New("owner-first"));
        using var second = new World(m_Folders.New("owner-second"));
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        foreach (var (host, isSecond) in new[] { (a, false), (b, true) })
            In(host, () =>
            {
                host.World.Preferences.SetInt(MarkerKey, isSecond ? 5 : 3);
                owned.Prepare(host.World, isSecond);
                return 0;
            });

        Assert.Equal((3, 5), (In(b, () => owned.Read(first)), In(a, () => owned.Read(second))));
    }

    [Fact]
    public async Task A_full_screen_ad_shown_from_the_other_worlds_frame_waits_on_the_clock_of_its_mediations_world()
    {
        using var mine = new World(m_Folders.New("owner-ad"));
        using var other = new World(m_Folders.New("owner-ad-other"));
        var a = new HeadlessHost(mine);
        var b = new HeadlessHost(other, frameSeconds: 1f / 3f);
        var prompts = new PlatformPrompts(mine, autoAnswer: null);
        var mediation = new LocalAdMediation(prompts) { LatencySeconds = 0 };
        var video = new IsRewardedVideo(mediation);
        In(a, () =>
        {
            video.Initialize();
            video.OnStart("key");
            return 0;
        });
        a.Step(2);
        In(a, () => { video.LoadRewardedVideo(); return 0; });
        a.RunUntil(video.IsRewardedVideoAvailable, 10, "the video to load");

        // Asked for by the other world's code; the mediation answers a second later in its own world.
        mediation.LatencySeconds = 1;
        var shown = In(b, () => video.ShowRewardedVideo("owner_world_video"));
        // Fifty seconds of the other world's time: the show's thirty seconds to open count its own world's clock.
        b.Step(150);
        a.RunUntil(() => prompts.FirstOpen(PromptKind.RewardedVideo) is not null, 120, "the video's sheet");
        prompts.FirstOpen(PromptKind.RewardedVideo)!.Respond(PromptAnswer.Accept);
        mediation.LatencySeconds = 0;
        for (var i = 0; i < 20 && !shown.IsCompleted; i++)
        {
            a.Step();
            b.Step();
        }

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.True(await shown);
    }
}
