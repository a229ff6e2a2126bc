namespace Lumera.Import;

/// <summary>The layers read from one file. Disposing it removes the layers' temporary files.</summary>
public sealed class ImportResult : IDisposable
{
    internal ImportResult(string fileName, IReadOnlyList<ImportedLayer> layers)
    {
        FileName = fileName;
        Layers = layers;
    }

    /// <summary>The file's name without its folder.</summary>
    public string FileName { get; }

    public IReadOnlyList<ImportedLayer> Layers { get; }

    /// <summary>All features of all layers.</summary>
    public int FeatureCount => Layers.Sum(layer => layer.FeatureCount);

    public void Dispose()
    {
        foreach (var layer in Layers)
        {
            layer.Dispose();
        }
    }
}
