using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using ProjNet.CoordinateSystems;
using ProjNet.CoordinateSystems.Transformations;

namespace Lumera.Import;

/// <summary>A coordinate reference system: one of the built-in EPSG codes, or read from WKT.</summary>
public sealed partial class ReferenceSystem
{
    private static readonly CoordinateSystemFactory factory = new();
    private static readonly CoordinateTransformationFactory transformations = new();
    private static readonly ConcurrentDictionary<int, ReferenceSystem> byCode = new();
    private static readonly Lazy<ReferenceSystem[]> table = new(() => EpsgDefinitions.All.Keys.Select(FromEpsg).ToArray());
    // Web Mercator, and its older codes that some tools still write.
    private static readonly int[] webMercatorCodes = [3857, 900913, 3785, 102100, 102113];
    private static readonly (double X, double Y)[] sampleOffsets = [(10_000, 10_000), (-30_000, 20_000), (40_000, -50_000)];

    /// <summary>Projection names of other writers, to the names the WKT reader knows.</summary>
    private static readonly Dictionary<string, string> esriProjections = new()
    {
        ["\"double_stereographic\""] = "\"Oblique_Stereographic\"",
        ["\"gauss_kruger\""] = "\"Transverse_Mercator\"",
    };

    private ReferenceSystem(CoordinateSystem system, string name, int? epsgCode)
    {
        System = system;
        Name = name;
        EpsgCode = epsgCode;
    }

    public static ReferenceSystem WebMercator { get; } = new(ProjectedCoordinateSystem.WebMercator, "EPSG:3857", 3857);

    /// <summary>Geographic WGS 84; x is the longitude, y the latitude, in degrees.</summary>
    public static ReferenceSystem Wgs84 { get; } = new(GeographicCoordinateSystem.WGS84, "EPSG:4326", 4326);

    /// <summary>"EPSG:2056", or the WKT's own name where it matches no built-in code.</summary>
    public string Name { get; }

    public int? EpsgCode { get; }

    internal CoordinateSystem System { get; }

    public static ReferenceSystem FromEpsg(int code) =>
        TryFromEpsg(code) ?? throw new UnknownReferenceSystemException($"EPSG:{code} is not a reference system this program knows.");

    /// <summary>The built-in system of an EPSG code, or null when the table does not hold it.</summary>
    public static ReferenceSystem? TryFromEpsg(int code)
    {
        if (code == 4326)
        {
            return Wgs84;
        }
        if (webMercatorCodes.Contains(code))
        {
            return WebMercator;
        }
        if (!EpsgDefinitions.All.TryGetValue(code, out var wkt))
        {
            return null;
        }
        return byCode.GetOrAdd(code, c => new ReferenceSystem(factory.CreateFromWkt(wkt), $"EPSG:{c}", c));
    }

    /// <summary>
    /// Reads WKT (a .prj, a GeoPackage definition). A definition that matches a built-in one, by its EPSG
    /// authority or by what it does, becomes that one, with its datum shift.
    /// </summary>
    public static ReferenceSystem FromWkt(string wkt)
    {
        ArgumentNullException.ThrowIfNull(wkt);
        var name = wktName(wkt);
        if (wkt.Contains("Mercator_Auxiliary_Sphere", StringComparison.OrdinalIgnoreCase))
        {
            return WebMercator;
        }
        CoordinateSystem system;
        try
        {
            system = factory.CreateFromWkt(withOtherWritersMended(wkt));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The newer WKT, which the reader does not take, names its EPSG code last, at the top level.
            if (wkt2Code().Match(wkt) is { Success: true } id && TryFromEpsg(int.Parse(id.Groups[1].Value, CultureInfo.InvariantCulture)) is { } known)
            {
                return known;
            }
            throw new UnknownReferenceSystemException($"The reference system \"{name}\" cannot be read: {e.Message}", e);
        }
        if (system is not (GeographicCoordinateSystem or ProjectedCoordinateSystem))
        {
            throw new UnknownReferenceSystemException($"The reference system \"{system.Name}\" is neither geographic nor projected.");
        }
        if (string.Equals(system.Authority, "EPSG", StringComparison.OrdinalIgnoreCase) && isKnown(system.AuthorityCode))
        {
            return FromEpsg((int)system.AuthorityCode);
        }
        var match = identify(system);
        if (match is not null)
        {
            return match;
        }
        var datum = horizontalDatum(system);
        if (datum.Wgs84Parameters is null && !isWgs84Like(datum.Ellipsoid))
        {
            throw new UnknownReferenceSystemException($"The reference system \"{system.Name}\" has no datum shift to WGS 84 (its datum is {datum.Name}).");
        }
        return new ReferenceSystem(system, system.Name, null);
    }

    public PositionTransform To(ReferenceSystem target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (ReferenceEquals(this, target) || (EpsgCode is not null && EpsgCode == target.EpsgCode))
        {
            return new PositionTransform(null);
        }
        try
        {
            return new PositionTransform(transformations.CreateFromCoordinateSystems(System, target.System).MathTransform);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new UnknownReferenceSystemException($"Positions cannot be transformed from {Name} to {target.Name}: {e.Message}", e);
        }
    }

    public override string ToString() => Name;

    /// <summary>
    /// The built-in system that a definition stands for. Writers name projections, parameters and datums each
    /// their own way, so a projected system matches by what it does: the same ellipsoid, and positions around the
    /// built-in one's false origin that both project to the same place. Geographic systems that
    /// share an ellipsoid and a shift are told apart by the datum's name.
    /// </summary>
    private static ReferenceSystem? identify(CoordinateSystem system)
    {
        var datum = horizontalDatum(system);
        var candidates = table.Value.Where(known => sameDatum(horizontalDatum(known.System), datum)).ToList();
        if (system is GeographicCoordinateSystem geographic)
        {
            var sameUnit = candidates.Where(known => known.System is GeographicCoordinateSystem g && close(g.AngularUnit.RadiansPerUnit, geographic.AngularUnit.RadiansPerUnit)).ToList();
            if (EpsgDefinitions.DatumCodes.TryGetValue(EpsgDefinitions.NormalizedDatumName(datum.Name), out var code) && sameUnit.Any(known => known.EpsgCode == code))
            {
                return FromEpsg(code);
            }
            return sameUnit.Count == 1 || (sameUnit.Count > 1 && datum.Wgs84Parameters is null) ? sameUnit[0] : null;
        }
        return candidates.FirstOrDefault(known => known.System is ProjectedCoordinateSystem projected && sameProjection(projected, (ProjectedCoordinateSystem)system));
    }

    private static bool sameProjection(ProjectedCoordinateSystem known, ProjectedCoordinateSystem other)
    {
        try
        {
            var inverse = transformations.CreateFromCoordinateSystems(known, known.GeographicCoordinateSystem).MathTransform;
            var forwardKnown = transformations.CreateFromCoordinateSystems(known.GeographicCoordinateSystem, known).MathTransform;
            var forwardOther = transformations.CreateFromCoordinateSystems(other.GeographicCoordinateSystem, other).MathTransform;
            var falseEasting = known.Projection.GetParameter("false_easting")?.Value ?? 0;
            var falseNorthing = known.Projection.GetParameter("false_northing")?.Value ?? 0;
            foreach (var (dx, dy) in sampleOffsets)
            {
                var (longitude, latitude) = inverse.Transform(falseEasting + dx, falseNorthing + dy);
                var (knownX, knownY) = forwardKnown.Transform(longitude, latitude);
                var (otherX, otherY) = forwardOther.Transform(longitude, latitude);
                if (!(Math.Abs(knownX - otherX) < 0.001 && Math.Abs(knownY - otherY) < 0.001))
                {
                    return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    private static bool isKnown(long code) =>
        code is > 0 and <= int.MaxValue && (code == 4326 || webMercatorCodes.Contains((int)code) || EpsgDefinitions.All.ContainsKey((int)code));

    private static bool sameDatum(HorizontalDatum known, HorizontalDatum other) =>
        close(known.Ellipsoid.SemiMajorAxis, other.Ellipsoid.SemiMajorAxis) && close(known.Ellipsoid.InverseFlattening, other.Ellipsoid.InverseFlattening)
        // A definition that carries its own shift means that shift, not the table's.
        && (other.Wgs84Parameters is null || other.Wgs84Parameters.Equals(known.Wgs84Parameters));

    private static bool close(double a, double b) => Math.Abs(a - b) <= 1e-9 * Math.Max(1, Math.Max(Math.Abs(a), Math.Abs(b)));

    private static HorizontalDatum horizontalDatum(CoordinateSystem system) => system switch
    {
        GeographicCoordinateSystem geographic => geographic.HorizontalDatum,
        ProjectedCoordinateSystem projected => projected.HorizontalDatum,
        _ => throw new InvalidOperationException(),
    };

    private static bool isWgs84Like(Ellipsoid ellipsoid) => Math.Abs(ellipsoid.SemiMajorAxis - 6378137) < 0.01 && Math.Abs(ellipsoid.InverseFlattening - 298.2572) < 0.0001;

    /// <summary>Projection names of other writers to the reader's, and the rectified grid angle that some leave out when it equals the azimuth.</summary>
    private static string withOtherWritersMended(string wkt)
    {
        var mended = esriProjectionNames().Replace(wkt, match => esriProjections[match.Value.ToLowerInvariant()]);
        if (mended.Contains("Hotine_Oblique_Mercator", StringComparison.OrdinalIgnoreCase)
            && !mended.Contains("rectified_grid_angle", StringComparison.OrdinalIgnoreCase)
            && azimuthParameter().Match(mended) is { Success: true } azimuth)
        {
            mended = mended.Insert(azimuth.Index, $"PARAMETER[\"rectified_grid_angle\",{azimuth.Groups[1].Value}],");
        }
        return mended;
    }

    private static string wktName(string wkt)
    {
        var match = wktNamePattern().Match(wkt);
        return match.Success ? match.Groups[1].Value : wkt.Length > 40 ? wkt[..40] + "…" : wkt;
    }

    [GeneratedRegex("^\\s*[A-Za-z_]+\\s*\\[\\s*\"([^\"]*)\"")]
    private static partial Regex wktNamePattern();

    [GeneratedRegex("ID\\[\\s*\"EPSG\"\\s*,\\s*([0-9]{1,9})\\s*\\]\\s*\\]\\s*$")]
    private static partial Regex wkt2Code();

    [GeneratedRegex("\"(Double_Stereographic|Gauss_Kruger)\"", RegexOptions.IgnoreCase)]
    private static partial Regex esriProjectionNames();

    [GeneratedRegex("PARAMETER\\s*\\[\\s*\"azimuth\"\\s*,\\s*([-+0-9.eE]+)\\s*\\]", RegexOptions.IgnoreCase)]
    private static partial Regex azimuthParameter();
}
