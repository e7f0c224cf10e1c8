using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Screens;

public partial class GalleryWindowTests
{
    /// <summary>
    /// Every wonder's popup at each stage under construction and built whole, in a phone's window and a taller one:
    /// the built stages and the scaffold of the next stand below the row of the stage's level buttons, never behind
    /// their locks, and the popup's texts keep to their panels and clear of each other (a finished wonder's bottom panel too).
    /// </summary>
    [WindowFact]
    public void Every_wonder_at_every_stage_stands_below_its_level_row_and_keeps_its_texts_apart()
    {
        var faults = new List<string>();
        var folder = KeptFolder;
        var popups = 0;
        RunTour(720, 1280, 30000, Wonders);
        Assert.True(faults.Count == 0, "the wonders' layout went wrong:\n" + string.Join("\n", faults));
        Assert.True(popups >= 30, $"the tour showed only {popups} wonder popups");

        async Task Wonders()
        {
            await m_Game.ReachMapInWindow();
            // For a player who bought no ads: the banner's strip has its own test.
            StaticContext.Context!.Services!.Get<Brimvale.Framework.Ads.AdvertisementService>()!.SetNoAds(TimeSpan.FromDays(30));
            var map = m_Game.Navigation.GetTopScenery()!;
            foreach (var wonder in PuzzleMatchManager.instance!.allWonders)
            {
                var id = wonder.WonderID!;
                for (var built = 0; built <= wonder.StageCount; built++)
                {
                    var finished = built == wonder.StageCount;
                    // A stage's first level won, the second to play and the rest locked; a finished wonder all won.
                    UserData.UnlockWonder(id);
                    UserData.SetLevelsCompleted(id, finished ? wonder.TotalLevelCount : built * wonder.TotalLevelCount / wonder.StageCount + 1);
                    UserData.SetStageBuildInProgress(id, built);
                    UserData.SetWonderFinished(id, finished);
                    StaticContext.Context!.Services!.Get<WonderService>()!.OpenWonder(wonder);
                    if (!await Within(10, () => m_Game.TopScreen is WonderPopup && !m_Game.Navigation.IsProcessRunning))
                    {
                        faults.Add($"{id} at {built} stages: its popup did not show; sceneries {Stack()}");
                        break;
                    }
                    var popup = (WonderPopup)m_Game.TopScreen!;
                    foreach (var (width, height) in new[] { (720, 1280), (360, 780) })
                    {
                        WindowHost.ResizeWindow(width, height);
                        await Within(5, () => WindowHost.GameRect.Height == height && Screen.Width == WindowHost.GameRect.Width);
                        await GameTask.Delay(0.6f);
                        var shape = $"{id}-{built}-{width}x{height}";
                        popups++;
                        await Keep(folder, "Wonder-" + shape);
                        foreach (var fault in StagesBehindTheLevelRow(popup).Concat(TextFaults()).Concat(CoveredTexts()).Concat(OverflowingTexts()))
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
            Application.Quit();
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
