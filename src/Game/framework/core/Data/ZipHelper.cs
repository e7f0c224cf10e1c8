using System.IO.Compression;
using System.Text;

namespace Brimvale.Framework.Core;

/// <summary>Packs a text as Base64 of a GZip member of its UTF-16LE bytes, the stored form of saved module data.</summary>
public static class ZipHelper
{
    public static string Compress(string s)
    {
        var bytes = Encoding.Unicode.GetBytes(s);
        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes, 0, bytes.Length);
        return Convert.ToBase64String(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static string Decompress(string s) => Decompress(s, int.MaxValue / 2);

    /// <summary>
    /// Unpacks at most <paramref name="maxChars"/> characters: a packed text that unpacks to more is damage (a
    /// few hundred kilobytes can unpack to gigabytes), refused before it is held in memory.
    /// </summary>
    public static string Decompress(string s, int maxChars)
    {
        var packed = Convert.FromBase64String(s);
        using var input = new MemoryStream(packed);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        var limit = (long)maxChars * 2;
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + read > limit) throw new InvalidDataException($"the packed data unpacks to more than {maxChars} characters");
            output.Write(buffer, 0, read);
        }
        return Encoding.Unicode.GetString(output.GetBuffer(), 0, (int)output.Length);
    }
}
