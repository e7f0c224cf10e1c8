using System.Collections;
using System.Reflection;
using Brimvale.Framework.Settings;
using Newtonsoft.Json;
using Newtonsoft.Json.Converters;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Kit.Core;

/// <summary>A kit data text (rules file, level file, saved record) that could not be read; names the source.</summary>
public sealed class KitDataException : Exception
{
    public string Source_ { get; }

    public KitDataException(string source, string message, Exception? inner = null)
        : base($"{source}: {message}", inner) => Source_ = source;
}

/// <summary>
/// Resolves "$type" names against an explicit list of kit types, never an arbitrary class. A stored name is the
/// kit's readable form, <see cref="StoredNamespace"/> plus the class name; the bare class name is accepted too.
/// </summary>
public sealed class KitTypeBinder : ISerializationBinder
{
    public const string StoredNamespace = "Tessaline.Game.Common";

    private readonly SettingsTypeRegistry m_Types;

    public KitTypeBinder(SettingsTypeRegistry types) => m_Types = types;

    public Type BindToType(string? assemblyName, string typeName)
    {
        var name = typeName;
        var dot = typeName.LastIndexOf('.');
        if (dot >= 0)
        {
            var ns = typeName[..dot];
            name = typeName[(dot + 1)..];
            if (ns != StoredNamespace) throw new JsonSerializationException($"Unknown \"$type\" '{typeName}'");
        }
        if (!m_Types.TryGetType(name, out var type)) throw new JsonSerializationException($"Unknown \"$type\" '{typeName}'");
        return type;
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = null;
        typeName = StoredNamespace + "." + serializedType.Name;
    }
}

/// <summary>
/// The kit's field-name JSON form: keys are public field names, enumerations by member name (numbers accepted),
/// reading starts from the constructor's defaults, lists are merged element by element, maps entry by entry.
/// </summary>
public static class KitJson
{
    /// <param name="definedEnumsOnly">
    /// Refuse an enumeration number that names no member (a level or rules file: the board indexes its pools and
    /// goals by these values, so an unknown one must stop the read, naming the field).
    /// </param>
    public static JsonSerializer CreateSerializer(SettingsTypeRegistry polymorphicTypes, bool indented = false, bool definedEnumsOnly = false)
    {
        var settings = new JsonSerializerSettings
        {
            TypeNameHandling = TypeNameHandling.Auto,
            MetadataPropertyHandling = MetadataPropertyHandling.ReadAhead,
            SerializationBinder = new KitTypeBinder(polymorphicTypes),
            ContractResolver = new KitContractResolver(),
            MissingMemberHandling = MissingMemberHandling.Ignore,
            NullValueHandling = NullValueHandling.Include,
            DateParseHandling = DateParseHandling.None,
            Formatting = indented ? Formatting.Indented : Formatting.None,
            MaxDepth = 64,
        };
        settings.Converters.Add(definedEnumsOnly ? new Brimvale.Engine.DefinedEnumConverter() : new StringEnumConverter { AllowIntegerValues = true });
        return JsonSerializer.Create(settings);
    }

    /// <summary>Reads <paramref name="text"/> into a new <typeparamref name="T"/>; any fault throws naming <paramref name="source"/>.</summary>
    public static T Read<T>(JsonSerializer serializer, string text, string source) where T : class, new()
    {
        var target = new T();
        Populate(serializer, text, source, target);
        return target;
    }

    public static void Populate<T>(JsonSerializer serializer, string text, string source, T target) where T : class
    {
        try
        {
            using var reader = new JsonTextReader(new StringReader(text));
            if (!reader.Read() || reader.TokenType != JsonToken.StartObject)
                throw new JsonReaderException("the text is not one JSON object");
            serializer.Populate(reader, target);
            if (reader.Read() && reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException($"unexpected text after the object, line {reader.LineNumber}");
        }
        catch (JsonException e)
        {
            throw new KitDataException(source, e.Message, e);
        }
    }

    public static string Write(JsonSerializer serializer, object value)
    {
        var sw = new StringWriter();
        serializer.Serialize(sw, value);
        return sw.ToString();
    }
}

/// <summary>Public fields by name; list and map fields merge into their defaults.</summary>
internal sealed class KitContractResolver : Brimvale.Engine.ReflectionContractResolver
{
    protected override List<MemberInfo> GetSerializableMembers(Type objectType) =>
        objectType.GetFields(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>().ToList();

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        var p = base.CreateProperty(member, memberSerialization);
        var t = p.PropertyType;
        if (t is { IsGenericType: true } && t.GetGenericTypeDefinition() == typeof(List<>))
            p.Converter = (JsonConverter)Activator.CreateInstance(typeof(MergeListConverter<>).MakeGenericType(t.GetGenericArguments()))!;
        else if (t is { IsGenericType: true } && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            p.Converter = (JsonConverter)Activator.CreateInstance(typeof(MergeDictionaryConverter<,>).MakeGenericType(t.GetGenericArguments()))!;
        p.ObjectCreationHandling = ObjectCreationHandling.Auto;
        return p;
    }
}

/// <summary>Element i of the file is read into the default element i; extra file elements are appended; extra defaults stay.</summary>
internal sealed class MergeListConverter<T> : JsonConverter
{
    public override bool CanConvert(Type objectType) => objectType == typeof(List<T>);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartArray)
            throw new JsonSerializationException($"Expected an array at '{reader.Path}'");
        var list = existingValue as List<T> ?? new List<T>();
        var i = 0;
        while (reader.Read() && reader.TokenType != JsonToken.EndArray)
        {
            if (reader.TokenType == JsonToken.Comment) continue;
            T? item;
            if (!typeof(T).IsValueType && reader.TokenType == JsonToken.StartObject)
            {
                // Read through a token reader that keeps the element's path, so a fault inside names its field.
                var path = reader.Path;
                var obj = JObject.Load(reader, new JsonLoadSettings { LineInfoHandling = LineInfoHandling.Load });
                if (i < list.Count && list[i] is { } current && !obj.ContainsKey("$type"))
                {
                    serializer.Populate(new JTokenReader(obj, path), current);
                    item = current;
                }
                else
                    item = (T?)serializer.Deserialize(new JTokenReader(obj, path), typeof(T));
            }
            else
                item = (T?)serializer.Deserialize(reader, typeof(T));
            if (i < list.Count) list[i] = item!;
            else list.Add(item!);
            i++;
        }
        return list;
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        writer.WriteStartArray();
        foreach (var item in (IEnumerable)value)
        {
            if (item is null) writer.WriteNull();
            else if (item.GetType() != typeof(T)) serializer.Serialize(writer, item, typeof(T));
            else serializer.Serialize(writer, item);
        }
        writer.WriteEndArray();
    }
}

/// <summary>A map keyed by enumeration member names; also read from an array of {"Key", "Value"} objects.</summary>
internal sealed class MergeDictionaryConverter<TKey, TValue> : JsonConverter where TKey : notnull
{
    public override bool CanConvert(Type objectType) => objectType == typeof(Dictionary<TKey, TValue>);

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        var map = existingValue as Dictionary<TKey, TValue> ?? new Dictionary<TKey, TValue>();
        if (reader.TokenType == JsonToken.StartObject)
        {
            while (reader.Read() && reader.TokenType != JsonToken.EndObject)
            {
                if (reader.TokenType == JsonToken.Comment) continue;
                var key = ParseKey((string)reader.Value!, reader.Path);
                reader.Read();
                map[key] = (TValue)serializer.Deserialize(reader, typeof(TValue))!;
            }
            return map;
        }
        if (reader.TokenType == JsonToken.StartArray)
        {
            var path = reader.Path;
            var array = JArray.Load(reader);
            foreach (var entry in array)
            {
                if (entry is not JObject pair || pair["Key"] is not { } k)
                    throw new JsonSerializationException($"Expected an object with \"Key\" and \"Value\" at '{path}'");
                var key = ParseKey(k.ToString(), path);
                var value = pair["Value"];
                map[key] = value is null ? default! : (TValue)serializer.Deserialize(new JTokenReader(value, path), typeof(TValue))!;
            }
            return map;
        }
        throw new JsonSerializationException($"Expected an object at '{reader.Path}'");
    }

    private static TKey ParseKey(string text, string path)
    {
        if (typeof(TKey).IsEnum)
        {
            if (Enum.TryParse(typeof(TKey), text, false, out var e) && (Enum.IsDefined(typeof(TKey), e!) ))
                return (TKey)e!;
            throw new JsonSerializationException($"Unknown {typeof(TKey).Name} '{text}' at '{path}'");
        }
        return (TKey)Convert.ChangeType(text, typeof(TKey), System.Globalization.CultureInfo.InvariantCulture);
    }

    public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
    {
        if (value is null) { writer.WriteNull(); return; }
        writer.WriteStartObject();
        foreach (var (k, v) in (Dictionary<TKey, TValue>)value)
        {
            writer.WritePropertyName(k.ToString()!);
            serializer.Serialize(writer, v);
        }
        writer.WriteEndObject();
    }
}
