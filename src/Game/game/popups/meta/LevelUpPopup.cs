using System.Globalization;
using Brimvale.Engine;
using Brimvale.Engine.UI;
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Kit.Board;
using Brimvale.Kit.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Game.Popups;

/// <summary>The level-up popup's data: the player level just reached, and what to record once its reward is given.</summary>
public class LevelUpPopupData
{
    public int Level;
    public Action? Claimed;

    public LevelUpPopupData(int level, Action? claimed = null)
    {
        Level = level;
        Claimed = claimed;
    }
}

/// <summary>
/// Shown once per player level reached: the level, its coins and its boosters. A watched video doubles the
/// boosters (not the coins); the claim button gives them and closes.
/// </summary>
public class LevelUpPopup : ClaimOncePopup, IInitializeWithContext<IContext>
{
    public Text? _levelText;
    public AnimatedButton? _claimButton;
    public Transform? _boosterRewardsRoot;
    public RewardWidget? _rewardPrefab;
    /// <summary>A watched video doubles the boosters.</summary>
    public AdButton? adButton;

    [NonSerialized] public List<RewardWidget> m_RewardWidgets = new();
    [NonSerialized] public InventoryItemCreateData?[] m_Rewards = [];
    [NonSerialized] public int _coinReward;
    [NonSerialized] public bool _doubleReward;

    public void Initialize(IContext context)
    {
        m_Prizes = MetaPrizes.From(context, this);
        if (_claimButton == null) return;
        _claimButton.onClick.RemoveAllListeners();
        _claimButton.onClick.AddListener(OnClaimButton);
    }

    public void DeInitialize() { }

    protected override async Task OnSetupBeforeShow(ILocator<object>? dataDelivery)
    {
        await base.OnSetupBeforeShow(dataDelivery);
        if (dataDelivery?.Get<LevelUpPopupData>() is { } data)
        {
            SetData(data.Level);
            Owe(data.Claimed);
        }
    }

    /// <summary>Builds this showing's rewards from scratch: the same popup serves several level-ups in a row.</summary>
    public void SetData(int level)
    {
        foreach (var widget in m_RewardWidgets)
            if (widget != null) DestroyImmediate(widget.GameObject);
        m_RewardWidgets.Clear();
        _doubleReward = false;

        if (_levelText != null) _levelText.Text = level.ToString(CultureInfo.InvariantCulture);
        adButton?.SetData(RRewardedAdPlacement.LevelUp_DoubleReward, OnAdButton);
        // The reward table's first entry belongs to level 2; the lookup takes the reached level itself.
        m_Rewards = m_Prizes.Common?.GetLevelRewards(level) ?? [];
        _coinReward = m_Prizes.Rules?.GetCoinRewardForLevel(level) ?? 0;
        _rewardPrefab?.SetCoins(_coinReward);
        if (_rewardPrefab == null || _boosterRewardsRoot == null) return;
        foreach (var entry in m_Rewards)
        {
            if (IsEmpty(entry)) continue;
            var widget = Instantiate(_rewardPrefab, _boosterRewardsRoot);
            widget.SetBooster(entry!.Sid, entry.Count.Get());
            widget.GameObject.SetActive(true);
            m_RewardWidgets.Add(widget);
        }
    }

    /// <summary>The result of the double-reward video.</summary>
    public void OnAdButton(bool watched)
    {
        if (!watched || _doubleReward) return;
        _doubleReward = true;
        if (adButton != null) adButton.IsInteractable = false;
        var k = 0;
        foreach (var entry in m_Rewards)
        {
            if (IsEmpty(entry)) continue;
            if (k < m_RewardWidgets.Count && m_RewardWidgets[k] is { } widget && widget != null)
            {
                widget.SetBooster(entry!.Sid, entry.Count.Get() * 2);
                widget.GameObject.SetActive(true);
            }
            k++;
        }
    }

    public void OnClaimButton()
    {
        if (!m_CanClose) return;
        Claim();
        Close();
    }

    protected override void GiveReward()
    {
        m_Prizes.Currency?.AddCoins(_coinReward);
        foreach (var entry in m_Rewards)
            if (!IsEmpty(entry)) IncreaseBoosters(entry!, _doubleReward);
    }

    public void IncreaseBoosters(InventoryItemCreateData item, bool doubleReward) =>
        m_Prizes.IncreaseBoosters(item.Sid, doubleReward ? item.Count.Get() * 2 : item.Count.Get());

    private static bool IsEmpty(InventoryItemCreateData? entry) => entry is null || entry.Sid is null || entry.Sid.GetID() == Guid.Empty;
}

/// <summary>One reward of the level-up popup: coins, or a booster with its picture.</summary>
public class RewardWidget : ScriptBehaviour
{
    public GameObject? _groupCoins;
    public GameObject? _groupBooster;
    public Text? _coinsAmount;
    public Text? _boosterAmount;
    public Image? _boosterImage;

    public void SetCoins(int amount)
    {
        _groupCoins?.SetActive(true);
        _groupBooster?.SetActive(false);
        if (_coinsAmount != null) _coinsAmount.Text = LocalizationManager.Of(World).FormatAmount(amount);
    }

    public void SetBooster(ItemSettingsID item, int amount)
    {
        _groupCoins?.SetActive(false);
        _groupBooster?.SetActive(true);
        if (_boosterAmount != null) _boosterAmount.Text = LocalizationManager.Of(World).FormatAmount(amount);
        if (_boosterImage != null && item.GetSettings() is { } settings) _boosterImage.LoadSprite(settings.MainIcon).Forget();
    }
}

/// <summary>The player level and the progress towards the next one; redrawn only when either changes.</summary>
public class XPBar : ScriptBehaviour
{
    public Text? _level;
    public Image? _progressBar;
    [NonSerialized] public int _lastXP;
    [NonSerialized] public int _lastLevel;
    [NonSerialized] private GameConfigLoader? m_GameConfigLoader;

    /// <summary>
    /// While a level-up popup is up in <paramref name="world"/>: the level left, shown with a full bar until the
    /// reward is taken (0 when none).
    /// </summary>
    public static int FullBarOfLevel(World world) => PerWorld<Held>.Of(world).FullBarOfLevel;

    /// <summary>The bars of <paramref name="world"/> show <paramref name="level"/> full (0: their own level again).</summary>
    public static void HoldFull(World world, int level) => PerWorld<Held>.Of(world).FullBarOfLevel = level;

    // A world that ends with a level-up popup up never reaches the command's clean-up; it keeps that to itself.
    private sealed class Held { public int FullBarOfLevel; }

    protected override void Start()
    {
        m_GameConfigLoader = StaticContext.Of(World).Need<GameConfigLoader>(this);
        Refresh();
    }

    protected override void Update() => Refresh();

    public void Refresh()
    {
        var heldFull = FullBarOfLevel(World);
        var full = heldFull > 0;
        var level = full ? heldFull : UserData.Of(World).GetLevel();
        var xp = full ? int.MaxValue : UserData.Of(World).GetXP();
        if (xp == _lastXP && level == _lastLevel) return;
        if (_level != null) _level.Text = level.ToString(CultureInfo.InvariantCulture);
        if (_progressBar != null && m_GameConfigLoader?.Get() is { } rules)
        {
            var need = LevelUtility.GetRequiredXP(level, rules);
            _progressBar.FillAmount = full || need <= 0 ? 1f : (float)xp / need;
        }
        _lastXP = xp;
        _lastLevel = level;
    }
}
