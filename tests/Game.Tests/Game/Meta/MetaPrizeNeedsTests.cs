using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Game.Data;
using Brimvale.Game.Popups;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Tests.Game.Meta;

/// <summary>
/// A popup that grants prizes goes through the rules, the coin purse and the inventory: without one it stops as it
/// is made, naming the service and itself, where it refilled lives to none or gave nothing and played on.
/// </summary>
public class MetaPrizeNeedsTests
{
    [Theory]
    [InlineData(typeof(GameConfigLoader))]
    [InlineData(typeof(GameCurrencyInventory))]
    [InlineData(typeof(IInventoryController))]
    public void A_prize_popup_without_a_service_its_grants_go_through_stops_naming_it_and_itself(Type missing)
    {
        _ = new HeadlessHost();
        var services = new DependencyLocator<object>(true);
        foreach (var service in new object[] { new GameConfigLoader(), new GameCurrencyInventory(), new InventoryController() })
            if (!missing.IsInstanceOfType(service)) services.Register(service);
        var context = new GameContext { World = Brimvale.Engine.World.Current };
        context.SetServices(services);
        var popup = new GameObject("Daily bonus").AddComponent<DailyBonusPopup>();

        var stop = Assert.Throws<MissingServiceException>(() => popup.Initialize(context));

        Assert.Equal((missing, typeof(DailyBonusPopup)), (stop.Service, stop.NeededBy));
    }
}
