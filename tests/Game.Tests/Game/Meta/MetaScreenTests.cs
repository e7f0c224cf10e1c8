/*
 * Loads the shipped screens, settings and rules into a hand-built canvas and checks that the
 * popups show with their parts wired up. A test makes the fixture, calls BuildScene to create the
 * canvas, holder and services, then awaits Show, which takes a screen through the holder's own
 * steps. The wheel and the loading tests run on a headless host, while the last one opens a window
 * and examines a screenshot. BuildScene is kept apart from the constructor because it must run in
 * the world that will show the screens.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Popups;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>The shipped meta popups on a canvas with the default screen holder, the content's settings and rules file.</summary>
internal sealed class MetaScreenFixture : IDisposable
{
    /// <summary>
    /// Null until BuildScene has run, so Show cannot be used before it.
    /// </summary>
    public DefaultScreenHolder Holder { get; private set; } = null!;
    public readonly GameConfigLoader Rules = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the settings exist by the time the
    /// rules are initialised.
    /// </summary>
    private readonly ShippedSettings m_Settings = new();

    public MetaScreenFixture()
    {
        Rules.Initialize(new GameContext { World = Brimvale.Engine.World.Current });
        World.Current.Preferences.DeleteAll();
    }

    public void BuildScene()
    {
        // The player's records go with the object world, so they start in the world the scene is built in.
        UserData.Of(World.Current).Initialize([], []);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        go.AddComponent<GraphicRaycaster>();
        // The parent for the shown screens, stretched over the canvas. It is given to the holder
        // before the holder is initialised.
        var screens = new GameObject("Screens", true).RectTransform!;
        screens.SetParent(go.Transform, false);
        screens.Stretch();
        Holder = go.AddComponent<DefaultScreenHolder>();
        Holder.m_ScreenRootTransform = screens;
        var services = new DependencyLocator<object>(true);
        services.Register(Rules);
        // What the prize popups grant through and the wheel blocks input with, as every game scene has them.
        services.Register(new Brimvale.Game.Data.GameCurrencyInventory());
        services.Register(new Brimvale.Framework.Inventory.InventoryController());
        services.Register(new Brimvale.Framework.Scenery.SceneryManager(null));
        var context = new SceneContext { World = Brimvale.Engine.World.Current, Settings = BaseSettingsManager.Instance!.GetLocator(), Services = services };
        ((IInitializeWithContext<IContext>)Holder).Initialize(context);
    }

    /// <summary>
    /// Looks the setting up by its exact name; First throws when the content has none, so a renamed
    /// screen fails here.
    /// </summary>
    public static ScreenSettingID Screen(string name) =>
        new((ScreenSetting)BaseSettingsManager.Get<ScreenSettingCollection>()!.GetSettings().First(s => s.GetName == name));

    /// <summary>
    /// Initialises the screen, hands it its data, shows it and waits for the showing to finish, in
    /// that order. The cast throws if the screen's view is not a T. Calling it with no data is
    /// allowed, as the wheel does.
    /// </summary>
    public async Task<T> Show<T>(string name, params object[] data) where T : ScreenView
    {
        var id = Screen(name);
        await Holder.Initialize(id);
        var bag = new RuntimeDataDelivery();
        bag.Register(data);
        await Holder.PrepareToShow(id, bag);
        var op = await Holder.ShowAsync(id, true);
        return (T)(await op.WaitForShow())!;
    }

    public void Dispose()
    {
        UserData.Of(World.Current).Clear();
        World.Current.Preferences.DeleteAll();
        m_Settings.Dispose();
    }
}

public class MetaScreenTests
{
    [Fact]
    public void The_shipped_wheel_stops_on_the_drawn_segment_and_its_animation_ends_the_spin()
    {
        var host = new HeadlessHost(1f / 30f);
        using var f = new MetaScreenFixture();
        f.BuildScene();
        SpinWheelPopup wheel = null!;
        host.Run(async () => wheel = await f.Show<SpinWheelPopup>("SpinWheelPopup"));
        var config = f.Rules.Get()!;
        // Ties the first rule entry to the dark blue segment. The rotation check below relies on
        // items and segments sharing one order.
        Assert.Equal(config.spinWheelItems[0]!.amount.ToString(), wheel.blueDarkItem!.amountText!.Text);
        Assert.True(wheel.isFreeSpin);

        EngineRandom.InitState(7);
        // Queued for the update point, so the spin starts inside a frame as it would in play; the
        // next Step runs it.
        host.Loop.Enqueue(FramePoint.Update, () => wheel.Spin(SpinWheelPopup.ESpinType.Ad));
        host.Step();
        Assert.True(wheel.isSpinning);
        // At 30 frames a second, 400 frames are a little over 13 seconds for the animation to end
        // the spin by itself.
        host.RunUntil(() => !wheel.isSpinning, 400, "the wheel to stop");
        var rotation = wheel.wheelAnimator!.Transform.LocalRotation;
        // Eight segments of 45 degrees: item 3 rests at 135. Whole turns and negative angles are
        // folded into 0 to 360 first, so -315 becomes 45, and one degree of error is allowed.
        Assert.Equal(45f * wheel.selectedItem, ((rotation % 360f) + 360f) % 360f, 1f);
        // The turned wheel's segments stay upright: their prizes and amounts read the right way up.
        Assert.All(wheel.GetComponentsInChildren<SpinWheelWidget>(true), s => Assert.Equal(0f, s.Transform.Rotation, 0.01f));
    }

    [Theory]
    [InlineData("DailyBonusPopup")]
    [InlineData("LevelUpPopup")]
    [InlineData("SpinWheelPrizePopup")]
    public void The_shipped_popups_load_with_every_authored_part(string name)
    {
        var host = new HeadlessHost();
        using var f = new MetaScreenFixture();
        f.BuildScene();
        // Each popup reads its own kind of data, so the object must match the screen's name; the
        // default serves the prize popup.
        object data = name switch
        {
            "DailyBonusPopup" => new DailyBonusPopupData(2),
            "LevelUpPopup" => new LevelUpPopupData(3),
            _ => Prize(),
        };
        ScreenView view = null!;
        host.Run(async () => view = await f.Show<ScreenView>(name, data));
        switch (view)
        {
            case DailyBonusPopup daily:
                Assert.Equal(7, daily.items.Count);
                // Day 2 counts from 0, so the first three of the seven days are ticked.
                Assert.Equal([true, true, true, false, false, false, false], daily.items.Select(w => w.tickImage!.Enabled));
                break;
            case LevelUpPopup levelUp:
                Assert.Equal("3", levelUp._levelText!.Text);
                Assert.NotNull(levelUp._claimButton);
                break;
            case SpinWheelPrizePopup prize:
                // The prize below is 50, and the label shows it doubled.
                Assert.Equal("100", prize.textDouble!.Text);
                break;
        }

        static SpinWheelPrizePopupData Prize()
        {
            var d = new SpinWheelPrizePopupData();
            // The callback is empty because this test only loads the popup and never claims the
            // second prize.
            d.SetInfo(new SpinWheelItem { type = DailyBonusType.Coins3, amount = 50 }, () => { });
            return d;
        }
    }

    [WindowFact]
    public void The_window_shows_the_spin_wheel_and_the_daily_bonus()
    {
        foreach (var name in new[] { "SpinWheelPopup", "DailyBonusPopup", "LevelUpPopup" })
        {
            // The Guid keeps the screenshots of separate runs and popups from overwriting each
            // other.
            var shot = Path.Combine(Path.GetTempPath(), "brimvale-meta-" + Guid.NewGuid().ToString("N") + ".png");
            using var f = new MetaScreenFixture();
            Task? flow = null;
            var code = WindowHost.Run(new WindowOptions { Width = 360, Height = 640, MaxFrames = 30, ScreenshotPath = shot, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                // Built inside the window's callback, so that the scene and the player's records
                // belong to the world the window runs.
                f.BuildScene();
                object[] data = name switch { "DailyBonusPopup" => [new DailyBonusPopupData(3)], "LevelUpPopup" => [new LevelUpPopupData(5)], _ => [] };
                // The task is kept outside the callback because the window closes after 30 frames
                // whether or not the popup has appeared.
                World.Current.Loop.Enqueue(FramePoint.Update, () => flow = f.Show<ScreenView>(name, data));
            });
            Assert.Equal(0, code);
            // Null means the queued action never ran. A task that is unfinished or failed is
            // caught here too, before the picture is judged.
            Assert.True(flow is { IsCompletedSuccessfully: true }, name + " did not show");
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            // When the variable is set, a copy is kept for each popup: wheel.png becomes
            // wheel-DailyBonusPopup.png. The temporary picture is deleted either way.
            if (Environment.GetEnvironmentVariable("BRIMVALE_WINDOW_SHOT") is { Length: > 0 } keep) File.Copy(shot, keep.Replace(".png", "-" + name + ".png"), true);
            File.Delete(shot);
            // An empty window would have few colours, so more than 20 shows that something was
            // drawn, though not that it looks right.
            Assert.True(new FramePixels(w, h, rgba).CountDistinctColors() > 20, name + ": the frame is (nearly) blank");
        }
    }
}
