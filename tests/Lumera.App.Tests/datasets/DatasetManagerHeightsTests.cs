using System.Numerics;
using Lumera.Data;
using Lumera.Engine;
using Lumera.Import;

namespace Lumera.App.Tests.Datasets;

/// <summary>Heights from an attribute: measured from the terrain under each coordinate, kept for the dataset over a restart, given back when cleared, forgotten with the dataset.</summary>
[Collection(ManagerServicesCollection.Name)]
public sealed class DatasetManagerHeightsTests(ManagerServices services) : IDisposable
{
    // North of the demo place: a pipe 2.5 m down, a raised sign 3 m up, a well with a height of its own and no depth.
    private const string pipes = """
        {"type":"FeatureCollection","features":[
          {"type":"Feature","properties":{"name":"Main pipe","depth_m":-2.5},"geometry":{"type":"LineString","coordinates":[[8.5415,47.3772],[8.5417,47.3773],[8.5419,47.3772]]}},
          {"type":"Feature","properties":{"name":"Sign","depth_m":3},"geometry":{"type":"Point","coordinates":[8.5418,47.3771]}},
          {"type":"Feature","properties":{"name":"Well"},"geometry":{"type":"Point","coordinates":[8.5416,47.3771,7]}}
        ]}
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("lumera-heights-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheChosenAttributePlacesEachCoordinateOverTheGroundAndIsKeptOverARestartUntilCleared()
    {
        string id;
        using (var first = new ManagerGame(services, folder))
        {
            first.StartUp();
            first.MoveTo(ManagerServices.DemoPlace);
            id = show(first);
            Assert.Null(first.Manager.HeightAttributeOf(id));

            first.Manager.ToggleHeightAttribute("depth_m");
            built(first);

            Assert.Equal("depth_m", first.Manager.HeightAttributeOf(id));
            Assert.True(first.Manager.IsHeightAttribute("depth_m"));
            assertPlaced(first);
        }

        // Switched on before the terrain has come: it waits for it, then stands where it stood.
        using var second = new ManagerGame(services, folder);
        second.StartUp();
        var metadata = second.Manager.DeviceRecord.datasets!.Single();
        second.Manager.ToggleDataset(second.Manager.DeviceRecord, metadata);
        second.StepUntil(() => second.Manager.activeDatasets.Count == 1);
        Assert.Single(second.Lines("The heights of pipes from depth_m wait for the terrain"));
        second.MoveTo(ManagerServices.DemoPlace);
        built(second);

        Assert.Equal("depth_m", second.Manager.HeightAttributeOf(id));
        assertPlaced(second);

        second.Manager.ToggleHeightAttribute("depth_m");
        built(second);

        Assert.Null(second.Manager.HeightAttributeOf(id));
        Assert.False(second.Manager.IsHeightAttribute("depth_m"));
        var scale = GlobalScale.Of(second.Game).Scale.Y;
        // Back to the heights of the data: the features without a height of their own lie on the terrain again, the well keeps its 7 m.
        var terrain = second.Manager.CurrentLocationDEM!;
        var (line, sign, well) = features(second);
        Assert.Equal(((Line)line.Feature!).Coordinates().Select(c => DatasetInstance.Of(terrain).Surface.ClosestPointXZ(c).Y * scale), worldPoints(line).Select(p => p.Y), near);
        Assert.Equal(7 * scale, well.Transform.Position.Y, 0.01f);
        Assert.Empty(leaders(sign));
        Assert.Equal("Sign", sign.Label!.GetComponent<WorldText>()!.Text);
        Assert.False(SeeThrough.IsOpen(terrainMaterial(second)));

        // Removed from the device, the dataset takes its choice with it.
        second.Manager.ToggleHeightAttribute("depth_m");
        Assert.Equal("depth_m", second.Manager.HeightAttributeOf(id));
        second.Manager.RemoveDeviceDataset(id);
        Assert.Null(second.Manager.HeightAttributeOf(id));
    }

    /// <summary>Imports the pipes into "On this device" and switches them on; the dataset's id.</summary>
    private string show(ManagerGame game)
    {
        var source = Path.Combine(folder, "pipes.geojson");
        File.WriteAllText(source, pipes);
        using var result = DatasetImport.Read(source, new ImportOptions());
        var written = game.Manager.Device.Write(result);
        game.Manager.Device.List(written);
        game.Manager.ShowImported(written);
        built(game);
        return written.Single().Id;
    }

    /// <summary>Steps a tenth of a second at a time until the active dataset's features and their leaders are built: the builder looks for the terrain once a second.</summary>
    private static void built(ManagerGame game) => game.StepUntil(() =>
    {
        game.Clock.Advance(0.1);
        return game.Manager.activeDatasets.Values.SingleOrDefault() is { } dataset
            && DatasetInstance.Of(dataset).Container?.SceneObject.GetComponent<DatasetGeometryBuilder>() is { IsFinished: true } builder
            && builder.SceneObject.GetComponent<HeightLeaders>() is not { Enabled: true };
    });

    /// <summary>The pipe's points and the sign at the ground under them plus their depth_m, scaled; the well as its data has it; leaders down and up to the ground; the ground open over the pipe only.</summary>
    private static void assertPlaced(ManagerGame game)
    {
        var scale = GlobalScale.Of(game.Game).Scale.Y;
        var surface = DatasetInstance.Of(game.Manager.CurrentLocationDEM!).Surface;
        var (line, sign, well) = features(game);

        var pipeGround = ((Line)line.Feature!).Coordinates().Select(c => surface.SurfaceHeightXZ(c) * scale).ToArray();
        Assert.Equal(pipeGround.Select(g => g - (2.5f * scale)), worldPoints(line).Select(p => p.Y), near);
        var signGround = surface.SurfaceHeightXZ(((Lumera.Data.Point)sign.Feature!).Coordinate) * scale;
        Assert.Equal(signGround + (3 * scale), sign.Transform.Position.Y, 0.01f);
        Assert.Equal(7 * scale, well.Transform.Position.Y, 0.01f);

        // Each leader runs from the feature to the ground straight above or below it: the pipe's from its middle point.
        var pipeLeader = Assert.Single(leaders(line));
        Assert.Equal([worldPoints(line)[1], worldPoints(line)[1] with { Y = pipeGround[1] }], pipeLeader.WorldPoints(), nearPoint);
        var signLeader = Assert.Single(leaders(sign));
        Assert.Equal([sign.Transform.Position, sign.Transform.Position with { Y = signGround }], signLeader.WorldPoints(), nearPoint);
        Assert.Empty(leaders(well));
        Assert.Equal("Main pipe · \u22122.5 m", line.Label!.GetComponent<WorldText>()!.Text);
        Assert.Equal("Sign · +3.0 m", sign.Label!.GetComponent<WorldText>()!.Text);
        Assert.Equal("Well", well.Label!.GetComponent<WorldText>()!.Text);

        // Only what lies below opens the ground: the pipe's box, not the raised sign.
        var material = terrainMaterial(game);
        Assert.True(SeeThrough.IsOpen(material));
        var pipeXZ = worldPoints(line).Select(p => p.X).ToArray();
        Assert.Equal(pipeXZ.Min(), material.GetParameter(SeeThrough.MinX), 0.05f);
        Assert.Equal(pipeXZ.Max(), material.GetParameter(SeeThrough.MaxX), 0.05f);
        Assert.True(sign.Transform.Position.Z < material.GetParameter(SeeThrough.MinZ), "the raised sign lies south of the pipe, outside its box");
    }

    private static (FeatureHandle Line, FeatureHandle Sign, FeatureHandle Well) features(ManagerGame game)
    {
        var container = DatasetInstance.Of(game.Manager.activeDatasets.Values.Single()).Container!;
        var handles = container.Children.Select(c => c.SceneObject.GetComponent<FeatureHandle>()!).ToArray();
        return (handles.Single(h => h.Kind == FeatureKind.Line), handles.Single(h => h.Feature!.name == "Sign"), handles.Single(h => h.Feature!.name == "Well"));
    }

    private static Vector3[] worldPoints(FeatureHandle line) => [.. line.SceneObject.GetComponent<PolylineRenderer>()!.WorldPoints()];

    private static PolylineRenderer[] leaders(FeatureHandle feature) =>
        [.. feature.Transform.Children.Where(c => c.SceneObject.Name == HeightLeaders.LeaderName).Select(c => c.SceneObject.GetComponent<PolylineRenderer>()!)];

    private static Material terrainMaterial(ManagerGame game) => game.Game.Resources.Load<Material>(Prefabs.TerrainMaterialPath)!;

    private static readonly IEqualityComparer<float> near = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 0.01f, _ => 0);

    private static readonly IEqualityComparer<Vector3> nearPoint = EqualityComparer<Vector3>.Create((a, b) => Vector3.Distance(a, b) < 0.01f, _ => 0);
}
