/*
 * Enciphers the byte form of protected values and converts numbers to and from little-endian
 * bytes. Encrypt and Decrypt must use the same key and the same current settings, since both take
 * the initialisation vector from there. The byte order is part of the saved format.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Brimvale.Framework.Values;

/// <summary>AES-256 in CBC mode with PKCS#7 padding under the shared initialisation vector, and the byte forms of values.</summary>
public static class CryptoCore
{
    public static byte[] Encrypt(byte[] data, byte[] key) => Encrypt(data.AsSpan(), key);

    /// <summary>
    /// Padding always adds 1 to 16 bytes, so a 4-byte int gives 16 bytes and a 16-byte vector gives
    /// 32.
    /// </summary>
    public static byte[] Encrypt(ReadOnlySpan<byte> data, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(data, ValueCipherSettings.Current.GetIV(), PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        // Throws a CryptographicException when the length is not a whole number of blocks or the
        // padding does not check out.
        return aes.DecryptCbc(data, ValueCipherSettings.Current.GetIV(), PaddingMode.PKCS7);
    }

    /// <summary>
    /// Writes into the caller's array, which must hold at least the size of the value; bytes beyond
    /// it stay as they were.
    /// </summary>
    public static void GetBytesNoAlloc(int value, byte[] values) => BinaryPrimitives.WriteInt32LittleEndian(values, value);
    public static void GetBytesNoAlloc(long value, byte[] values) => BinaryPrimitives.WriteInt64LittleEndian(values, value);
    public static void GetBytesNoAlloc(float value, byte[] values) => BinaryPrimitives.WriteSingleLittleEndian(values, value);
    /// <summary>
    /// Here pos counts ints, not bytes: pos 2 writes bytes 8 to 11.
    /// </summary>
    public static void GetBytesNoAllocPosition(int value, byte[] values, int pos) => BinaryPrimitives.WriteInt32LittleEndian(values.AsSpan(4 * pos), value);

    public static int ToInt32(byte[] value) => BinaryPrimitives.ReadInt32LittleEndian(value);
    public static long ToInt64(byte[] value) => BinaryPrimitives.ReadInt64LittleEndian(value);
    public static float ToSingle(byte[] value) => BinaryPrimitives.ReadSingleLittleEndian(value);
    public static int ToInt32(byte[] value, int pos) => BinaryPrimitives.ReadInt32LittleEndian(value.AsSpan(4 * pos));

    /// <summary>
    /// Lowest byte first, each argument expected in 0 to 255: (1, 2, 0, 0) gives 1 + 512 = 513. A
    /// larger or negative argument would spill into the higher bytes.
    /// </summary>
    public static int ToInt32(int value0, int value1, int value2, int value3) =>
        value0 | (value1 << 8) | (value2 << 16) | (value3 << 24);

    public static long ToLong(long value0, long value1, long value2, long value3, long value4, long value5, long value6, long value7) =>
        value0 | (value1 << 8) | (value2 << 16) | (value3 << 24) | (value4 << 32) | (value5 << 40) | (value6 << 48) | (value7 << 56);

    public static bool ToBool(byte value) => value != 0;
    public static byte FromBool(bool value) => value ? (byte)1 : (byte)0;
}
