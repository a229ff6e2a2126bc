using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>What an import stored: its cells, the features that lie in them per kind, those left outside, and how long it took.</summary>
public sealed record RegionImportSummary(string Name, int Cells, IReadOnlyDictionary<string, int> Features, int LeftOutside, TimeSpan Elapsed)
{
    internal static RegionImportSummary Of(string name, RegionCells cells, TimeSpan elapsed) =>
        new(name, cells.Cells.Count, new[] { NearMeKind.Poi, NearMeKind.Roads, NearMeKind.Trails, NearMeKind.Rivers }.ToDictionary(NearMeKinds.Name, k => cells.Placed.GetValueOrDefault(k)), cells.LeftOutside, elapsed);
}
