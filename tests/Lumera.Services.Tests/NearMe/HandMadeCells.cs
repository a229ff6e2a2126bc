using Lumera.Services.NearMe;

namespace Lumera.Services.Tests.NearMe;

/// <summary>
/// A small patchwork of square cells in latitude and longitude, each able to start its corner list at any
/// corner, so border rules can be checked without depending on which edge index the neighbour uses.
/// </summary>
internal static class HandMadeCells
{
    private const double size = 0.02;

    /// <summary>The cell in row and column of the patchwork near the given origin, its corners rotated by the given count.</summary>
    public static NearMeCell At(int row, int column, int rotation = 0, double originLatitude = 47.36, double originLongitude = 8.52)
    {
        var south = originLatitude + (row * size);
        var west = originLongitude + (column * size);
        (double, double)[] corners = [(south, west), (south, west + size), (south + size, west + size), (south + size, west)];
        ulong[] neighbours = [id(row - 1, column), id(row, column + 1), id(row + 1, column), id(row, column - 1)];
        return new NearMeCell(
            id(row, column),
            $"cell{row}x{column}",
            [.. Enumerable.Range(0, 4).Select(k => corners[(k + rotation) % 4])],
            [.. Enumerable.Range(0, 4).Select(k => neighbours[(k + rotation) % 4])]);
    }

    private static ulong id(int row, int column) => (ulong)(((row + 500) * 1000) + column + 500);
}
