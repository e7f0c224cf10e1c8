using Brimvale.Game.LevelFlow;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

public class LevelFlowArtTests
{
    [Theory]
    [InlineData("Game/RedCandy", "sprites/candy_red")]
    [InlineData("Game/PurpleCandy", "sprites/candy_purple")]
    [InlineData("Game/Syrup2", "sprites/block_syrup")]
    [InlineData("Game/Chocolate", "sprites/block_chocolate")]
    [InlineData("Game/Biscuit1", "sprites/egg")]
    [InlineData("Game/Duck", "sprites/collectable")]
    [InlineData("Game/Unknown", null)]
    [InlineData("Other/RedCandy", null)]
    public void A_goal_icon_path_names_the_boards_own_picture(string goalPath, string? sprite) =>
        Assert.Equal(sprite, GoalIcons.SpritePath(goalPath));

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
                if (goal is null or ReachScoreGoal) continue;
                var sprite = GoalIcons.SpritePath(GoalUiElement.IconPath(goal));
                Assert.True(sprite is not null && File.Exists(Path.Combine(KitFiles.ContentFolder, sprite + ".png")), $"{file}: {goal}");
                goals++;
            }
        }
        Assert.True(goals > 10);
    }
}
