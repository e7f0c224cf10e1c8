using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Cameras;
using Brimvale.Framework.Core;
using Brimvale.Game.Composition;
using Brimvale.Services.Platform;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Wonders;

/// <summary>
/// The real game's wonder map in every window shape the tours use and the usual phone ones: the scene's camera ends
/// where the banner begins, the map scrolls only between its top bar and its bottom bar, so no control of the map's screen lies over a card, and each card the
/// map comes to rest on (the one it centres, the first and the last at the ends of the scroll) shows its name and
/// its Play or Preview button whole between the bars.
/// </summary>
public class MapFitWindowTests : IDisposable
{
    // Window pixels an edge may pass by (rounding of the scaled canvas).
    private const float k_Slack = 1.5f;

    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    [WindowFact]
    public void Every_card_rests_whole_between_the_map_bars_in_every_window_shape()
    {
        var faults = new List<string>();
        var kept = Environment.GetEnvironmentVariable("BRIMVALE_GALLERY");
        Task? running = null;
        m_Game.Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 6000, Audio = false, VSync = false, Resizable = true }, _ =>
        {
            m_Game.UsePlatform();
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = Drive());
        });
        Assert.Equal(0, code);
        Assert.True(running is { IsCompletedSuccessfully: true }, "the flow did not finish within the frames: " + running?.Exception);
        Assert.True(faults.Count == 0, "the map does not fit:\n" + string.Join("\n", faults));

        async Task Drive()
        {
            await m_Game.ReachMapInWindow();
            foreach (var (width, height) in new[] { (360, 640), (640, 360), (600, 600), (540, 960), (720, 1280), (1280, 720), (360, 780) })
            {
                var shape = $"{width}x{height}";
                WindowHost.ResizeWindow(width, height);
                await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => WindowHost.GameRect.Height == height && World.Current.Screen.Height == height);
                await GameTask.Delay(Brimvale.Engine.World.Current, 0.4f);
                var map = m_Game.Map;
                // The banner keeps its height in pixels; the scene's camera ends where the banner begins, in every shape.
                var camera = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<CameraService>()!.GameCamera!.m_Camera!;
                if (World.Current.Canvases.Canvases.Select(c => c.GetComponent<PlatformSheets>()).FirstOrDefault(p => p is not null)?.m_Banner is { } banner
                    && banner.GameObject.ActiveInHierarchy)
                {
                    var strip = RectTransformUtility.GetScreenRect(banner);
                    if (MathF.Abs(camera.PixelRect.Y - strip.YMax) > k_Slack)
                        faults.Add($"{shape}: the map's camera starts at {camera.PixelRect.Y} px, the banner ends at {strip.YMax} px");
                }
                var ensure = map.m_MapScrollEnsure!;
                var scroll = ensure.m_ScrollRect!;
                var view = RectTransformUtility.GetScreenRect(ensure.m_MaskTransform!);
                // The map's screen keeps its pills and buttons on the bars, off the scrolling map.
                if (m_Game.TopScreen is not MainScreen screen) { faults.Add($"{shape}: the map's screen is not on top"); continue; }
                foreach (var graphic in screen.GetComponentsInChildren<Graphic>(false).Where(g => g.Enabled && g.Color.A > 0.05f))
                {
                    var rect = RectTransformUtility.GetScreenRect(graphic.RectTransform);
                    var w = MathF.Min(rect.XMax, view.XMax) - MathF.Max(rect.X, view.X);
                    var h = MathF.Min(rect.YMax, view.YMax) - MathF.Max(rect.Y, view.Y);
                    if (w > k_Slack && h > k_Slack) faults.Add($"{shape}: {graphic.GameObject.Name} of the map's screen at {rect} lies over the map at {view}");
                }
                var cards = map.WonderButtons.OrderBy(b => b.RectTransform!.AnchoredPosition.Y).ToList();
                var rests = cards.Select(c => ($"centred on {c.GameObject.Name}", (Action)(() => ensure.CenterOnItem(c.RectTransform!)), c))
                    .Append(("at the bottom end", () => scroll.NormalizedPosition = new System.Numerics.Vector2(0.5f, 0), cards[0]))
                    .Append(("at the top end", () => scroll.NormalizedPosition = new System.Numerics.Vector2(0.5f, 1), cards[^1]));
                foreach (var (rest, place, card) in rests)
                {
                    place();
                    await GameTask.DelayFrame(Brimvale.Engine.World.Current, 2);
                    var button = card._playButton is { } play && play.GameObject.ActiveInHierarchy ? play : card._unlockButton!;
                    foreach (var (part, rect) in new[] { ("name", RectTransformUtility.GetScreenRect(card._name!.RectTransform)), ("button", RectTransformUtility.GetScreenRect(button.RectTransform)) })
                        if (rect.Y < view.Y - k_Slack || rect.YMax > view.YMax + k_Slack)
                            faults.Add($"{shape} {rest}: {card.GameObject.Name}'s {part} at {rect} passes the map between the bars at {view}");
                    if (kept is { Length: > 0 })
                    {
                        FramePixels? pixels = null;
                        World.Current.Captures.ReadPixels(p => pixels = p);
                        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
                        Directory.CreateDirectory(kept);
                        pixels!.SavePng(Path.Combine(kept, $"Map-{shape}-{rest.Replace(' ', '-')}.png"));
                    }
                }
                map.CenterOnLastActive();
            }
            World.Current.Application.Quit();
        }
    }
}
