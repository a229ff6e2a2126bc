/*
 * Reads a GeoJSON file as a stream of tokens: the top-level members are taken in whatever order
 * they come, "crs" setting the reference system and "features" feeding a LayerBuilder one feature
 * at a time. Since a "crs" may follow the features it governs, the file can be read a second time
 * with that system passed in. A document without "features" is opened again and read whole as one
 * feature or geometry. Malformed JSON and unusable content are reported through context.Fail, with
 * a line or feature number where one is known.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using NetTopologySuite.Features;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO.Converters;

namespace Lumera.Import;

/// <summary>
/// GeoJSON (RFC 7946), read one feature at a time; the older "crs" member names the reference system, WGS 84
/// otherwise.
/// </summary>
internal static partial class GeoJsonFormat
{
    // The name under which the reader files a feature's "id" among its attributes.
    private const string idProperty = "_NTS_ID_";

    /// <summary>
    /// Shared by all reads, since the serializer caches its type metadata per options instance.
    /// Geometries carry SRID 0; their reference system travels with the LayerBuilder instead.
    /// </summary>
    private static readonly JsonSerializerOptions options = new()
    {
        Converters = { new GeoJsonConverterFactory(new GeometryFactory(new PrecisionModel(), 0, CoordinateArraySequenceFactory.Instance), false, idProperty) },
    };

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context) => read(context, null);

    /// <summary>
    /// A null knownSystem means the first pass, in which the file's own crs decides. Once set it
    /// outranks that member, and neither restart below can fire, as both test for null, so the
    /// recursion goes one level deep at most.
    /// </summary>
    private static IReadOnlyList<ImportedLayer> read(ImportContext context, ReferenceSystem? knownSystem)
    {
        var layerName = Path.GetFileNameWithoutExtension(context.FileName);
        var system = knownSystem ?? ReferenceSystem.Wgs84;
        LayerBuilder? builder = null;
        var crsSeen = false;
        try
        {
            using (var file = context.Open())
            {
                var tokens = new JsonTokenStream(file);
                if (!tokens.Next() || tokens.TokenType != JsonTokenType.StartObject)
                {
                    throw context.Fail(null, "is not a GeoJSON object.");
                }
                // The loop ends at the first token that is not a property name, normally the
                // closing brace. This works only as long as each case consumes the whole value of
                // its property.
                while (tokens.Next() && tokens.TokenType == JsonTokenType.PropertyName)
                {
                    switch (tokens.Text)
                    {
                        case "crs":
                            tokens.TryReadValue<JsonElement>(options, out var crs);
                            var named = systemOf(context, crs);
                            // Only a different system forces another pass; features read as WGS 84
                            // stand when a late crs names WGS 84 too. With the crs first the
                            // builder is still null, and the system is simply set.
                            if (knownSystem is null && builder is not null && named.Name != system.Name)
                            {
                                // The crs came after the features: read them again, now that their reference system is known.
                                builder.Dispose();
                                // Cleared so that the finally block does not dispose it a second
                                // time.
                                builder = null;
                                return read(context, named);
                            }
                            system = knownSystem ?? named;
                            crsSeen = true;
                            break;
                        // The guard sends a repeated "features" member to the default case, which
                        // skips it.
                        case "features" when builder is null:
                            builder = new LayerBuilder(context, layerName, system);
                            // The filter below searches the rest of the file before the failure is
                            // accepted. If that search itself throws, the runtime treats the
                            // filter as false and the first failure stands.
                            try
                            {
                                readFeatures(context, tokens, builder);
                            }
                            catch (ImportException) when (knownSystem is null && !crsSeen && crsAfterFeatures(context) is { } later)
                            {
                                // Positions that lie outside the world in WGS 84 may be right in a reference system named further on.
                                builder.Dispose();
                                builder = null;
                                return read(context, later);
                            }
                            break;
                        default:
                            tokens.SkipValue();
                            break;
                    }
                }
            }
            if (builder is null)
            {
                // Still inside the try, so that JSON errors from the second opening are reported
                // the same way. A crs met on the way is already in system.
                return readSingle(context, layerName, system);
            }
            return builder.Build() is { } layer ? [layer] : [];
        }
        catch (JsonException e)
        {
            throw context.Fail(e.LineNumber is { } line ? $"line {line + 1}" : null, $"is not valid GeoJSON: {e.Message}", e);
        }
        finally
        {
            builder?.Dispose();
        }
    }

    /// <summary>The reference system of a "crs" member that follows the features, found by skipping them.</summary>
    private static ReferenceSystem? crsAfterFeatures(ImportContext context)
    {
        try
        {
            using var file = context.Open();
            var tokens = new JsonTokenStream(file);
            // Steps past the opening brace, which read has already checked.
            tokens.Next();
            while (tokens.Next() && tokens.TokenType == JsonTokenType.PropertyName)
            {
                if (tokens.Text == "crs")
                {
                    tokens.TryReadValue<JsonElement>(options, out var crs);
                    return systemOf(context, crs);
                }
                tokens.SkipValue();
            }
            return null;
        }
        catch (JsonException)
        {
            // A syntax error further on yields no system, which leaves the failure that led here
            // as the one reported.
            return null;
        }
    }

    private static void readFeatures(ImportContext context, JsonTokenStream tokens, LayerBuilder builder)
    {
        if (!tokens.Next() || tokens.TokenType != JsonTokenType.StartArray)
        {
            throw context.Fail(null, "its \"features\" member is not an array.");
        }
        // Counts array members, null ones included, so that messages match positions in the file:
        // in an array of null and one object, the object is feature 2. While a member is being
        // read the count is still one behind, hence number + 1 in the failure.
        var number = 0;
        while (true)
        {
            IFeature? feature;
            try
            {
                // False is taken as the end of the array.
                if (!tokens.TryReadValue(options, out feature))
                {
                    return;
                }
            }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException)
            {
                // The geometry model refuses rings of fewer than four positions and lines of one, among others.
                throw context.Fail($"feature {number + 1}", $"is not a valid GeoJSON feature: {e.Message}", e);
            }
            number++;
            if (feature is not null)
            {
                add(builder, feature, $"feature {number}");
            }
        }
    }

    /// <summary>A document that is one feature or one geometry rather than a collection; small, so read whole.</summary>
    private static IReadOnlyList<ImportedLayer> readSingle(ImportContext context, string layerName, ReferenceSystem system)
    {
        using var file = context.Open();
        var document = JsonSerializer.Deserialize<JsonElement>(file, options);
        // A missing or non-string type becomes null and ends in the default case, like a type not
        // listed there; a FeatureCollection without a features member is thus refused with its
        // type quoted.
        var type = document.TryGetProperty("type", out var member) && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
        using var builder = new LayerBuilder(context, layerName, system);
        switch (type)
        {
            case "Feature":
                add(builder, document.Deserialize<IFeature>(options)!, "feature 1");
                break;
            case "Point" or "MultiPoint" or "LineString" or "MultiLineString" or "Polygon" or "MultiPolygon" or "GeometryCollection":
                builder.Add(document.Deserialize<Geometry>(options), [], null, "geometry");
                break;
            default:
                throw context.Fail(null, $"is not GeoJSON: its type is {(type is null ? "missing" : $"\"{type}\"")}.");
        }
        return builder.Build() is { } layer ? [layer] : [];
    }

    private static void add(LayerBuilder builder, IFeature feature, string where)
    {
        var table = feature.Attributes;
        var names = table?.GetNames() ?? [];
        // The converter files the id as one more attribute. It is taken out here and handed over
        // separately, so that it does not appear among the feature's properties.
        var attributes = AttributeText.Pairs(names.Where(name => name != idProperty).Select(name => (name, (object?)table![name])));
        var id = table is not null && names.Contains(idProperty) ? AttributeText.Of(table[idProperty]) : null;
        builder.Add(feature.Geometry, attributes, id, where);
    }

    /// <summary>The reference system an old-style "crs" member names: "EPSG:2056", "urn:ogc:def:crs:EPSG::2056" or CRS84.</summary>
    private static ReferenceSystem systemOf(ImportContext context, JsonElement crs)
    {
        // An explicit null counts as WGS 84, whereas any other value without a string at
        // properties.name is an error rather than a silent default.
        if (crs.ValueKind == JsonValueKind.Null)
        {
            return ReferenceSystem.Wgs84;
        }
        var name = crs.ValueKind == JsonValueKind.Object && crs.TryGetProperty("properties", out var properties)
            && properties.ValueKind == JsonValueKind.Object && properties.TryGetProperty("name", out var member)
            && member.ValueKind == JsonValueKind.String ? member.GetString() : null;
        if (name is null)
        {
            throw context.Fail(null, $"its crs member {crs.GetRawText()} names no reference system.");
        }
        // Tested before the EPSG pattern, because a name ending in CRS84 has no code for it to
        // capture and would be refused.
        if (name.EndsWith("CRS84", StringComparison.OrdinalIgnoreCase))
        {
            return ReferenceSystem.Wgs84;
        }
        var code = epsgCode().Match(name);
        if (!code.Success)
        {
            throw context.Fail(null, $"its reference system \"{name}\" is not an EPSG code.");
        }
        return ReferenceSystem.FromEpsg(int.Parse(code.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The optional group takes a version or an empty one, so "EPSG:2056" and "EPSG::2056" both
    /// capture 2056. Nine digits at most keep int.Parse in range, 999,999,999 being below
    /// 2,147,483,647; a longer number does not match, as the pattern is anchored at the end.
    /// </summary>
    [GeneratedRegex(@"EPSG:(?:[0-9.]*:)?([0-9]{1,9})$", RegexOptions.IgnoreCase)]
    private static partial Regex epsgCode();
}
