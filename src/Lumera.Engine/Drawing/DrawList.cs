namespace Lumera.Engine;

/// <summary>The live cameras, mesh renderers and polylines of one game, kept up to date by their enable and disable hooks.</summary>
/// <remarks>Saves the backend a walk over every object each frame; the order of renderers is not meaningful.</remarks>
public sealed class DrawList
{
    private readonly Set<MeshRenderer, DrawnMesh> meshRenderers = new(r => new DrawnMesh(r, r.Material, r.Color, r.Transform.LocalToWorld, r.SceneObject.Layer));
    // Polylines are drawn from their own bands, so they pack nothing.
    private readonly Set<PolylineRenderer, ValueTuple> polylines = new(_ => default);
    private readonly Set<WorldText, DrawnText> worldTexts = new(t => new DrawnText(t, t.Text, t.Transform.Position, t.SceneObject.Layer));
    private readonly List<Camera> cameras = [];

    // One handler for every listed transform: a move packs the object's entries again.
    private readonly Action<Transform> moved;

    internal DrawList()
    {
        moved = transform => Repack(transform.SceneObject);
    }

    public IReadOnlyList<MeshRenderer> MeshRenderers => meshRenderers.Items;

    public IReadOnlyList<PolylineRenderer> Polylines => polylines.Items;

    public IReadOnlyList<WorldText> WorldTexts => worldTexts.Items;

    /// <summary>The live mesh renderers in the order of <see cref="MeshRenderers"/>, each with what drawing it reads, packed for the walk of every frame.</summary>
    /// <remarks>Valid until a renderer goes live or leaves; a renderer's tint, material, placement or layer set anew is packed again at once.</remarks>
    public ReadOnlySpan<DrawnMesh> Meshes => meshRenderers.Entries;

    /// <summary>The live world texts in the order of <see cref="WorldTexts"/>, each with its string, position and layer, packed for the walk of every frame.</summary>
    public ReadOnlySpan<DrawnText> Texts => worldTexts.Entries;

    /// <summary>Live cameras by <see cref="Camera.Depth"/>, lowest first (drawn first); equal depths in the order they went live.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    public static DrawList Of(Game game) => game.DrawList;

    internal void Add(MeshRenderer renderer)
    {
        if (meshRenderers.Add(renderer))
        {
            renderer.Transform.PlacementChanged += moved;
        }
    }

    internal void Remove(MeshRenderer renderer)
    {
        if (meshRenderers.Remove(renderer))
        {
            renderer.Transform.PlacementChanged -= moved;
        }
    }

    internal void Repack(MeshRenderer renderer) => meshRenderers.Repack(renderer);

    internal void Add(PolylineRenderer polyline) => polylines.Add(polyline);

    internal void Remove(PolylineRenderer polyline) => polylines.Remove(polyline);

    internal void Add(WorldText text)
    {
        if (worldTexts.Add(text))
        {
            text.Transform.PlacementChanged += moved;
        }
    }

    internal void Remove(WorldText text)
    {
        if (worldTexts.Remove(text))
        {
            text.Transform.PlacementChanged -= moved;
        }
    }

    internal void Repack(WorldText text) => worldTexts.Repack(text);

    /// <summary>Packs again the entries of the object's listed renderers and texts, after its placement or layer changed.</summary>
    internal void Repack(SceneObject owner)
    {
        foreach (var component in owner.Components)
        {
            switch (component)
            {
                case MeshRenderer renderer:
                    meshRenderers.Repack(renderer);
                    break;
                case WorldText text:
                    worldTexts.Repack(text);
                    break;
            }
        }
    }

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

        public bool Add(T item)
        {
            if (!index.TryAdd(item, items.Count))
            {
                return false;
            }
            if (items.Count == entries.Length)
            {
                Array.Resize(ref entries, Math.Max(16, entries.Length * 2));
            }
            entries[items.Count] = pack(item);
            items.Add(item);
            return true;
        }

        public bool Remove(T item)
        {
            if (!index.Remove(item, out var at))
            {
                return false;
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
            return true;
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
