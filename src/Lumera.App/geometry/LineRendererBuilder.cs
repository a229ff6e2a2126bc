using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Feeds a line's points to its object's polyline renderer once, and keeps the line's colour in step with the active attribute.</summary>
public class LineRendererBuilder : AttributeColored
{
    public Line? line;

    public Vector3 origin;

    /// <summary>The start and end colour: the override or style colour, then the last attribute colour the line received.</summary>
    public Color color = Color.White;

    private PolylineRenderer? renderer;
    private readonly AttributeValueCache values = new();

    public override void ApplyColor()
    {
        color = values.BucketColor(datasetManager, line) ?? color;
        if (renderer is not null)
        {
            renderer.StartColor = color;
            renderer.EndColor = color;
        }
    }

    protected override void OnColoringStart()
    {
        renderer = SceneObject.GetComponent<PolylineRenderer>();
        if (renderer is null || line is null)
        {
            return;
        }
        try
        {
            renderer.SetPoints(line.Coordinates().Select(c => GlobalTransform.TransformPoint(c - origin)).ToArray());
        }
        catch (RecordFormatException e)
        {
            renderer.PointCount = 0;
            Game.Log.Warning($"Line \"{line.name ?? line.id}\" is not drawn: {e.Message}");
        }
        renderer.Closed = false;
    }
}
