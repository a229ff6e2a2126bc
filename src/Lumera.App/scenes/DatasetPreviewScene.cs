using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Attribute = Lumera.Data.Attribute;
using Color = Lumera.Engine.Color;

/// <summary>The scene "DatasetPreview": a dataset of points, lines and polygons with holes over a terrain tile, built as the app builds any dataset; a key colours it by its attribute.</summary>
/// <remarks>Made in code from a fixed recipe, so it needs no service and looks the same on every run.</remarks>
public static class DatasetPreviewScene
{
    public const string Name = "DatasetPreview";

    /// <summary>The numeric attribute the key colours by.</summary>
    public const string Attribute = "depth";

    public const Key AttributeKey = Key.C;

    /// <summary>The Web Mercator place of the data's centre: the scene origin.</summary>
    public static readonly Vector3 Origin = new(-13_627_000f, 0f, 6_040_000f);

    /// <summary>The camera, in metres from the origin: south of the data, above it.</summary>
    public static readonly Vector3 CameraMetres = new(0, 75, -170);

    public static readonly Vector3 CameraTargetMetres = new(0, 0, 40);

    public const float TileMetres = 640;

    public const int TileVertices = 65;

    public static readonly Color SkyColor = new(0.62f, 0.76f, 0.90f);

    /// <summary>The scene's styles, made anew at each use so that no game changes another's.</summary>
    public static Stylesheet Styles => new(new Dictionary<string, Style>
    {
        ["default"] = new() { color = "#f2f2f2" },
        ["well"] = new() { color = "#b04fd6" },
        ["creek"] = new() { color = "#1f6fd1" },
        ["fence"] = new() { color = "#6b3f1d" },
    });

    public static void Register(Game game) => game.Scenes.Register(Name, _ => Build(game));

    public static void Build(Game game)
    {
        game.Layers.Define(SceneObjectNames.Matrix);
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = GlobalTransform.TransformPoint(CameraMetres);
        camera.Transform.LookAt(GlobalTransform.TransformPoint(CameraTargetMetres));
        camera.AddComponent<Camera>(c =>
        {
            c.ClearColor = SkyColor;
            c.IsMain = true;
            c.FarPlane = 20_000;
            c.NearPlane = 1;
        });
        camera.AddComponent<ShowcaseFlight>(f => f.Speed = 200);
        new SceneObject(SceneObjectNames.Labels);
        // The preview's data is built here, not loaded: the manager only holds it and its active attribute, so its
        // loading round (styles, profile, near-me and current layers) stays off.
        var manager = new SceneObject("Preview Manager").AddComponent<DatasetManager>(m => m.Enabled = false);
        var dem = new SceneObject("DEM Container");
        var data = new SceneObject("Dataset Container");
        var stylesheet = Styles;

        Terrain().InstantiateDEM(Origin, dem.Transform, stylesheet);
        var dataset = Data();
        manager.activeDatasets[dataset.id!] = dataset;
        dataset.Instantiate(Origin, data.Transform, stylesheet, manager);

        var canvas = ControlFactory.CreateCanvas();
        var hint = ControlFactory.CreateText(canvas.Transform, "Hint", $"{AttributeKey} colours by {Attribute} · arrows or WASD fly · drag turns", 16, new Vector2(600, 24));
        hint.Rect.Place(new Vector2(1, 1), new Vector2(-20, -16), new Vector2(600, 24));
        hint.Alignment = Alignment.MiddleRight;
        hint.HitTestable = false;
        canvas.SceneObject.AddComponent<AttributeToggleKey>(k =>
        {
            k.Key = AttributeKey;
            k.Attribute = Attribute;
            k.datasetManager = manager;
        });
    }

    /// <summary>The ground height in metres at a place, in metres from the origin: gentle hills rising to the north-east.</summary>
    public static float HeightAt(float x, float z) =>
        (16f * MathF.Sin(x / 70f) * MathF.Cos(z / 90f)) + (10f * MathF.Sin((x + z) / 160f)) + (0.02f * (x + z)) + 20f;

    /// <summary>A square terrain tile around the origin as a ready triangle mesh, the form the terrain service sends.</summary>
    public static Dataset Terrain()
    {
        var step = TileMetres / (TileVertices - 1);
        var vertices = new List<float[]>();
        for (var j = 0; j < TileVertices; j++)
        {
            for (var i = 0; i < TileVertices; i++)
            {
                var (x, z) = ((i * step) - (TileMetres / 2), (j * step) - (TileMetres / 2));
                vertices.Add(mercator(x, z, HeightAt(x, z)));
            }
        }
        var indices = new List<int>();
        for (var j = 0; j < TileVertices - 1; j++)
        {
            for (var i = 0; i < TileVertices - 1; i++)
            {
                var a = (j * TileVertices) + i;
                // Clockwise seen from above: the faces turn up.
                indices.AddRange([a, a + TileVertices, a + 1, a + 1, a + TileVertices, a + TileVertices + 1]);
            }
        }
        var terrain = new Dataset { id = "preview-terrain", shapes = [new Shape { vertices = [.. vertices], indices = [.. indices] }] };
        terrain.OnAfterRead();
        return terrain;
    }

    /// <summary>Wells on a ring, four lines across the tile and three fields, one with a hole; all carry the attribute.</summary>
    public static Dataset Data()
    {
        var points = Enumerable.Range(0, 16).Select(i =>
        {
            var angle = i * MathF.Tau / 16;
            var (x, z) = (150 * MathF.Cos(angle), 40 + (110 * MathF.Sin(angle)));
            return geometry(new Point { point = mercator(x, z, HeightAt(x, z) + 3), type = "well" }, $"Well {i + 1}", 5 + (i * 7 % 40));
        });
        var lines = new[]
        {
            line("Creek", "creek", 12, x => (x, -60 + (40 * MathF.Sin(x / 60f)))),
            line("Fence", "fence", 8, x => (x * 0.6f, 160 + (x * 0.2f))),
            line("Path", null, 10, x => (-40 + (x * 0.3f), x * 0.8f)),
        };
        var shapes = new[]
        {
            shape("Field", 30, [square(-20, 40, 45), square(-20, 40, 18)]),
            shape("Pond", 10, [regular(90, 120, 28, 7)]),
            shape("Lot", 45, [square(-120, 130, 25)]),
        };
        var data = new Dataset { id = "preview", name = "Preview", points = [.. points], lines = lines, shapes = shapes };
        data.OnAfterRead();
        return data;

        Line line(string name, string? type, float depth, Func<float, (float X, float Z)> at) => geometry(
            new Line { type = type, points = [.. Enumerable.Range(0, 13).Select(k => { var (x, z) = at(-240 + (k * 40)); return mercator(x, z, HeightAt(x, z) + 1.5f); })] },
            name,
            depth);

        Shape shape(string name, float depth, (float X, float Z)[][] rings)
        {
            // Flat at a little above the highest ground under the outline, so the terrain does not cut through it.
            var height = rings[0].Max(p => HeightAt(p.X, p.Z)) + 2;
            return geometry(new Shape { points = [[.. rings.Select(r => r.Select(p => mercator(p.X, p.Z, height)).ToArray())]] }, name, depth);
        }
    }

    private static T geometry<T>(T feature, string name, float depth)
        where T : Geometry
    {
        feature.name = name;
        feature.attributes = [new Attribute { key = Attribute, value = depth.ToString(System.Globalization.CultureInfo.CurrentCulture) }];
        feature.OnAfterRead();
        return feature;
    }

    private static (float X, float Z)[] square(float x, float z, float half) =>
        [(x - half, z - half), (x + half, z - half), (x + half, z + half), (x - half, z + half)];

    private static (float X, float Z)[] regular(float x, float z, float radius, int corners) =>
        [.. Enumerable.Range(0, corners).Select(k => (x + (radius * MathF.Cos(k * MathF.Tau / corners)), z + (radius * MathF.Sin(k * MathF.Tau / corners))))];

    private static float[] mercator(float x, float z, float height) => [Origin.X + x, Origin.Z + z, height];
}
