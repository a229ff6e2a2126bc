using System.Buffers;
using System.Text;

namespace Lumera.Engine;

/// <summary>Reads an answer's body as text, never holding more than a given number of bytes of it.</summary>
/// <remarks>
/// The bytes are kept in pooled chunks rather than one growing array: an answer cut off at the limit
/// then leaves no large garbage behind, and a whole one is decoded from them straight into its text.
/// </remarks>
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
        var chunks = new List<byte[]>();
        try
        {
            var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                long length = 0;
                var lastFill = chunkBytes;
                while (true)
                {
                    if (lastFill == chunkBytes)
                    {
                        chunks.Add(ArrayPool<byte>.Shared.Rent(chunkBytes));
                        lastFill = 0;
                    }
                    var read = await stream.ReadAsync(chunks[^1].AsMemory(lastFill, chunkBytes - lastFill), cancellationToken).ConfigureAwait(false);
                    if (read == 0)
                    {
                        return decode(chunks, lastFill);
                    }
                    length += read;
                    lastFill += read;
                    if (length > limit)
                    {
                        throw new AnswerTooLargeException(limit);
                    }
                }
            }
        }
        finally
        {
            foreach (var chunk in chunks)
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
        }
    }

    private static string decode(List<byte[]> chunks, int lastFill)
    {
        var decoder = Encoding.UTF8.GetDecoder();
        var length = 0;
        for (var i = 0; i < chunks.Count; i++)
        {
            length += decoder.GetCharCount(filled(chunks, i, lastFill), flush: i == chunks.Count - 1);
        }
        decoder.Reset();
        return string.Create(length, (chunks, lastFill, decoder), static (text, state) =>
        {
            var at = 0;
            for (var i = 0; i < state.chunks.Count; i++)
            {
                at += state.decoder.GetChars(filled(state.chunks, i, state.lastFill), text[at..], flush: i == state.chunks.Count - 1);
            }
        });
    }

    private static ReadOnlySpan<byte> filled(List<byte[]> chunks, int index, int lastFill) =>
        chunks[index].AsSpan(0, index == chunks.Count - 1 ? lastFill : chunkBytes);
}
