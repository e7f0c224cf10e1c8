using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Screens;

public partial class GalleryWindowTests
{
    /// <summary>
    /// Every wonder's popup at each stage under construction, with its last level to play and built whole, a day's
    /// income lying on it, in a phone's window and a taller one: the built stages and the scaffold of the next stand
    /// below the row of the stage's level buttons, never behind their locks; the popup's texts keep to their panels
    /// and clear of each other (a finished wonder's bottom panel too); no two task bubbles are drawn over each other,
    /// nor a bubble over a pickup; and each pickup's amount stands out from the picture behind it.
    /// </summary>
    [WindowFact]
    public void Every_wonder_at_every_stage_stands_below_its_level_row_and_keeps_its_texts_bubbles_and_amounts_legible()
    {
        var faults = new List<string>();
        var folder = KeptFolder;
        var popups = 0;
        RunTour(720, 1280, 30000, Wonders);
        Assert.True(faults.Count == 0, "the wonders' layout went wrong:\n" + string.Join("\n", faults));
        Assert.True(popups >= 36, $"the tour showed only {popups} wonder popups");

        async Task Wonders()
        {
            await m_Game.ReachMapInWindow();
            // For a player who bought no ads: the banner's strip has its own test.
            StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
            var map = m_Game.Navigation.GetTopScenery()!;
            foreach (var wonder in PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.allWonders)
            {
                var id = wonder.WonderID!;
                // A stage's first level won, the second to play and the rest locked; the last level to play; a finished wonder all won.
                var states = Enumerable.Range(0, wonder.StageCount).Select(b => (Built: b, Won: b * wonder.TotalLevelCount / wonder.StageCount + 1))
                    .Append((Built: wonder.StageCount - 1, Won: wonder.TotalLevelCount - 1)).Append((Built: wonder.StageCount, Won: wonder.TotalLevelCount));
                foreach (var (built, won) in states)
                {
                    var finished = built == wonder.StageCount;
                    UserData.Of(World.Current).UnlockWonder(id);
                    UserData.Of(World.Current).SetLevelsCompleted(id, won);
                    UserData.Of(World.Current).SetStageBuildInProgress(id, built);
                    UserData.Of(World.Current).SetWonderFinished(id, finished);
                    // A day away: the day's income lies over the picture.
                    UserData.Of(World.Current).SetClaimTime(id, KitClock.Of(World.Current).UtcNow.AddHours(-CoinRewards.MAX_HOURS));
                    StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(wonder);
                    if (!await Within(10, () => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning))
                    {
                        faults.Add($"{id} at {built} stages: its popup did not show; sceneries {Stack()}");
                        break;
                    }
                    var popup = (WonderPopup)m_Game.TopScreen!;
                    foreach (var (width, height) in new[] { (720, 1280), (360, 780) })
                    {
                        WindowHost.ResizeWindow(width, height);
                        await Within(5, () => WindowHost.GameRect.Height == height && World.Current.Screen.Width == WindowHost.GameRect.Width);
                        await GameTask.Delay(Brimvale.Engine.World.Current, 0.6f);
                        var shape = $"{id}-{built}-{won}-{width}x{height}";
                        popups++;
                        var frame = await Frame();
                        await Keep(folder, "Wonder-" + shape);
                        foreach (var fault in StagesBehindTheLevelRow(popup).Concat(TextFaults()).Concat(CoveredTexts()).Concat(OverflowingTexts())
                                     .Concat(TasksOverEachOther(popup)).Concat(TasksOverPickups(popup)).Concat(FaintAmounts(popup, frame)))
                            faults.Add($"{shape}: {fault}");
                    }
                    WindowHost.ResizeWindow(720, 1280);
                    await Within(5, () => WindowHost.GameRect.Height == 1280);
                    if (!await BackTo(map))
                    {
                        faults.Add($"{id} at {built} stages: the map did not come back; sceneries {Stack()}");
                        break;
                    }
                }
            }
            World.Current.Application.Quit();
        }
    }

    /// <summary>The task bubbles over the builders drawn over one another.</summary>
    private static IEnumerable<string> TasksOverEachOther(WonderPopup popup)
    {
        var bubbles = popup.Tasks.Where(t => t != null && t.GameObject.ActiveInHierarchy)
            .Select(t => (Task: t, Rect: RectTransformUtility.GetScreenRect((RectTransform)t.Transform))).ToList();
        for (var i = 0; i < bubbles.Count; i++)
            for (var j = i + 1; j < bubbles.Count; j++)
            {
                var (a, b) = (bubbles[i].Rect, bubbles[j].Rect);
                var w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X);
                var h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y);
                if (w > k_Slack && h > k_Slack)
                    yield return $"the task bubble of {bubbles[i].Task.Goal} at {a} is drawn over the one of {bubbles[j].Task.Goal} at {b} by {w:0} px";
            }
    }

    /// <summary>The task bubbles drawn over a pickup of the day's coins (its coin or its amount), which the player must see to tap.</summary>
    private static IEnumerable<string> TasksOverPickups(WonderPopup popup)
    {
        var bubbles = popup.Tasks.Where(t => t != null && t.GameObject.ActiveInHierarchy)
            .Select(t => (Task: t, Rect: RectTransformUtility.GetScreenRect((RectTransform)t.Transform))).ToList();
        foreach (var coin in popup.CoinRewards?.Coins ?? [])
        {
            if (coin == null || !coin.GameObject.ActiveInHierarchy) continue;
            var pickup = RectTransformUtility.GetScreenRect((RectTransform)coin.Transform);
            if (coin._countText is { Text.Length: > 0 } text)
            {
                var amount = ScreenRect(text.RectTransform, text.TextRect);
                pickup = Rect.FromMinMax(Vector2.Min(pickup.Min, amount.Min), Vector2.Max(pickup.Max, amount.Max));
            }
            foreach (var (task, rect) in bubbles)
            {
                var w = MathF.Min(rect.XMax, pickup.XMax) - MathF.Max(rect.X, pickup.X);
                var h = MathF.Min(rect.YMax, pickup.YMax) - MathF.Max(rect.Y, pickup.Y);
                if (w > k_Slack && h > k_Slack)
                    yield return $"the task bubble of {task.Goal} at {rect} is drawn over the pickup at {pickup} by {w:0} x {h:0} px";
            }
        }
    }

    // The contrast a large text's strokes keep with what is behind it (3 to 1), in at least this share of the pixels it
    // changes: a rim a pixel or two wide around the strokes in the small window is a twelfth of them, a fill as pale as
    // the sky none.
    private const float k_AmountContrast = 3f, k_AmountStrokes = 1 / 20f;

    /// <summary>
    /// The amounts on the hourly-coin pickups that do not stand out from the picture behind them, read from the
    /// window: of the pixels the text changes from the picture (the colour just below its box), too few keep a
    /// contrast of 3 to 1 with it.
    /// </summary>
    private static IEnumerable<string> FaintAmounts(WonderPopup popup, FramePixels frame)
    {
        foreach (var coin in popup.CoinRewards?.Coins ?? [])
        {
            if (coin == null || !coin.GameObject.ActiveInHierarchy || coin._countText is not { Text.Length: > 0 } text) continue;
            // Below the coin: its own dark rim is no stroke of the text.
            var icon = RectTransformUtility.GetScreenRect((RectTransform)coin.Transform);
            var box = ScreenRect(text.RectTransform, text.TextRect).Intersect(new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height));
            box = Rect.FromMinMax(box.Min, new Vector2(box.XMax, MathF.Min(box.YMax, icon.Y)));
            if (box.Width < 2 || box.Height < 2) continue;
            Color Pixel(int x, int y) => frame.GetPixel(Math.Clamp(x * frame.Width / World.Current.Screen.Width, 0, frame.Width - 1),
                Math.Clamp(frame.Height - 1 - y * frame.Height / World.Current.Screen.Height, 0, frame.Height - 1));
            // The picture behind: the median, by luminance, of a band just below the box.
            var band = new List<Color>();
            for (var x = (int)box.X; x < (int)box.XMax; x++)
                for (var y = (int)box.Y - 6; y < (int)box.Y - 2; y++) band.Add(Pixel(x, y));
            var behind = LevelWindow.Luminance(band.OrderBy(LevelWindow.Luminance).ElementAt(band.Count / 2));
            int drawn = 0, strong = 0;
            for (var y = (int)box.Y; y < (int)box.YMax; y++)
                for (var x = (int)box.X; x < (int)box.XMax; x++)
                {
                    var l = LevelWindow.Luminance(Pixel(x, y));
                    var contrast = (MathF.Max(l, behind) + 0.05f) / (MathF.Min(l, behind) + 0.05f);
                    if (contrast < 1.1f) continue;
                    drawn++;
                    if (contrast >= k_AmountContrast) strong++;
                }
            if (drawn > 0 && strong < k_AmountStrokes * drawn)
                yield return $"the pickup's amount \"{text.Text}\" at {box} stands out 3 to 1 from the picture behind it in {strong} of the {drawn} pixels it draws";
        }
    }

    /// <summary>The parts of the wonder's stages, built and under construction, drawn behind the popup's row of level buttons.</summary>
    private IEnumerable<string> StagesBehindTheLevelRow(WonderPopup popup)
    {
        var buttons = popup.GameObject.GetComponentsInChildren<LevelButton>(false).Select(b => RectTransformUtility.GetScreenRect(b.GameObject.RectTransform!)).ToList();
        if (buttons.Count == 0) yield break;
        var row = buttons.Aggregate((a, b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max)));
        var camera = m_Game.Map.RenderTextureCamera!;
        var visual = popup.Visual!;
        // The sky and its clouds behind the stages stand anywhere.
        var stages = visual._stagesDone.Concat(visual._stagesInProgress).OfType<Transform>().Where(t => t.GameObject.ActiveInHierarchy);
        foreach (var renderer in stages.SelectMany(t => t.GameObject.GetComponentsInChildren<SpriteRenderer>(false)))
        {
            if (!renderer.Enabled || renderer.Sprite is null || renderer.Color.A <= 0.1f || renderer.WorldBounds is not { } world) continue;
            var drawn = Rect.FromMinMax(camera.WorldToScreenPoint(world.Min), camera.WorldToScreenPoint(world.Max));
            if (drawn.YMax > row.Y + k_Slack && drawn.X < row.XMax && drawn.XMax > row.X)
                yield return $"{renderer.Sprite.Name} ({NameOf(renderer.Transform)}) at {drawn} is drawn behind the level row at {row}";
        }
    }
}
