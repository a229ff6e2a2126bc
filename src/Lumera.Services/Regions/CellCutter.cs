using Lumera.S2;
using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>Cuts lines at the edges of the level-12 cells they cross, so that each cell's layer holds its own pieces.</summary>
internal static class CellCutter
{
    // Halving the segment this often puts the cut within a millimetre of the edge.
    private const int bisections = 32;

    public static S2CellId CellOf(MapPoint p) =>
        S2CellId.FromLatLng(S2LatLng.FromDegrees(WebMercator.Latitude(p), WebMercator.Longitude(p))).Parent(NearMeCells.Level);

    /// <summary>
    /// The pieces of a line, each within one cell, in the order the line runs through them; a line that enters a cell
    /// twice has two pieces there. Consecutive pieces share the point where the line crosses from one to the next.
    /// </summary>
    public static List<(S2CellId Cell, List<MapPoint> Points)> Cut(IReadOnlyList<MapPoint> line)
    {
        var pieces = new List<(S2CellId, List<MapPoint>)>();
        var current = CellOf(line[0]);
        var piece = new List<MapPoint> { line[0] };
        for (var k = 1; k < line.Count; k++)
        {
            var from = line[k - 1];
            var to = line[k];
            var end = CellOf(to);
            // Bounded, so that a segment running along an edge cannot hop between its two cells for ever.
            for (var hops = 0; end != current && hops < 64; hops++)
            {
                // A straight segment leaves a cell once: halve towards the point where it does.
                double inside = 0, outside = 1;
                for (var s = 0; s < bisections; s++)
                {
                    var middle = (inside + outside) / 2;
                    if (CellOf(MapPoint.Lerp(from, to, middle)) == current)
                    {
                        inside = middle;
                    }
                    else
                    {
                        outside = middle;
                    }
                }

                var crossing = MapPoint.Lerp(from, to, outside);
                piece.Add(crossing);
                pieces.Add((current, piece));
                current = CellOf(crossing);
                piece = [crossing];
                from = crossing;
            }

            piece.Add(to);
        }

        pieces.Add((current, piece));
        return pieces;
    }
}
