using Brimvale.Tests;

// The engine has one object world per process; tests that drive it must not run side by side in one process.
// Instead the tests are split into shards, each its own assembly and process, which run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
[assembly: TestFramework(ShardedTestFramework.TypeName, ShardedTestFramework.AssemblyName)]
// The shards are balanced by the time their tests took (docs/testing.md): the longest shard is the suite's wall time.
// The long tours of every screen and every scenery, shared out over two shards; beside the first, long window
// tests of home's free coins, of ads between levels and of the mix's peak through a level, the board's searching
// player and the meta game.
[assembly: TestShard("Brimvale.Game.Tests.Tours",
    "Brimvale.Game.Tests.Game.Meta",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests",
    "Brimvale.Game.Tests.Game.Screens.SceneryTourTests",
    "Brimvale.Game.Tests.Game.Shop.HomeFreeCoinsWindowTests",
    "Brimvale.Game.Tests.Game.LevelFlow.AdsWaitTheirTurnWindowTests",
    "Brimvale.Game.Tests.Services.Audio.LevelMixPeakWindowTests",
    "Brimvale.Game.Tests.Kit.SearchingPlayerTests")]
// The other tours, the start over a damaged font and the program's data folder.
[assembly: TestShard("Brimvale.Game.Tests.Gallery",
    "Brimvale.Game.Tests.Framework.GameLoop.DataFolderTests",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests.Every_level_of_the_first_wonder_keeps_its_cells_clear_its_scene_to_the_windows_edges_and_its_goal_icons_like_its_pieces",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests.Every_wonder_at_every_stage_stands_below_its_level_row_and_keeps_its_texts_bubbles_and_amounts_legible",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests.Every_text_drawn_on_every_screen_and_popup_in_German_comes_from_the_German_table",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests.A_rich_players_counters_keep_their_numbers_in_their_boxes_on_every_screen",
    "Brimvale.Game.Tests.Game.Screens.GalleryWindowTests.What_falls_due_during_a_level_leaves_every_scene_whole_and_the_back_key_leads_home_in_three_window_shapes",
    "Brimvale.Game.Tests.Framework.GameLoop.DamagedFontWindowTests")]
// The game's loop and start, random play of every level, and the shop.
[assembly: TestShard("Brimvale.Game.Tests.Loop",
    "Brimvale.Game.Tests.Framework.GameLoop",
    "Brimvale.Game.Tests.Framework.Shop",
    "Brimvale.Game.Tests.Kit.LevelSoakTests")]
// The flows of the started game: screens and wonders, and the device's sheets; beside them the level's long
// test of the frames at rest.
[assembly: TestShard("Brimvale.Game.Tests.Flows",
    "Brimvale.Game.Tests.Game.Screens",
    "Brimvale.Game.Tests.Game.Wonders",
    "Brimvale.Game.Tests.Services.Device",
    "Brimvale.Game.Tests.Game.LevelFlow.RestingFramesWindowTests")]
// The level's flow: its popups, tutorials and HUD, most of them played in the window.
[assembly: TestShard("Brimvale.Game.Tests.Levels",
    "Brimvale.Game.Tests.Game.LevelFlow")]
// The longest levels played in the window from the real start; beside them the meta game's videos and banner, the
// start over damaged files and the offers.
[assembly: TestShard("Brimvale.Game.Tests.Play",
    "Brimvale.Game.Tests.Framework.GameLoop.DamagedFilesTests",
    "Brimvale.Game.Tests.Framework.Offers",
    "Brimvale.Game.Tests.Game.Meta.MetaVideoWindowTests",
    "Brimvale.Game.Tests.Game.Meta.BannerWindowTests",
    "Brimvale.Game.Tests.Game.LevelFlow.RealStartInputWindowTests",
    "Brimvale.Game.Tests.Game.LevelFlow.ScoreBarWindowTests",
    "Brimvale.Game.Tests.Game.LevelFlow.BlockerTutorialWindowTests",
    "Brimvale.Game.Tests.Game.LevelFlow.LoseGoalsWindowTests")]
// Everything else: the container, settings, saved data, the board, the shop, most of the meta game.
[assembly: TestShard("Brimvale.Game.Tests.Rest")]

internal static class TestProcessSetup
{
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install()
    {
        TestProcess.Prepare();
        // A test's host that resets the world replaces the test's own: the new world shares the settings tree the test
        // loaded, as the worlds a test's hosts make one after another share its folders. A test with two worlds side
        // by side and a tree each makes them without a reset.
        Brimvale.Engine.FrameLoop.WorldReplaced += (replaced, world) =>
        {
            if (replaced is not null) Brimvale.Framework.Settings.BaseSettingsManager.Of(world).Share(Brimvale.Framework.Settings.BaseSettingsManager.Of(replaced));
        };
    }
}
