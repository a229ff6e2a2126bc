/// <summary>One address of an area download with the version the app reads it with; <see cref="Cell"/> is null for a dataset.</summary>
public sealed record AreaItem(string Url, string Version, string? Cell);
