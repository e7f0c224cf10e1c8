using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;

namespace Brimvale.Framework.Offers
{
    /// <summary>The special offers' saved state (save document key "Sod").</summary>
    public class SpecialOfferUserData : DataModule { }

    public sealed class SpecialOfferDataLoader : DataModuleLoader<SpecialOfferUserData>;
}

namespace Brimvale.Game.Wonders
{
    /// <summary>The wonder meta game's saved state (save document key "Wonders").</summary>
    public class WonderUserData : DataModule { }

    public sealed class WonderUserDataLoader : DataModuleLoader<WonderUserData>;
}
