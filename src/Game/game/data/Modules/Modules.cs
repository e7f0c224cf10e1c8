using Brimvale.Framework.UserData;

namespace Brimvale.Game.Wonders
{
    /// <summary>The wonder meta game's saved state (save document key "Wonders").</summary>
    public class WonderUserData : DataModule { }

    public sealed class WonderUserDataLoader : DataModuleLoader<WonderUserData>;
}
