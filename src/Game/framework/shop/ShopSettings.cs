using Brimvale.Engine;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Brimvale.Platform.Billing;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Notifications;

namespace Brimvale.Framework.Shop;

public enum PriceType { Free = 0, InventoryItem = 1, InAppPurchase = 2, RewardedVideo = 3, OfferWall = 4 }

/// <summary>Deferred: the store waits for someone's approval ("ask to buy"); nothing is paid yet.</summary>
// Cancelled: the player closed the store's sheet; nothing was charged (not a failure of the payment).
public enum PurchaseStatus { None = 0, Success = 1, Failed = 2, TimedOut = 3, Deferred = 4, Cancelled = 5 }

public enum PurchaseProgressStatus { None = 0, Success = 1, Failed = 2, TimedOut = 3, Deferred = 4, Cancelled = 5 }

/// <summary>The life of a store transaction; the numbers are written in saved files.</summary>
public enum ProductTransStatus { None = 0, Requested = 1, BuySuccess = 2, BuyFailed = 4, CompleteSuccess = 8, CompleteFailed = 16 }

public enum ShopProductAnswer { None = 0, Buy = 1, Close = 2, Detail = 3 }

/// <summary>A step run after the rewards of a purchase were shown.</summary>
public interface IRewardPostProcess
{
    Task ProcessReward(IContext? currentSceneContext, List<object?> reward);
}

/// <summary>A step run after a product was bought through the shop.</summary>
public interface IProductBuyPostProcess
{
    Task ProcessReward(IContext? currentSceneContext, ShopProductSettingsId shopProductId);
}

/// <summary>The product suggested when the player lacks an item.</summary>
public class ItemToProductSetup
{
    public ItemSettingsID ItemId = new();
    public ShopProductSettingsId ProductId = new();
}

/// <summary>The shop-wide switches, sceneries, texts and command events.</summary>
public class ShopCommonSetting : SerializedSettingObject, ILocatorSettings, IKeyedLists
{
    public CBool m_PurchasingEnabled = new(true);
    public bool m_ShowPrePurchaseScreen = true;
    // The game defines no post-process steps; the arrays stay empty (and are not content types).
    [NonSerialized] public IRewardPostProcess[] m_RPP = [];
    [NonSerialized] public IRewardPostProcess[] m_PRPP = [];
    [NonSerialized] public IProductBuyPostProcess[] m_PBPP = [];
    public ItemToProductSetup[]? m_ItemsToProduct;
    public ScenerySettingId BuyShopProduct = new();
    public ScenerySettingId WaitForStoreScenery = new();
    public ScenerySettingId OkDialog = new();
    public ScenerySettingId RewardScenery = new();
    public ScenerySettingId ShopScenery = new();
    public LocalizedTermId PurchaseFailedText = new();
    public LocalizedTermId PurchaseCancelledText = new();
    public LocalizedTermId PurchaseTimedOutText = new();
    public LocalizedTermId PurchaseDeferredText = new();
    /// <summary>Told when a product can no longer be bought by the time its purchase runs (a limit reached meanwhile).</summary>
    public LocalizedTermId PurchaseUnavailableText = new();
    public AssetReferenceSpriteAuto RewardedVideoIcon = new();
    public LocalizedTermId RewardedVideoText = new();
    public LocalizedTermId FreeText = new();
    public LocalizedTermId SessionTimeText = new();
    /// <summary>The price's place on the card of a product that only takes the ads away, once they are gone.</summary>
    public LocalizedTermId NoAdsActiveText = new();
    /// <summary>Told once such a product is bought: it has no items for the reward screen to show.</summary>
    public LocalizedTermId NoAdsGrantedText = new();
    public CommandEventId ProcessInAppPurchaseEvent = new();
    public CommandEventId ProcessBuyShopProductEvent = new();

    [NonSerialized] private Dictionary<ItemSettingsID, ShopProductSettingsId> m_ItemToProductLookUp = new();

    public override void Initialize(string parentName, SettingContext settingContext)
    {
        base.Initialize(parentName, settingContext);
        m_ItemToProductLookUp.Clear();
        KeyedLists.FillFirstOfEach(m_ItemToProductLookUp, m_ItemsToProduct, s => s.ItemId, s => s.ProductId, GetName, nameof(m_ItemsToProduct));
    }

    public IEnumerable<AuthoredKey> AuthoredKeys() =>
        (m_ItemsToProduct ?? []).Select(s => new AuthoredKey(nameof(m_ItemsToProduct), s.ItemId.ToString()));

    public bool IsPurchasingEnabled() => m_PurchasingEnabled.Get();
    public bool CanShowPrePurchaseProductScreen() => m_ShowPrePurchaseScreen;
    public IRewardPostProcess[] GetRewardPostProcesses() => m_RPP;
    public IRewardPostProcess[] GetProductRewardPostProcesses() => m_PRPP;
    public IProductBuyPostProcess[] GetProductBuyPostProcesses() => m_PBPP;

    public ShopProductSettingsId? GetSuggestedProduct(ItemSettingsID itemId) =>
        m_ItemToProductLookUp.TryGetValue(itemId, out var product) ? product : null;
}

/// <summary>One product of the shop: its card, its price type and its unlock limits.</summary>
public class ShopProductSettings : SettingObject
{
    public bool Enabled = true;
    public LocalizedTermId ProductName = new();
    public bool HasDescription;
    public LocalizedTermId Description = new();
    public bool m_ShowPrePurchaseScreen = true;
    public bool m_ShowRewardScreen = true;
    public bool OverrideRewardScenery;
    [OptionalReference(nameof(OverrideRewardScenery), true)]
    public ScenerySettingId RewardSceneryOverride = new();
    public bool OverrideShopWidget;
    [OptionalReference(nameof(OverrideShopWidget), true)]
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_ShopWidget = new();
    public bool OverrideScreenWidget;
    [OptionalReference(nameof(OverrideScreenWidget), true)]
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_ScreenWidget = new();
    public bool UseFirstRewardIcon;
    public AssetReferenceSpriteAuto Icon = new();
    public PriceType PriceType = PriceType.Free;
    // A time span despite its name.
    public CTimeSpan TimeToUnlockAfterBuyMinutes = new();
    public CInt32 NumberOfTimesToUnlock = new(1);
    public bool ShowPriceDiscount;
    public CFloat OriginalPrice = new(0f);
    public bool ShowPriceOffPercentage;
    public CFloat PriceOffPercentage = new(0f);
    [OptionalReference(nameof(PriceType), PriceType.RewardedVideo)]
    public AdvertisementActionSettingId AdsRewardedAction = new();
    public ProductKind ProductType = ProductKind.Consumable;
    public string m_AndroidProductId = "";
    public int EditorInAppPrice;
    public bool ShowSmartChoice;
    public bool ShowBestSeller;
    public bool ShowBestValue;
    public bool NoAdsReward;
    public CTimeSpan NoAdsTimeOut = new();
    public bool HasNotification;
    [OptionalReference(nameof(HasNotification), true)]
    public NotificationSettingId NotificationSettingId = new();

    public string GetProductId() => m_AndroidProductId;
    public bool CanShowPrePurchaseProductScreen() => m_ShowPrePurchaseScreen;
    public bool ShowRewardScenery() => m_ShowRewardScreen;
    public bool IsInAppPurchase() => PriceType == PriceType.InAppPurchase;
    public bool IsRewardedVideo() => PriceType == PriceType.RewardedVideo;
    public bool IsInventoryPurchase() => PriceType == PriceType.InventoryItem;

    public Task<TWidget?> LoadShopWidget<TWidget>(World world) where TWidget : class => m_ShopWidget.LoadTemplateWithComponent<TWidget>(world);

    public Task<TWidget?> LoadScreenWidget<TWidget>(World world) where TWidget : class => m_ScreenWidget.LoadTemplateWithComponent<TWidget>(world);
}

/// <summary>A shop product with the game's price item and rewards; every product of the shop is one.</summary>
public class GameShopProductSettings : ShopProductSettings
{
    [OptionalReference(nameof(PriceType), PriceType.InventoryItem)]
    public ItemSettingsID PriceItem = new();
    public CInt32 ItemCount = new(0);
    public bool ItemRewards;
    public InventoryItemCreateData[] Rewards = [];

    public AssetReferenceSpriteAuto? GetPriceItemIcon() => PriceItem.HasSettings() ? PriceItem.GetSettings()!.MainIcon : null;
}

public interface IShopSettingCollection : ISettingsCollection
{
    Task<TWidget?> LoadShopWidget<TWidget>(World world, ShopProductSettings productSettings) where TWidget : class;
    Task<TWidget?> LoadScreenWidget<TWidget>(World world, ShopProductSettings productSettings) where TWidget : class;
}

/// <summary>The shop's products, with the default card templates of the shop list and the pre-purchase screen.</summary>
public class ShopSettingCollection : SettingsCollection<ShopProductSettings>, IShopSettingCollection
{
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_ShopWidget = new();
    [Template(TemplateKind.Prefab)]
    public AssetReferenceAuto m_ScreenWidget = new();

    public Task<TWidget?> LoadShopWidget<TWidget>(World world, ShopProductSettings productSettings) where TWidget : class =>
        productSettings.OverrideShopWidget ? productSettings.LoadShopWidget<TWidget>(world) : m_ShopWidget.LoadTemplateWithComponent<TWidget>(world);

    public Task<TWidget?> LoadScreenWidget<TWidget>(World world, ShopProductSettings productSettings) where TWidget : class =>
        productSettings.OverrideScreenWidget ? productSettings.LoadScreenWidget<TWidget>(world) : m_ScreenWidget.LoadTemplateWithComponent<TWidget>(world);
}

public class ShopProductSettingsId : SettingsID<ShopProductSettings>
{
    public ShopProductSettingsId() { }
    public ShopProductSettingsId(Guid id) : base(id) { }
    public ShopProductSettingsId(ShopProductSettings setting) : base(setting) { }
    public ShopProductSettingsId(ShopProductSettingsId clone) : base(clone) { }

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<IShopSettingCollection>();
}
