/*
 * Checks that damaged or hostile documents either read or fail with a RecordFormatException, and
 * that no other exception escapes. mutate makes random edits to the fixture, Dataset.FromJson
 * reads the result, and useEverything runs the computations on whatever was accepted. A list of
 * hand-made documents adds sizes and numbers that a few small edits hardly reach.
 */
using System.Text;
using Lumera.Data;

namespace Lumera.App.Tests.Records;

public sealed class DatasetFuzzTests
{
    /// <summary>
    /// Includes a point with two numbers, which reads but cannot become a vector, so even light
    /// edits reach that case.
    /// </summary>
    private const string fixture = """
        {
          "id": "d1", "name": "Mixed", "s2": ["47900c"],
          "points": [{"id": "p1", "name": "Oak", "type": "tree", "point": [949000.5, 6002000.25, 410],
                      "attributes": [{"key": "height", "value": "12.5"}, {"key": "year", "value": "1999"}]},
                     {"id": "p2", "point": [1, 2]}],
          "lines": [{"id": "l1", "points": [[1, 2, 3], [4, 5, 0], [7, 8, 9]], "attributes": []}],
          "shapes": [{"id": "s1", "points": [[[[0, 0, 1], [10, 0, 1], [10, 10, 1]], [[2, 2, 1], [3, 3, 1], [2, 3, 1]]]]},
                     {"id": "s2", "vertices": [[0, 0, 0], [1, 0, 0], [0, 1, 0]], "indices": [0, 1, 2]}]
        }
        """;

    /// <summary>
    /// JSON punctuation, digits and the letters of true, false and null, so edits stay closer to
    /// the grammar than random bytes would.
    /// </summary>
    private static readonly byte[] alphabet = "{}[]\",:0123456789.-eE ntrufalsx\\"u8.ToArray();

    [Fact]
    public void MutatedDocumentsReadOrFailWithARecordFormatException()
    {
        var original = Encoding.UTF8.GetBytes(fixture);
        // The fixed seed repeats the same edits in each run, so a failure can be reproduced.
        var random = new Random(5);
        var failures = 0;
        for (var i = 0; i < 20_000; i++)
        {
            var mutated = mutate(original, random);
            Dataset dataset;
            try
            {
                dataset = Dataset.FromJson(mutated);
            }
            catch (RecordFormatException)
            {
                failures++;
                continue;
            }
            // Stands outside the try, so an exception from a computation fails the test instead of
            // counting as a rejected document.
            useEverything(dataset);
        }
        // Both outcomes must occur, or the mutations test nothing.
        Assert.InRange(failures, 1000, 19_000);
    }

    /// <summary>
    /// Covers a million open brackets, which would exhaust the stack of a reader that recursed
    /// without a limit, numbers too large for a float, an index one below the smallest 32-bit
    /// integer, and a string that is not closed.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        new string('[', 1 << 20),
        "{\"points\": " + new string('[', 1 << 20),
        "{\"extra\": " + new string('[', 1 << 20) + new string(']', 1 << 20) + "}",
        "{\"shapes\": [{\"points\": " + new string('[', 1000) + "1" + new string(']', 1000) + "}]}",
        "{\"points\": [{\"point\": [1e400, 0, 0]}]}",
        "{\"points\": [{\"point\": [" + new string('9', 5000) + ", 0, 0]}]}",
        "{\"shapes\": [{\"indices\": [-2147483649]}]}",
        "{\"name\": \"" + new string('x', 1 << 20),
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileDocumentsFailWithARecordFormatException(string json)
    {
        Assert.Throws<RecordFormatException>(() => Dataset.FromJson(json));
    }

    [Fact]
    public void DeepNestingUnderAnUnknownKeyWithinTheDepthLimitIsSkipped()
    {
        // Together with the outer object this nests 61 levels.
        var json = "{\"extra\": " + new string('[', 60) + new string(']', 60) + ", \"name\": \"kept\"}";

        Assert.Equal("kept", Dataset.FromJson(json).name);
    }

    private static byte[] mutate(byte[] original, Random random)
    {
        var bytes = new List<byte>(original);
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            // An empty list has no valid position, so the check at the end of the loop must stop
            // the edits once one has removed everything.
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0:
                    bytes.RemoveAt(at);
                    break;
                case 1:
                    bytes.Insert(at, alphabet[random.Next(alphabet.Length)]);
                    break;
                case 2:
                    bytes[at] = alphabet[random.Next(alphabet.Length)];
                    break;
                case 3:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    // Near the end the piece shrinks to what is left: with 5 bytes remaining, a
                    // draw of 20 copies 5.
                    var length = Math.Min(random.Next(1, 40), bytes.Count - at);
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
            }
            if (bytes.Count == 0)
            {
                break;
            }
        }
        return [.. bytes];
    }

    /// <summary>Every computation either works or reports a short coordinate; nothing else may escape.</summary>
    private static void useEverything(Dataset dataset)
    {
        _ = dataset.AttributeKeys;
        _ = dataset.IsEmpty();
        _ = dataset.GetAttributeValuesAsFloats("height").ToList();
        try
        {
            _ = dataset.Bounds();
            _ = dataset.ClosestPointXZ(default);
        }
        catch (RecordFormatException)
        {
        }
    }
}
