using Brimvale.Engine.Raylib;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// What a scene drew goes when it unloads: a player who visits the shop, the wonder map and a level and comes
/// back home holds no more textures and glyph atlases in the window's device than home did at first; and the
/// managed heap hands back to the system the pages the start and each switch grew it by.
/// </summary>
public class ArtReleaseWindowTests
{
    // Past the device's wait after a scene unloads, so what it lets go is gone.
    private const int AfterSweep = 45;

    [WindowFact]
    public void Coming_back_home_from_the_shop_the_map_and_a_level_holds_no_more_textures_than_home()
    {
        var player = new RealPlayer();
        int home = -1, peak = 0, back = -1;
        (long Free, long Heap, bool Since) atHome = default, atBack = default;
        void Note() => peak = Math.Max(peak, WindowHost.LiveTextures);
        player.Play(async p =>
        {
            var collections = GC.CollectionCount(2);
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery" && p.Idle(), "home");
            await WindowMouse.Frames(AfterSweep);
            home = WindowHost.LiveTextures;
            atHome = HeldFree(collections);
            collections = GC.CollectionCount(2);

            var screen = (HomeScreen)p.Top()!;
            screen.GetComponentsInChildren<OpenShopButton>(true).Single().Open();
            await p.WaitFor(() => p.Top() is Brimvale.Framework.Shop.ShopScreen && p.Idle(), "the shop");
            await WindowMouse.Frames(10);
            Note();
            await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
            await p.WaitFor(() => RealPlayer.Spotlight() is not null && p.Top() is HomeScreen && p.Idle(), "home from the shop");

            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup");
            await WindowMouse.Frames(10);
            await p.Click(((StartGamePopup)p.Top()!).playButton!);
            await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is { Board.IsResting: true } && p.Top() is GameScreen && p.Idle(), "the level's board");
            await WindowMouse.Frames(AfterSweep);
            Note();
            ((GameScreen)p.Top()!).OnPauseButtonPressed();
            await p.WaitFor(() => p.Top() is InGameSettingsPopup && p.Idle(), "the pause popup");
            ((InGameSettingsPopup)p.Top()!).OnExitButtonPressed();
            await p.WaitFor(() => p.Top() is ExitGamePopup && p.Idle(), "the exit popup");
            ((ExitGamePopup)p.Top()!).OnExitButtonPressed();
            await p.WaitFor(() => GameScene.Of(Brimvale.Engine.World.Current) is null && p.Idle(), "out of the level");
            await ToHome(p);

            ((HomeScreen)p.Top()!).GetComponentInChildren<OpenMapButton>()!.Open();
            await p.WaitFor(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { WonderButtons.Count: > 0 } && p.Idle(), "the wonder map");
            await WindowMouse.Frames(AfterSweep);
            Note();
            await ToHome(p);
            await WindowMouse.Frames(AfterSweep);
            back = WindowHost.LiveTextures;
            atBack = HeldFree(collections);
        });
        Assert.True(peak > home, $"the shop, the map and the level drew no art of their own ({home} textures at home, at most {peak} on the way)");
        Assert.True(back <= home, $"{back} textures and atlases live back home against {home} at first (at most {peak} on the way): a scene's art stayed loaded");
        foreach (var (where, held) in new[] { ("at first home", atHome), ("back home", atBack) })
        {
            Assert.True(held.Since, $"no full collection ran on the way {where}");
            Assert.True(held.Free < MaxFreeHeld, $"the managed heap kept {held.Free / 1048576.0:0.0} MB of free pages {where} (live {held.Heap / 1048576.0:0.0} MB)");
        }
    }

    // A compacting collection that gives back every free page leaves the heap's committed memory at what it holds;
    // one that keeps them held the start's and the last switch's garbage, 7-8 MB.
    private const long MaxFreeHeld = 1 << 20;

    // What the last full blocking collection left committed but not in use, and whether one ran since the count given.
    private static (long Free, long Heap, bool Since) HeldFree(int fullCollectionsBefore)
    {
        var info = GC.GetGCMemoryInfo(GCKind.FullBlocking);
        return (info.TotalCommittedBytes - info.HeapSizeBytes, info.HeapSizeBytes, GC.CollectionCount(2) > fullCollectionsBefore);
    }

    // Closes what is over home (the map, a popup the way back opened) until home is on top.
    private static async Task ToHome(RealPlayer p)
    {
        for (var i = 0; i < 6 && !(p.Top() is HomeScreen && p.Idle()); i++)
        {
            await p.WaitFor(p.Idle, "closing to home");
            if (p.Top() is HomeScreen) break;
            await p.Navigation!.CloseTopScenery(false, null).WaitForFinish();
            await WindowMouse.Frames(10);
        }
        await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "home");
    }
}
