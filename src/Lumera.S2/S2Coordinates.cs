namespace Lumera.S2;

/// <summary>The conversions between points, cube faces and the (u,v), (s,t), (i,j) and (si,ti) face coordinates.</summary>
internal static class S2Coordinates
{
    /// <summary>Leaf cells along one edge of a face.</summary>
    public const int MaxSize = 1 << S2CellId.MaxLevel;

    /// <summary>Half-leaf steps along one edge of a face: (si,ti) address cell centres and corners alike.</summary>
    public const uint MaxSiTi = 1u << (S2CellId.MaxLevel + 1);

    public const double DoubleEpsilon = 2.220446049250313e-16;

    private static readonly double minWidthDerivative = 2 * Math.Sqrt(2) / 3;

    public const int SwapMask = 1;
    public const int InvertMask = 2;

    /// <summary>For each orientation, the (i,j) quadrant (i in bit 1, j in bit 0) of each position along the curve.</summary>
    public static readonly int[][] PosToIj =
    [
        [0, 1, 3, 2],
        [0, 2, 3, 1],
        [3, 2, 0, 1],
        [3, 1, 0, 2],
    ];

    /// <summary>How a sub-square's orientation differs from its parent's, by position along the curve.</summary>
    public static readonly int[] PosToOrientation = [SwapMask, 0, 0, InvertMask | SwapMask];

    /// <summary>The inverse of <see cref="PosToIj"/>.</summary>
    public static readonly int[][] IjToPos = invert(PosToIj);

    /// <summary>
    /// The finest level whose narrowest cells are still at least <paramref name="width"/> radians wide; cells of
    /// level k are at least about 0.943 / 2^k radians wide.
    /// </summary>
    public static int LevelForMinWidth(double width)
    {
        if (width <= 0)
        {
            return S2CellId.MaxLevel;
        }
        return Math.Max(0, Math.Min(S2CellId.MaxLevel, Math.ILogB(minWidthDerivative / width)));
    }

    /// <summary>The quadratic projection: cells of one level are close to equal in area across the face.</summary>
    public static double StToUv(double s) =>
        s >= 0.5 ? (1 / 3.0) * (4 * s * s - 1) : (1 / 3.0) * (1 - 4 * (1 - s) * (1 - s));

    public static double UvToSt(double u) =>
        u >= 0 ? 0.5 * Math.Sqrt(1 + 3 * u) : 1 - 0.5 * Math.Sqrt(1 - 3 * u);

    public static int StToIj(double s) => Math.Clamp((int)Math.Round(MaxSize * s - 0.5), 0, MaxSize - 1);

    public static double IjToStMin(int i) => (1.0 / MaxSize) * i;

    public static double SiTiToSt(uint si) => (1.0 / MaxSiTi) * si;

    public static S2Point FaceUvToXyz(int face, double u, double v) => face switch
    {
        0 => new S2Point(1, u, v),
        1 => new S2Point(-u, 1, v),
        2 => new S2Point(-u, -v, 1),
        3 => new S2Point(-1, -v, -u),
        4 => new S2Point(v, -1, -u),
        _ => new S2Point(v, u, -1),
    };

    /// <summary>The face whose axis is closest to the point.</summary>
    public static int GetFace(S2Point p)
    {
        var face = p.LargestAbsComponent();
        return p[face] < 0 ? face + 3 : face;
    }

    /// <summary>The face of the point and its (u,v) there.</summary>
    public static int XyzToFaceUv(S2Point p, out double u, out double v)
    {
        var face = GetFace(p);
        validFaceXyzToUv(face, p, out u, out v);
        return face;
    }

    /// <summary>The (u,v) of the point on the given face; false when the point lies in the face's opposite hemisphere.</summary>
    public static bool FaceXyzToUv(int face, S2Point p, out double u, out double v)
    {
        var onFace = face < 3 ? p[face] > 0 : p[face - 3] < 0;
        if (!onFace)
        {
            u = v = 0;
            return false;
        }
        validFaceXyzToUv(face, p, out u, out v);
        return true;
    }

    private static void validFaceXyzToUv(int face, S2Point p, out double u, out double v)
    {
        switch (face)
        {
            case 0: u = p.Y / p.X; v = p.Z / p.X; break;
            case 1: u = -p.X / p.Y; v = p.Z / p.Y; break;
            case 2: u = -p.X / p.Z; v = -p.Y / p.Z; break;
            case 3: u = p.Z / p.X; v = p.Y / p.X; break;
            case 4: u = p.Z / p.Y; v = -p.X / p.Y; break;
            default: u = -p.Y / p.Z; v = -p.X / p.Z; break;
        }
    }

    /// <summary>The normal (not of unit length) of the great circle u = const on a face, pointing towards larger u.</summary>
    public static S2Point GetUNorm(int face, double u) => face switch
    {
        0 => new S2Point(u, -1, 0),
        1 => new S2Point(1, u, 0),
        2 => new S2Point(1, 0, u),
        3 => new S2Point(-u, 0, 1),
        4 => new S2Point(0, -u, 1),
        _ => new S2Point(0, -1, -u),
    };

    /// <summary>The normal (not of unit length) of the great circle v = const on a face, pointing towards larger v.</summary>
    public static S2Point GetVNorm(int face, double v) => face switch
    {
        0 => new S2Point(-v, 0, 1),
        1 => new S2Point(0, -v, 1),
        2 => new S2Point(0, -1, -v),
        3 => new S2Point(v, -1, 0),
        4 => new S2Point(1, v, 0),
        _ => new S2Point(1, 0, v),
    };

    /// <summary>The z component of the face's u axis and v axis, which decide where a cell's latitude peaks.</summary>
    public static (double U, double V) AxisZ(int face)
    {
        var origin = FaceUvToXyz(face, 0, 0);
        return (FaceUvToXyz(face, 1, 0).Z - origin.Z, FaceUvToXyz(face, 0, 1).Z - origin.Z);
    }

    private static int[][] invert(int[][] table)
    {
        var inverse = new int[table.Length][];
        for (var orientation = 0; orientation < table.Length; orientation++)
        {
            inverse[orientation] = new int[4];
            for (var pos = 0; pos < 4; pos++)
            {
                inverse[orientation][table[orientation][pos]] = pos;
            }
        }
        return inverse;
    }
}
