using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Game.Data;
using Brimvale.Game.LevelFlow;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;

namespace Brimvale.Game.Popups;

/// <summary>
/// One in-level booster on the HUD: how many the player holds and whether it is unlocked. A press arms it on
/// the board, or, with none held, opens the booster purchase.
/// </summary>
public class BuyBoosterButton : ScreenWidget, IStartableWithContext<IContext>, IInventoryItemChangeListener
{
    public ItemSettingsID BoosterId = new();
    public GameObject? amountGroup;
    public GameObject? moreGroup;
    public GameObject? availableGroup;
    public GameObject? notAvailableGroup;
    public Text? amountText;
    public GameObject? stateLocked;
    public GameObject? stateUnlocked;
    /// <summary>On the locked state: the level at which the booster opens.</summary>
    public Text? lockedText;
    public Brimvale.Framework.Localization.LocalizedTermId lockedTextID = new("level_flow_booster_opens");
    [NonSerialized] private IInventoryController? m_Inventory;
    [NonSerialized] private GameScene? m_GameScene;
    [NonSerialized] private bool m_Registered;

    public BoosterSetting? Setting => BoosterId.GetSettings() as BoosterSetting;

    public void OnStart(IContext context)
    {
        m_GameScene = GameScene.Of(World);
        m_Inventory = context.Need<IInventoryController>(this);
        m_GameScene?.AddBoosterButton(this);
    }

    public void OnFinish(IContext context) { }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        SetState();
        if (m_Inventory is not null && BoosterId.HasSettings() && !m_Registered)
        {
            m_Registered = true;
            m_Inventory.RegisterItemChange(BoosterId, this);
        }
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        // Covered by a popup the count still follows the purchase; only leaving the stack stops listening.
        if (!stayOnStack && m_Registered)
        {
            m_Registered = false;
            m_Inventory?.UnRegisterItemChange(BoosterId, this);
        }
        base.OnHide(stayOnStack, isOnTop);
    }

    protected override void OnDestroy()
    {
        if (m_Registered) m_Inventory?.UnRegisterItemChange(BoosterId, this);
        m_Registered = false;
        if (m_GameScene) m_GameScene!.RemoveBoosterButton(this);
    }

    /// <summary>How many of the booster the player holds.</summary>
    public int Held => m_Inventory is not null && BoosterId.HasSettings() ? InventoryExtension.GetCount(m_Inventory.GetFirstItemByID(BoosterId)) : 0;

    /// <summary>A press would arm the booster: it is unlocked and the player holds one.</summary>
    public bool CanArm => Unlocked && Held > 0;

    public void InventoryItemChanged(InventoryItem? item, ItemChangeStatus status) => UpdateAmount(InventoryExtension.GetCount(item));

    public void UpdateAmount(int amount)
    {
        var none = amount == 0;
        PopupHelpers.SetActive(amountGroup, !none);
        PopupHelpers.SetActive(availableGroup, !none);
        PopupHelpers.SetActive(moreGroup, none);
        PopupHelpers.SetActive(notAvailableGroup, none);
        if (!none) PopupHelpers.SetText(amountText, LocalizationManager.Of(World).FormatAmount(amount));
    }

    /// <summary>
    /// Whether the player has won the level the booster waits for: the highest level won, so the slot opens on
    /// the level its text names; replays and other counted wins do not open it early.
    /// </summary>
    public bool Unlocked => Setting is { } setting && setting.IsLocked(Math.Max(0, World.Preferences.GetInt(LevelKeys.NextLevel, 0) - 1));

    public void SetState()
    {
        var unlocked = Unlocked;
        PopupHelpers.SetActive(stateUnlocked, unlocked);
        PopupHelpers.SetActive(stateLocked, !unlocked);
        // A locked slot says when it opens: the level after the finished levels it waits for.
        if (!unlocked && Setting is { } setting)
            PopupHelpers.SetText(lockedText, string.Format(Brimvale.Framework.Localization.LocalizationManager.Of(World).CurrentCulture, lockedTextID.GetTranslation(World), setting.UnlockAfterFinishedLevel + 1));
    }

    public void OnButtonPressed()
    {
        var scene = m_GameScene ? m_GameScene : GameScene.Of(World);
        if (scene is null || scene.Board is { currentlyAwarding: true }) return;
        // A locked booster is neither used nor sold: a pack bought now could not be used until the slot opens.
        if (!Unlocked)
        {
            KitSound.Of(World).Play("Button");
            return;
        }
        if (m_Inventory is not null && BoosterId.HasSettings() && m_Inventory.HasEnoughItems(BoosterId, 1))
        {
            if (scene.boosterMode && ReferenceEquals(scene.currentBoosterButton, this)) scene.DisableBoosterMode();
            else scene.EnableBoosterMode(this);
        }
        else Sceneries.Show(World, Sceneries.Collection?.BuyBoostersPopup, this);
    }
}

/// <summary>Sells a pack of one in-level booster for coins, or one for a video.</summary>
public class BuyBoostersPopup : Popup, IInitializeWithContext<IContext>
{
    public Sprite? lollipopSprite, bombSprite, switchSprite, colorBombSprite;
    public Text? boosterNameText;
    public Text? boosterDescriptionText;
    public Image? boosterImage;
    public Image? boosterImage2;
    public Text? boosterAmountText;
    public Text? boosterCostText;
    public Text? numCoinsText;
    public ParticleSystem? coinParticles;
    public GameObject? adGroup;
    public AdButton? adButton;
    [NonSerialized] public BuyBoosterButton? buyButton;
    [NonSerialized] private GameCurrencyInventory? m_GameCurrencyInventory;
    [NonSerialized] private IInventoryController? m_Inventory;

    public void Initialize(IContext context)
    {
        m_GameCurrencyInventory = context.Need<GameCurrencyInventory>(this);
        m_Inventory = context.Need<IInventoryController>(this);
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery is not null && dataDelivery.TryGet<BuyBoosterButton>(out var button) && button is not null) SetBooster(button);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        PopupHelpers.SetText(numCoinsText, LocalizationManager.Of(World).FormatAmount(m_GameCurrencyInventory?.GetCoinsCount() ?? 0));
    }

    public void SetBooster(BuyBoosterButton button)
    {
        buyButton = button;
        if (button.Setting is not { } setting) return;
        var sprite = setting.BoosterType switch
        {
            Framework.Settings.BoosterType.Lollipop => lollipopSprite,
            Framework.Settings.BoosterType.Bomb => bombSprite,
            Framework.Settings.BoosterType.Switch => switchSprite,
            _ => colorBombSprite,
        };
        // The item's own icon when it has one; the popup's picture of the kind until it loads, or without one.
        if (boosterImage is not null)
        {
            boosterImage.Sprite = sprite;
            if (setting.MainIcon.IsSet) boosterImage.LoadSprite(setting.MainIcon).Forget();
        }
        if (boosterImage2 is not null) boosterImage2.Sprite = sprite;
        PopupHelpers.SetText(boosterNameText, setting.GetItemName(World));
        PopupHelpers.SetText(boosterDescriptionText, setting.GetDescription(World));
        PopupHelpers.SetText(boosterAmountText, LocalizationManager.Of(World).FormatAmount(setting.InGameBoosterAmount));
        PopupHelpers.SetText(boosterCostText, LocalizationManager.Of(World).FormatAmount(setting.InGameBoosterCoinsCost));
        PopupHelpers.SetActive(adGroup, true);
        adButton?.SetData(setting.AdPlacement, watched =>
        {
            if (!watched) return;
            m_Inventory?.ClaimReward(new InventoryItemCreateData(button.BoosterId, 1), true, true);
            Close();
        });
    }

    public void OnBuyButtonPressed()
    {
        if (GameScene.Of(World) is null || buyButton?.Setting is not { } setting || m_GameCurrencyInventory is not { } coins) return;
        if (coins.GetCoinsCount() < setting.InGameBoosterCoinsCost || !coins.ConsumeCoins(setting.InGameBoosterCoinsCost))
        {
            KitSound.Of(World).Play("Button");
            PopupHelpers.BuyCoins(World);
            return;
        }
        coinParticles?.Play();
        KitSound.Of(World).Play("CoinsPopButton");
        m_Inventory?.ClaimReward(new InventoryItemCreateData(buyButton.BoosterId, setting.InGameBoosterAmount), true, true);
        Close();
    }

    public void OnCloseButtonPressed() => Close();
}
