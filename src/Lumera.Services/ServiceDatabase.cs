using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lumera.Services;

/// <summary>
/// The services' one database: a SQLite file (the default) or a PostgreSQL server shared by several instances.
/// Hands out open connections and creates the tables it owns; every query is written once for both.
/// </summary>
public sealed class ServiceDatabase : IDisposable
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
            expires_at BIGINT NOT NULL,
            family TEXT NOT NULL DEFAULT '',
            used BIGINT NOT NULL DEFAULT 0,
            successor TEXT);
        CREATE INDEX IF NOT EXISTS refresh_tokens_by_family ON refresh_tokens (family);
        CREATE INDEX IF NOT EXISTS refresh_tokens_by_expiry ON refresh_tokens (expires_at);
        CREATE TABLE IF NOT EXISTS sign_in_failures (
            email_hash TEXT NOT NULL,
            failed_at BIGINT NOT NULL);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_email ON sign_in_failures (email_hash, failed_at);
        CREATE INDEX IF NOT EXISTS sign_in_failures_by_time ON sign_in_failures (failed_at);
        CREATE TABLE IF NOT EXISTS demo_accounts (
            user_id TEXT PRIMARY KEY REFERENCES identity_users (id) ON DELETE CASCADE);
        CREATE TABLE IF NOT EXISTS profiles (
            id TEXT PRIMARY KEY,
            firstname TEXT, middlename TEXT, lastname TEXT, gender TEXT, birthday TEXT,
            phone TEXT, photo TEXT, email TEXT NOT NULL, location TEXT, address TEXT,
            status INTEGER NOT NULL,
            created_at TEXT NOT NULL,
            updated_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS projects (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            position BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE IF NOT EXISTS project_members (
            project_id TEXT NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
            user_id TEXT NOT NULL,
            role TEXT NOT NULL DEFAULT 'owner',
            PRIMARY KEY (project_id, user_id));
        CREATE INDEX IF NOT EXISTS project_members_by_user ON project_members (user_id);
        CREATE TABLE IF NOT EXISTS datasets (
            project_id TEXT NOT NULL REFERENCES projects (id) ON DELETE CASCADE,
            id TEXT NOT NULL,
            position INTEGER NOT NULL,
            name TEXT NOT NULL,
            url TEXT,
            last_updated TEXT NOT NULL,
            document TEXT NOT NULL,
            state TEXT NOT NULL DEFAULT 'ready',
            reason TEXT,
            feature_count BIGINT,
            stylesheet TEXT,
            upload_id TEXT,
            upload_host TEXT,
            PRIMARY KEY (project_id, id));
        CREATE TABLE IF NOT EXISTS nearme_layers (
            token TEXT NOT NULL,
            kind TEXT NOT NULL,
            document BYTEA,
            created_at TEXT NOT NULL,
            size BIGINT NOT NULL DEFAULT 0,
            used_at BIGINT NOT NULL DEFAULT 0,
            brotli BYTEA,
            PRIMARY KEY (token, kind));
        CREATE INDEX IF NOT EXISTS nearme_layers_by_use ON nearme_layers (used_at);
        CREATE TABLE IF NOT EXISTS regions (
            name TEXT PRIMARY KEY,
            imported_at TEXT NOT NULL,
            sources TEXT NOT NULL);
        -- The compressed form comes first in a row: most clients take it, and SQLite reaches a later column of a
        -- large row only by reading through the overflow pages of those before it.
        CREATE TABLE IF NOT EXISTS region_cells (
            token TEXT NOT NULL,
            kind TEXT NOT NULL,
            region TEXT NOT NULL REFERENCES regions (name) ON DELETE CASCADE,
            brotli BYTEA,
            document BYTEA,
            PRIMARY KEY (token, kind));
        CREATE INDEX IF NOT EXISTS region_cells_by_region ON region_cells (region);
        CREATE TABLE IF NOT EXISTS nearme_new_layers (
            user_id TEXT NOT NULL,
            minute BIGINT NOT NULL,
            made BIGINT NOT NULL,
            PRIMARY KEY (user_id, minute));
        CREATE TABLE IF NOT EXISTS portal_codes (
            code_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            expires_at BIGINT NOT NULL);
        CREATE TABLE IF NOT EXISTS portal_sessions (
            session_hash TEXT PRIMARY KEY,
            user_id TEXT NOT NULL,
            csrf TEXT NOT NULL,
            expires_at BIGINT NOT NULL);
        """;

    private readonly string? sqliteConnectionString;
    private readonly NpgsqlDataSource? postgres;

    /// <summary>
    /// Opens (or creates) the database and its tables; one that cannot be used fails here, at start. The setting is
    /// a SQLite file path, or a PostgreSQL connection string (recognised by its Host key).
    /// </summary>
    public ServiceDatabase(string setting)
    {
        if (postgresSettings(setting) is { } builder)
        {
            Path = null;
            Location = $"PostgreSQL at {builder.Host}:{builder.Port}/{builder.Database}";
            postgres = new NpgsqlDataSourceBuilder(builder.ConnectionString).Build();
            try
            {
                // Instances starting together would otherwise race on CREATE TABLE IF NOT EXISTS.
                UnderSchemaLock(connection =>
                {
                    migrate(connection);
                    execute(connection, schema);
                });
            }
            catch (Exception e) when (e is DbException or IOException or TimeoutException)
            {
                postgres.Dispose();
                throw new ServiceStartException($"Cannot use the database {Location}: {e.Message}", e);
            }
            return;
        }

        Path = System.IO.Path.GetFullPath(setting);
        Location = Path;
        sqliteConnectionString = new SqliteConnectionStringBuilder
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

    /// <summary>The full path of the SQLite file; null over PostgreSQL.</summary>
    public string? Path { get; }

    /// <summary>Where the data lives, for messages: the file path or the server and database (never the password).</summary>
    public string Location { get; }

    /// <summary>True over PostgreSQL, where several instances may share the database.</summary>
    public bool IsShared => postgres is not null;

    /// <summary>The PostgreSQL connection settings in a value of the setting Services:Database; null for a file path.</summary>
    private static NpgsqlConnectionStringBuilder? postgresSettings(string setting)
    {
        if (!setting.Contains('='))
        {
            return null;
        }
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(setting);
            return builder.Host is { Length: > 0 } ? builder : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A new open connection; the caller disposes it.</summary>
    public DbConnection Open()
    {
        if (postgres is not null)
        {
            return postgres.OpenConnection();
        }
        var connection = new SqliteConnection(sqliteConnectionString);
        connection.Open();
        // A writer that finds the file locked waits inside SQLite, which wakes it soon after the lock is free;
        // left to the driver, it would sleep 150 ms between tries.
        execute(connection, "PRAGMA busy_timeout = 30000;");
        return connection;
    }

    /// <summary>
    /// A new open connection for a request: PostgreSQL's is opened without holding a thread, since a blocked socket
    /// call waits for the thread pool itself and a burst of them starves it. SQLite opens a file, as <see cref="Open"/>.
    /// </summary>
    public async ValueTask<DbConnection> OpenAsync()
    {
        return postgres is not null ? await postgres.OpenConnectionAsync() : Open();
    }

    /// <summary>
    /// A transaction in which the step named by <paramref name="key"/> runs alone, across every instance: SQLite's
    /// immediate transaction takes the file's write lock at once; PostgreSQL takes an advisory lock on the key.
    /// </summary>
    public DbTransaction BeginExclusive(DbConnection connection, string key)
    {
        if (connection is SqliteConnection sqlite)
        {
            return sqlite.BeginTransaction(deferred: false);
        }
        var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(hashtext(@key))";
        command.Add("@key", key);
        command.ExecuteNonQuery();
        return transaction;
    }

    /// <summary>
    /// Runs a start-up step (the schema, the demo seed) while no other instance over the same PostgreSQL database
    /// runs one; over SQLite it simply runs, each of its statements taking the file's write lock in turn.
    /// </summary>
    public void UnderSchemaLock(Action<DbConnection> step)
    {
        using var connection = Open();
        if (!IsShared)
        {
            step(connection);
            return;
        }
        execute(connection, "SELECT pg_advisory_lock(hashtext('lumera schema'))");
        try
        {
            step(connection);
        }
        finally
        {
            execute(connection, "SELECT pg_advisory_unlock(hashtext('lumera schema'))");
        }
    }

    /// <summary>Closes the pooled PostgreSQL connections; SQLite's pool is process-wide and stays.</summary>
    public void Dispose() => postgres?.Dispose();

    /// <summary>Returns the pages clean-ups have freed to the file system, so the file shrinks; PostgreSQL's autovacuum does this itself.</summary>
    public void ReleaseFreePages()
    {
        if (IsShared)
        {
            return;
        }
        using var connection = Open();
        execute(connection, "PRAGMA incremental_vacuum;");
        scalar(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
    }

    /// <summary>The column names of a table; empty when there is no such table.</summary>
    internal HashSet<string> Columns(DbConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = IsShared
            ? "SELECT column_name FROM information_schema.columns WHERE table_schema = current_schema() AND table_name = @table"
            : "SELECT name FROM pragma_table_info(@table)";
        command.Add("@table", table);
        using var reader = command.ExecuteReader();
        var names = new HashSet<string>();
        while (reader.Read())
        {
            names.Add(reader.GetString(0));
        }
        return names;
    }

    /// <summary>Brings tables of earlier versions to today's shape before the schema is applied.</summary>
    private void migrate(DbConnection connection)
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
        // A rotated token now keeps its successor, sealed, for the grace in which it may be presented again.
        if (Columns(connection, "refresh_tokens") is { Count: > 0 } rotated && !rotated.Contains("successor"))
        {
            execute(connection, "ALTER TABLE refresh_tokens ADD COLUMN successor TEXT;");
        }
        // Failures were kept under the address in the clear; they only matter for minutes, so they go.
        if (Columns(connection, "sign_in_failures").Contains("email"))
        {
            execute(connection, "DROP TABLE sign_in_failures;");
        }
        // Projects were listed in the order they were stored, which only SQLite's rowid kept.
        var projectColumns = Columns(connection, "projects");
        if (projectColumns.Count > 0 && !projectColumns.Contains("position"))
        {
            execute(connection, """
                ALTER TABLE projects ADD COLUMN position BIGINT NOT NULL DEFAULT 0;
                UPDATE projects SET position = rowid;
                """);
        }
        // Near-me layers of earlier versions were stored without size, use and compressed form: a cache, so they go.
        var layerColumns = Columns(connection, "nearme_layers");
        if (layerColumns.Count > 0 && !layerColumns.Contains("brotli"))
        {
            execute(connection, "DROP TABLE nearme_layers;");
        }
        // Projects had members only; everyone who belonged to one so far could change it.
        var memberColumns = Columns(connection, "project_members");
        if (memberColumns.Count > 0 && !memberColumns.Contains("role"))
        {
            execute(connection, "ALTER TABLE project_members ADD COLUMN role TEXT NOT NULL DEFAULT 'owner';");
        }
        // Datasets were only seeded, never uploaded: each one stored so far is ready.
        var datasetColumns = Columns(connection, "datasets");
        if (datasetColumns.Count > 0 && !datasetColumns.Contains("state"))
        {
            execute(connection, """
                ALTER TABLE datasets ADD COLUMN state TEXT NOT NULL DEFAULT 'ready';
                ALTER TABLE datasets ADD COLUMN reason TEXT;
                ALTER TABLE datasets ADD COLUMN feature_count BIGINT;
                ALTER TABLE datasets ADD COLUMN stylesheet TEXT;
                ALTER TABLE datasets ADD COLUMN upload_id TEXT;
                ALTER TABLE datasets ADD COLUMN upload_host TEXT;
                """);
        }
    }

    private static object? scalar(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void execute(DbConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
