using Brimvale.Framework.Settings;

namespace Brimvale.Services.Online
{
    public class FirebaseSetting : SettingObject, ILocatorSettings { }

    public class SingularMMPSetting : SettingObject, ILocatorSettings { }
}
