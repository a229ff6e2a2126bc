using System.Text;

namespace Lumera.Import.Tests;

public sealed class GeoJsonDocumentTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    /// <summary>Documents that are GeoJSON though not a plain feature collection in WGS 84, and the features each holds.</summary>
    public static TheoryData<string, string, int> Documents => new()
    {
        { "with a byte order mark", "\uFEFF" + Fixtures.Survey, 11 },
        { "one feature", """{"properties":{"name":"Tower"},"geometry":{"type":"Point","coordinates":[7.4474,46.948]},"type":"Feature"}""", 1 },
        { "one geometry", """{"type":"MultiLineString","coordinates":[[[7.43,46.94],[7.44,46.945]],[[7.45,46.94],[7.46,46.945]]]}""", 2 },
        { "unknown members", """{"type":"FeatureCollection","bbox":[7,46,8,47],"extra":{"deep":[1,[2,{"x":3}]]},"features":[{"type":"Feature","properties":null,"geometry":{"type":"Point","coordinates":[7,46]}},{"type":"Feature","properties":{},"geometry":null}]}""", 1 },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void UnusualDocumentsRead(string description, string text, int features)
    {
        var path = fixtures.PathOf("document.geojson");
        File.WriteAllText(path, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        using var result = DatasetImport.Read(path, new ImportOptions());

        Assert.True(features == result.FeatureCount, $"{description}: {result.FeatureCount} features");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOlderCrsMemberIsHonouredBeforeOrAfterTheFeatures(bool crsFirst)
    {
        const string crs = """ "crs":{"type":"name","properties":{"name":"urn:ogc:def:crs:EPSG::2056"}} """;
        const string features = """ "features":[{"type":"Feature","properties":{},"geometry":{"type":"Point","coordinates":[2600000,1200000]}}] """;
        var path = fixtures.Write("lv95.geojson", crsFirst ? $$"""{"type":"FeatureCollection",{{crs}},{{features}}}""" : $$"""{"type":"FeatureCollection",{{features}},{{crs}}}""");

        using var result = DatasetImport.Read(path, new ImportOptions());

        var expected = ReferenceSystem.FromEpsg(2056).To(ReferenceSystem.WebMercator).Apply(2_600_000, 1_200_000);
        var point = DatasetDocument.Of(result.Layers[0]).Features.Single().Positions[0];
        Assert.Equal("EPSG:2056", result.Layers[0].Source.Name);
        Assert.Equal(expected.X, point[0], 0.01);
        Assert.Equal(expected.Y, point[1], 0.01);
    }

    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData("depth_m", -2.5, -0.5)]
    [InlineData("DEPTH_M", -2.5, -0.5)]
    public void HeightsComeFromZElseTheNamedAttributeElseZero(string? attribute, double wellHeight, double benchHeight)
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);

        using var result = DatasetImport.Read(path, new ImportOptions { HeightAttribute = attribute });

        var features = DatasetDocument.Of(result.Layers[0]).Features;
        Assert.Equal(560.25, features.Single(f => f.Name == "Tower").Positions[0][2]);
        Assert.Equal(wellHeight, features.Single(f => f.Name == "Well").Positions[0][2]);
        Assert.All(features.Where(f => f.Name == "Benches"), bench => Assert.Equal(benchHeight, bench.Positions[0][2]));
        Assert.Equal([540, 541.5, 542], features.Single(f => f.Name == "Aare path").Positions.Select(p => p[2]));
        Assert.All(features.Where(f => f.Name == "Tram lines").SelectMany(f => f.Positions), p => Assert.Equal(0, p[2]));
    }

    [Fact]
    public void ProgressEndsWithTheWholeFileAndEveryFeature()
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);
        var reports = new List<ImportProgress>();

        using var result = DatasetImport.Read(path, new ImportOptions(), new SynchronousProgress(reports.Add));

        var last = reports[^1];
        Assert.Equal(new FileInfo(path).Length, last.TotalBytes);
        Assert.Equal(last.TotalBytes, last.BytesRead);
        Assert.Equal(11, last.Features);
    }

    [Fact]
    public void ImportsSideBySideGiveTheSameDatasets()
    {
        // The services import uploads on several threads at once.
        var features = string.Join(",", Enumerable.Range(0, 200).Select(i =>
            $$$"""{"type":"Feature","properties":{"n":{{{i}}}},"geometry":{"type":"Point","coordinates":[{{{2_600_000 + i * 10}}},{{{1_200_000 + i * 7}}}]}}"""));
        var path = fixtures.Write("lv95.geojson", $$$"""{"type":"FeatureCollection","crs":{"type":"name","properties":{"name":"EPSG:2056"}},"features":[{{{features}}}]}""");

        var written = Enumerable.Range(0, 8).AsParallel().Select(_ =>
        {
            using var result = DatasetImport.Read(path, new ImportOptions());
            using var output = new MemoryStream();
            result.Layers[0].WriteDatasetJson(output);
            return Convert.ToBase64String(output.ToArray());
        }).ToList();

        Assert.Single(written.Distinct());
    }

    [Fact]
    public void ACancelledImportStops()
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);

        Assert.ThrowsAny<OperationCanceledException>(() => DatasetImport.Read(path, new ImportOptions(), cancellationToken: new CancellationToken(canceled: true)));
    }

    public void Dispose() => fixtures.Dispose();

    /// <summary>Progress delivered at once, on the importing thread (unlike <see cref="Progress{T}"/>).</summary>
    private sealed class SynchronousProgress(Action<ImportProgress> report) : IProgress<ImportProgress>
    {
        public void Report(ImportProgress value) => report(value);
    }
}
