/*
 * Plays the opening minutes of a new save in a real window and checks what was drawn.
 * WindowHost.Run holds the thread until the game quits, while Play, started from an update frame,
 * presses the buttons and waits for each screen. Play leaves its findings in locals that the
 * assertions read once the window has closed. Its legs must keep their order: each starts from the
 * home screen and closes what it opened, so that the next finds home on top again.
 */
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Tutorial;
using Brimvale.Framework.Widgets;
using Brimvale.Game.LevelFlow;
using Brimvale.Game.Popups;
using Brimvale.Game.Shop;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Game.LevelFlow;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>A new player in the window: the home screen's offers and buttons, the calendar, a chest, the shop and the coin shop, each drawn.</summary>
public class HomeShortcutsWindowTests
{
    [WindowFact]
    public void The_home_screen_the_calendar_a_chest_and_the_shop_are_drawn()
    {
        var folder = Directory.CreateTempSubdirectory("brimvale-home-shots").FullName;
        using var game = new LevelFlowFixture();
        // Both are shared with Play, so a run that stalls or throws can be reported with the leg
        // it had reached.
        Task? flow = null;
        var stage = "start";
        var shots = new List<string>();
        // A height or scale that was not recorded stays at -1, which the checks for the top
        // position and the rising scale both reject.
        float coinsPosition = -1, topPosition = -1, risingScale = -1;
        int code;
        try
        {
            // Play ends the run itself with Quit. MaxFrames is the bound for a wait that does not
            // come true.
            code = WindowHost.Run(new WindowOptions
            {
                Width = 450, Height = 800, MaxFrames = 4000, Audio = false, VSync = false, Resizable = false,
            }, _ =>
            {
                game.Game.Launch();
                // Queued for an update frame, so Play begins inside the running loop. Nothing
                // awaits the task here: an exception stays in it until the assertions look.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = Play());
            });
        }
        finally { Application.ContentPath = ContentRoot.Locate(); }

        // Looked up at each call, because the coin shop is opened twice and the reading must come
        // from the one on top now.
        ScrollRect MenuScroll() => game.Top<ShopMenuScreen>()!.GameObject.GetComponentInChildren<ScrollRect>(true)!;

        // A screen can be on top while it is still moving in. Only when no navigation runs and no
        // transition canvas is left may the next press or picture follow.
        bool Idle() => !game.Navigation.IsProcessRunning && Brimvale.Kit.Core.Transition.CanvasOf(Brimvale.Engine.World.Current) is null;

        // The delay lets late animations settle. Two frames then pass with the screen untouched,
        // so the capture is taken before Play moves on and the file is listed.
        async Task Shot(string name)
        {
            await GameTask.Delay(Brimvale.Engine.World.Current, 0.4f);
            var file = Path.Combine(folder, name + ".png");
            World.Current.Captures.CaptureScreenshot(file);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            shots.Add(file);
        }

        async Task Play()
        {
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is { } h && h.GameObject.ActiveInHierarchy && Idle());
            stage = "tutorial";
            TutorialOverlay? overlay = null;
            // The condition also stores what it finds. It searches the persistent scene besides
            // the loaded ones, and passes over inactive overlays.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => (overlay = World.Current.Scenes.LoadedScenes.Append(World.Current.Scenes.PersistentScene).SelectMany(s => s.RootObjects)
                .SelectMany(o => o.GetComponentsInChildren<TutorialOverlay>(false)).FirstOrDefault()) is not null);
            overlay!.ButtonClick();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<StartGamePopup>() is not null && Idle());
            game.Top<StartGamePopup>()!.OnCloseButtonPressed();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && Idle());
            stage = "home";
            var collection = BaseSettingsManager.Get<SpecialOfferSettingCollection>()!;
            // Settings are keyed by id, so the pack is found through its name. Without such a name
            // First throws and the run ends in the home stage.
            var starter = new SpecialOfferSettingID(collection.GetChildKeys().First(k => collection.GetChild(k)!.GetName == "StarterPack"));
            game.Context.Services!.Get<SpecialOfferService>()!.StartNewOfferNow(starter);
            await GameTask.Delay(Brimvale.Engine.World.Current, 1f);
            await Shot("home");

            stage = "calendar";
            // Kept for the chest and shop legs too, which press buttons on this same object.
            var home = game.Top<HomeScreen>()!.GameObject;
            home.GetComponentsInChildren<DailyRewardButton>(true).Single().Open().Forget();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<DailyRewardScreen>() is not null && Idle());
            await Shot("calendar");
            game.Top<DailyRewardScreen>()!.ClaimReward();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ShopRewardPopup>() is not null && Idle());
            await Shot("claimed");
            game.Top<ShopRewardPopup>()!.Close();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && Idle());

            stage = "chest";
            home.GetComponentsInChildren<OpenChestsButton>(true).Single().Open().Forget();
            // The chest opens in sight: its lid flies open and the rewards rise out of it before they settle.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ChestRewardScreen>() is { OpenChestWidget: { } w } && w.Transform.Find("Opened") is { GameObject.ActiveSelf: true });
            var chest = game.Top<ChestRewardScreen>()!;
            // The rewards root turns active as the rise begins. One frame later its scale should
            // lie between nothing and full size, which is the proof that the rewards grow into
            // place.
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => chest.m_RewardsRoot!.GameObject.ActiveSelf);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            risingScale = chest.m_RewardsRoot!.LocalScale.X;
            var opening = Path.Combine(folder, "chest-opening.png");
            // Captured directly, since the wait in Shot could outlast the rise.
            World.Current.Captures.CaptureScreenshot(opening);
            await GameTask.NextFrame(Brimvale.Engine.World.Current);
            shots.Add(opening);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ChestRewardScreen>() is { } c && c.Animation.IsCompleted && Idle());
            // A failure here does not stop the window. It faults the task and surfaces in the
            // check of flow.
            Assert.Equal(1f, chest.m_RewardsRoot!.LocalScale.X);
            await Shot("chest");
            game.Top<ChestRewardScreen>()!.CloseScreen();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && Idle());

            stage = "shop";
            home.GetComponentsInChildren<OpenShopButton>(true).Single().Open();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ShopScreen>() is not null && Idle());
            await Shot("shop");
            game.Top<ShopScreen>()!.CloseScreen();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && Idle());

            // Short of coins, the player meets the coin shop: it opens scrolled down to its coins.
            stage = "coin shop";
            PopupHelpers.BuyCoins(Brimvale.Engine.World.Current);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ShopMenuScreen>() is not null && Idle());
            await Shot("menu-coins");
            // The vertical position runs from 1 at the top to 0 at the bottom, so a view scrolled
            // down to the coins reads close to 0.
            coinsPosition = MenuScroll().NormalizedPosition.Y;
            game.Top<ShopMenuScreen>()!.GameObject.GetComponentInChildren<CloseButtonWidget>(true)!.CloseScreen().Forget();
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<HomeScreen>() is not null && Idle());
            // Shown with an empty delivery, it starts at its top.
            Sceneries.Show(Brimvale.Engine.World.Current, Sceneries.Collection!.BuyCoinsPopup);
            await GameTask.WaitUntil(Brimvale.Engine.World.Current, () => game.Top<ShopMenuScreen>() is not null && Idle());
            await Shot("menu-top");
            topPosition = MenuScroll().NormalizedPosition.Y;
            World.Current.Application.Quit();
        }

        Assert.Equal(0, code);
        // The pattern rejects a task that was not started, one still waiting and one that threw.
        // It comes before the measured values, which mean little if Play did not finish.
        Assert.True(flow is { IsCompletedSuccessfully: true }, "the play-through stopped at " + stage + ": " + flow?.Exception + " | " + string.Join(" | ", game.Errors));
        Assert.True(coinsPosition < 0.05f, "opened on the coins, the coin shop stays at " + coinsPosition);
        Assert.Equal(1f, topPosition, 3);
        Assert.InRange(risingScale, 0.01f, 0.99f);
        // The variable holds a file path of which only the directory is used: chest.png is kept
        // there as home-chest.png.
        var keep = Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT");
        foreach (var shot in shots)
        {
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            // A blank or flat-coloured screen has few distinct colours, so more than 200 shows
            // that textures reached the picture.
            Assert.True(new FramePixels(w, h, rgba).CountDistinctColors() > 200, Path.GetFileName(shot) + " is not drawn with its art");
            if (keep is { Length: > 0 }) File.Copy(shot, Path.Combine(Path.GetDirectoryName(keep)!, "home-" + Path.GetFileName(shot)), true);
        }
        // Reached only when the checks above pass, so the pictures of a failed run stay on disk.
        Directory.Delete(folder, true);
    }
}
