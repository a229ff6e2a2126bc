/*
 * Checks how a click on the screen finds a feature. The first tests call RayTests directly with a
 * ray from the origin along +Z against spheres, line bands and triangles. The later ones build a
 * small scene of points, a shape and labels, run one frame, and ask FeatureIdentify.PickAt for the
 * feature at a pixel. The private helpers build those scene objects, each with a record parsed
 * from JSON so that picks can be compared by name and kind. Every test gets its own TestGame,
 * which Dispose ends.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class IdentifyTests : IDisposable
{
    private static readonly Vector3 eye = Vector3.Zero;
    private static readonly Vector3 north = Vector3.UnitZ;

    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    /// <summary>
    /// A null distance means a miss. Hits are compared after rounding to whole units: a sphere 0.9
    /// off the axis is entered at 10 - sqrt(1 - 0.81) = 9.56, which counts as 10. In the last row
    /// the sphere's centre is 0.5 ahead with radius 1, so the eye is inside it and the result is 0,
    /// not the far side at 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, 9f)]
    [InlineData(0.9f, 0f, 10f, 1f, 10f)]
    [InlineData(1.1f, 0f, 10f, 1f, null)]
    [InlineData(0f, 0f, -10f, 1f, null)]
    [InlineData(0f, 0f, 0.5f, 1f, 0f)]
    public void ARayMeetsASphereAtItsNearSide(float x, float y, float z, float radius, float? expected)
    {
        var hit = RayTests.Sphere(eye, north, new Vector3(x, y, z), radius);
        if (expected is { } distance)
        {
            Assert.NotNull(hit);
            Assert.Equal(distance, hit.Value, 0);
        }
        else
        {
            Assert.Null(hit);
        }
    }

    /// <summary>
    /// The ray runs along the axis, so ay and by are how far the segment passes from it: 0.4 is
    /// inside a half width of 0.5 and 0.6 is not. The last two rows lie level with the ray but
    /// start to one side. A start 2 units away misses, while one 0.3 away hits, because the half
    /// width also reaches past the segment's end.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0.4f, 5f, 0.4f, 0.5f, true)]
    [InlineData(-5f, 0.6f, 5f, 0.6f, 0.5f, false)]
    [InlineData(2f, 0f, 5f, 0f, 0.5f, false)]
    [InlineData(0.3f, 0f, 5f, 0f, 0.5f, true)]
    public void ARayMeetsALineBandWhenItPassesWithinHalfTheWidth(float ax, float ay, float bx, float by, float halfWidth, bool hits)
    {
        // Segments across the view, 20 units ahead.
        var hit = RayTests.Band(eye, north, new Vector3(ax, ay, 20), new Vector3(bx, by, 20), halfWidth);
        Assert.Equal(hits, hit is not null);
        if (hit is { } distance)
        {
            Assert.Equal(20f, distance, 1);
        }
    }

    [Fact]
    public void ASegmentBehindTheEyeIsNeverHit() =>
        Assert.Null(RayTests.Band(eye, north, new Vector3(-1, 0, -5), new Vector3(1, 0, -5), 0.5f));

    /// <summary>
    /// The triangle covers x &gt;= 0, y &gt;= 0 and x + y &lt;= 1. So (0.2, 0.2) with sum 0.4 is
    /// inside, (0.6, 0.6) with sum 1.2 lies beyond the slanted edge, and x = -0.1 is left of the
    /// upright one.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.2f, true)]
    [InlineData(0.6f, 0.6f, false)]
    [InlineData(-0.1f, 0.2f, false)]
    public void ARayMeetsATriangleFromEitherSide(float x, float y, bool hits)
    {
        Vector3 a = new(0, 0, 8), b = new(1, 0, 8), c = new(0, 1, 8);
        var origin = new Vector3(x, y, 0);
        Assert.Equal(hits, RayTests.Triangle(origin, north, a, b, c) is not null);
        // Swapping b and c reverses the winding. The same answer is required, so the test must not
        // discard triangles that face away.
        Assert.Equal(hits, RayTests.Triangle(origin, north, a, c, b) is not null);
        // The origin now lies at z = 20, past the triangle at z = 8, so the ray points away from
        // it even where x and y are inside.
        Assert.Null(RayTests.Triangle(origin + new Vector3(0, 0, 20), north, a, b, c));
    }

    [Fact]
    public void ClickingPicksTheNearestFeatureAndMissingClosesThePanel()
    {
        var container = new SceneObject("Dataset Container");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var far = point(container, "Far tree", new Vector3(0, 0, 60));
        point(container, "Near tree", new Vector3(0, 0, 30));
        // The shape stands behind both trees on the same axis, so the centre pixel has three
        // candidates at depths 30, 60 and 80.
        shape(container, "Park", 80);
        var panel = new SceneObject("Feature Panel");
        var title = new SceneObject("Title", panel.Transform).AddComponent<TextView>();
        var details = new SceneObject("Details", panel.Transform).AddComponent<TextView>();
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            // The manager is switched off; the test needs it only to tell FeatureIdentify which
            // container to search.
            m.Enabled = false;
            m.datasetContainer = container.Transform;
        });
        var identify = new SceneObject("Identify").AddComponent<FeatureIdentify>(f =>
        {
            f.datasetManager = manager;
            f.panel = panel;
            f.title = title;
            f.details = details;
        });
        test.Frames(1);
        var centre = test.Game.Screen.Size / 2;

        Assert.Equal("Near tree", identify.PickAt(centre)?.Feature.name);
        Assert.True(panel.ActiveSelf);
        Assert.Equal("Near tree", title.Text);
        // The first line joins the kind and the record's type, and each attribute follows as key
        // and value on a line of its own.
        Assert.Equal("Point · tree\nheight_m: 12.5", details.Text);

        // Off the points but on the shape behind them.
        var pixel = camera.ProjectToScreen(new Vector3(6, 0, 80));
        // The ray to (6, 0, 80) is 2.25 units off the axis at depth 30 and 4.5 at depth 60, so it
        // clears both trees, whose spheres have radius 1. It still meets the shape, which reaches
        // 10 units to each side.
        Assert.Equal(FeatureKind.Shape, identify.PickAt(new Vector2(pixel.X, pixel.Y))?.Kind);

        // As a tooltip the panel goes with every other tooltip, and the feature is no longer shown.
        panel.Tag = CloseAllTooltips.TooltipTag;
        new SceneObject("Tooltips").AddComponent<CloseAllTooltips>().CloseAll();
        Assert.False(panel.ActiveSelf);
        Assert.Null(identify.Shown);

        // The ray through a pixel near the window's corner passes outside everything in the
        // container.
        Assert.Null(identify.PickAt(new Vector2(5, 5)));
        Assert.False(panel.ActiveSelf);
        Assert.NotNull(far);
    }

    [Fact]
    public void AClickOnAFeaturesLabelIdentifiesThatFeature()
    {
        var container = new SceneObject("Dataset Container");
        var elsewhere = new SceneObject("Terrain Container");
        var camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var tree = point(container, "Near tree", new Vector3(0, 0, 30));
        // The peak hangs under another container than the one given to the manager, which is what
        // must keep its label from being picked.
        var peak = point(elsewhere, "Peak", new Vector3(-12, 0, 30));
        label(tree.SceneObject, new Vector3(0, 5, 30));
        label(peak.SceneObject, new Vector3(-12, 5, 30));
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.datasetContainer = container.Transform;
        });
        // No panel, title or details are set here, so picking has to work without any of them.
        var identify = new SceneObject("Identify").AddComponent<FeatureIdentify>(f => f.datasetManager = manager);
        test.Frames(1);

        // Just above each label's foot, where its plate is drawn and no feature lies behind it.
        Vector2 onLabel(Vector3 at) => camera.ProjectToScreen(at) is var p ? new Vector2(p.X, p.Y - 4) : default;
        // This ray passes about 4.9 units from the tree's centre, well outside its sphere of
        // radius 1. Geometry alone finds nothing, so the hit below can only come from the label.
        Assert.Null(FeaturePicker.Pick(container.Transform, camera.Transform.Position, Vector3.Normalize(new Vector3(0, 5, 30)), 0));
        // A miss turns into the default tuple with a null name, which fails the comparison instead
        // of throwing.
        Assert.Equal(("Near tree", FeatureKind.Point), identify.PickAt(onLabel(new Vector3(0, 5, 30))) is { } hit ? (hit.Feature.name, hit.Kind) : default);
        // Only the labels of the data the panel identifies count.
        Assert.Null(identify.PickAt(onLabel(new Vector3(-12, 5, 30))));
    }

    /// <summary>
    /// The label is not parented to its feature or to the container. Subject is the only link by
    /// which a click on the text can lead back to the feature.
    /// </summary>
    private static void label(SceneObject feature, Vector3 position)
    {
        var o = new SceneObject(feature.Name + " label");
        o.Transform.Position = position;
        o.AddComponent<WorldText>(t =>
        {
            t.Text = feature.Name;
            t.Subject = feature;
        });
    }

    /// <summary>
    /// The place in the scene comes from the transform, not from the record, whose own point stays
    /// at zero. The handle and the PointColor share one record, so the name found by a pick is the
    /// name passed in here.
    /// </summary>
    private static PointColor point(SceneObject container, string name, Vector3 position)
    {
        var o = new SceneObject(name, container.Transform);
        o.Transform.Position = position;
        o.AddComponent<MeshHolder>(h => h.Mesh = Mesh.Sphere(1, 6, 8));
        var record = Dataset.FromJson($$"""{"points": [{"name": "{{name}}", "type": "tree", "point": [0, 0, 0], "attributes": [{"key": "height_m", "value": "12.5"}]}]}""").points[0];
        o.AddComponent<FeatureHandle>(h => h.Feature = record);
        return o.AddComponent<PointColor>(p => p.point = record);
    }

    /// <summary>
    /// Builds a square 20 units wide that faces the camera at depth z, from two triangles sharing
    /// the diagonal 0-2. The depth is in the vertices while the object stays at the origin.
    /// </summary>
    private static void shape(SceneObject container, string name, float z)
    {
        var o = new SceneObject(name, container.Transform);
        var mesh = new Mesh();
        mesh.SetVertices([new Vector3(-10, -10, z), new Vector3(10, -10, z), new Vector3(10, 10, z), new Vector3(-10, 10, z)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        o.AddComponent<MeshHolder>(h => h.Mesh = mesh);
        var record = Dataset.FromJson($$"""{"shapes": [{"name": "{{name}}", "points": []}]}""").shapes[0];
        o.AddComponent<FeatureHandle>(h =>
        {
            h.Feature = record;
            h.Kind = FeatureKind.Shape;
        });
        o.AddComponent<MeshBuilder>(m =>
        {
            m.shape = record;
            // The record has no points to build from, so the builder is added switched off and the
            // mesh set by hand above is the one that gets picked.
            m.Enabled = false;
        });
    }
}
