using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Core;
using Brimvale.Game.Composition;
using Brimvale.Game.Tests.Framework.Screens;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>
/// The real game's wonder map in a portrait window that the player turns landscape and back: the landscape
/// window shows the whole portrait game, scaled, between bars, and back in portrait the map is laid out as
/// it was.
/// </summary>
public class WindowShapeWindowTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [WindowFact]
    public void A_landscape_window_shows_the_whole_portrait_game_and_turning_back_restores_its_layout()
    {
        FramePixels? portrait = null, landscape = null, back = null;
        RectInt landscapeRect = default;
        Task? running = null;
        m_Game.Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 4000, Audio = false, VSync = false, Resizable = true }, _ =>
        {
            m_Game.UsePlatform();
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = Drive());
        });
        Assert.Equal(0, code);
        Assert.True(running is { IsCompletedSuccessfully: true }, "the flow did not finish within the frames: " + running?.Exception);

        if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep)
        {
            portrait!.SavePng(keep + "-portrait.png");
            landscape!.SavePng(keep + "-landscape.png");
            back!.SavePng(keep + "-back.png");
        }
        Assert.Equal((360, 640), (portrait!.Width, portrait.Height));
        // Landscape: the game keeps its shape at the window's height, centred between the bars.
        Assert.Equal(new RectInt(219, 0, 202, 360), landscapeRect);
        Assert.Equal((202, 360), (landscape!.Width, landscape.Height));
        var scaled = Scale(portrait, landscape.Width, landscape.Height);
        var landscapeDiff = MeanDifference(scaled, landscape);
        Assert.True(landscapeDiff < 0.06f, $"the landscape picture is not the portrait one scaled (mean difference {landscapeDiff:0.000})");
        // Back in portrait the layout is the one the map had before.
        Assert.Equal((360, 640), (back!.Width, back.Height));
        var backDiff = MeanDifference(portrait, back);
        Assert.True(backDiff < 0.03f, $"the map is laid out differently after turning back (mean difference {backDiff:0.000})");

        async Task Drive()
        {
            await m_Game.ReachMapInWindow();
            // The banner keeps its height in pixels in every window (MapFitWindowTests checks that the scene meets it):
            // the pictures compared are of the game alone.
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            portrait = await Shot();

            WindowHost.ResizeWindow(640, 360);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => World.Current.Screen.Height == 360);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            landscapeRect = WindowHost.GameRect;
            landscape = await Shot();

            WindowHost.ResizeWindow(360, 640);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => World.Current.Screen.Height == 640);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            back = await Shot();
            World.Current.Application.Quit();
        }
    }

    private static async Task<FramePixels> Shot()
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
        return pixels!;
    }

    /// <summary>The picture shrunk to the given size, each pixel the mean of the source pixels it covers.</summary>
    private static FramePixels Scale(FramePixels source, int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                int x0 = x * source.Width / width, x1 = Math.Max(x0 + 1, (x + 1) * source.Width / width);
                int y0 = y * source.Height / height, y1 = Math.Max(y0 + 1, (y + 1) * source.Height / height);
                for (var c = 0; c < 4; c++)
                {
                    var sum = 0;
                    for (var sy = y0; sy < y1; sy++)
                        for (var sx = x0; sx < x1; sx++) sum += source.Rgba[(sy * source.Width + sx) * 4 + c];
                    rgba[(y * width + x) * 4 + c] = (byte)(sum / ((x1 - x0) * (y1 - y0)));
                }
            }
        return new FramePixels(width, height, rgba);
    }

    /// <summary>The mean difference of the colour channels of two pictures of one size, 0..1.</summary>
    private static float MeanDifference(FramePixels a, FramePixels b)
    {
        long sum = 0;
        for (var i = 0; i < a.Width * a.Height * 4; i++)
            if (i % 4 != 3) sum += Math.Abs(a.Rgba[i] - b.Rgba[i]);
        return sum / (a.Width * a.Height * 3f * 255f);
    }
}
