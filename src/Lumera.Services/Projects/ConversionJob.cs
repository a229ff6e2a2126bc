namespace Lumera.Services.Projects;

/// <summary>One staged upload waiting to be converted into the dataset it was uploaded for (named <paramref name="Name"/>), new or <paramref name="Replacing"/> one.</summary>
internal sealed record ConversionJob(string ProjectId, string DatasetId, string Name, bool Replacing, StagedUpload Upload);
