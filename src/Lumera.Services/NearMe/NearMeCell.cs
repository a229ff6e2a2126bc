namespace Lumera.Services.NearMe;

/// <summary>
/// One cell of the demo world as the generator sees it: its id and token, its four corners on the Web Mercator
/// plane (counter-clockwise) and the ids of the cells across each edge (edge k runs from corner k to corner k + 1).
/// </summary>
internal sealed class NearMeCell
{
    public NearMeCell(ulong id, string token, IReadOnlyList<(double Latitude, double Longitude)> corners, IReadOnlyList<ulong> neighbours)
    {
        if (corners.Count != 4 || neighbours.Count != 4)
        {
            throw new ArgumentException("A cell has four corners and four edge neighbours.");
        }

        Id = id;
        Token = token;
        Neighbours = [.. neighbours];
        OnMap = corners.All(c => Math.Abs(c.Latitude) < WebMercator.MaxLatitude);

        // Corners on the antimeridian may come back as -180 or 180: keep them on the side of the cell's other corners.
        var reference = corners.MinBy(c => Math.Abs(c.Longitude)).Longitude;
        Corners = [.. corners.Select(c => WebMercator.FromLatLng(Math.Clamp(c.Latitude, -WebMercator.MaxLatitude, WebMercator.MaxLatitude), unwrap(c.Longitude, reference)))];
        var centreX = Corners.Average(c => c.X);
        var centreY = Corners.Average(c => c.Y);
        Centre = new MapPoint(centreX, centreY);
    }

    public ulong Id { get; }

    public string Token { get; }

    public MapPoint[] Corners { get; }

    public ulong[] Neighbours { get; }

    public MapPoint Centre { get; }

    /// <summary>False for cells reaching past the latitudes that Web Mercator can show.</summary>
    public bool OnMap { get; }

    /// <summary>A point inside the cell: a along edge 0 (corner 0 to 1), b along edge 3 reversed (corner 0 to 3).</summary>
    public MapPoint At(double a, double b)
    {
        var bottom = MapPoint.Lerp(Corners[0], Corners[1], a);
        var top = MapPoint.Lerp(Corners[3], Corners[2], a);
        return MapPoint.Lerp(bottom, top, b);
    }

    /// <summary>
    /// The point at fraction t of edge k, with t counted from the end that the cell with the smaller id starts
    /// its edge at. Both cells of an edge see it in opposite directions, so both compute the very same point.
    /// </summary>
    public MapPoint EdgePoint(int edge, double t)
    {
        var start = Corners[edge];
        var end = Corners[(edge + 1) % 4];
        return Id < Neighbours[edge] ? MapPoint.Lerp(start, end, t) : MapPoint.Lerp(end, start, t);
    }

    /// <summary>Step s of n along edge k in this cell's own direction, computed as the neighbour computes it.</summary>
    public MapPoint EdgeStep(int edge, int s, int n) =>
        EdgePoint(edge, Id < Neighbours[edge] ? (double)s / n : (double)(n - s) / n);

    /// <summary>A key that both cells of an edge derive alike.</summary>
    public ulong EdgeKey(int edge, ulong salt) =>
        DemoRandom.Hash(Math.Min(Id, Neighbours[edge]), Math.Max(Id, Neighbours[edge]), salt);

    /// <summary>Twice the signed area of the corner quad; positive when the corners run counter-clockwise.</summary>
    public double SignedArea2()
    {
        var sum = 0.0;
        for (var i = 0; i < 4; i++)
        {
            var p = Corners[i];
            var q = Corners[(i + 1) % 4];
            sum += (p.X * q.Y) - (q.X * p.Y);
        }

        return sum;
    }

    private static double unwrap(double longitude, double reference)
    {
        while (longitude - reference > 180)
        {
            longitude -= 360;
        }

        while (longitude - reference < -180)
        {
            longitude += 360;
        }

        return longitude;
    }
}
