/*
 * Turns a parsed document into live or sleeping game objects, using one reader per document. Build
 * drives it: CreateObject recurses through the tree, makes objects and components, and leaves
 * behind the ids, the pending fields and the wanted active flags. SetFields then works through the
 * pending fields, with ReadValue choosing a reading for each field type and calling itself for
 * nested values. Last come the active flags and, if asked for, Wake. The current object path and
 * field are kept in the reader as it goes, so that Error can say where a fault lies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Builds the object trees of one document in three passes: create every object and component (so that
/// references can point forwards), set every field, then activate. Nothing is awoken until every field of
/// every component is set, and a fault in any pass leaves no object behind.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// The keys each level of a document may hold. CheckKeys refuses others, so a new key needs an
    /// entry here as well as the code that reads it.
    /// </summary>
    private static readonly HashSet<string> s_DocumentKeys = ["kind", "objects"];
    private static readonly HashSet<string> s_Kinds = ["scene", "screen", "prefab"];
    private static readonly HashSet<string> s_ObjectKeys = ["prefab", "id", "name", "active", "tag", "layer", "transform", "rectTransform", "components", "children"];
    private static readonly HashSet<string> s_ComponentKeys = ["type", "id", "enabled", "fields"];
    private static readonly HashSet<string> s_TransformKeys = ["position", "rotation", "scale"];
    /// <summary>
    /// A rectTransform is placed by anchoredPosition, so "position" is an unknown key here.
    /// </summary>
    private static readonly HashSet<string> s_RectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "rotation", "scale", "rootSize"];

    private readonly string m_File;
    private readonly Scene m_Scene;
    /// <summary>
    /// Objects and components share this one set of ids, so an object and a component cannot both
    /// use the same id.
    /// </summary>
    private readonly Dictionary<string, EngineObject> m_Ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Field work put off until every id is known. The order is that of creation: an object's
    /// components before those of its children.
    /// </summary>
    private readonly List<(Component component, JObject fields, string path, string typeName)> m_Fields = new();
    /// <summary>
    /// The objects made from document entries, roots and children alike, kept so that a failed
    /// build can remove them. Objects that came inside a prefab copy are not listed.
    /// </summary>
    private readonly List<GameObject> m_Created = new();
    /// <summary>
    /// An inactive parent for copies of root prefabs, made on first need and destroyed when the
    /// build ends, whether it succeeds or fails.
    /// </summary>
    private GameObject? m_Holder;
    /// <summary>
    /// The active state each object is to have in the end; until then it is held inactive.
    /// </summary>
    private readonly List<(GameObject go, bool active)> m_ActiveFlags = new();

    // Where the value being read sits, for error messages.
    private string m_Path = "";
    /// <summary>
    /// Error falls back on this when its caller names no field, and so does the wrapping of foreign
    /// exceptions in Build.
    /// </summary>
    private string m_Field = "";

    private ContentReader(string file, Scene scene)
    {
        m_File = file;
        m_Scene = scene;
    }

    /// <summary>
    /// Builds the document's root objects into <paramref name="scene"/>. With <paramref name="activate"/> the
    /// roots go live (Awake / OnEnable run); without it they stay templates that are never awoken.
    /// </summary>
    public static GameObject[] Build(JObject document, string file, Scene scene, bool activate, bool singleRoot)
    {
        // A reader serves one document only, so its ids cannot be seen from another document.
        var reader = new ContentReader(file, scene);
        var roots = new List<GameObject>();
        try
        {
            reader.CheckKeys(document, s_DocumentKeys, "document");
            // "kind" may be left out; when present it must be one of the known words, but it does
            // not change how the objects are built.
            if (document["kind"] is { } kind && !(kind.Type == JTokenType.String && s_Kinds.Contains((string)kind!)))
                throw reader.Error($"\"kind\" is one of {string.Join(", ", s_Kinds)}, not {Describe(kind)}", "kind");
            if (document["objects"] is not JArray objects)
                throw reader.Error("the document has no \"objects\" array");
            if (singleRoot && objects.Count != 1)
                throw reader.Error($"a prefab or screen document holds exactly one root object, not {objects.Count}");
            foreach (var token in objects)
                roots.Add(reader.CreateObject(token, null, ""));
            // Runs only after the loop above has created all roots with their children, so a field
            // of the first object can refer to the last one.
            foreach (var (component, fields, path, typeName) in reader.m_Fields)
                reader.SetFields(component, fields, path, typeName);
        }
        catch (Exception e)
        {
            EngineObject.DestroyImmediate(reader.m_Holder);
            // Only parentless objects are destroyed here; a child hangs under its parent, which is
            // in the list too.
            foreach (var go in reader.m_Created)
                if (go.Transform.Parent is null) EngineObject.DestroyImmediate(go);
            // A ContentException already carries its place. Another exception, such as one thrown
            // from a deserialise callback, is given the path and field that were being read.
            if (e is ContentException) throw;
            throw new ContentException(file, reader.m_Path, reader.m_Field, e.Message, e);
        }
        EngineObject.DestroyImmediate(reader.m_Holder);
        // Every flag first, so that an Awake finds the whole document in place (its other roots included).
        foreach (var (go, active) in reader.m_ActiveFlags) go.SetActiveSilently(active);
        // The flags are set in either case, so a template remembers which of its objects are meant
        // to be active although nothing is awoken here.
        if (activate)
            foreach (var root in roots) Wake(root);
        return roots.ToArray();
    }

    /// <summary>
    /// Goes parent first, then children. An object inactive in the hierarchy ends the descent, as
    /// nothing below it can be active either.
    /// </summary>
    private static void Wake(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        // Works on a snapshot, because an Awaken may add or remove components while the loop runs;
        // the IsDestroyed test skips those an earlier Awaken destroyed. The children below are
        // copied for the same reason.
        foreach (var c in go.Components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) b.Awaken();
        foreach (var child in go.Transform.Children.ToArray()) Wake(child.GameObject);
    }

    // ---- pass 1: objects and components ----

    private GameObject CreateObject(JToken token, GameObject? parent, string parentPath)
    {
        // The object's own name is not known yet, so a fault in the entry's shape or name is
        // reported at its parent.
        m_Path = parentPath; m_Field = "";
        if (token is not JObject o) throw Error($"an object entry must be a JSON object, not {Describe(token)}");
        // Loaded before the name is worked out, because an entry without a name takes its
        // prefab's.
        var template = o["prefab"] is { } prefab ? LoadPrefab(prefab) : null;
        var name = o["name"] is { Type: JTokenType.String } n ? (string)n!
            : template?.Name ?? throw Error("the object has no \"name\"", "name");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        m_Path = path;
        CheckKeys(o, s_ObjectKeys, null);
        if (o["transform"] is not null && o["rectTransform"] is not null)
            throw Error("an object has either \"transform\" or \"rectTransform\", not both", "rectTransform");

        // For a new object the mere presence of "rectTransform" decides which transform it gets. A
        // prefab copy keeps the kind its template has, which is why the entry is checked against
        // it below.
        var go = template is null ? new GameObject(name, o["rectTransform"] is not null, m_Scene) : CopyPrefab(template, parent);
        go.Name = name;
        // Holds the object asleep while components and children are added; the wanted state is
        // noted in m_ActiveFlags and applied at the end of Build.
        go.SetActiveSilently(false);
        if (parent is not null && go.Transform.Parent != parent.Transform) go.Transform.SetParent(parent.Transform, false);
        // Entered before the checks that follow, so that Build can find and destroy the object if
        // one of them throws.
        m_Created.Add(go);
        var isRect = go.Transform is RectTransform;
        if (template is not null && (isRect ? o["transform"] : o["rectTransform"]) is not null)
            throw Error($"prefab '{(string?)o["prefab"]}' has a {(isRect ? "rectTransform" : "transform")}", isRect ? "transform" : "rectTransform");
        // The document's flag wins, then the template's own state, then true.
        m_ActiveFlags.Add((go, o["active"] is { } active ? ReadScalar<bool>(active, "active") : template?.ActiveSelf ?? true));
        if (o["tag"] is { } tag) go.Tag = ReadScalar<string>(tag, "tag");
        if (o["layer"] is { } layer)
        {
            var l = ReadScalar<int>(layer, "layer");
            if (l is < 0 or > 31) throw Error($"layer {l} is outside 0..31", "layer");
            go.Layer = l;
        }
        AddId(o["id"], go, "id");
        // Transforms can be set at once, unlike component fields, since they hold plain numbers
        // and need no other object of the document.
        if (o["transform"] is { } t) ReadTransform(go.Transform, t, "transform", s_TransformKeys);
        if (o["rectTransform"] is { } rt) ReadTransform(go.Transform, rt, "rectTransform", s_RectKeys);

        if (o["components"] is { } components)
        {
            if (components is not JArray list) throw Error("\"components\" must be an array", "components");
            // For a prefab copy these are added to the components the copy brought along; they do
            // not replace or edit them.
            for (var i = 0; i < list.Count; i++) CreateComponent(go, list[i], path, i);
        }
        if (o["children"] is { } children)
        {
            if (children is not JArray list) throw Error("\"children\" must be an array", "children");
            // The parent is already inactive here, so the children created or copied under it stay
            // asleep.
            foreach (var child in list) CreateObject(child, go, path);
        }
        return go;
    }

    /// <summary>
    /// The cast holds because ReadAsset throws instead of returning null for a missing asset.
    /// </summary>
    private GameObject LoadPrefab(JToken pathToken) => (GameObject)ReadAsset(pathToken, typeof(GameObject), "prefab");

    /// <summary>Copies a template asleep: under an inactive parent the copy's Awake waits for the document's activation.</summary>
    private GameObject CopyPrefab(GameObject template, GameObject? parent)
    {
        // The parent was made inactive by CreateObject before its children are read, so it can
        // shelter the copy itself.
        if (parent is not null) return ObjectCloner.Instantiate(template, parent.Transform);
        // A root has no such parent, so the holder stands in for it during the copy.
        m_Holder ??= new GameObject("(prefab holder)", false, m_Scene);
        m_Holder.SetActiveSilently(false);
        var copy = ObjectCloner.Instantiate(template, m_Holder.Transform);
        // Must come before the copy leaves the holder: once detached, an active copy would count
        // as active in the hierarchy before its fields are set.
        copy.SetActiveSilently(false);
        copy.Transform.SetParent(null, false);
        return copy;
    }

    private void CreateComponent(GameObject go, JToken token, string path, int index)
    {
        m_Path = path;
        // Errors use the position in the array until the type name is known, for example
        // components[2].type; later ones use the type name.
        var label = $"components[{index}]";
        if (token is not JObject c) throw Error("a component entry must be a JSON object", label);
        CheckKeys(c, s_ComponentKeys, label);
        var typeName = c["type"] is { Type: JTokenType.String } tn ? (string)tn! : throw Error("the component has no \"type\"", label);
        // The registry is the only source of types here, so a document cannot name a class that
        // was not registered.
        if (!ComponentRegistry.TryResolve(typeName, out var type))
            throw Error($"component type '{typeName}' is not registered; only registered component types can be created from content", label + ".type");
        var component = go.AddComponentDeferred(type);
        AddId(c["id"], component, label + ".id");
        if (c["enabled"] is { } enabled)
        {
            var on = ReadScalar<bool>(enabled, typeName + ".enabled");
            // Only a Behaviour has the flag; writing "enabled" on another component is an error
            // even when the value is true.
            if (component is Behaviour b) b.Enabled = on;
            else throw Error($"{typeName} has no enabled flag", typeName + ".enabled");
        }
        if (c["fields"] is { } fields)
        {
            if (fields is not JObject f) throw Error("\"fields\" must be a JSON object", typeName + ".fields");
            // Only the shape is checked now. The values may hold a $ref to an object further down
            // the document, whose id is not yet in m_Ids.
            m_Fields.Add((component, f, path, typeName));
        }
    }

    private void AddId(JToken? token, EngineObject target, string field)
    {
        // An id is optional; without one the object or component simply cannot be the target of a
        // $ref.
        if (token is null) return;
        var id = ReadScalar<string>(token, field);
        if (id.Length == 0) throw Error("an id must not be empty", field);
        if (!m_Ids.TryAdd(id, target)) throw Error($"id '{id}' is used twice in the document", field);
    }

    private void ReadTransform(Transform t, JToken token, string label, HashSet<string> keys)
    {
        if (token is not JObject o) throw Error($"\"{label}\" must be a JSON object", label);
        CheckKeys(o, keys, label);
        // A missing key yields the current value, so an entry for a prefab copy changes only what
        // it names: {"scale": [2, 2]} leaves the position as the template had it.
        Vector2 V(string key, Vector2 fallback) => o[key] is { } v ? (Vector2)ReadValue(v, typeof(Vector2), $"{label}.{key}")! : fallback;
        if (t is RectTransform r)
        {
            r.AnchorMin = V("anchorMin", r.AnchorMin);
            r.AnchorMax = V("anchorMax", r.AnchorMax);
            r.Pivot = V("pivot", r.Pivot);
            r.AnchoredPosition = V("anchoredPosition", r.AnchoredPosition);
            r.SizeDelta = V("sizeDelta", r.SizeDelta);
            // Has no fallback: the size is assigned only when the document gives one.
            if (o["rootSize"] is { } root) r.RootSize = (Vector2)ReadValue(root, typeof(Vector2), label + ".rootSize")!;
        }
        else t.LocalPosition = V("position", t.LocalPosition);
        // Rotation is a single number, not a vector, for both kinds of transform.
        if (o["rotation"] is { } rot) t.LocalRotation = ReadScalar<float>(rot, label + ".rotation");
        t.LocalScale = V("scale", t.LocalScale);
    }

    // ---- pass 2: fields ----

    private void SetFields(Component component, JObject fields, string path, string typeName)
    {
        // The first pass left the path at the last object it created, so it is set back to this
        // component's object for errors.
        m_Path = path;
        PopulateMembers(component, fields, typeName);
    }

    /// <summary>
    /// Fills both components and nested plain values. Only the keys present are written; other
    /// fields keep what construction gave them. A struct arrives boxed, and SetValue changes that
    /// box, so the caller must go on using the same object.
    /// </summary>
    private void PopulateMembers(object target, JObject fields, string prefix)
    {
        var members = ContentMembers.Of(target.GetType());
        foreach (var (key, value) in fields)
        {
            var label = prefix + "." + key;
            m_Field = label;
            // A misspelt or non-stored field stops the load instead of being ignored.
            if (!members.TryGetValue(key, out var field))
                throw Error($"{target.GetType().Name} has no stored field '{key}'", label);
            // Writes the field directly, so for an auto-property the value goes to its backing
            // field and no setter runs.
            field.SetValue(target, ReadValue(value!, field.FieldType, label));
        }
        // Called once all keys are set. Nested values have had their own call by then, as
        // ReadValue finishes each before it is assigned.
        if (target is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
    }

    /// <summary>
    /// Chooses a reading by the field's declared type. The order of the tests matters: special
    /// one-key objects first, then simple values, engine types, collections and plain data, with
    /// the serialiser taking what is left.
    /// </summary>
    private object? ReadValue(JToken token, Type type, string label)
    {
        m_Field = label;
        if (token.Type == JTokenType.Null)
        {
            // A Nullable is a value type too but may be null: null suits an int? field and is an
            // error for an int.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Error($"null is not a {TypeLabel(type)}", label);
            return null;
        }
        // Tested before the type, so it applies to fields of all types. An object with a second
        // key beside "$ref" is treated as ordinary data.
        if (token is JObject special && special.Count == 1)
        {
            if (special["$ref"] is { } r) return ReadReference(r, type, label);
            if (special["$asset"] is { } a) return ReadAsset(a, type, label);
            if (special["$settings"] is { } s) return ReadSettings(s, type, label);
        }
        // Null has been dealt with above, so from here an int? reads just like an int.
        if (Nullable.GetUnderlyingType(type) is { } inner) return ReadValue(token, inner, label);
        if (type == typeof(string)) return ReadScalar<string>(token, label);
        if (type == typeof(bool)) return ReadScalar<bool>(token, label);
        // Decimal is named because the runtime does not count it as primitive. Bool is primitive,
        // so it has to be caught before this line.
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(token, type, label);
        if (type.IsEnum) return ReadEnum(token, type, label);
        if (ContentFormats.TryRead(token, type, out var formatted, out var formatError))
            return formatError is null ? formatted : throw Error(formatError, label);
        // The clone keeps the field from sharing nodes with the parsed document.
        if (typeof(JToken).IsAssignableFrom(type)) return type.IsInstanceOfType(token) ? token.DeepClone() : throw Error($"expected {TypeLabel(type)}, got {Describe(token)}", label);
        // Stops engine objects from being written out inline; they would otherwise fall through to
        // plain data or the serialiser.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw Error($"a reference to {TypeLabel(type)} is written {{\"$ref\": id}} or {{\"$asset\": path}}, not {Describe(token)}", label);
        if (typeof(AssetReference).IsAssignableFrom(type)) return ReadAssetReference(token, type, label);
        if (type.IsArray) return ReadArray(token, type.GetElementType()!, label);
        // Matches a field declared as List itself. One declared as an interface such as IList goes
        // on to the serialiser.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadArray(token, type.GetGenericArguments()[0], label);
            var list = (IList)Activator.CreateInstance(type, items.Length)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // JSON keys are text, so only dictionaries keyed by string are read here; the value of key
        // "a" gets a label ending in [a].
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            if (token is not JObject o) throw Error($"expected a JSON object of entries, got {Describe(token)}", label);
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            var valueType = type.GetGenericArguments()[1];
            foreach (var (key, value) in o) dict[key] = ReadValue(value!, valueType, $"{label}[{key}]");
            return dict;
        }
        if (IsPlainData(type))
        {
            if (token is not JObject o) throw Error($"expected a JSON object for {TypeLabel(type)}, got {Describe(token)}", label);
            var value = CreatePlain(type);
            PopulateMembers(value, o, label);
            // A button whose call names a method its target lacks does nothing when pressed; the document says so
            // as it is read, in the game as in validation (every object of the document exists by now).
            if (value is Brimvale.Engine.UI.IAuthoredCalls calls)
                foreach (var (field, problem) in calls.Faults()) EngineLog.Error(Error(problem, $"{label}.{field}").Message);
            return value;
        }
        try
        {
            // Values the serialiser reads get the same after-read call as the ones filled field by field.
            var read = token.ToObject(type, ContentDocument.Serializer);
            if (read is ISerializationCallbackReceiver receiver) receiver.OnAfterDeserialize();
            return read;
        }
        catch (Exception e) when (e is Newtonsoft.Json.JsonException or ArgumentException or FormatException or InvalidCastException)
        {
            // The value's own check (an identifier's text) says what is wrong with it; the serialiser's wrapping does not.
            var cause = e;
            while (cause.InnerException is not null && cause is Newtonsoft.Json.JsonException) cause = cause.InnerException;
            // The inner message is shown only when it comes from the value's own format check or
            // from a serialiser error with nothing beneath it. A wrapped FormatException is
            // therefore quoted, while a wrapped InvalidCastException gives just the type and the
            // token.
            throw Error(cause is FormatException or Newtonsoft.Json.JsonSerializationException { InnerException: null }
                ? $"cannot read {TypeLabel(type)} from {Describe(token)}: {cause.Message}"
                : $"cannot read {TypeLabel(type)} from {Describe(token)}", label);
        }
    }

    /// <summary>Value types and [Serializable] classes that a document fills field by field.</summary>
    internal static bool IsPlainData(Type type) =>
        !type.IsAbstract && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsValueType || type.IsDefined(typeof(SerializableAttribute), false))
        && !(type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal);

    /// <summary>
    /// A class is built with its parameterless constructor, even a private one. Without one, no
    /// constructor or field initialiser runs, so fields the document omits stay null or zero.
    /// </summary>
    private static object CreatePlain(Type type)
    {
        if (type.IsValueType) return Activator.CreateInstance(type)!;
        return type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
            ? ctor.Invoke(null)
            : RuntimeHelpers.GetUninitializedObject(type);
    }

    /// <summary>
    /// Serves arrays and lists. Elements follow the same rules as fields, so null inside an int
    /// array is an error, and the label gains the index, as in [2].
    /// </summary>
    private Array ReadArray(JToken token, Type elementType, string label)
    {
        if (token is not JArray a) throw Error($"expected an array, got {Describe(token)}", label);
        var result = Array.CreateInstance(elementType, a.Count);
        for (var i = 0; i < a.Count; i++) result.SetValue(ReadValue(a[i], elementType, $"{label}[{i}]"), i);
        return result;
    }

    private object ReadNumber(JToken token, Type type, string label)
    {
        // Whole-number fields refuse any token with a fraction part, even 2.0; float, double and
        // decimal fields accept 2 as well as 2.5.
        var integral = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
        if (token.Type != JTokenType.Integer && (integral || token.Type != JTokenType.Float))
            throw Error($"expected {(integral ? "a whole number" : "a number")}, got {Describe(token)}", label);
        // The conversion checks the range: 300 for a byte field overflows and becomes an error
        // instead of wrapping to 44.
        try { return Convert.ChangeType(((JValue)token).Value!, type, System.Globalization.CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Error($"{token} does not fit in {TypeLabel(type)}", label); }
    }

    private object ReadEnum(JToken token, Type type, string label)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (token.Type == JTokenType.Integer)
        {
            var number = Enum.ToObject(type, (long)token);
            // A flags combination such as 3, made of 1 and 2, need not have a name of its own, so
            // flags enums skip the IsDefined test.
            return flags || Enum.IsDefined(type, number) ? number : throw Error($"{token} is not a {type.Name} value", label);
        }
        if (token.Type != JTokenType.String) throw Error($"expected a {type.Name} name, got {Describe(token)}", label);
        var text = (string)token!;
        // Names are case-sensitive. TryParse also takes digits and comma-separated names, so "7"
        // on an ordinary enum must still pass IsDefined, while "A, B" on a flags enum gives both
        // bits.
        if (Enum.TryParse(type, text, false, out var value) && (flags || Enum.IsDefined(type, value!)))
            return value!;
        throw Error($"'{text}' is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})", label);
    }

    private T ReadScalar<T>(JToken token, string label)
    {
        // Text and booleans must have exactly that JSON type: "true" in quotes is no boolean, and
        // 5 is no string. Other types are read as numbers, so T must be numeric.
        var expected = typeof(T) == typeof(string) ? JTokenType.String : typeof(T) == typeof(bool) ? JTokenType.Boolean : JTokenType.None;
        if (expected != JTokenType.None)
            return token.Type == expected ? token.ToObject<T>()! : throw Error($"expected {(expected == JTokenType.String ? "text" : "true or false")}, got {Describe(token)}", label);
        return (T)ReadNumber(token, typeof(T), label);
    }

    private object ReadReference(JToken idToken, Type type, string label)
    {
        // Looks only among the ids of this document. While fields are being set that list is
        // complete, so the order of objects does not matter.
        var id = ReadScalar<string>(idToken, label);
        if (!m_Ids.TryGetValue(id, out var target)) throw Error($"no object or component with id '{id}' in this document", label);
        return Adapt(target, type, $"id '{id}'", label);
    }

    /// <summary>Fits a referenced object to the field: an object for a component field gives its component, and back.</summary>
    private object Adapt(object target, Type type, string what, string label)
    {
        // A target that already fits is used as it is, before any search of its object.
        if (type.IsInstanceOfType(target)) return target;
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go is not null)
        {
            if (type == typeof(GameObject)) return go;
            // Starting from a component, this finds a sibling on the same object: the id of a
            // Button can fill an Image field if its object has both. Interface fields are found
            // the same way.
            if (typeof(Component).IsAssignableFrom(type) || type.IsInterface)
                return go.GetComponent(type) ?? throw Error($"{what} ({go.Name}) has no {TypeLabel(type)}", label);
        }
        throw Error($"{what} is a {target.GetType().Name}, not {TypeLabel(type)}", label);
    }

    private object ReadAsset(JToken pathToken, Type type, string label)
    {
        // The path is all a document gives; the field's type goes with it to the world's assets
        // and says what kind of asset is wanted.
        var path = ReadScalar<string>(pathToken, label);
        object? asset;
        try { asset = m_Scene.World.Assets.Load(path, type); }
        // A fault inside the named file is reported where it is; one about the file as a whole, here.
        catch (ContentException e) when (e.ObjectPath is null) { throw new ContentException(m_File, m_Path, label, $"asset '{path}': {e.File} {e.Problem}", e); }
        catch (ContentException) { throw; }
        catch (Exception e) { throw Error($"asset '{path}' cannot be loaded: {e.Message}", label); }
        return asset ?? throw Error($"asset '{path}' ({TypeLabel(type)}) does not exist", label);
    }

    private object ReadSettings(JToken idToken, Type type, string label)
    {
        var id = ReadScalar<string>(idToken, label);
        var resolver = ContentDocument.SettingsResolver
            ?? throw Error($"settings '{id}' cannot be resolved: no settings resolver is installed", label);
        var settings = resolver(id, type) ?? throw Error($"no settings object with id '{id}'", label);
        // The resolver returns a plain object, so its type is checked here, before it reaches
        // SetValue, to give an error that names the id.
        return type.IsInstanceOfType(settings) ? settings : throw Error($"settings '{id}' is a {settings.GetType().Name}, not {TypeLabel(type)}", label);
    }

    private object ReadAssetReference(JToken token, Type type, string label)
    {
        // Only the path is stored. Unlike ReadAsset, this method does not load anything, so it
        // cannot report a path that leads nowhere.
        if (token.Type != JTokenType.String) throw Error($"an asset reference is written as its path, not {Describe(token)}", label);
        var reference = (AssetReference)CreatePlain(type);
        reference.AssetPath = (string)token!;
        return reference;
    }

    // ---- helpers ----

    private void CheckKeys(JObject o, HashSet<string> allowed, string? label)
    {
        // Without a label the error names just the key, as for an object entry; with one it is
        // prefixed, as in transform.size.
        foreach (var p in o.Properties())
            if (!allowed.Contains(p.Name))
                throw Error($"unknown key \"{p.Name}\" (expected one of {string.Join(", ", allowed)})", label is null ? p.Name : label + "." + p.Name);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in throw expressions
    /// after ?? and ?:.
    /// </summary>
    private ContentException Error(string problem, string? field = null) => new(m_File, m_Path, field ?? m_Field, problem);

    /// <summary>
    /// Words a token for error texts. Objects and arrays are named by kind only, so a large subtree
    /// does not end up in a message.
    /// </summary>
    internal static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "an array",
        JTokenType.String => $"text \"{Shorten((string)token!)}\"",
        JTokenType.Integer or JTokenType.Float => $"number {token}",
        JTokenType.Boolean => $"{token.ToString().ToLowerInvariant()}",
        _ => token.Type.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Text of 41 characters comes out as its first 40 and three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>
    /// Unwraps arrays one level at a time, so an int[][] is shown as Int32[][].
    /// </summary>
    internal static string TypeLabel(Type type) => type.IsArray ? TypeLabel(type.GetElementType()!) + "[]" : type.Name;
}
