using Microsoft.Data.Sqlite;

namespace Lumera.Services;

/// <summary>The services' one SQLite file: hands out open connections and creates the tables it owns.</summary>
public sealed class ServiceDatabase
{
    private const string schema = """
        CREATE TABLE IF NOT EXISTS identity_users (
            id TEXT PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            created_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS refresh_tokens (
            token_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL REFERENCES identity_users (id) ON DELETE CASCADE,
            expires_at INTEGER NOT NULL,
            family TEXT NOT NULL DEFAULT '',
            used INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS refresh_tokens_by_family ON refresh_tokens (family);
        CREATE INDEX IF NOT EXISTS refresh_tokens_by_expiry ON refresh_tokens (expires_at);
        CREATE TABLE IF NOT EXISTS sign_in_failures (
            email_hash TEXT NOT NULL,
            failed_at INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_email ON sign_in_failures (email_hash, failed_at);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_time ON sign_in_failures (failed_at);
        CREATE TABLE IF NOT EXISTS profiles (
            id TEXT PRIMARY KEY,
            firstname TEXT, middlename TEXT, lastname TEXT, gender TEXT, birthday TEXT,
            phone TEXT, photo TEXT, email TEXT NOT NULL, location TEXT, address TEXT,
            status INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS projects (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS project_members (
            project_id TEXT NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
            user_id TEXT NOT NULL,
            PRIMARY KEY (project_id, user_id));
        CREATE TABLE IF NOT EXISTS datasets (
            project_id TEXT NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
            id TEXT NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            url TEXT,
            last_updated TEXT NOT NULL,
            document TEXT NOT NULL,
            PRIMARY KEY (project_id, id));
        """;

    private readonly string connectionString;

    /// <summary>Opens (or creates) the file and its tables; a file that cannot be used fails here, at start.</summary>
    public ServiceDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            ForeignKeys = true,
            DefaultTimeout = 30,
            Pooling = true,
        }.ToString();
        try
        {
            if (System.IO.Path.GetDirectoryName(Path) is { Length: > 0 } folder && !Directory.Exists(folder))
            {
                OwnerOnly.Folder(folder);
            }
            // SQLite gives the -wal and -shm files the mode of the database file, so only this one is made here.
            OwnerOnly.File(Path);
            OwnerOnly.Narrow(Path + "-wal");
            OwnerOnly.Narrow(Path + "-shm");
            using var connection = Open();
            // Space freed by clean-ups goes back to the file system in steps, without a full rewrite.
            if (scalar(connection, "PRAGMA auto_vacuum") is not 2L)
            {
                execute(connection, "PRAGMA auto_vacuum = INCREMENTAL; VACUUM;");
            }
            execute(connection, "PRAGMA journal_mode = WAL;");
            migrate(connection);
            execute(connection, schema);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            SqliteConnection.ClearAllPools();
            throw new ServiceStartException($"Cannot open the database file {Path}: {e.Message}", e);
        }
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>A new open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Returns the pages clean-ups have freed to the file system, so the file shrinks.</summary>
    public void ReleaseFreePages()
    {
        using var connection = Open();
        execute(connection, "PRAGMA incremental_vacuum;");
        scalar(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
    }

    /// <summary>Brings tables of earlier versions to today's shape before the schema is applied.</summary>
    private static void migrate(SqliteConnection connection)
    {
        var refreshColumns = Columns(connection, "refresh_tokens");
        if (refreshColumns.Count > 0 && !refreshColumns.Contains("family"))
        {
            // Each token stored so far starts a family of its own.
            execute(connection, """
                ALTER TABLE refresh_tokens ADD COLUMN family TEXT NOT NULL DEFAULT '';
                ALTER TABLE refresh_tokens ADD COLUMN used INTEGER NOT NULL DEFAULT 0;
                UPDATE refresh_tokens SET family = token_hash;
                """);
        }
        // Failures were kept under the address in the clear; they only matter for minutes, so they go.
        if (Columns(connection, "sign_in_failures").Contains("email"))
        {
            execute(connection, "DROP TABLE sign_in_failures;");
        }
    }

    /// <summary>The column names of a table; empty when there is no such table.</summary>
    internal static HashSet<string> Columns(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table)";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    private static object? scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
