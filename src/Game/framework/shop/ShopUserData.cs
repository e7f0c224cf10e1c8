using Brimvale.Framework.Clock;
using Brimvale.Framework.Inventory;
using Brimvale.Framework.UserData;
using Brimvale.Framework.Values;
using Brimvale.Platform.Billing;

namespace Brimvale.Framework.Shop;

/// <summary>One store purchase as the save file keeps it until it is granted or reported.</summary>
public class ProductTransaction
{
    /// <summary>The store product id (not the store's transaction id).</summary>
    public string TransID = "";
    public ShopProductSettingsId Sid = new();
    public int Sta;
    /// <summary>The store's transaction id once the store has delivered the purchase; empty before.</summary>
    public string StTr = "";
    /// <summary>The offer the purchase was made from (the offer's id), empty for a shop purchase.</summary>
    public string Org = "";
    /// <summary>
    /// Steps of the grant given so far (each reward of the product, then its no-ads time): saved with what they
    /// gave, so a grant tried again after it broke half-way gives only the rest.
    /// </summary>
    public int Gr;
    /// <summary>
    /// The items the product gave when the purchase was asked for: a payment granted later (after a restart, an
    /// approval, a content update) gives what was on sale, not the product's rewards of that day. Null in saves
    /// older than it, which give the product's rewards as they are.
    /// </summary>
    public List<InventoryItemCreateData>? Rw;

    public ProductTransStatus Status
    {
        get => (ProductTransStatus)Sta;
        set => Sta = (int)value;
    }

    public override string ToString() => $"ProductTransaction {TransID} {Status} transaction:{StTr}";
}

/// <summary>The end times of one product's unlock slots.</summary>
public class ShopProductTime
{
    public ShopProductSettingsId Id = new();
    public List<CDateTime> T = new(8);

    public ShopProductTime() { }

    public ShopProductTime(ShopProductSettingsId id) => Id = new ShopProductSettingsId(id.GetID());

    public void AddTime(DateTime endTime) => T.Add(new CDateTime(endTime));

    public List<CDateTime> GetTimes() => T;

    public ShopProductSettingsId GetSPId() => Id;

    /// <summary>
    /// Drops every end time earlier than <paramref name="currentTime"/> (one equal to it is still in use), and every
    /// one further ahead than the product's own wait: a clock that ran ahead wrote it, or the clock was set back.
    /// </summary>
    internal void RemoveExpired(DateTime currentTime)
    {
        TimeSpan wait = Id.GetSettings()?.TimeToUnlockAfterBuyMinutes ?? TimeSpan.MaxValue;
        for (var i = T.Count - 1; i >= 0; i--)
            if (T[i] < currentTime || TimerDue.TooFarAhead(T[i], currentTime, wait)) T.RemoveAt(i);
    }
}

/// <summary>
/// The shop's saved state (save document key "Shop"): store purchases not finished yet, so a paid purchase
/// is granted from here also when the game stopped in between, and the unlock slots of each product.
/// </summary>
public class ShopUserData : DataModule
{
    public List<ProductTransaction> m_Transactions = new();
    public List<ShopProductTime> m_SPTimes = new(16);

    [NonSerialized] private Dictionary<Guid, ShopProductTime> m_SPTimesLookUp = new(16);

    public override void Initialize(IUserDataProvider userDataProvider)
    {
        base.Initialize(userDataProvider);
        RebuildLookUp();
    }

    public IReadOnlyList<ProductTransaction> Transactions => m_Transactions;

    public void AddTransaction(ProductTransaction transaction)
    {
        m_Transactions.Add(transaction);
        MarkAsDirty();
    }

    public void RemoveTransaction(ProductTransaction transaction)
    {
        var index = m_Transactions.FindIndex(t => ReferenceEquals(t, transaction));
        if (index < 0) return;
        m_Transactions.RemoveAt(index);
        MarkAsDirty();
    }

    /// <summary>The first <see cref="ProductTransStatus.Requested"/> transaction of the store product id gets <paramref name="status"/>.</summary>
    public bool SetFinishTransaction(string definitionID, ProductTransStatus status) => FinishTransaction(definitionID, status) is not null;

    /// <summary>As <see cref="SetFinishTransaction"/>, giving the transaction it changed (null when none).</summary>
    public ProductTransaction? FinishTransaction(string definitionID, ProductTransStatus status)
    {
        var transaction = m_Transactions.Find(t => t.TransID == definitionID && t.Status == ProductTransStatus.Requested);
        if (transaction is null) return null;
        transaction.Status = status;
        MarkAsDirty();
        return transaction;
    }

    /// <summary>The transaction the store delivered under its transaction id, or null.</summary>
    public ProductTransaction? FindByStoreTransaction(string? storeTransactionId) =>
        string.IsNullOrEmpty(storeTransactionId) ? null : m_Transactions.Find(t => t.StTr == storeTransactionId);

    public List<ProductTransaction> GetFinishedTransactions() => m_Transactions.FindAll(IsFinished);

    public bool HasFinishedTransaction() => m_Transactions.Exists(IsFinished);

    private static bool IsFinished(ProductTransaction t) => t.Status is ProductTransStatus.BuySuccess or ProductTransStatus.BuyFailed;

    public int AddProductTimeToUnlock(ShopProductSettingsId shopProductId, DateTime endTime)
    {
        if (!m_SPTimesLookUp.TryGetValue(shopProductId.GetID(), out var times))
        {
            times = new ShopProductTime(shopProductId);
            m_SPTimes.Add(times);
            m_SPTimesLookUp.Add(shopProductId.GetID(), times);
        }
        times.AddTime(endTime);
        MarkAsDirty();
        return times.T.Count;
    }

    /// <summary>Slots of the product still in use; expired ones are dropped on the way, the entry stays.</summary>
    public int GetNumberOfTimesToUnlock(ShopProductSettingsId shopProductId, DateTime currentTime)
    {
        if (!m_SPTimesLookUp.TryGetValue(shopProductId.GetID(), out var times)) return 0;
        times.RemoveExpired(currentTime);
        return times.T.Count;
    }

    /// <summary>Whether a slot is free now, and if not, when the first stored one frees.</summary>
    public (bool, DateTime) IsShopProductSafeTimeEnded(ShopProductSettingsId shopProductId, DateTime currentTime, int maxTimeSlots)
    {
        if (!m_SPTimesLookUp.TryGetValue(shopProductId.GetID(), out var times) || times.T.Count < maxTimeSlots) return (true, currentTime);
        times.RemoveExpired(currentTime);
        return times.T.Count < maxTimeSlots ? (true, currentTime) : (false, times.T[0].DateTime);
    }

    /// <summary>Drops every expired slot and every product left without one. Not marked dirty: the next start cleans again.</summary>
    public void CleanUpOldShopProducts(DateTime currentTime)
    {
        var removed = false;
        for (var i = m_SPTimes.Count - 1; i >= 0; i--)
        {
            m_SPTimes[i].RemoveExpired(currentTime);
            if (m_SPTimes[i].T.Count > 0) continue;
            m_SPTimes.RemoveAt(i);
            removed = true;
        }
        if (removed) RebuildLookUp();
    }

    private void RebuildLookUp()
    {
        m_SPTimesLookUp.Clear();
        foreach (var times in m_SPTimes) m_SPTimesLookUp.Add(times.Id.GetID(), times);
    }
}

public sealed class ShopUserDataLoader : DataModuleLoader<ShopUserData>;

/// <summary>One store purchase as it was paid.</summary>
public class ProductRecord
{
    public string m_ProductId = "";
    public string m_StoreId = "";
    public int m_Type;
    public string m_TransId = "";
    public string m_IsoCurCode = "";
    public double m_LocalPrice;

    public ProductRecord() { }

    public ProductRecord(StoreProduct product)
    {
        m_ProductId = product.Definition.Id;
        m_StoreId = product.Definition.StoreSpecificId;
        m_Type = (int)product.Definition.Kind;
        m_TransId = product.TransactionId ?? "";
        m_IsoCurCode = product.Metadata.IsoCurrencyCode;
        m_LocalPrice = (double)product.Metadata.LocalizedPrice;
    }
}

/// <summary>The append-only record of store purchases (save document key "PurchRec"); never the receipts.</summary>
public class PurchasesRecordData : DataModule
{
    public List<ProductRecord> m_Records = new();

    public IReadOnlyList<ProductRecord> Records => m_Records;

    public void AddRecord(StoreProduct product)
    {
        m_Records.Add(new ProductRecord(product));
        MarkAsDirty();
    }

    /// <summary>Whether a purchase with this store transaction id was ever recorded.</summary>
    public bool HasTransaction(string? storeTransactionId) =>
        !string.IsNullOrEmpty(storeTransactionId) && m_Records.Exists(r => r.m_TransId == storeTransactionId);
}

public sealed class PurchasesRecordDataLoader : DataModuleLoader<PurchasesRecordData>;
