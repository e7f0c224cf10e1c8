using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Wonders;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A new player at the real start wins level 1 with the window's pointer: the stars the win popup gives are the
/// stars the build screen shows on the level's button afterwards.
/// </summary>
public class StarsAgreeWindowTests
{
    private const int BoardSeed = 7;

    [WindowFact]
    public void The_build_screen_shows_the_stars_the_win_popup_gave()
    {
        var player = new RealPlayer();
        int popupStars = -1, buttonStars = -1;
        player.Play(async p =>
        {
            // The same refills every run: the greedy script does not win every board level 1 can draw.
            using var pinned = RealPlayer.PinBoardSeed(BoardSeed);
            await p.IntoLevelOne();
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WinGreedily();
            var win = (WinPopup)p.Top()!;
            await p.WaitFor(() => !win.Celebrating, "the win popup's stars", 20);
            await p.Shot("stars-win");
            popupStars = new[] { win.star1, win.star2, win.star3 }.Count(s => s is { } star && star.GameObject.ActiveInHierarchy && star.Sprite != win.disabledStarSprite);
            // Continue takes the player to the wonder map, whose commands (the daily bonus first) lead to the build
            // screen, where the level's star flies in.
            await p.Click(win.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "ContinueButton"));
            await p.AnsweringSheets(() => GameScene.Current is null && p.Top() is not null && p.Idle(), "the wonder map after the level", 60);
            StaticContext.Context!.Services!.Get<WonderService>()!.OpenWonder(HomeScreen.CurrentWonder()!);
            await p.AnsweringSheets(() => p.Top() is WonderPopup w && p.Idle() && !w.IsBuilding, "the build screen", 60);
            await WindowMouse.Frames(240);
            await p.Shot("stars-build");
            var button = ((WonderPopup)p.Top()!).GameObject.GetComponentsInChildren<LevelButton>(false).First(b => b.numLevel == 1);
            buttonStars = new[] { button.star1, button.star2, button.star3 }.Count(s => s is { } star && star.GameObject.ActiveInHierarchy && star.Sprite == button.yellowStarSprite && star.Color == Color.White);
        });
        Assert.Equal(WinPopup.StarsWon, popupStars);
        Assert.Equal(popupStars, buttonStars);
    }
}
