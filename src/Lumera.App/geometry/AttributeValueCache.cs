using Lumera.Data;
using Color = Lumera.Engine.Color;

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

    /// <summary>The bucket colour of the geometry's value of the manager's active attribute; null without a manager, an active attribute or a numeric value.</summary>
    public Color? BucketColor(DatasetManager? manager, Geometry? geometry) =>
        manager?.activeAttribute is { } key && geometry is not null && Of(geometry, key) is { } v
            ? AttributeColors.ToColor(manager.CalculateAttributeColor(v))
            : null;
}
