using Brimvale.Framework.Settings;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Brimvale.Framework.Core;

/// <summary>
/// The JSON form of saved objects: the content form's field rules (every instance field, base-class
/// fields first, <see cref="ISerializationHooks"/> around them), written compact. Reading overwrites
/// only the fields the text names; lists are replaced, not appended to.
/// </summary>
public static class ObjectSerializer
{
    private static readonly JsonSerializerSettings s_Settings = CreateSettings();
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

    private static JsonSerializerSettings CreateSettings()
    {
        var settings = ContentJson.CreateSettings(new SettingsTypeRegistry());
        settings.Formatting = Formatting.None;
        return settings;
    }
}
