namespace Lumera.Services.Projects;

/// <summary>A member of a project as its owner sees them.</summary>
internal sealed record ProjectMember(string UserId, string Email, ProjectRole Role);
