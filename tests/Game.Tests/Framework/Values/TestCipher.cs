/*
 * Supplies the cipher settings and JSON helpers that the value tests share. Use and UseShipped
 * each hand a key set to the static ValueCipherSettings.Configure, so the last call decides the
 * keys for whatever runs afterwards. Write, Read and RoundTrip go through the content JSON
 * settings.
 */
using Brimvale.Framework.Settings;
using Brimvale.Framework.Values;
using Newtonsoft.Json;

namespace Brimvale.Game.Tests.Framework.Values;

/// <summary>Fixed test keys, so tests never depend on the shipped file, and a content round trip.</summary>
internal static class TestCipher
{
    /// <summary>
    /// The three keys are runs of 32 bytes and the IV a run of 16. The runs do not overlap, and the
    /// highest value, 215, still fits a byte.
    /// </summary>
    public static readonly ValueCipherSettings Keys = new()
    {
        KeyA = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray()),
        KeyB = Convert.ToBase64String(Enumerable.Range(40, 32).Select(i => (byte)i).ToArray()),
        KeyC = Convert.ToBase64String(Enumerable.Range(80, 32).Select(i => (byte)i).ToArray()),
        IV = Convert.ToBase64String(Enumerable.Range(200, 16).Select(i => (byte)i).ToArray()),
    };

    public static void Use() => ValueCipherSettings.Configure(Keys);

    /// <summary>The keys the shipped content is written with.</summary>
    public static void UseShipped() =>
        ValueCipherSettings.Configure(ValueCipherSettings.Load(Path.Combine(Brimvale.Engine.ContentRoot.Locate(), ValueCipherSettings.FILE_NAME)));

    public static JsonSerializerSettings Json => ContentJson.CreateSettings(new SettingsTypeRegistry());

    public static string Write(object value) => JsonConvert.SerializeObject(value, Json);

    public static T Read<T>(string json) => JsonConvert.DeserializeObject<T>(json, Json)!;

    public static T RoundTrip<T>(T value) where T : notnull => Read<T>(Write(value));
}
