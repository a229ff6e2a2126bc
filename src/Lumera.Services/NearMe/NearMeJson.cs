using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lumera.Services.NearMe;

/// <summary>How near-me documents are written: the app's lower-camel-case keys, absent values left out.</summary>
internal static class NearMeJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T Read<T>(ReadOnlySpan<byte> json) => JsonSerializer.Deserialize<T>(json, Options)
        ?? throw new JsonException("The document is empty.");

    public static T Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)
        ?? throw new JsonException("The document is empty.");
}
