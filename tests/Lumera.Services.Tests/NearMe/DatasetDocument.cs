using System.Text.Json;

namespace Lumera.Services.Tests.NearMe;

/// <summary>
/// Checks a text the way the app reads a dataset: an object with the app's exact keys, coordinates of at least three
/// numbers that fit a 32-bit float, attributes with unique text keys, and shapes that are either polygons or a
/// complete triangle list.
/// </summary>
internal static class DatasetDocument
{
    private static readonly string[] datasetKeys = ["id", "name", "url", "s2", "lines", "points", "shapes"];
    private static readonly string[] geometryKeys = ["id", "name", "type", "attributes"];

    /// <summary>Fails the test at the first rule the document breaks; returns the parsed root.</summary>
    public static JsonElement Check(string json)
    {
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        keys(root, datasetKeys);
        texts(root, "id", "name", "url");
        Assert.All(array(root, "s2"), t => Assert.Equal(JsonValueKind.String, t.ValueKind));
        Assert.All(array(root, "points"), p =>
        {
            geometry(p, "point");
            coordinate(p.GetProperty("point"));
        });
        Assert.All(array(root, "lines"), l =>
        {
            geometry(l, "points");
            Assert.All(array(l, "points"), coordinate);
        });
        Assert.All(array(root, "shapes"), shape);
        return root;
    }

    private static void shape(JsonElement shape)
    {
        geometry(shape, "points", "vertices", "indices");
        Assert.All(array(shape, "points"), polygon =>
        {
            Assert.NotEmpty(polygon.EnumerateArray());
            Assert.All(polygon.EnumerateArray(), ring => Assert.All(ring.EnumerateArray(), coordinate));
        });
        var hasVertices = shape.TryGetProperty("vertices", out var vertices);
        var hasIndices = shape.TryGetProperty("indices", out var indices);
        Assert.Equal(hasVertices, hasIndices);
        if (hasVertices)
        {
            Assert.All(vertices.EnumerateArray(), coordinate);
            var list = indices.EnumerateArray().Select(i => i.GetInt32()).ToList();
            Assert.Equal(0, list.Count % 3);
            Assert.All(list, i => Assert.InRange(i, 0, vertices.GetArrayLength() - 1));
        }
    }

    private static void geometry(JsonElement geometry, params string[] ownKeys)
    {
        Assert.Equal(JsonValueKind.Object, geometry.ValueKind);
        keys(geometry, [.. geometryKeys, .. ownKeys]);
        texts(geometry, "id", "name", "type");
        var attributes = array(geometry, "attributes");
        Assert.All(attributes, a =>
        {
            keys(a, ["key", "value"]);
            Assert.Equal(JsonValueKind.String, a.GetProperty("key").ValueKind);
            Assert.Equal(JsonValueKind.String, a.GetProperty("value").ValueKind);
        });
        var names = attributes.Select(a => a.GetProperty("key").GetString()).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
    }

    private static void coordinate(JsonElement coordinate)
    {
        Assert.Equal(JsonValueKind.Array, coordinate.ValueKind);
        Assert.True(coordinate.GetArrayLength() >= 3, "a coordinate has at least three numbers");
        Assert.All(coordinate.EnumerateArray(), n => Assert.True(float.IsFinite(n.GetSingle())));
    }

    private static void keys(JsonElement element, string[] allowed) =>
        Assert.All(element.EnumerateObject(), p => Assert.Contains(p.Name, allowed));

    private static void texts(JsonElement element, params string[] keys)
    {
        foreach (var key in keys)
        {
            if (element.TryGetProperty(key, out var value))
            {
                Assert.Contains(value.ValueKind, new[] { JsonValueKind.String, JsonValueKind.Null });
            }
        }
    }

    private static List<JsonElement> array(JsonElement element, string key)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return [];
        }

        Assert.Equal(JsonValueKind.Array, value.ValueKind);
        return [.. value.EnumerateArray()];
    }
}
