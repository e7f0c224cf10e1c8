using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Localization;

/// <summary>
/// Checks that the player reads no text written into a screen, scene or prefab: every text with a letter in
/// it comes from the localisation table (a <see cref="LocalizedText"/> beside it) or is filled by code (a
/// component field refers to it, and the document leaves it empty). Every term a localised text names must be
/// in every language's table.
/// </summary>
public static partial class ScreenTextCheck
{
    public static readonly string[] Folders = ["screens", "scenes", "prefabs"];
    private static readonly string[] s_TextTypes = ["Text", "SdfText"];

    public static List<string> Check(string contentFolder)
    {
        var errors = new List<string>();
        LocalizationTable? table = null;
        try
        {
            table = LocalizationTable.Load(Path.Combine(contentFolder, LocalizationManager.FolderName));
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            errors.Add($"{Path.Combine(contentFolder, LocalizationManager.FolderName)}: {e.Message}");
        }
        foreach (var folder in Folders)
        {
            var root = Path.Combine(contentFolder, folder);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                CheckDocument(file, table, errors);
        }
        return errors;
    }

    private static void CheckDocument(string file, LocalizationTable? table, List<string> errors)
    {
        JObject doc;
        try
        {
            doc = JObject.Parse(File.ReadAllText(file));
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or IOException)
        {
            errors.Add($"{file}: {e.Message}");
            return;
        }
        var filledByCode = new HashSet<string>(StringComparer.Ordinal);
        foreach (var component in doc.Descendants().OfType<JObject>().Where(o => o["type"] is JValue && o["fields"] is JObject))
        {
            var type = (string?)component["type"];
            foreach (var field in ((JObject)component["fields"]!).Properties())
            {
                // A text handler's own link to its text is not code filling it.
                if (type == "TextHandler" && field.Name is "m_ClassicText" or "m_SdfText") continue;
                var values = field.Value is JContainer container ? container.DescendantsAndSelf() : [field.Value];
                foreach (var reference in values.OfType<JObject>())
                    if (reference["$ref"] is JValue { Type: JTokenType.String } id) filledByCode.Add((string)id!);
            }
        }
        if (doc["objects"] is JArray objects)
            foreach (var obj in objects.OfType<JObject>()) CheckObject(file, obj, "", filledByCode, table, errors);
    }

    private static void CheckObject(string file, JObject obj, string parent, HashSet<string> filledByCode, LocalizationTable? table, List<string> errors)
    {
        var path = parent + "/" + ((string?)obj["name"] ?? "?");
        var components = (obj["components"] as JArray)?.OfType<JObject>().ToList() ?? [];
        var localized = components.FirstOrDefault(c => (string?)c["type"] == nameof(LocalizedText));
        if (localized is not null && table is not null)
        {
            var term = (string?)localized["fields"]?["m_Term"]?["m_TermId"] ?? "";
            if (table.MissingTerm(term) is { } missing) errors.Add($"{file}: {path}: {missing}");
        }
        var ids = components.Select(c => (string?)c["id"]).Append((string?)obj["id"]).Where(i => i is not null).ToList();
        var byCode = ids.Any(i => filledByCode.Contains(i!));
        foreach (var text in components.Where(c => s_TextTypes.Contains((string?)c["type"])))
        {
            var value = (string?)text["fields"]?["m_Text"] ?? "";
            if (localized is not null || !Letter().IsMatch(value)) continue;
            // A stand-in of a text code fills is read until the code fills it, and in every language alike.
            errors.Add(byCode
                ? $"{file}: {path}: m_Text: \"{value.Replace("\n", "\\n")}\" stands in for the text code fills; leave it empty"
                : $"{file}: {path}: m_Text: \"{value.Replace("\n", "\\n")}\" is written into the document; take it from the localisation table");
        }
        if (obj["children"] is JArray children)
            foreach (var child in children.OfType<JObject>()) CheckObject(file, child, path, filledByCode, table, errors);
    }

    [GeneratedRegex(@"\p{L}")]
    private static partial Regex Letter();
}
