using Lumera.Data;

/// <summary>The numeric value of the attribute last asked for of one geometry, parsed once rather than every frame: a record does not change once read.</summary>
public sealed class AttributeValueCache
{
    private string? attribute;
    private float? value;

    public float? Of(Geometry geometry, string key)
    {
        if (key != attribute)
        {
            attribute = key;
            value = geometry.AttributeValueAsFloat(key);
        }
        return value;
    }
}
