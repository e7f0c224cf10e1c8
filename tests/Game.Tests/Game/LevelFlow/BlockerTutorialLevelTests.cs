using Brimvale.Framework.Tutorial;
using Brimvale.Game.Composition;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A blocker's tutorial waits for a level whose board shows that blocker: a new player's level without one starts
/// none of them (one started there would find nothing to teach and be spent unseen), and the first level that
/// brings honey then shows the honey tutorial.
/// </summary>
public class BlockerTutorialLevelTests : IDisposable
{
    private readonly LevelFlowFixture m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private static List<(BoardSpot Spot, TutorialSettingId Id)> BlockerTutorials() =>
        SettingsManager.Tutorial!.Tutorials!.GetSettings().OfType<TutorialSetting>()
            .Where(t => t.GetFirstStepSetting() is BoardSpotStep { m_Spot: not BoardSpot.Swap })
            .Select(t => (((BoardSpotStep)t.GetFirstStepSetting()!).m_Spot, t.GetTutorialId())).ToList();

    /// <summary>The tutorial overlay showing over the level, or null.</summary>
    private static TutorialOverlay? Spotlight() =>
        Brimvale.Engine.World.Current.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault();

    [Fact]
    public void A_level_without_a_blocker_starts_no_blocker_tutorial_and_the_level_with_honey_shows_its_own()
    {
        m_Game.Start(seeLevelTutorials: false);
        var tutorials = m_Game.Context.Services!.Get<TutorialService>()!;
        var blockers = BlockerTutorials();
        Assert.Equal([BoardSpot.Honey, BoardSpot.Ice, BoardSpot.Syrup, BoardSpot.Egg, BoardSpot.Chocolate], blockers.Select(b => b.Spot).Order());
        var wonder = HomeScreen.CurrentWonder(Brimvale.Engine.World.Current)!;

        // The lighthouse's second level: candies only.
        var plain = m_Game.PlayLevel(wonder.GetLevel(1));
        Assert.All(blockers, b => Assert.Empty(BoardSpots.Find(plain.Board!, b.Spot)));
        m_Game.Host.Step(180);
        Assert.Null(Spotlight());
        Assert.All(blockers, b => Assert.False(tutorials.IsTutorialFinished(b.Id), $"the {b.Spot} tutorial was spent on a level without {b.Spot}"));

        // Out through the pause and exit popups to the map, and on to the lighthouse's first level with honey.
        m_Game.OnMainThread(() => m_Game.Top<GameScreen>()!.OnPauseButtonPressed());
        m_Game.OnMainThread(m_Game.WaitFor<InGameSettingsPopup>().OnExitButtonPressed);
        m_Game.OnMainThread(m_Game.WaitFor<ExitGamePopup>().OnExitButtonPressed);
        m_Game.Run(() => Brimvale.Game.Wonders.LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is not null && !m_Game.Navigation.IsProcessRunning
            && !m_Game.Navigation.IsOnStack(m_Game.Sceneries.GameScenery), 3000, "the wonder map");
        var honeyLevel = Enumerable.Range(0, wonder.TotalLevelCount).Select(wonder.GetLevel).First(l => l.tiles.Any(t => t?.elementType == ElementType.Honey));
        Assert.True(honeyLevel.id > 2, "the first honey level is " + honeyLevel.id);
        // The same board every run: on a board where no move reaches the honey the step has nothing to teach.
        using var pinned = RealPlayer.PinBoardSeed(7);
        m_Game.PressPlay(honeyLevel);
        TutorialOverlay? shown = null;
        m_Game.Run(() => (shown = Spotlight()) is not null, 3000, "a spotlight on level " + honeyLevel.id);
        Assert.Equal("tut_honey", shown!.m_Hint!.GameObject.GetComponentInChildren<Brimvale.Framework.Localization.LocalizedText>(true)!.m_Term.m_TermId);
        Assert.Empty(m_Game.Errors);
    }
}
