/*
 * Checks feature search at two levels: queries put straight to a SearchIndex, and a scripted
 * keyboard and mouse run through SearchPanel, FeatureIdentify and GuidePanel. The tests share one
 * three-point dataset, whose distances from the origin (50, 100 and 300 metres) fix the expected
 * order. The index tests get their index from indexOf, which instantiates the dataset, runs frames
 * and refreshes once; later scene changes reach the index through another Refresh. The panel test
 * builds its own scene, and its frame counts must stay in step with its input script.
 */
using System.Numerics;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class SearchTests
{
    /// <summary>
    /// From the origin these features lie 300, 100 and 50 metres away, so file order differs from
    /// nearest-first order. The word "hydrant" stands in two names and in one attribute value, so a
    /// single query covers both kinds of match.
    /// </summary>
    private const string hydrants = """
        {
          "id": "h", "name": "Hydrants",
          "points": [
            {"name": "Hydrant North", "point": [0, 300, 0], "attributes": [{"key": "status", "value": "Leaking"}]},
            {"name": "Hydrant South", "point": [0, -100, 0], "attributes": [{"key": "status", "value": "ok"}]},
            {"name": "Valve 3", "point": [50, 0, 0], "attributes": [{"key": "note", "value": "near hydrant"}]}
          ]
        }
        """;

    /// <summary>
    /// Leading spaces and case do not count, but the inner space does: "  HYDRANT s" matches
    /// Hydrant South alone. An empty query finds nothing rather than everything.
    /// </summary>
    public static TheoryData<string, string[]> Queries => new()
    {
        { "hydrant", ["Valve 3", "Hydrant South", "Hydrant North"] },
        { "  HYDRANT s", ["Hydrant South"] },
        { "leak", ["Hydrant North"] },
        // Keys are not searched, nor across a name and a value.
        { "status", [] },
        { "north leaking", [] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void ASearchFindsNamesAndValuesNearestFirst(string query, string[] expected)
    {
        using var test = new TestGame();
        var (index, _, _) = indexOf(test, hydrants);

        Assert.Equal(expected, index.Find(query, Vector3.Zero, 20).Select(m => m.Name));
    }

    [Fact]
    public void ASearchKeepsTheNearestUpToItsLimitWithTheirDatasetAndDistance()
    {
        using var test = new TestGame();
        var (index, _, _) = indexOf(test, hydrants);

        // All three features contain an "a", so the limit of 2 does the cutting. From 200 metres
        // north, Hydrant North is 300 - 200 = 100 away, Valve 3 is √(50² + 200²) ≈ 206.2, and
        // Hydrant South, at 300, drops out.
        var found = index.Find("a", GlobalTransform.TransformPoint(new Vector3(0, 0, 200)), 2);

        Assert.Equal(["Hydrant North", "Valve 3"], found.Select(m => m.Name));
        Assert.Equal([100f, 206.2f], found.Select(m => MathF.Round(m.Metres, 1)));
        Assert.All(found, m => Assert.Equal("Hydrants", m.Dataset));
    }

    [Fact]
    public void FeaturesBuiltLaterAreFoundAndADatasetSwitchedOffIsForgotten()
    {
        using var test = new TestGame();
        var (index, dataset, container) = indexOf(test, hydrants);
        // Added after indexOf has refreshed the index, so it takes the next Refresh to be found.
        // It sits at the origin, nearer than Valve 3 at 50 metres, so a limit of 1 must return it.
        var later = new SceneObject("Later", container);
        later.AddComponent<FeatureHandle>(h => h.Feature = Dataset.FromJson("""{"points": [{"name": "Hydrant New", "point": [0, 0, 0]}]}""").points[0]);

        index.Refresh([(container, "Hydrants")]);
        Assert.Equal("Hydrant New", index.Find("hydrant", Vector3.Zero, 1).Single().Name);

        dataset.Destroy();
        index.Refresh([]);
        Assert.Empty(index.Find("hydrant", Vector3.Zero, 20));
        Assert.Equal(0, index.Count);
    }

    [Fact]
    public void CtrlFTypingAndChoosingAMatchShowsItAndGuidesTheViewerThere()
    {
        var window = new Vector2(1280, 720);
        var second = SearchPanel.RowCentre(1, window);
        // The click position is written into the script before the panel exists, so RowCentre must
        // agree with where the built row lands in a 1280x720 window. Rows count from 0: row 1 is
        // the second nearest match.
        using var screen = new ScreenGame($"5 key LeftControl+F\n7 type hydrant\n10 click {(int)second.X} {(int)second.Y}\n14 key LeftControl+F\n16 type valve\n18 key Escape\n");
        Prefabs.Register(screen.Game);
        new SceneObject("Labels");
        var data = new SceneObject("Dataset Container");
        new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.datasetContainer = data.Transform;
        });
        var dataset = Dataset.FromJson(hydrants);
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet([]), null);
        manager.activeDatasets["h"] = dataset;
        var panel = new SceneObject("Feature Panel");
        var identify = new SceneObject("Identify").AddComponent<FeatureIdentify>(f =>
        {
            f.datasetManager = manager;
            f.panel = panel;
        });
        var guide = GuidePanel.Build(screen.Root, manager);
        var search = SearchPanel.Build(screen.Root, manager, identify, guide);

        // Frames 1 to 8 cover the opening at 5 and the typing at 7, and stop short of the click at
        // 10.
        screen.Frames(8);
        Assert.True(search.IsOpen);
        Assert.Equal(["Valve 3", "Hydrant South", "Hydrant North"], search.Matches.Select(m => m.Name));
        Assert.Equal("Hydrants · 100 m", search.rows[1].Detail.Text);
        // Three matches fill rows 0 to 2, so the next row must be hidden.
        Assert.False(search.rows[3].Row.SceneObject.ActiveSelf);

        // Frames 9 to 11 take in the click. Hydrant South lies 100 metres due south of the origin,
        // hence a distance of 100 and a bearing of 180 degrees.
        screen.Frames(3);
        Assert.False(search.IsOpen);
        Assert.Equal("Hydrant South", identify.Shown?.Feature.name);
        Assert.Equal("Hydrant South", guide.Name);
        Assert.Equal(100, guide.Metres!.Value, 1);
        Assert.Equal(180, guide.BearingDegrees, 1);

        // Esc in the field closes the list and leaves the earlier choice alone.
        screen.Frames(8);
        Assert.False(search.IsOpen);
        Assert.Empty(search.field!.Text);
        Assert.Equal("Hydrant South", guide.Name);
    }

    /// <summary>
    /// Three frames run between instantiating the dataset and reading its container. The index
    /// comes back already refreshed, along with the dataset and container a test needs to change
    /// the scene.
    /// </summary>
    private static (SearchIndex, Dataset, Transform) indexOf(TestGame test, string json)
    {
        Prefabs.Register(test.Game);
        new SceneObject("Labels");
        var data = new SceneObject("Dataset Container");
        var dataset = Dataset.FromJson(json);
        dataset.Instantiate(Vector3.Zero, data.Transform, new Stylesheet([]), null);
        test.Frames(3);
        var container = DatasetInstance.Of(dataset).Container!;
        var index = new SearchIndex();
        index.Refresh([(container, dataset.name!)]);
        return (index, dataset, container);
    }
}
