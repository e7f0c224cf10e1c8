using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Engine.Raylib;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelFlowWindowTests
{
    [WindowFact]
    public void The_window_shows_the_level_with_its_board_hud_and_boosters_over_its_wonders_own_background()
    {
        var shot = Path.Combine(Path.GetTempPath(), "brimvale-level-" + Guid.NewGuid().ToString("N") + ".png");
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        Rect picture = default, name = default, progress = default;
        var code = LevelWindow.Run(game, new WindowOptions
        {
            Width = 450, Height = 800, MaxFrames = 3000, Audio = false, VSync = false, Resizable = false,
        }, Play, t => flow = t);

        async Task Play()
        {
            await LevelWindow.OpenLevel(game, null, s => stage = s);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            var hud = GameScene.Of(Brimvale.Engine.World.Current)!.gameUi!;
            (picture, name, progress) = (RectTransformUtility.GetScreenRect(hud.wonderImage!.RectTransform),
                RectTransformUtility.GetScreenRect(hud.wonderNameText!.RectTransform),
                RectTransformUtility.GetScreenRect(hud.progressBar!.GameObject.RectTransform!));
            World.Current.Captures.CaptureScreenshot(shot);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the level did not open within the frames, at " + stage + ": " + string.Join(" | ", game.Errors));
        var frame = LevelWindow.ReadShot(shot);
        var (w, h) = (frame.Width, frame.Height);
        Assert.True(frame.CountDistinctColors() > 300, "the level is not drawn with its art");

        // A candy in the middle of the board shows its own colour, and the HUD's panel covers the top.
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        var board = scene.Board!;
        var camera = scene.boardCamera!;
        var candies = 0;
        for (var i = 0; i < board.tiles.Length; i++)
        {
            if (board.tiles[i] is not Candy { color: CandyColor.Red }) continue;
            var p = camera.WorldToScreenPoint(scene.gameBoard!.tilePositions[i]);
            var c = frame.GetPixel((int)(p.X * w / World.Current.Screen.Width), (int)(h - p.Y * h / World.Current.Screen.Height));
            if (c.R > c.G + 0.2f && c.R > c.B + 0.2f) candies++;
        }
        Assert.True(candies > 0, "no red candy shows red on the board");

        // The cells join into one solid board: where four cells meet, the board's own colour shows, as it does
        // along their edges, and not the picture behind the board.
        Color Px(Vector2 world)
        {
            var p = camera.WorldToScreenPoint(world);
            return frame.GetPixel((int)(p.X * w / World.Current.Screen.Width), (int)(h - p.Y * h / World.Current.Screen.Height));
        }
        var view = scene.gameBoard!;
        var corners = 0;
        for (var y = 0; y + 1 < board.Height; y++)
            for (var x = 0; x + 1 < board.Width; x++)
            {
                int a = x + y * board.Width, b = a + 1, c = a + board.Width, d = c + 1;
                if (board.level.IsHole(x, y) || board.level.IsHole(x + 1, y) || board.level.IsHole(x, y + 1) || board.level.IsHole(x + 1, y + 1)) continue;
                var pos = view.tilePositions;
                var meet = (pos[a] + pos[b] + pos[c] + pos[d]) / 4;
                // Each of the four cells just inside the corner (candies stay clear of it); the corner itself
                // must show one of them, light or dark, and not what lies behind the board.
                var near = new[] { a, b, c, d }.Select(i => Px(pos[i] + (meet - pos[i]) * 0.85f)).ToArray();
                var corner = Px(meet);
                Assert.True(near.Any(n => MathF.Abs(corner.R - n.R) + MathF.Abs(corner.G - n.G) + MathF.Abs(corner.B - n.B) < 0.12f),
                    $"the background shows between cells {x},{y} and their neighbours: {corner} where the cells are {string.Join(", ", near)}");
                corners++;
            }
        Assert.True(corners > 0);

        // Behind the board: the lighthouse's own sky and sea, not the fixed candy backdrop (lilac sky, pink hills).
        Assert.True(scene.ShowsWonderBackground, "the wonder's level background was not loaded");
        Assert.False(scene.backgroundCanvas!.ActiveSelf);
        var sky = frame.GetPixel(w / 20, h * 35 / 100);
        var sea = frame.GetPixel(w / 20, h * 76 / 100);
        Assert.True(sky.B > sky.R + 0.3f && sky.G > sky.R + 0.15f, $"the sky beside the board is {sky}");
        Assert.True(sea.B > sea.R + 0.35f && sea.G > sea.R, $"the sea below the board is {sea}");

        // Under the top bar the wonder being played: its picture (the lighthouse's red stripes), its name written
        // in the HUD's brown, and the score's progress bar with its dark track.
        var hud = scene.gameUi!;
        Assert.Equal(Brimvale.Game.LevelFlow.PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.currentWonder!.WonderNameID.GetTranslation(World.Current), hud.wonderNameText!.Text);
        Assert.False(string.IsNullOrEmpty(hud.wonderNameText.Text));
        int Count(Rect r, Func<Color, bool> match) => LevelWindow.Count(frame, r, match);
        Assert.True(Count(picture, c => c.R > 0.6f && c.G < 0.4f && c.B < 0.4f) > 20, "the wonder's picture is not drawn in the HUD");
        Assert.True(Count(name, c => c.R < 0.5f && c.G < 0.35f && c.B < 0.25f && c.R > c.B) > 20, "the wonder's name is not written in the HUD");
        Assert.True(Count(progress, c => c.R + c.G + c.B < 0.9f) > progress.Width * progress.Height / 3, "the progress bar is not drawn in the HUD");
    }
}
