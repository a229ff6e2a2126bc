namespace Lumera.Services.Projects;

/// <summary>
/// How many uploads each user has on this instance from the first byte until their conversion ends: each holds up to
/// the upload limit on disk, so one account cannot fill it by sending many at once.
/// </summary>
internal sealed class UploadSlots
{
    private readonly Dictionary<string, int> held = new(StringComparer.Ordinal);
    private readonly Lock gate = new();

    public UploadSlots(ServiceSettings settings)
    {
        PerUser = settings.UploadsPerUser;
    }

    public int PerUser { get; }

    /// <summary>Takes one of the user's slots; false when all are held.</summary>
    public bool TryTake(string userId)
    {
        lock (gate)
        {
            var count = held.GetValueOrDefault(userId);
            if (count >= PerUser)
            {
                return false;
            }
            held[userId] = count + 1;
            return true;
        }
    }

    public void Release(string userId)
    {
        lock (gate)
        {
            if (held.TryGetValue(userId, out var count) && count > 1)
            {
                held[userId] = count - 1;
            }
            else
            {
                held.Remove(userId);
            }
        }
    }
}
