using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

namespace Lumera.EndToEnd.Tests;

public sealed class DatasetPreviewTests : IClassFixture<DatasetPreviewRun>
{
    private readonly DatasetPreviewRun runs;

    public DatasetPreviewTests(DatasetPreviewRun runs)
    {
        this.runs = runs;
    }

    /// <summary>A place of each kind in metres from the origin, with its feature: a well's sphere, a point on the creek, the field's ring between its outline and its hole.</summary>
    public static TheoryData<string> Kinds => new() { "point", "line", "shape" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindShowsWhereTheCameraPutsItInItsStyleColourThenInItsBucketColour(string kind)
    {
        var data = DatasetPreviewScene.Data();
        var (metres, feature) = kind switch
        {
            // Well 13 stands straight ahead of the camera, on the ring's south side.
            "point" => (new Vector3(0, DatasetPreviewScene.HeightAt(0, -70) + 3, -70), (Geometry)data.points[12]),
            "line" => (creekPoint(data.lines[0], 6.5f), data.lines[0]),
            _ => (new Vector3(-20 + 32, fieldHeight(data.shapes[0]), 40), data.shapes[0]),
        };
        var at = onScreen(metres);
        var style = DatasetPreviewScene.Styles[feature.type ?? "default"].DisplayColor;
        var expected = kind == "shape" ? Prefabs.ShapeColor : style;
        var bucket = bucketColour(data, feature);

        var before = runs.Styled.LoadScreenshot()[(int)at.X, (int)at.Y];
        var after = runs.Coloured.LoadScreenshot()[(int)at.X, (int)at.Y];

        Assert.True(sameHue(before, expected), $"the {kind} at {at} should show {expected}, the picture has {before}");
        Assert.True(sameHue(after, bucket), $"the {kind} at {at} should show {bucket} once coloured, the picture has {after}");
    }

    [Fact]
    public void ThePreviewStartsWithoutAnErrorInTheLog()
    {
        foreach (var run in new[] { runs.Styled, runs.Coloured })
        {
            Assert.DoesNotMatch(@"(?m)^\S+ \S+ Error\s", run.Log);
        }
    }

    [Fact]
    public void TheFieldsHoleShowsTheTerrainThrough()
    {
        var data = DatasetPreviewScene.Data();
        var at = onScreen(new Vector3(-20, fieldHeight(data.shapes[0]), 40));
        var pixel = runs.Styled.LoadScreenshot()[(int)at.X, (int)at.Y];

        Assert.True(sameHue(pixel, Prefabs.TerrainColor), $"the hole at {at} should show terrain, the picture has {pixel}");
    }

    [Fact]
    public void AWellsLabelStandsAboveItOnADarkPlateWithLightLetters()
    {
        var sphere = onScreen(new Vector3(0, DatasetPreviewScene.HeightAt(0, -70) + 3, -70));
        var picture = runs.Styled.LoadScreenshot();
        // The plate's bottom edge stands a little above the sphere; scan a strip above it for the plate and its letters.
        var (dark, light) = (0, 0);
        for (var y = (int)sphere.Y - 40; y < (int)sphere.Y - 12; y++)
        {
            for (var x = (int)sphere.X - 20; x <= (int)sphere.X + 20; x++)
            {
                var (r, g, b) = picture[x, y];
                dark += r + g + b < 180 ? 1 : 0;
                light += r + g + b > 500 ? 1 : 0;
            }
        }

        Assert.True(dark > 400, $"{dark} plate pixels above the well");
        Assert.True(light > 20, $"{light} letter pixels above the well");
    }

    /// <summary>Where the scene's camera puts a place given in metres from the origin, in the 1280x720 window.</summary>
    private static Vector2 onScreen(Vector3 metres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder });
            var o = new SceneObject("camera");
            o.Transform.Position = GlobalTransform.TransformPoint(DatasetPreviewScene.CameraMetres);
            o.Transform.LookAt(GlobalTransform.TransformPoint(DatasetPreviewScene.CameraTargetMetres));
            var camera = o.AddComponent<Camera>(c =>
            {
                c.NearPlane = 1;
                c.FarPlane = 20_000;
            });
            var screen = camera.ProjectToScreen(GlobalTransform.TransformPoint(metres), 1280, 720);
            return new Vector2(screen.X, screen.Y);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The bucket colour the dataset manager gives the feature's value of the attribute, over the whole dataset.</summary>
    private static Color bucketColour(Dataset data, Geometry feature)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder });
            var manager = new SceneObject("manager").AddComponent<DatasetManager>();
            manager.activeDatasets[data.id!] = data;
            manager.ToggleAttribute(DatasetPreviewScene.Attribute);
            return AttributeColors.ToColor(manager.CalculateAttributeColor(feature.AttributeValueAsFloat(DatasetPreviewScene.Attribute)!.Value));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A place on the creek partway between two of its points, fractional index <paramref name="at"/>.</summary>
    private static Vector3 creekPoint(Line creek, float at)
    {
        var coordinates = creek.Coordinates().Select(c => c - DatasetPreviewScene.Origin).ToArray();
        var i = (int)at;
        return Vector3.Lerp(coordinates[i], coordinates[i + 1], at - i);
    }

    private static float fieldHeight(Shape field) => field.points[0][0][0][2];

    /// <summary>Light scales every channel alike: the pixel is the colour times some brightness, give or take.</summary>
    private static bool sameHue((byte R, byte G, byte B) pixel, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        var brightest = Math.Max(r, Math.Max(g, b));
        var scale = (float)Math.Max(pixel.R, Math.Max(pixel.G, pixel.B)) / brightest;
        return scale > 0.25f
            && MathF.Abs(pixel.R - (r * scale)) < 40
            && MathF.Abs(pixel.G - (g * scale)) < 40
            && MathF.Abs(pixel.B - (b * scale)) < 40;
    }
}
