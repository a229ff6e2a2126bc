using System.Text.Json;

namespace Lumera.Services.Projects;

/// <summary>Turns one file into the app's dataset JSON.</summary>
internal sealed class DatasetConverter
{
    /// <exception cref="DatasetConversionException">The file cannot be read; the message names the place.</exception>
    public ConvertedDataset Convert(string path, CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        var text = File.ReadAllText(path);
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new DatasetConversionException($"{Path.GetFileName(path)} is not a dataset: it holds no JSON object.");
            }
            long count = 0;
            foreach (var kind in new[] { "points", "lines", "shapes" })
            {
                if (document.RootElement.TryGetProperty(kind, out var features) && features.ValueKind == JsonValueKind.Array)
                {
                    count += features.GetArrayLength();
                }
            }
            return new ConvertedDataset(text, count, null);
        }
        catch (JsonException e)
        {
            throw new DatasetConversionException($"{Path.GetFileName(path)} cannot be read at line {e.LineNumber + 1}: it is not valid JSON.");
        }
    }
}
