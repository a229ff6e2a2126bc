using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumera.Data;

/// <summary>Turns a data coordinate [easting, northing, height] into the scene vector (easting, height, northing).</summary>
internal static class CoordinateVector
{
    /// <exception cref="RecordFormatException">The coordinate is missing or shorter than three numbers.</exception>
    public static Vector3 From(float[]? coordinate)
    {
        if (coordinate is not { Length: >= 3 })
        {
            throw new RecordFormatException($"A coordinate needs three numbers, not {coordinate?.Length ?? 0}.");
        }
        return new Vector3(coordinate[0], coordinate[2], coordinate[1]);
    }

    /// <summary>True when the coordinate has a place: three numbers at least, all finite.</summary>
    public static bool IsPlaceable([NotNullWhen(true)] float[]? coordinate) =>
        coordinate is { Length: >= 3 } && float.IsFinite(coordinate[0]) && float.IsFinite(coordinate[1]) && float.IsFinite(coordinate[2]);
}
