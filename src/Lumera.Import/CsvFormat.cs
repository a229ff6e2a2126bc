using System.Globalization;
using System.Text;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO;
using nietras.SeparatedValues;

namespace Lumera.Import;

/// <summary>
/// CSV and TSV with a header row: positions from longitude and latitude columns found by their usual names (or x
/// and y in the EPSG code the options state), or from a WKT column; a height column where there is one; every other
/// column an attribute. The text must be UTF-8.
/// </summary>
internal static class CsvFormat
{
    private static readonly string[] longitudeNames = ["lon", "lng", "long", "longitude", "x"];
    private static readonly string[] latitudeNames = ["lat", "latitude", "y"];
    private static readonly string[] eastingNames = ["x", "easting", "east"];
    private static readonly string[] northingNames = ["y", "northing", "north"];
    private static readonly string[] heightNames = ["z", "elevation", "ele", "altitude", "alt", "height"];
    private static readonly string[] wktNames = ["wkt", "geometry", "the_geom", "geom"];
    private static readonly GeometryFactory factory = new(new PrecisionModel(), 0, CoordinateArraySequenceFactory.Instance);

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context, bool tabs)
    {
        var system = context.Options.CsvEpsg is { } code ? ReferenceSystem.FromEpsg(code) : ReferenceSystem.Wgs84;
        using var file = context.Open();
        using var text = new StreamReader(file, new UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
        using var builder = new LayerBuilder(context, Path.GetFileNameWithoutExtension(context.FileName), system);
        var line = 1;
        try
        {
            var options = (tabs ? new Sep('\t').Reader() : Sep.Reader()) with { Unescape = true, DisableColCountCheck = true, HasHeader = true };
            using var reader = options.From(text);
            var names = reader.Header.ColNames;
            var columns = Columns.Find(names, context.Options.CsvEpsg is not null)
                ?? throw context.Fail(null, context.Options.CsvEpsg is null
                    ? "has no coordinate columns: it needs lat (or latitude, y) and lon (or lng, long, longitude, x), or a WKT column."
                    : "has no coordinate columns: it needs x (or easting) and y (or northing), or a WKT column.");
            var wkt = new WKTReader();
            foreach (var row in reader)
            {
                line = row.LineNumberFrom;
                var where = $"line {line}";
                var attributes = new List<KeyValuePair<string, string>>();
                for (var i = 0; i < Math.Min(names.Count, row.ColCount); i++)
                {
                    var value = row[i].ToString();
                    if (!columns.IsPosition(i) && value.Length > 0)
                    {
                        attributes.Add(new(names[i], value));
                    }
                }
                builder.Add(geometryOf(context, row, columns, wkt, where), attributes, null, where);
            }
        }
        catch (DecoderFallbackException e)
        {
            throw context.Fail($"line {line}", "holds text that is not valid UTF-8; save it as UTF-8 and import it again.", e);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException)
        {
            throw context.Fail($"line {line}", $"is not readable CSV: {e.Message}", e);
        }
        return builder.Build() is { } layer ? [layer] : [];
    }

    private static Geometry? geometryOf(ImportContext context, SepReader.Row row, Columns columns, WKTReader wkt, string where)
    {
        if (columns.Wkt >= 0)
        {
            var text = cell(row, columns.Wkt);
            if (text.Length == 0)
            {
                return null;
            }
            try
            {
                return wkt.Read(text);
            }
            catch (Exception e) when (e is ParseException or ArgumentException)
            {
                throw context.Fail(where, $"\"{text}\" is not a valid WKT geometry: {e.Message}", e);
            }
        }
        var x = cell(row, columns.X);
        var y = cell(row, columns.Y);
        if (x.Length == 0 && y.Length == 0)
        {
            return null;
        }
        var z = columns.Z >= 0 ? cell(row, columns.Z) : "";
        return factory.CreatePoint(new CoordinateZ(
            number(context, x, columns.XName, where),
            number(context, y, columns.YName, where),
            z.Length > 0 ? number(context, z, columns.ZName, where) : double.NaN));
    }

    private static string cell(SepReader.Row row, int index) => index < row.ColCount ? row[index].ToString().Trim() : "";

    /// <summary>A number in the invariant culture, or with a decimal comma as spreadsheets in many countries write it.</summary>
    private static double number(ImportContext context, string text, string column, string where)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            || double.TryParse(text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
        {
            return value;
        }
        throw context.Fail(where, $"\"{text}\" in the column {column} is not a number.");
    }

    /// <summary>Which columns hold the position; -1 where there is none.</summary>
    private sealed record Columns(int X, int Y, int Z, int Wkt, IReadOnlyList<string> Names)
    {
        public string XName => Names[X];

        public string YName => Names[Y];

        public string ZName => Names[Z];

        public static Columns? Find(IReadOnlyList<string> names, bool projected)
        {
            var x = find(names, projected ? [.. eastingNames, .. longitudeNames] : longitudeNames);
            var y = find(names, projected ? [.. northingNames, .. latitudeNames] : latitudeNames);
            var wkt = find(names, wktNames);
            if (x >= 0 && y >= 0)
            {
                return new Columns(x, y, find(names, heightNames), -1, names);
            }
            return wkt >= 0 ? new Columns(-1, -1, -1, wkt, names) : null;
        }

        public bool IsPosition(int index) => index == X || index == Y || index == Z || index == Wkt;

        // The first name in the list's order wins, so "lon" is taken before "x" where a file has both.
        private static int find(IReadOnlyList<string> names, string[] candidates)
        {
            foreach (var candidate in candidates)
            {
                for (var i = 0; i < names.Count; i++)
                {
                    if (string.Equals(names[i].Trim(), candidate, StringComparison.OrdinalIgnoreCase))
                    {
                        return i;
                    }
                }
            }
            return -1;
        }
    }
}
