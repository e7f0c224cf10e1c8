/*
 * Turns live game objects into a JSON document in two passes. WriteObject walks each tree, builds
 * the nodes for objects and components, and records them by identity along with their paths.
 * WriteAllFields then fills in the component fields, so it must run after the last root has been
 * walked: a field may point at an object in a later tree. Ids are added to nodes only when a
 * reference to them is met. Save formats a finished document and replaces the file in one step.
 */
using System.Collections;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// Writes object trees back as a content document, the inverse of the loader: references inside the trees
/// get ids, loaded assets are written by path and settings objects by id. For tools and round trips.
/// </summary>
public static partial class ContentWriter
{
    public static JObject Write(GameObject root, string kind = "prefab") => Write([root], kind);

    public static JObject Write(IEnumerable<GameObject> roots, string kind = "scene")
    {
        // Copied to a list because the sequence is read twice. With no roots the writer gets no
        // asset set and the document has an empty objects array.
        var trees = roots.ToList();
        // Assets are written by the path they were loaded from in the world of the trees.
        var writer = new Writer(trees.Count > 0 ? trees[0].World.Assets : null);
        var objects = new JArray();
        foreach (var root in trees) objects.Add(writer.WriteObject(root, ""));
        writer.WriteAllFields();
        return new JObject { ["kind"] = kind, ["objects"] = objects };
    }

    /// <summary>Writes a document file (atomically, like every file the engine writes).</summary>
    public static void Save(string file, JObject document) => AtomicFile.WriteAllText(file, Format(document), keepBackup: false);

    /// <summary>Indented JSON with vectors, colours and other number lists kept on one line.</summary>
    public static string Format(JObject document) =>
        NumberList().Replace(document.ToString(), m => "[" + Regex.Replace(m.Groups[1].Value, @"\s+", " ") + "]") + "\n";

    /// <summary>
    /// Matches an array holding only numbers, with the first to the last number in group 1, so "[",
    /// "1.5,", "2", "]" on four lines becomes "[1.5, 2]". Empty arrays and arrays holding strings
    /// or objects don't match and stay as they are.
    /// </summary>
    [GeneratedRegex(@"\[\s*(-?[0-9][0-9.eE+-]*(?:,\s*-?[0-9][0-9.eE+-]*)*)\s*\]")]
    private static partial Regex NumberList();

    private sealed class Writer(AssetSet? assets)
    {
        /// <summary>
        /// Compared by reference, so distinct objects keep separate nodes whatever their Equals
        /// says.
        /// </summary>
        private readonly Dictionary<EngineObject, JObject> m_Nodes = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<EngineObject, string> m_Paths = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component component, JObject node, string path, string typeName)> m_Components = new();
        /// <summary>
        /// Ids given out so far, shared by objects and components because both draw on the same
        /// set.
        /// </summary>
        private readonly HashSet<string> m_Ids = new(StringComparer.Ordinal);

        /// <summary>
        /// Recurses depth first, passing its own path down: a child "Hand" under "Arm" gets
        /// "Arm/Hand". Active state, tag and layer are written only when they differ from true,
        /// "Untagged" and 0.
        /// </summary>
        public JObject WriteObject(GameObject go, string parentPath)
        {
            var path = parentPath.Length == 0 ? go.Name : parentPath + "/" + go.Name;
            var node = new JObject { ["name"] = go.Name };
            m_Nodes[go] = node;
            m_Paths[go] = path;
            m_Nodes[go.Transform] = node;
            if (!go.ActiveSelf) node["active"] = false;
            if (go.Tag != "Untagged") node["tag"] = go.Tag;
            if (go.Layer != 0) node["layer"] = go.Layer;
            node[go.Transform is RectTransform ? "rectTransform" : "transform"] = WriteTransform(go.Transform);

            var components = new JArray();
            foreach (var c in go.Components)
            {
                // The transform already has its own entry in the node, and a destroyed component
                // gets no node.
                if (c is Transform || c.IsDestroyed) continue;
                var typeName = ComponentRegistry.NameOf(c.GetType())
                    ?? throw new ContentException("(writer)", path, null, $"component type {c.GetType().FullName} is not registered, so no document could load it");
                var cn = new JObject { ["type"] = typeName };
                if (c is Behaviour { Enabled: false }) cn["enabled"] = false;
                m_Nodes[c] = cn;
                m_Paths[c] = path;
                // Queued with its node, which is already in the output, so the second pass can add
                // fields to it in place.
                m_Components.Add((c, cn, path, typeName));
                components.Add(cn);
            }
            if (components.Count > 0) node["components"] = components;

            if (go.Transform.ChildCount > 0)
                node["children"] = new JArray(go.Transform.Children.Select(t => (object)WriteObject(t.GameObject, path)).ToArray());
            return node;
        }

        /// <summary>
        /// A RectTransform is written by its anchors and sizes, with no "position". A rotation of 0
        /// is left out, while scale is always written.
        /// </summary>
        private static JObject WriteTransform(Transform t)
        {
            var o = new JObject();
            if (t is RectTransform r)
            {
                o["anchorMin"] = ContentFormats.Write(r.AnchorMin);
                o["anchorMax"] = ContentFormats.Write(r.AnchorMax);
                o["pivot"] = ContentFormats.Write(r.Pivot);
                o["anchoredPosition"] = ContentFormats.Write(r.AnchoredPosition);
                o["sizeDelta"] = ContentFormats.Write(r.SizeDelta);
                if (r.RootSize is { } root) o["rootSize"] = ContentFormats.Write(root);
            }
            else o["position"] = ContentFormats.Write(t.LocalPosition);
            if (t.LocalRotation != 0) o["rotation"] = t.LocalRotation;
            o["scale"] = ContentFormats.Write(t.LocalScale);
            return o;
        }

        public void WriteAllFields()
        {
            foreach (var (component, node, path, typeName) in m_Components)
            {
                var fields = WriteMembers(component, path, typeName);
                if (fields.Count > 0) node["fields"] = fields;
            }
        }

        private JObject WriteMembers(object value, string path, string label)
        {
            // Must run before the fields are read, as the callback may fill them. For a struct it
            // changes the same boxed copy that is read below.
            if (value is ISerializationCallbackReceiver receiver) receiver.OnBeforeSerialize();
            var o = new JObject();
            foreach (var (name, field) in ContentMembers.Of(value.GetType()))
                o[name] = WriteValue(field.GetValue(value), path, label + "." + name);
            return o;
        }

        /// <summary>
        /// The order of the checks decides the form: references, settings and assets are tried
        /// before collections and plain data, otherwise a shared object would be written out by
        /// content. The label grows on the way down, such as "Door.targets[2]", and ends up in
        /// error messages.
        /// </summary>
        private JToken WriteValue(object? value, string path, string label)
        {
            // A JSON asset stays a reference to its file rather than a copy of it.
            if (value is JToken && assets?.PathOf(value) is { } jsonPath) return new JObject { ["$asset"] = jsonPath };
            switch (value)
            {
                case null: return JValue.CreateNull();
                case string s: return s;
                // Cloned so that the document shares no tokens with the live object.
                case JToken token: return token.DeepClone();
                case Enum e: return e.ToString();
                case AssetReference r: return r.AssetPath;
                case EngineObject eo: return WriteObjectReference(eo, path, label);
            }
            var type = value.GetType();
            if (type.IsPrimitive || value is decimal) return new JValue(value);
            if (ContentFormats.Handles(type)) return ContentFormats.Write(value);
            if (ContentDocument.SettingsIdOf?.Invoke(value) is { } settingsId) return new JObject { ["$settings"] = settingsId };
            if (!type.IsValueType && assets?.PathOf(value) is { } assetPath) return new JObject { ["$asset"] = assetPath };
            if (value is IDictionary dict)
            {
                var o = new JObject();
                // Keys must be strings, since JSON property names are; any other key type fails on
                // the cast.
                foreach (DictionaryEntry entry in dict) o[(string)entry.Key] = WriteValue(entry.Value, path, $"{label}[{entry.Key}]");
                return o;
            }
            if (value is IList list)
            {
                var a = new JArray();
                for (var i = 0; i < list.Count; i++) a.Add(WriteValue(list[i], path, $"{label}[{i}]"));
                return a;
            }
            if (ContentReader.IsPlainData(type)) return WriteMembers(value, path, label);
            return JToken.FromObject(value, ContentDocument.Serializer);
        }

        private JToken WriteObjectReference(EngineObject target, string path, string label)
        {
            if (!EngineObject.IsAlive(target)) return JValue.CreateNull();
            // A transform is written as its object; the loader gives a transform field the object's transform.
            if (target is Transform t) target = t.GameObject;
            // Tried before the prefab lookup, so an object inside the written trees is linked by
            // id.
            if (m_Nodes.TryGetValue(target, out var node)) return new JObject { ["$ref"] = EnsureId(target, node) };
            var go = target as GameObject ?? (target as Component)?.GameObject;
            // Only a prefab's root can be named by path. A component on that root is written as
            // the prefab's path too, while an object deeper in the prefab falls through to the
            // exception.
            if (go is not null && go.World.Assets.PathOf(go.Transform.Root.GameObject) is { } prefab && go.Transform.Parent is null)
                return new JObject { ["$asset"] = prefab };
            throw new ContentException("(writer)", path, label, $"refers to {target.Name} ({target.GetType().Name}), which is neither in the written trees nor a loaded asset");
        }

        private string EnsureId(EngineObject target, JObject node)
        {
            // The node itself remembers its id, so later references to the same target reuse it.
            if (node["id"] is { } existing) return (string)existing!;
            var baseId = target is Component c ? m_Paths[c] + "." + ComponentRegistry.NameOf(c.GetType()) : m_Paths[target];
            var id = baseId;
            // Add returns false for a taken id, so three referenced siblings at path "Door" become
            // "Door", "Door#2" and "Door#3".
            for (var n = 2; !m_Ids.Add(id); n++) id = $"{baseId}#{n}";
            if (target is GameObject) node.AddFirst(new JProperty("id", id));
            else node.Property("type")!.AddAfterSelf(new JProperty("id", id));
            return id;
        }
    }
}
