namespace Lumera.Services.Projects;

/// <summary>
/// One staged upload of <paramref name="UserId"/> waiting to be converted into the dataset it was uploaded for (named
/// <paramref name="Name"/>), new or <paramref name="Replacing"/> one.
/// </summary>
internal sealed record ConversionJob(string UserId, string ProjectId, string DatasetId, string Name, bool Replacing, StagedUpload Upload);
