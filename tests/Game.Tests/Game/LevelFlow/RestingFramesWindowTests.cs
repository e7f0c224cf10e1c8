using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A returning player at the real start, the first start's sheets answered: a frame of home, the shop, the shop
/// menu, the wonder map, the spin wheel at rest, the wonder popup, a level at rest (its hint coming up and beating, its play time stored) and the
/// pause popup over that level allocates nothing on the drawing thread, the services' once-a-second updates
/// included, and lays out no UI nor looks its components over; every frame of eight moves' cascades (the first after the hint came up, the level's first specials among them) allocates at most a kilobyte. Garbage made every frame is a collection every few seconds, a
/// stutter a player sees; a layout redone every frame is time spent for nothing. A colour bomb swapped with the
/// commonest colour makes no pooled object in the middle of its move.
/// </summary>
public class RestingFramesWindowTests
{
    private const int BoardSeed = 7;
    /// <summary>What any one frame of a cascade may allocate.</summary>
    private const long CascadeBytesPerFrame = 1024;

    [WindowFact]
    public void A_returning_players_frames_allocate_nothing_and_lay_out_nothing_at_rest_and_at_most_a_kilobyte_each_in_a_cascade()
    {
        var stretches = new List<FrameBytes>();
        AsAReturningPlayer("brimvale-resting-", p => Measure(p, stretches));
        Assert.Equal(9, stretches.Count);
        Assert.All(stretches, s => Assert.True(s.Held, s.Describe()));
    }

    [WindowFact]
    public void A_colour_bomb_that_bursts_every_candy_of_the_commonest_colour_makes_no_pooled_object_in_the_middle_of_its_move()
    {
        var grown = new List<string>();
        AsAReturningPlayer("brimvale-colour-bomb-", p => ColourBomb(p, grown));
        Assert.Empty(grown);
    }

    // A first start over a fresh folder, then the script in a second start over it.
    private static void AsAReturningPlayer(string folder, Func<RealPlayer, Task> script)
    {
        var data = Directory.CreateTempSubdirectory(folder).FullName;
        try
        {
            new RealPlayer().Play(data, FirstStart);
            new RealPlayer().Play(data, script);
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    // The level's board at rest: a colour bomb put beside a candy of the colour the board holds most of, and swapped
    // with it by the player; a pool that makes a clone from the swap until the board rests again is named with
    // the clones it made (each one an object copied from its template, kilobytes in one frame).
    private static async Task ColourBomb(RealPlayer p, List<string> grown)
    {
        using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
        await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "the returning player's home", 60);
        // The wonder's second level: 8 x 7 cells in four colours, some fifteen candies of each.
        var board = await StartLevel(p, 1);
        board.currentLimit = Math.Max(board.currentLimit, 20);
        var colours = board.tiles.OfType<Brimvale.Kit.Board.Candy>().Where(Brimvale.Kit.Board.GameBoard.IsNormalCandy)
            .GroupBy(c => c.color).OrderByDescending(g => g.Count()).First();
        // More than the ten bursts of a colour the scene's content starts its pools with.
        Assert.True(colours.Count() > 10, $"the board's commonest colour has {colours.Count()} candies of {board.tiles.Length} cells: the bomb would ask little");
        var (target, beside) = colours.Select(c => (c, Neighbour(board, c))).First(n => n.Item2 is not null);
        board.RemoveTile(beside!);
        var bomb = board.CreateColorBomb(beside!.x, beside.y);
        await p.WaitFor(() => board.IsResting, "the board at rest with its colour bomb");
        await GameTask.Delay(Brimvale.Engine.World.Current, 0.5f, ignoreTimeScale: true);
        var view = GameScene.Of(Brimvale.Engine.World.Current)!.gameBoard!;
        var pools = view.tilePool!.AllPools().Concat(view.fxPool!.AllPools()).ToArray();
        var before = pools.Select(pool => pool.Made).ToArray();
        view.HandlePointer(view.tilePositions[bomb.x + bomb.y * board.Width], down: true, up: false);
        view.HandlePointer(view.tilePositions[target.x + target.y * board.Width], down: false, up: false);
        view.HandlePointer(view.tilePositions[target.x + target.y * board.Width], down: false, up: true);
        await p.WaitFor(() => !board.tiles.Contains(bomb) && board.IsResting, "the board at rest after the colour bomb", 30);
        // The compliments the move earned are up and gone, and every burst back in its pool.
        await GameTask.Delay(Brimvale.Engine.World.Current, 1.5f, ignoreTimeScale: true);
        for (var i = 0; i < pools.Length; i++)
            if (pools[i].Made != before[i]) grown.Add($"{pools[i].GameObject.Name}: {pools[i].Made - before[i]} made, {before[i]} before");
    }

    // A plain candy of another colour next to the one given, which the bomb takes the place of.
    private static Brimvale.Kit.Board.Tile? Neighbour(Brimvale.Kit.Board.GameBoard board, Brimvale.Kit.Board.Candy candy)
    {
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            if (board.IsInside(candy.x + dx, candy.y + dy) && board.GetTile(candy.x + dx, candy.y + dy) is Brimvale.Kit.Board.Candy n
                && Brimvale.Kit.Board.GameBoard.IsNormalCandy(n) && n.color != candy.color && board.IsSelectable(n) && board.IsSelectable(candy))
                return n;
        return null;
    }

    // A level of the first wonder (its next one unless given) from its start popup, its board at rest.
    private static async Task<Brimvale.Kit.Board.GameBoard> StartLevel(RealPlayer p, int? index = null)
    {
        var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;
        var level = wonder.GetLevel(index ?? HomeScreen.NextLevelIndex(UserData.Of(PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.World), wonder));
        PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
        Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
        await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the level's start popup");
        ((StartGamePopup)p.Top()!).OnPlayButtonPressed();
        await p.WaitFor(() => p.Top() is GameScreen && p.Idle() && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true, "the level's board at rest", 60);
        return GameScene.Of(Brimvale.Engine.World.Current)!.Board!;
    }

    // A new player's first start: the sheets accepted, the home tutorial followed to the start popup and left, the
    // board's tutorials seen, so the second start is a returning player's.
    internal static async Task FirstStart(RealPlayer p)
    {
        await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "the spotlight on Play");
        await p.Click(RealPlayer.Spotlight()!.m_Button!);
        await p.AnsweringSheets(() => p.Top() is StartGamePopup && p.Idle(), "the tutorial's start popup");
        ((StartGamePopup)p.Top()!).OnCloseButtonPressed();
        await p.AnsweringSheets(() => p.Top() is HomeScreen && p.Idle() && RealPlayer.Spotlight() is null, "home after the tutorial");
        var tutorials = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<TutorialService>()!;
        foreach (var tutorial in SettingsManager.Tutorial!.Tutorials!.GetSettings().OfType<TutorialSetting>())
            if (tutorial.GetFirstStepSetting() is BoardSpotStep) tutorials.SetTutorialFinished(tutorial.GetTutorialId());
        // A returning player has played: the play time's key is stored (its first store adds a key to the
        // preferences, once in a player's life).
        UserData.Of(World.Current).SetPlayTime(UserData.Of(World.Current).GetPlayTime());
        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Framework.UserData.IUserSave>()!.Save(true);
    }

    private static async Task Measure(RealPlayer p, List<FrameBytes> stretches)
    {
        using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
        await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "the returning player's home", 60);
        Assert.Null(p.Sheets is { m_Sheet.ActiveSelf: true } ? "a sheet" : null);
        stretches.Add(await FrameBytes.Over("home", () => p.Top() is HomeScreen));

        var home = (HomeScreen)p.Top()!;
        home.GetComponentsInChildren<Brimvale.Game.Shop.OpenShopButton>(true).Single().Open();
        await p.WaitFor(() => p.Top() is Brimvale.Framework.Shop.ShopScreen && p.Idle(), "the shop");
        stretches.Add(await FrameBytes.Over("the shop", () => p.Top() is Brimvale.Framework.Shop.ShopScreen));
        await CloseTo(p, () => p.Top() is HomeScreen, "home from the shop");

        Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.BuyCoinsPopup);
        await p.WaitFor(() => p.Top() is Brimvale.Game.Shop.ShopMenuScreen && p.Idle(), "the shop menu");
        stretches.Add(await FrameBytes.Over("the shop menu", () => p.Top() is Brimvale.Game.Shop.ShopMenuScreen));
        await CloseTo(p, () => p.Top() is HomeScreen, "home from the shop menu");

        home.GetComponentInChildren<OpenMapButton>()!.Open();
        await p.WaitFor(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { WonderButtons.Count: > 0 } && p.Idle(), "the wonder map");
        // The map's start commands may show a popup (a daily bonus): the player closes what came.
        await GameTask.Delay(Brimvale.Engine.World.Current, 1f, ignoreTimeScale: true);
        await CloseTo(p, () => p.Top() is MainScreen, "the map");
        stretches.Add(await FrameBytes.Over("the wonder map", () => p.Top() is MainScreen));

        LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!.OnSpinWheelButtonPressed();
        await p.WaitFor(() => p.Top() is SpinWheelPopup && p.Idle(), "the spin wheel");
        var wheel = (SpinWheelPopup)p.Top()!;
        stretches.Add(await FrameBytes.Over("the spin wheel, idle", () => p.Top() is SpinWheelPopup && !wheel.isSpinning));
        await CloseTo(p, () => p.Top() is MainScreen, "the map from the wheel");

        // The wonder's looping animation plays its particles again and again.
        StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<WonderService>()!.OpenWonder(HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!);
        await p.WaitFor(() => p.Top() is WonderPopup w && p.Idle() && !w.IsStarFlying, "the wonder popup");
        stretches.Add(await FrameBytes.Over("the wonder popup", () => p.Top() is WonderPopup));
        await CloseTo(p, () => p.Top() is MainScreen, "the map from the wonder popup");

        var board = await StartLevel(p);
        // A player's first store of the play time adds its key to the preferences; every later one writes over it.
        await p.WaitFor(() => UserData.Of(World.Current).PlayTimer.PlayTime >= 10, "ten seconds played");
        // The hint comes up after its idle seconds and beats on, and the play time is stored (every ten seconds
        // played, the preference file written): all belong to a resting frame.
        int? playedTens = null;
        bool PlayTimeStored()
        {
            var tens = UserData.Of(World.Current).PlayTimer.PlayTime / 10;
            playedTens ??= tens;
            return tens > playedTens;
        }
        stretches.Add(await FrameBytes.Over("a level at rest", () => p.Top() is GameScreen && board.IsResting,
            until: () => board.suggestedMatch.Count > 0 && PlayTimeStored(), seconds: Brimvale.Kit.Board.GameBoard.HintDelay + 3));

        // Eight moves, each started as soon as the board rests: the swap, its matches, the falls, the new candies
        // (the level's first special ones among them), the candies flying to their goal, the sounds and the drawing
        // of it all.
        var moves = 0;
        void NextMove()
        {
            if (MoveWhenResting(board)) moves++;
        }
        stretches.Add(await FrameBytes.Over("a cascade", () => p.Top() is GameScreen, until: () => moves >= 8 && board.IsResting,
            seconds: 0, eachFrame: NextMove, frameLimit: CascadeBytesPerFrame));

        ((GameScreen)p.Top()!).OnPauseButtonPressed();
        await p.WaitFor(() => p.Top() is not GameScreen && p.Top() is not null && p.Idle(), "the pause popup");
        stretches.Add(await FrameBytes.Over("the pause popup over the level", () => p.Top() is not GameScreen && p.Top() is not null));
    }

    // Closes what is on top (a daily bonus, the popup just measured) until the screen wanted is.
    private static async Task CloseTo(RealPlayer p, Func<bool> under, string what)
    {
        for (var i = 0; i < 8 && !under(); i++)
        {
            await p.WaitFor(p.Idle, "closing to " + what);
            if (under()) break;
            await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.3f, ignoreTimeScale: true);
        }
        await p.WaitFor(() => under() && p.Idle(), what);
    }

    // A player's next swap as soon as the board rests, from the moves it offers (whichever they are); allocates
    // nothing itself. The level is given moves enough not to end meanwhile.
    private static bool MoveWhenResting(Brimvale.Kit.Board.GameBoard board)
    {
        if (!board.IsResting || GameScene.Of(Brimvale.Engine.World.Current)?.gameBoard is not { } view) return false;
        board.currentLimit = Math.Max(board.currentLimit, 20);
        foreach (var s in board.possibleSwaps)
        {
            if (!board.IsSelectable(s.tileA) || !board.IsSelectable(s.tileB)) continue;
            view.HandlePointer(view.tilePositions[s.tileA!.x + s.tileA.y * board.Width], down: true, up: false);
            view.HandlePointer(view.tilePositions[s.tileB!.x + s.tileB.y * board.Width], down: false, up: false);
            view.HandlePointer(view.tilePositions[s.tileB.x + s.tileB.y * board.Width], down: false, up: true);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Bytes the drawing thread allocated in each frame of a stretch, read at the start of every frame by a system
    /// of the frame loop (so the test's own awaits fall outside): a whole frame, from input to the drawn picture.
    /// </summary>
    private sealed class FrameBytes
    {
        private const int MostFrames = 20000;
        private readonly long[] m_Bytes = new long[MostFrames];
        private int m_Count;
        private long m_Last = -1;

        public string Scene { get; private init; } = "";
        public List<(int Frame, long Bytes)> Allocating { get; } = new();
        /// <summary>What any one frame of the stretch may allocate; none given, no frame may allocate at all nor lay out.</summary>
        public long? FrameLimit { get; private init; }
        public double Mean => m_Count == 0 ? 0 : Allocating.Sum(a => a.Bytes) / (double)m_Count;
        private IEnumerable<(int Frame, long Bytes)> OverLimit => Allocating.Where(a => a.Bytes > (FrameLimit ?? 0));
        public bool Held => FrameLimit is not null ? !OverLimit.Any() : Allocating.Count == 0 && LaidOut.Count == 0;
        /// <summary>Frames that laid the UI out or looked its components over, and how many passes.</summary>
        public List<(int Frame, long Trees)> LaidOut { get; } = new();
        private readonly long[] m_Layouts = new long[MostFrames];
        private long m_LastLayouts = -1;

        /// <summary>
        /// Settles a second (the scene's faces and art loaded), then measures at least <paramref name="seconds"/>
        /// of game time and 120 frames, the services' slow updates among them, and on until <paramref name="until"/>
        /// holds; fails when the scene left the screen meanwhile.
        /// </summary>
        /// <remarks>
        /// The game clock writes the played time into the player's document every half minute (a write of the
        /// document, which makes its text): the stretch starts just after that update and ends before the next,
        /// however slowly the machine draws.
        /// </remarks>
        /// <param name="eachFrame">Done at the start of every measured frame (a player's move), counted with the frame.</param>
        public static async Task<FrameBytes> Over(string scene, Func<bool> isThere, Func<bool>? until = null, float seconds = 4,
            Action? eachFrame = null, long? frameLimit = null)
        {
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f, ignoreTimeScale: true);
            var clock = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<TimeService>()!;
            clock.UpdateInGameTime();
            var beforeTheNextSave = clock.UtcNow() + TimeSpan.FromSeconds(25);
            var stretch = new FrameBytes { Scene = scene, FrameLimit = frameLimit };
            var done = new TaskCompletionSource();
            var end = World.Current.Clock.UnscaledTime + seconds;
            void Frame()
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                var layouts = World.Current.Canvases.LayoutRebuilds + World.Current.Canvases.Observations;
                if (stretch.m_Last >= 0)
                {
                    stretch.m_Layouts[stretch.m_Count] = layouts - stretch.m_LastLayouts;
                    stretch.m_Bytes[stretch.m_Count++] = now - stretch.m_Last;
                }
                stretch.m_Last = now;
                stretch.m_LastLayouts = layouts;
                if (stretch.m_Count < MostFrames && clock.UtcNow() < beforeTheNextSave
                    && (stretch.m_Count < 120 || World.Current.Clock.UnscaledTime < end || until?.Invoke() == false))
                {
                    eachFrame?.Invoke();
                    return;
                }
                World.Current.Loop.RemoveSystem(FramePoint.TimeUpdate, Frame);
                done.SetResult();
            }
            World.Current.Loop.AddSystem(FramePoint.TimeUpdate, Frame);
            await done.Task;
            Assert.True(isThere(), scene + " left the screen while it was measured");
            Assert.True(until?.Invoke() != false, scene + ": what the stretch waited for did not come before the clock's next save");
            for (var i = 0; i < stretch.m_Count; i++)
            {
                if (stretch.m_Bytes[i] != 0) stretch.Allocating.Add((i, stretch.m_Bytes[i]));
                if (stretch.m_Layouts[i] != 0) stretch.LaidOut.Add((i, stretch.m_Layouts[i]));
            }
            return stretch;
        }

        public string Describe() =>
            $"{Scene}: {Allocating.Count} of {m_Count} frames allocated ({Allocating.Sum(a => a.Bytes)} bytes, {Mean:0} a frame)"
            + (FrameLimit is { } limit ? $", {OverLimit.Count()} over {limit}" : "") + ": "
            + string.Join(", ", (FrameLimit is null ? Allocating : OverLimit).Take(40).Select(a => $"frame {a.Frame} {a.Bytes} B"))
            + $"; {LaidOut.Count} frames laid the UI out or looked it over: " + string.Join(", ", LaidOut.Take(20).Select(l => $"frame {l.Frame} {l.Trees} passes"));
    }
}
