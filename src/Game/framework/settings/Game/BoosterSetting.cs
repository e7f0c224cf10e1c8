using Brimvale.Framework.Inventory;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Ads;

namespace Brimvale.Framework.Settings;

/// <summary>The board's boosters, named here so that the settings can say which one an item is.</summary>
public enum BoosterType { Lollipop = 0, Bomb = 1, Switch = 2, ColorBomb = 3 }

/// <summary>A booster item and how the board and the buy-boosters popup offer it.</summary>
public class BoosterSetting : ItemSettings, IItemDescription
{
    public const int CATEGORY = 10201;

    public BoosterType BoosterType = BoosterType.Lollipop;
    public int UnlockAfterFinishedLevel = 1;
    public int InGameBoosterAmount;
    public int InGameBoosterCoinsCost;
    public RRewardedAdPlacement AdPlacement = RRewardedAdPlacement.None;
    public bool UseSwitchSpecialInput;
    public LocalizedTermId m_Description = new();

    public override int Category => CATEGORY;
    public override bool IsStackable => true;

    public string GetDescription(Brimvale.Engine.World world) => m_Description.GetTranslation(world);

    /// <summary>True when the booster is available: at least <see cref="UnlockAfterFinishedLevel"/> levels are finished.</summary>
    public bool IsLocked(int finishedLevel) => finishedLevel >= UnlockAfterFinishedLevel;
}

public class BoosterSettingCollection : SettingsCollection<BoosterSetting> { }

/// <summary>A booster, resolved in the booster collection itself.</summary>
public class BoosterSettingId : ItemSettingsID
{
    public BoosterSettingId() { }
    public BoosterSettingId(Guid id) : base(id) { }
    public BoosterSettingId(BoosterSetting setting) : base(setting) { }
    public BoosterSettingId(BoosterSettingId clone) : base(clone) { }

    public override bool UseNestedCollections => false;

    public override ISettingsCollection? GetCollection() => BaseSettingsManager.Get<BoosterSettingCollection>();

    public BoosterSetting? GetItemSetting() => GetSettings() as BoosterSetting;
}
