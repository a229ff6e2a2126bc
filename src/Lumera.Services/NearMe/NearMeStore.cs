using System.Text;
using Microsoft.Data.Sqlite;

namespace Lumera.Services.NearMe;

/// <summary>
/// Keeps generated layers in the services' database, keyed by cell token and kind. The demo world is a pure
/// function of the cell, so this is a cache: beyond its size limit the least recently used layers are dropped,
/// and a dropped layer is generated again, byte for byte the same.
/// </summary>
internal sealed class NearMeStore
{
    /// <summary>A layer's last use is written at most this often, so reads rarely write.</summary>
    public static readonly TimeSpan UseResolution = TimeSpan.FromMinutes(1);

    private const string schema = """
        CREATE TABLE IF NOT EXISTS nearme_layers (
            token TEXT NOT NULL,
            kind TEXT NOT NULL,
            document TEXT,
            created_at TEXT NOT NULL,
            size INTEGER NOT NULL DEFAULT 0,
            used_at INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (token, kind));
        CREATE INDEX IF NOT EXISTS nearme_layers_by_use ON nearme_layers (used_at);
        """;

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly long limitBytes;

    public NearMeStore(ServiceDatabase database, TimeProvider clock, ServiceSettings settings)
    {
        this.database = database;
        this.clock = clock;
        limitBytes = settings.NearMeStoreBytes;
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        var columns = ServiceDatabase.Columns(connection, "nearme_layers");
        if (columns.Count > 0 && !columns.Contains("size"))
        {
            // Layers stored before the limit existed are counted at their size and are the first to go.
            command.CommandText = """
                ALTER TABLE nearme_layers ADD COLUMN size INTEGER NOT NULL DEFAULT 0;
                ALTER TABLE nearme_layers ADD COLUMN used_at INTEGER NOT NULL DEFAULT 0;
                UPDATE nearme_layers SET size = coalesce(length(CAST(document AS BLOB)), 0);
                """;
            command.ExecuteNonQuery();
        }
        command.CommandText = schema;
        command.ExecuteNonQuery();
    }

    /// <summary>True when the layer is stored; its document is null for a cell without data of that kind.</summary>
    public bool TryGet(string token, string kind, out string? document)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document, used_at FROM nearme_layers WHERE token = $token AND kind = $kind";
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$now", now);
        long usedAt;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                document = null;
                return false;
            }

            document = reader.IsDBNull(0) ? null : reader.GetString(0);
            usedAt = reader.GetInt64(1);
        }

        if (now - usedAt >= UseResolution.TotalSeconds)
        {
            command.CommandText = "UPDATE nearme_layers SET used_at = $now WHERE token = $token AND kind = $kind";
            command.ExecuteNonQuery();
        }

        return true;
    }

    /// <summary>Stores a layer, then drops the least recently used ones beyond the size limit; when two requests generated it at once, the first one stored stays.</summary>
    public void Put(string token, string kind, string? document, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT OR IGNORE INTO nearme_layers (token, kind, document, created_at, size, used_at)
            VALUES ($token, $kind, $document, $created, $size, $now);
            DELETE FROM nearme_layers WHERE rowid IN (
                SELECT rowid FROM (SELECT rowid, sum(size) OVER (ORDER BY used_at DESC, rowid DESC) AS kept FROM nearme_layers)
                WHERE kept > $limit);
            """;
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$document", (object?)document ?? DBNull.Value);
        command.Parameters.AddWithValue("$created", now.ToString("O"));
        command.Parameters.AddWithValue("$size", document is null ? 0 : Encoding.UTF8.GetByteCount(document));
        command.Parameters.AddWithValue("$now", now.ToUnixTimeSeconds());
        command.Parameters.AddWithValue("$limit", limitBytes);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>The bytes of the documents stored now.</summary>
    public long StoredBytes()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(sum(size), 0) FROM nearme_layers";
        return (long)command.ExecuteScalar()!;
    }
}
