/*
 * Tests how DeviceProject stores imported files and finds them again. An import takes two steps:
 * Write puts a layer's document and styles on disk, and List enters it in the stored list. A
 * restart is played by a second DeviceProject.Open on the same data folder, so what it shows must
 * have come from disk. Each test works in a temporary folder of its own, deleted afterwards.
 */
using Lumera.Data;
using Lumera.Import;

namespace Lumera.App.Tests.Datasets;

/// <summary>"On this device": imported layers kept in the data folder, listed again after a restart, forgotten on removal.</summary>
public sealed class DeviceProjectTests : IDisposable
{
    /// <summary>
    /// The random last part keeps tests from seeing each other's lists.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Created up front because the tests write their source files straight into it.
    /// </summary>
    public DeviceProjectTests() => Directory.CreateDirectory(dataFolder);

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    private string folder => Path.Combine(dataFolder, DeviceProject.FolderName);

    /// <summary>
    /// Features are counted per point: one Point and a MultiPoint of two make 3 for the wells. The
    /// parcels name their reference system in the file, while the wells and the CSV name none and
    /// are listed as EPSG:4326.
    /// </summary>
    public static TheoryData<string, string, string, int, string> Files => new()
    {
        // File, content, the layer's name, its features, its reference system.
        { "wells.geojson", """{"type":"FeatureCollection","features":[{"type":"Feature","properties":{"depth":3},"geometry":{"type":"Point","coordinates":[8.54,47.37]}},{"type":"Feature","properties":{"depth":9},"geometry":{"type":"MultiPoint","coordinates":[[8.55,47.38],[8.56,47.39]]}}]}""", "wells", 3, "EPSG:4326" },
        { "parcels.geojson", """{"type":"FeatureCollection","crs":{"type":"name","properties":{"name":"urn:ogc:def:crs:EPSG::2056"}},"features":[{"type":"Feature","properties":{"owner":"Müller"},"geometry":{"type":"Polygon","coordinates":[[[2683000,1247000],[2683100,1247000],[2683100,1247100],[2683000,1247000]]]}}]}""", "parcels", 1, "EPSG:2056" },
        { "trees.csv", "lat,lon,species\n47.37,8.54,oak\n47.38,8.55,lime\n", "trees", 2, "EPSG:4326" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void AnImportedLayerIsListedWithItsOriginAndReadAgainAfterARestart(string file, string content, string layer, int features, string referenceSystem)
    {
        var project = DeviceProject.Open(dataFolder);
        var added = import(project, file, content);

        var restarted = DeviceProject.Open(dataFolder);

        var dataset = Assert.Single(restarted.Datasets);
        // The reopened project builds its own entry from disk, which has to equal the one the
        // import returned.
        Assert.Equal(added.Single(), dataset);
        Assert.Equal((layer, file, features, referenceSystem), (dataset.Name, dataset.FileName, dataset.FeatureCount, dataset.ReferenceSystem));
        var listed = restarted.ToProject();
        Assert.Equal((DeviceProject.Id, DeviceProject.Name), (listed.id, listed.name));
        Assert.Equal([(dataset.Id, layer)], listed.datasets!.Select(d => (d.id!, d.name!)));
        // The document is the app's dataset, its styles a stylesheet the "dataset" sheet takes.
        var read = Dataset.FromJson(File.ReadAllBytes(restarted.DocumentPath(dataset)));
        // The files hold different geometry, so the three kinds are added up: the wells count as 3
        // points, the parcels as 1 outline.
        Assert.Equal(features, read.points.Length + read.lines.Length + read.shapes.Length);
        // The styles file holds only the content of one sheet, so it is wrapped under the name
        // "dataset" to be read as a collection.
        var styles = StylesheetCollection.FromJson($"{{\"dataset\":{File.ReadAllText(restarted.StylesPath(dataset))}}}");
        // A colour other than the default shows that the point style was really read.
        Assert.NotEqual(new Style().color, styles["dataset"][ImportedLayer.PointStyle].color);
    }

    [Fact]
    public void RemovingOneForgetsItAndItsFilesOverARestartAndKeepsTheOthers()
    {
        var project = DeviceProject.Open(dataFolder);
        var first = import(project, "a.csv", "lat,lon\n47.37,8.54\n").Single();
        var second = import(project, "b.csv", "lat,lon\n47.38,8.55\n").Single();

        Assert.True(project.Remove(first.Id));
        // An id that is no longer listed gives false and does not throw.
        Assert.False(project.Remove(first.Id));

        Assert.Equal([second], project.Datasets);
        // Opened anew, since the removal has to reach the stored list and not only the object in
        // memory.
        Assert.Equal([second], DeviceProject.Open(dataFolder).Datasets);
        Assert.False(File.Exists(project.DocumentPath(first)));
        Assert.False(File.Exists(project.StylesPath(first)));
        Assert.True(File.Exists(project.DocumentPath(second)));
    }

    /// <summary>
    /// Told is true only for the list that is not JSON, which is reported once. The entries that
    /// cannot be used are left out without a report.
    /// </summary>
    [Theory]
    [InlineData("not json", true)]
    // An edited list may name files elsewhere: such an id is not followed.
    [InlineData("""[{"Id":"../../settings","Name":"x","FileName":"x.csv","ReferenceSystem":"EPSG:4326","FeatureCount":1}]""", false)]
    // One whose document is gone would only fail when switched on.
    [InlineData("""[{"Id":"abc","Name":"x","FileName":"x.csv","ReferenceSystem":"EPSG:4326","FeatureCount":1}]""", false)]
    public void AListThatCannotBeUsedListsNothing(string list, bool told)
    {
        // Nothing has been imported, so the folder is made by hand before the list is planted in
        // it.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "datasets.json"), list);
        File.WriteAllText(Path.Combine(dataFolder, "settings.json"), "{}");
        var problems = new List<string>();

        var project = DeviceProject.Open(dataFolder, problems.Add);

        Assert.Empty(project.Datasets);
        Assert.Equal(told, problems.Count == 1);
    }

    [Fact]
    public void WrittenButNotListedIsNotThereAfterARestart()
    {
        var project = DeviceProject.Open(dataFolder);
        var source = Path.Combine(dataFolder, "c.csv");
        File.WriteAllText(source, "lat,lon\n47.37,8.54\n");
        using var result = DatasetImport.Read(source, new ImportOptions());

        // Write without List, as if the app stopped between the two steps: the document is on
        // disk, but neither this project nor a reopened one shows it.
        var written = project.Write(result);

        Assert.True(File.Exists(project.DocumentPath(written.Single())));
        Assert.Empty(project.Datasets);
        Assert.Empty(DeviceProject.Open(dataFolder).Datasets);
    }

    /// <summary>
    /// The whole import in the order it needs: read the source, write the layers, then list the
    /// entries that Write returned. The source lies in the data folder and is deleted with it.
    /// </summary>
    private IReadOnlyList<DeviceDataset> import(DeviceProject project, string file, string content)
    {
        var source = Path.Combine(dataFolder, file);
        File.WriteAllText(source, content);
        using var result = DatasetImport.Read(source, new ImportOptions());
        var written = project.Write(result);
        project.List(written);
        return written;
    }
}
