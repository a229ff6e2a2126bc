namespace Lumera.Import.Tests;

/// <summary>Checks imported features against GDAL's own positions of the same file in Web Mercator.</summary>
internal static class Positions
{
    /// <summary>
    /// Same parts in the same order within each kind; every position within 0.01 m, and unless told otherwise the
    /// heights too (0 where GDAL has none).
    /// </summary>
    public static void AssertMatch(IReadOnlyList<Fixtures.Part> gdal, DatasetDocument imported, bool heights = true)
    {
        var expected = gdal.OrderBy(part => part.Kind switch { "point" => 0, "line" => 1, _ => 2 }).ToList();
        Assert.Equal(expected.Select(part => part.Kind), imported.Features.Select(feature => feature.Kind));
        for (var i = 0; i < expected.Count; i++)
        {
            var want = expected[i].Positions;
            var have = imported.Features[i].Positions;
            Assert.True(want.Length == have.Length, $"part {i}: GDAL has {want.Length} positions, the import {have.Length}");
            for (var j = 0; j < want.Length; j++)
            {
                var height = want[j].Length > 2 ? want[j][2] : 0;
                Assert.True(Math.Abs(want[j][0] - have[j][0]) < 0.01 && Math.Abs(want[j][1] - have[j][1]) < 0.01 && (!heights || Math.Abs(height - have[j][2]) < 0.01),
                    $"part {i}, position {j}: GDAL ({string.Join(", ", want[j])}), the import ({string.Join(", ", have[j])})");
            }
        }
    }
}
