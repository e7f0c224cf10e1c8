using System.Reflection;
using Brimvale.Framework.Core;
using Newtonsoft.Json;
using Brimvale.Engine;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Framework.Settings;

/// <summary>
/// The JSON form of settings and other authored objects: the fields of the saved-object form
/// (<see cref="ObjectSerializer"/>), with the callbacks of <see cref="ISerializationCallbacks"/>. Fields of a
/// polymorphic base type carry a "Kind" tag resolved through a <see cref="SettingsTypeRegistry"/>; type
/// names in the document are never used.
/// </summary>
public static class ContentJson
{
    /// <summary>The key of the type tag in polymorphic objects and settings files.</summary>
    public const string KIND = "Kind";

    /// <summary>Serialiser settings for content. Strict settings reject keys that no field reads.</summary>
    public static JsonSerializerSettings CreateSettings(SettingsTypeRegistry registry, bool strict = false) => new()
    {
        ContractResolver = new ContentContractResolver(),
        Converters = { new PolymorphicConverter(registry), new DefinedEnumConverter() },
        TypeNameHandling = TypeNameHandling.None,
        MetadataPropertyHandling = MetadataPropertyHandling.Ignore,
        MissingMemberHandling = strict ? MissingMemberHandling.Error : MissingMemberHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Auto,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        NullValueHandling = NullValueHandling.Include,
        Formatting = Formatting.Indented,
    };

    public static JsonSerializer CreateSerializer(SettingsTypeRegistry registry, bool strict = false) =>
        JsonSerializer.Create(CreateSettings(registry, strict));

    /// <summary>Creates an object of a content type through the resolver (non-public constructors allowed).</summary>
    internal static object CreateInstance(JsonSerializer serializer, Type type)
    {
        var contract = serializer.ContractResolver.ResolveContract(type);
        var creator = contract.DefaultCreator ?? throw new FormatException($"{type.Name} cannot be created: no constructor without arguments");
        return creator();
    }

    /// <summary>The saved-object field rules, plus: an object field reads into the object its owner made.</summary>
    private sealed class ContentContractResolver : ObjectSerializer.FieldContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            // A protected value keeps its default when the text leaves it empty, and an id keeps its class;
            // a list or array is replaced, never appended to its defaults.
            var type = property.PropertyType!;
            property.ObjectCreationHandling = type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
                ? ObjectCreationHandling.Replace
                : ObjectCreationHandling.Reuse;
            return property;
        }
    }

    /// <summary>Reads and writes fields of a polymorphic base with a "Kind" tag.</summary>
    private sealed class PolymorphicConverter(SettingsTypeRegistry registry) : JsonConverter
    {
        public override bool CanConvert(Type objectType) => registry.IsPolymorphic(objectType);

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer)
        {
            if (value is null)
            {
                writer.WriteNull();
                return;
            }
            var tag = registry.GetTag(value.GetType());
            var contract = (JsonObjectContract)serializer.ContractResolver.ResolveContract(value.GetType());
            foreach (var callback in contract.OnSerializingCallbacks) callback(value, serializer.Context);
            writer.WriteStartObject();
            writer.WritePropertyName(KIND);
            writer.WriteValue(tag);
            foreach (var property in contract.Properties)
            {
                if (property.Ignored || property.ValueProvider is null) continue;
                writer.WritePropertyName(property.PropertyName!);
                serializer.Serialize(writer, property.ValueProvider.GetValue(value), property.PropertyType);
            }
            writer.WriteEndObject();
        }

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            if (reader.TokenType == JsonToken.Null) return null;
            if (reader.TokenType != JsonToken.StartObject)
                throw new JsonSerializationException($"{reader.Path}: a {objectType.Name} must be an object with a {KIND} tag");
            var path = reader.Path;
            var obj = JObject.Load(reader);
            if (obj[KIND] is not JValue { Type: JTokenType.String } tagToken)
                throw new JsonSerializationException($"{path}: a {objectType.Name} must carry a {KIND} tag");
            Type type;
            try
            {
                type = registry.Resolve((string)tagToken!, objectType);
            }
            catch (FormatException e)
            {
                throw new JsonSerializationException($"{path}: {e.Message}", e);
            }
            obj.Remove(KIND);
            var instance = CreateInstance(serializer, type);
            using var sub = obj.CreateReader();
            serializer.Populate(sub, instance);
            return instance;
        }
    }
}
