namespace Lumera.Engine;

/// <summary>The live cameras, mesh renderers and polylines of one game, kept up to date by their enable and disable hooks.</summary>
/// <remarks>Saves the backend a walk over every object each frame; the order of renderers is not meaningful.</remarks>
public sealed class DrawList
{
    private readonly Set<MeshRenderer, DrawnMesh> meshRenderers = new(r => new DrawnMesh(r, r.Transform, r.Material, r.Color));
    // Polylines are drawn from their own bands, so they pack nothing.
    private readonly Set<PolylineRenderer, ValueTuple> polylines = new(_ => default);
    private readonly Set<WorldText, DrawnText> worldTexts = new(t => new DrawnText(t, t.Transform, t.Text));
    private readonly List<Camera> cameras = [];

    internal DrawList()
    {
    }

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    public IReadOnlyList<PolylineRenderer> Polylines => polylines.Items;

    public IReadOnlyList<WorldText> WorldTexts => worldTexts.Items;

    /// <summary>The live mesh renderers in the order of <see cref="MeshRenderers"/>, each with what drawing it reads, packed for the walk of every frame.</summary>
    /// <remarks>Valid until a renderer goes live or leaves; a renderer's tint or material set anew is packed again at once.</remarks>
    public ReadOnlySpan<DrawnMesh> Meshes => meshRenderers.Entries;

    /// <summary>The live world texts in the order of <see cref="WorldTexts"/>, each with its transform and string, packed for the walk of every frame.</summary>
    public ReadOnlySpan<DrawnText> Texts => worldTexts.Entries;

    /// <summary>Live cameras by <see cref="Camera.Depth"/>, lowest first (drawn first); equal depths in the order they went live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public static DrawList Of(Game game) => game.DrawList;

    internal void Add(MeshRenderer renderer) => meshRenderers.Add(renderer);

    internal void Remove(MeshRenderer renderer) => meshRenderers.Remove(renderer);

    internal void Repack(MeshRenderer renderer) => meshRenderers.Repack(renderer);

    internal void Add(PolylineRenderer polyline) => polylines.Add(polyline);

    internal void Remove(PolylineRenderer polyline) => polylines.Remove(polyline);

    internal void Add(WorldText text) => worldTexts.Add(text);

    internal void Remove(WorldText text) => worldTexts.Remove(text);

    internal void Repack(WorldText text) => worldTexts.Repack(text);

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

    /// <summary>A list with constant-time add and remove that does not keep order, each item with its packed entry at the same place.</summary>
    private sealed class Set<T, TEntry>(Func<T, TEntry> pack)
        where T : class
        where TEntry : struct
    {
        private readonly List<T> items = [];
        private readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
        private TEntry[] entries = [];

        public IReadOnlyList<T> Items => items;

        public ReadOnlySpan<TEntry> Entries => entries.AsSpan(0, items.Count);

        public void Add(T item)
        {
            if (!index.TryAdd(item, items.Count))
            {
                return;
            }
            if (items.Count == entries.Length)
            {
                Array.Resize(ref entries, Math.Max(16, entries.Length * 2));
            }
            entries[items.Count] = pack(item);
            items.Add(item);
        }

        public void Remove(T item)
        {
            if (!index.Remove(item, out var at))
            {
                return;
            }
            var lastAt = items.Count - 1;
            var last = items[lastAt];
            items.RemoveAt(lastAt);
            if (!ReferenceEquals(last, item))
            {
                items[at] = last;
                entries[at] = entries[lastAt];
                index[last] = at;
            }
            // Let go of what the removed entry held.
            entries[lastAt] = default;
        }

        public void Repack(T item)
        {
            if (index.TryGetValue(item, out var at))
            {
                entries[at] = pack(item);
            }
        }
    }
}
