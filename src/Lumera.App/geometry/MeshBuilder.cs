using System.Collections;
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;
using Mesh = Lumera.Engine.Mesh;

/// <summary>Builds a shape's triangle mesh once, from its ready triangles or by triangulating its polygons with holes, and keeps its colour in step with the active attribute.</summary>
/// <remarks>Built on its first frame, or on a worker when <see cref="PrepareMesh"/> was called, the first frame then placing it once finished.</remarks>
public class MeshBuilder : AttributeColored
{
    /// <summary>The mesh colour: the template's, then the last attribute colour the shape received.</summary>
    public Color color = Color.White;

    public Vector3 origin;

    public Shape? shape;

    public MeshHolder? meshHolder;

    public MeshRenderer? renderer;

    /// <summary>Scene units per repeat of a texture on the ground plane.</summary>
    public float uvScaler = 10f;

    // A quarter of the cores at most: every core would leave none to the frame and the drawing, and their garbage would stop the frame more often.
    private static readonly TaskScheduler triangulation = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(1, Environment.ProcessorCount / 4)).ConcurrentScheduler;

    private readonly AttributeValueCache values = new();

    private Task<Mesh>? prepared;

    /// <summary>The data coordinate [e, n, h] as a scene position: swapped to (e, h, n), less the origin, scaled.</summary>
    /// <exception cref="RecordFormatException">The coordinate is shorter than three numbers.</exception>
    public Vector3 BuildVector3(float[] point) => ShapeMesh.SceneVector(point, origin, GlobalTransform.GlobalScale);

    /// <summary>One polygon's rings as an outline with holes, in scene positions.</summary>
    /// <exception cref="MeshBuildException">The polygon has no rings, or a ring is missing.</exception>
    public ScenePolygon BuildPolygon(float[][][] lines) => ShapeMesh.Polygon(lines, origin, GlobalTransform.GlobalScale);

    /// <summary>
    /// Starts building the mesh on a worker from the shape, origin and position the object has now, so that its
    /// triangulation costs no frame; the task ends when the mesh is built or cannot be.
    /// </summary>
    public Task PrepareMesh()
    {
        prepared = shape is null ? null : buildOnWorker();
        return prepared ?? Task.CompletedTask;
    }

    public override void ApplyColor()
    {
        color = values.BucketColor(datasetManager, shape) ?? color;
        if (renderer is not null)
        {
            renderer.Color = color;
        }
    }

    protected override void OnColoringStart()
    {
        if (meshHolder is not null && shape is not null)
        {
            var built = prepared ?? buildHere();
            if (built.IsCompleted)
            {
                place(built);
            }
            else
            {
                StartRoutine(placeOnceBuilt(built));
            }
        }
    }

    private string meshName => shape?.name ?? shape?.id ?? SceneObject.Name;

    private Task<Mesh> buildOnWorker()
    {
        // Read here, on the frame's thread: the worker sees values, not the game.
        var (record, around, scale, at, scaler, name) = (shape!, origin, GlobalTransform.GlobalScale, Transform.LocalPosition, uvScaler, meshName);
        return Task.Factory.StartNew(() => ShapeMesh.Build(record, around, scale, at, scaler, name), CancellationToken.None, TaskCreationOptions.None, triangulation);
    }

    private Task<Mesh> buildHere()
    {
        try
        {
            return Task.FromResult(ShapeMesh.Build(shape!, origin, GlobalTransform.GlobalScale, Transform.LocalPosition, uvScaler, meshName));
        }
        catch (Exception e) when (e is MeshBuildException or RecordFormatException)
        {
            return Task.FromException<Mesh>(e);
        }
    }

    private IEnumerator placeOnceBuilt(Task<Mesh> built)
    {
        yield return built;
        place(built);
    }

    /// <summary>Hands the finished mesh to the holder, or logs one line when the shape's data could not make one.</summary>
    private void place(Task<Mesh> built)
    {
        if (built.IsCompletedSuccessfully)
        {
            meshHolder!.Mesh = built.Result;
            return;
        }
        var failure = built.Exception!.GetBaseException();
        if (failure is MeshBuildException or RecordFormatException)
        {
            Game.Log.Warning($"Shape \"{meshName}\" has no mesh: {failure.Message}.");
        }
        else
        {
            Game.Log.Exception(failure);
        }
    }
}
