using System.Globalization;
using System.Text.RegularExpressions;
using Brimvale.Framework.Core;
using Brimvale.Framework.Localization;
using Brimvale.Framework.Settings;
using Brimvale.Framework.Shop;

namespace Brimvale.Services.Platform;

/// <summary>
/// The texts of the outside services' sheets in the player's language, as a device shows its own sheets. The
/// stand-ins write their sheets in the source language; each such text is a "sheet_" term of the tables, found
/// by its source text (with its "{0}" places standing for the product, the price or the seconds), and shown in
/// the current language with the same arguments. A price is written in the current language's number format.
/// A text of no sheet term (what the game itself gave the sheet, such as a mail's subject) is shown as it is.
/// </summary>
public static partial class SheetTexts
{
    public const string TermPrefix = "sheet_";

    // The patterns of the world's tables and its last answer: another world reads its own tables.
    private sealed class Held
    {
        public LocalizationTable? For;
        public List<(Regex Source, string Term)> Patterns = new();
        public string? LastShown, LastLanguage, LastResult;
    }

    /// <summary>
    /// The sheet text <paramref name="shown"/> in the current language of <paramref name="world"/>, whose sheet shows it;
    /// <paramref name="details"/> are the prompt's facts.
    /// </summary>
    public static string Localize(Brimvale.Engine.World world, string shown, IReadOnlyDictionary<string, string>? details = null)
    {
        if (string.IsNullOrEmpty(shown)) return shown;
        // A countdown asks every frame with the same text.
        var texts = LocalizationManager.Of(world);
        var language = texts.CurrentLanguageCode;
        var held = PerWorld<Held>.Of(world);
        if (shown == held.LastShown && language == held.LastLanguage) return held.LastResult!;
        // The store's own product title (a sheet's title) is the game's name of the product.
        var result = ProductTitle(texts, shown, details) ?? shown;
        foreach (var (source, term) in Patterns(texts, held))
        {
            var match = source.Match(shown);
            if (!match.Success) continue;
            var args = new object?[match.Groups.Count - 1];
            for (var i = 0; i < args.Length; i++) args[i] = Argument(texts, match.Groups[i + 1].Value, details);
            result = texts.Format(term, args);
            break;
        }
        held.LastShown = shown;
        held.LastLanguage = language;
        held.LastResult = result;
        return result;
    }

    // The store's price text becomes the price in the player's number format, its product title the game's name of it.
    private static object Argument(LocalizationManager texts, string value, IReadOnlyDictionary<string, string>? details)
    {
        if (ProductTitle(texts, value, details) is { } title) return title;
        if (details is null || !details.TryGetValue("price", out var price) || value != price) return value;
        if (details.TryGetValue("amount", out var amount) && decimal.TryParse(amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var number))
            return texts.FormatPrice(number, details.TryGetValue("currency", out var currency) ? currency : "");
        // A price kept as the sheet showed it ("$2.99" of a request waiting for approval).
        var kept = StorePrice().Match(price);
        if (kept.Success && decimal.TryParse(kept.Groups[2].Value, NumberStyles.Number, CultureInfo.InvariantCulture, out number))
            return texts.FormatPrice(number, kept.Groups[1].Value switch { "$" => "USD", "€" => "EUR", "£" => "GBP", var code => code });
        return value;
    }

    /// <summary>The product's name in the player's language where <paramref name="value"/> is the store's title of the sheet's product.</summary>
    private static string? ProductTitle(LocalizationManager texts, string value, IReadOnlyDictionary<string, string>? details)
    {
        if (details is null || !details.TryGetValue("title", out var title) || value != title || !details.TryGetValue("productId", out var id)) return null;
        // The store's catalogue speaks the source language: there its own title stands.
        if (texts.Table.SourceLanguage is { } source && source.Code == texts.CurrentLanguageCode) return null;
        var products = BaseSettingsManager.Get<ShopSettingCollection>();
        if (ProcessInAppPurchase.FindProductSettings(id, products)?.GetSettings() is not { } product || product.ProductName.m_TermId.Length == 0) return null;
        return texts.TryGetTranslation(product.ProductName.m_TermId, out var name) ? name : null;
    }

    private static List<(Regex Source, string Term)> Patterns(LocalizationManager texts, Held held)
    {
        var table = texts.Table;
        if (ReferenceEquals(table, held.For)) return held.Patterns;
        held.For = table;
        held.Patterns = new();
        if (table.SourceLanguage is not { } source) return held.Patterns;
        foreach (var term in table.TermsOf(source).Where(t => t.StartsWith(TermPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            if (!table.TryGetTranslation(term, source, out var text)) continue;
            var parts = Placeholder().Split(text).Select(Regex.Escape);
            held.Patterns.Add((new Regex("^" + string.Join("(.+?)", parts) + "$", RegexOptions.Singleline | RegexOptions.CultureInvariant), term));
        }
        // The longest source texts first: "Close in {0} s" before "Close".
        held.Patterns.Sort((a, b) => b.Source.ToString().Length.CompareTo(a.Source.ToString().Length));
        return held.Patterns;
    }

    [GeneratedRegex(@"^\s*([$€£]|[A-Z]{3})\s*(\d+(?:\.\d+)?)\s*$")]
    private static partial Regex StorePrice();

    [GeneratedRegex(@"\{\d+(?::[^}]*)?\}")]
    private static partial Regex Placeholder();
}
