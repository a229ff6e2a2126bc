using System.Globalization;

namespace Lumera.Data;

/// <summary>The common part of points, lines and shapes: identity, style name and attribute values.</summary>
public class Geometry
{
    public string? id;

    public string? name;

    /// <summary>The style name looked up in the dataset's stylesheet; null means "default".</summary>
    public string? type;

    public Attribute[] attributes = [];

    // The attributes as read, made into their map on first use: most features of a near-me layer are never asked.
    private Attribute[]? readAttributes;
    private AttributeMap? attributeDict;

    /// <summary>The attribute values by key, as read; null for a geometry that was never read.</summary>
    public IReadOnlyDictionary<string, string?>? Attributes =>
        attributeDict ??= readAttributes is null ? null : AttributeMap.Of(readAttributes);

    /// <summary>The value of <paramref name="key"/> parsed as a finite number in the current number format, or null.</summary>
    /// <remarks>"NaN" and infinities count as no number: they would sort first and spoil the colouring's boundaries.</remarks>
    public float? AttributeValueAsFloat(string key) =>
        Attributes is { } dict
        && dict.TryGetValue(key, out var text)
        && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value)
        && float.IsFinite(value)
            ? value
            : null;

    /// <summary>Runs after the record has been read; call it after filling a record in code.</summary>
    /// <exception cref="RecordFormatException">An attribute key is null or appears twice.</exception>
    public virtual void OnAfterRead()
    {
        attributes ??= [];
        AttributeMap.CheckKeys(attributes, id);
        readAttributes = attributes;
        attributeDict = null;
    }
}
