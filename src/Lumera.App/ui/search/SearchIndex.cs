using System.Numerics;
using Lumera.Engine;

/// <summary>The built features of datasets, searchable by their names and attribute values: the nearest matches to the viewer first.</summary>
/// <remarks>
/// Each feature's text is lowered once, when the feature is first seen; a container is read again only from the children it
/// gained since, so a query walks flat arrays of strings, however many features there are.
/// </remarks>
public sealed class SearchIndex
{
    /// <summary>Separates a feature's texts, so that a query never matches across two of them.</summary>
    private const char separator = '\u001f';

    private readonly Dictionary<Transform, Listing> listings = [];
    private readonly List<(Transform Container, string Dataset)> current = [];
    private readonly PriorityQueue<(Listing Listing, int Index, float Metres), float> nearest = new();

    /// <summary>How many features the index holds, as of the last refresh.</summary>
    public int Count => current.Sum(c => listings[c.Container].Texts.Count);

    /// <summary>Takes the containers to search from now on, with their datasets' names; containers no longer given are forgotten.</summary>
    public void Refresh(IEnumerable<(Transform Container, string Dataset)> containers)
    {
        current.Clear();
        current.AddRange(containers);
        foreach (var key in listings.Keys.Where(k => current.All(c => c.Container != k)).ToList())
        {
            listings.Remove(key);
        }
        foreach (var (container, dataset) in current)
        {
            if (!listings.TryGetValue(container, out var listing) || listing.ReadChildren > container.Children.Count)
            {
                listing = new Listing(dataset);
                listings[container] = listing;
            }
            listing.ReadFrom(container);
        }
    }

    /// <summary>At most <paramref name="limit"/> features whose name or an attribute value holds <paramref name="query"/> (case aside), nearest to <paramref name="viewer"/> first.</summary>
    public List<SearchMatch> Find(string query, Vector3 viewer, int limit)
    {
        var results = new List<SearchMatch>();
        var lowered = query.Trim().ToLowerInvariant();
        if (lowered.Length == 0 || limit <= 0)
        {
            return results;
        }
        var scale = GlobalTransform.GlobalScale;
        nearest.Clear();
        foreach (var (container, _) in current)
        {
            var listing = listings[container];
            var texts = listing.Texts;
            for (var i = 0; i < texts.Count; i++)
            {
                if (!texts[i].Contains(lowered, StringComparison.Ordinal) || listing.Handles[i] is not { IsDestroyed: false } handle)
                {
                    continue;
                }
                // Points and shapes stay where they were built; a line's nearest vertex depends on the viewer.
                var at = handle.Kind == FeatureKind.Line ? FeatureLocation.Nearest(handle, viewer) : listing.Positions[i];
                var metres = Bearing.GroundMetres(viewer, at, scale);
                // A queue of the farthest kept first: a nearer match pushes the farthest out.
                if (nearest.Count < limit)
                {
                    nearest.Enqueue((listing, i, metres), -metres);
                }
                else if (metres < nearest.Peek().Metres)
                {
                    nearest.DequeueEnqueue((listing, i, metres), -metres);
                }
            }
        }
        while (nearest.TryDequeue(out var found, out _))
        {
            results.Add(new SearchMatch(found.Listing.Handles[found.Index], found.Listing.Names[found.Index], found.Listing.Dataset, found.Metres));
        }
        results.Reverse();
        return results;
    }

    private sealed class Listing(string dataset)
    {
        public string Dataset { get; } = dataset;

        public List<string> Texts { get; } = [];

        public List<string> Names { get; } = [];

        public List<FeatureHandle> Handles { get; } = [];

        public List<Vector3> Positions { get; } = [];

        public int ReadChildren { get; private set; }

        public void ReadFrom(Transform container)
        {
            var children = container.Children;
            for (; ReadChildren < children.Count; ReadChildren++)
            {
                if (children[ReadChildren].SceneObject.GetComponent<FeatureHandle>() is not { Feature: { } feature } handle)
                {
                    continue;
                }
                var text = new System.Text.StringBuilder(feature.name ?? string.Empty);
                foreach (var value in feature.Attributes?.Values ?? [])
                {
                    text.Append(separator).Append(value);
                }
                Texts.Add(text.ToString().ToLowerInvariant());
                Names.Add(string.IsNullOrWhiteSpace(feature.name) ? "(no name)" : feature.name);
                Handles.Add(handle);
                Positions.Add(handle.Transform.Position);
            }
        }
    }
}
