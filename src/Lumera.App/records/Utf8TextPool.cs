using System.Runtime.InteropServices;

namespace Lumera.Data;

/// <summary>Short texts of one document found by their UTF-8 bytes, so that one seen before is neither decoded nor allocated again.</summary>
/// <remarks>
/// Open addressing in a table at most half full, grown by doubling; once it holds <c>limit</c> texts, new ones are
/// no longer kept. An entry holds its first eight bytes inline, so most texts (keys, short values) are told apart
/// without following a pointer. The hash is seeded per process, so a document cannot be made to collide on purpose.
/// </remarks>
internal sealed class Utf8TextPool
{
    private const int firstSize = 64;
    private const int inlineBytes = sizeof(ulong);

    private static readonly ulong seed = (ulong)Random.Shared.NextInt64() | 1;

    private readonly int limit;
    private Entry[] entries = new Entry[firstSize];
    private int count;

    public Utf8TextPool(int limit)
    {
        this.limit = limit;
    }

    /// <summary>The text kept for <paramref name="utf8"/>, or null.</summary>
    public string? Find(ReadOnlySpan<byte> utf8)
    {
        var head = headOf(utf8);
        var hash = hashOf(utf8, head);
        var mask = entries.Length - 1;
        for (var at = hash & mask; entries[at].Text is { } text; at = (at + 1) & mask)
        {
            ref readonly var entry = ref entries[at];
            if (entry.Hash == hash && entry.Length == utf8.Length && entry.Head == head
                && (utf8.Length <= inlineBytes || utf8.SequenceEqual(entry.Bytes)))
            {
                return text;
            }
        }
        return null;
    }

    /// <summary>Keeps <paramref name="text"/>, the decoded <paramref name="utf8"/>, unless the pool is full; it must not be kept yet.</summary>
    public void Add(ReadOnlySpan<byte> utf8, string text)
    {
        if (count >= limit)
        {
            return;
        }
        if ((count + 1) * 2 > entries.Length)
        {
            var old = entries;
            entries = new Entry[old.Length * 2];
            foreach (var entry in old)
            {
                if (entry.Text is not null)
                {
                    place(entry);
                }
            }
        }
        var head = headOf(utf8);
        place(new Entry(hashOf(utf8, head), utf8.Length, head, utf8.Length > inlineBytes ? utf8.ToArray() : null, text));
        count++;
    }

    private static ulong headOf(ReadOnlySpan<byte> utf8)
    {
        ulong head = 0;
        utf8[..Math.Min(utf8.Length, inlineBytes)].CopyTo(MemoryMarshal.AsBytes(new Span<ulong>(ref head)));
        return head;
    }

    private static int hashOf(ReadOnlySpan<byte> utf8, ulong head)
    {
        if (utf8.Length > inlineBytes)
        {
            var hash = new HashCode();
            hash.AddBytes(utf8);
            return hash.ToHashCode();
        }
        // A seeded mix of the bytes and the length: the short texts, nearly all of them, skip the general hash.
        var x = (head ^ seed) * 0x9E3779B97F4A7C15UL;
        x = (x ^ (x >> 29) ^ (ulong)utf8.Length) * 0xBF58476D1CE4E5B9UL;
        return (int)(x >> 32);
    }

    private void place(Entry entry)
    {
        var mask = entries.Length - 1;
        var at = entry.Hash & mask;
        while (entries[at].Text is not null)
        {
            at = (at + 1) & mask;
        }
        entries[at] = entry;
    }

    private readonly record struct Entry(int Hash, int Length, ulong Head, byte[]? Bytes, string Text);
}
