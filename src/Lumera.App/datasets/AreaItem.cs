/// <summary>
/// One address of an area download with the version the app reads it with; <see cref="Cell"/> is null for a dataset. An address
/// not <see cref="Recorded"/> is kept in the cache like the area's but not listed with it, so that removing the area leaves it.
/// </summary>
public sealed record AreaItem(string Url, string Version, string? Cell, bool Recorded = true);
