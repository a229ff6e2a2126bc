using System.Threading.Channels;
using Microsoft.Extensions.Caching.Memory;
using Microsoft.Extensions.Logging;

namespace Lumera.Services.NearMe;

/// <summary>
/// Keeps generated layers in the services' database, keyed by cell token and kind. The demo world is a pure
/// function of the cell, so this is a cache: beyond its size limit the least recently used layers are dropped,
/// and a dropped layer is generated again, byte for byte the same. Every write goes through one writer that
/// commits what has queued up in one transaction, so writers never wait on each other and reads never wait at all.
/// A stored layer never changes, so the layers read lately are also kept in memory, within a budget of bytes.
/// </summary>
internal sealed class NearMeStore : IAsyncDisposable
{
    /// <summary>What an entry of the memory cache costs beside its bytes: the entry, its key and the answer's object.</summary>
    private const int entryOverhead = 256;

    /// <summary>A layer's last use is written at most this often, so reads rarely cause a write.</summary>
    public static readonly TimeSpan UseResolution = TimeSpan.FromMinutes(1);

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly ILogger<NearMeStore> logger;
    private readonly long limitBytes;
    private readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;
    private readonly MemoryCache recent;

    public NearMeStore(ServiceDatabase database, TimeProvider clock, ServiceSettings settings, ILogger<NearMeStore> logger)
    {
        this.database = database;
        this.clock = clock;
        this.logger = logger;
        limitBytes = settings.NearMeStoreBytes;
        recent = new MemoryCache(new MemoryCacheOptions { SizeLimit = Math.Max(1, settings.NearMeMemoryBytes) });
        writer = Task.Run(writeAllAsync);
    }

    /// <summary>
    /// The layer when it is stored, else null; its body is null for a cell without data of that kind. Asked for
    /// Brotli, it answers the compressed bytes where they are stored, otherwise the JSON bytes.
    /// </summary>
    public async ValueTask<StoredLayer?> TryGetAsync(string token, string kind, bool brotli)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var key = (token, kind, brotli);
        if (recent.TryGetValue(key, out Layer? layer))
        {
            recordUse(token, kind, layer!, now);
            return new StoredLayer(layer!.Body, layer.IsBrotli);
        }

        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = brotli
            ? "SELECT coalesce(brotli, document), used_at, CAST(CASE WHEN brotli IS NULL THEN 0 ELSE 1 END AS BIGINT) FROM nearme_layers WHERE token = @token AND kind = @kind"
            : "SELECT document, used_at, CAST(0 AS BIGINT) FROM nearme_layers WHERE token = @token AND kind = @kind";
        command.Add("@token", token);
        command.Add("@kind", kind);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        var body = await reader.IsDBNullAsync(0) ? null : await reader.GetFieldValueAsync<byte[]>(0);
        var isBrotli = body is not null && reader.GetInt64(2) != 0;
        layer = new Layer(body, isBrotli) { RecordedUse = reader.GetInt64(1) };
        recordUse(token, kind, layer, now);
        recent.Set(key, layer, new MemoryCacheEntryOptions { Size = (body?.Length ?? 0) + entryOverhead });
        return new StoredLayer(body, isBrotli);
    }

    /// <summary>Stores a layer (null: the cell has no data of that kind) and completes once it is committed; the first one stored stays.</summary>
    public Task PutAsync(string token, string kind, NearMeBody? body)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var now = clock.GetUtcNow();
        if (!writes.Writer.TryWrite(new Write(token, kind, IsUse: false, body, now.ToUnixTimeSeconds(), done)))
        {
            done.SetException(new ObjectDisposedException(nameof(NearMeStore)));
        }

        return done.Task;
    }

    /// <summary>The bytes of the layers stored now.</summary>
    public long StoredBytes()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT CAST(coalesce(sum(size), 0) AS BIGINT) FROM nearme_layers";
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        await writer;
        recent.Dispose();
    }

    /// <summary>A layer's use goes to the database at most once per <see cref="UseResolution"/>, whether it was read there or from memory.</summary>
    private void recordUse(string token, string kind, Layer layer, long now)
    {
        var recorded = Interlocked.Read(ref layer.RecordedUse);
        if (now - recorded >= UseResolution.TotalSeconds && Interlocked.CompareExchange(ref layer.RecordedUse, now, recorded) == recorded)
        {
            writes.Writer.TryWrite(new Write(token, kind, IsUse: true, null, now, null));
        }
    }

    private async Task writeAllAsync()
    {
        var batch = new List<Write>();
        while (await writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < 256 && writes.Reader.TryRead(out var write))
            {
                batch.Add(write);
            }

            try
            {
                commit(batch);
                batch.ForEach(w => w.Done?.TrySetResult());
            }
            catch (Exception e)
            {
                // The one writer must outlive any failure, or every later request would wait for it forever.
                logger.LogWarning(e, "Storing near-me layers failed: {Message}", e.Message);
                batch.ForEach(w => w.Done?.TrySetException(e));
            }
        }
    }

    private void commit(List<Write> batch)
    {
        using var connection = database.Open();
        using var transaction = database.BeginExclusive(connection, "nearme_layers");
        using var insert = connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = """
            INSERT INTO nearme_layers (token, kind, document, brotli, created_at, size, used_at)
            VALUES (@token, @kind, @document, @brotli, @created, @size, @now)
            ON CONFLICT DO NOTHING
            """;
        using var touch = connection.CreateCommand();
        touch.Transaction = transaction;
        touch.CommandText = "UPDATE nearme_layers SET used_at = @now WHERE token = @token AND kind = @kind";
        var inserted = false;
        foreach (var write in batch)
        {
            var command = write.IsUse ? touch : insert;
            command.Parameters.Clear();
            command.Add("@token", write.Token);
            command.Add("@kind", write.Kind);
            command.Add("@now", write.Now);
            if (!write.IsUse)
            {
                command.Add("@document", write.Body?.Json);
                command.Add("@brotli", write.Body?.Brotli);
                command.Add("@created", DateTimeOffset.FromUnixTimeSeconds(write.Now).ToString("O"));
                command.Add("@size", write.Body?.Size ?? 0);
                inserted = true;
            }
            command.ExecuteNonQuery();
        }

        if (inserted)
        {
            using var evict = connection.CreateCommand();
            evict.Transaction = transaction;
            evict.CommandText = """
                DELETE FROM nearme_layers WHERE (token, kind) IN (
                    SELECT token, kind FROM (
                        SELECT token, kind, sum(size) OVER (ORDER BY used_at DESC, created_at DESC, token, kind) AS kept FROM nearme_layers) AS ranked
                    WHERE kept > @limit)
                """;
            evict.Add("@limit", limitBytes);
            evict.ExecuteNonQuery();
        }

        transaction.Commit();
    }

    /// <summary>A stored layer as read, in one of its forms (null: the cell has no data of the kind), and when its use was last written.</summary>
    private sealed class Layer(byte[]? body, bool isBrotli)
    {
        public long RecordedUse;

        public byte[]? Body { get; } = body;

        public bool IsBrotli { get; } = isBrotli;
    }

    /// <summary>A layer to store (its body null for a cell without data of the kind), or a use to record.</summary>
    private sealed record Write(string Token, string Kind, bool IsUse, NearMeBody? Body, long Now, TaskCompletionSource? Done);
}
