/*
 * Ties the two currencies to inventory items: Initialize fetches the inventory service, OnStart
 * reads from the gameplay settings which item ids stand for coins and gems, and every later call
 * passes one of those ids on. No balance is kept here, so each count is read anew from the
 * inventory.
 */
using Brimvale.Framework.Core;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Data;

/// <summary>A short way to read, add and spend coins and gems through the inventory service.</summary>
public class GameCurrencyInventory : IInitializeWithContext<IContext>, IStartableWithContext<IContext>
{
    private IInventoryController? m_Inventory;
    private GameplayCommonSetting? m_GameplayCommonSetting;
    /// <summary>
    /// Default ids until OnStart replaces them, so the currency calls are meaningful only after the
    /// start.
    /// </summary>
    private ItemSettingsID m_CoinCurrencyId = new();
    private ItemSettingsID m_GemCurrencyId = new();

    public void Initialize(IContext context) => m_Inventory = context.Need<IInventoryController>(this);

    public void DeInitialize() { }

    public void OnStart(IContext context)
    {
        m_GameplayCommonSetting = context.Settings?.Get<GameplayCommonSetting>();
        // Without the setting the service logs the error and stays in use with the default ids; it
        // doesn't stop the start.
        if (m_GameplayCommonSetting is null)
        {
            Log.Error("GameCurrencyInventory: GameplayCommonSetting is missing!!!");
            return;
        }
        m_CoinCurrencyId = new ItemSettingsID(m_GameplayCommonSetting.m_CoinCurrencyId);
        m_GemCurrencyId = new ItemSettingsID(m_GameplayCommonSetting.m_GemCurrencyId);
    }

    public void OnFinish(IContext context) { }

    public ItemSettingsID GetCoinId() => m_CoinCurrencyId;

    public ItemSettingsID GetGemId() => m_GemCurrencyId;

    /// <summary>
    /// Counts the first item found with the coin id; HasCoins leaves the comparison to the
    /// inventory instead.
    /// </summary>
    public int GetCoinsCount() => InventoryExtension.GetCount(Inventory.GetFirstItemByID(m_CoinCurrencyId));

    public int GetGemsCount() => InventoryExtension.GetCount(Inventory.GetFirstItemByID(m_GemCurrencyId));

    public bool HasCoins(int amount) => Inventory.HasEnoughItems(m_CoinCurrencyId, amount);

    public bool HasGems(int amount) => Inventory.HasEnoughItems(m_GemCurrencyId, amount);

    /// <summary>False, and nothing spent, when there are not enough coins.</summary>
    public bool ConsumeCoins(int amount) => Inventory.Consume(m_CoinCurrencyId, amount, true);

    /// <summary>False, and nothing spent, when there are not enough gems.</summary>
    public bool ConsumeGems(int amount) => Inventory.Consume(m_GemCurrencyId, amount, true);

    /// <summary>
    /// The coins go in as a claimed reward, and the caller gets the reward's info back rather than
    /// a new balance.
    /// </summary>
    public RewardInfo AddCoins(int amount) => Inventory.ClaimReward(new InventoryItemCreateData(m_CoinCurrencyId, amount), true, true);

    public RewardInfo AddGems(int amount) => Inventory.ClaimReward(new InventoryItemCreateData(m_GemCurrencyId, amount), true, true);

    /// <summary>
    /// Throws a named error when a call comes before Initialize, instead of a bare null reference.
    /// </summary>
    private IInventoryController Inventory =>
        m_Inventory ?? throw new InvalidOperationException("GameCurrencyInventory: there is no inventory service!!!");
}
