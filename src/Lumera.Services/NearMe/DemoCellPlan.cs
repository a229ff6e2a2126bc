namespace Lumera.Services.NearMe;

/// <summary>
/// The layout of one demo cell that several layers share: the village centre the roads meet at, where roads,
/// trails and rivers cross the cell's edges, the viewpoint the trails lead to and the lakes.
/// </summary>
internal sealed class DemoCellPlan
{
    private const ulong roadSalt = 0x526F616473UL;
    private const ulong trailSalt = 0x547261696C73UL;
    private const ulong riverSalt = 0x526976657273UL;
    private const ulong planSalt = 0x506C616EUL;

    public DemoCellPlan(NearMeCell cell)
    {
        Cell = cell;
        var random = new DemoRandom(cell.Id, planSalt);
        Hub = cell.At(random.Range(0.35, 0.65), random.Range(0.35, 0.65));
        RoadGates = gates(cell, roadSalt, 0.75);
        TrailGates = gates(cell, trailSalt, 0.3);
        RiverGates = gates(cell, riverSalt, 0.3);
        var viewpoint = cell.At(random.Range(0.2, 0.8), random.Range(0.2, 0.8));
        HasLoopTrail = TrailGates.Count == 0 && random.Chance(0.5);
        Viewpoint = TrailGates.Count > 0 || HasLoopTrail ? viewpoint : null;
        LakeCentre = cell.At(random.Range(0.3, 0.7), random.Range(0.3, 0.7));
    }

    public NearMeCell Cell { get; }

    public MapPoint Hub { get; }

    public IReadOnlyList<DemoGate> RoadGates { get; }

    public IReadOnlyList<DemoGate> TrailGates { get; }

    public IReadOnlyList<DemoGate> RiverGates { get; }

    /// <summary>A trail that starts and ends at the viewpoint, for cells that no trail crosses into.</summary>
    public bool HasLoopTrail { get; }

    /// <summary>The viewpoint the trails lead to; none in cells without trails.</summary>
    public MapPoint? Viewpoint { get; }

    /// <summary>Where a river that enters the cell but does not leave it ends, in a lake.</summary>
    public MapPoint LakeCentre { get; }

    /// <summary>The rivers of the cell as pairs of gates, plus a gate left over that ends in the lake.</summary>
    public (IReadOnlyList<(DemoGate From, DemoGate To)> Pairs, DemoGate? ToLake) RiverCourses()
    {
        var centre = Cell.Centre;
        var sorted = RiverGates.OrderBy(g => Math.Atan2(g.Point.Y - centre.Y, g.Point.X - centre.X)).ToList();
        var pairs = new List<(DemoGate, DemoGate)>();
        for (var i = 0; i + 1 < sorted.Count; i += 2)
        {
            pairs.Add((sorted[i], sorted[i + 1]));
        }

        return (pairs, sorted.Count % 2 == 1 ? sorted[^1] : null);
    }

    private static List<DemoGate> gates(NearMeCell cell, ulong salt, double probability)
    {
        var gates = new List<DemoGate>();
        for (var edge = 0; edge < 4; edge++)
        {
            var key = cell.EdgeKey(edge, salt);
            if (DemoRandom.Unit(key) < probability)
            {
                var t = 0.25 + (0.5 * DemoRandom.Unit(DemoRandom.Mix(key)));
                gates.Add(new DemoGate(edge, cell.EdgePoint(edge, t), key));
            }
        }

        return gates;
    }
}
