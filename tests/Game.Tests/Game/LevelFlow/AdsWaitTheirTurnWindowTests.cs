using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Game.Popups;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Wonders;
using Brimvale.Kit.Core;
using Brimvale.Platform;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Tests;

namespace Brimvale.Game.Tests.Game.LevelFlow;

/// <summary>
/// A full-screen ad at the real start, played with the display's pointer: it comes after what the player did and
/// before what follows, and a second tap on its closing sheet is spent on the sheet.
/// </summary>
public class AdsWaitTheirTurnWindowTests
{
    private static PlatformPrompt? OpenSheet(RealPlayer p, PromptKind kind) =>
        p.Sheets?.Shown is { IsOpen: true } shown && shown.Kind == kind ? shown : null;

    private static Button SheetButton(RealPlayer p, PromptAnswer answer) =>
        p.Sheets!.ShownButtons.First(b => b.Choice.Answer == answer).Button;

    /// <summary>
    /// A player past level 7 gives up on the no-moves popup: the interstitial is drawn with nothing of the lose
    /// popup under or over it until the player closes it, and only then does the lose popup show.
    /// </summary>
    [WindowFact]
    public void The_give_up_interstitial_closes_before_the_lose_popup_shows()
    {
        var player = new RealPlayer();
        var loseUnderTheAd = new List<int>();
        int closedAt = -1, loseAt = -1;
        player.Play(async p =>
        {
            await p.IntoLevelOne();
            var scene = Brimvale.Game.LevelFlow.GameScene.Of(Brimvale.Engine.World.Current)!;
            await p.WaitFor(() => RealPlayer.Spotlight() is not null, "the first-swap spotlight");
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => scene.Board is { IsResting: true, HasKeptInput: false }, "the tutorial's move to settle");
            // A player past the first levels, who gets the level end's interstitials; the moves run out.
            World.Current.Preferences.SetInt("next_level", 9);
            scene.OpenNoMovesOrTimePopup();
            await p.WaitFor(() => p.Top() is NoMovesOrTimePopup && p.Idle(), "the no-moves popup");
            await WindowMouse.Frames(10);
            var giveUp = p.Top()!.GameObject.GetComponentsInChildren<Button>(false).First(b => b.GameObject.Name == "GiveUpButton");
            await p.Click(giveUp);
            await p.WaitFor(() => OpenSheet(p, PromptKind.Interstitial) is not null, "the interstitial", 10);
            await p.Shot("give-up-ad");
            var ad = OpenSheet(p, PromptKind.Interstitial)!;
            // While the ad plays (and its close counts down) the lose popup is not there, under it or over it.
            while (ad.IsCountingDown)
            {
                if (p.Top() is LosePopup) loseUnderTheAd.Add(World.Current.Clock.FrameCount);
                await GameTask.NextFrame(Brimvale.Engine.World.Current);
            }
            await WindowMouse.Frames(3);
            if (p.Top() is LosePopup) loseUnderTheAd.Add(World.Current.Clock.FrameCount);
            await p.Click(SheetButton(p, PromptAnswer.Accept));
            closedAt = World.Current.Clock.FrameCount;
            await p.WaitFor(() => p.Top() is LosePopup, "the lose popup", 10);
            loseAt = World.Current.Clock.FrameCount;
            await p.WaitFor(() => p.Idle(), "the lose popup shown", 10);
            await p.Shot("give-up-lose");
        });
        Assert.True(loseUnderTheAd.Count == 0, $"the lose popup was up while the ad played, {loseUnderTheAd.Count} frames from frame {loseUnderTheAd.FirstOrDefault()}");
        Assert.True(loseAt > closedAt, $"the lose popup came at frame {loseAt}, the ad was closed at {closedAt}");
    }

    /// <summary>
    /// On the spin wheel the player watches the video to its end and taps "Collect reward" twice in a row: the
    /// second tap lands where the wheel's "Free spin!" lies under the closing sheet and is spent on the sheet.
    /// The video's spin is made and the day's free spin is kept.
    /// </summary>
    [WindowFact]
    public void A_double_tap_on_the_wheels_video_reward_spins_once_and_keeps_the_free_spin()
    {
        var player = new RealPlayer();
        string? freeBefore = null, freeAfter = null;
        var videoSpin = false;
        var underTheSheet = false;
        player.Play(async p =>
        {
            await p.AnsweringSheets(() => RealPlayer.Spotlight() is not null && p.TopScenery() == "MainScenery", "the spotlight on Play");
            // Past the first tutorial: its Play opens level 1's start popup, which the back key closes.
            await p.Click(RealPlayer.Spotlight()!.m_Button!);
            await p.WaitFor(() => p.Top() is StartGamePopup && p.Idle(), "the start popup of level 1");
            await p.Mouse.HoldKey(Key.Escape);
            await p.WaitFor(() => p.Top() is HomeScreen && p.Idle() && !p.Navigation!.IsBlocking, "home again");
            var rules = Brimvale.Framework.Core.StaticContext.Of(Brimvale.Engine.World.Current)!.Services!.Get<Brimvale.Kit.Board.GameConfigLoader>()!.Get()!;
            World.Current.Preferences.SetInt("next_level", rules.spinWheelMinLevel);
            var open = p.Top()!.GameObject.GetComponentInChildren<OpenMapButton>()!;
            await p.Click(open.m_Button ?? (Component)open);
            await p.WaitFor(() => LevelScene.GetLevelScene(Brimvale.Engine.World.Current) is { WonderButtons.Count: > 0 } && p.Idle(), "the wonder map");
            for (var i = 0; i < 6 && p.Top() is not MainScreen; i++)
            {
                await WindowMouse.Frames(20);
                await p.WaitFor(() => p.Idle(), "the map's start popups");
                if (p.Top() is not MainScreen) await p.Mouse.HoldKey(Key.Escape);
            }
            await p.WaitFor(() => p.Top() is MainScreen && p.Idle(), "the map's own screen");
            await WindowMouse.Frames(20);
            await p.Click(((MainScreen)p.Top()!).m_SpinWheelButton!);
            await p.WaitFor(() => p.Top() is SpinWheelPopup && p.Idle(), "the spin wheel");
            var wheel = (SpinWheelPopup)p.Top()!;
            await p.WaitFor(() => wheel.isFreeSpin && wheel.adButton!._button!.Interactable, "the wheel's video to load");
            freeBefore = UserData.Of(World.Current).GetNextFreeSpinTime().ToString("O");
            await p.Click(wheel.adButton!._button!);
            await p.WaitFor(() => OpenSheet(p, PromptKind.RewardedVideo) is not null, "the video sheet", 10);
            var video = OpenSheet(p, PromptKind.RewardedVideo)!;
            await p.WaitFor(() => !video.IsCountingDown, "the video to end", 15);
            await WindowMouse.Frames(3);
            var collect = RealPlayer.Centre((RectTransform)SheetButton(p, PromptAnswer.Accept).Transform);
            var spinRect = RectTransformUtility.GetScreenRect((RectTransform)wheel.m_SpinButton!.Transform);
            underTheSheet = spinRect.Contains(collect);
            p.Notes.Add(underTheSheet ? "collect lies over the spin button" : "collect lies beside the spin button");
            // The second tap comes as the sheet goes, where the wheel's own spin button is.
            await p.Mouse.Click(collect);
            await p.Mouse.Click(underTheSheet ? collect : spinRect.Center);
            await p.WaitFor(() => wheel.isSpinning, "the video's spin", 5);
            videoSpin = wheel.SpinType == SpinWheelPopup.ESpinType.Ad;
            await p.Shot("wheel-video-spin");
            await p.WaitFor(() => p.Top() is SpinWheelPrizePopup && p.Idle(), "the prize", 30);
            freeAfter = UserData.Of(World.Current).GetNextFreeSpinTime().ToString("O");
        });
        Assert.True(videoSpin, "the wheel turned for another spin than the video's");
        Assert.Equal(freeBefore, freeAfter);
    }
}
