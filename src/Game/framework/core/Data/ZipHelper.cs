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

    public static string Decompress(string s)
    {
        var packed = Convert.FromBase64String(s);
        using var input = new MemoryStream(packed);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return Encoding.Unicode.GetString(output.GetBuffer(), 0, (int)output.Length);
    }
}
