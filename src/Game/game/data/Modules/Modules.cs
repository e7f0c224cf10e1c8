using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Services.Notifications
{
    /// <summary>The notifications' saved state (save document key "Notif").</summary>
    public class NotificationsData : DataModule { }

    public sealed class NotificationsDataLoader : DataModuleLoader<NotificationsData>;
}

namespace Brimvale.Framework.Offers
{
    /// <summary>The special offers' saved state (save document key "Sod").</summary>
    public class SpecialOfferUserData : DataModule { }

    public sealed class SpecialOfferDataLoader : DataModuleLoader<SpecialOfferUserData>;
}

namespace Brimvale.Framework.Rewards
{
    /// <summary>One chest: chests do not stack, each has its own UID.</summary>
    public sealed class ChestInventoryItem : InventoryItem
    {
        public CInt32 UID = new();
        public ChestSettingId Sid = new();

        public ChestInventoryItem() { }

        public ChestInventoryItem(int itemUid, ItemSettingsID sid)
        {
            UID = new CInt32(itemUid);
            Sid = new ChestSettingId(sid.GetID());
        }

        public override int ItemUID => UID.Get();

        public override int Category => ChestInventory.CATEGORY_NUMBER;

        public override ItemSettings? GetSettings() => Sid.GetSettings();

        public override TSetting? GetSettings<TSetting>() where TSetting : class => Sid.GetSettings<TSetting>();

        public override ItemSettingsID GetSettingsID() => Sid;

        public override TChestId GetSettingsID<TChestId>()
        {
            var id = new TChestId();
            id.SetGuid(Sid.GetID());
            return id;
        }
    }

    /// <summary>The player's chests (save document key "ChestInv"); opened chests are removed.</summary>
    public sealed class ChestInventory : InventoryTemplate<ChestInventoryItem>
    {
        public const int CATEGORY_NUMBER = 101;

        public override int Category => CATEGORY_NUMBER;

        public override InventoryItem CreateItem(InventoryItemCreateData itemCreateData, int itemUid) =>
            new ChestInventoryItem(itemUid, itemCreateData.Sid);
    }

    public sealed class ChestInventoryLoader : DataModuleLoader<ChestInventory>;
}

namespace Brimvale.Game.Wonders
{
    /// <summary>The wonder meta game's saved state (save document key "Wonders").</summary>
    public class WonderUserData : DataModule { }

    public sealed class WonderUserDataLoader : DataModuleLoader<WonderUserData>;
}
