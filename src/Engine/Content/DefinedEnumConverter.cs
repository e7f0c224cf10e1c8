using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Brimvale.Engine;

/// <summary>
/// Enumerations by member name or number, only values that are members (a flags enumeration takes any
/// combination). Authored data indexes tables and picks branches by these values, so a number that names no
/// member stops the read, naming the field's path, instead of failing far from the file later.
/// </summary>
public sealed class DefinedEnumConverter : StringEnumConverter
{
    private readonly bool m_WritesNames;

    /// <param name="writesNames">Write members by name; without it the library writes numbers, as a reader with no converter does.</param>
    public DefinedEnumConverter(bool writesNames = true)
    {
        AllowIntegerValues = true;
        m_WritesNames = writesNames;
    }

    public override bool CanWrite => m_WritesNames;

    public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
    {
        var path = reader.Path;
        var raw = reader.Value;
        var value = base.ReadJson(reader, objectType, existingValue, serializer);
        if (value is null) return null;
        var type = Nullable.GetUnderlyingType(objectType) ?? objectType;
        if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value))
            throw new JsonSerializationException($"{path}: {raw} is not a {type.Name} (one of {string.Join(", ", Enum.GetNames(type))})");
        return value;
    }
}
