using System.Buffers;
using System.Text;

namespace Lumera.Engine;

/// <summary>Reads an answer's body as text, never holding more than a given number of bytes of it.</summary>
internal static class AnswerBody
{
    private const int chunkBytes = 64 * 1024;

    /// <summary>The body as UTF-8 text, counted after any decompression.</summary>
    /// <exception cref="AnswerTooLargeException">The body is longer than <paramref name="limit"/> bytes; reading stops there.</exception>
    public static async Task<string> ReadAsync(HttpContent content, int limit, CancellationToken cancellationToken)
    {
        // A packed answer's length is of the packed bytes; only the count of what was read can be trusted then.
        if (content.Headers.ContentLength is { } announced && announced > limit && content.Headers.ContentEncoding.Count == 0)
        {
            throw new AnswerTooLargeException(limit);
        }
        var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var body = new byte[Math.Min(content.Headers.ContentLength ?? chunkBytes, limit)];
            var length = 0;
            var chunk = ArrayPool<byte>.Shared.Rent(chunkBytes);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(chunk.AsMemory(0, chunkBytes), cancellationToken).ConfigureAwait(false)) > 0)
                {
                    if (length + (long)read > limit)
                    {
                        throw new AnswerTooLargeException(limit);
                    }
                    if (length + read > body.Length)
                    {
                        // Grows by doubling, but never past the limit.
                        Array.Resize(ref body, (int)Math.Min(Math.Max(length + read, 2L * body.Length), limit));
                    }
                    chunk.AsSpan(0, read).CopyTo(body.AsSpan(length));
                    length += read;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            return Encoding.UTF8.GetString(body, 0, length);
        }
    }
}
