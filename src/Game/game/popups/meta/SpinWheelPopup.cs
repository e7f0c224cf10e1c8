using Brimvale.Game.Composition;
using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Scenery;
using Brimvale.Framework.Screens;
using Brimvale.Framework.Settings;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Popups;

/// <summary>The spin wheel's data: its eight segments and the price of the first coin spin.</summary>
public class SpinWheelPopupData
{
    public List<SpinWheelItem?> SpinWheelItems = new();
    public int Cost;

    public void SetInfo(List<SpinWheelItem?> items, int cost)
    {
        SpinWheelItems = items;
        Cost = cost;
    }

    public static SpinWheelPopupData From(GameConfiguration rules)
    {
        var data = new SpinWheelPopupData();
        data.SetInfo(rules.spinWheelItems, rules.spinWheelCost);
        return data;
    }
}

/// <summary>The prize popup's data: the won segment and how to give it once more.</summary>
public class SpinWheelPrizePopupData
{
    public Action? AwardPrize;
    public SpinWheelItem? PrizeItem;

    public void SetInfo(SpinWheelItem item, Action action)
    {
        PrizeItem = item;
        AwardPrize = action;
    }
}

/// <summary>
/// A wheel of eight prize segments: one free spin per UTC day, coin spins at a price rising with each one
/// of the day, and video spins. The segment is drawn by weight; its animation plays, then the prize is given
/// and shown in the prize popup.
/// </summary>
public class SpinWheelPopup : Popup, IInitializeWithContext<IContext>
{
    public enum ESpinType { Free = 0, Coin = 1, Ad = 2 }

    public const string numSpinsKey = "num_spins";

    private static readonly int[] s_SegmentTriggers =
        new[] { "BlueDark", "Green", "Yellow", "Orange", "Pink", "Red", "Purple", "BlueLight" }.Select(Animator.StringToHash).ToArray();
    private static readonly int s_ResetTrigger = Animator.StringToHash("Reset");

    public Animator? wheelAnimator;
    public AnimatedButton? closeButton;
    public AnimatedButton? quitButton;
    public Button? m_SpinButton;
    public Button? m_QuitButton;
    public Image? coinImage;
    public Text? costText;
    public SpinWheelWidget? blueDarkItem, greenItem, yellowItem, orangeItem, pinkItem, redItem, purpleItem, blueLightItem;
    public GameObject? freeSpinGroup;
    public GameObject? coinSpinGroup;
    public GameObject? freeSpinTimerGroup;
    public Text? freeSpinTimer;
    /// <summary>A spin for a watched video.</summary>
    public AdButton? adButton;

    [NonSerialized] public List<SpinWheelItem?> spinWheelItems = new();
    [NonSerialized] public bool isSpinning;
    [NonSerialized] public int selectedItem;
    [NonSerialized] public bool isFreeSpin;
    [NonSerialized] public int spinCost;
    [NonSerialized] public List<int> prizes = new();
    [NonSerialized] private SceneryManager? m_SceneryManager;
    [NonSerialized] private IInputBlockingService? m_InputBlocker;
    [NonSerialized] private MetaPrizes m_Prizes = new();
    [NonSerialized] private ESpinType m_SpinType;
    [NonSerialized] private int m_SpinPrice;
    [NonSerialized] private DateTime m_SpinStartedAt;

    /// <summary>What the turning wheel's spin is paid with.</summary>
    public ESpinType SpinType => m_SpinType;

    public void Initialize(IContext context)
    {
        m_SceneryManager = context.Need<SceneryManager>(this);
        m_InputBlocker = m_SceneryManager;
        m_Prizes = MetaPrizes.From(context, this);
    }

    public void DeInitialize() { }

    private SpinWheelWidget?[] Segments => [blueDarkItem, greenItem, yellowItem, orangeItem, pinkItem, redItem, purpleItem, blueLightItem];

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        // The map may hand over the whole rules file instead of the wheel's own data.
        var data = dataDelivery?.Get<SpinWheelPopupData>();
        if (data is null && (dataDelivery?.Get<GameConfiguration>() ?? m_Prizes.Rules) is { } rules) data = SpinWheelPopupData.From(rules);
        if (data is not null) SetInfo(data.SpinWheelItems, data.Cost);
    }

    public void SetInfo(List<SpinWheelItem?> items, int cost)
    {
        spinWheelItems = items;
        var segments = Segments;
        for (var i = 0; i < segments.Length && i < items.Count; i++)
            if (segments[i] is { } widget && widget != null && items[i] is { } item) widget.SetInfo(item.type, item.amount);
        if (costText != null) costText.Text = LocalizationManager.Of(World).FormatAmount(cost);
    }

    protected override void OnShow(bool isOnTop)
    {
        base.OnShow(isOnTop);
        UpdateLayout();
        adButton?.SetData(RRewardedAdPlacement.SpinWheel_Spin, OnSpinVideo);
        // The draw list: segment i appears frequency-of-i times. Built afresh for each showing, so it does
        // not grow with every opening of the wheel.
        prizes.Clear();
        for (var i = 0; i < spinWheelItems.Count; i++)
            for (var n = 0; n < (spinWheelItems[i]?.frequency ?? 0); n++) prizes.Add(i);
    }

    protected override void OnUpdate(float time, bool isTopScreen)
    {
        base.OnUpdate(time, isTopScreen);
        UpdateLayout();
        var idle = !isSpinning;
        if (m_SpinButton != null) m_SpinButton.Interactable = idle;
        if (m_QuitButton != null) m_QuitButton.Interactable = idle;
        if (closeButton != null) closeButton.interactable = idle;
        if (quitButton != null) quitButton.interactable = idle;
        if (adButton != null) adButton.IsInteractable = idle;
    }

    /// <summary>Free while the saved next free spin lies in the past, else the coin price and the time to the next free spin.</summary>
    public void UpdateLayout()
    {
        var next = UserData.Of(World).GetNextFreeSpinTime();
        var now = KitClock.Of(World).UtcNow;
        if (next < now) SetFreeSpin();
        else SetSpinCost(next - now);
    }

    private void SetFreeSpin()
    {
        isFreeSpin = true;
        if (coinImage != null) coinImage.Enabled = false;
        if (costText != null) costText.Enabled = false;
        World.Preferences.SetInt(numSpinsKey, 0);
        freeSpinGroup?.SetActive(true);
        coinSpinGroup?.SetActive(false);
        freeSpinTimerGroup?.SetActive(false);
    }

    private void SetSpinCost(TimeSpan untilFree)
    {
        isFreeSpin = false;
        if (coinImage != null) coinImage.Enabled = true;
        var rules = m_Prizes.Rules;
        spinCost = (rules?.spinWheelCost ?? 0) + World.Preferences.GetInt(numSpinsKey, 0) * (rules?.spinWheelCostIncrement ?? 0);
        if (costText != null)
        {
            costText.Enabled = true;
            costText.Text = LocalizationManager.Of(World).FormatAmount(spinCost);
        }
        freeSpinGroup?.SetActive(false);
        coinSpinGroup?.SetActive(true);
        freeSpinTimerGroup?.SetActive(true);
        if (freeSpinTimer != null) freeSpinTimer.Text = untilFree.ToString("hh':'mm':'ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The spin button.</summary>
    public void OnSpinButtonPressed() => Spin(isFreeSpin ? ESpinType.Free : ESpinType.Coin);

    /// <summary>The result of the spin video.</summary>
    public void OnSpinVideo(bool watched)
    {
        if (watched) Spin(ESpinType.Ad);
    }

    public void Spin(ESpinType type)
    {
        if (isSpinning) return;
        // A wheel without weights cannot draw; refuse before any coin is spent.
        if (prizes.Count == 0)
        {
            Log.Error("SpinWheelPopup: no segment has a frequency above 0, the wheel cannot spin!!!");
            return;
        }
        if (type == ESpinType.Coin)
        {
            var currency = m_Prizes.Currency ?? throw new InvalidOperationException("SpinWheelPopup: GameCurrencyInventory is missing!!!");
            if (!currency.HasCoins(spinCost))
            {
                // The coin shop as every place short of coins opens it: scrolled to the coins.
                PopupHelpers.BuyCoins(World);
                return;
            }
        }
        isSpinning = true;
        m_SpinType = type;
        m_SpinPrice = type == ESpinType.Coin ? spinCost : 0;
        m_SpinStartedAt = KitClock.Of(World).UtcNow;
        m_InputBlocker?.AddBlocker(this, false);
        selectedItem = prizes[EngineRandom.Range(0, prizes.Count)];
        if (wheelAnimator != null && selectedItem < s_SegmentTriggers.Length) wheelAnimator.SetTrigger(s_SegmentTriggers[selectedItem]);
    }

    // The spin is paid for (coins, the day's free spin) when its prize is given, and both go to disk in one
    // save: a crash while the wheel turns costs nothing and gives nothing. The free spin spent is the one of
    // the day the wheel was started on, also when it comes to rest after midnight.
    private void CompleteSpin()
    {
        if (m_SpinType == ESpinType.Free) UserData.Of(World).SetNextFreeSpinTime(m_SpinStartedAt.Date.AddDays(1));
        else if (m_SpinType == ESpinType.Coin)
        {
            World.Preferences.SetInt(numSpinsKey, World.Preferences.GetInt(numSpinsKey, 0) + 1);
            if (m_SpinPrice > 0 && m_Prizes.Common is { } common && m_Prizes.Inventory is { } inventory
                && !inventory.Consume(common.m_CoinCurrencyId, m_SpinPrice, false))
                Log.Warning("SpinWheelPopup: the coins of the spin were gone when its prize came");
        }
        m_SpinPrice = 0;
        AwardPrize();
        m_Prizes.SaveNow();
    }

    /// <summary>Called by the wheel when its segment animation comes to rest.</summary>
    public void OnSpinWheelAnimationFinished()
    {
        if (!isSpinning) return;
        try
        {
            CompleteSpin();
            var prizePopup = SettingsManager.Sceneries?.SpinWheelPrizePopup;
            if (prizePopup is not null && prizePopup.HasSettings() && WonItem is { } won)
            {
                var data = new SpinWheelPrizePopupData();
                data.SetInfo(won, () => AwardPrizeAgain(won));
                m_SceneryManager?.Show(prizePopup, false, [data]);
            }
        }
        catch (Exception e)
        {
            Log.Error("SpinWheelPopup: the prize could not be given: " + e);
        }
        finally
        {
            // However the prize went, the wheel comes back and the game's input is released.
            isSpinning = false;
            m_InputBlocker?.RemoveBlocker(this);
            wheelAnimator?.SetTrigger(s_ResetTrigger);
        }
    }

    private SpinWheelItem? WonItem => selectedItem >= 0 && selectedItem < spinWheelItems.Count ? spinWheelItems[selectedItem] : null;

    public void AwardPrize()
    {
        if (WonItem is { } item) m_Prizes.Give(item.type, item.amount);
    }

    /// <summary>The prize popup's double: the prize once more, on disk with its grant.</summary>
    public void AwardPrizeAgain(SpinWheelItem item)
    {
        m_Prizes.Give(item.type, item.amount);
        m_Prizes.SaveNow();
    }

    protected override void OnHide(bool stayOnStack, bool isOnTop)
    {
        // Leaving mid-spin must not keep the game's input blocked, nor lose the spin: its prize is given.
        if (!stayOnStack && isSpinning)
        {
            isSpinning = false;
            m_InputBlocker?.RemoveBlocker(this);
            try { CompleteSpin(); }
            catch (Exception e) { Log.Error("SpinWheelPopup: the prize could not be given: " + e); }
        }
        base.OnHide(stayOnStack, isOnTop);
    }
}

/// <summary>The animated wheel: its segment animations end by calling <see cref="OnSpinWheelAnimationFinished"/>.</summary>
public class SpinWheel : ScriptBehaviour
{
    public SpinWheelPopup? popup;

    public void OnSpinWheelAnimationFinished()
    {
        if (popup != null) popup.OnSpinWheelAnimationFinished();
    }
}

/// <summary>One segment of the wheel: its prize picture and amount.</summary>
public class SpinWheelWidget : ScriptBehaviour
{
    public List<Sprite?> itemSprites = new();
    public Image? itemImage;
    public Text? amountText;

    public void SetInfo(DailyBonusType type, int amount)
    {
        if (itemImage != null) itemImage.Sprite = MetaArt.Pick(itemSprites, type);
        if (amountText != null) amountText.Text = LocalizationManager.Of(World).FormatAmount(amount);
    }

    // The segment rides the turning wheel upright, as a gondola does: its prize and amount always read the right way up.
    protected override void LateUpdate() => Transform.Rotation = 0;
}

/// <summary>Shows the prize just won (already given); a watched video gives it once more and shows the doubled amount.</summary>
public class SpinWheelPrizePopup : Popup
{
    public const float DoubleShownSeconds = 1f;

    public List<Sprite?> sprites = new();
    public Image? image;
    public Image? imageDouble;
    public Text? text;
    public Text? textDouble;
    public GameObject? groupMain;
    public GameObject? groupDouble;
    /// <summary>A watched video gives the prize once more.</summary>
    public AdButton? adButton;
    [NonSerialized] private Action? m_OnDoubleReward;
    [NonSerialized] private bool m_Doubled;

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery?.Get<SpinWheelPrizePopupData>() is { PrizeItem: { } item } data) SetInfo(item, data.AwardPrize);
    }

    public void SetInfo(SpinWheelItem item, Action? onDoubleReward)
    {
        m_OnDoubleReward = onDoubleReward;
        m_Doubled = false;
        groupMain?.SetActive(true);
        groupDouble?.SetActive(false);
        var picture = MetaArt.Pick(sprites, item.type);
        if (image != null) image.Sprite = picture;
        if (imageDouble != null) imageDouble.Sprite = picture;
        if (text != null) text.Text = LocalizationManager.Of(World).FormatAmount(item.amount);
        if (textDouble != null) textDouble.Text = LocalizationManager.Of(World).FormatAmount(2 * item.amount);
        adButton?.SetData(RRewardedAdPlacement.SpinWheel_DoubleReward, OnDoubleVideo);
    }

    /// <summary>The result of the double-reward video.</summary>
    public void OnDoubleVideo(bool watched)
    {
        if (!watched || m_Doubled || !m_CanClose) return;
        m_Doubled = true;
        if (adButton != null) adButton.IsInteractable = false;
        m_OnDoubleReward?.Invoke();
        ShowDoubleThenClose().Forget();
    }

    private async Task ShowDoubleThenClose()
    {
        groupMain?.SetActive(false);
        groupDouble?.SetActive(true);
        await GameTask.Delay(World, DoubleShownSeconds);
        if (this) Close();
    }

    /// <summary>The claim button: the prize was given when the wheel stopped.</summary>
    public void OnButtonPressed() => Close();
}
