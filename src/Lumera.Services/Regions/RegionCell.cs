using Lumera.Services.NearMe;
using static Lumera.Services.NearMe.DemoGeometry;

namespace Lumera.Services.Regions;

/// <summary>One cell of an imported region: the pieces of features that fall in it, until its layers are made.</summary>
internal sealed class RegionCell
{
    private readonly Dictionary<NearMeKind, List<OsmFeature>> features = [];

    public RegionCell(NearMeCell cell)
    {
        Cell = cell;
    }

    public NearMeCell Cell { get; }

    public void Add(OsmFeature piece)
    {
        if (!features.TryGetValue(piece.Kind, out var list))
        {
            features[piece.Kind] = list = [];
        }

        list.Add(piece);
    }

    /// <summary>The terrain from the rasters and the features laid onto it, one layer per kind; null for a kind the cell has nothing of.</summary>
    public IEnumerable<(NearMeKind Kind, NearMeDataset? Layer)> Layers(ElevationMosaic mosaic)
    {
        var grid = DemoTerrain.Grid(Cell);
        yield return (NearMeKind.Terrain, DemoTerrain.Build(Cell, grid, [.. grid.Select(p => mosaic.HeightAt(p) ?? 0)]));
        var ground = mosaic.HeightAt(Cell.Centre) ?? 0;
        foreach (var kind in new[] { NearMeKind.Poi, NearMeKind.Roads, NearMeKind.Trails, NearMeKind.Rivers })
        {
            if (!features.TryGetValue(kind, out var pieces))
            {
                yield return (kind, null);
                continue;
            }

            var dataset = DemoWorld.NewDataset(Cell.Token, kind);
            var prefix = kind switch { NearMeKind.Poi => "poi", NearMeKind.Roads => "road", NearMeKind.Trails => "trail", _ => "river" };
            // A feature that runs through the cell more than once has one piece each time, told apart by number.
            var repeated = pieces.GroupBy(p => p.Id).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
            var seen = new Dictionary<string, int>();
            foreach (var piece in pieces)
            {
                var id = $"{prefix}-{Cell.Token}-{piece.Id}";
                if (repeated.Contains(piece.Id))
                {
                    seen[piece.Id] = seen.GetValueOrDefault(piece.Id) + 1;
                    id += $"-{seen[piece.Id]}";
                }

                if (kind == NearMeKind.Poi)
                {
                    dataset.Points.Add(new NearMePoint { Id = id, Name = piece.Name, Type = piece.Type, Point = Flat(piece.Points[0], mosaic.HeightAt(piece.Points[0]) ?? ground), Attributes = piece.Tags });
                }
                else
                {
                    dataset.Lines.Add(new NearMeLine { Id = id, Name = piece.Name, Type = piece.Type, Points = onGround(piece.Points, lift(kind), mosaic, ground), Attributes = piece.Tags });
                }
            }

            yield return (kind, dataset);
        }
    }

    /// <summary>Lifted a little above the ground, as the generated lines are, so they are not hidden in the terrain mesh.</summary>
    private static double lift(NearMeKind kind) => kind switch { NearMeKind.Roads => 1.0, NearMeKind.Trails => 0.8, _ => 0.5 };

    /// <summary>The line with a vertex about every 40 m, each at the height of the ground there (a gap in the rasters keeps the last height).</summary>
    private static double[][] onGround(List<MapPoint> points, double lift, ElevationMosaic mosaic, double ground)
    {
        var result = new List<double[]>();
        var last = ground;
        foreach (var p in Densify(points))
        {
            last = mosaic.HeightAt(p) ?? last;
            result.Add(Flat(p, last + lift));
        }

        return [.. result];
    }
}
