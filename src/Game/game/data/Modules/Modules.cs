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

namespace Brimvale.Framework.Tutorial
{
    /// <summary>The tutorials' saved progress (save document key "Tutor").</summary>
    public class TutorialUserData : DataModule
    {
        public List<TutorialSettingId> m_FinishedTutorials = new();

        /// <summary>Whether the tutorial is in the list of finished tutorials; no side effect.</summary>
        public bool IsTutorialFinished(TutorialSettingId tutorialId) => m_FinishedTutorials.Contains(tutorialId);

        public void SetTutorialFinished(TutorialSettingId tutorialId)
        {
            if (IsTutorialFinished(tutorialId)) return;
            m_FinishedTutorials.Add(new TutorialSettingId(tutorialId));
            MarkAsDirty();
        }
    }

    public sealed class TutorialUserDataLoader : DataModuleLoader<TutorialUserData>;
}

namespace Brimvale.Framework.Ads
{
    /// <summary>The advertisement counters and windows (save document key "Ads").</summary>
    public class AdvertisementUserData : DataModule { }

    public sealed class AdvertisementUserDataLoader : DataModuleLoader<AdvertisementUserData>;
}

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
