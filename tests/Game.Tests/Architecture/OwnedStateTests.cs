using static Brimvale.Game.Tests.Architecture.IdleComponents;
using System.Runtime.CompilerServices;
using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.GameLoop;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Wonder = Brimvale.Game.Wonders.Wonder;

namespace Brimvale.Game.Tests.Architecture;

/// <summary>
/// The game's state that one world holds (its message hub, its board's art, its buttons' rule, ...), reached
/// through an owner of that world: each world's is its own, read in either world's frame, and goes with its world.
/// </summary>
public class OwnedStateTests
{
    /// <summary>
    /// A piece of a world's state: <see cref="Put"/> makes the world's own in that world's frame and answers what was
    /// made; <see cref="Read"/> answers what the world has, read the way the world's own code reaches it.
    /// </summary>
    public sealed record Piece(string Name, Func<World, object> Put, Func<World, object?> Read)
    {
        public override string ToString() => Name;
    }

    private static readonly MessageChannel s_Channel = new("OWNED_STATE_TEST");

    // Marks made of a world (a string of its own for each world).
    private static string Mark(World world, string what) => $"{what} of {RuntimeHelpers.GetHashCode(world)}";

    // Who heard a publish on the world's hub: each world's listener notes its own mark.
    private static readonly ConditionalWeakTable<World, StrongBox<string?>> s_Heard = new();

    private static object Listen(World world)
    {
        var mark = Mark(world, "listener");
        var heard = s_Heard.GetOrCreateValue(world);
        // A shared hub calls every world's listener: each notes its mark in every world's box.
        Messages.Of(world).Subscribe(s_Channel, () => { foreach (var (_, box) in s_Heard) box.Value ??= mark; });
        return mark;
    }

    private static object? HeardIn(World world)
    {
        foreach (var (_, box) in s_Heard) box.Value = null;
        Messages.Of(world).Publish(s_Channel);
        return s_Heard.TryGetValue(world, out var own) ? own.Value : null;
    }

    // A played level whose wonder draws cherries with a sprite of its world's.
    private sealed class Played(string sprite) : IPlayedLevel
    {
        public Level? ChosenLevel => null;
        public IEnumerable<(CollectableType Type, string? Sprite)>? WonderCollectables => [(CollectableType.Cherry, sprite)];
    }

    private static readonly Goal s_Cherries = new CollectCollectableGoal { collectableType = CollectableType.Cherry, amount = 3 };

    private sealed class Root : BaseGame
    {
        protected override Task StartFlow(CancellationToken gameCancellationToken) => Task.CompletedTask;
        protected override void RegisterGameComponents(List<object> services) { }
    }

    private static readonly Piece[] s_Pieces =
    [
        new("the game context", world =>
            {
                var context = new GameContext { World = world };
                new StaticContext().Initialize(context);
                return context;
            },
            StaticContext.Of),
        new("the game root", world =>
            {
                var root = Idle<Root>();
                BaseGame.Use(world, root);
                return root;
            },
            BaseGame.Of),
        new("the app manager's wonder the home screen plays", world =>
            {
                var manager = Idle<PuzzleMatchManager>();
                manager.allWonders = [new Wonder { _wonderID = Mark(world, "wonder") }];
                PuzzleMatchManager.Use(world, manager);
                return manager.allWonders[0].WonderID;
            },
            world => HomeScreen.CurrentWonder(world)?.WonderID),
        new("the kit's scene controller", world =>
            {
                var scene = Idle<Brimvale.Kit.Core.BaseScene>();
                Brimvale.Kit.Core.BaseScene.Use(world, scene);
                return scene;
            },
            Brimvale.Kit.Core.BaseScene.ControllerOf),
        new("the running fade", _ => Transition.CreateTransitionCanvas(), Transition.CanvasOf),
        new("the message hub's subscribers", Listen, HeardIn),
        new("the event journal a processor makes at its first event", world =>
            {
                new CommandProcessor(new GameContext { World = world }).Process(new CommandEventId());
                return SlotEventJournal.Of(world);
            },
            SlotEventJournal.Of),
        new("the ad players' factory", world =>
            {
                var player = new Brimvale.Game.Tests.Game.LevelFlow.TestAdPlayer();
                AdPlayers.Use(world, (_, _) => player);
                return player;
            },
            world => AdPlayers.Create(world, null, false)),
        new("the one button let through", world => GuiButton.Of(world).EnabledTransform = new GameObject("Only").Transform,
            world => GuiButton.Of(world).EnabledTransform),
        new("the level-up bar held full", world =>
            {
                var level = 2 + RuntimeHelpers.GetHashCode(world) % 50;
                XPBar.HoldFull(world, level);
                return level;
            },
            world => XPBar.FullBarOfLevel(world)),
        new("the board's collectable sprites", world =>
            {
                var sprite = Mark(world, "sprites/cherry");
                TileArt.SetCollectableSprites(world, null, [(CollectableType.Cherry, sprite)]);
                return sprite;
            },
            world => TileArt.For(new Collectable { type = CollectableType.Cherry }, world).Path),
        new("the played level the goal icons show", world =>
            {
                var sprite = Mark(world, "sprites/cherry");
                PlayedLevel.Use(world, new Played(sprite));
                return sprite;
            },
            world => GoalUiElement.IconPath(s_Cherries, PlayedLevel.Of(world))),
        new("the save problem band", world =>
            {
                var reason = Mark(world, "disk");
                SaveProblemNotice.Show(world, reason);
                return SaveProblemNotice.ShownIn(world)!;
            },
            SaveProblemNotice.ShownIn),
    ];

    public static TheoryData<Piece> Pieces() => new(s_Pieces);

    [Theory]
    [MemberData(nameof(Pieces))]
    public void Each_world_reads_its_own_piece_through_its_owner_in_either_worlds_frame(Piece piece)
    {
        using var first = new World();
        using var second = new World();
        var a = new HeadlessHost(first);
        var b = new HeadlessHost(second);
        object? inFirst = null, inSecond = null;
        a.Loop.Enqueue(FramePoint.Update, () => inFirst = piece.Put(first));
        a.Step();
        b.Loop.Enqueue(FramePoint.Update, () => inSecond = piece.Put(second));
        b.Step();
        Assert.NotEqual(inFirst, inSecond);

        // Both read in frames of the two worlds taken in turns: the world whose frame runs is not the one read.
        var seen = new List<(object? First, object? Second)>();
        foreach (var host in new[] { b, a, b })
        {
            host.Loop.Enqueue(FramePoint.Update, () => seen.Add((piece.Read(first), piece.Read(second))));
            host.Step();
        }
        Assert.Equal([(inFirst, inSecond), (inFirst, inSecond), (inFirst, inSecond)], seen);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference[] MadeInAWorldThenDisposed(Piece piece)
    {
        var world = new World();
        var host = new HeadlessHost(world);
        object? made = null;
        host.Loop.Enqueue(FramePoint.Update, () => made = piece.Put(world));
        host.Step();
        world.Dispose();
        return [new WeakReference(world), .. made is string or int ? [] : new[] { new WeakReference(made) }];
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_world_disposed_and_dropped_leaves_none_of_its_piece_behind(Piece piece)
    {
        var made = MadeInAWorldThenDisposed(piece);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var kept = made.Where(w => w.IsAlive).Select(w => w.Target!.GetType().Name).ToList();
        Assert.True(kept.Count == 0, $"still kept after their world went: {string.Join(", ", kept)}");
    }
}
