using System.Collections;
using System.Numerics;
using Halcyonworks.Caching;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>Builds a dataset's points, lines, shapes and labels under its container over several frames, spending about <see cref="MaxInstantiateTime"/> of real time per frame, or <see cref="FrameShare"/> of a frame that is slower without it.</summary>
/// <remarks>
/// The first-frame hooks of what the last slice made count against the next slice, and shapes are triangulated on
/// workers, the objects taking their meshes once finished: so the whole of the build's cost stays within the budget.
/// </remarks>
public class DatasetGeometryBuilder : Component
{
    /// <summary>Added to every label's position: 10 scene units up.</summary>
    public static readonly Vector3 labelOffset = new(0, 10, 0);

    /// <summary>Real seconds of work per frame.</summary>
    public const float MaxInstantiateTime = 0.01f;

    /// <summary>
    /// The share of the rest of the last frame a slice may take when that is more than <see cref="MaxInstantiateTime"/>: a frame
    /// that drawing what is built already makes slow is made at most a quarter slower, and the build takes fewer such frames,
    /// so that its time grows with the dataset's size rather than with its square.
    /// </summary>
    public const float FrameShare = 0.25f;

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

    /// <summary>The Web Mercator origin of the scene, subtracted from every coordinate; changed by <see cref="MoveOrigin"/> once the build has started.</summary>
    public Vector3 origin;

    public Template? pointTemplate;

    public bool showLabels = true;

    public Stylesheet stylesheet = new([]);

    private Template? shapeTemplate;
    private double startTime;
    private double sliceBudget = MaxInstantiateTime;

    // Objects made in the current slice, and what the first frame of one cost when the last slice's started.
    private int madeInSlice;
    private double startCost;

    // The origin the objects are built around, relative to their container, and the scene units the container
    // and the labels have moved since, when the origin moved; the build goes on around the same origin.
    private Vector3? builtAround;
    private Vector3 moved;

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

    private Vector3 placement => builtAround ?? origin;

    /// <summary>Moves what is built and still to be built with a new scene origin, instead of building it again around it.</summary>
    public void MoveOrigin(Vector3 newOrigin)
    {
        origin = newOrigin;
        if (builtAround is not { } around)
        {
            return;
        }
        var shift = GlobalTransform.TransformPoint(around - newOrigin) - moved;
        moved += shift;
        Transform.LocalPosition += shift;
        if (labelParent is not null)
        {
            labelParent.LocalPosition += shift;
        }
    }

    protected override void OnFirstFrame()
    {
        builtAround = origin;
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
    /// <remarks>What a slice makes starts in the next frame: at the cost the last slice's objects took, their starts must fit a slice too.</remarks>
    private object? budget()
    {
        madeInSlice++;
        return Game.RealTimeNow - startTime > sliceBudget || madeInSlice * startCost > sliceBudget ? nextSlice() : null;
    }

    private IEnumerator nextSlice()
    {
        var slice = Game.RealTimeNow - startTime;
        yield return null;
        var rest = Game.Time.UnscaledDeltaTime - slice;
        sliceBudget = Math.Max(MaxInstantiateTime, FrameShare * rest);
        // The first-frame hooks of what the last slice made ran just now, and count as this slice's.
        startCost = Game.FirstFrameHooksTime / Math.Max(1, madeInSlice);
        madeInSlice = 0;
        startTime = Game.RealTimeNow - Game.FirstFrameHooksTime;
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
                c = point.Coordinate - placement;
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
                    handle.Label = addLabelTo(point.name, position + moved, instance);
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
                    builder.origin = placement;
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
                        handle.Label = addLabelTo(line.name, GlobalTransform.TransformPoint(middle - placement) + moved, instance);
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
        var meshes = new List<Task>();
        foreach (var shape in dataset.shapes)
        {
            if (template is not null)
            {
                var instance = template.Instantiate(Transform);
                applyLayerTo(instance);
                var handle = mark(instance, shape, FeatureKind.Shape);
                // The object stands over its outline, so that its label does too.
                instance.Transform.LocalPosition = GlobalTransform.TransformPoint(centreOf(shape) - placement);
                var builder = instance.GetComponent<MeshBuilder>();
                if (builder is not null)
                {
                    builder.shape = shape;
                    builder.origin = placement;
                }
                handle.Label = addLabelTo(shape.name, instance.Transform.Position, instance);
                if (builder is not null)
                {
                    builder.datasetManager = datasetManager;
                    meshes.Add(builder.PrepareMesh());
                }
            }
            if (budget() is { } wait)
            {
                yield return wait;
            }
        }
        // Finished when every shape has its mesh, or has logged why it has none.
        yield return Task.WhenAll(meshes);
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
                return placement;
            }
            var min = coordinates.Aggregate(Vector3.Min);
            var max = coordinates.Aggregate(Vector3.Max);
            return new Vector3((min.X + max.X) / 2, max.Y, (min.Z + max.Z) / 2);
        }
        catch (RecordFormatException)
        {
            // The shape's mesh build reports the bad coordinate.
            return placement;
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
