using System.Reflection;
using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Brimvale.Framework.Core;

/// <summary>
/// The JSON form of saved objects: every instance field, public or private, base-class fields first, in
/// declaration order; compact. Not saved: properties, readonly fields, delegates, auto-property backing
/// fields and fields marked [NonSerialized] or [JsonIgnore]. Reading overwrites only the fields the text
/// names; lists are replaced, not appended to.
/// </summary>
public static class ObjectSerializer
{
    private static readonly JsonSerializerSettings s_Settings = new()
    {
        ContractResolver = new FieldContractResolver(),
        Formatting = Formatting.None,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        TypeNameHandling = TypeNameHandling.None,
    };

    private static readonly JsonSerializer s_Serializer = JsonSerializer.Create(s_Settings);

    public static JsonSerializerSettings Settings => s_Settings;

    public static string ToJson(object? data) => JsonConvert.SerializeObject(data, s_Settings);

    public static T? FromJson<T>(string json) => JsonConvert.DeserializeObject<T>(json, s_Settings);

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> that the text names. The whole text is parsed
    /// first, so malformed text fails before any field changes.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var token = JToken.Parse(json);
        using var reader = token.CreateReader();
        s_Serializer.Populate(reader, target);
    }

    /// <summary>Overwrites the fields of <paramref name="target"/> from the reader; a failure leaves the reader at the field it stopped on.</summary>
    public static void Populate(JsonReader reader, object target) => s_Serializer.Populate(reader, target);

    /// <summary>Whether the field is part of an object's saved form.</summary>
    public static bool IsSavedField(FieldInfo field) => FieldContractResolver.IsSaved(field);

    internal class FieldContractResolver : Brimvale.Engine.ReflectionContractResolver
    {
        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
        {
            var chain = new Stack<Type>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Push(t);
            var properties = new List<JsonProperty>();
            foreach (var t in chain)
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!IsSaved(field)) continue;
                    var property = CreateProperty(field, memberSerialization);
                    property.Readable = true;
                    property.Writable = true;
                    properties.Add(property);
                }
            return properties;
        }

        protected override JsonObjectContract CreateObjectContract(Type objectType)
        {
            var contract = base.CreateObjectContract(objectType);
            if (typeof(ISerializationCallbacks).IsAssignableFrom(objectType))
            {
                contract.OnSerializingCallbacks.Add((o, _) => ((ISerializationCallbacks)o).OnBeforeSerialize());
                contract.OnDeserializedCallbacks.Add((o, _) => ((ISerializationCallbacks)o).OnAfterDeserialize());
            }
            return contract;
        }

        internal static bool IsSaved(FieldInfo field) =>
            !field.IsInitOnly
            && !field.IsDefined(typeof(NonSerializedAttribute))
            && !field.IsDefined(typeof(JsonIgnoreAttribute))
            && !field.IsDefined(typeof(CompilerGeneratedAttribute))
            && !typeof(Delegate).IsAssignableFrom(field.FieldType);
    }
}
