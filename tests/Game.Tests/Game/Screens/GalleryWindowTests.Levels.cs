using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.Screens;

public partial class GalleryWindowTests
{
    // How far apart a goal icon's colour and its board piece's may be (summed over red, green and blue, 0..3).
    private const float k_LikeColour = 0.12f;

    /// <summary>
    /// Every level of the first wonder, from its start popup (its numbers grouped as the coin counter groups them), in a phone's 720 x 1280 window and turned 1280 x 720:
    /// no element of the HUD or the booster bar is drawn over a cell of the board, the level's scene (its sky and
    /// sea) reaches the window's edges, and each goal icon looks like the board's piece it counts.
    /// </summary>
    [WindowFact]
    public void Every_level_of_the_first_wonder_keeps_its_cells_clear_its_scene_to_the_windows_edges_and_its_goal_icons_like_its_pieces()
    {
        var faults = new List<string>();
        var folder = KeptFolder;
        var levels = 0;
        RunTour(720, 1280, 40000, Levels);
        Assert.True(faults.Count == 0, "the levels' layout went wrong:\n" + string.Join("\n", faults));
        Assert.True(levels >= 16, $"the tour played only {levels} levels");

        async Task Levels()
        {
            await m_Game.ReachMapInWindow();
            var map = m_Game.Navigation.GetTopScenery()!;
            var manager = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!;
            var wonder = manager.allWonders[0];
            for (var i = 0; i < wonder.TotalLevelCount; i++)
            {
                var level = wonder.GetLevel(i);
                World.Current.Preferences.SetInt(PuzzleMatchManager.NumLivesKey, 5);
                manager.lastSelectedLevel = level;
                manager.currentWonder = wonder;
                manager.IsPromoteLevel = false;
                using (RealPlayerSeed())
                {
                    Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
                    if (!await Within(10, () => m_Game.TopScreen is StartGamePopup && !m_Game.Navigation.IsProcessRunning))
                    {
                        faults.Add($"level {level.id}: its start popup did not show; sceneries {Stack()}");
                        break;
                    }
                    // The goals' amounts and the score to reach, written as the coin counter writes numbers.
                    foreach (var fault in UngroupedNumbers()) faults.Add($"level {level.id}'s start popup: {fault}");
                    ((StartGamePopup)m_Game.TopScreen!).OnPlayButtonPressed();
                    if (!await Within(20, () => m_Game.TopScreen is GameScreen && !m_Game.Navigation.IsProcessRunning
                            && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true))
                    {
                        faults.Add($"level {level.id}: the level did not start; sceneries {Stack()}");
                        break;
                    }
                }
                levels++;
                foreach (var (width, height) in new[] { (720, 1280), (1280, 720) })
                {
                    WindowHost.ResizeWindow(width, height);
                    await Within(5, () => WindowHost.GameRect.Height == height && World.Current.Screen.Width == WindowHost.GameRect.Width);
                    await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
                    var shape = $"{width}x{height}";
                    await Keep(folder, $"Level{level.id}-{shape}");
                    foreach (var fault in CoveredCells().Concat(SceneShortOfTheEdges()).Concat(GoalIconsUnlikeTheirPieces()).Concat(UngroupedNumbers()))
                        faults.Add($"level {level.id} ({shape}): {fault}");
                }
                if (!await BackTo(map))
                {
                    faults.Add($"level {level.id}: the map did not come back; sceneries {Stack()}");
                    break;
                }
            }
            World.Current.Application.Quit();
        }
    }

    /// <summary>A new player's game in a resizable window of that size, running <paramref name="tour"/> to its end within the frames.</summary>
    private void RunTour(int width, int height, int maxFrames, Func<Task> tour)
    {
        Task? running = null;
        m_Game.Prepare();
        var code = WindowHost.Run(new WindowOptions { Width = width, Height = height, MaxFrames = maxFrames, Audio = false, VSync = false, Resizable = true }, _ =>
        {
            m_Game.UsePlatform();
            GameComponents.Register();
            World.Current.Scenes.LoadScene("InitScene");
            World.Current.Loop.Enqueue(FramePoint.Update, () => running = tour());
        });
        Assert.Equal(0, code);
        Assert.True(running is { IsCompletedSuccessfully: true }, "the tour did not finish within the frames: " + running?.Exception);
    }

    /// <summary>Writes the window's picture to the folder named for review; nothing without one.</summary>
    private static async Task Keep(string? folder, string name)
    {
        if (folder is null) return;
        var pixels = await Frame();
        Directory.CreateDirectory(folder);
        pixels.SavePng(Path.Combine(folder, name + ".png"));
    }

    /// <summary>The window's picture.</summary>
    private static async Task<FramePixels> Frame()
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => pixels is not null);
        return pixels!;
    }

    // The same refills every run, so what each level's board shows does not depend on the run.
    private static IDisposable RealPlayerSeed() => Brimvale.Game.Tests.Game.LevelFlow.RealPlayer.PinBoardSeed(7);

    /// <summary>The board's cells (holes left out) in window pixels, y up.</summary>
    private static List<(int X, int Y, Rect Rect)> Cells()
    {
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        var view = scene.gameBoard!;
        var camera = scene.boardCamera!;
        var level = scene.Board!.level;
        var half = new Vector2(view.tileW, view.tileH) * camera.PixelsPerUnit / 2;
        var cells = new List<(int, int, Rect)>();
        for (var y = 0; y < level.height; y++)
            for (var x = 0; x < level.width; x++)
                if (!level.IsHole(x, y))
                {
                    var centre = camera.WorldToScreenPoint(view.tilePositions[x + y * level.width]);
                    cells.Add((x, y, Rect.FromMinMax(centre - half, centre + half)));
                }
        return cells;
    }

    /// <summary>The elements of any canvas drawn over a cell of the board (a backdrop over the whole window is a popup's, and passes).</summary>
    private static IEnumerable<string> CoveredCells()
    {
        var cells = Cells();
        var screen = new Rect(0, 0, World.Current.Screen.Width, World.Current.Screen.Height);
        foreach (var batch in World.Current.Canvases.Batches)
        {
            if (batch.Canvas.RootCanvas.RenderMode == RenderMode.WorldSpace) continue;
            foreach (var item in batch.Items)
            {
                var graphic = item.Graphic;
                if (!item.Visible || !graphic.Enabled || graphic.IsDestroyed || graphic.Color.A * item.GroupAlpha < 0.5f) continue;
                if (graphic is TextGraphic empty && empty.Text.Trim().Length == 0) continue;
                var rect = graphic is TextGraphic text ? ScreenRect(text.RectTransform, text.TextRect) : RectTransformUtility.GetScreenRect(graphic.RectTransform);
                if (item.Clip is { } clip) rect = rect.Intersect(clip);
                rect = rect.Intersect(screen);
                if (rect.Width * rect.Height >= 0.9f * screen.Width * screen.Height) continue;
                foreach (var (x, y, cell) in cells)
                {
                    var w = MathF.Min(rect.XMax, cell.XMax) - MathF.Max(rect.X, cell.X);
                    var h = MathF.Min(rect.YMax, cell.YMax) - MathF.Max(rect.Y, cell.Y);
                    if (w <= k_Slack || h <= k_Slack) continue;
                    yield return $"{(graphic is TextGraphic t ? $"\"{t.Text}\"" : graphic.GetType().Name)} ({NameOf(graphic.Transform)}) at {rect} is drawn over cell ({x}, {y}) at {cell} by {h:0} px";
                    break;
                }
            }
        }
    }

    /// <summary>
    /// Where the level's scene stops short of the window: its camera's view leaves the left, right or top edge
    /// (below it the banner's strip is drawn), or a background picture (the wonder's sky and sea, or the backdrop)
    /// leaves part of that view bare.
    /// </summary>
    private static IEnumerable<string> SceneShortOfTheEdges()
    {
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        var camera = scene.boardCamera!;
        var view = camera.PixelRect;
        if (view.X > k_Slack || view.XMax < World.Current.Screen.Width - k_Slack || view.YMax < World.Current.Screen.Height - k_Slack)
            yield return $"the board's camera shows {view} of the window 0, 0, {World.Current.Screen.Width} x {World.Current.Screen.Height}";
        var backgrounds = camera.Transform.Children.Select(c => c.GameObject.GetComponent<SpriteRenderer>())
            .Where(r => r is { Enabled: true, Sprite: not null } && r.GameObject.ActiveInHierarchy).ToList();
        if (backgrounds.Count == 0) yield return "the level shows no background picture";
        foreach (var picture in backgrounds)
        {
            var world = picture!.WorldBounds!.Value;
            var drawn = Rect.FromMinMax(camera.WorldToScreenPoint(world.Min), camera.WorldToScreenPoint(world.Max));
            if (drawn.X > view.X + 1 || drawn.XMax < view.XMax - 1 || drawn.Y > view.Y + 1 || drawn.YMax < view.YMax - 1)
                yield return $"{picture.Sprite!.Name} ({NameOf(picture.Transform)}) is drawn at {drawn}, short of the camera's view {view}";
        }
    }

    /// <summary>The goal icons of the HUD whose colour differs from the board's pieces the goal counts.</summary>
    private static IEnumerable<string> GoalIconsUnlikeTheirPieces()
    {
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        var board = scene.Board!;
        foreach (var element in scene.gameUi!.GoalUiElements)
        {
            if (element.image is not { Sprite: { } iconSprite } icon || element.currentGoal is not { } goal) continue;
            var iconColour = MeanColour(iconSprite, icon.Color);
            foreach (var tile in board.tiles)
            {
                if (tile is null || !Counts(goal, tile) || scene.gameBoard!.ViewOf(tile)?.GetComponent<SpriteRenderer>() is not { Sprite: { } pieceSprite } piece) continue;
                var pieceColour = MeanColour(pieceSprite, piece.Color);
                var apart = MathF.Abs(iconColour.X - pieceColour.X) + MathF.Abs(iconColour.Y - pieceColour.Y) + MathF.Abs(iconColour.Z - pieceColour.Z);
                if (apart > k_LikeColour)
                    yield return $"the goal icon of {goal.GetType().Name} ({iconSprite.Name}, colour {iconColour:0.00}) is unlike its piece at ({tile.x}, {tile.y}) " +
                        $"({pieceSprite.Name}, colour {pieceColour:0.00})";
            }
        }

        static bool Counts(Goal goal, Tile tile) => goal switch
        {
            CollectCollectableGoal c => tile is Collectable k && k.type == c.collectableType,
            CollectCandyGoal c => tile.GetType() == typeof(Candy) && ((Candy)tile).color == c.candyType,
            CollectEggGoal e => tile is Egg egg && egg.type == e.eggType,
            DestroyAllChocolateGoal => tile is Chocolate,
            CollectSpecialBlockGoal b => tile is SpecialBlock s && tile is not Chocolate && s.type == b.specialBlockType,
            _ => false,
        };
    }

    private static readonly Dictionary<string, Vector3> s_SpriteColours = new();

    /// <summary>The mean colour of a sprite's opaque pixels, as drawn with <paramref name="tint"/>.</summary>
    private static Vector3 MeanColour(Sprite sprite, Color tint)
    {
        var file = sprite.Texture.FilePath ?? throw new InvalidOperationException(sprite.Name + " has no file");
        if (!s_SpriteColours.TryGetValue(file, out var mean))
        {
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(file));
            var sum = Vector3.Zero;
            var n = 0;
            for (var i = 0; i < w * h; i++)
                if (rgba[i * 4 + 3] > 128)
                {
                    sum += new Vector3(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) / 255f;
                    n++;
                }
            s_SpriteColours[file] = mean = n == 0 ? Vector3.Zero : sum / n;
        }
        return mean * new Vector3(tint.R, tint.G, tint.B);
    }
}
