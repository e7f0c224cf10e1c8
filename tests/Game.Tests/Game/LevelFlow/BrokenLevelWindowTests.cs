using Brimvale.Engine;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Framework.Settings;
using Brimvale.Game.Tests.Kit;
using Brimvale.Kit.Core;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// Broken level files in a content folder of the test's own, at the real start in its window: the player who
/// presses Play on one is told the level is unavailable and which file, and the game goes on.
/// </summary>
public class BrokenLevelWindowTests
{
    private static GuiButton Button(Component screen, string name) =>
        screen.GameObject.GetComponentsInChildren<GuiButton>(true).First(b => b.GameObject.Name == name);

    [WindowFact]
    public void Play_on_a_level_no_player_can_finish_shows_level_unavailable_naming_the_file()
    {
        using var copy = new ShippedContentCopy();
        foreach (var c in BrokenLevels.Levels.Values) File.WriteAllText(Path.Combine(copy.Folder, c.File + ".json"), BrokenLevels.Broken(copy.Folder, c));
        var shown = new Dictionary<string, (string Title, string Body)>();
        var log = new List<string>();
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            if (level >= LogLevel.Error) log.Add(message);
        }
        var player = new RealPlayer();
        EngineLog.Message += OnMessage;
        try
        {
            player.Play(async p =>
            {
                // A new player: the first tutorial points at Play.
                await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.Top() is HomeScreen && p.Idle(), "the spotlight on Play");
                foreach (var (name, c) in BrokenLevels.Levels)
                {
                    // A player whose next level is the broken one.
                    var parts = c.File.Split('/');
                    var manager = PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!;
                    manager.currentWonder = manager.allWonders.First(w => w.WonderID == parts[1]);
                    UserData.Of(World.Current).SetLevelsCompleted(parts[1], int.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) - 1);
                    await WindowMouse.Frames(3);
                    p.Notes.Add(name);
                    await p.Click(RealPlayer.Spotlight()?.m_Button ?? (Component)Button(p.Top()!, "PlayButton"));
                    await p.WaitFor(() => p.Top() is AlertPopup && p.Idle(), "the message for " + c.File, 10);
                    var alert = (AlertPopup)p.Top()!;
                    shown[name] = (alert.titleText!.Text, alert.bodyText!.Text);
                    await p.Shot("unavailable-" + parts[1] + "-" + parts[2]);
                    await p.Click(Button(alert, "OkButton"));
                    await p.WaitFor(() => p.Top() is HomeScreen && p.Idle(), "the home screen after " + c.File, 10);
                }
            }, "--content", copy.Folder);
        }
        finally { EngineLog.Message -= OnMessage; }

        Assert.All(BrokenLevels.Levels, kv =>
        {
            Assert.Equal("Level unavailable", shown[kv.Key].Title);
            Assert.Contains($"({kv.Value.File})", shown[kv.Key].Body);
            // The log gives the field too.
            Assert.Contains(log, m => m.Contains($"{kv.Value.File}: {kv.Value.Expected}", StringComparison.Ordinal));
        });
    }
}
