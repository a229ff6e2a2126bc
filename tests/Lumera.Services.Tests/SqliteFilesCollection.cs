namespace Lumera.Services.Tests;

/// <summary>
/// Tests that look at the SQLite file's companions (-wal, -shm) run alone: another test's clearing of the process-wide
/// connection pool closes every idle connection, and SQLite removes the companions with the last one.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SqliteFilesCollection
{
    public const string Name = "SQLite files";
}
