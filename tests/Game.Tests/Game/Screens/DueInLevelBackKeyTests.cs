using Brimvale.Engine;
using Brimvale.Framework.Clock;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Framework.Offers;
using Brimvale.Game.Popups;
using Brimvale.Game.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;
using Brimvale.Game.Tests.Game.Wonders;
using Brimvale.Game.Wonders;

namespace Brimvale.Game.Tests.Game.Screens;

/// <summary>
/// What falls due while a level is played (the starter pack after five minutes of play) comes after the level,
/// over the map or home, and the back key then walks the player down every screen to home and its exit prompt, each
/// scene keeping its own screen.
/// </summary>
public class DueInLevelBackKeyTests : IDisposable
{
    private readonly WonderGame m_Game = new();

    public void Dispose() => m_Game.Dispose();

    private string Stack() => string.Join(" > ", m_Game.Navigation.GetSceneryStack().Select(s => s.GetSettings()!.GetName));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_offer_due_in_a_level_shows_over_the_map_and_the_back_key_still_leads_home(bool fromHome)
    {
        m_Game.Start();
        if (fromHome) m_Game.CloseTop();
        var level = LevelFlowFixture.RedsLevel(limit: 5, reds: 3);
        m_Game.OnMainThread(() =>
        {
            PuzzleMatchManager.Of(Brimvale.Engine.World.Current)!.lastSelectedLevel = level;
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.StartGamePopup, level);
        });
        m_Game.RunUntil(() => m_Game.TopScreen is StartGamePopup && !m_Game.Navigation.IsProcessRunning, "the start popup");
        m_Game.OnMainThread(((StartGamePopup)m_Game.TopScreen!).OnPlayButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is GameScreen && !m_Game.Navigation.IsProcessRunning && GameScene.Of(Brimvale.Engine.World.Current)?.Board?.IsResting == true,
            "the level", 2000);

        // Twelve minutes of play pass in the level.
        var clock = StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<TimeService>()!;
        m_Game.OnMainThread(() => clock.SyncServerTime(clock.UtcNow().AddMinutes(12)));
        var scene = GameScene.Of(Brimvale.Engine.World.Current)!;
        System.Numerics.Vector2 At(int x, int y) => scene.boardCamera!.WorldToScreenPoint(scene.gameBoard!.tilePositions[x + y * scene.Board!.Width]);
        m_Game.Host.Drag(At(2, 3), At(2, 2));
        m_Game.RunUntil(() => m_Game.TopScreen is WinPopup && !m_Game.Navigation.IsProcessRunning, "the win popup", 3000);
        m_Game.Seconds(2);

        var seen = new List<string>();
        var offerSeen = false;
        for (var press = 0; press < 12 && m_Game.TopScreen is not ExitAppScreen; press++)
        {
            m_Game.Host.PressKey(Key.Escape);
            m_Game.Seconds(2);
            m_Game.RunUntil(() => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0, "the back key", 600);
            m_Game.Seconds(0.5f);
            var top = m_Game.TopScreen;
            seen.Add(Stack() + " (" + top?.GetType().Name + ")");
            // From home the way out of the level passes home on its way to the map: the offer comes over the map.
            if (top is SpecialOfferScreen)
            {
                offerSeen = true;
                if (fromHome) Assert.True(Stack().EndsWith("MapScenery > SpecialOfferScenery"), "the offer is not over the map: " + Stack());
            }
            // The scene on screen shows its own screen under whatever popup is on top of it.
            var holder = m_Game.Holder!;
            var sceneScreen = m_Game.Navigation.GetSceneryStack().Last(s => !s.GetSettings()!.AnyScene).GetSettings()!.ScreenId;
            Assert.True(top is not null && holder.IsOnStack(sceneScreen), "a scene without its screen after the back key: " + string.Join(" | ", seen));
        }
        Assert.True(m_Game.TopScreen is ExitAppScreen, "the back key did not lead home: " + string.Join(" | ", seen));
        Assert.True(offerSeen, "the starter pack never showed: " + string.Join(" | ", seen));
        Assert.DoesNotContain(m_Game.Errors, e => e.Contains("is not on top") || e.Contains("Current scene is different"));
    }

    [Fact]
    public void The_spin_wheel_its_prize_and_the_decoration_popup_on_the_map_leave_it_whole_under_the_back_key()
    {
        m_Game.Start(() => World.Current.Preferences.SetInt("next_level", 4));
        m_Game.OnMainThread(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current)!.OnSpinWheelButtonPressed());
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPopup && !m_Game.Navigation.IsProcessRunning, "the spin wheel");
        m_Game.OnMainThread(((SpinWheelPopup)m_Game.TopScreen!).OnSpinButtonPressed);
        m_Game.RunUntil(() => m_Game.TopScreen is SpinWheelPrizePopup && !m_Game.Navigation.IsProcessRunning, "the prize", 900);
        Walk(until: () => m_Game.TopScreen is MainScreen);
        m_Game.OnMainThread(() => m_Game.Navigation.Show(WonderGame.Scenery("DecorationScenery"), null));
        m_Game.RunUntil(() => m_Game.TopScreen is DecorationPopup && !m_Game.Navigation.IsProcessRunning, "the decoration popup");
        Walk(until: () => m_Game.TopScreen is ExitAppScreen);
        Assert.DoesNotContain(m_Game.Errors, e => e.Contains("is not on top") || e.Contains("Current scene is different"));
    }

    // Presses the back key until the condition holds, each scene keeping its own screen under the popups over it.
    private void Walk(Func<bool> until)
    {
        var seen = new List<string>();
        for (var press = 0; press < 12 && !until(); press++)
        {
            m_Game.Host.PressKey(Key.Escape);
            m_Game.Seconds(1.5f);
            m_Game.RunUntil(() => !m_Game.Navigation.IsProcessRunning && m_Game.Navigation.PendingOperations == 0, "the back key");
            seen.Add(Stack() + " (" + m_Game.TopScreen?.GetType().Name + ")");
            var own = m_Game.Navigation.GetSceneryStack().Last(s => !s.GetSettings()!.AnyScene).GetSettings()!.ScreenId;
            Assert.True(m_Game.TopScreen is not null && m_Game.Holder!.IsOnStack(own), "a scene without its screen after the back key: " + string.Join(" | ", seen));
        }
        Assert.True(until(), "the back key did not get there: " + string.Join(" | ", seen));
    }
}
