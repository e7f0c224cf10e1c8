using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Rewards;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;

namespace Brimvale.Game.Shop;

/// <summary>A button that opens the shop on an item's section (the coins), without buying anything by itself.</summary>
public class OpenShopButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public ItemSettingsID m_Item = new();

    [NonSerialized] private ShopService? m_ShopService;

    public void Initialize(IContext context)
    {
        m_ShopService = context.Need<ShopService>(this);
        m_Button?.AddClearListener(Open);
    }

    public void DeInitialize() { }

    public void Open() => m_ShopService?.OpenShop(m_Item.HasSettings() ? m_Item : null, false);
}

/// <summary>
/// The chests the player holds: their number on the button, hidden with none; a tap opens them one by one on
/// the chest screen of the chest settings.
/// </summary>
public class OpenChestsButton : ScreenWidget, IInitializeWithContext<IContext>
{
    public Button? m_Button;
    public TextHandler? m_CountText;
    /// <summary>The badge the number is drawn on, hidden with no chest (the number's own object when there is none).</summary>
    public GameObject? m_Badge;

    [NonSerialized] private ChestService? m_ChestService;
    [NonSerialized] private IInventoryController? m_Inventory;
    [NonSerialized] private bool m_Opening;
    [NonSerialized] private int m_ShownCount = -1;

    public void Initialize(IContext context)
    {
        m_ChestService = context.Need<ChestService>(this);
        m_Inventory = context.Need<IInventoryController>(this);
        m_Button?.AddClearListener(() => Open().Forget());
    }

    public void DeInitialize() { }

    public int ChestCount => m_Inventory?.CountItems(ChestSetting.CATEGORY) ?? 0;

    protected override void OnShow(bool isOnTop) => Refresh();

    protected override void OnUpdate(float time, bool isTopScreen) => Refresh();

    private void Refresh()
    {
        var count = ChestCount;
        // Asked every frame: the text is made anew only when the count changed.
        if (count != m_ShownCount)
        {
            m_CountText?.SetText(Brimvale.Framework.Localization.LocalizationManager.Of(World).FormatAmount(count));
            // No "0" badge: with no chest the button shows only its label.
            var badge = m_Badge != null ? m_Badge : m_CountText?.GameObject;
            badge?.SetActive(count > 0);
        }
        m_ShownCount = count;
        if (m_Button != null) m_Button.Interactable = count > 0 && !m_Opening;
    }

    public async Task Open()
    {
        var scenery = BaseSettingsManager.Get<ChestSettingCollection>()?.ChestScenery;
        if (m_Opening || m_ChestService is null || ChestCount == 0 || scenery is null || !scenery.HasSettings()) return;
        m_Opening = true;
        try
        {
            await m_ChestService.CollectAllChestFromInventory(scenery, true);
        }
        finally
        {
            m_Opening = false;
        }
    }
}
