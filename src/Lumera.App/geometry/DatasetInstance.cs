using System.Numerics;
using System.Runtime.CompilerServices;
using Halcyonworks.Caching;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>
/// A dataset record as scene objects: its container with the builder and all geometry, its label container, and for
/// terrain the surface that is looked up under the viewer. Each record has one, made when first asked for and gone with it.
/// </summary>
public sealed class DatasetInstance
{
    // Beside the record rather than in it: the record stays plain data that knows nothing of the scene.
    private static readonly ConditionalWeakTable<Dataset, DatasetInstance> instances = [];

    private readonly Dataset dataset;
    private SceneObject? container;
    private SceneObject? labelContainer;
    private TerrainSurface? surface;

    private DatasetInstance(Dataset dataset)
    {
        this.dataset = dataset;
    }

    /// <summary>True while the dataset has its scene container.</summary>
    public bool Active => container is { IsDestroyed: false };

    /// <summary>The object the dataset's geometry is built under, while it is instantiated.</summary>
    public Transform? Container => container is { IsDestroyed: false } built ? built.Transform : null;

    /// <summary>The dataset as terrain; its coordinates are taken as fixed from the first use on.</summary>
    /// <exception cref="RecordFormatException">A coordinate is shorter than three numbers.</exception>
    public TerrainSurface Surface => surface ??= new TerrainSurface(dataset);

    public static DatasetInstance Of(Dataset dataset) => instances.GetValue(dataset, static d => new DatasetInstance(d));

    /// <summary>Builds a user dataset under <paramref name="parent"/>: spheres for points, labels, attribute colours from <paramref name="datasetManager"/>.</summary>
    public void Instantiate(Vector3 origin, Transform? parent, Stylesheet stylesheet, DatasetManager? datasetManager, Color? overrideColor = null)
    {
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(TemplatePaths.Sphere), null, overrideColor, onMatrixLayer: false);
        builder.datasetManager = datasetManager;
    }

    /// <summary>Builds a terrain tile on the layer "Matrix": dots for points, terrain shapes, no labels but those of named shapes.</summary>
    /// <remarks>The tile's coordinates are indexed for <see cref="TerrainSurface.ClosestPointXZ"/>; they are taken as fixed from here on.</remarks>
    public void InstantiateDEM(Vector3 origin, Transform? parent, Stylesheet stylesheet)
    {
        _ = Surface;
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(TemplatePaths.Dot), CachedResource.Load<Template>(TemplatePaths.DemShape), null, onMatrixLayer: true);
        builder.showLabels = false;
        builder.datasetManager = null;
    }

    /// <summary>Builds a near-me layer on the layer "Matrix", with spheres and labels.</summary>
    public void InstantiateNearMe(Vector3 origin, Transform? parent, Stylesheet stylesheet)
    {
        var builder = instantiateBuilder(origin, parent, stylesheet, CachedResource.Load<Template>(TemplatePaths.Sphere), null, null, onMatrixLayer: true);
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

    private DatasetGeometryBuilder instantiateBuilder(Vector3 origin, Transform? parent, Stylesheet stylesheet, Template? pointTemplate, Template? shapeTemplate, Color? overrideColor, bool onMatrixLayer)
    {
        if (container is { IsDestroyed: false } && container.GetComponent<DatasetGeometryBuilder>() is { } existing)
        {
            return existing;
        }
        var name = "Dataset - " + dataset.id;
        container = new SceneObject(name);
        container.Transform.SetParent(parent, keepWorldPlacement: true);
        var geometryLayer = onMatrixLayer ? container.Game.Layers.NameToLayer(SceneObjectNames.Matrix) : -1;
        var builder = container.AddComponent<DatasetGeometryBuilder>(b =>
        {
            b.GeometryLayer = geometryLayer;
            b.stylesheet = stylesheet;
            b.dataset = dataset;
            b.pointTemplate = pointTemplate;
            b.OverrideColor = overrideColor;
            if (shapeTemplate is not null)
            {
                b.ShapeTemplate = shapeTemplate;
            }
            b.origin = origin;
        });
        labelContainer = new SceneObject(name);
        labelContainer.Transform.SetParent(container.Game.Scenes.FindObject(SceneObjectNames.Labels)?.Transform, keepWorldPlacement: true);
        builder.labelParent = labelContainer.Transform;
        return builder;
    }
}
