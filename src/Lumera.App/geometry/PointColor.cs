using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Shows a point in its style colour, or in the bucket colour of the active attribute while it has a numeric value for it.</summary>
public class PointColor : Component
{
    public Point? point;

    /// <summary>The style colour; never changed here, so the point returns to it when the attribute goes.</summary>
    public Color color = Color.White;

    public DatasetManager? datasetManager;

    private MeshRenderer? renderer;

    private readonly AttributeValueCache values = new();

    protected override void OnFirstFrame()
    {
        renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            renderer.Color = color;
        }
    }

    protected override void OnFrame()
    {
        if (renderer is null)
        {
            return;
        }
        renderer.Color = values.BucketColor(datasetManager, point) ?? color;
    }
}
