using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>
/// The imported regions' layers in the services' database, keyed by cell token and kind, readable by every
/// instance. A region is replaced as a whole, in one transaction: its cells appear all at once or not at all.
/// A cell imported again with another region belongs to the later import.
/// </summary>
internal sealed class RegionStore
{
    /// <summary>How long running services may answer from what they remember of the regions after an import.</summary>
    public static readonly TimeSpan ImportReach = TimeSpan.FromMinutes(1);

    private readonly ServiceDatabase database;

    public RegionStore(ServiceDatabase database)
    {
        this.database = database;
    }

    /// <summary>
    /// The cell's layer when the cell belongs to an imported region, else null; its body is null for a kind the
    /// region has nothing of there. Asked for Brotli it answers the compressed bytes.
    /// </summary>
    public async ValueTask<StoredLayer?> TryGetAsync(string token, string kind, bool brotli)
    {
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = brotli
            ? "SELECT brotli FROM region_cells WHERE token = @token AND kind = @kind"
            : "SELECT document FROM region_cells WHERE token = @token AND kind = @kind";
        command.Add("@token", token);
        command.Add("@kind", kind);
        await using var reader = await command.ExecuteReaderAsync();
        if (!await reader.ReadAsync())
        {
            return null;
        }

        var body = await reader.IsDBNullAsync(0) ? null : await reader.GetFieldValueAsync<byte[]>(0);
        return new StoredLayer(body, brotli && body is not null);
    }

    /// <summary>The names of the imported regions with their cell counts, by name.</summary>
    public List<(string Name, long Cells)> Regions()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT r.name, CAST(count(c.token) AS BIGINT) FROM regions r
            LEFT JOIN region_cells c ON c.region = r.name AND c.kind = 'dem'
            GROUP BY r.name ORDER BY r.name
            """;
        using var reader = command.ExecuteReader();
        var regions = new List<(string, long)>();
        while (reader.Read())
        {
            regions.Add((reader.GetString(0), reader.GetInt64(1)));
        }

        return regions;
    }

    /// <summary>Starts replacing a region; nothing changes for readers until <see cref="RegionReplacement.Commit"/>.</summary>
    public RegionReplacement Replace(string name, IEnumerable<string> sources, DateTimeOffset now) => new(database, name, string.Join("\n", sources), now);
}
