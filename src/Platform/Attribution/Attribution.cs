using Brimvale.Platform.Billing;

namespace Brimvale.Platform.Attribution;

/// <summary>The app's key and secret at the attribution service (content of the settings, never logged).</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string apiKey, string apiSecret) { ApiKey = apiKey ?? ""; ApiSecret = apiSecret ?? ""; }

    public string ApiKey { get; }
    public string ApiSecret { get; }

    public override string ToString() => "AttributionConfig(key and secret hidden)";
}

public sealed class AttributionException : Exception
{
    public AttributionException(string message) : base(message) { }
}

/// <summary>The install-attribution client. Its calls throw when the client fails; callers catch.</summary>
public interface IAttributionClient
{
    void Initialize(AttributionConfig config);

    bool IsInitialized { get; }

    /// <summary>Reports a completed store purchase.</summary>
    void InAppPurchase(StoreProduct product, bool isRestored);

    void Event(string name, params (string Key, object Value)[] attributes);
}

/// <summary>
/// The local stand-in for install attribution: each report is one JSON line in "attribution.log" in the
/// data folder. Purchase reports carry the product, price and transaction id, never the receipt.
/// </summary>
public sealed class LocalAttribution : StandIn, IAttributionClient
{
    public static class Ops
    {
        public const string Send = "send";
    }

    public const string FileName = "attribution.log";

    /// <summary>The log keeps its newest entries, about half of this, once it grows past it: a player's disk never fills with it.</summary>
    public const long MaxFileBytes = 4 << 20;

    private readonly JsonLines m_Log;

    public LocalAttribution(IPlatformPrompts prompts, string? dataFolder = null) : base(prompts, dataFolder)
    {
        m_Log = new JsonLines(System.IO.Path.Combine(DataFolder, FileName), MaxFileBytes);
    }

    public bool IsInitialized { get; private set; }

    public void Initialize(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        IsInitialized = true;
    }

    public void InAppPurchase(StoreProduct product, bool isRestored)
    {
        ArgumentNullException.ThrowIfNull(product);
        Send(new
        {
            time = PlatformClock.UtcNow,
            name = "__iap__",
            productId = product.Definition.Id,
            transactionId = product.TransactionId,
            currency = product.Metadata.IsoCurrencyCode,
            revenue = product.Metadata.LocalizedPrice,
            restored = isRestored,
        });
    }

    public void Event(string name, params (string Key, object Value)[] attributes)
    {
        ArgumentNullException.ThrowIfNull(name);
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (key, value) in attributes) values[key] = value;
        Send(new { time = PlatformClock.UtcNow, name, attributes = values });
    }

    private void Send(object entry)
    {
        if (!IsInitialized) throw new InvalidOperationException("The attribution client is not initialised");
        if (Failures.ShouldFail(Ops.Send, out var reason)) throw new AttributionException(reason);
        m_Log.Append(entry);
    }

    public List<Newtonsoft.Json.Linq.JObject> ReadReports() => m_Log.ReadAll();
}
