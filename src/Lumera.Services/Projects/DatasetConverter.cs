using System.Text;
using Lumera.Import;

namespace Lumera.Services.Projects;

/// <summary>Turns one uploaded file into the app's dataset JSON through the import library: a dataset per layer.</summary>
internal sealed class DatasetConverter
{
    private readonly long maxUnpackedBytes;

    public DatasetConverter(ServiceSettings settings)
    {
        maxUnpackedBytes = settings.UploadBytes;
    }

    /// <exception cref="DatasetConversionException">The file cannot be read; the message names the file and the place.</exception>
    public IReadOnlyList<ConvertedDataset> Convert(string path, CancellationToken cancellation)
    {
        try
        {
            using var result = DatasetImport.Read(path, new ImportOptions { MaxUnpackedBytes = maxUnpackedBytes }, cancellationToken: cancellation);
            return result.Layers.Select(layer =>
            {
                using var document = new MemoryStream();
                layer.WriteDatasetJson(document);
                return new ConvertedDataset(layer.Name, Encoding.UTF8.GetString(document.GetBuffer(), 0, (int)document.Length), layer.FeatureCount, layer.StylesheetJson);
            }).ToList();
        }
        catch (ImportException e)
        {
            throw new DatasetConversionException(e.Message);
        }
    }
}
