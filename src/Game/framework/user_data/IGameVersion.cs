/*
 * Lets callers read a three-part game version and, separately, an integer build version.
 */
using Brimvale.Framework.Values;

namespace Brimvale.Framework.UserData;

public interface IGameVersion
{
    /// <summary>(major, minor, patch).</summary>
    Vector3Int GetVersion();

    int GetBuildVersion();
}
