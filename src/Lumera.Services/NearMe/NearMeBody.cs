using System.IO.Compression;
using System.Text;

namespace Lumera.Services.NearMe;

/// <summary>A layer's answer as it goes on the wire: the JSON bytes, and the same compressed with Brotli for clients that accept it.</summary>
internal sealed record NearMeBody(byte[] Json, byte[] Brotli)
{
    // Quality 5 of 11: about four times smaller for terrain at a few milliseconds a cell, paid once per cell.
    private const int quality = 5;
    private const int window = 22;

    public static NearMeBody Encode(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return new NearMeBody(bytes, compress(bytes));
    }

    public int Size => Json.Length + Brotli.Length;

    private static byte[] compress(byte[] bytes)
    {
        using var encoder = new BrotliEncoder(quality, window);
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(bytes.Length)];
        encoder.Compress(bytes, output, out _, out var written, isFinalBlock: true);
        return output[..written];
    }
}
