using Brimvale.Game.Composition;
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Tutorial;
using Brimvale.Game.Tests.Framework.GameLoop;

namespace Brimvale.Game.Tests.Framework.Tutorial;

/// <summary>The shipped first tutorial in the real game: a new player meets it on the home screen.</summary>
public class TutorialFlowTests : IDisposable
{
    private GameLoopFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private TutorialService Tutorials => m_Game.Root.Context!.Services!.Get<TutorialService>()!;
    private SceneryManager Sceneries => m_Game.Root.Context!.Services!.Get<SceneryManager>()!;
    private static TutorialSettingId FirstTutorial => SettingsManager.GeneralSettings!.GameSettings!.FirstTutorial;

    private TutorialOverlayManager? Manager() =>
        m_Game.Scenes.GetCurrentScene()?.MainScene is { } scene && scene != null
            ? ((Component)scene).GameObject.GetComponentInChildren<TutorialOverlayManager>(true)
            : null;

    private static Vector2 ScreenPoint(RectTransform rect) => rect.Position;

    [Fact]
    public void A_new_player_gets_the_spotlight_on_play_only_the_hole_takes_the_press_and_the_tutorial_is_saved_as_finished()
    {
        m_Game.LaunchAndStart();
        m_Game.Host.RunUntil(() => Manager()?.Overlay is not null, 120, "the tutorial overlay");
        var overlay = Manager()!.Overlay!;
        var anchor = ((Component)m_Game.Scenes.GetCurrentScene()!.MainScene!).GameObject.Scene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<TutorialButtonReference>(true)).Single();
        var presses = 0;
        anchor.m_Button!.OnClick.AddListener(() => presses++);

        // The spotlight shrinks onto the play button; meanwhile the game behind it takes no input.
        Assert.True(Sceneries.IsBlocking);
        Assert.Equal(anchor.GetTransform().Position, overlay.m_Button!.GameObject.RectTransform!.Position);
        m_Game.Host.Step(70);

        // A press anywhere but the hole changes nothing.
        m_Game.Host.Click(new Vector2(20, 20));
        m_Game.Host.Click(ScreenPoint(anchor.GetTransform()) + new Vector2(0, 400));
        m_Game.Host.Step(3);
        Assert.Equal(0, presses);
        Assert.NotNull(Manager()!.Overlay);

        // A press in the hole ends the step: the real play button is pressed for the player.
        m_Game.Host.Click(ScreenPoint(anchor.GetTransform()));
        m_Game.Host.RunUntil(() => !Sceneries.IsBlocking, 30, "the tutorial to end");
        Assert.Equal(1, presses);
        Assert.Null(Manager()!.Overlay);
        Assert.False(Manager()!.GameObject.ActiveSelf);
        Assert.True(Tutorials.IsTutorialFinished(FirstTutorial));
        Assert.Contains("Tutorial_Step_PressPlay", m_Game.Platform.Analytics.ReadEvents().Select(e => (string)e["name"]!));
        Assert.Empty(m_Game.Errors);

        // The next run of the program over the same saved data does not start it again.
        var saved = Path.Combine(Path.GetTempPath(), "brimvale-tutorial-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Application.PersistentDataPath, saved);
        m_Game.Dispose();
        m_Game = new GameLoopFixture();
        CopyFolder(saved, Application.PersistentDataPath);
        Directory.Delete(saved, true);

        m_Game.LaunchAndStart();
        m_Game.Host.RunUntil(() => !Sceneries.IsBlocking, 300, "the home screen to take input");
        m_Game.Host.Step(60);
        Assert.True(Tutorials.IsTutorialFinished(FirstTutorial));
        // Only the level tutorials the player has not met yet are left to run.
        Assert.DoesNotContain(Tutorials.ActiveTutorials, t => t.GetTutorialId().Equals(FirstTutorial));
        Assert.Null(Manager()?.Overlay);
        Assert.False(Sceneries.IsBlocking);
        Assert.Empty(m_Game.Errors);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
