namespace Brimvale.Framework.Core;

/// <summary>
/// A Guid with its 22-character text: URL-safe Base64 of its 16 bytes ("/" as "_", "+" as "-") without
/// the "==" padding. This is how every stored identifier is written.
/// </summary>
public readonly struct ShortGuid
{
    private const int k_Length = 22;

    public static readonly ShortGuid Empty = new(Guid.Empty);

    private readonly Guid underlyingGuid;
    private readonly string encodedString;

    public ShortGuid(Guid guid)
    {
        underlyingGuid = guid;
        encodedString = Encode(guid);
    }

    public Guid Guid => underlyingGuid;

    public static ShortGuid NewGuid() => new(Guid.NewGuid());

    public override string ToString() => encodedString ?? Encode(Guid.Empty);

    public override int GetHashCode() => underlyingGuid.GetHashCode();

    public override bool Equals(object? obj) => obj switch
    {
        ShortGuid other => underlyingGuid == other.underlyingGuid,
        Guid guid => underlyingGuid == guid,
        // A standard Guid text also decodes as a short text (hex digits and "-" are in its alphabet), so
        // both readings are tried rather than the standard one only when the short one fails.
        string text => (TryDecode(text, out var decoded) && decoded == underlyingGuid)
            || (Guid.TryParse(text, out var parsed) && parsed == underlyingGuid),
        _ => false,
    };

    public static string Encode(Guid guid) => EncodeInto(guid, new byte[16], new char[24]);

    public static Guid Decode(string value) => DecodeInto(value, new char[24], new byte[16]);

    public static bool TryDecode(string value, out Guid guid)
    {
        try
        {
            guid = Decode(value);
            return true;
        }
        catch (Exception)
        {
            guid = Guid.Empty;
            return false;
        }
    }

    /// <summary>As <see cref="Encode"/>, allocating only the result. Any thread: settings are also read on a worker at start.</summary>
    public static string EncodeNoAllocMainThread(Guid guid) => EncodeInto(guid, stackalloc byte[16], stackalloc char[24]);

    /// <summary>As <see cref="Decode"/>, allocating nothing. Any thread.</summary>
    public static Guid DecodeNoAllocMainThread(string value) => DecodeInto(value, stackalloc char[24], stackalloc byte[16]);

    private static string EncodeInto(Guid guid, Span<byte> blob, Span<char> chars)
    {
        guid.TryWriteBytes(blob);
        Convert.TryToBase64Chars(blob, chars, out _);
        for (var i = k_Length - 1; i >= 0; i--)
        {
            if (chars[i] == '/') chars[i] = '_';
            else if (chars[i] == '+') chars[i] = '-';
        }
        return new string(chars[..k_Length]);
    }

    // Only the first 22 characters are read; anything behind them is ignored.
    private static Guid DecodeInto(string value, Span<char> chars, Span<byte> blob)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < k_Length) throw NotAnIdentifier(value);
        chars[22] = '=';
        chars[23] = '=';
        for (var i = k_Length - 1; i >= 0; i--)
        {
            var c = value[i];
            chars[i] = c == '_' ? '/' : c == '-' ? '+' : c;
        }
        if (!Convert.TryFromBase64Chars(chars, blob, out var written) || written != blob.Length)
            throw NotAnIdentifier(value);
        return new Guid(blob);
    }

    private static FormatException NotAnIdentifier(string value) =>
        new($"\"{value}\" is not an identifier (22 characters of letters, digits, '-' and '_')");
}
