/*
 * Checks which picture path the game picks for goal icons, collectables and candies, and that the
 * pictures for shipped goals exist. The path rules are tested as plain lookups, while the
 * collectable test also goes through the override kept on the current world, which it must clear
 * again. Two further tests guard the lookup's cost and its coverage: one measures the bytes
 * allocated by repeated lookups, the other walks the level files on disk.
 */
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelFlowArtTests
{
    /// <summary>
    /// A null sprite means the path names no picture, as for an unknown name or an empty path.
    /// </summary>
    [Theory]
    [InlineData("Game/RedCandy", "sprites/candy_red")]
    [InlineData("Game/PurpleCandy", "sprites/candy_purple")]
    [InlineData("Game/Syrup2", "sprites/block_syrup")]
    [InlineData("Game/Chocolate", "sprites/block_chocolate")]
    [InlineData("Game/Biscuit1", "sprites/egg")]
    [InlineData("Game/Biscuit2", "sprites/egg_brown")]
    [InlineData("Game/Duck", "sprites/collectable")]
    [InlineData("Game/Unknown", null)]
    // A content sprite's own path (a collectable a wonder draws with its own picture) is its picture.
    [InlineData("sprites/collectable_duck", "sprites/collectable_duck")]
    [InlineData("", null)]
    public void A_goal_icon_path_names_the_boards_own_picture(string goalPath, string? sprite) =>
        Assert.Equal(sprite, GoalIcons.SpritePath(goalPath));

    [Theory]
    // The level's own sprite wins when it loads, its path taken from after "Resources/".
    [InlineData("Assets/Resources/sprites/candy_red.png", "sprites/wonder_windmill", "sprites/candy_red")]
    [InlineData("sprites/candy_blue", null, "sprites/candy_blue")]
    // A level sprite that does not load gives way to the wonder's; neither gives the board's own art.
    [InlineData("sprites/no_such_picture", "sprites/wonder_windmill", "sprites/wonder_windmill")]
    [InlineData(null, null, null)]
    public void A_collectable_takes_the_levels_sprite_else_its_wonders(string? levelPath, string? wonderPath, string? expected)
    {
        // The resolver must know whether a level's sprite loads before it falls back to the
        // wonder's, so the content folder has to be set first.
        Brimvale.Engine.Application.ContentPath = Brimvale.Engine.ContentRoot.Locate();
        var level = levelPath is null ? null : new List<Level.CollectableOverride?> { new() { Type = CollectableType.Cherry, SpritePath = levelPath } };
        var wonder = wonderPath is null ? null : new (CollectableType, string?)[] { (CollectableType.Cherry, wonderPath) };
        Assert.Equal(expected, TileArt.ResolveCollectable(CollectableType.Cherry, level, wonder));

        TilePool.OverrideCollectableSprites(Brimvale.Engine.World.Current, level, wonder);
        // The override lives on the world that other tests use too, so it is cleared even when an
        // assertion fails.
        try
        {
            // Where neither source gives a sprite the resolver returns null, and the tile then
            // shows the board's own collectable picture.
            Assert.Equal(expected ?? "sprites/collectable", TileArt.For(new Collectable { type = CollectableType.Cherry }, Brimvale.Engine.World.Current).Path);
            // Another kind keeps the board's own picture.
            Assert.Equal("sprites/collectable", TileArt.For(new Collectable { type = CollectableType.Duck }, Brimvale.Engine.World.Current).Path);
        }
        finally { TilePool.OverrideCollectableSprites(Brimvale.Engine.World.Current, null, null); }
    }

    [Fact]
    public void A_tile_taken_into_play_again_finds_its_art_path_allocating_nothing()
    {
        Tile[] tiles =
        [
            new Candy { color = CandyColor.Red }, new StripedCandy { color = CandyColor.Green, direction = StripeDirection.Vertical },
            new StripedCandy { color = CandyColor.Green, direction = StripeDirection.Horizontal }, new WrappedCandy { color = CandyColor.Blue },
        ];
        var first = tiles.Select(t => TileArt.For(t, Brimvale.Engine.World.Current).Path).ToArray();
        Assert.Equal(["sprites/candy_red", "sprites/candy_green_striped_v", "sprites/candy_green_striped_h", "sprites/candy_blue_wrapped"], first);
        // Counts only this thread's allocations, so work on other threads does not disturb the
        // figure.
        long Asking()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var tile in tiles) _ = TileArt.For(tile, Brimvale.Engine.World.Current);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // The first round is thrown away, so one-time allocations on this path do not count; the
        // second must allocate exactly 0 bytes.
        Asking();
        Assert.Equal(0, Asking());
    }

    [Fact]
    public void Every_goal_of_every_shipped_level_has_an_icon_picture()
    {
        var folder = Path.Combine(KitFiles.ContentFolder, "levels", "lighthouse");
        var goals = 0;
        foreach (var file in Directory.GetFiles(folder, "*.json"))
        {
            var level = KitSerialization.ReadLevel(File.ReadAllText(file), Path.GetFileName(file));
            foreach (var goal in level.goals)
            {
                // Empty goal slots and score goals are passed over and not counted, as no icon is
                // looked up for them.
                if (goal is null or ReachScoreGoal) continue;
                // Goes the same two steps as the table above starts from: the goal gives an icon
                // path, and the icon path gives the sprite whose .png must exist.
                var sprite = GoalIcons.SpritePath(GoalUiElement.IconPath(goal, null));
                Assert.True(sprite is not null && File.Exists(Path.Combine(KitFiles.ContentFolder, sprite + ".png")), $"{file}: {goal}");
                goals++;
            }
        }
        // Keeps the test from passing on an empty folder or on levels whose goals were all
        // skipped.
        Assert.True(goals > 10);
    }
}
