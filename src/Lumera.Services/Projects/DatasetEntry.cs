namespace Lumera.Services.Projects;

/// <summary>A dataset of a project with the state of its last upload; <c>LastUpdated</c> is null until a first copy is ready.</summary>
internal sealed record DatasetEntry(string Id, string Name, string State, string? Reason, long? FeatureCount, string? LastUpdated);
