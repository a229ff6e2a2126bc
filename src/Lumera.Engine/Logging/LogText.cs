using System.Buffers;
using System.Globalization;
using System.Text;

namespace Lumera.Engine;

/// <summary>A message as the log keeps it: cut to its start when it is very long, with nothing in it that could forge a line's look or steer a terminal.</summary>
internal static class LogText
{
    /// <summary>The characters of one message kept; a whole answer of a service would otherwise fill the log alone.</summary>
    public const int MaxMessageChars = 8192;

    // Control characters but tab and line feed (a carriage return stays only before a line feed), and the
    // characters that turn or isolate the direction of text or break a line outside of a line break.
    private static readonly SearchValues<char> escaped = SearchValues.Create(
        [.. Enumerable.Range(0, 0xA0).Where(c => char.IsControl((char)c) && c is not '\t' and not '\n').Select(c => (char)c),
         '\u061C', '\u200E', '\u200F', '\u2028', '\u2029', '\u202A', '\u202B', '\u202C', '\u202D', '\u202E', '\u2066', '\u2067', '\u2068', '\u2069']);

    /// <summary>Control characters written as \xNN, the direction and separator characters as \uNNNN; a message past <see cref="MaxMessageChars"/> keeps its start and says its length.</summary>
    public static string Of(string message)
    {
        var keptLength = message.Length <= MaxMessageChars
            ? message.Length
            : char.IsHighSurrogate(message[MaxMessageChars - 1]) ? MaxMessageChars - 1 : MaxMessageChars;
        var kept = message.AsSpan(0, keptLength);
        var text = kept.ContainsAny(escaped) ? escape(kept) : keptLength == message.Length ? message : kept.ToString();
        return keptLength == message.Length
            ? text
            : string.Create(CultureInfo.InvariantCulture, $"{text} … ({message.Length:N0} characters, the first {keptLength:N0} kept)");
    }

    private static string escape(ReadOnlySpan<char> text)
    {
        var builder = new StringBuilder(text.Length + 64);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!escaped.Contains(c) || (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n'))
            {
                builder.Append(c);
            }
            else if (c < 0x100)
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:x2}");
            }
            else
            {
                builder.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
        }
        return builder.ToString();
    }
}
