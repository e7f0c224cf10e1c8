using Brimvale.Framework.Settings;

namespace Brimvale.Services.Audio
{
    /// <summary>The audio system's configuration.</summary>
    public class AudioSystemSettings : SettingObject, ILocatorSettings { }
}

namespace Brimvale.Services.Online
{
    public class FirebaseSetting : SettingObject, ILocatorSettings { }

    public class SingularMMPSetting : SettingObject, ILocatorSettings { }
}
