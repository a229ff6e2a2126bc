namespace Lumera.Services.Regions;

/// <summary>
/// The position of every node read so far, for the ways that follow them: ids and positions in 1e-7 degrees (the
/// format's own precision) in growing arrays, looked up by binary search once sorted by id, as extracts usually come.
/// </summary>
internal sealed class NodePositions
{
    private long[] ids = new long[1 << 16];
    private int[] latitudes = new int[1 << 16];
    private int[] longitudes = new int[1 << 16];
    private bool sorted = true;

    public int Count { get; private set; }

    public void Add(long id, double latitude, double longitude)
    {
        if (Count == ids.Length)
        {
            Array.Resize(ref ids, Count * 2);
            Array.Resize(ref latitudes, Count * 2);
            Array.Resize(ref longitudes, Count * 2);
        }

        sorted &= Count == 0 || ids[Count - 1] < id;
        ids[Count] = id;
        latitudes[Count] = (int)Math.Round(latitude * 1e7);
        longitudes[Count] = (int)Math.Round(longitude * 1e7);
        Count++;
    }

    public bool TryGet(long id, out double latitude, out double longitude)
    {
        if (!sorted)
        {
            sortById();
        }

        var at = Array.BinarySearch(ids, 0, Count, id);
        (latitude, longitude) = at >= 0 ? (latitudes[at] * 1e-7, longitudes[at] * 1e-7) : (0, 0);
        return at >= 0;
    }

    private void sortById()
    {
        var order = Enumerable.Range(0, Count).ToArray();
        Array.Sort(ids[..Count], order);
        ids = [.. order.Select(k => ids[k])];
        latitudes = [.. order.Select(k => latitudes[k])];
        longitudes = [.. order.Select(k => longitudes[k])];
        sorted = true;
    }
}
