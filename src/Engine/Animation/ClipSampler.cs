using System.Numerics;
using System.Reflection;

namespace Brimvale.Engine;

/// <summary>
/// A clip bound to one animated object tree: its curves resolved to setters once, then sampled at any time.
/// Curves whose object or member cannot be found are reported once and skipped.
/// </summary>
internal sealed class ClipSampler
{
    private readonly List<(AnimationCurve Curve, Action<float> Set)> m_Floats = new();
    private readonly List<(ClipReferenceCurve Curve, Action<object?> Set, Type Type)> m_References = new();
    private readonly GameObject m_Root;

    public ClipSampler(GameObject root, AnimationClip clip)
    {
        m_Root = root;
        Clip = clip;
        foreach (var c in clip.Curves)
        {
            var set = PropertyBinder.BindFloat(root, c.Path, c.Property);
            if (set is null) Missing(clip, c.Path, c.Property);
            else m_Floats.Add((c.Curve, set));
        }
        foreach (var c in clip.ReferenceCurves)
        {
            var bound = PropertyBinder.BindObject(root, c.Path, c.Property);
            if (bound is null) Missing(clip, c.Path, c.Property);
            else m_References.Add((c, bound.Value.Set, bound.Value.Type));
        }
    }

    public AnimationClip Clip { get; }

    /// <summary>The sampler of <paramref name="clip"/> on <paramref name="root"/>, bound on first use.</summary>
    public static ClipSampler Cached(ref Dictionary<AnimationClip, ClipSampler>? cache, GameObject root, AnimationClip clip)
    {
        cache ??= new(ReferenceEqualityComparer.Instance);
        if (!cache.TryGetValue(clip, out var sampler)) cache[clip] = sampler = new ClipSampler(root, clip);
        return sampler;
    }

    private static void Missing(AnimationClip clip, string path, string property) =>
        EngineLog.Warning($"Animation clip '{clip.Name}': nothing to animate at '{path}' '{property}'");

    /// <summary>Applies the clip's pose at <paramref name="clipTime"/> (already wrapped into the clip).</summary>
    public void Sample(float clipTime)
    {
        foreach (var (curve, set) in m_Floats) set(curve.Evaluate(clipTime));
        foreach (var (curve, set, type) in m_References)
        {
            ReferenceKey? current = null;
            foreach (var k in curve.Keys)
            {
                if (k.Time > clipTime + Tween.Epsilon) break;
                current = k;
            }
            current ??= curve.Keys.Count > 0 ? curve.Keys[0] : null;
            if (current is null) continue;
            var value = current.Value ?? (current.Asset is { } path ? AnimationClip.AssetResolver?.Invoke(path, type) : null);
            if (value is null || type.IsInstanceOfType(value)) set(value);
        }
    }

    /// <summary>
    /// Fires the events passed when the playing time moved from <paramref name="from"/> (excluded) to
    /// <paramref name="to"/> (included). Times are unwrapped: a looping clip at 2.5 lengths is in its third pass.
    /// </summary>
    public void FireEvents(float from, float to, WrapMode mode)
    {
        var events = Clip.Events;
        if (events.Count == 0 || to <= from) return;
        var length = Clip.Length;
        var looping = mode is WrapMode.Loop or WrapMode.PingPong && length > 0;
        var cycle = mode == WrapMode.Loop ? length : 2 * length;
        int first = 0, last = 0;
        if (looping)
        {
            first = (int)MathF.Floor(Math.Max(0, from) / cycle);
            last = (int)MathF.Floor(to / cycle);
        }
        // Most frames pass no event: those look without copying. A receiver may change the clip's events, so
        // those sent go from a copy, in a pooled array.
        if (!AnyPassed(events, looping, cycle, first, last, length, from, to)) return;
        var n = events.Count;
        var copy = System.Buffers.ArrayPool<AnimationEvent>.Shared.Rent(n);
        events.CopyTo(copy);
        try
        {
            for (var c = first; c <= last; c++)
                for (var i = 0; i < n; i++)
                    if (Passed(looping ? c * cycle + copy[i].Time : Math.Min(copy[i].Time, length), from, to)) Send(copy[i]);
        }
        finally { System.Buffers.ArrayPool<AnimationEvent>.Shared.Return(copy, clearArray: true); }
    }

    private static bool AnyPassed(List<AnimationEvent> events, bool looping, float cycle, int first, int last, float length, float from, float to)
    {
        for (var c = first; c <= last; c++)
            foreach (var e in events)
                if (Passed(looping ? c * cycle + e.Time : Math.Min(e.Time, length), from, to)) return true;
        return false;
    }

    // Frame times add up with rounding; a window shifted by a hair still meets every event exactly once.
    private static bool Passed(float at, float from, float to) => at > from + Tween.Epsilon && at <= to + Tween.Epsilon;

    private void Send(AnimationEvent e)
    {
        if (!m_Root) return;
        AnimationEvents.Send(m_Root, e);
    }
}

/// <summary>Delivers clip events to public methods of the animated object's components.</summary>
public static class AnimationEvents
{
    // The receiving method of each component type and function name, with its one parameter's type (null when it
    // takes none): asking a method for its parameters copies them every time.
    private static readonly Dictionary<(Type, string), (MethodInfo? Method, Type? Parameter)> s_Methods = new();

    /// <summary>
    /// Calls every public instance method named <see cref="AnimationEvent.Function"/> on the object's
    /// components that takes nothing, a string, a float, an int or the event. Reports an event nobody takes.
    /// </summary>
    public static void Send(GameObject target, AnimationEvent e)
    {
        var delivered = false;
        // A receiver may add or remove components: the walk goes over a copy, in a pooled array (a looping clip's
        // events fire while a screen rests).
        var components = target.Components;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(components.Count);
        var n = components.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = copy[i];
                if (c.IsDestroyed || c is Behaviour { Enabled: false }) continue;
                var (m, parameter) = Find(c.GetType(), e.Function);
                if (m is null) continue;
                delivered = true;
                object?[] args = parameter is null ? [] : [Argument(parameter, e)];
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { EngineLog.Exception(ex.InnerException ?? ex); }
            }
        }
        finally { System.Buffers.ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        if (!delivered) EngineLog.Warning($"Animation event '{e.Function}' on {target.Name} has no receiver");
    }

    private static object? Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.StringParameter
        : type == typeof(float) ? e.FloatParameter
        : type == typeof(int) ? e.IntParameter
        : e;

    private static (MethodInfo?, Type?) Find(Type type, string name)
    {
        lock (s_Methods)
        {
            if (s_Methods.TryGetValue((type, name), out var cached)) return cached;
            MethodInfo? found = null;
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var p = m.GetParameters();
                if (p.Length == 0) { found = m; break; }
                if (p.Length == 1 && (p[0].ParameterType == typeof(string) || p[0].ParameterType == typeof(float)
                    || p[0].ParameterType == typeof(int) || p[0].ParameterType == typeof(AnimationEvent)))
                    found ??= m;
            }
            return s_Methods[(type, name)] = (found, found?.GetParameters() is [var only] ? only.ParameterType : null);
        }
    }
}

/// <summary>Turns a clip curve's path and property name into a setter.</summary>
internal static class PropertyBinder
{
    public static Action<float>? BindFloat(GameObject root, string path, string property)
    {
        var go = FindObject(root, path);
        if (go is null) return null;
        var parts = property.Split('.');
        if (parts.Length == 1 && parts[0] is "Active" or "IsActive") return v => go.SetActive(v > 0.5f);
        if (parts.Length == 1 && parts[0] == "Alpha") parts = ["Color", "A"];

        var (owner, rest) = Owner(go, parts);
        if (owner is null || rest.Length is 0 or > 2) return null;
        var member = Member(owner.GetType(), rest[0]);
        if (member is null) return null;
        var (type, get, set) = member.Value;
        var part = rest.Length == 2 ? rest[1] : null;
        // A property is set through delegates bound to it: a clip samples every frame, and the reflection
        // setters box each value.
        if (Property(owner.GetType(), rest[0]) is { } bindable && Bound(owner, bindable, type, part) is { } bound) return bound;

        if (part is null)
        {
            if (type == typeof(float)) return v => set(owner, v);
            if (type == typeof(int)) return v => set(owner, (int)MathF.Round(v));
            if (type == typeof(bool)) return v => set(owner, v > 0.5f);
            return null;
        }
        if (type == typeof(Vector2) && part is "X" or "Y")
            return part == "X"
                ? v => { var x = (Vector2)get(owner)!; x.X = v; set(owner, x); }
                : v => { var x = (Vector2)get(owner)!; x.Y = v; set(owner, x); };
        if (type == typeof(Color) && part is "R" or "G" or "B" or "A")
            return v =>
            {
                var c = (Color)get(owner)!;
                switch (part)
                {
                    case "R": c.R = v; break;
                    case "G": c.G = v; break;
                    case "B": c.B = v; break;
                    default: c.A = v; break;
                }
                set(owner, c);
            };
        return null;
    }

    private static Action<float>? Bound(object owner, PropertyInfo property, Type type, string? part)
    {
        if (property.GetSetMethod(true) is not { } setter || property.GetGetMethod(true) is not { } getter) return null;
        Action<T> Set<T>() => (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), owner, setter);
        Func<T> Get<T>() => (Func<T>)Delegate.CreateDelegate(typeof(Func<T>), owner, getter);
        if (part is null)
        {
            if (type == typeof(float)) return Set<float>();
            if (type == typeof(int)) { var set = Set<int>(); return v => set((int)MathF.Round(v)); }
            if (type == typeof(bool)) { var set = Set<bool>(); return v => set(v > 0.5f); }
            return null;
        }
        if (type == typeof(Vector2) && part is "X" or "Y")
        {
            var get = Get<Vector2>();
            var set = Set<Vector2>();
            return part == "X"
                ? v => { var x = get(); x.X = v; set(x); }
                : v => { var x = get(); x.Y = v; set(x); };
        }
        if (type == typeof(Color) && part is "R" or "G" or "B" or "A")
        {
            var get = Get<Color>();
            var set = Set<Color>();
            return part switch
            {
                "R" => v => { var c = get(); c.R = v; set(c); },
                "G" => v => { var c = get(); c.G = v; set(c); },
                "B" => v => { var c = get(); c.B = v; set(c); },
                _ => v => { var c = get(); c.A = v; set(c); },
            };
        }
        return null;
    }

    /// <summary>The property <see cref="Member"/> found, when it is one (not a field).</summary>
    private static PropertyInfo? Property(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Instance | BindingFlags.DeclaredOnly);
            if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0) return p;
            if (t.GetField(name, Instance | BindingFlags.DeclaredOnly) is { IsInitOnly: false }) return null;
        }
        if (type.IsInterface || type.GetInterfaces().Length > 0)
            foreach (var i in type.GetInterfaces())
                if (i.GetProperty(name) is { CanRead: true, CanWrite: true } p) return p;
        return null;
    }

    public static (Action<object?> Set, Type Type)? BindObject(GameObject root, string path, string property)
    {
        var go = FindObject(root, path);
        if (go is null) return null;
        var (owner, rest) = Owner(go, property.Split('.'));
        if (owner is null || rest.Length != 1) return null;
        var member = Member(owner.GetType(), rest[0]);
        if (member is null || member.Value.Type.IsValueType) return null;
        var set = member.Value.Set;
        return (v => set(owner, v), member.Value.Type);
    }

    private static GameObject? FindObject(GameObject root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.Transform.Find(path)?.GameObject;

    /// <summary>The component a property names, and the member path left after its name.</summary>
    private static (object? Owner, string[] Members) Owner(GameObject go, string[] parts)
    {
        if (parts.Length >= 2)
            foreach (var c in go.Components)
                if (HasTypeName(c.GetType(), parts[0])) return (c, parts[1..]);
        if (parts[0] == "Color") return (go.GetComponent<IColored>(), parts);
        if (Member(go.Transform.GetType(), parts[0]) is not null) return (go.Transform, parts);
        return (null, parts);
    }

    private static bool HasTypeName(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (t.Name == name) return true;
        foreach (var i in type.GetInterfaces())
            if (i.Name == name) return true;
        return false;
    }

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static (Type Type, Func<object, object?> Get, Action<object, object?> Set)? Member(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var p = t.GetProperty(name, Instance | BindingFlags.DeclaredOnly);
            if (p is { CanRead: true, CanWrite: true } && p.GetIndexParameters().Length == 0)
                return (p.PropertyType, p.GetValue, p.SetValue);
            var f = t.GetField(name, Instance | BindingFlags.DeclaredOnly);
            if (f is { IsInitOnly: false }) return (f.FieldType, f.GetValue, f.SetValue);
        }
        if (type.IsInterface || type.GetInterfaces().Length > 0)
            foreach (var i in type.GetInterfaces())
            {
                var p = i.GetProperty(name);
                if (p is { CanRead: true, CanWrite: true }) return (p.PropertyType, p.GetValue, p.SetValue);
            }
        return null;
    }
}
