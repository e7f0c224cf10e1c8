/*
 * Converts the engine's four small value types between JSON and memory, so that a document can
 * hold a vector as a short array. TryRead picks the component names for the type, fills one float
 * array from either a JSON array or a JSON object, and builds the value from it; Write goes the
 * other way and emits arrays only. Handles decides which types belong here, and TryFloat and
 * Expect serve the checks and the error texts.
 */
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Brimvale.Engine;

/// <summary>
/// The compact forms of the engine's small value types: Vector2 [x, y], Vector3 [x, y, z], Color [r, g, b, a]
/// or "#RRGGBB(AA)", Rect [x, y, width, height]. Objects with named fields are accepted too.
/// </summary>
internal static class ContentFormats
{
    public static bool Handles(Type type) =>
        type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Color) || type == typeof(Rect);

    /// <summary>False when the type has no compact form; otherwise the value or an error text.</summary>
    public static bool TryRead(JToken token, Type type, out object? value, out string? error)
    {
        // A true result means only that the type belongs here: the caller must look at error
        // before using value, which stays null on a bad token.
        value = null; error = null;
        if (!Handles(type)) return false;
        if (type == typeof(Color) && token.Type == JTokenType.String)
        {
            try { value = Color.FromHex((string)token!); }
            catch (FormatException e) { error = e.Message; }
            return true;
        }
        // min lets a colour leave out its alpha: [1, 0, 0] has three elements, passes, and becomes
        // (1, 0, 0, 1) because n[3] starts at 1.
        var (names, min) = type == typeof(Vector2) ? (new[] { "x", "y" }, 2)
            : type == typeof(Vector3) ? (new[] { "x", "y", "z" }, 3)
            : type == typeof(Color) ? (new[] { "r", "g", "b", "a" }, 3)
            : (new[] { "x", "y", "width", "height" }, 4);
        var n = new float[names.Length];
        if (type == typeof(Color)) n[3] = 1;
        if (token is JArray a)
        {
            if (a.Count < min || a.Count > names.Length) { error = $"expected {Expect(type)}, got an array of {a.Count}"; return true; }
            for (var i = 0; i < a.Count; i++)
                if (!TryFloat(a[i], out n[i])) { error = $"expected {Expect(type)}, element {i} is not a number"; return true; }
        }
        else if (token is JObject o)
        {
            // Keys may come in any order and may be missing; a missing one keeps its starting
            // value, 0 or 1 for alpha.
            foreach (var p in o.Properties())
            {
                var i = Array.IndexOf(names, p.Name);
                if (i < 0 || !TryFloat(p.Value, out n[i])) { error = $"expected {Expect(type)}, key \"{p.Name}\" is unknown or not a number"; return true; }
            }
        }
        else { error = $"expected {Expect(type)}, got {ContentReader.Describe(token)}"; return true; }

        value = type == typeof(Vector2) ? new Vector2(n[0], n[1])
            : type == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
            : type == typeof(Color) ? new Color(n[0], n[1], n[2], n[3])
            : new Rect(n[0], n[1], n[2], n[3]);
        return true;
    }

    public static JToken Write(object value) => value switch
    {
        Vector2 v => new JArray(v.X, v.Y),
        Vector3 v => new JArray(v.X, v.Y, v.Z),
        Color c => new JArray(c.R, c.G, c.B, c.A),
        Rect r => new JArray(r.X, r.Y, r.Width, r.Height),
        _ => throw new ArgumentException($"{value.GetType().Name} has no compact form"),
    };

    private static string Expect(Type type) =>
        type == typeof(Vector2) ? "[x, y]" : type == typeof(Vector3) ? "[x, y, z]" : type == typeof(Color) ? "[r, g, b, a] or \"#RRGGBB\"" : "[x, y, width, height]";

    private static bool TryFloat(JToken t, out float f)
    {
        f = 0;
        // Numeric text such as "1.5" is refused, not parsed.
        if (t.Type is not (JTokenType.Integer or JTokenType.Float)) return false;
        f = Convert.ToSingle(((JValue)t).Value, CultureInfo.InvariantCulture);
        return true;
    }
}
