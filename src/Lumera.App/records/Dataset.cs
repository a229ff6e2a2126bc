using System.Numerics;
using Halcyonworks.Caching;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

namespace Lumera.Data;

/// <summary>A dataset of points, lines and shapes with attributes, in Web Mercator metres.</summary>
public class Dataset
{
    /// <summary>The identifier; the loaders overwrite it after reading.</summary>
    public string? id;

    public string? name;

    /// <summary>The source address as the service sends it; not used for loading.</summary>
    public string? url;

    /// <summary>Tokens of the level-12 S2 cells the dataset covers.</summary>
    public string[] s2 = [];

    public Line[] lines = [];

    public Point[] points = [];

    public Shape[] shapes = [];

    private string[]? attributeKeys;

    // The scene objects while the dataset is instantiated: the builder and its geometry, and the labels.
    private SceneObject? container;
    private SceneObject? labelContainer;

    // Terrain is looked up every frame and for every line point without a height: its coordinates get an index.
    private ClosestPointIndex? closestPointIndex;

    // The triangle meshes of the shapes in scene order, and the triangle last found under a target: the viewer asks again near it.
    private (Vector3[] Vertices, int[] Indices)[]? surfaceMeshes;
    private (int Mesh, int Triangle) lastSurfaceTriangle;

    /// <summary>Every distinct attribute key of the points, then the lines, then the shapes, in order of first appearance; computed once.</summary>
    public string[] AttributeKeys => attributeKeys ??= computeAttributeKeys();

    /// <exception cref="RecordFormatException">The text is not a dataset document.</exception>
    public static Dataset FromJson(string text) => RecordReader.Parse(text, RecordReader.ReadDataset);

    /// <exception cref="RecordFormatException">The UTF-8 text is not a dataset document.</exception>
    public static Dataset FromJson(ReadOnlySpan<byte> utf8) => RecordReader.Parse(utf8, RecordReader.ReadDataset);

    /// <summary>Runs after the record has been read; call it after filling a record in code.</summary>
    public void OnAfterRead()
    {
        s2 ??= [];
        lines ??= [];
        points ??= [];
        shapes ??= [];
        if (Array.Exists(points, p => p.point is null))
        {
            points = Array.FindAll(points, p => p.point is not null);
        }
    }

    /// <summary>True while the dataset has its scene container.</summary>
    public bool Active => container is { IsDestroyed: false };

    /// <summary>Builds a user dataset under <paramref name="parent"/>: spheres for points, labels, attribute colours from <paramref name="datasetManager"/>.</summary>
    public void Instantiate(Vector3 origin, Transform? parent, Stylesheet stylesheet, DatasetManager? datasetManager, Color? overrideColor = null)
    {
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(Prefabs.Sphere), null, overrideColor, -1);
        builder.datasetManager = datasetManager;
    }

    /// <summary>Builds a terrain tile on the layer "Matrix": dots for points, terrain shapes, no labels but those of named shapes.</summary>
    /// <remarks>The tile's coordinates are indexed for <see cref="ClosestPointXZ"/>; they are taken as fixed from here on.</remarks>
    public void InstantiateDEM(Vector3 origin, Transform? parent, Stylesheet stylesheet)
    {
        closestPointIndex ??= ClosestPointIndex.Build(allCoordinates());
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(Prefabs.Dot), CachedResource.Load<Template>(Prefabs.DemShape), null, matrixLayer(parent));
        builder.showLabels = false;
        builder.datasetManager = null;
    }

    /// <summary>Builds a near-me layer on the layer "Matrix", with spheres and labels.</summary>
    public void InstantiateNearMe(Vector3 origin, Transform? parent, Stylesheet stylesheet)
    {
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(Prefabs.Sphere), null, null, matrixLayer(parent));
        builder.datasetManager = null;
    }

    /// <summary>Removes the container with everything built or still building, and the labels; the record can be instantiated again.</summary>
    public void Destroy()
    {
        container?.Destroy();
        labelContainer?.Destroy();
        container = null;
        labelContainer = null;
    }

    public bool IsEmpty() => allLines.Length == 0 && allPoints.Length == 0 && allShapes.Length == 0;

    /// <summary>The numeric values of <paramref name="attribute"/> over the lines, then the points, then the shapes.</summary>
    public IEnumerable<float> GetAttributeValuesAsFloats(string attribute) =>
        allLines.Cast<Geometry>().Concat(allPoints).Concat(allShapes)
            .Select(g => g.AttributeValueAsFloat(attribute))
            .Where(v => v.HasValue)
            .Select(v => v!.Value);

    /// <summary>The box around every coordinate that has a place; the zero box for a dataset without any.</summary>
    public Bounds Bounds() => PlacedBounds() ?? default;

    /// <summary>The box around every coordinate of three finite numbers; null when there is none, so that nothing is placed at the origin for it.</summary>
    public Bounds? PlacedBounds()
    {
        var any = false;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var raw in coordinateArrays())
        {
            if (!CoordinateVector.IsPlaceable(raw))
            {
                continue;
            }
            var c = CoordinateVector.From(raw);
            any = true;
            min = Vector3.Min(min, c);
            max = Vector3.Max(max, c);
        }
        return any ? new Bounds(min, max) : null;
    }

    /// <summary>The coordinate nearest to <paramref name="target"/> on the ground plane (heights ignored), or the target itself.</summary>
    /// <remarks>Both are raw data coordinates in scene order, before any origin or scale.</remarks>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public Vector3 ClosestPointXZ(Vector3 target)
    {
        if (closestPointIndex is { } index)
        {
            return index.ClosestPointXZ(target);
        }
        var found = false;
        var closest = target;
        var best = 0f;
        foreach (var c in allCoordinates())
        {
            var dx = target.X - c.X;
            var dz = target.Z - c.Z;
            var distance = (dx * dx) + (dz * dz);
            // Strictly nearer only: the first of equal distances wins.
            if (!found || distance < best)
            {
                found = true;
                best = distance;
                closest = c;
            }
        }
        return closest;
    }

    /// <summary>The height of the shapes' triangle surface straight under <paramref name="target"/>; where no triangle lies under it, that of <see cref="ClosestPointXZ"/>.</summary>
    /// <remarks>Between vertices a slope rises above its nearest vertex: a viewer put at that vertex's height stands under the drawn ground.</remarks>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public float SurfaceHeightXZ(Vector3 target)
    {
        surfaceMeshes ??= [.. allShapes.Where(s => s.indices is { Length: > 0 } && s.vertices is { Length: > 0 }).Select(s => (s.vertices.Select(CoordinateVector.From).ToArray(), s.indices))];
        for (var m = 0; m < surfaceMeshes.Length; m++)
        {
            var (vertices, indices) = surfaceMeshes[m];
            var triangles = indices.Length / 3;
            var start = lastSurfaceTriangle.Mesh == m ? lastSurfaceTriangle.Triangle : 0;
            // Outwards from the last triangle, alternately after and before it: a mesh's neighbours are mostly near in its list.
            for (var k = 0; k < 2 * triangles; k++)
            {
                var t = start + (k % 2 == 0 ? k / 2 : -(k + 1) / 2);
                if (t >= 0 && t < triangles && heightInTriangle(vertices, indices, t, target) is { } height)
                {
                    lastSurfaceTriangle = (m, t);
                    return height;
                }
            }
        }
        return ClosestPointXZ(target).Y;
    }

    /// <summary>The height of triangle <paramref name="t"/> over the target on the ground plane, or null when the target is outside it or the triangle is not one.</summary>
    private static float? heightInTriangle(Vector3[] vertices, int[] indices, int t, Vector3 target)
    {
        var (i, j, k) = (indices[3 * t], indices[(3 * t) + 1], indices[(3 * t) + 2]);
        if ((uint)i >= vertices.Length || (uint)j >= vertices.Length || (uint)k >= vertices.Length)
        {
            return null;
        }
        var (a, b, c) = (vertices[i], vertices[j], vertices[k]);
        var determinant = ((b.Z - c.Z) * (a.X - c.X)) + ((c.X - b.X) * (a.Z - c.Z));
        if (determinant == 0)
        {
            return null;
        }
        var wa = (((b.Z - c.Z) * (target.X - c.X)) + ((c.X - b.X) * (target.Z - c.Z))) / determinant;
        var wb = (((c.Z - a.Z) * (target.X - c.X)) + ((a.X - c.X) * (target.Z - c.Z))) / determinant;
        var wc = 1 - wa - wb;
        // A little slack, so that a target on an edge shared by two triangles falls in one of them despite rounding.
        const float slack = -1e-5f;
        return wa >= slack && wb >= slack && wc >= slack ? (wa * a.Y) + (wb * b.Y) + (wc * c.Y) : null;
    }

    private static int matrixLayer(Transform? parent) => (parent?.SceneObject.Game ?? Game.Current)?.Layers.NameToLayer("Matrix") ?? -1;

    private DatasetGeometryBuilder instantiateBuilder(Vector3 origin, Transform? parent, Stylesheet stylesheet, Template? pointTemplate, Template? shapeTemplate, Color? overrideColor, int geometryLayer)
    {
        if (container is { IsDestroyed: false } && container.GetComponent<DatasetGeometryBuilder>() is { } existing)
        {
            return existing;
        }
        var name = "Dataset - " + id;
        container = new SceneObject(name);
        container.Transform.SetParent(parent, keepWorldPlacement: true);
        var builder = container.AddComponent<DatasetGeometryBuilder>(b =>
        {
            b.GeometryLayer = geometryLayer;
            b.stylesheet = stylesheet;
            b.dataset = this;
            b.pointTemplate = pointTemplate;
            b.OverrideColor = overrideColor;
            if (shapeTemplate is not null)
            {
                b.ShapeTemplate = shapeTemplate;
            }
            b.origin = origin;
        });
        labelContainer = new SceneObject(name);
        labelContainer.Transform.SetParent(container.Game.Scenes.FindObject("Labels")?.Transform, keepWorldPlacement: true);
        builder.labelParent = labelContainer.Transform;
        return builder;
    }

    // A record filled in code may leave an array null before its hook runs: absent counts as empty.
    private Line[] allLines => lines ?? [];

    private Point[] allPoints => points ?? [];

    private Shape[] allShapes => shapes ?? [];

    private IEnumerable<Vector3> allCoordinates() => coordinateArrays().Select(CoordinateVector.From);

    private IEnumerable<float[]?> coordinateArrays() =>
        allLines.SelectMany(l => l.points)
            .Concat(allShapes.SelectMany(s => s.CoordinateArrays()))
            .Concat(allPoints.Select(p => p.point));

    private string[] computeAttributeKeys()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var keys = new List<string>();
        foreach (var geometry in allPoints.Cast<Geometry>().Concat(allLines).Concat(allShapes))
        {
            if (geometry.Attributes is not { } dict)
            {
                continue;
            }
            foreach (var key in dict.Keys)
            {
                if (seen.Add(key))
                {
                    keys.Add(key);
                }
            }
        }
        return [.. keys];
    }
}
