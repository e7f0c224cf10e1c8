using Brimvale.Engine;
using Brimvale.Framework.Core;
using Brimvale.Framework.Ads;
using Brimvale.Framework.Commands;
using Brimvale.Framework.Conditions;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Values;
using Brimvale.Framework.Localization;

namespace Brimvale.Framework.Settings;

/// <summary>The rewards of one player level-up.</summary>
public class LevelUpReward
{
    public InventoryItemCreateData[] Rewards = [];
}

/// <summary>The game's own rules outside the puzzle kit: currencies, level-up rewards, conditions, ids.</summary>
public class GameplayCommonSetting : SerializedSettingObject, ILocatorSettings
{
    public const int LEVEL_REWARD_COUNT = 100;

    public ItemSettingsID m_CoinCurrencyId = new();
    public ItemSettingsID m_GemCurrencyId = new();
    public List<LevelUpReward> m_LevelRewards = new();
    public InventoryItemCreateData m_InviteReward = new();
    public Condition? FriendInviteCondition;
    public Condition? WonderChestCondition;
    public LocalizedTermId m_ChocolateAllTextId = new();
    public ItemSettingsID HammerBoosterId = new();
    public ItemSettingsID BombBoosterId = new();
    public ItemSettingsID SwitchBoosterId = new();
    public ItemSettingsID ColorBombBoosterId = new();
    public ItemSettingsID CoinCurrencyId = new();
    public CommandEventId LevelSceneStartEventId = new();
    public AdvertisementActionSettingId m_WinAdsInterstitial = new();
    public AdvertisementActionSettingId m_LoseAdsInterstitial = new();
    public AdvertisementActionSettingId m_NoMovesAdsInterstitial = new();
    public CVector4Int m_WonderLockActivateVersion = new(1, 5, 8, 0);
    public WonderSettingId m_UnlockPromotionWonderId = new();
    public InventoryItemCreateData[] m_RewardsToFill = [];

    public ItemSettingsID GetCoinId() => m_CoinCurrencyId;
    public ItemSettingsID GetGemId() => m_GemCurrencyId;

    /// <summary>
    /// The rewards of entry <paramref name="rewardLevelIndex"/> - 2, clamped to the table: the first entry
    /// belongs to level 2, the first level reached by a level-up. Callers pass the reached level itself.
    /// An empty table gives no rewards.
    /// </summary>
    public InventoryItemCreateData[] GetLevelRewards(int rewardLevelIndex)
    {
        if (m_LevelRewards.Count == 0)
        {
            Log.Error($"{GetName}: the level reward table is empty!!!");
            return [];
        }
        var i = Math.Clamp(rewardLevelIndex - 2, 0, m_LevelRewards.Count - 1);
        return m_LevelRewards[i].Rewards;
    }

    public InventoryItemCreateData GetInviteReward() => m_InviteReward;

    public IEnumerable<Type> GetAllConditionsList() => Condition.GetAllConditionsList();

    public LocalizedTermId GetChocolateAllTextId() => m_ChocolateAllTextId;

    /// <summary>Whether data created with this (major, minor, patch) version is under the wonder-promotion lock.</summary>
    public bool IsWonderLockActive(Vector3Int userCreatedVersion)
    {
        var lockVersion = m_WonderLockActivateVersion.ToVector3Int();
        return VersionNumber(userCreatedVersion) >= VersionNumber(lockVersion);
    }

    private static int VersionNumber(Vector3Int v) => unchecked(v.X * 1000000 + v.Y * 1000 + v.Z);

    public WonderSettingId GetUnlockPromotionAfterFinishedWonderId() => m_UnlockPromotionWonderId;
    public AdvertisementActionSettingId GetWinAdsInterstitialId() => m_WinAdsInterstitial;
    public AdvertisementActionSettingId GetLoseAdsInterstitialId() => m_LoseAdsInterstitial;
    public AdvertisementActionSettingId GetNoMovesAdsInterstitialId() => m_NoMovesAdsInterstitial;

    /// <summary>
    /// Authoring: refills the table with random pairs of two different pool entries. A pool of fewer than two
    /// entries cannot make a pair; the table is then left as it is.
    /// </summary>
    public void RandomFillLevelRewards(Random? random = null)
    {
        random ??= DeviceClock.Random;
        if (m_RewardsToFill.Length < 2)
        {
            Log.Error($"{GetName}: RandomFillLevelRewards needs at least two rewards to fill from!!!");
            return;
        }
        m_LevelRewards.Clear();
        for (var n = 0; n < LEVEL_REWARD_COUNT; n++)
        {
            var first = random.Next(m_RewardsToFill.Length);
            var second = random.Next(m_RewardsToFill.Length - 1);
            if (second >= first) second++;
            m_LevelRewards.Add(new LevelUpReward
            {
                Rewards = [new InventoryItemCreateData(m_RewardsToFill[first]), new InventoryItemCreateData(m_RewardsToFill[second])],
            });
        }
    }
}
