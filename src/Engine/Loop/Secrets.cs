namespace Brimvale.Engine;

/// <summary>
/// Unpredictable bytes for what must never be guessed or replayed: the masks of protected values, install
/// secrets, salts, receipts, nonces, account ids. Nothing the player sees as chance is drawn here: the game's
/// draws come from <see cref="DeviceClock.Random"/>, which a seeded start replays.
/// </summary>
public static class Secrets
{
#pragma warning disable RS0030 // the one place the cryptographic generator is named
    public static byte[] Bytes(int count) => System.Security.Cryptography.RandomNumberGenerator.GetBytes(count);

    public static void Fill(Span<byte> data) => System.Security.Cryptography.RandomNumberGenerator.Fill(data);

    public static string Text(ReadOnlySpan<char> alphabet, int length) => System.Security.Cryptography.RandomNumberGenerator.GetString(alphabet, length);
#pragma warning restore RS0030
}
