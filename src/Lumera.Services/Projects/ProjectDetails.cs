namespace Lumera.Services.Projects;

/// <summary>A project as its members see it: the caller's role, every dataset with its state, and the members (for the owner only).</summary>
internal sealed record ProjectDetails(string Id, string Name, ProjectRole Role, IReadOnlyList<DatasetEntry> Datasets, IReadOnlyList<ProjectMember> Members);
