using System.Collections;
using System.Numerics;
using Halcyonworks.Caching;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Builds a dataset's points, lines, shapes and labels under its container over several frames, spending at most about <see cref="MaxInstantiateTime"/> of real time per frame.</summary>
public class DatasetGeometryBuilder : Component
{
    /// <summary>Added to every label's position: 10 scene units up.</summary>
    public static readonly Vector3 labelOffset = new(0, 10, 0);

    /// <summary>Real seconds of work per frame.</summary>
    public const float MaxInstantiateTime = 0.01f;

    /// <summary>Seconds between two looks for the terrain of the user's cell.</summary>
    public const float demWaitSeconds = 1f;

    /// <summary>The wait gives up when more than this many looks after the first found no terrain: 32 looks, 32 seconds.</summary>
    public const int maxLoops = 30;

    public Dataset dataset = new();

    /// <summary>Set for user datasets only: the current terrain and the attribute colouring.</summary>
    public DatasetManager? datasetManager;

    /// <summary>When set, points farther than this many metres from <see cref="filterOrigin"/> are skipped.</summary>
    public int? filterDistance;

    public Vector3 filterOrigin;

    public Transform? labelParent;

    /// <summary>The Web Mercator origin subtracted from every coordinate.</summary>
    public Vector3 origin;

    public Template? pointTemplate;

    public bool showLabels = true;

    public Stylesheet stylesheet = new([]);

    private Template? shapeTemplate;
    private double startTime;

    /// <summary>The layer of every point, line and shape object; negative keeps the template's.</summary>
    public int GeometryLayer { get; set; } = -1;

    /// <summary>The template of shapes; "Prefabs/Shape" unless one is given.</summary>
    public Template? ShapeTemplate
    {
        get => shapeTemplate ??= CachedResource.Load<Template>(TemplatePaths.Shape);
        set => shapeTemplate = value;
    }

    /// <summary>When set, lines take this colour instead of their style colour.</summary>
    public Color? OverrideColor { get; set; }

    /// <summary>True once every object of the dataset is built.</summary>
    public bool IsFinished { get; private set; }

    protected override void OnFirstFrame()
    {
        startTime = Game.RealTimeNow;
        StartRoutine(instantiate());
    }

    private IEnumerator instantiate()
    {
        yield return waitForDemIfNeeded();
        yield return instantiatePoints();
        yield return instantiateLines();
        yield return instantiateShapes();
    }

    /// <summary>Nothing to yield while within the frame's budget; otherwise the next frame, whose slice starts then.</summary>
    private object? budget() => Game.RealTimeNow - startTime > MaxInstantiateTime ? nextSlice() : null;

    private IEnumerator nextSlice()
    {
        yield return null;
        startTime = Game.RealTimeNow;
    }

    private IEnumerator waitForDemIfNeeded()
    {
        var gottaWait = datasetManager is not null && dataset.lines.All(l => l.points.All(p => p is { Length: >= 3 } && p[2] == 0f));
        if (!gottaWait)
        {
            yield break;
        }
        for (var currentLoops = 0; ; currentLoops++)
        {
            yield return Wait.Seconds(demWaitSeconds);
            if (datasetManager!.CurrentLocationDEM is not null || currentLoops > maxLoops)
            {
                break;
            }
        }
        startTime = Game.RealTimeNow;
    }

    private IEnumerator instantiatePoints()
    {
        var surface = datasetManager?.CurrentLocationDEM is { } terrain ? DatasetInstance.Of(terrain).Surface : null;
        foreach (var point in dataset.points)
        {
            Vector3 c;
            try
            {
                // Like a line's, a point without a height (a file's without Z) lies on the terrain.
                if (surface is not null && point.point is { Length: >= 3 } p && p[2] == 0f)
                {
                    p[2] = surface.ClosestPointXZ(new Vector3(p[0], 0, p[1])).Y;
                }
                c = point.Coordinate - origin;
            }
            catch (RecordFormatException e)
            {
                Game.Log.Warning($"Point \"{point.name ?? point.id}\" is not placed: {e.Message}");
                continue;
            }
            if (filterDistance is { } distance && (c - filterOrigin).LengthSquared() > (float)distance * distance)
            {
                continue;
            }
            if (pointTemplate is not null)
            {
                var instance = pointTemplate.Instantiate(Transform);
                applyLayerTo(instance);
                var handle = mark(instance, point, FeatureKind.Point);
                var position = GlobalTransform.TransformPoint(c);
                instance.Transform.LocalPosition = position;
                if (showLabels)
                {
                    handle.Label = addLabelTo(point.name, position, instance);
                }
                if (instance.GetComponent<PointColor>() is { } pointColor)
                {
                    pointColor.point = point;
                    pointColor.color = styleColor(point);
                    pointColor.datasetManager = datasetManager;
                }
            }
            if (budget() is { } wait)
            {
                yield return wait;
            }
        }
    }

    private IEnumerator instantiateLines()
    {
        var template = CachedResource.Load<Template>(TemplatePaths.Line);
        foreach (var line in dataset.lines)
        {
            if (template is not null)
            {
                var instance = template.Instantiate(Transform);
                applyLayerTo(instance);
                var handle = mark(instance, line, FeatureKind.Line);
                var builder = instance.GetComponent<LineRendererBuilder>();
                if (builder is not null)
                {
                    builder.origin = origin;
                }
                adjustLineElevationIfNeeded(line);
                if (builder is not null)
                {
                    builder.line = line;
                }
                if (showLabels && line.points.Length > 0)
                {
                    try
                    {
                        var middle = line.Coordinates().ElementAt(line.points.Length / 2);
                        handle.Label = addLabelTo(line.name, GlobalTransform.TransformPoint(middle - origin), instance);
                    }
                    catch (RecordFormatException e)
                    {
                        Game.Log.Warning($"Line \"{line.name ?? line.id}\" has no label: {e.Message}");
                    }
                }
                if (builder is not null)
                {
                    builder.color = OverrideColor ?? styleColor(line);
                    builder.datasetManager = datasetManager;
                }
            }
            if (budget() is { } wait)
            {
                yield return wait;
            }
        }
    }

    private IEnumerator instantiateShapes()
    {
        var template = ShapeTemplate;
        foreach (var shape in dataset.shapes)
        {
            if (template is not null)
            {
                var instance = template.Instantiate(Transform);
                applyLayerTo(instance);
                var handle = mark(instance, shape, FeatureKind.Shape);
                // The object stands over its outline, so that its label does too.
                instance.Transform.LocalPosition = GlobalTransform.TransformPoint(centreOf(shape) - origin);
                var builder = instance.GetComponent<MeshBuilder>();
                if (builder is not null)
                {
                    builder.shape = shape;
                    builder.origin = origin;
                }
                handle.Label = addLabelTo(shape.name, instance.Transform.Position, instance);
                if (builder is not null)
                {
                    builder.datasetManager = datasetManager;
                }
            }
            if (budget() is { } wait)
            {
                yield return wait;
            }
        }
        yield return null;
        IsFinished = true;
    }

    /// <summary>The middle of a shape's outline on the ground, at its highest point; the origin for a shape without coordinates.</summary>
    private Vector3 centreOf(Shape shape)
    {
        try
        {
            var coordinates = shape.Coordinates().ToArray();
            if (coordinates.Length == 0)
            {
                return origin;
            }
            var min = coordinates.Aggregate(Vector3.Min);
            var max = coordinates.Aggregate(Vector3.Max);
            return new Vector3((min.X + max.X) / 2, max.Y, (min.Z + max.Z) / 2);
        }
        catch (RecordFormatException)
        {
            // The shape's mesh build reports the bad coordinate.
            return origin;
        }
    }

    private Color styleColor(Lumera.Data.Geometry geometry) => stylesheet[geometry.type ?? "default"].DisplayColor;

    /// <summary>A label of <paramref name="feature"/> showing <paramref name="labelText"/> at <paramref name="target"/> raised by <see cref="labelOffset"/>; nothing for no text.</summary>
    private SceneObject? addLabelTo(string? labelText, Vector3 target, SceneObject feature)
    {
        if (string.IsNullOrEmpty(labelText) || CachedResource.Load<Template>(TemplatePaths.Label) is not { } template)
        {
            return null;
        }
        var label = template.Instantiate(labelParent);
        label.Name = labelText;
        label.Transform.Position = target + labelOffset;
        label.Transform.Rotation = Quaternion.Identity;
        if (label.GetComponent<WorldText>() is { } text)
        {
            text.Text = labelText;
            // Drawn only while its feature is: the distance switch turns features off, not their labels.
            text.Subject = feature;
        }
        return label;
    }

    private static FeatureHandle mark(SceneObject instance, Lumera.Data.Geometry feature, FeatureKind kind) =>
        instance.AddComponent<FeatureHandle>(h =>
        {
            h.Feature = feature;
            h.Kind = kind;
        });

    private void applyLayerTo(SceneObject instance)
    {
        if (GeometryLayer >= 0)
        {
            instance.Layer = GeometryLayer;
        }
    }

    /// <summary>Lays the points of <paramref name="line"/> without a height onto the current terrain, in the record itself.</summary>
    private void adjustLineElevationIfNeeded(Line line)
    {
        if (datasetManager?.CurrentLocationDEM is not { } terrain)
        {
            return;
        }
        var surface = DatasetInstance.Of(terrain).Surface;
        foreach (var p in line.points)
        {
            if (p is { Length: >= 3 } && p[2] == 0f)
            {
                p[2] = surface.ClosestPointXZ(new Vector3(p[0], 0, p[1])).Y;
            }
        }
    }
}
