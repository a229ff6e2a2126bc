using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The built-in object templates of datasets, under their <see cref="TemplatePaths"/>: points, terrain dots, shapes, terrain shapes, lines and labels.</summary>
/// <remarks>Every point shares one mesh and one material, so the window draws them in instanced batches, each in its own colour.</remarks>
public static class Prefabs
{
    /// <summary>Radius of a point's sphere in scene units (feet): about a metre and a half, visible from a hundred metres.</summary>
    public const float SphereRadius = 6f;

    public const float DotRadius = 1.5f;

    /// <summary>Width of a line's band in scene units: a few pixels from a hundred metres.</summary>
    public const float LineWidth = 4f;

    /// <summary>Height of a label's letters in scene units at 100 units from the camera, where its scale is 1.</summary>
    public const float LabelHeight = 2.6f;

    /// <summary>Shapes without an attribute colour: a warm orange that stands out from the terrain.</summary>
    public static readonly Color ShapeColor = new(0.96f, 0.62f, 0.25f);

    /// <summary>Terrain: an earthy green whose relief the light brings out.</summary>
    public static readonly Color TerrainColor = new(0.55f, 0.68f, 0.42f);

    /// <summary>Where the terrain's material is registered: every terrain tile shares it, so that the ground changes as one.</summary>
    public const string TerrainMaterialPath = "Materials/Terrain";

    /// <summary>Scene units beyond which a shape is not drawn: twice the near-me sight radius, so every near-me shape shows and only far datasets drop out.</summary>
    public const float ShapeDrawDistance = (float)(2 * DatasetManager.sightRadiusInMeters * GlobalTransform.defaultScale);

    /// <summary>Registers every template with the game's built-in resources.</summary>
    public static void Register(Game game)
    {
        // Few triangles per point: a software renderer pays per triangle.
        var sphereMesh = Mesh.Sphere(SphereRadius, 6, 8);
        var dotMesh = Mesh.Sphere(DotRadius, 3, 5);
        var pointMaterial = new Material("Points");
        var shapeMaterial = new Material("Shapes") { DoubleSided = true };
        var terrainMaterial = new Material("Terrain") { DoubleSided = true };
        game.Resources.Register(TerrainMaterialPath, terrainMaterial);
        game.Resources.Register(TemplatePaths.Sphere, point("Sphere", sphereMesh, pointMaterial));
        game.Resources.Register(TemplatePaths.Dot, point("Dot", dotMesh, pointMaterial));
        game.Resources.Register(TemplatePaths.Shape, shape("Shape", shapeMaterial, ShapeColor, ShapeDrawDistance));
        // Terrain stays drawn at any distance: it is the ground everything else stands on.
        game.Resources.Register(TemplatePaths.DemShape, shape("DemShape", terrainMaterial, TerrainColor, null));
        game.Resources.Register(TemplatePaths.Line, new Template(parent =>
        {
            var o = new SceneObject("Line", parent);
            o.AddComponent<PolylineRenderer>(p =>
            {
                p.Width = LineWidth;
                p.PointsInWorldSpace = false;
            });
            o.AddComponent<LineRendererBuilder>();
            return o;
        }));
        game.Resources.Register(TemplatePaths.Label, new Template(parent =>
        {
            var o = new SceneObject("Label", parent) { Tag = "Label" };
            o.AddComponent<WorldText>(t => t.Height = LabelHeight);
            o.AddComponent<BillboardText>();
            o.AddComponent<ScaleWithCameraDistance>();
            return o;
        }));
    }

    private static Template point(string name, Mesh mesh, Material material) => new(parent =>
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<MeshHolder>(h => h.Mesh = mesh);
        o.AddComponent<MeshRenderer>(r => r.Material = material);
        o.AddComponent<PointColor>();
        return o;
    });

    private static Template shape(string name, Material material, Color color, float? drawDistance) => new(parent =>
    {
        var o = new SceneObject(name, parent);
        var holder = o.AddComponent<MeshHolder>();
        var renderer = o.AddComponent<MeshRenderer>(r => r.Material = material);
        o.AddComponent<MeshBuilder>(b =>
        {
            b.meshHolder = holder;
            b.renderer = renderer;
            b.color = color;
        });
        if (drawDistance is { } distance)
        {
            o.AddComponent<Optimizer>(x =>
            {
                x.optimizeDistance = distance;
                x.renderersToDisable.Add(renderer);
            });
        }
        return o;
    });
}
