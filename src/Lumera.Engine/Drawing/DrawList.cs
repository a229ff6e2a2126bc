namespace Lumera.Engine;

/// <summary>The live cameras, mesh renderers and polylines of one game, kept up to date by their enable and disable hooks.</summary>
/// <remarks>Saves the backend a walk over every object each frame; the order of renderers is not meaningful.</remarks>
public sealed class DrawList
{
    private readonly Set<MeshRenderer> meshRenderers = new();
    private readonly Set<PolylineRenderer> polylines = new();
    private readonly Set<WorldText> worldTexts = new();
    private readonly List<Camera> cameras = [];

    internal DrawList()
    {
    }

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    public IReadOnlyList<PolylineRenderer> Polylines => polylines.Items;

    public IReadOnlyList<WorldText> WorldTexts => worldTexts.Items;

    /// <summary>Live cameras by <see cref="Camera.Depth"/>, lowest first (drawn first); equal depths in the order they went live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public static DrawList Of(Game game) => game.DrawList;

    internal void Add(MeshRenderer renderer) => meshRenderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => meshRenderers.Remove(renderer);

    internal void Add(PolylineRenderer polyline) => polylines.Add(polyline);

    internal void Remove(PolylineRenderer polyline) => polylines.Remove(polyline);

    internal void Add(WorldText text) => worldTexts.Add(text);

    internal void Remove(WorldText text) => worldTexts.Remove(text);

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
        {
            cameras.Add(camera);
            SortCameras();
        }
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void SortCameras()
    {
        // List.Sort is not stable; the index keeps equal depths in their order.
        var ordered = cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c).ToArray();
        cameras.Clear();
        cameras.AddRange(ordered);
    }

    /// <summary>A list with constant-time add and remove that does not keep order.</summary>
    private sealed class Set<T>
        where T : class
    {
        private readonly List<T> items = [];
        private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);

        public IReadOnlyList<T> Items => items;

        public void Add(T item)
        {
            if (index.TryAdd(item, items.Count))
            {
                items.Add(item);
            }
        }

        public void Remove(T item)
        {
            if (!index.Remove(item, out var at))
            {
                return;
            }
            var last = items[^1];
            items.RemoveAt(items.Count - 1);
            if (!ReferenceEquals(last, item))
            {
                items[at] = last;
                index[last] = at;
            }
        }
    }
}
