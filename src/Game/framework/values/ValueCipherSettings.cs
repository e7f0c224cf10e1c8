using Brimvale.Engine;
using Newtonsoft.Json;

namespace Brimvale.Framework.Values;

/// <summary>Which of the three value keys a protected type enciphers with.</summary>
public enum ValueKey
{
    /// <summary>Flags, floats and 32-bit ints.</summary>
    A,
    /// <summary>64-bit ints, and so date-times and spans.</summary>
    B,
    /// <summary>Int vectors.</summary>
    C,
}

/// <summary>
/// The keys and the initialisation vector of the protected values. They live in a content file rather than
/// in code so they can be changed per build without touching code; saved games only read back with the
/// same values, so once shipped they never change.
/// </summary>
public sealed class ValueCipherSettings
{
    /// <summary>The file, under the content folder, that holds the shipped values.</summary>
    public const string FILE_NAME = "ValueCipher.json";

    public string KeyA = "";
    public string KeyB = "";
    public string KeyC = "";
    public string IV = "";

    [JsonIgnore] private byte[]? m_KeyA, m_KeyB, m_KeyC, m_IV;

    private static ValueCipherSettings? s_Current;

    /// <summary>The settings in use: those given to <see cref="Configure"/>, else the content file.</summary>
    public static ValueCipherSettings Current => s_Current ??= LoadFromContent();

    /// <summary>Uses these settings from now on (start-up, tools and tests).</summary>
    public static void Configure(ValueCipherSettings settings)
    {
        settings.Validate();
        s_Current = settings;
    }

    /// <summary>Uses these settings (null: the content file's, read at the next use) and answers those used before.</summary>
    public static ValueCipherSettings? Exchange(ValueCipherSettings? settings)
    {
        var previous = s_Current;
        s_Current = settings;
        return previous;
    }

    /// <summary>Forgets the configured settings; the next use reads the content file again.</summary>
    public static void Reset() => s_Current = null;

    public static ValueCipherSettings LoadFromContent() => Load(Path.Combine(Application.ContentPath, FILE_NAME));

    public static ValueCipherSettings Load(string file)
    {
        if (!File.Exists(file)) throw new FileNotFoundException($"Protected value keys are missing: {file} does not exist!!!", file);
        ValueCipherSettings? settings;
        try
        {
            settings = JsonConvert.DeserializeObject<ValueCipherSettings>(File.ReadAllText(file), ReflectionContractResolver.Settings());
        }
        catch (JsonException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
        if (settings is null) throw new FormatException($"{file}: empty document");
        try
        {
            settings.Validate();
        }
        catch (FormatException e)
        {
            throw new FormatException($"{file}: {e.Message}", e);
        }
        return settings;
    }

    public byte[] GetKey(ValueKey key) => key switch
    {
        ValueKey.A => m_KeyA ??= Decode(KeyA, nameof(KeyA), 32),
        ValueKey.B => m_KeyB ??= Decode(KeyB, nameof(KeyB), 32),
        ValueKey.C => m_KeyC ??= Decode(KeyC, nameof(KeyC), 32),
        _ => throw new ArgumentOutOfRangeException(nameof(key)),
    };

    public byte[] GetIV() => m_IV ??= Decode(IV, nameof(IV), 16);

    /// <summary>Checks every field decodes to the right length, so a bad file fails at start-up, not at the first save.</summary>
    public void Validate()
    {
        GetKey(ValueKey.A);
        GetKey(ValueKey.B);
        GetKey(ValueKey.C);
        GetIV();
    }

    private static byte[] Decode(string text, string field, int length)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text ?? "");
        }
        catch (FormatException)
        {
            throw new FormatException($"field {field} is not Base64 text");
        }
        if (bytes.Length != length) throw new FormatException($"field {field} must decode to {length} bytes, not {bytes.Length}");
        return bytes;
    }
}
