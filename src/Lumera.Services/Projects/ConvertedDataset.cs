namespace Lumera.Services.Projects;

/// <summary>One layer of an upload turned into the app's dataset JSON, with its name, feature count and the stylesheet it came with.</summary>
internal sealed record ConvertedDataset(string Name, string Document, long FeatureCount, string Stylesheet);
