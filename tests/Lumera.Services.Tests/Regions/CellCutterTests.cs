using Lumera.Services.NearMe;
using Lumera.Services.Regions;

namespace Lumera.Services.Tests.Regions;

public sealed class CellCutterTests
{
    /// <summary>
    /// A line of long segments across many cells, one running back the way it came: each piece lies in its own
    /// cell, each starts where the one before ended, and together they are the whole line.
    /// </summary>
    [Fact]
    public void PiecesLieInTheirCellsAndJoinIntoTheWholeLine()
    {
        List<MapPoint> line = [WebMercator.FromLatLng(47.30, 8.40), WebMercator.FromLatLng(47.45, 8.70), WebMercator.FromLatLng(47.33, 8.66), WebMercator.FromLatLng(47.45, 8.70)];

        var pieces = CellCutter.Cut(line);

        Assert.True(pieces.Count > 20, $"{pieces.Count} pieces");
        Assert.All(pieces, p => Assert.All(p.Points.Zip(p.Points.Skip(1)), s => Assert.Equal(p.Cell, CellCutter.CellOf(MapPoint.Lerp(s.First, s.Second, 0.5)))));
        Assert.All(pieces.Zip(pieces.Skip(1)), pair =>
        {
            Assert.Equal(pair.First.Points[^1], pair.Second.Points[0]);
            Assert.NotEqual(pair.First.Cell, pair.Second.Cell);
        });
        Assert.Equal(line[0], pieces[0].Points[0]);
        Assert.Equal(line[^1], pieces[^1].Points[^1]);
        Assert.Equal(length(line), pieces.Sum(p => length(p.Points)), 6);
        // Running back through cells it crossed before, the line has a second piece there.
        Assert.Contains(pieces.GroupBy(p => p.Cell), g => g.Count() > 1);
    }

    private static double length(IReadOnlyList<MapPoint> points) => points.Zip(points.Skip(1)).Sum(s => (s.Second - s.First).Length);
}
