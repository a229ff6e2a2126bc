namespace Lumera.Services.Regions;

/// <summary>
/// One elevation raster read whole: its samples row by row from the top, where they lie in their reference
/// system (an affine map from pixel corners to positions) and the value that marks a sample without data.
/// </summary>
internal sealed class ElevationRaster
{
    private readonly float[] samples;
    private readonly float? noData;
    private readonly double x0, y0, a, b, c, d;
    private readonly double inverseA, inverseB, inverseC, inverseD;

    /// <summary>
    /// Position of pixel corner (column, row) = (x0 + a * column + b * row, y0 + c * column + d * row); the centre of
    /// pixel (i, j) is its corner at (i + 0.5, j + 0.5).
    /// </summary>
    public ElevationRaster(string file, int width, int height, float[] samples, double? noData, int epsgCode, (double X0, double Y0, double A, double B, double C, double D) placement)
    {
        File = file;
        Width = width;
        Height = height;
        this.samples = samples;
        this.noData = (float?)noData;
        EpsgCode = epsgCode;
        (x0, y0, a, b, c, d) = placement;
        var determinant = (a * d) - (b * c);
        if (width < 2 || height < 2 || !double.IsFinite(determinant) || determinant == 0)
        {
            throw new RegionInputException(file, "its placement does not span an area (it needs at least 2 x 2 samples and a pixel size other than zero)");
        }

        (inverseA, inverseB, inverseC, inverseD) = (d / determinant, -b / determinant, -c / determinant, a / determinant);
    }

    /// <summary>The file it was read from, for messages.</summary>
    public string File { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The EPSG code of the reference system its positions are given in.</summary>
    public int EpsgCode { get; }

    /// <summary>The positions of the outline, its four corners and points between them, for the extent in another reference system.</summary>
    public IEnumerable<(double X, double Y)> Outline(int stepsPerEdge)
    {
        for (var s = 0; s < stepsPerEdge; s++)
        {
            var t = (double)s / stepsPerEdge;
            yield return corner(t * Width, 0);
            yield return corner(Width, t * Height);
            yield return corner(Width - (t * Width), Height);
            yield return corner(0, Height - (t * Height));
        }
    }

    /// <summary>
    /// The height at a position in the raster's own reference system, interpolated bilinearly between the four
    /// nearest pixel centres (samples without data left out); null outside the raster or where less than half the weight has data.
    /// </summary>
    public double? HeightAt(double x, double y)
    {
        var (dx, dy) = (x - x0, y - y0);
        var column = (inverseA * dx) + (inverseB * dy);
        var row = (inverseC * dx) + (inverseD * dy);
        if (!(column >= 0 && column <= Width && row >= 0 && row <= Height))
        {
            return null;
        }

        // Between the outer pixel centres and the raster's edge the edge pixels hold.
        var u = Math.Clamp(column - 0.5, 0, Width - 1);
        var v = Math.Clamp(row - 0.5, 0, Height - 1);
        var i = Math.Min((int)u, Width - 2);
        var j = Math.Min((int)v, Height - 2);
        var (fu, fv) = (u - i, v - j);
        double sum = 0, weights = 0;
        add(i, j, (1 - fu) * (1 - fv));
        add(i + 1, j, fu * (1 - fv));
        add(i, j + 1, (1 - fu) * fv);
        add(i + 1, j + 1, fu * fv);
        // A position has a height where most of what it is made of has data, so holes keep about their size.
        return weights >= 0.5 ? sum / weights : null;

        void add(int column, int row, double weight)
        {
            var sample = samples[(row * Width) + column];
            if (weight > 0 && !float.IsNaN(sample) && sample != noData)
            {
                sum += sample * weight;
                weights += weight;
            }
        }
    }

    private (double X, double Y) corner(double column, double row) => (x0 + (a * column) + (b * row), y0 + (c * column) + (d * row));
}
