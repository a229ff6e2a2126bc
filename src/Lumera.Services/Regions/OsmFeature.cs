using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>A way or node of an OpenStreetMap extract that becomes a near-me feature: its layer, label, style name, tags and course.</summary>
internal sealed record OsmFeature(NearMeKind Kind, string Id, string? Name, string Type, List<NearMeAttribute> Tags, List<MapPoint> Points);
