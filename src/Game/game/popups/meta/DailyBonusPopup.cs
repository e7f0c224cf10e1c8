using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Kit.Board;

namespace Brimvale.Game.Popups;

/// <summary>
/// The daily-bonus popup's data: the day of the seven-day cycle to offer (0 to 6), and what to record once
/// the day's prize is given (the offer time and the next day), so an offer never counts as taken before that.
/// </summary>
public class DailyBonusPopupData
{
    public int DailyBonusDay;
    public Action? Claimed;

    public DailyBonusPopupData(int day, Action? claimed = null)
    {
        DailyBonusDay = day;
        Claimed = claimed;
    }
}

/// <summary>The seven days of the daily bonus, the days reached marked; the claim button gives the day's prize and closes.</summary>
public class DailyBonusPopup : ClaimOncePopup, IInitializeWithContext<IContext>
{
    public List<DailyBonusWidget> items = new();
    [NonSerialized] public DailyBonusType currentType;
    [NonSerialized] public int currentAmount;

    public void Initialize(IContext context) => m_Prizes = MetaPrizes.From(context, this);

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery?.Get<DailyBonusPopupData>() is { } data)
        {
            SetInfo(data.DailyBonusDay);
            Owe(data.Claimed);
        }
    }

    /// <summary>Every day up to and including <paramref name="day"/> is shown as reached.</summary>
    public void SetInfo(int day)
    {
        var days = m_Prizes.Rules?.dailyBonus ?? throw new InvalidOperationException("DailyBonusPopup: the rules file is not loaded!!!");
        for (var i = 0; i < items.Count; i++)
        {
            var entry = days[i];
            if (entry is not null && items[i] != null) items[i].SetInfo(entry.type, entry.amount, day >= i);
        }
        var current = days[day];
        currentType = current?.type ?? (DailyBonusType)(-1);
        currentAmount = current?.amount ?? 0;
    }

    /// <summary>The claim button.</summary>
    public void OnButtonPressed()
    {
        if (!m_CanClose) return;
        Claim();
        Close();
    }

    protected override void GiveReward()
    {
        m_Prizes.Give(currentType, currentAmount);
    }
}

/// <summary>One day of the daily bonus: its prize picture and amount, and whether it has been reached.</summary>
public class DailyBonusWidget : ScriptBehaviour
{
    public List<Sprite?> itemSprites = new();
    public Image? itemImage;
    public Image? bgImage;
    public Sprite? activeBgSprite;
    public Sprite? inactiveBgSprite;
    public Image? tickImage;
    public Text? amountText;

    public void SetInfo(DailyBonusType type, int amount, bool active)
    {
        if (itemImage != null) itemImage.Sprite = MetaArt.Pick(itemSprites, type);
        if (amountText != null) amountText.Text = "x" + LocalizationManager.Of(World).FormatAmount(amount);
        if (bgImage != null) bgImage.Sprite = active ? activeBgSprite : inactiveBgSprite;
        if (tickImage != null) tickImage.Enabled = active;
    }
}

/// <summary>Picture lists indexed by prize kind.</summary>
public static class MetaArt
{
    /// <summary>The picture of a prize kind; a kind past the list's end (a content slip) shows none rather than failing.</summary>
    public static Sprite? Pick(IReadOnlyList<Sprite?> sprites, DailyBonusType type)
    {
        var i = (int)type;
        return i >= 0 && i < sprites.Count ? sprites[i] : null;
    }
}
