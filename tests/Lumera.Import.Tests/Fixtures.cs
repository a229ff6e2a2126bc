using System.Globalization;
using System.Text.Json;

namespace Lumera.Import.Tests;

/// <summary>A folder of fixtures for one test, written by the test or by GDAL from what the test writes; removed after.</summary>
public sealed class Fixtures : IDisposable
{
    /// <summary>
    /// A small survey in WGS 84 around Bern: points with and without Z, a 3D line, a polygon with a hole, and one
    /// multi-geometry of each kind; text with accents, integer and real attributes.
    /// </summary>
    public const string Survey = """
        {"type":"FeatureCollection","name":"survey","features":[
        {"type":"Feature","id":1,"properties":{"name":"Tower","kind":"tower","floors":12,"depth_m":-1.5},"geometry":{"type":"Point","coordinates":[7.4474,46.9480,560.25]}},
        {"type":"Feature","id":2,"properties":{"name":"Well","kind":"well","floors":0,"depth_m":-2.5},"geometry":{"type":"Point","coordinates":[7.4391,46.9512]}},
        {"type":"Feature","id":3,"properties":{"name":"Aare path","kind":"path","floors":0,"depth_m":0},"geometry":{"type":"LineString","coordinates":[[7.44,46.95,540],[7.45,46.955,541.5],[7.46,46.951,542]]}},
        {"type":"Feature","id":4,"properties":{"name":"Bärengraben","kind":"park","floors":0,"depth_m":0},"geometry":{"type":"Polygon","coordinates":[[[7.455,46.947],[7.462,46.947],[7.462,46.952],[7.455,46.952],[7.455,46.947]],[[7.457,46.948],[7.459,46.948],[7.459,46.950],[7.457,46.950],[7.457,46.948]]]}},
        {"type":"Feature","id":5,"properties":{"name":"Islands","kind":"zone","floors":0,"depth_m":0},"geometry":{"type":"MultiPolygon","coordinates":[[[[7.40,46.93],[7.41,46.93],[7.41,46.94],[7.40,46.93]]],[[[7.42,46.93],[7.43,46.93],[7.43,46.94],[7.42,46.93]]]]}},
        {"type":"Feature","id":6,"properties":{"name":"Tram lines","kind":"tram","floors":0,"depth_m":0},"geometry":{"type":"MultiLineString","coordinates":[[[7.43,46.94],[7.44,46.945]],[[7.45,46.94],[7.46,46.945]]]}},
        {"type":"Feature","id":7,"properties":{"name":"Benches","kind":"bench","floors":2,"depth_m":-0.5},"geometry":{"type":"MultiPoint","coordinates":[[7.441,46.946],[7.442,46.947],[7.443,46.948]]}}
        ]}
        """;

    public Fixtures()
    {
        Folder = Directory.CreateTempSubdirectory("lumera-import-test-").FullName;
    }

    public string Folder { get; }

    public string Write(string name, string text)
    {
        var path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The survey, written once as the source of the files GDAL makes.</summary>
    public string SurveySource() => File.Exists(PathOf("source.geojson")) ? PathOf("source.geojson") : Write("source.geojson", Survey);

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Converts a file with ogr2ogr (<c>-f FORMAT</c> and any further switches) and returns the new file's path.</summary>
    public string Convert(string source, string name, string format, params string[] switches) => ConvertLayer(source, null, name, format, switches);

    /// <summary>Converts one layer of a file with ogr2ogr (all of them where none is named).</summary>
    public string ConvertLayer(string source, string? layer, string name, string format, params string[] switches)
    {
        var target = PathOf(name);
        Gdal.Run("ogr2ogr", null, ["-f", format, .. switches, target, source, .. layer is null ? Array.Empty<string>() : [layer]]);
        return target;
    }

    /// <summary>GDAL's own positions of a file's features in Web Mercator, one list per point, line or polygon part.</summary>
    public IReadOnlyList<Part> GdalWebMercatorParts(string source, params string[] switches) => GdalWebMercatorPartsOfLayer(source, null, switches);

    /// <summary>GDAL's own positions of one layer's features in Web Mercator (all layers' where none is named).</summary>
    public IReadOnlyList<Part> GdalWebMercatorPartsOfLayer(string source, string? layer, params string[] switches)
    {
        var name = $"gdal-{Guid.NewGuid():N}.geojson";
        var target = ConvertLayer(source, layer, name, "GeoJSON", ["-t_srs", "EPSG:3857", "-lco", "COORDINATE_PRECISION=6", .. switches]);
        using var document = JsonDocument.Parse(File.ReadAllText(target));
        var parts = new List<Part>();
        foreach (var feature in document.RootElement.GetProperty("features").EnumerateArray())
        {
            if (feature.GetProperty("geometry").ValueKind == JsonValueKind.Object)
            {
                addParts(feature.GetProperty("geometry"), parts);
            }
        }
        return parts;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static void addParts(JsonElement geometry, List<Part> parts)
    {
        var coordinates = geometry.TryGetProperty("coordinates", out var c) ? c : default;
        switch (geometry.GetProperty("type").GetString())
        {
            case "Point":
                parts.Add(new Part("point", [position(coordinates)]));
                break;
            case "MultiPoint":
                parts.AddRange(coordinates.EnumerateArray().Select(p => new Part("point", [position(p)])));
                break;
            case "LineString":
                parts.Add(new Part("line", coordinates.EnumerateArray().Select(position).ToArray()));
                break;
            case "MultiLineString":
                parts.AddRange(coordinates.EnumerateArray().Select(l => new Part("line", l.EnumerateArray().Select(position).ToArray())));
                break;
            case "Polygon":
                parts.Add(new Part("shape", coordinates.EnumerateArray().SelectMany(r => r.EnumerateArray()).Select(position).ToArray()));
                break;
            case "MultiPolygon":
                parts.AddRange(coordinates.EnumerateArray().Select(p => new Part("shape", p.EnumerateArray().SelectMany(r => r.EnumerateArray()).Select(position).ToArray())));
                break;
            case "GeometryCollection":
                foreach (var member in geometry.GetProperty("geometries").EnumerateArray())
                {
                    addParts(member, parts);
                }
                break;
        }
    }

    private static double[] position(JsonElement p) => p.EnumerateArray().Select(n => n.GetDouble()).ToArray();

    /// <summary>One point, line or polygon: its kind and its positions (rings one after another), each [x, y] or [x, y, z].</summary>
    public sealed record Part(string Kind, double[][] Positions)
    {
        public override string ToString() => $"{Kind} {string.Join(" ", Positions.Select(p => string.Join(",", p.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))))}";
    }
}
