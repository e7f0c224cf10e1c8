/*
 * Checks how PuzzleMatchManager starts up as the world's single manager, and how WonderService
 * picks the active wonder from the saved records. The constructor gives each test fresh
 * preferences, cleared user data and no registered manager. A test then makes a host on that same
 * world, calls UseRules so the game context exists, and only then Start, which brings the manager
 * to life.
 */
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Kit;

public class AppManagerTests : IDisposable
{
    private readonly TestFolders m_Folders = new();

    public AppManagerTests()
    {
        KitFiles.FreshPreferences(m_Folders);
        UserData.Of(World.Current).Clear();
        PuzzleMatchManager.Use(Brimvale.Engine.World.Current, null);
    }

    public void Dispose()
    {
        StaticContext.Reset(Brimvale.Engine.World.Current);
        UserData.Of(World.Current).Clear();
        m_Folders.Dispose();
    }

    // The game's context with its rules, as the manager needs them.
    private static void UseRules()
    {
        // maxLives = 5 is the number the first test expects back as the stored num_lives.
        var services = new DependencyLocator<object>(true);
        var rules = new GameConfigLoader();
        rules.Use(new GameConfiguration { maxLives = 5 });
        services.Register(rules);
        new StaticContext().Initialize(new GameContext { World = Brimvale.Engine.World.Current, Services = services });
    }

    /// <summary>
    /// One stage of 4 levels, so TotalLevelCount comes to 4. The two ids differ on purpose: records
    /// go by id, while the service is asked by settingId.
    /// </summary>
    private static Wonder W(string id, string settingId) => new() { _wonderID = id, m_NewWonderId = settingId, _stages = [new() { LevelCount = 4, HourlyReward = 5 }] };

    private static PuzzleMatchManager Start(params Wonder[] wonders)
    {
        var go = new GameObject("PuzzleMatchManager");
        // Inactive while the component is added, so allWonders is set before activation runs the
        // manager's start-up.
        go.SetActive(false);
        var manager = go.AddComponent<PuzzleMatchManager>();
        manager.allWonders = wonders;
        go.SetActive(true);
        return manager;
    }

    [Fact]
    public void The_app_manager_loads_the_records_seeds_lives_and_stays_alone()
    {
        var host = new HeadlessHost(resetWorld: false);
        UseRules();

        var first = Start(W("lighthouse", "g1"), W("mill", "g2"));
        Assert.Same(first, PuzzleMatchManager.Of(Brimvale.Engine.World.Current));
        Assert.Equal(5, World.Current.Preferences.GetInt("num_lives"));
        Assert.False(UserData.Of(World.Current).IsWonderUnlocked("mill"));
        host.Step();
        Assert.Equal(4, first.allWonders[0].TotalLevelCount);

        var second = Start(W("lighthouse", "g1"));
        host.Step();
        // A duplicate manager tests false after a step, and the first stays registered.
        Assert.False(second);
        Assert.Same(first, PuzzleMatchManager.Of(Brimvale.Engine.World.Current));
    }

    [Fact]
    public void The_active_wonder_is_the_last_played_else_the_first_open_one_else_the_last()
    {
        var host = new HeadlessHost(resetWorld: false);
        UseRules();
        var manager = Start(W("lighthouse", "g1"), W("mill", "g2"), W("tower", "g3"));
        host.Step();
        var service = new WonderService();
        service.OnStart(new GameContext { World = World.Current });
        // Nothing is unlocked yet, so the choice falls to the last in the list.
        Assert.Equal("tower", service.GetLastActiveWonder(null)!.WonderID);
        UserData.Of(World.Current).UnlockWonder("lighthouse");
        UserData.Of(World.Current).UnlockWonder("mill");
        Assert.Equal("lighthouse", service.GetLastActiveWonder(null)!.WonderID);
        // One promotion counts as finished, so the unknown id below falls past lighthouse to mill,
        // while "g3" finds tower though it is still locked.
        UserData.Of(World.Current).SetPromotes("lighthouse", 1);
        Assert.True(service.IsWonderFinished("g1"));
        Assert.True(service.IsFirstWonderFinished());
        Assert.Equal("mill", service.GetLastActiveWonder("unknown")!.WonderID);
        Assert.Equal("tower", service.GetLastActiveWonder("g3")!.WonderID);
        Assert.False(service.IsWonderFinished("unknown"));
        Assert.Same(manager.allWonders[0], service.GetFirstWonder());
    }
}
