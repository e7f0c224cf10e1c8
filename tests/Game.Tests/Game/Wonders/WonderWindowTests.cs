using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>The real game in the window: the wonder map after start-up, and a wonder's popup over its picture.</summary>
public class WonderWindowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    // For a player who bought no ads: the screens fill the whole window (the banner's strip has its own test).
    private FramePixels Run(Func<Task> flow, Action? seed = null) => m_Game.RunInWindow(async () =>
    {
        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
        await flow();
    }, seed);

    // Reference 720 x 1280 drawn at half size: canvas (x, y-up) to pixels.
    private static Color At(FramePixels frame, float x, float y) => frame.GetPixel((int)(x / 2), (int)((1280 - y) / 2));

    private static void Near(Color expected, Color actual, string what) =>
        Assert.True(MathF.Abs(expected.R - actual.R) < 0.12f && MathF.Abs(expected.G - actual.G) < 0.12f && MathF.Abs(expected.B - actual.B) < 0.12f,
            $"{what}: expected {expected}, got {actual}");

    [WindowFact]
    public void The_window_shows_the_wonder_map_with_the_open_wonder_and_the_locked_one_above_it()
    {
        var frame = Run(() => Task.CompletedTask);
        Assert.True(frame.CountDistinctColors() > 200, "the map is (nearly) blank");
        // The meadow at the edge, the card of the first wonder with its green play button, the build button.
        Near(Color.FromHex("#6FBE55"), At(frame, 12, 640), "meadow");
        Near(Color.FromHex("#3CC84A"), At(frame, 350, 560), "play button of the first wonder");
        Near(Color.FromHex("#FF9A1F"), At(frame, 250, 110), "build button");
    }

    [WindowFact]
    public void The_window_shows_a_wonder_popup_over_the_built_stages_of_its_picture()
    {
        var frame = Run(async () =>
        {
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(m_Game.Wonder("lighthouse"));
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
        }, () =>
        {
            World.Current.Preferences.SetString("WONDER_lighthouse", "{\"WonderID\":\"lighthouse\",\"IsUnlocked\":true,\"LevelsCompleted\":9,\"StagesCompleted\":2}");
        });
        Assert.True(frame.CountDistinctColors() > 200, "the popup is (nearly) blank");
        // Sky behind the wonder, the white and red tower of two built stages, the green play button.
        Near(Color.FromHex("#D8383C"), At(frame, 350, 536), "red band of the tower");
        Near(Color.FromHex("#3CC84A"), At(frame, 240, 80), "play button");
        // Under the header the stage's levels: level 9 won (blue), level 10 to play (green), the rest locked.
        var played = At(frame, 82, 905);
        var current = At(frame, 178, 905);
        Assert.True(played.B > played.R + 0.3f, $"the won level's button is {played}");
        Assert.True(current.G > current.R + 0.3f && current.G > current.B + 0.3f, $"the current level's button is {current}");
    }

    [WindowFact]
    public void The_window_shows_the_decoration_room_with_its_options()
    {
        var frame = Run(async () =>
        {
            var screen = (MainScreen)m_Game.TopScreen!;
            screen.m_DecorationButton!.OnClick.Invoke();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => m_Game.TopScreen is DecorationPopup && !m_Game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
        });
        Assert.True(frame.CountDistinctColors() > 200, "the room is (nearly) blank");
        // The garden's sky above its hedge, the orange close button.
        Near(Color.FromHex("#8FD0F5"), At(frame, 100, 1000), "garden sky");
        Near(Color.FromHex("#FF9A1F"), At(frame, 265, 210), "close button");
    }
}
