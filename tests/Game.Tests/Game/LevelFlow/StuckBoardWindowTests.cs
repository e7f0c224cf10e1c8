using Brimvale.Engine;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Framework.Settings;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A first level whose board no reshuffle can give a move, at the real start in its window: the reshuffle notice
/// comes and goes, the level is lost, and the lost popup waits for the player however long the player takes.
/// </summary>
public class StuckBoardWindowTests
{
    // One column of three: a file the game accepts (three cells in a line, a top that lets candies in) on which
    // no swap ever lines up three candies of one colour.
    private const string Stuck = """
        {"id": 1, "width": 1, "height": 3, "limitType": "Moves", "limit": 20, "availableColors": ["Red", "Green", "Blue"],
         "tiles": [{"$type": "CandyTile", "type": "RandomCandy"}, {"$type": "CandyTile", "type": "RandomCandy"}, {"$type": "CandyTile", "type": "RandomCandy"}],
         "goals": [{"$type": "ReachScoreGoal", "score": 1000}]}
        """;

    [WindowFact]
    public void The_lost_popup_of_a_stuck_board_stays_until_the_player_answers_it()
    {
        using var copy = new ShippedContentCopy();
        File.WriteAllText(Path.Combine(copy.Folder, "levels", "lighthouse", "1.json"), Stuck);
        var notice = false;
        string? afterWait = null, afterAnswer = null;
        var player = new RealPlayer();
        player.Play(async p =>
        {
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.Top() is HomeScreen && p.Idle(), "the spotlight on Play");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1");
            await p.Click(((StartGamePopup)p.Top()!).playButton!);
            await p.WaitFor(() => { notice |= p.TopScenery() == "RegenLevelPopup"; return p.Top() is LosePopup && p.Idle(); }, "the lost popup", 20);
            await p.Shot("stuck-lost");
            // Well past the notice's own three seconds.
            var until = World.Current.Clock.UnscaledTime + 6f;
            while (World.Current.Clock.UnscaledTime < until)
            {
                if (p.Top() is not LosePopup) break;
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            afterWait = p.TopScenery();
            await p.Shot("stuck-lost-later");
            if (p.Top() is not LosePopup lose) return;
            await p.Click(lose.GameObject.GetComponentsInChildren<GuiButton>(true).First(b => b.GameObject.Name == "CloseButton" && b.GameObject.ActiveInHierarchy));
            await p.WaitFor(() => p.TopScenery() != "LosePopup" && p.Idle(), "the way out of the lost level", 20);
            afterAnswer = string.Join(" > ", p.Navigation!.GetSceneryStack().Select(s => s.GetSettings()!.GetName));
        }, "--content", copy.Folder);

        Assert.True(notice, "the reshuffle notice never showed");
        Assert.Equal("LosePopup", afterWait);
        // Quit leads to the wonder map, whose start commands run (the new player's daily bonus).
        Assert.Equal("MainScenery > MapScenery > DailyBonusScenery", afterAnswer);
    }
}
