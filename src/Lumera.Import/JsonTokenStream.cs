using System.Text.Json;

namespace Lumera.Import;

/// <summary>
/// Reads a JSON document from a stream token by token, or a whole value at a time, holding only the value in
/// hand in memory: a feature collection of hundreds of megabytes is read one feature at a time.
/// </summary>
internal sealed class JsonTokenStream
{
    private readonly Stream stream;
    private byte[] buffer = new byte[1 << 16];
    private int start;
    private int end;
    private bool finished;
    private bool started;
    private JsonReaderState state;

    public JsonTokenStream(Stream stream)
    {
        this.stream = stream;
    }

    public JsonTokenType TokenType { get; private set; }

    /// <summary>The text of a property name or string token.</summary>
    public string? Text { get; private set; }

    /// <summary>Reads the next token; false at the end of the document.</summary>
    public bool Next()
    {
        while (true)
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(start, end - start), finished, state);
            if (reader.Read())
            {
                TokenType = reader.TokenType;
                Text = TokenType is JsonTokenType.PropertyName or JsonTokenType.String ? reader.GetString() : null;
                advance(ref reader);
                return true;
            }
            if (finished)
            {
                return false;
            }
            fill();
        }
    }

    /// <summary>
    /// Reads the next value whole, or stops at the end of the array it is in (false, the end token read).
    /// </summary>
    public bool TryReadValue<T>(JsonSerializerOptions options, out T? value)
    {
        while (true)
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(start, end - start), finished, state);
            if (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.EndArray or JsonTokenType.EndObject)
                {
                    TokenType = reader.TokenType;
                    advance(ref reader);
                    value = default;
                    return false;
                }
                var probe = reader;
                if (probe.TrySkip())
                {
                    value = JsonSerializer.Deserialize<T>(ref reader, options);
                    TokenType = reader.TokenType;
                    advance(ref reader);
                    return true;
                }
            }
            if (finished)
            {
                throw new JsonException("The file ends in the middle of a value.");
            }
            fill();
        }
    }

    /// <summary>Skips the next value, whatever its size.</summary>
    public void SkipValue()
    {
        if (!Next())
        {
            throw new JsonException("The file ends before a value.");
        }
        if (TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray))
        {
            return;
        }
        var depth = 1;
        while (depth > 0)
        {
            if (!Next())
            {
                throw new JsonException("The file ends in the middle of a value.");
            }
            depth += TokenType switch
            {
                JsonTokenType.StartObject or JsonTokenType.StartArray => 1,
                JsonTokenType.EndObject or JsonTokenType.EndArray => -1,
                _ => 0,
            };
        }
    }

    private void advance(ref Utf8JsonReader reader)
    {
        start += (int)reader.BytesConsumed;
        state = reader.CurrentState;
    }

    private void fill()
    {
        if (start > 0)
        {
            buffer.AsSpan(start, end - start).CopyTo(buffer);
            end -= start;
            start = 0;
        }
        if (end == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }
        var read = stream.Read(buffer, end, buffer.Length - end);
        if (read == 0)
        {
            finished = true;
        }
        end += read;
        if (!started && (finished || end >= 3))
        {
            // Some writers start UTF-8 with a byte order mark, which the JSON reader does not take.
            started = true;
            if (buffer.AsSpan(0, end).StartsWith("\uFEFF"u8))
            {
                start = 3;
            }
        }
    }
}
