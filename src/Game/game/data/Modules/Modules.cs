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
