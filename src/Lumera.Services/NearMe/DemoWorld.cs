using static Lumera.Services.NearMe.DemoGeometry;

namespace Lumera.Services.NearMe;

/// <summary>
/// Generates the stored layers of one demo cell (terrain, points of interest, roads, trails, rivers), each a pure
/// function of the cell.
/// </summary>
internal static class DemoWorld
{
    private const ulong poiSalt = 0x504F49UL;
    private const ulong sideStreetSalt = 0x53696465UL;
    private const ulong loopTrailSalt = 0x4C6F6F70UL;
    private const ulong lakeSalt = 0x4C616B65UL;

    private static readonly string[] poiTypes = ["cafe", "museum", "shop", "park", "library", "hotel", "restaurant"];
    private static readonly string[] roadSuffixes = ["Road", "Street", "Lane", "Avenue", "Way"];

    /// <summary>The layer of the given kind, or null when the cell has nothing of that kind.</summary>
    public static NearMeDataset? Generate(NearMeCell cell, NearMeKind kind)
    {
        if (!cell.OnMap)
        {
            return null;
        }

        var plan = new DemoCellPlan(cell);
        var dataset = kind switch
        {
            NearMeKind.Terrain => DemoTerrain.Generate(cell),
            NearMeKind.Poi => pois(plan),
            NearMeKind.Roads => roads(plan),
            NearMeKind.Trails => trails(plan),
            NearMeKind.Rivers => rivers(plan),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "The current layer depends on the time."),
        };
        return dataset.IsEmpty ? null : dataset;
    }

    private static NearMeDataset pois(DemoCellPlan plan)
    {
        var cell = plan.Cell;
        var dataset = NewDataset(cell.Token, NearMeKind.Poi);
        var random = new DemoRandom(cell.Id, poiSalt);
        dataset.Points.Add(poi(cell, 0, $"{DemoNames.Place(ref random)} Station", "station", plan.Hub, ref random));
        if (plan.Viewpoint is { } viewpoint)
        {
            dataset.Points.Add(poi(cell, 1, $"{DemoNames.Place(ref random)} Viewpoint", "viewpoint", viewpoint, ref random));
        }

        var count = random.Next(6, 13);
        for (var k = 0; k < count; k++)
        {
            var type = random.Pick(poiTypes);
            var name = type switch
            {
                "cafe" => $"Café {DemoNames.Place(ref random)}",
                "museum" => $"{DemoNames.Place(ref random)} Museum",
                "shop" => $"{DemoNames.Place(ref random)} Market",
                "park" => $"{DemoNames.Place(ref random)} Park",
                "library" => $"{DemoNames.Place(ref random)} Library",
                "hotel" => $"Hotel {DemoNames.Place(ref random)}",
                _ => $"Restaurant {DemoNames.Place(ref random)}",
            };

            // Most places cluster around the village centre; parks and museums may lie anywhere.
            var at = type is "park" or "museum"
                ? cell.At(random.Range(0.05, 0.95), random.Range(0.05, 0.95))
                : plan.Hub + new MapPoint(random.Range(-1, 1), random.Range(-1, 1)) * (random.NextDouble() * 400);
            dataset.Points.Add(poi(cell, k + 2, name, type, at, ref random));
        }

        return dataset;
    }

    private static NearMePoint poi(NearMeCell cell, int index, string name, string type, MapPoint at, ref DemoRandom random)
    {
        var point = Coordinate(at, 0);
        return new NearMePoint
        {
            Id = $"poi-{cell.Token}-{index}",
            Name = name,
            Type = type,
            Point = point,
            Attributes =
            [
                new("category", type),
                new("rating", Number(random.Range(2.5, 5), "0.0")),
                new("visitors", Number(random.Next(200, 90000), "0")),
                new("elevation", Number(point[2], "0.0")),
            ],
        };
    }

    private static NearMeDataset roads(DemoCellPlan plan)
    {
        var cell = plan.Cell;
        var dataset = NewDataset(cell.Token, NearMeKind.Roads);
        foreach (var gate in plan.RoadGates)
        {
            // Named and classed by the edge, so the road keeps its name and class in the next cell.
            var random = new DemoRandom(gate.Key);
            var type = random.Chance(0.35) ? "primary" : "secondary";
            var name = $"{DemoNames.Place(ref random)} {random.Pick(roadSuffixes)}";
            var local = new DemoRandom(cell.Id, gate.Key);
            dataset.Lines.Add(Line($"road-{cell.Token}-{gate.Edge}", name, type, Meander(gate.Point, plan.Hub, 2, 0.05, ref local), 1.0, roadAttributes(type, ref random)));
        }

        var streets = new DemoRandom(cell.Id, sideStreetSalt);
        // A village that fewer than two roads reach gets a ring road of its own.
        if (plan.RoadGates.Count < 2)
        {
            var loop = Enumerable.Range(0, 7).Select(k => plan.Hub + Polar(k * Math.PI / 3, 300)).ToList();
            var name = $"{DemoNames.Place(ref streets)} Ring";
            dataset.Lines.Add(Line($"road-{cell.Token}-ring", name, "residential", loop, 1.0, roadAttributes("residential", ref streets)));
        }

        var count = streets.Next(2, 5);
        for (var k = 0; k < count; k++)
        {
            var end = plan.Hub + Polar(streets.Range(0, 2 * Math.PI), streets.Range(250, 550));
            var name = $"{DemoNames.Place(ref streets)} {streets.Pick(roadSuffixes)}";
            dataset.Lines.Add(Line($"road-{cell.Token}-street-{k}", name, "residential", Meander(plan.Hub, end, 1, 0.08, ref streets), 1.0, roadAttributes("residential", ref streets)));
        }

        return dataset;
    }

    private static List<NearMeAttribute> roadAttributes(string type, ref DemoRandom random) =>
    [
        new("lanes", Number(type == "primary" ? 4 : type == "secondary" ? 2 : 1, "0")),
        new("speed_limit", Number(type == "primary" ? 80 : type == "secondary" ? 60 : 30, "0")),
        new("surface", random.Chance(0.85) ? "asphalt" : "gravel"),
    ];

    private static NearMeDataset trails(DemoCellPlan plan)
    {
        var cell = plan.Cell;
        var dataset = NewDataset(cell.Token, NearMeKind.Trails);
        if (plan.Viewpoint is not { } viewpoint)
        {
            return dataset;
        }

        foreach (var gate in plan.TrailGates)
        {
            var random = new DemoRandom(gate.Key);
            var name = $"{DemoNames.Place(ref random)} Trail";
            var type = random.Chance(0.5) ? "hiking" : "footpath";
            var difficulty = random.Pick(new[] { "easy", "moderate", "hard" });
            var local = new DemoRandom(cell.Id, gate.Key);
            dataset.Lines.Add(Line($"trail-{cell.Token}-{gate.Edge}", name, type, Meander(gate.Point, viewpoint, 3, 0.12, ref local), 0.8, [new("difficulty", difficulty)]));
        }

        if (plan.HasLoopTrail)
        {
            var random = new DemoRandom(cell.Id, loopTrailSalt);
            var radius = random.Range(200, 450);
            var loop = Enumerable.Range(0, 13).Select(k => viewpoint + Polar(k * Math.PI / 6, radius * (k % 12 == 0 ? 1 : random.Range(0.8, 1.2)))).ToList();
            dataset.Lines.Add(Line($"trail-{cell.Token}-loop", $"{DemoNames.Place(ref random)} Loop", "hiking", loop, 0.8, [new("difficulty", "easy")]));
        }

        foreach (var line in dataset.Lines)
        {
            line.Attributes.Add(new("length", Number(PathLength(line.Points), "0")));
        }

        return dataset;
    }

    private static NearMeDataset rivers(DemoCellPlan plan)
    {
        var cell = plan.Cell;
        var dataset = NewDataset(cell.Token, NearMeKind.Rivers);
        var (pairs, toLake) = plan.RiverCourses();
        foreach (var (from, to) in pairs)
        {
            var random = new DemoRandom(Math.Min(from.Key, to.Key));
            var local = new DemoRandom(cell.Id, from.Key ^ to.Key);
            dataset.Lines.Add(river($"river-{cell.Token}-{from.Edge}-{to.Edge}", Meander(from.Point, to.Point, 4, 0.1, ref local), ref random));
        }

        if (toLake is { } gate)
        {
            var random = new DemoRandom(gate.Key);
            var local = new DemoRandom(cell.Id, gate.Key);
            dataset.Lines.Add(river($"river-{cell.Token}-{gate.Edge}", Meander(gate.Point, plan.LakeCentre, 3, 0.1, ref local), ref random));
            dataset.Shapes.Add(lake(cell, plan.LakeCentre));
        }

        return dataset;
    }

    private static NearMeLine river(string id, List<MapPoint> course, ref DemoRandom random)
    {
        var stream = random.Chance(0.5);
        var name = $"{DemoNames.Place(ref random)} {(stream ? "Brook" : "River")}";
        var flow = stream ? random.Range(0.2, 3) : random.Range(5, 60);
        return Line(id, name, stream ? "stream" : "river", course, 0.5, [new("flow", Number(flow, "0.0"))]);
    }

    private static NearMeShape lake(NearMeCell cell, MapPoint centre)
    {
        var random = new DemoRandom(cell.Id, lakeSalt);
        var radius = random.Range(120, 260);
        var shore = Ring(centre, radius, 20, counterClockwise: true, ref random);
        var level = shore.Min(p => HeightField.At(p)) + 0.2;
        var rings = new List<double[][]> { shore.Select(p => Flat(p, level)).ToArray() };
        if (random.Chance(0.5))
        {
            var island = Ring(centre + Polar(random.Range(0, 2 * Math.PI), radius * 0.2), radius * 0.25, 10, counterClockwise: false, ref random);
            rings.Add(island.Select(p => Flat(p, level)).ToArray());
        }

        return new NearMeShape
        {
            Id = $"lake-{cell.Token}",
            Name = $"Lake {DemoNames.Place(ref random)}",
            Type = "lake",
            Points = [rings.ToArray()],
            Attributes = [new("area", Number(Math.PI * radius * radius, "0")), new("level", Number(level, "0.0"))],
        };
    }

    /// <summary>An empty layer of one kind for the given token.</summary>
    public static NearMeDataset NewDataset(string token, NearMeKind kind) =>
        new() { Id = $"{NearMeKinds.Name(kind)}-{token}", Name = NearMeKinds.Title(kind), S2 = [token] };
}
