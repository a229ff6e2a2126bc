namespace Lumera.Services.Projects;

/// <summary>One staged upload waiting to be converted into the dataset it was uploaded for.</summary>
internal sealed record ConversionJob(string ProjectId, string DatasetId, StagedUpload Upload);
