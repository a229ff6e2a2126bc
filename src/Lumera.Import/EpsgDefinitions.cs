/*
 * Builds, once at type initialization, a table from EPSG code to WKT and another from datum name
 * to geographic code. Both derive from one array of geographic systems: each renders its own
 * GEOGCS text, and a projected system wraps such a text in a PROJCS with its projection and
 * parameters. Helpers hold what a family of zones shares, so that loops can generate whole ranges
 * of codes. Static initializers run in textual order, so the geographic systems must stay above
 * the array, and the array above both tables. A lookup by datum name has to use the same
 * normalization as the keys.
 */
using System.Globalization;

namespace Lumera.Import;

/// <summary>
/// The built-in reference systems as WKT, each with the datum shift to WGS 84 that GDAL picks by default
/// when no grid applies (the EPSG registry's Helmert parameters, position-vector convention).
/// </summary>
internal static class EpsgDefinitions
{
    /// <summary>
    /// Semi-major axis in metres, then inverse flattening. This spheroid and GRS 1980 share the
    /// axis and differ only in the flattening, from the sixth decimal on.
    /// </summary>
    private const string wgs84Spheroid = "SPHEROID[\"WGS 84\",6378137,298.257223563]";
    private const string grs80Spheroid = "SPHEROID[\"GRS 1980\",6378137,298.257222101]";
    private const string besselSpheroid = "SPHEROID[\"Bessel 1841\",6377397.155,299.1528128]";
    private const string airySpheroid = "SPHEROID[\"Airy 1830\",6377563.396,299.3249646]";
    /// <summary>
    /// Three translations in metres, three rotations in arc-seconds and a scale difference in parts
    /// per million, all zero: the datum is taken to coincide with WGS 84. The shifts written out
    /// below keep the same order.
    /// </summary>
    private const string noShift = "0,0,0,0,0,0,0";

    /// <summary>
    /// The datum name goes into the WKT and is also a lookup key; the spellings after the shift
    /// serve lookup alone.
    /// </summary>
    private static readonly Geographic wgs84 = new(4326, "WGS 84", "WGS_1984", wgs84Spheroid, noShift);
    private static readonly Geographic etrs89 = new(4258, "ETRS89", "European_Terrestrial_Reference_System_1989", grs80Spheroid, noShift, "D_ETRS_1989");
    private static readonly Geographic nad83 = new(4269, "NAD83", "North_American_Datum_1983", grs80Spheroid, noShift, "D_North_American_1983");
    private static readonly Geographic ch1903Plus = new(4150, "CH1903+", "CH1903+", besselSpheroid, "674.374,15.056,405.346,0,0,0,0");
    private static readonly Geographic ch1903 = new(4149, "CH1903", "CH1903", besselSpheroid, "674.374,15.056,405.346,0,0,0,0");
    private static readonly Geographic osgb36 = new(4277, "OSGB36", "Ordnance_Survey_of_Great_Britain_1936", airySpheroid, "446.448,-125.157,542.06,0.15,0.247,0.842,-20.489", "D_OSGB_1936");
    private static readonly Geographic dhdn = new(4314, "DHDN", "Deutsches_Hauptdreiecksnetz", besselSpheroid, "598.1,73.7,418.2,0.202,0.045,-2.455,6.7");
    private static readonly Geographic rgf93 = new(4171, "RGF93 v1", "Reseau_Geodesique_Francais_1993_v1", grs80Spheroid, noShift, "D_RGF_1993", "Reseau_Geodesique_Francais_1993");
    private static readonly Geographic amersfoort = new(4289, "Amersfoort", "Amersfoort", besselSpheroid, "565.2369,50.0087,465.658,-0.406857,0.350733,-1.87035,4.0812");
    private static readonly Geographic nzgd2000 = new(4167, "NZGD2000", "New_Zealand_Geodetic_Datum_2000", grs80Spheroid, noShift, "D_NZGD_2000");
    private static readonly Geographic sweref99 = new(4619, "SWEREF99", "SWEREF99", grs80Spheroid, noShift);
    private static readonly Geographic sJtsk = new(4156, "S-JTSK", "System_of_the_Unified_Trigonometrical_Cadastral_Network", besselSpheroid, "572.213,85.334,461.94,4.9732,1.529,5.2484,3.5378", "D_S_JTSK");
    private static readonly Geographic irenet95 = new(4173, "IRENET95", "IRENET95", grs80Spheroid, noShift);
    private static readonly Geographic etrf2000Pl = new(9702, "ETRF2000-PL", "ETRF2000_Poland", grs80Spheroid, noShift);
    /// <summary>
    /// Order counts: when two names normalize to the same key, the earlier system supplies the code
    /// in DatumCodes. A system left out of this array would still work inside a projected one, but
    /// would have neither an entry under its own code nor its datum names.
    /// </summary>
    private static readonly Geographic[] geographics = [wgs84, etrs89, nad83, ch1903Plus, ch1903, osgb36, dhdn, rgf93, amersfoort, nzgd2000, sweref99, sJtsk, irenet95, etrf2000Pl];

    /// <summary>EPSG code to WKT; the codes of the Web Mercator aliases are left to <see cref="ReferenceSystem"/>.</summary>
    public static IReadOnlyDictionary<int, string> All { get; } = build();

    /// <summary>
    /// Datum names as the common writers spell them, each to its geographic system's code: several datums share
    /// an ellipsoid and a shift, so only the name tells them apart.
    /// </summary>
    public static IReadOnlyDictionary<string, int> DatumCodes { get; } = geographics
        .SelectMany(g => g.Aliases.Append(g.Datum).Select(name => (Name: NormalizedDatumName(name), g.Code)))
        .GroupBy(entry => entry.Name)
        .ToDictionary(group => group.Key, group => group.First().Code);

    /// <summary>
    /// Makes spellings comparable by keeping only letters and digits in lower case: "D_ETRS_1989"
    /// becomes "detrs1989" and then, without its prefix, "etrs1989".
    /// </summary>
    public static string NormalizedDatumName(string name)
    {
        var letters = string.Concat(name.Where(char.IsLetterOrDigit)).ToLowerInvariant();
        // The prefix is tested on the raw name, since the underscore is gone from the letters; a
        // datum that merely begins with D, such as Deutsches_Hauptdreiecksnetz, keeps its first
        // letter. The cut stays in range because a prefixed name has at least its "d" left.
        return name.StartsWith("D_", StringComparison.OrdinalIgnoreCase) ? letters[1..] : letters;
    }

    private static Dictionary<int, string> build()
    {
        var table = new Dictionary<int, string>();
        foreach (var geographic in geographics)
        {
            // The indexer overwrites a repeated code where Add would throw, so a new range must be
            // checked against the existing ones by hand.
            table[geographic.Code] = geographic.Wkt;
        }
        // The last two digits of the code are the zone: zone 32 gives 32632 in the north and 32732
        // in the south.
        for (var zone = 1; zone <= 60; zone++)
        {
            table[32600 + zone] = utm(wgs84, $"WGS 84 / UTM zone {zone}N", zone, north: true);
            table[32700 + zone] = utm(wgs84, $"WGS 84 / UTM zone {zone}S", zone, north: false);
        }
        // ETRS89 and NAD83 number their zones the same way but cover fewer of them: 25828 to 25838
        // here and 26901 to 26923 below, northern only.
        for (var zone = 28; zone <= 38; zone++)
        {
            table[25800 + zone] = utm(etrs89, $"ETRS89 / UTM zone {zone}N", zone, north: true);
        }
        for (var zone = 1; zone <= 23; zone++)
        {
            table[26900 + zone] = utm(nad83, $"NAD83 / UTM zone {zone}N", zone, north: true);
        }
        // Code, meridian and easting move together: zone 3 is 31467 with central meridian 9 and
        // false easting 3,500,000, so the leading digit of an easting names its zone.
        for (var zone = 2; zone <= 5; zone++)
        {
            table[31464 + zone] = projected(dhdn, $"DHDN / 3-degree Gauss-Kruger zone {zone}", "Transverse_Mercator",
                ("latitude_of_origin", 0), ("central_meridian", zone * 3), ("scale_factor", 1), ("false_easting", zone * 1_000_000 + 500_000), ("false_northing", 0));
        }
        table[2056] = swiss(ch1903Plus, "CH1903+ / LV95", 2_600_000, 1_200_000);
        table[21781] = swiss(ch1903, "CH1903 / LV03", 600_000, 200_000);
        // The origin at 49 north, 2 west gets easting 400,000 and northing -100,000, which places
        // the grid's zero point 400 km west and 100 km north of it.
        table[27700] = projected(osgb36, "OSGB36 / British National Grid", "Transverse_Mercator",
            ("latitude_of_origin", 49), ("central_meridian", -2), ("scale_factor", 0.9996012717), ("false_easting", 400_000), ("false_northing", -100_000));
        // Two standard parallels fix the scale of this cone, so it takes no scale_factor.
        table[2154] = projected(rgf93, "RGF93 v1 / Lambert-93", "Lambert_Conformal_Conic_2SP",
            ("standard_parallel_1", 49), ("standard_parallel_2", 44), ("latitude_of_origin", 46.5), ("central_meridian", 3), ("false_easting", 700_000), ("false_northing", 6_600_000));
        table[3035] = projected(etrs89, "ETRS89-extended / LAEA Europe", "Lambert_Azimuthal_Equal_Area",
            ("latitude_of_origin", 52), ("central_meridian", 10), ("false_easting", 4_321_000), ("false_northing", 3_210_000));
        table[28992] = projected(amersfoort, "Amersfoort / RD New", "Oblique_Stereographic",
            ("latitude_of_origin", 52.1561605555556), ("central_meridian", 5.38763888888889), ("scale_factor", 0.9999079), ("false_easting", 155_000), ("false_northing", 463_000));
        table[2193] = projected(nzgd2000, "NZGD2000 / New Zealand Transverse Mercator 2000", "Transverse_Mercator",
            ("latitude_of_origin", 0), ("central_meridian", 173), ("scale_factor", 0.9996), ("false_easting", 1_600_000), ("false_northing", 10_000_000));
        table[3006] = projected(sweref99, "SWEREF99 TM", "Transverse_Mercator",
            ("latitude_of_origin", 0), ("central_meridian", 15), ("scale_factor", 0.9996), ("false_easting", 500_000), ("false_northing", 0));
        table[3067] = projected(etrs89, "ETRS89 / TM35FIN(E,N)", "Transverse_Mercator",
            ("latitude_of_origin", 0), ("central_meridian", 27), ("scale_factor", 0.9996), ("false_easting", 500_000), ("false_northing", 0));
        table[2157] = projected(irenet95, "IRENET95 / Irish Transverse Mercator", "Transverse_Mercator",
            ("latitude_of_origin", 53.5), ("central_meridian", -8), ("scale_factor", 0.99982), ("false_easting", 600_000), ("false_northing", 750_000));
        table[2180] = projected(etrf2000Pl, "ETRF2000-PL / CS92", "Transverse_Mercator",
            ("latitude_of_origin", 0), ("central_meridian", 19), ("scale_factor", 0.9993), ("false_easting", 500_000), ("false_northing", -5_300_000));
        // The oblique cone needs an azimuth and a pseudo standard parallel besides its centre. The
        // longitude counts from Greenwich, as the PRIMEM in the geographic text requires.
        table[5514] = projected(sJtsk, "S-JTSK / Krovak East North", "Krovak",
            ("latitude_of_center", 49.5), ("longitude_of_center", 24.8333333333333), ("azimuth", 30.2881397527778),
            ("pseudo_standard_parallel_1", 78.5), ("scale_factor", 0.9999), ("false_easting", 0), ("false_northing", 0));
        return table;
    }

    /// <summary>
    /// Zones are six degrees wide and counted eastward from 180 west, so the central meridian is
    /// -177 for zone 1, 3 for zone 31 and 177 for zone 60. The southern false northing keeps
    /// northings positive below the equator.
    /// </summary>
    private static string utm(Geographic geographic, string name, int zone, bool north) =>
        projected(geographic, name, "Transverse_Mercator",
            ("latitude_of_origin", 0), ("central_meridian", zone * 6 - 183), ("scale_factor", 0.9996), ("false_easting", 500_000), ("false_northing", north ? 0 : 10_000_000));

    /// <summary>
    /// Both Swiss grids share centre and projection and differ in datum and offsets. The offsets
    /// are the grid coordinates of the centre itself, for example 600,000 / 200,000 in LV03.
    /// </summary>
    private static string swiss(Geographic geographic, string name, double falseEasting, double falseNorthing) =>
        projected(geographic, name, "Hotine_Oblique_Mercator_Azimuth_Center",
            ("latitude_of_center", 46.9524055555556), ("longitude_of_center", 7.43958333333333), ("azimuth", 90), ("rectified_grid_angle", 90),
            ("scale_factor", 1), ("false_easting", falseEasting), ("false_northing", falseNorthing));

    private static string projected(Geographic geographic, string name, string projection, params (string Name, double Value)[] parameters)
    {
        // Each parameter brings its own leading comma, so the joined text fits behind PROJECTION
        // as it stands. The invariant culture keeps the decimal point: with a decimal comma,
        // 0.9996 would read as two values. "R" writes digits that parse back to the same double.
        var text = string.Concat(parameters.Select(p => $",PARAMETER[\"{p.Name}\",{p.Value.ToString("R", CultureInfo.InvariantCulture)}]"));
        return $"PROJCS[\"{name}\",{geographic.Wkt},PROJECTION[\"{projection}\"]{text},UNIT[\"metre\",1]]";
    }

    private sealed record Geographic(int Code, string Name, string Datum, string Spheroid, string ToWgs84, params string[] Aliases)
    {
        /// <summary>
        /// Rendered at each access, so a changed shift reaches the projected systems built on it as
        /// well. Name and datum go in unescaped and must not contain a double quote. The unit is
        /// one degree in radians.
        /// </summary>
        public string Wkt =>
            $"GEOGCS[\"{Name}\",DATUM[\"{Datum}\",{Spheroid},TOWGS84[{ToWgs84}]],PRIMEM[\"Greenwich\",0],UNIT[\"degree\",0.0174532925199433]]";
    }
}
