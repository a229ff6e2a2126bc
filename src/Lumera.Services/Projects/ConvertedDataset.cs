namespace Lumera.Services.Projects;

/// <summary>An upload turned into the app's dataset JSON, with its feature count and the stylesheet it came with (if any).</summary>
internal sealed record ConvertedDataset(string Document, long FeatureCount, string? Stylesheet);
