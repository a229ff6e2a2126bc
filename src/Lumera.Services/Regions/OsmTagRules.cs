using Lumera.Services.NearMe;
using OsmSharp.Tags;

namespace Lumera.Services.Regions;

/// <summary>Which tagged ways are roads, trails or rivers, and which named nodes and ways are points of interest.</summary>
internal static class OsmTagRules
{
    private static readonly HashSet<string> roads =
    [
        "motorway", "trunk", "primary", "secondary", "tertiary", "unclassified", "residential", "living_street", "service", "road",
        "motorway_link", "trunk_link", "primary_link", "secondary_link", "tertiary_link",
    ];

    private static readonly HashSet<string> trails = ["path", "footway", "track", "cycleway", "bridleway"];

    private static readonly HashSet<string> rivers = ["river", "stream", "canal"];

    // Keys whose every value is a kind of place people look for.
    private static readonly string[] placeKeys = ["amenity", "shop", "tourism", "leisure", "historic"];

    private static readonly (string Key, HashSet<string> Values)[] placeValues =
    [
        ("railway", ["station", "halt"]),
        ("natural", ["peak", "volcano", "saddle", "spring", "cave_entrance", "waterfall"]),
        ("place", ["city", "town", "village", "hamlet", "suburb", "locality"]),
    ];

    /// <summary>The line layer of a way and its style name, or null for a way that is none of them.</summary>
    public static (NearMeKind Kind, string Type)? Line(TagsCollectionBase? tags)
    {
        if (tags is null)
        {
            return null;
        }

        if (tags.TryGetValue("highway", out var highway))
        {
            return roads.Contains(highway) ? (NearMeKind.Roads, highway) : trails.Contains(highway) ? (NearMeKind.Trails, highway) : null;
        }

        return tags.TryGetValue("waterway", out var waterway) && rivers.Contains(waterway) ? (NearMeKind.Rivers, waterway) : null;
    }

    /// <summary>The style name of a named node or way of a common kind of place, or null.</summary>
    public static string? Poi(TagsCollectionBase? tags)
    {
        if (tags is null || !tags.ContainsKey("name"))
        {
            return null;
        }

        foreach (var key in placeKeys)
        {
            if (tags.TryGetValue(key, out var value))
            {
                return value;
            }
        }

        foreach (var (key, values) in placeValues)
        {
            if (tags.TryGetValue(key, out var value) && values.Contains(value))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>The tags as the feature's attributes, in the order they came.</summary>
    public static List<NearMeAttribute> Attributes(TagsCollectionBase tags) => [.. tags.Select(t => new NearMeAttribute(t.Key, t.Value))];
}
