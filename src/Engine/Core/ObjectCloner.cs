/*
 * Duplicates a live object tree in two passes that share one map from every source object,
 * component and transform to its copy. CreateTree builds the whole hierarchy with its root
 * inactive and fills the map; CopyFields then fills the mapped components, with CopyValue looking
 * references up in the map, so creation order does not matter to them. Instantiate activates the
 * root last, which is what sets off the callbacks. DataFields chooses by reflection which fields
 * carry over and caches the choice per type.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brimvale.Engine;

/// <summary>Marks a component field that copies of a template must not share or copy (run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>
/// Copies an object tree with its components' field values. References that point inside the copied tree
/// are remapped to the copies; references outside it (assets, other objects) are kept. Lists and arrays are
/// new collections; [Serializable] plain classes are copied deeply; delegates and [NotCopied] fields are left
/// at their defaults. Awake and OnEnable of the copies run after every field is set.
/// </summary>
public static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_Fields = new();

    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("The object to copy is null or destroyed");
        var sourceGo = original as GameObject ?? (original as Component)?.GameObject
            ?? throw new ArgumentException($"Cannot copy a {original.GetType().Name}");

        // Keyed by reference because EngineObject's own equality makes any two destroyed objects
        // equal.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        // A copy is made in its parent's scene, else in the active scene of the original's world: a template
        // loaded in one world is copied there, whichever world's frame asks.
        var scene = parent is not null ? parent.GameObject.Scene : sourceGo.World.Scenes.ActiveSceneOrDefault;
        var root = CreateTree(sourceGo, map, scene);
        // The tree must be complete first: a root component that refers to a grandchild's
        // component finds its copy only if that is already mapped. Transforms are skipped, as
        // CreateTree has placed them through CopyTransform.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component sc && dst is Component dc && sc is not Transform) CopyFields(sc, dc, map);

        root.Name = sourceGo.Name + "(Clone)";
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        if (parent is not null && !worldPositionStays) CopyTransform(sourceGo.Transform, root.Transform);
        // The root's own flag has been off since CreateTree, so nothing below it counted as
        // active. This one change reaches the whole tree; if the template or the new parent is
        // inactive, Awake waits for a later activation.
        if (sourceGo.ActiveSelf) root.SetActive(true);
        return (T)map[original];
    }

    private static GameObject CreateTree(GameObject src, Dictionary<EngineObject, EngineObject> map, Scene scene)
    {
        var go = new GameObject(src.Name, src.Transform is RectTransform, scene);
        go.SetActiveSilently(false);
        map[src] = go;
        CopyIdentity(src, go);
        foreach (var c in src.Components)
        {
            if (c is Transform) continue;
            map[c] = go.AddComponentDeferred(c.GetType());
        }
        // The constructor makes only a Transform or a RectTransform. For a further subclass this
        // call swaps the transform in place, so the map entry has to be written after it.
        if (src.Transform.GetType() != go.Transform.GetType()) go.AddComponentDeferred(src.Transform.GetType());
        map[src.Transform] = go.Transform;
        CopyTransform(src.Transform, go.Transform);
        foreach (var child in src.Transform.Children)
        {
            var copy = CreateTree(child.GameObject, map, scene);
            copy.Transform.SetParent(go.Transform, false);
            CopyTransform(child, copy.Transform);
            // Silent, and harmless to the order of callbacks, because the topmost copy is still
            // inactive.
            copy.SetActiveSilently(child.GameObject.ActiveSelf);
        }
        return go;
    }

    private static void CopyIdentity(GameObject src, GameObject dst)
    {
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
    }

    private static void CopyTransform(Transform src, Transform dst)
    {
        if (src is RectTransform rs && dst is RectTransform rd)
        {
            rd.AnchorMin = rs.AnchorMin; rd.AnchorMax = rs.AnchorMax; rd.Pivot = rs.Pivot;
            rd.AnchoredPosition = rs.AnchoredPosition; rd.SizeDelta = rs.SizeDelta; rd.RootSize = rs.RootSize;
        }
        else dst.LocalPosition = src.LocalPosition;
        dst.LocalRotation = src.LocalRotation;
        dst.LocalScale = src.LocalScale;
    }

    /// <summary>The data fields of a component type, from the type up to the engine's component bases.</summary>
    public static FieldInfo[] DataFields(Type type)
    {
        lock (s_Fields)
        {
            if (s_Fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            // Reflection does not return a base class's private fields, so each level is asked for
            // its own. With B : A : ScriptBehaviour the result is B's fields, then A's. Stopping
            // at the engine bases keeps the copy's own attachment, id and lifecycle flags from
            // being overwritten.
            for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A readonly threading object, such as a cancellation source, stays the one
                    // the copy's constructor made. Other readonly fields, a list for example, are
                    // still replaced through reflection.
                    if (f.IsInitOnly && f.FieldType.IsValueType == false && IsRuntimeType(f.FieldType)) continue;
                    if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            return s_Fields[type] = list.ToArray();
        }
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(ScriptBehaviour) || t == typeof(object);

    private static bool IsRuntimeType(Type t) => t.Namespace?.StartsWith("System.Threading", StringComparison.Ordinal) == true;

    private static void CopyFields(object src, object dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in DataFields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            // With a child and an outside asset in one array, the child becomes its copy and the
            // asset stays the same object.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsValueType) return value;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            // Keys are copied too, so an entry keyed by a component of the tree is found under
            // that component's copy.
            foreach (DictionaryEntry e in (IDictionary)value) dict[CopyValue(e.Key, map)!] = CopyValue(e.Value, map);
            return dict;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type))
        {
            // No constructor or field initializer runs, so the class needs no parameterless
            // constructor, and fields that DataFields leaves out stay zero or null. The map holds
            // engine objects only: a plain object reached from two fields yields two separate
            // copies.
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            CopyFields(value, copy, map);
            return copy;
        }
        return value;
    }
}
