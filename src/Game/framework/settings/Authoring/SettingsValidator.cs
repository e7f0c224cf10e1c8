using System.Collections;
using System.Reflection;
using Brimvale.Engine;
using Brimvale.Framework.Core;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Settings;

/// <summary>
/// Checks a whole settings folder: every file reads strictly (no unknown fields or kinds), every Guid is
/// well formed and unique, the tree loads with every named child for every settings group, every
/// identifier in it resolves, every asset path names a file, every reference is set unless its field is
/// marked <see cref="OptionalReferenceAttribute"/>, and no file lies outside the tree. With the content
/// folder it also reads every screen, scene and prefab and checks the references their components hold.
/// </summary>
public static class SettingsValidator
{
    /// <summary>The folders of content documents whose components are checked.</summary>
    public static readonly string[] DocumentFolders = ["screens", "scenes", "prefabs"];

    /// <summary>The settings tree under "settings" and every content document of the content folder.</summary>
    public static List<string> ValidateContent(string contentFolder, SettingsTypeRegistry? registry = null)
    {
        ComponentRegistry.RegisterAssembly(typeof(SettingsValidator).Assembly);
        var previous = Application.ContentPath;
        Application.ContentPath = contentFolder;
        // The folder's protected values are read with the folder's own keys, not with whatever keys are in use.
        var cipherFile = Path.Combine(contentFolder, Values.ValueCipherSettings.FILE_NAME);
        Values.ValueCipherSettings? cipher = null;
        if (File.Exists(cipherFile))
            try { cipher = Values.ValueCipherSettings.Load(cipherFile); }
            catch (FormatException e) { return [e.Message]; }
        var previousCipher = cipher is null ? null : Values.ValueCipherSettings.Exchange(cipher);
        try
        {
            return Validate(Path.Combine(contentFolder, "settings"), registry, contentFolder);
        }
        finally
        {
            Application.ContentPath = previous;
            if (cipher is not null) Values.ValueCipherSettings.Exchange(previousCipher);
        }
    }

    public static List<string> Validate(string folder, SettingsTypeRegistry? registry = null, string? contentFolder = null)
    {
        registry ??= SettingsTypes.Registry;
        var errors = new List<string>();
        if (!Directory.Exists(folder))
        {
            errors.Add($"{folder}: the settings folder does not exist");
            return errors;
        }
        var files = Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
        var byGuid = CheckGuids(files, errors);

        var reached = new HashSet<string>(StringComparer.Ordinal);
        var groups = new List<uint> { 0 };
        var whole = true;
        for (var g = 0; g < groups.Count; g++)
        {
            var root = LoadTree(folder, registry, groups[g], errors, reached, contentFolder, documents: g == 0, byGuid);
            if (root is null)
            {
                whole = false;
                break;
            }
            foreach (var other in root.SettingsGroups.m_SettingGroups)
                if (!groups.Contains(other)) groups.Add(other);
        }
        // A tree that stopped at a file reached only part of itself: the rest is not astray, and saying so would
        // bury the one fault under a line for every file.
        if (!whole) return errors;
        foreach (var file in files)
            if (!reached.Contains(file)) errors.Add($"{file}: not part of the settings tree (no collection lists it)");
        return errors;
    }

    /// <returns>The file of each Guid, for naming what an identifier of the wrong kind names.</returns>
    private static Dictionary<Guid, string> CheckGuids(List<string> files, List<string> errors)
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
        return seen;
    }

    private static BaseSettingsManager? LoadTree(string folder, SettingsTypeRegistry registry, uint group, List<string> errors, HashSet<string> reached,
        string? contentFolder, bool documents, Dictionary<Guid, string> byGuid)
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
            // A file a collection lists but could not read is reported as such, not as outside the tree.
            foreach (var file in store.LoadedFiles.Select(f => f.File).Concat(store.FailedFiles)) reached.Add(Path.GetFullPath(file));
            // A file that could not be read was reported once; the identifiers naming it are not faults of their own.
            var known = new KnownIds(UnreadableIds(store.FailedFiles), byGuid);
            foreach (var (path, file) in store.LoadedFiles.ToList())
            {
                if (store.Load(path, typeof(object)) is not { } asset) continue;
                if (asset is IKeyedLists keyed) ReportDuplicateKeys(file, keyed, errors);
                new ReferenceWalk(file, errors, contentFolder, known, askAuthored: contentFolder is not null).Walk(asset, asset.GetType(), "", emptyAllowed: false, isRoot: true);
            }
            // The documents' settings identifiers resolve in this tree, so they are read while it is loaded.
            if (contentFolder is not null && documents) ValidateDocuments(contentFolder, errors, known);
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

    /// <summary>What the walks know of the tree's identifiers: those of files that could not be read, and every file's.</summary>
    private sealed record KnownIds(HashSet<Guid> Unreadable, Dictionary<Guid, string> Files)
    {
        /// <summary>What an identifier names when that is a settings file of another kind than its field wants.</summary>
        public string? WrongKind(SettingsIDBase id)
        {
            if (!Files.TryGetValue(id.GetID(), out var file)) return null;
            var wanted = id.GetType();
            while (wanted.BaseType is { } b && !(wanted.IsGenericType && wanted.GetGenericTypeDefinition() == typeof(SettingsID<>))) wanted = b;
            var kind = "";
            try { kind = (string?)JObject.Parse(File.ReadAllText(file))[ContentJson.KIND] ?? ""; }
            catch (Newtonsoft.Json.JsonException) { }
            var wantedName = wanted.IsGenericType ? wanted.GetGenericArguments()[0].Name : wanted.Name;
            return $"it names {file}{(kind.Length > 0 ? $" (a {kind})" : "")}, which is not a {wantedName} of the collection {id.GetCollection()?.GetName ?? "?"}";
        }
    }

    private static HashSet<Guid> UnreadableIds(IEnumerable<string> files)
    {
        var ids = new HashSet<Guid>();
        foreach (var file in files)
        {
            try
            {
                if (JObject.Parse(File.ReadAllText(file))["ID"] is JValue { Type: JTokenType.String } id && ShortGuid.TryDecode((string)id!, out var guid))
                    ids.Add(guid);
            }
            catch (Newtonsoft.Json.JsonException) { }
        }
        return ids;
    }

    private static void ReportDuplicateKeys(string file, IKeyedLists keyed, List<string> errors)
    {
        foreach (var key in KeyedLists.Duplicates(keyed.AuthoredKeys()))
            errors.Add($"{file}: {key.List}: the key {key.Key} is listed more than once");
    }

    /// <summary>
    /// Every screen, scene and prefab is read (a document that cannot be is named with its fault), and each of
    /// its components is checked: settings identifiers resolve, asset paths name files, references are set
    /// unless optional, terms a component names (a mail subject, a "now" text) are in every language's table, and
    /// keyed lists (the shop's sections, the shop's offer cards) repeat no key.
    /// </summary>
    private static void ValidateDocuments(string contentFolder, List<string> errors, KnownIds known)
    {
        // The documents and the templates they name are built in a world of the check's own, and go with it.
        using var world = new World { ContentPath = contentFolder };
        foreach (var folder in DocumentFolders)
        {
            var root = Path.Combine(contentFolder, folder);
            if (!Directory.Exists(root)) continue;
            foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var before = errors.Count;
                GameObject[] roots;
                try
                {
                    roots = ContentDocument.LoadDetached(file, world);
                }
                catch (Exception e) when (e is ContentException or IOException or ArgumentException or InvalidOperationException)
                {
                    errors.Add($"{file}: cannot be read: {e.Message}");
                    continue;
                }
                // Errors logged while the document was read (an asset without a loader) belong to it.
                // The reader names the document by its content path; the report names it as the other errors do.
                var named = Path.GetRelativePath(contentFolder, file).Replace('\\', '/') + ": ";
                for (var i = before; i < errors.Count; i++)
                    errors[i] = errors[i].StartsWith(named, StringComparison.Ordinal) ? $"{file}: {errors[i][named.Length..]}" : $"{file}: {errors[i]}";
                foreach (var rootObject in roots)
                    foreach (var component in rootObject.GetComponentsInChildren<Component>(true))
                    {
                        var at = $"{ObjectPath(component.GameObject)} ({component.GetType().Name})";
                        if (component is IKeyedLists keyed) ReportDuplicateKeys($"{file}: {at}", keyed, errors);
                        // A localised text's own term is named by the screen text check, with the text's object path.
                        var walk = new ReferenceWalk(file, errors, contentFolder, known, askAuthored: component is not Localization.LocalizedText);
                        foreach (var (name, field) in ContentMembers.Of(component.GetType()))
                        {
                            if (field.FieldType.IsPrimitive || field.FieldType == typeof(string) || field.FieldType.IsEnum) continue;
                            var optional = field.GetCustomAttribute<OptionalReferenceAttribute>()?.AllowsEmpty(component) ?? false;
                            walk.Walk(field.GetValue(component), field.FieldType, $"{at}.{name}", optional);
                        }
                    }
            }
        }
    }

    private static string ObjectPath(GameObject gameObject)
    {
        var path = gameObject.Name;
        for (var t = gameObject.Transform.Parent; t is not null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }

    private static bool IsReference(Type type) =>
        typeof(SettingsIDBase).IsAssignableFrom(type) || typeof(GuidReference).IsAssignableFrom(type) || typeof(AssetReference).IsAssignableFrom(type);

    private static Type? ElementType(Type type)
    {
        if (type.IsArray) return type.GetElementType();
        foreach (var face in type.GetInterfaces().Prepend(type))
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>)) return face.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// The references reachable from one settings object or component, each reported with the file and the
    /// field path: an empty or null identifier, Guid reference or asset path whose field does not allow it, an
    /// identifier that resolves to nothing, and an asset path that names no file.
    /// </summary>
    /// <param name="askAuthored">Whether authored values (terms) are asked too: in the settings of a content folder,
    /// and in every document component but a localised text, whose term the screen text check names.</param>
    // Asset paths are checked against the content folder when one is given.
    private sealed class ReferenceWalk(string file, List<string> errors, string? contentFolder, KnownIds known, bool askAuthored = false)
    {
        private readonly HashSet<object> m_Visited = new(ReferenceEqualityComparer.Instance);

        private static bool IsGameType(Type type) => type.Assembly.FullName?.StartsWith("Brimvale", StringComparison.Ordinal) == true;

        private void Empty(string path) =>
            errors.Add($"{file}: {path}: the reference is empty; set it, or mark the field optional in code");

        // Authored data nests a few levels; a walk this deep has left it (a run-time object graph), so it stops.
        private const int k_MaxDepth = 24;

        public void Walk(object? value, Type declared, string path, bool emptyAllowed, bool isRoot = false, int depth = 0)
        {
            if (depth > k_MaxDepth) return;
            switch (value)
            {
                case null:
                    if (IsReference(declared) && !emptyAllowed) Empty(path);
                    return;
                case SettingsIDBase id:
                    if (id.GetID() == Guid.Empty)
                    {
                        if (!emptyAllowed) Empty(path);
                        return;
                    }
                    if (known.Unreadable.Contains(id.GetID())) return;
                    var before = errors.Count;
                    if (id.IsValid()) return;
                    // The resolution logged why; fold that into one error naming the file and the field.
                    var why = known.WrongKind(id) ?? string.Join(" / ", errors.Skip(before));
                    errors.RemoveRange(before, errors.Count - before);
                    errors.Add($"{file}: {path}: identifier {id.GetID():D} does not resolve: {why}");
                    return;
                case GuidReference guid:
                    if (!guid.IsValid() && !emptyAllowed) Empty(path);
                    return;
                case AssetReference asset:
                    CheckAsset(asset, path, emptyAllowed);
                    return;
                case IAuthoredValue authored:
                    if (askAuthored && authored.Fault() is { } fault) errors.Add($"{file}: {path}: {fault}");
                    return;
                case EngineObject or JToken or Type or Delegate or string or Pointer:
                    // Links between objects are checked by the document reader; the rest holds no reference. A native
                    // pointer (a window's shader once drawn) boxes a new pointer at each step and would never end.
                    return;
            }
            var type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || type.IsPointer || !m_Visited.Add(value)) return;
            if (!isRoot && value is ISettingObject) return;
            if (value is IDictionary dictionary)
            {
                var valueType = type.IsGenericType ? type.GetGenericArguments()[^1] : typeof(object);
                foreach (DictionaryEntry entry in dictionary) Walk(entry.Value, valueType, $"{path}[{entry.Key}]", emptyAllowed, depth: depth + 1);
                return;
            }
            // Stored lists only (arrays, lists, sets); a sequence made as it is read is no authored data.
            if (value is ICollection or Array || (value is IEnumerable && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>)))
            {
                var element = ElementType(type) ?? typeof(object);
                var i = 0;
                foreach (var item in (IEnumerable)value) Walk(item, element, $"{path}[{i++}]", emptyAllowed, depth: depth + 1);
                return;
            }
            // The runtime's own objects (cultures, tasks, streams) hold no reference of the game's, and their insides run deep.
            if (value is IEnumerable || !IsGameType(type)) return;
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Only what a file can hold: runtime state beside it can reach most of the live game.
                    if (!ObjectSerializer.IsSavedField(field) || field.FieldType.IsPrimitive || field.FieldType.IsPointer || field.FieldType == typeof(string)) continue;
                    var optional = field.GetCustomAttribute<OptionalReferenceAttribute>()?.AllowsEmpty(value) ?? false;
                    var fieldPath = path.Length == 0 ? field.Name : $"{path}.{field.Name}";
                    var before = errors.Count;
                    Walk(field.GetValue(value), field.FieldType, fieldPath, optional, depth: depth + 1);
                    // A template that is there but of another kind than the field wants.
                    if (errors.Count == before && field.GetCustomAttribute<TemplateAttribute>() is { } template
                        && field.GetValue(value) is AssetReference named && named.RuntimeKeyIsValid()
                        && TemplateKinds.Fault(named.AssetPath, template.Kind) is { } wrongKind)
                        errors.Add($"{file}: {fieldPath}: {wrongKind}");
                }
            }
        }

        private void CheckAsset(AssetReference asset, string path, bool emptyAllowed)
        {
            if (!asset.RuntimeKeyIsValid())
            {
                if (!emptyAllowed) Empty(path);
                return;
            }
            if (contentFolder is null) return;
            // A typed reference names its asset type; an untyped one (a template, a clip) may be any kind the game loads.
            Type[] types = [];
            for (var t = asset.GetType(); t is not null; t = t.BaseType)
                if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(AssetReferenceT<>))
                {
                    types = [t.GetGenericArguments()[0]];
                    break;
                }
            if (types.Length == 0) types = AssetLoaders.Types;
            try
            {
                if (types.Any(t => AssetSet.Exists(contentFolder, asset.AssetPath, t))) return;
            }
            catch (ArgumentException e)
            {
                errors.Add($"{file}: {path}: the asset path \"{asset.AssetPath}\" is not a content path: {e.Message}");
                return;
            }
            var kind = types.Length == 1 ? types[0].Name : "asset";
            errors.Add($"{file}: {path}: the asset path \"{asset.AssetPath}\" resolves to no {kind} file in the content folder");
        }
    }
}
