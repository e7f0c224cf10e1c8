using System.Collections;
using System.Reflection;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Settings;

/// <summary>
/// Checks a whole settings folder: every file reads strictly (no unknown fields or kinds), every Guid is
/// well formed and unique, the tree loads with every named child for every settings group, every
/// identifier in it resolves, every reference is set unless its field is marked
/// <see cref="OptionalReferenceAttribute"/>, and no file lies outside the tree.
/// </summary>
public static class SettingsValidator
{
    public static List<string> Validate(string folder, SettingsTypeRegistry? registry = null)
    {
        registry ??= SettingsTypes.Registry;
        var errors = new List<string>();
        if (!Directory.Exists(folder))
        {
            errors.Add($"{folder}: the settings folder does not exist");
            return errors;
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
        CheckGuids(files, errors);

        var reached = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<uint> { 0 };
        for (var g = 0; g < groups.Count; g++)
        {
            var root = LoadTree(folder, registry, groups[g], errors, reached);
            if (root is null) break;
            foreach (var other in root.SettingsGroups.m_SettingGroups)
                if (!groups.Contains(other)) groups.Add(other);
        }
        foreach (var file in files)
            if (!reached.Contains(file)) errors.Add($"{file}: not part of the settings tree (no collection lists it)");
        return errors;
    }

    private static void CheckGuids(List<string> files, List<string> errors)
    {
        var seen = new Dictionary<Guid, string>();
        foreach (var file in files)
        {
            JObject json;
            try
            {
                json = JObject.Parse(File.ReadAllText(file));
            }
            catch (Exception e)
            {
                errors.Add($"{file}: {e.Message}");
                continue;
            }
            var id = json["ID"]?.Type == JTokenType.String ? (string)json["ID"]! : null;
            if (id is null || !ShortGuid.TryDecode(id, out var guid) || id.Length != 22)
            {
                errors.Add($"{file}: ID: \"{id}\" is not a 22-character short Guid");
                continue;
            }
            if (seen.TryGetValue(guid, out var first)) errors.Add($"{file}: ID: duplicate Guid {guid:D}, also in {first}");
            else seen[guid] = file;
        }
    }

    private static BaseSettingsManager? LoadTree(string folder, SettingsTypeRegistry registry, uint group, List<string> errors, HashSet<string> reached)
    {
        var previousStore = BaseSettingsManager.Store;
        var previousConsole = EngineLog.WriteToConsole;
        var store = new JsonSettingsStore(folder, registry, strict: true);
        var context = group == 0 ? "" : $" (group {group})";
        void OnMessage(LogLevel level, string message, Exception? e)
        {
            if (level >= LogLevel.Error) errors.Add(message + context);
        }
        BaseSettingsManager.Unload();
        BaseSettingsManager.Store = store;
        EngineLog.WriteToConsole = false;
        EngineLog.Message += OnMessage;
        try
        {
            BaseSettingsManager? root;
            try
            {
                root = BaseSettingsManager.LoadSetting(group);
            }
            catch (Exception e)
            {
                errors.Add(e.Message + context);
                return null;
            }
            if (root is null) return null;
            foreach (var (_, file) in store.LoadedFiles)
            {
                reached.Add(Path.GetFullPath(file));
            }
            foreach (var (path, file) in store.LoadedFiles.ToList())
            {
                if (store.Load(path, typeof(object)) is not { } asset) continue;
                if (asset is IKeyedLists keyed) ReportDuplicateKeys(file, keyed, errors);
                Walk(asset, "", new HashSet<object>(ReferenceEqualityComparer.Instance), (field, id) =>
                {
                    if (id is null)
                    {
                        errors.Add($"{file}: {field}: the reference is empty; set it, or mark the field optional in code");
                        return;
                    }
                    var before = errors.Count;
                    if (id.IsValid()) return;
                    // The resolution logged why; fold that into one error naming the file and the field.
                    var why = string.Join(" / ", errors.Skip(before));
                    errors.RemoveRange(before, errors.Count - before);
                    errors.Add($"{file}: {field}: identifier {id.GetID():D} does not resolve: {why}");
                }, isRoot: true);
            }
            return root;
        }
        finally
        {
            EngineLog.Message -= OnMessage;
            EngineLog.WriteToConsole = previousConsole;
            BaseSettingsManager.Unload();
            BaseSettingsManager.Store = previousStore;
        }
    }

    private static void ReportDuplicateKeys(string file, IKeyedLists keyed, List<string> errors)
    {
        foreach (var key in KeyedLists.Duplicates(keyed.AuthoredKeys()))
            errors.Add($"{file}: {key.List}: the key {key.Key} is listed more than once");
    }

    /// <summary>
    /// The keyed lists of the screens and prefabs (the shop's sections, the shop's offer cards): each component
    /// with keyed lists is read from its template and every repeated key is reported with the file.
    /// </summary>
    public static List<string> ValidateTemplates(string contentFolder)
    {
        var errors = new List<string>();
        var previous = Application.ContentPath;
        Application.ContentPath = contentFolder;
        try
        {
            foreach (var folder in new[] { "screens", "prefabs" })
            {
                var root = Path.Combine(contentFolder, folder);
                if (!Directory.Exists(root)) continue;
                foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    var path = Path.GetRelativePath(contentFolder, file).Replace('\\', '/');
                    path = path[..^".json".Length];
                    GameObject? template;
                    try
                    {
                        template = Resources.Load<GameObject>(path);
                    }
                    catch (Exception e)
                    {
                        errors.Add($"{file}: cannot be read: {e.Message}");
                        continue;
                    }
                    if (template is null) continue;
                    foreach (var component in template.GetComponentsInChildren<Component>(true))
                        if (component is IKeyedLists keyed) ReportDuplicateKeys(file + " (" + component.GameObject.Name + ")", keyed, errors);
                }
            }
        }
        finally
        {
            Application.ContentPath = previous;
        }
        return errors;
    }

    /// <summary>
    /// Calls <paramref name="onId"/> for every set identifier reachable from an asset's fields, and with a
    /// null identifier for every empty reference that its field does not allow to be empty.
    /// </summary>
    private static void Walk(object value, string path, HashSet<object> visited, Action<string, SettingsIDBase?> onId, bool isRoot = false,
        bool emptyAllowed = false)
    {
        if (value is SettingsIDBase id)
        {
            if (id.GetID() != Guid.Empty) onId(path, id);
            else if (!emptyAllowed) onId(path, null);
            return;
        }
        if (value is GuidReference guid)
        {
            if (!guid.IsValid() && !emptyAllowed) onId(path, null);
            return;
        }
        if (!visited.Add(value)) return;
        if (!isRoot && value is ISettingObject) return;
        if (value is string || value.GetType().IsPrimitive || value.GetType().IsEnum) return;
        if (value is IEnumerable list)
        {
            var i = 0;
            foreach (var item in list)
            {
                if (item is not null) Walk(item, $"{path}[{i}]", visited, onId, emptyAllowed: emptyAllowed);
                i++;
            }
            return;
        }
        for (var t = value.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(NonSerializedAttribute)) || field.FieldType.IsPrimitive || field.FieldType == typeof(string)) continue;
                if (field.GetValue(value) is not { } child) continue;
                var optional = field.GetCustomAttribute<OptionalReferenceAttribute>()?.AllowsEmpty(value) ?? false;
                Walk(child, path.Length == 0 ? field.Name : $"{path}.{field.Name}", visited, onId, emptyAllowed: optional);
            }
        }
    }
}
