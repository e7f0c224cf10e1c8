using Brimvale.Engine;
using Brimvale.Kit.Board;
using Newtonsoft.Json.Linq;
using Brimvale.Framework.Settings;

namespace Brimvale.Game.Tests.Game.Shop;

/// <summary>
/// Each booster has a picture of its own, named after it, and every screen, popup, HUD button and shop item that
/// shows a booster shows that booster's picture: the item settings' icon, the HUD's buttons, the popups' sprites
/// by booster and the prize lists by prize kind.
/// </summary>
public class BoosterIconTests
{
    private const string Prefix = "sprites/icon_booster_";

    private static readonly string s_Content = ContentRoot.Locate();

    /// <summary>"ColorBomb" is drawn by sprites/icon_booster_color_bomb.</summary>
    private static string IconOf(BoosterType booster) =>
        Prefix + string.Concat(booster.ToString().Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));

    [Fact]
    public void Every_booster_has_a_picture_of_its_own_named_after_it_and_no_other_booster_picture_is_shipped()
    {
        var icons = Enum.GetValues<BoosterType>().Select(IconOf).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());
        foreach (var icon in icons) Assert.True(File.Exists(Path.Combine(s_Content, icon + ".png")), icon + ".png is missing");
        var shipped = Directory.GetFiles(Path.Combine(s_Content, "sprites"), "icon_booster_*.png").Select(f => "sprites/" + Path.GetFileNameWithoutExtension(f));
        Assert.Empty(shipped.Except(icons));
    }

    [Fact]
    public void Every_place_that_shows_a_booster_shows_that_boosters_picture()
    {
        var wrong = new List<string>();
        var checkedPlaces = 0;
        foreach (var file in Directory.GetFiles(s_Content, "*.json", SearchOption.AllDirectories).Where(f => !f.Contains(Path.Combine(s_Content, "levels"))))
        {
            var text = File.ReadAllText(file);
            if (!text.Contains(Prefix)) continue;
            var root = JToken.Parse(text);
            // Screens name a sprite as an asset; settings name an item's icon by its path.
            foreach (var asset in root.SelectTokens("$..['$asset']").Concat(root.SelectTokens("$..MainIcon")).OfType<JValue>())
            {
                if (asset.Value is not string sprite || !sprite.StartsWith(Prefix, StringComparison.Ordinal)) continue;
                if (BoosterShownBy(asset, root) is not { } booster) continue;
                checkedPlaces++;
                if (sprite != IconOf(booster))
                    wrong.Add($"{Path.GetRelativePath(s_Content, file)} {asset.Path}: {booster} is drawn with {sprite}, not {IconOf(booster)}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        // The item settings, the HUD's four buttons, the buy popup and the prize lists at least.
        Assert.True(checkedPlaces >= 20, $"only {checkedPlaces} places that show a booster were found");
    }

    /// <summary>
    /// The booster a sprite reference stands for, by the first of: its entry of a prize list (by prize kind), the
    /// field holding it ("lollipopSprite"), an item's icon beside its booster type, the nearest object named after
    /// a booster ("ColorBombButton"). Null where nothing names one (a popup's picture that the game sets).
    /// </summary>
    private static BoosterType? BoosterShownBy(JValue asset, JToken root)
    {
        JToken reference = asset.Parent is JProperty { Name: "$asset" } ? asset.Parent.Parent! : asset;
        if (reference.Parent is JArray list && list.Parent is JProperty { Name: "itemSprites" or "sprites" })
            return Enum.TryParse<BoosterType>(((DailyBonusType)list.IndexOf(reference)).ToString(), out var prize) ? prize : null;
        if (reference.Parent is JProperty field)
        {
            if (Named(field.Name) is { } byField) return byField;
            if (field.Name == "MainIcon" && field.Parent is JObject item && item["BoosterType"]?.ToString() is { } type)
                return Enum.Parse<BoosterType>(type);
        }
        for (var t = reference.Parent; t is not null && t != root; t = t.Parent)
            if (t is JObject o && o["name"]?.ToString() is { } name && Named(name) is { } byName) return byName;
        return null;
    }

    // The longest name first: "ColorBomb" is not the bomb.
    private static BoosterType? Named(string text) =>
        Enum.GetValues<BoosterType>().OrderByDescending(b => b.ToString().Length)
            .Cast<BoosterType?>().FirstOrDefault(b => text.Contains(b!.Value.ToString(), StringComparison.OrdinalIgnoreCase));
}
