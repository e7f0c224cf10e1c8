using Brimvale.Engine;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;
using Brimvale.Framework.Values;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Offers;

/// <summary>Timed: runs until its time condition's end, saved. Session: until bought, memory only. Instant: while its screen is open.</summary>
public enum SpecialOfferType { Timed = 0, Session = 1, Instant = 2 }

/// <summary>When a bought offer may start again.</summary>
public enum OfferAvailabilityAfterBuy { Instant = 0, Never = 1, AfterTime = 2, NextDay = 3 }

/// <summary>The player's answer to an offer.</summary>
public enum OfferAnswer { None = 0, Buy = 1, Close = 2, Detail = 3 }

/// <summary>Receives the player's answer to one offer, always with the offer's own id.</summary>
public interface ISpecialOfferActions
{
    void OfferBuy(SpecialOfferSettingID specialOfferSettingID);
    void OfferClose(SpecialOfferSettingID specialOfferSettingID);
    void OfferDetail(SpecialOfferSettingID specialOfferSettingID);
}

/// <summary>The start-up and announcement commands' set-up.</summary>
public class SpecialOfferCommandSetup : BaseCommandSetup { }

/// <summary>
/// One special offer: a bundle of shop products bought one after another, its type, its return rule after a
/// purchase, the scenery its commands show, the widgets that present it and the conditions of its commands.
/// </summary>
public abstract class SpecialOfferSetting : SerializedSettingObject
{
    public bool Enabled = true;
    public OfferAvailabilityAfterBuy AAB = OfferAvailabilityAfterBuy.AfterTime;
    public CTimeSpan AvailableAfterTime = new(TimeSpan.Zero);
    public SpecialOfferType Type = SpecialOfferType.Timed;
    public LocalizedTermId OfferName = new();
    public Condition? TimeCondition;
    public bool ShowInShop = true;
    public ShopProductSettingsId[] ShopProductIds = [];
    public ScenerySettingId SceneryId = new();
    public int MiniWidgetPriority = 999;
    [OptionalReference(nameof(ShowInShop), true)]
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_ShopWidget = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_OfferScreenWidget = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_MiniWidget = new();
    public bool OverrideProductIcon;
    [OptionalReference(nameof(OverrideProductIcon), true)]
    public AssetReferenceSpriteAuto Icon = new();
    public bool OverrideMiniWidgetIcon;
    [OptionalReference(nameof(OverrideMiniWidgetIcon), true)]
    public AssetReferenceSpriteAuto MiniIcon = new();
    public Condition? ActivationCondition;
    public Condition? KeepRunningCondition;
    public bool StartOfferSilentlyWithNoPopUp;
    public SpecialOfferCommandSetup m_StartUpCmdSetup = new();
    public bool m_HasAnnouncementCommand;
    public SpecialOfferCommandSetup m_AnnouncementCmdSetup = new();

    public abstract Command? CreateStartUpCommand();
    public abstract Command? CreateAnnouncementCommand();
    public abstract Command? CreateDirectCommand(CommandEventId eventId);

    public int GetProductCount() => ShopProductIds?.Length ?? 0;

    public ShopProductSettingsId? GetProductSettingsId(int getSelectedProductIndex) =>
        ShopProductIds is { Length: > 0 } ids && getSelectedProductIndex >= 0 && getSelectedProductIndex < ids.Length ? ids[getSelectedProductIndex] : null;

    public T? GetProductSettings<T>(int getSelectedProductIndex) where T : class =>
        GetProductSettingsId(getSelectedProductIndex)?.GetSettings<T>();

    public Task<TWidget?> LoadShopWidget<TWidget>(World world) where TWidget : class => m_ShopWidget.LoadTemplateWithComponent<TWidget>(world);
    public Task<TWidget?> LoadOfferScreenWidget<TWidget>(World world) where TWidget : class => m_OfferScreenWidget.LoadTemplateWithComponent<TWidget>(world);
    public Task<TWidget?> LoadOfferMiniWidget<TWidget>(World world) where TWidget : class => m_MiniWidget.LoadTemplateWithComponent<TWidget>(world);

    public void UnLoadShopWidget(World world) => m_ShopWidget.ReleaseAsset(world);
    public void UnLoadOfferScreenWidget(World world) => m_OfferScreenWidget.ReleaseAsset(world);
    public void UnLoadOfferMiniWidget(World world) => m_MiniWidget.ReleaseAsset(world);

    public bool IsNoInstantCmd() => Type != SpecialOfferType.Instant;
    public bool HasDirectCommand() => Type != SpecialOfferType.Instant;
    public bool IsTimedCmd() => Type == SpecialOfferType.Timed;
    public bool HasSilentStart() => Type != SpecialOfferType.Instant && StartOfferSilentlyWithNoPopUp;
    public bool HasAnnouncementCommand() => Type != SpecialOfferType.Instant && m_HasAnnouncementCommand;
    public bool IsAvailabilityAfterTime() => AAB is OfferAvailabilityAfterBuy.Never or OfferAvailabilityAfterBuy.AfterTime or OfferAvailabilityAfterBuy.NextDay;
    public bool IsAvailabilityAfterTimeSetterVisible() => AAB is OfferAvailabilityAfterBuy.AfterTime or OfferAvailabilityAfterBuy.NextDay;

    public static IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();
    public static IEnumerable<Type> GetAllConditionsWithoutTimeList() => Condition.GetAllConditionsWithoutTimeList();
    public static IEnumerable<Type> GetTimeConditionsList() => Condition.GetTimeConditionsList();

    /// <summary>The longest period <see cref="GetAvailabilityAfterBuyEndTime"/> gives from now; null when it never ends.</summary>
    public TimeSpan? LongestWaitAfterBuy => AAB switch
    {
        OfferAvailabilityAfterBuy.Instant => TimeSpan.Zero,
        OfferAvailabilityAfterBuy.AfterTime => AvailableAfterTime.TimeSpan,
        OfferAvailabilityAfterBuy.NextDay => TimeSpan.FromDays(1) + AvailableAfterTime.TimeSpan,
        _ => null,
    };

    /// <summary>The UTC end of the period after a purchase during which the offer may not start again.</summary>
    public DateTime GetAvailabilityAfterBuyEndTime(DateTime utcNow, TimeSpan localOffset) => AAB switch
    {
        OfferAvailabilityAfterBuy.Instant => utcNow,
        OfferAvailabilityAfterBuy.Never => DateTime.MaxValue,
        OfferAvailabilityAfterBuy.AfterTime => utcNow + AvailableAfterTime.TimeSpan,
        OfferAvailabilityAfterBuy.NextDay => (utcNow + localOffset).Date.AddDays(1) + AvailableAfterTime.TimeSpan - localOffset,
        _ => throw new ArgumentOutOfRangeException(nameof(AAB), AAB, null),
    };
}

/// <summary>Every special offer (the "SpecialOffers" node), with the main menu's cap and the direct-buy event.</summary>
public class SpecialOfferSettingCollection : SettingsCollection<SpecialOfferSetting>
{
    public CInt32 MainScreenMiniWidgetCountCap = new(3);
    public CommandEventId ProcessDirectBuySpecialOffer = new();
}

public class SpecialOfferSettingID : SettingsID<SpecialOfferSetting>
{
    public SpecialOfferSettingID() { }
    public SpecialOfferSettingID(Guid id) : base(id) { }
    public SpecialOfferSettingID(SpecialOfferSetting setting) : base(setting) { }
    public SpecialOfferSettingID(SpecialOfferSettingID clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<SpecialOfferSettingCollection>();
}
