using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json.Linq;

namespace Brimvale.Platform;

/// <summary>
/// The signed identity the game-services stand-in hands out and the backend stand-in checks, as a
/// platform's identity token and the backend that verifies it: the player id and an expiry, signed with an
/// HMAC-SHA256 key the two services share. The key is a setting ("platform/identity.json" of the content:
/// "signingKey", base64, at least 32 bytes; "credentialSeconds"), never built in; without it no credential
/// is issued and none verifies. Neither the key nor a credential is ever logged.
/// </summary>
public sealed class IdentityCredentials
{
    public const string SettingsFile = "platform/identity.json";
    public const int MinKeyBytes = 32;

    private readonly byte[]? m_Key;

    public IdentityCredentials(byte[]? key, TimeSpan lifetime)
    {
        m_Key = key is { Length: >= MinKeyBytes } ? key : null;
        Lifetime = lifetime;
    }

    /// <summary>No key: nothing is issued or verified.</summary>
    public static IdentityCredentials None { get; } = new(null, TimeSpan.Zero);

    public bool CanSign => m_Key is not null;

    public TimeSpan Lifetime { get; }

    /// <summary>The setting in the content folder; a missing or unusable file gives <see cref="None"/> (and says why).</summary>
    public static IdentityCredentials Read(string contentFolder)
    {
        var path = Path.Combine(contentFolder, SettingsFile);
        if (!File.Exists(path)) return None;
        try
        {
            var doc = JObject.Parse(File.ReadAllText(path));
            var key = Convert.FromBase64String((string?)doc["signingKey"] ?? "");
            var seconds = (double?)doc["credentialSeconds"] ?? 3600;
            if (key.Length < MinKeyBytes || seconds <= 0)
            {
                Brimvale.Engine.EngineLog.Error($"{SettingsFile}: the signing key needs at least {MinKeyBytes} bytes and the lifetime must be positive; sign-in by identity is off");
                return None;
            }
            return new IdentityCredentials(key, TimeSpan.FromSeconds(seconds));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidCastException or ArgumentException or Newtonsoft.Json.JsonException)
        {
            Brimvale.Engine.EngineLog.Error($"{SettingsFile} cannot be read ({e.GetType().Name}); sign-in by identity is off");
            return None;
        }
    }

    /// <summary>A credential for the player, valid from <paramref name="now"/> for <see cref="Lifetime"/>; null without a key.</summary>
    public string? Issue(string playerId, DateTime now)
    {
        if (m_Key is null) return null;
        var payload = new JObject
        {
            ["sub"] = playerId,
            ["exp"] = new DateTimeOffset(now + Lifetime).ToUnixTimeSeconds(),
            ["nonce"] = Convert.ToHexString(Brimvale.Engine.Secrets.Bytes(8)),
        }.ToString(Newtonsoft.Json.Formatting.None);
        var body = Encode(Encoding.UTF8.GetBytes(payload));
        return body + "." + Encode(HMACSHA256.HashData(m_Key, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The player id of a credential whose signature holds and that has not expired at <paramref name="now"/>; else null.</summary>
    public string? Verify(string? credential, DateTime now)
    {
        if (m_Key is null || string.IsNullOrEmpty(credential) || credential.Length > 4096) return null;
        var dot = credential.IndexOf('.');
        if (dot <= 0 || dot != credential.LastIndexOf('.')) return null;
        var body = credential[..dot];
        try
        {
            var expected = HMACSHA256.HashData(m_Key, Encoding.ASCII.GetBytes(body));
            if (!CryptographicOperations.FixedTimeEquals(expected, Decode(credential[(dot + 1)..]))) return null;
            var payload = JObject.Parse(Encoding.UTF8.GetString(Decode(body)));
            var expires = DateTimeOffset.FromUnixTimeSeconds((long?)payload["exp"] ?? 0);
            if (expires <= new DateTimeOffset(now)) return null;
            return payload["sub"]?.Type == JTokenType.String && (string)payload["sub"]! is { Length: > 0 } id ? id : null;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or ArgumentException or Newtonsoft.Json.JsonException) { return null; }
    }

    private static string Encode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] Decode(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s.PadRight(s.Length + (4 - s.Length % 4) % 4, '='));
    }

    public override string ToString() => $"IdentityCredentials (key {(CanSign ? "set" : "missing")}, {Lifetime.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s)";
}
