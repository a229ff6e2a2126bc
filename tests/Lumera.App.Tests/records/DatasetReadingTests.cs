/*
 * Checks how Dataset.FromJson turns JSON text or UTF-8 bytes into records, and which input it
 * refuses with a RecordFormatException. After the fields are read, the OnAfterRead hooks replace
 * null arrays with empty ones and build the attribute lookup, so the tests look at the public
 * fields and at what is derived from them. A coordinate stays an array of floats in file order,
 * east, north, height, until Coordinate or Coordinates makes a vector of it with the height in Y;
 * a coordinate that is too short fails only then.
 */
using System.Numerics;
using Lumera.Data;

namespace Lumera.App.Tests.Records;

public sealed class DatasetReadingTests
{
    [Fact]
    public void AnEmptyObjectIsAnEmptyDataset()
    {
        // Keys left out give null for text but empty arrays for lists, so callers can loop over
        // them without a null check.
        var dataset = Dataset.FromJson("{}");

        Assert.Null(dataset.id);
        Assert.Empty(dataset.s2);
        Assert.Empty(dataset.lines);
        Assert.Empty(dataset.points);
        Assert.Empty(dataset.shapes);
        Assert.True(dataset.IsEmpty());
        Assert.Equal(default, dataset.Bounds());
        Assert.Equal(new Vector3(4, 5, 6), dataset.ClosestPointXZ(new Vector3(4, 5, 6)));
        Assert.Empty(dataset.AttributeKeys);
    }

    [Fact]
    public void FieldsAreReadByTheirExactNamesAndUnknownOrPrivateKeysAreIgnored()
    {
        // "Name" must not overwrite "name", and the unknown "unit" inside an attribute is skipped
        // as well. The "ghost" entries sit under the names of derived data and must not show up,
        // since the keys come from the attributes arrays alone.
        var dataset = Dataset.FromJson("""
            {
              "id": "d1", "name": "Trees", "url": "https://example.test/d1", "s2": ["47900c", "479a74"],
              "Name": "wrong case", "extra": {"deep": [[1, 2], {"x": null}]}, "attributeKeys": ["ghost"],
              "container": "ignored", "labelContainer": 7,
              "points": [{"id": "p", "name": "Oak", "type": "tree", "point": [1, 2, 3],
                          "attributes": [{"key": "height", "value": "12.5", "unit": "m"}],
                          "attributeDict": {"ghost": "1"}}]
            }
            """);

        Assert.Equal("d1", dataset.id);
        Assert.Equal("Trees", dataset.name);
        Assert.Equal("https://example.test/d1", dataset.url);
        Assert.Equal(["47900c", "479a74"], dataset.s2);
        var point = Assert.Single(dataset.points);
        Assert.Equal(("p", "Oak", "tree"), (point.id, point.name, point.type));
        Assert.Equal(["height"], point.Attributes!.Keys);
        Assert.Equal(["height"], dataset.AttributeKeys);
    }

    [Fact]
    public void EscapedKeysAndTextAreUnescaped()
    {
        var dataset = Dataset.FromJson("""{"\u006eame": "Caf\u00e9 \"Zur Post\"", "points": []}""");

        Assert.Equal("Café \"Zur Post\"", dataset.name);
    }

    [Fact]
    public void NullSetsNullAndTheHooksReplaceNullArraysWithEmptyOnes()
    {
        // Null text stays null while null arrays become empty. The shape's three indices vanish
        // too, because its vertices are null and a mesh needs both.
        var dataset = Dataset.FromJson("""
            {
              "name": null, "s2": null, "lines": [{"attributes": null, "points": null, "type": null}],
              "points": null,
              "shapes": [{"points": null, "vertices": null, "indices": [0, 1, 2]}]
            }
            """);

        Assert.Null(dataset.name);
        Assert.Empty(dataset.s2);
        Assert.Empty(dataset.points);
        var line = Assert.Single(dataset.lines);
        Assert.Empty(line.attributes);
        Assert.Empty(line.Attributes!);
        Assert.Empty(line.points);
        var shape = Assert.Single(dataset.shapes);
        Assert.Empty(shape.points);
        Assert.Empty(shape.vertices);
        Assert.Empty(shape.indices);
    }

    [Fact]
    public void APointWithoutAPositionIsDroppedAndTheOthersKeepTheirOrder()
    {
        // A missing position and a null one count the same. Both points go and the rest close up,
        // so points[0] is "first" and not the first entry of the document.
        var dataset = Dataset.FromJson("""
            {"points": [{"name": "no position"}, {"name": "first", "point": [1, 2, 3]},
                        {"name": "null position", "point": null}, {"name": "second", "point": [4, 5, 6]}]}
            """);

        Assert.Equal(["first", "second"], dataset.points.Select(p => p.name));
        Assert.Equal(new Vector3(1, 3, 2), dataset.points[0].Coordinate);
    }

    [Fact]
    public void AShapeWithVerticesButNoIndicesKeepsNeitherAndFallsBackToItsRings()
    {
        var dataset = Dataset.FromJson("""
            {"shapes": [{"vertices": [[9, 9, 9], [8, 8, 8], [7, 7, 7]],
                         "points": [[[[0, 0, 1], [10, 0, 2], [10, 10, 3]], [[2, 2, 0]]], [[[20, 20, 5]]]]}]}
            """);

        var shape = Assert.Single(dataset.shapes);
        Assert.Empty(shape.vertices);
        Assert.Empty(shape.indices);
        // The rings are walked polygon by polygon, inner rings included: [2, 2, 0] belongs to the
        // second ring of the first polygon and becomes (2, 0, 2).
        Assert.Equal(
            [new(0, 1, 0), new(10, 2, 0), new(10, 3, 10), new(2, 0, 2), new(20, 5, 20)],
            shape.Coordinates());
    }

    /// <summary>
    /// Covers indices without vertices, and vertices whose indices are empty or null. The half that
    /// is there gets cleared as well, so code that finds vertices on a shape it has read can count
    /// on indices too.
    /// </summary>
    [Theory]
    [InlineData("""{"shapes": [{"indices": [0, 1, 2], "points": [[[[1, 2, 3]]]]}]}""")]
    [InlineData("""{"shapes": [{"vertices": [[1, 2, 3]], "indices": [], "points": [[[[1, 2, 3]]]]}]}""")]
    [InlineData("""{"shapes": [{"vertices": [[1, 2, 3]], "indices": null, "points": [[[[1, 2, 3]]]]}]}""")]
    public void AShapeNeverKeepsOneHalfOfAMesh(string json)
    {
        var shape = Dataset.FromJson(json).shapes[0];

        Assert.Empty(shape.vertices);
        Assert.Empty(shape.indices);
        Assert.Equal([new(1, 3, 2)], shape.Coordinates());
    }

    [Fact]
    public void AShapeWithAMeshYieldsTheMeshVertices()
    {
        // The mesh takes precedence, so the ring coordinate of 100s appears nowhere in the result.
        // Height and north are swapped in the vertices, while the indices keep the order they were
        // read in.
        var dataset = Dataset.FromJson("""
            {"shapes": [{"vertices": [[1, 2, 3], [4, 5, 6], [7, 8, 9]], "indices": [0, 1, 2],
                         "points": [[[[100, 100, 100]]]]}]}
            """);

        Assert.Equal([new(1, 3, 2), new(4, 6, 5), new(7, 9, 8)], dataset.shapes[0].Coordinates());
        Assert.Equal([0, 1, 2], dataset.shapes[0].indices);
    }

    [Fact]
    public void CoordinatesAreSinglePrecisionAndMayCarryMoreThanThreeNumbers()
    {
        // The fourth number, 42, stays in the array but plays no part in the vector. In the second
        // coordinate -2.5E2 is the north value and so lands in Z as -250.
        var dataset = Dataset.FromJson("""{"lines": [{"points": [[949123.456789, 6002345.987654, 0, 42], [1e-3, -2.5E2, 3]]}]}""");

        var line = dataset.lines[0];
        Assert.Equal([949123.456789f, 6002345.987654f, 0f, 42f], line.points[0]);
        Assert.Equal([new(949123.456789f, 0f, 6002345.987654f), new(0.001f, 3f, -250f)], line.Coordinates());
    }

    /// <summary>
    /// 16777217 lies halfway between the floats 16777216 and 16777218 and rounds to the one with
    /// the even significand, 16777216. With .000001 added it must go up to 16777218, so a reader
    /// that drops late digits gets it wrong.
    /// </summary>
    [Theory]
    // Exactly halfway between two floats, just past the half, more digits than a double holds exactly, signed zero and exponents.
    [InlineData("16777217")]
    [InlineData("16777217.000001")]
    [InlineData("16777216.999999")]
    [InlineData("33554434.0000000")]
    [InlineData("0.1")]
    [InlineData("-949000.125")]
    [InlineData("123456789012345")]
    [InlineData("1234567890123456789")]
    [InlineData("0.000000000000001")]
    [InlineData("-0")]
    [InlineData("3.4028235e38")]
    [InlineData("1.5E-3")]
    public void CoordinateNumbersRoundAsTheFloatParserRoundsThem(string number)
    {
        var point = Dataset.FromJson($$"""{"points": [{"point": [{{number}}, 0, 0]}]}""").points[0];

        var expected = float.Parse(number, System.Globalization.CultureInfo.InvariantCulture);
        // Compares bits because -0 and 0 are equal as floats, and a lost sign would otherwise go
        // unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(point.point![0]));
    }

    [Fact]
    public void ManyDecimalCoordinatesRoundAsTheFloatParserRoundsThem()
    {
        var random = new Random(17);
        // Each value lies between 0 and a power of ten from 0.001 to 100000000 and is written with
        // 0 to 8 decimals. The invariant culture keeps the decimal separator a dot, as JSON needs.
        var numbers = Enumerable.Range(0, 5000)
            .Select(_ => (random.NextDouble() * Math.Pow(10, random.Next(-3, 9))).ToString("F" + random.Next(0, 9), System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();

        // Joining with "], [" gives each number a coordinate of its own: 1.5 and 2 become [[1.5,
        // 0, 0], [2, 0, 0]].
        var line = Dataset.FromJson($$"""{"lines": [{"points": [[{{string.Join("], [", numbers.Select(n => n + ", 0, 0"))}}]]}]}""").lines[0];

        Assert.Equal(numbers.Select(n => float.Parse(n, System.Globalization.CultureInfo.InvariantCulture)), line.points.Select(c => c[0]));
    }

    /// <summary>
    /// The coordinates of a line are produced as they are asked for, so without ToList no vector
    /// would be made and nothing would throw.
    /// </summary>
    public static TheoryData<string, Func<Dataset, object>> ShortCoordinates => new()
    {
        { """{"points": [{"point": [1, 2]}]}""", d => d.points[0].Coordinate },
        { """{"lines": [{"points": [[1, 2, 3], [4]]}]}""", d => d.lines[0].Coordinates().ToList() },
        { """{"lines": [{"points": [[1, 2]]}]}""", d => d.ClosestPointXZ(Vector3.Zero) },
        { """{"shapes": [{"points": [[[[1, 2, 3], [1, 2]]]]}]}""", d => d.shapes[0].Coordinates().ToList() },
        { """{"shapes": [{"vertices": [[1, 2]], "indices": [0, 0, 0]}]}""", d => d.shapes[0].Coordinates().ToList() },
    };

    [Theory]
    [MemberData(nameof(ShortCoordinates))]
    public void AShortCoordinateReadsButFailsWhereItBecomesAVector(string json, Func<Dataset, object> use)
    {
        // Reading stays outside Assert.Throws, so a reader that refused short coordinates by
        // itself would fail the test.
        var dataset = Dataset.FromJson(json);

        Assert.Throws<RecordFormatException>(() => use(dataset));
    }

    /// <summary>
    /// In the last row [1, 2, 3] and [-1, 2, 0] become (1, 3, 2) and (-1, 0, 2), which span the
    /// box, while [100, 200] and [5] are left out. A null box means that nothing could be placed.
    /// </summary>
    [Theory]
    [InlineData("""{"points": [{"point": []}]}""", null)]
    [InlineData("""{"shapes": [{"vertices": [[1, 2]], "indices": [0, 0, 0]}]}""", null)]
    [InlineData("""{"points": [{"point": [1, 2, 3]}, {"point": [100, 200]}], "lines": [{"points": [[-1, 2, 0], [5]]}]}""", "-1 0 2 1 3 2")]
    public void TheBoundsLeaveOutCoordinatesThatCannotBePlaced(string json, string? box)
    {
        var dataset = Dataset.FromJson(json);

        // The six numbers are X, Y and Z of the minimum, then of the maximum; a null box carries
        // through as a null expectation.
        var expected = box?.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray() is { } n ? new Bounds(new(n[0], n[1], n[2]), new(n[3], n[4], n[5])) : (Bounds?)null;
        Assert.Equal(expected, dataset.PlacedBounds());
        // PlacedBounds reports that nothing was placed with null, where Bounds returns the default
        // box.
        Assert.Equal(expected ?? default, dataset.Bounds());
    }

    [Fact]
    public void ALineYieldsItsVectorsUpToTheShortCoordinate()
    {
        var line = Dataset.FromJson("""{"lines": [{"points": [[1, 2, 3], [4, 5], [7, 8, 9]]}]}""").lines[0];

        // Steps by hand to show that the first vector is delivered before the short coordinate is
        // reached; the second step throws, and [7, 8, 9] is not reached.
        using var vectors = line.Coordinates().GetEnumerator();
        Assert.True(vectors.MoveNext());
        Assert.Equal(new Vector3(1, 3, 2), vectors.Current);
        Assert.Throws<RecordFormatException>(() => vectors.MoveNext());
    }

    /// <summary>
    /// A point without a position is merely dropped, but a bad key fails the whole document. The
    /// last row repeats "k3" after nine distinct keys, so a repeat must also be found in a longer
    /// list and between entries that are not neighbours.
    /// </summary>
    [Theory]
    [InlineData("""{"points": [{"point": [1, 2, 3], "attributes": [{"key": "a", "value": "1"}, {"key": "a", "value": "2"}]}]}""", "\"a\" twice")]
    [InlineData("""{"lines": [{"attributes": [{"key": "a"}, {"value": "2"}]}]}""", "without a key")]
    [InlineData("""{"shapes": [{"attributes": [{"key": null, "value": "2"}]}]}""", "without a key")]
    [InlineData("""{"shapes": [{"attributes": [{"key": "k1"}, {"key": "k2"}, {"key": "k3"}, {"key": "k4"}, {"key": "k5"}, {"key": "k6"}, {"key": "k7"}, {"key": "k8"}, {"key": "k9"}, {"key": "k3"}]}]}""", "\"k3\" twice")]
    public void DuplicateOrMissingAttributeKeysFailTheWholeRead(string json, string message)
    {
        var error = Assert.Throws<RecordFormatException>(() => Dataset.FromJson(json));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AttributeKeysDifferingInCaseAreDistinctAndNullValuesAreKept()
    {
        var point = Dataset.FromJson("""
            {"points": [{"point": [0, 0, 0], "attributes": [{"key": "a", "value": "1"}, {"key": "A", "value": null}]}]}
            """).points[0];

        // The null value stays as an entry, although it yields no number.
        Assert.Equal(new KeyValuePair<string, string?>[] { new("a", "1"), new("A", null) }, point.Attributes!);
        Assert.Equal(1f, point.AttributeValueAsFloat("a"));
        Assert.Null(point.AttributeValueAsFloat("A"));
    }

    [Fact]
    public void TheAttributeValuesAreThoseReadUntilTheHookRunsAgain()
    {
        var point = Dataset.FromJson("""{"points": [{"point": [0, 0, 0], "attributes": [{"key": "a", "value": "1"}]}]}""").points[0];

        // The lookup was filled when the hook ran, so replacing the array leaves "a" readable and
        // "b" unknown. Running the hook again builds it anew instead of adding to it, which is why
        // "a" then disappears.
        point.attributes = [new Lumera.Data.Attribute { key = "b", value = "2" }];
        Assert.Equal(1f, point.AttributeValueAsFloat("a"));
        Assert.Null(point.AttributeValueAsFloat("b"));

        point.OnAfterRead();
        Assert.Null(point.AttributeValueAsFloat("a"));
        Assert.Equal(2f, point.AttributeValueAsFloat("b"));
    }

    [Fact]
    public void ManyAttributesAreLookedUpByKey()
    {
        var attributes = string.Join(',', Enumerable.Range(0, 20).Select(i => $$"""{"key": "k{{i}}", "value": "{{i}}"}"""));
        // The keys run from k0 to k19, so k20 is just past the last one, and Keys lists them in
        // document order.
        var point = Dataset.FromJson($$"""{"points": [{"point": [0, 0, 0], "attributes": [{{attributes}}]}]}""").points[0];

        Assert.Equal(13f, point.AttributeValueAsFloat("k13"));
        Assert.Null(point.AttributeValueAsFloat("k20"));
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"k{i}"), point.Attributes!.Keys);
    }

    [Fact]
    public void TextAndUtf8ReadTheSame()
    {
        // The "ü" is one char in the text but two bytes in UTF-8, so equal names show that both
        // ways of reading decode it alike.
        const string json = """{"name": "Zürich Ost", "points": [{"point": [1, 2, 3]}]}""";

        var fromText = Dataset.FromJson(json);
        var fromBytes = Dataset.FromJson(System.Text.Encoding.UTF8.GetBytes(json));

        Assert.Equal(fromText.name, fromBytes.name);
        Assert.Equal(fromText.points[0].Coordinate, fromBytes.points[0].Coordinate);
    }

    [Fact]
    public void OneLeadingByteOrderMarkIsSkippedInTextAndUtf8()
    {
        // GetBytes encodes the mark like other characters, as the bytes EF BB BF. One mark at the
        // start is skipped; a second one, or one after the document, is an error.
        const string json = "\uFEFF{\"name\": \"marked\"}";

        Assert.Equal("marked", Dataset.FromJson(json).name);
        Assert.Equal("marked", Dataset.FromJson(System.Text.Encoding.UTF8.GetBytes(json)).name);
        Assert.Throws<RecordFormatException>(() => Dataset.FromJson("\uFEFF" + json));
        Assert.Throws<RecordFormatException>(() => Dataset.FromJson("{\"name\": \"x\"}\uFEFF"));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("null", "must be an object")]
    [InlineData("[]", "must be an object")]
    [InlineData("""{"name": 5}""", "name must be a string")]
    [InlineData("""{"s2": "47900c"}""", "s2 must be an array")]
    [InlineData("""{"s2": [1]}""", "must be a string")]
    [InlineData("""{"s2": [null]}""", "null entry")]
    [InlineData("""{"points": [null]}""", "null entry")]
    [InlineData("""{"points": {}}""", "points must be an array")]
    [InlineData("""{"points": [[1, 2, 3]]}""", "A point must be an object")]
    [InlineData("""{"points": [{"point": [1, "2", 3]}]}""", "coordinate must be an array of numbers")]
    [InlineData("""{"points": [{"point": {"x": 1}}]}""", "coordinate must be an array of numbers")]
    [InlineData("""{"points": [{"point": [1e39, 0, 0]}]}""", "out of range")]
    [InlineData("""{"points": [{"point": [0, -1e39, 0]}]}""", "out of range")]
    [InlineData("""{"lines": [{"points": [null]}]}""", "null entry")]
    [InlineData("""{"lines": [{"points": [1, 2, 3]}]}""", "coordinate must be an array of numbers")]
    [InlineData("""{"shapes": [{"indices": [0, 1.5, 2]}]}""", "not a 32-bit integer")]
    [InlineData("""{"shapes": [{"indices": [0, 3000000000, 2]}]}""", "not a 32-bit integer")]
    [InlineData("""{"shapes": [{"indices": ["0"]}]}""", "must be an integer")]
    [InlineData("""{"shapes": [{"points": [[[1, 2, 3]]]}]}""", "coordinate must be an array of numbers")]
    [InlineData("""{"shapes": [{"points": [[null]]}]}""", "null entry")]
    [InlineData("""{"points": [{"point": [0, 0, 0], "attributes": [{"key": "a", "value": 3}]}]}""", "value must be a string")]
    [InlineData("""{"points": [{"point": [0, 0, 0], "attributes": {"a": "3"}}]}""", "attributes must be an array")]
    [InlineData("""{"name": "x"} {}""", "")]
    [InlineData("""{"name": "x",}""", "")]
    [InlineData("""{"name": "x""", "")]
    [InlineData("""{"points": [{"point": [1, 2, 3]""", "")]
    [InlineData("""{"name": NaN}""", "")]
    [InlineData("""{"name": "\ud800"}""", "")]
    public void AMalformedDocumentFailsWithARecordFormatException(string json, string message)
    {
        var error = Assert.Throws<RecordFormatException>(() => Dataset.FromJson(json));

        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void InvalidUtf8FailsWithARecordFormatException()
    {
        // The bytes 0xff and 0xfe do not occur in valid UTF-8. The JSON around them is well
        // formed, so it is the text inside the string that must be refused.
        byte[] json = [.. "{\"name\": \""u8, 0xff, 0xfe, .. "\"}"u8];

        Assert.Throws<RecordFormatException>(() => Dataset.FromJson(json));
    }
}
