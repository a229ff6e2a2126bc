using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumera.Data;

/// <summary>Writes the request bodies the account API reads: compact JSON, with letters and accents as they are rather than escaped.</summary>
internal static class RecordWriter
{
    private static readonly JsonWriterOptions options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The text that <paramref name="write"/> writes, without white space.</summary>
    public static string Write(Action<Utf8JsonWriter> write)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            write(writer);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
