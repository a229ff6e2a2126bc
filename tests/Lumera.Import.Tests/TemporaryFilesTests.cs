namespace Lumera.Import.Tests;

/// <summary>
/// Runs alone: it points this process's temporary folder at a folder of its own while it imports (through TMPDIR,
/// as on Linux and macOS; Windows keeps an open file's name, and there the files go when the layer is disposed).
/// </summary>
[CollectionDefinition(nameof(TemporaryFilesTests), DisableParallelization = true)]
[Collection(nameof(TemporaryFilesTests))]
public sealed class TemporaryFilesTests : IDisposable
{
    private readonly Fixtures fixtures = new();

    [Fact]
    public void ALayersTemporaryFilesAreUnlinkedAsSoonAsMade()
    {
        var path = fixtures.Write("survey.geojson", Fixtures.Survey);
        var temporary = Directory.CreateDirectory(fixtures.PathOf("tmp")).FullName;
        var previous = Environment.GetEnvironmentVariable("TMPDIR");
        Environment.SetEnvironmentVariable("TMPDIR", temporary);
        try
        {
            Assert.Equal(temporary, Path.GetTempPath().TrimEnd('/'));
            using var result = DatasetImport.Read(path, new ImportOptions());

            // So a process that ends without disposing its layers leaves nothing behind.
            Assert.Empty(Directory.GetFileSystemEntries(temporary));
            using var output = new MemoryStream();
            result.Layers[0].WriteDatasetJson(output);
            Assert.Equal(11, result.FeatureCount);
            Assert.True(output.Length > 1000);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TMPDIR", previous);
        }
    }

    public void Dispose() => fixtures.Dispose();
}
