namespace Lumera.Services.NearMe;

/// <summary>
/// How many layers that were not stored yet each user has had generated, per minute of the clock, counted in
/// the database so that the limit holds across every instance over it.
/// </summary>
internal sealed class NewLayerRate
{
    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly int perMinute;

    // One count at a time per instance: the counts of one instance wait on each other here, not on the file's write lock.
    private readonly Lock counting = new();

    public NewLayerRate(ServiceDatabase database, TimeProvider clock, ServiceSettings settings)
    {
        this.database = database;
        this.clock = clock;
        perMinute = settings.NewLayersPerMinute;
    }

    /// <summary>Counts one more new layer for the user; null when it is within the limit, else how long until the next minute.</summary>
    public TimeSpan? Take(string userId)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var minute = now / 60_000;
        using var held = counting.EnterScope();
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // One statement, so counts made at the same moment on several instances add up; earlier minutes of the user go with it.
        command.CommandText = """
            INSERT INTO nearme_new_layers (user_id, minute, made) VALUES (@user, @minute, 1)
            ON CONFLICT (user_id, minute) DO UPDATE SET made = nearme_new_layers.made + 1
            RETURNING made;
            DELETE FROM nearme_new_layers WHERE user_id = @user AND minute < @minute;
            """;
        command.Add("@user", userId);
        command.Add("@minute", minute);
        var made = Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        return made <= perMinute ? null : TimeSpan.FromMilliseconds((minute + 1) * 60_000 - now);
    }
}
