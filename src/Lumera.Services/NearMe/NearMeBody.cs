using System.IO.Compression;
using System.Text;

namespace Lumera.Services.NearMe;

/// <summary>A layer's answer as it goes on the wire: the JSON bytes, and the same compressed with Brotli for clients that accept it.</summary>
internal sealed record NearMeBody(byte[] Json, byte[] Brotli)
{
    // Quality 5 of 11: about four times smaller for terrain at a few milliseconds a cell, paid once per cell.
    private const int quality = 5;
    private const int largestWindow = 22;

    public static NearMeBody Encode(string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        return new NearMeBody(bytes, compress(bytes));
    }

    public int Size => Json.Length + Brotli.Length;

    private static byte[] compress(byte[] bytes)
    {
        // A window no larger than the body compresses it the same, and the encoder's native state is sized by the
        // window: layers are made on many threads at once, and large native blocks freed there stay with the process.
        var window = Math.Clamp((int)Math.Ceiling(Math.Log2(Math.Max(bytes.Length, 1))), 10, largestWindow);
        using var encoder = new BrotliEncoder(quality, window);
        var output = new byte[BrotliEncoder.GetMaxCompressedLength(bytes.Length)];
        encoder.Compress(bytes, output, out _, out var written, isFinalBlock: true);
        return output[..written];
    }
}
