using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Kit;

/// <summary>
/// A level of the real game in the window, played with the mouse: a click shows its selection, a drag swaps,
/// refills come in cut at the board's top edge, and a tapped striped candy lights its row. Each is checked in
/// the drawn pixels, with the clock stopped on the frame that shows it.
/// </summary>
public class BoardPlayWindowTests
{
    private const int Width = 450, Height = 800;
    private const int BoardSeed = 20261227;

    // Random candies around one horizontal striped candy at the bottom; the goal keeps the level going.
    private static Level TestLevel()
    {
        var rows = Enumerable.Range(0, 8).Select(y => string.Join(' ', Enumerable.Range(0, 8).Select(x => (x, y) == (1, 7) ? "R-" : "??")));
        var level = BoardFixtures.ParseLevel(string.Join('\n', rows), limit: 30, goals: new ReachScoreGoal { score = 1_000_000 });
        level.id = 50;
        level.availableColors = [CandyColor.Red, CandyColor.Green, CandyColor.Blue, CandyColor.Yellow, CandyColor.Purple];
        return level;
    }

    [WindowFact]
    public void Clicks_and_drags_play_the_board_and_refills_and_blasts_show_as_they_should()
    {
        using var game = new LevelFlowFixture();
        Task? flow = null;
        var stage = "start";
        var checks = new List<string>();
        var keep = Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT");
        int code;
        // The same board every run: the checks below pick cells from it.
        void PinSeed(Scene scene, LoadSceneMode mode)
        {
            foreach (var root in scene.RootObjects)
                if (root.GetComponentInChildren<GameScene>(true) is { } level) level.boardSeed = BoardSeed;
        }
        try
        {
            code = WindowHost.Run(new WindowOptions
            {
                Width = Width, Height = Height, MaxFrames = 6000, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                // Once the window has made its world: the world reset forgets every scene listener.
                World.Current.Scenes.SceneLoaded += PinSeed;
                game.Game.Launch();
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally
        {
            World.Current.Scenes.SceneLoaded -= PinSeed;
            World.Current.Clock.TimeScale = 1f;
            Application.ContentPath = ContentRoot.Locate();
        }

        async Task Play()
        {
            try { await PlayLevel(); }
            finally { World.Current.Application.Quit(); }
        }

        async Task PlayLevel()
        {
            await Until(() => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && !game.Navigation.IsProcessRunning);
            // A new player's first tutorial holds input until its button is tapped; tap it and close what it opens.
            stage = "tutorial";
            TutorialOverlay? overlay = null;
            await Until(() => (overlay = World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(sc => sc.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault()) is not null);
            overlay!.ButtonClick();
            await Until(() => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            game.Top<StartGamePopup>()!.OnCloseButtonPressed();
            await Until(() => game.Top<HomeScreen>() is not null && !game.Navigation.IsProcessRunning);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            stage = "start popup";
            var level = TestLevel();
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, game.Sceneries.StartGamePopup, level);
            await Until(() => game.Top<StartGamePopup>() is not null && !game.Navigation.IsProcessRunning);
            game.Top<StartGamePopup>()!.OnPlayButtonPressed();
            await Until(() => game.Top<GameScreen>() is not null && !game.Navigation.IsProcessRunning
                && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true
                // This level's own board, dealt (its striped candy is on it), with its goals popup gone.
                && GameScene.Of(Brimvale.Engine.World.Current)!.Board!.level?.id == level.id && GameScene.Of(Brimvale.Engine.World.Current)!.Board!.tiles.OfType<StripedCandy>().Any()
                && game.Top<LevelGoalsPopup>() is null, 600, () => $"top {game.Navigation.GetTopScenery()}, screen {game.Top<GameScreen>() is not null}, "
                + $"navigating {game.Navigation.IsProcessRunning}, transition {Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is not null}, "
                + $"resting {GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting}, level {GameScene.Of(Brimvale.Engine.World.Current)?.Board?.level?.id}, "
                + $"striped {GameScene.Of(Brimvale.Engine.World.Current)?.Board?.tiles.OfType<StripedCandy>().Count()}, goals popup {game.Top<LevelGoalsPopup>() is not null}");
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f);
            var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
            var view = scene.gameBoard!;
            var board = scene.Board!;
            var camera = scene.boardCamera!;
            Vector2 Screen(Vector2 world) => camera.WorldToScreenPoint(world);
            Vector2 CellOnScreen(int x, int y) => Screen(view.tilePositions[x + y * board.Width]);
            var rest = await Frame(keep, "rest");
            var cellPx = (Screen(view.tilePositions[1]) - Screen(view.tilePositions[0])).X * rest.Width / Width;

            // A click on a plain candy: it stays selected after the release and is drawn larger.
            stage = "click";
            var striped = board.tiles.OfType<StripedCandy>().Single();
            var clicked = board.tiles.OfType<Candy>().First(t => GameBoard.IsNormalCandy(t) && t.y < 5);
            var clickedAt = CellOnScreen(clicked.x, clicked.y);
            await Click(clickedAt);
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f);
            var selected = await Frame(keep, "selected");
            Assert.Same(clicked, board.selectedTile);
            var colour = rest.GetPixel(Px(rest, clickedAt).X, Px(rest, clickedAt).Y);
            int before = CountLike(rest, clickedAt, cellPx * 0.7f, colour), after = CountLike(selected, clickedAt, cellPx * 0.7f, colour);
            checks.Add($"selection {before} -> {after} pixels");
            Assert.True(after > before * 1.15, $"the selected candy is not drawn larger ({before} -> {after} pixels of its colour)");

            // A tap on the level's striped candy lights its row.
            stage = "striped";
            var horizontal = striped.direction == StripeDirection.Horizontal;
            var line = horizontal ? board.Width : board.Height;
            int sx = striped.x, sy = striped.y;
            // The clock stops before the release that taps it, so the blast is caught as it starts.
            MoveMouse(CellOnScreen(striped.x, striped.y));
            Input.PressPointer(CellOnScreen(striped.x, striped.y));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            World.Current.Clock.TimeScale = 0f;
            Input.ReleasePointer();
            await Until(() => board.GetTile(striped.x, striped.y) != striped, 10);
            var blast = await Frame(keep, "blast");
            World.Current.Clock.TimeScale = 1f;
            var lit = Enumerable.Range(0, line).Count(i =>
            {
                var c = Mean(blast, horizontal ? CellOnScreen(i, sy) : CellOnScreen(sx, i), 1);
                return c.R > 0.85f && c.G > 0.85f && c.B > 0.85f;
            });
            checks.Add($"line lit {lit}/{line}");
            Assert.True(lit >= line - 1, $"the striped candy's line is not lit ({lit} of {line} cells white)");
            await Until(() => board.IsResting, 1200);
            World.Current.Clock.TimeScale = 1f;

            // A drag from one candy onto its neighbour: caught on the way, the neighbour's cell shows the moved colour.
            stage = "drag";
            var swap = board.possibleSwaps.First(s => s.tileA is Candy a && GameBoard.IsNormalCandy(a) && s.tileB is Candy b && GameBoard.IsNormalCandy(b)
                && !ReferenceEquals(a, board.selectedTile) && !ReferenceEquals(b, board.selectedTile));
            Tile a = swap.tileA!, b = swap.tileB!;
            rest = await Frame(keep, "before-drag");
            Vector2 fromAt = CellOnScreen(a.x, a.y), toAt = CellOnScreen(b.x, b.y);
            var aColour = Mean(rest, fromAt);
            var bColour = Mean(rest, toAt);
            var aObject = view.ViewOf(a)!;
            var target = view.tilePositions[b.x + b.y * board.Width];
            MoveMouse(fromAt);
            Input.PressPointer(fromAt);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            // The game runs slowly while it is caught, so the frame that shows the moment comes.
            World.Current.Clock.TimeScale = 0.2f;
            MoveMouse(toAt);
            await Until(() => Vector2.Distance(aObject.Transform.Position, target) < 0.15f * view.tileW);
            World.Current.Clock.TimeScale = 0f;
            var swapped = await Frame(keep, "swap");
            World.Current.Clock.TimeScale = 0.1f;
            Input.ReleasePointer();
            var seen = Mean(swapped, toAt);
            checks.Add($"swap {Distance(seen, aColour):0.00} vs {Distance(seen, bColour):0.00}");
            Assert.True(Distance(seen, aColour) < Distance(seen, bColour), "the dragged candy is not drawn in its neighbour's cell");
            Assert.Equal(28, board.currentLimit);

            // The match refills from the top: a candy on its way in is cut at the board's top edge.
            stage = "refill";
            var top = view.tilePositions[0].Y + view.tileH / 2;
            GameObject? entering = null;
            await Until(() => (entering = board.tiles.Where(t => t is Candy).Select(t => view.ViewOf(t!)).FirstOrDefault(o =>
                o is not null && o.Transform.Position.Y > top + 0.05f && o.Transform.Position.Y < top + view.tileH * 0.3f)) is not null);
            World.Current.Clock.TimeScale = 0f;
            var centre = entering!.Transform.Position;
            var refill = await Frame(keep, "refill");
            World.Current.Clock.TimeScale = 1f;
            // Its colour is read from the part inside the board; the part above the edge must not show it.
            var inside = Px(refill, Screen(new Vector2(centre.X, top - (view.tileH / 2 - (centre.Y - top)) / 2)));
            var candyColour = refill.GetPixel(inside.X, inside.Y);
            // Counted against the resting board's picture: the scene behind the board may hold the candy's colour.
            var above = CountLike(refill, Screen(new Vector2(centre.X, top + (centre.Y + view.tileH / 2 - top) / 2)), cellPx * 0.12f, candyColour, rest);
            var below = CountLike(refill, Screen(new Vector2(centre.X, top - (view.tileH / 2 - (centre.Y - top)) / 2)), cellPx * 0.06f, candyColour);
            checks.Add($"refill above {above} below {below}");
            Assert.True(below > 0, "the entering candy is not drawn inside the board");
            Assert.True(above == 0, $"the entering candy is drawn above the board ({above} pixels)");
            await Until(() => board.IsResting, 1200);

            stage = "done";
        }

        Assert.Equal(0, code);
        Assert.True(flow is { IsCompletedSuccessfully: true },
            $"at {stage}: {flow?.Exception?.InnerException?.Message} {string.Join(" | ", checks)} errors: {string.Join(" | ", game.Errors)}");
        Assert.Empty(game.Errors);
    }

    // Every wait is bounded, so a check that never comes true fails the test instead of running the window on.
    private static async Task Until(Func<bool> condition, int frames = 600, Func<string>? state = null)
    {
        for (var i = 0; !condition(); i++)
        {
            if (i >= frames) throw new TimeoutException("waited " + frames + " frames" + (state is null ? "" : ": " + state()));
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
        }
    }

    /// <summary>The mean colour of a small square around a screen point.</summary>
    private static Color Mean(FramePixels f, Vector2 screen, int half = 3)
    {
        var (cx, cy) = Px(f, screen);
        float r = 0, g = 0, b = 0;
        var n = 0;
        for (var y = cy - half; y <= cy + half; y++)
            for (var x = cx - half; x <= cx + half; x++)
            {
                var c = f.GetPixel(Math.Clamp(x, 0, f.Width - 1), Math.Clamp(y, 0, f.Height - 1));
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    // The window's own pointer, which the host reads at its next frame: a press queued at once comes before that
    // move, so a press says where it is made.
    private static void MoveMouse(Vector2 screen) => WindowHost.WarpPointer(screen);

    private static async Task Click(Vector2 screen)
    {
        MoveMouse(screen);
        Input.PressPointer(screen);
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        Input.ReleasePointer();
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
        await GameTask.NextFrame(Brimvale.Engine.World.Current);
    }

    private static async Task<FramePixels> Frame(string? keep, string name)
    {
        FramePixels? pixels = null;
        World.Current.Captures.ReadPixels(p => pixels = p);
        await Until(() => pixels is not null, 30);
        if (keep is { Length: > 0 }) pixels!.SavePng(Path.ChangeExtension(keep, null) + "-" + name + ".png");
        return pixels!;
    }

    private static (int X, int Y) Px(FramePixels f, Vector2 screen) =>
        ((int)(screen.X * f.Width / Width), (int)(f.Height - screen.Y * f.Height / Height));

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>
    /// Pixels within a square of half-size <paramref name="half"/> around a screen point that are close to a colour;
    /// with <paramref name="before"/>, only those that were not already so in that picture.
    /// </summary>
    private static int CountLike(FramePixels f, Vector2 screen, float half, Color colour, FramePixels? before = null)
    {
        var (cx, cy) = Px(f, screen);
        var n = 0;
        for (var y = (int)(cy - half); y <= cy + half; y++)
            for (var x = (int)(cx - half); x <= cx + half; x++)
                if (x >= 0 && y >= 0 && x < f.Width && y < f.Height && Distance(f.GetPixel(x, y), colour) < 0.25f
                    && (before is null || Distance(before.GetPixel(x, y), colour) >= 0.25f)) n++;
        return n;
    }
}
