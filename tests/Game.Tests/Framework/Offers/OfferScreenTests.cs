/*
 * Shows the shipped starter pack on its real screen and follows it from start to close. The
 * constructor builds a canvas, a screen holder and a context whose offer service runs over fake
 * purchases and a movable clock. The test starts the offer, hands it to the holder together with
 * an Answers object, reads the card that appears, and presses its buttons. Answers only records
 * what it is told, so the screen stays open until the test closes it through the holder.
 */
using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Offers;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Ads;
using Brimvale.Game.Tests.Framework.Ads;

namespace Brimvale.Game.Tests.Framework.Offers;

/// <summary>The shipped starter pack on the shipped offer screen, over the offer service and a fake purchase flow.</summary>
public class OfferScreenTests : IDisposable
{
    /// <summary>
    /// Keeps buy, close and detail calls in one list, so a test can compare their order as well as
    /// their number.
    /// </summary>
    private sealed class Answers : ISpecialOfferActions
    {
        public readonly List<string> Calls = new();
        public void OfferBuy(SpecialOfferSettingID id) => Calls.Add("buy " + id.GetSettings()!.GetName);
        public void OfferClose(SpecialOfferSettingID id) => Calls.Add("close " + id.GetSettings()!.GetName);
        public void OfferDetail(SpecialOfferSettingID id) => Calls.Add("detail " + id.GetSettings()!.GetName);
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so the host and the shipped settings
    /// exist by the time the body creates game objects and reads BaseSettingsManager.Instance.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly DefaultScreenHolder m_Holder;
    private readonly SpecialOfferService m_Offers = new(true);
    private readonly MovableClock m_Clock = new();
    private readonly ShippedSettings m_Settings = new();

    public OfferScreenTests()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        go.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        go.AddComponent<GraphicRaycaster>();
        var screens = new GameObject("Screens", true).RectTransform!;
        screens.SetParent(go.Transform, false);
        screens.Stretch();
        m_Holder = go.AddComponent<DefaultScreenHolder>();
        // The holder gets its root here, ahead of its Initialize call at the end of the
        // constructor.
        m_Holder.m_ScreenRootTransform = screens;

        var context = new SceneContext { World = Brimvale.Engine.World.Current, Settings = BaseSettingsManager.Instance!.GetLocator(), Services = new DependencyLocator<object>(true) };
        var userData = new DependencyLocator<object>(true);
        var data = new SpecialOfferUserData();
        data.Initialize(new CountingSaves());
        userData.Register(data);
        context.UserData = userData;
        context.Services.Register(m_Clock);
        context.Services.Register(new FakePurchases());
        context.Services.Register(new CurrentContext(context));
        context.Services.Register(new RecordingCommands());
        context.Services.Register(m_Offers);
        // The user data, clock, purchases and commands are all registered by now. Keep the
        // service's Initialize and OnStart after them, in this order.
        m_Offers.Initialize(context);
        m_Offers.OnStart(context);
        ((IInitializeWithContext<IContext>)m_Holder).Initialize(context);
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so the
    /// settings last for one test only.
    /// </summary>
    public void Dispose() => m_Settings.Dispose();

    /// <summary>
    /// Finds the screen by its shipped name; First throws if that name is missing from the
    /// collection.
    /// </summary>
    private static ScreenSettingID Screen() =>
        new((ScreenSetting)BaseSettingsManager.Get<ScreenSettingCollection>()!.GetSettings().First(s => s.GetName == "SpecialOfferScreen"));

    [Fact]
    public void The_starter_pack_shows_its_card_and_every_way_out_reports_the_close()
    {
        var starter = new SpecialOfferSettingID(BaseSettingsManager.Get<SpecialOfferSettingCollection>()!.GetSettings().First(s => s.GetName == "StarterPack").GetGuid);
        // The shipped pack may start once the player has played a while, on the home screen's show.
        var condition = starter.GetSettings()!.m_StartUpCmdSetup.Condition!;
        // Only the kind of the start condition is checked. The offer is then started directly, not
        // through its start-up command.
        Assert.IsType<ConditionTimeSinceAppStart>(condition);
        var offer = m_Offers.StartNewOfferNow(starter);
        var answers = new Answers();

        SpecialOfferScreen screen = null!;
        m_Host.Run(async () =>
        {
            // The order matters: the screen is initialised, then given the offer and the receiver
            // of its button calls in one bag, and only then shown. WaitForShow yields the screen
            // instance that the checks below read.
            await m_Holder.Initialize(Screen());
            var bag = new RuntimeDataDelivery();
            bag.Register(offer);
            bag.Register(answers);
            await m_Holder.PrepareToShow(Screen(), bag);
            var shown = await m_Holder.ShowAsync(Screen(), true);
            screen = (SpecialOfferScreen)(await shown.WaitForShow())!;
        });

        var card = Assert.IsType<SpecialOfferItemSlotsWidget>(screen.Widget);
        Assert.True(card.IsRunning);
        Assert.Equal("Starter pack", card.m_ProductName!.GetText());
        Assert.NotEqual("", card.m_Time!.GetText());
        // Every reward the description names is drawn: the gems and the coins, each with its amount.
        Assert.Equal([("icon_gem", "150"), ("icon_coin", "3,000")],
            card.Slots.Select(slot => (slot.m_Image!.Sprite?.Name, slot.m_CountText!.GetText())).ToArray());

        // With this receiver a press only reports: the screen is still open after both. Single
        // throws unless exactly one button's object is named Close.
        card.m_BuyButton!.m_Button!.OnClick.Invoke();
        screen.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Close").OnClick.Invoke();
        Assert.Equal(["buy StarterPack", "close StarterPack"], answers.Calls);

        // Closing through the holder reports the close once more, so a receiver can hear two
        // closes for one showing and must cope with that.
        m_Host.Run(async () => await m_Holder.Close(Screen(), true).WaitForFinish());
        Assert.Equal(["buy StarterPack", "close StarterPack", "close StarterPack"], answers.Calls);
        Assert.Null(screen.Widget);
    }
}
