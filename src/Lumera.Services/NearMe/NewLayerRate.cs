namespace Lumera.Services.NearMe;

/// <summary>
/// How many layers that were not stored yet each user has had generated, per minute of the clock, counted in
/// the database so that the limit holds across every instance over it.
/// </summary>
internal sealed class NewLayerRate : IDisposable
{
    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly int perMinute;

    // Over SQLite one count at a time per instance, so the counts of one instance wait on each other here rather
    // than on the file's write lock; PostgreSQL adds up concurrent counts itself. Awaited, so waiting holds no thread.
    private readonly SemaphoreSlim? counting;

    public NewLayerRate(ServiceDatabase database, TimeProvider clock, ServiceSettings settings)
    {
        this.database = database;
        this.clock = clock;
        perMinute = settings.NewLayersPerMinute;
        counting = database.IsShared ? null : new SemaphoreSlim(1, 1);
    }

    /// <summary>Counts one more new layer for the user; null when it is within the limit, else how long until the next minute.</summary>
    public async Task<TimeSpan?> TakeAsync(string userId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var minute = now / 60_000;
        if (counting is not null)
        {
            await counting.WaitAsync();
        }
        try
        {
            await using var connection = await database.OpenAsync();
            await using var command = connection.CreateCommand();
            // One statement, so counts made at the same moment on several instances add up; earlier minutes of the user go with it.
            command.CommandText = """
                INSERT INTO nearme_new_layers (user_id, minute, made) VALUES (@user, @minute, 1)
                ON CONFLICT (user_id, minute) DO UPDATE SET made = nearme_new_layers.made + 1
                RETURNING made;
                DELETE FROM nearme_new_layers WHERE user_id = @user AND minute < @minute;
                """;
            command.Add("@user", userId);
            command.Add("@minute", minute);
            var made = Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
            return made <= perMinute ? null : TimeSpan.FromMilliseconds((minute + 1) * 60_000 - now);
        }
        finally
        {
            counting?.Release();
        }
    }

    public void Dispose() => counting?.Dispose();
}
