using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Shows a point in its style colour, or in the bucket colour of the active attribute while it has a numeric value for it.</summary>
public class PointColor : AttributeColored
{
    public Point? point;

    /// <summary>The style colour; never changed here, so the point returns to it when the attribute goes.</summary>
    public Color color = Color.White;

    private MeshRenderer? renderer;

    private readonly AttributeValueCache values = new();

    public override void ApplyColor()
    {
        if (renderer is not null)
        {
            renderer.Color = values.BucketColor(datasetManager, point) ?? color;
        }
    }

    protected override void OnColoringStart() => renderer = SceneObject.GetComponent<MeshRenderer>();
}
