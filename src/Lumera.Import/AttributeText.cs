using System.Globalization;
using System.Text.Json;

namespace Lumera.Import;

/// <summary>Attribute values as the dataset keeps them: text, numbers in the invariant culture, null as absent.</summary>
internal static class AttributeText
{
    public static string? Of(object? value) => value switch
    {
        null or DBNull => null,
        string text => text,
        JsonElement element => element.ValueKind switch
        {
            JsonValueKind.String => element.GetString(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null or JsonValueKind.Undefined => null,
            _ => element.GetRawText(),
        },
        bool flag => flag ? "true" : "false",
        DateTime time => time.ToString("O", CultureInfo.InvariantCulture),
        DateTimeOffset time => time.ToString("O", CultureInfo.InvariantCulture),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>The named values that have text, in order.</summary>
    public static List<KeyValuePair<string, string>> Pairs(IEnumerable<(string Key, object? Value)> values)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        foreach (var (key, value) in values)
        {
            if (Of(value) is { } text)
            {
                pairs.Add(new(key, text));
            }
        }
        return pairs;
    }
}
