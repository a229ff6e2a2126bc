/*
 * Turns one GeoTIFF into an ElevationRaster, or throws a RegionInputException that says why the
 * file cannot be used. The static constructor first teaches the library the geographic tags, which
 * the later lookups depend on. Read then takes the process-wide lock and hands over to read, which
 * gathers size, geo keys, placement, EPSG code and samples in turn. Library errors land in a
 * CollectingErrors made for that one read, and any error found there refuses the file even when
 * the calls themselves succeeded.
 */
using System.Globalization;
using BitMiracle.LibTiff.Classic;

namespace Lumera.Services.Regions;

/// <summary>
/// Reads an elevation GeoTIFF: strips or tiles, 8-, 16- or 32-bit integer or 32- or 64-bit float samples (the
/// first band), placed by its tie point and pixel scale or by its transformation matrix, in the reference system
/// its geo keys name, with GDAL's no-data value.
/// </summary>
internal static class GeoTiffReader
{
    private const TiffTag modelPixelScale = (TiffTag)33550;
    private const TiffTag modelTiepoint = (TiffTag)33922;
    private const TiffTag modelTransformation = (TiffTag)34264;
    private const TiffTag geoKeyDirectory = (TiffTag)34735;
    private const TiffTag gdalNoData = (TiffTag)42113;

    /// <summary>
    /// Ids looked up in the geo key directory, except userDefined and pixelIsPoint, which are
    /// values a key can hold.
    /// </summary>
    private const int modelTypeKey = 1024;
    private const int rasterTypeKey = 1025;
    private const int geographicTypeKey = 2048;
    private const int projectedTypeKey = 3072;
    private const int userDefined = 32767;
    private const int pixelIsPoint = 2;

    /// <summary>
    /// The extender registered before this one, or null; it is called in turn so that its tags stay
    /// known.
    /// </summary>
    private static readonly Tiff.TiffExtendProc? parentExtender;

    static GeoTiffReader()
    {
        // The library reads tags it does not know as raw bytes in the file's byte order; named here, they come typed.
        parentExtender = Tiff.SetTagExtender(tiff =>
        {
            // The -1 counts allow any number of values. Where the second flag is true, GetField
            // returns the count first and the values second, which is why the readers below take
            // field[1]; the no-data text is registered without a count.
            tiff.MergeFieldInfo(
            [
                new TiffFieldInfo(modelPixelScale, -1, -1, TiffType.DOUBLE, FieldBit.Custom, true, true, "ModelPixelScale"),
                new TiffFieldInfo(modelTiepoint, -1, -1, TiffType.DOUBLE, FieldBit.Custom, true, true, "ModelTiepoint"),
                new TiffFieldInfo(modelTransformation, -1, -1, TiffType.DOUBLE, FieldBit.Custom, true, true, "ModelTransformation"),
                new TiffFieldInfo(geoKeyDirectory, -1, -1, TiffType.SHORT, FieldBit.Custom, true, true, "GeoKeyDirectory"),
                new TiffFieldInfo(gdalNoData, -1, -1, TiffType.ASCII, FieldBit.Custom, true, false, "GDALNoData"),
            ], 5);
            parentExtender?.Invoke(tiff);
        });
    }

    // The library's error handler is one for the whole process.
    private static readonly Lock gate = new();

    public static ElevationRaster Read(string file)
    {
        // Held for the whole read: a second read starting meanwhile would swap the error handler,
        // and this file's errors would end up in the other's list.
        lock (gate)
        {
            return read(file);
        }
    }

    private static ElevationRaster read(string file)
    {
        var errors = new CollectingErrors();
        Tiff.SetErrorHandler(errors);
        // Open returns null on failure, and the reason is in the handler's text, so the handler
        // has to be set before this call.
        using var tiff = Tiff.Open(file, "r") ?? throw new RegionInputException(file, $"not a TIFF file that can be read ({errors.Text})");
        var width = tiff.GetField(TiffTag.IMAGEWIDTH)[0].ToInt();
        var height = tiff.GetField(TiffTag.IMAGELENGTH)[0].ToInt();
        // Multiplied as long, since the int product could wrap round and pass. The cap of
        // 536,870,911 samples keeps the float data under 2 GB and later int indexes in range:
        // 20,000 x 20,000 passes, 30,000 x 30,000 is refused.
        if ((long)width * height > int.MaxValue / 4)
        {
            throw new RegionInputException(file, $"{width} x {height} samples are more than one raster may hold; cut it into tiles first");
        }

        var keys = geoKeys(tiff);
        var placement = placementOf(tiff, file, keys.GetValueOrDefault(rasterTypeKey) == pixelIsPoint);
        var epsg = referenceSystem(file, keys);
        var samples = readSamples(tiff, file, width, height);
        // Checked only after the samples are read, so that errors reported while decoding count
        // too.
        if (errors.Text.Length > 0)
        {
            throw new RegionInputException(file, $"the raster is damaged ({errors.Text})");
        }

        return new ElevationRaster(file, width, height, samples, noData(tiff, file), epsg, placement);
    }

    private static Dictionary<int, int> geoKeys(Tiff tiff)
    {
        var keys = new Dictionary<int, int>();
        if (tiff.GetField(geoKeyDirectory) is not { Length: >= 2 } field)
        {
            return keys;
        }

        var directory = field[1].ToShortArray();
        // Header of four, then four per key: id, location (0: the value itself), count, value or offset.
        for (var k = 4; k + 3 < directory.Length; k += 4)
        {
            // Only values held in the entry itself are kept: (3072, 0, 1, 25832) stores 25832
            // under 3072. Entries pointing into another tag are skipped.
            if (directory[k + 1] == 0)
            {
                // The array is signed, so without the cast a code of 50000 would come out as
                // -15536. A repeated id keeps its last value.
                keys[(ushort)directory[k]] = (ushort)directory[k + 3];
            }
        }

        return keys;
    }

    private static (double, double, double, double, double, double) placementOf(Tiff tiff, string file, bool isPoint)
    {
        // Where the file places pixel centres, the corner of pixel (i, j) is centre (i - 0.5, j - 0.5).
        var shift = isPoint ? 0.5 : 0;
        if (doubles(tiff, modelTransformation) is { Length: 16 } m)
        {
            // The matrix is stored row by row: x = m[0] * column + m[1] * row + m[3], and y
            // likewise from m[4], m[5] and m[7]. The shift moves the origin half a pixel back
            // along both axes.
            return (m[3] - (shift * (m[0] + m[1])), m[7] - (shift * (m[4] + m[5])), m[0], m[1], m[4], m[5]);
        }

        if (doubles(tiff, modelTiepoint) is { Length: >= 6 } tie && doubles(tiff, modelPixelScale) is { Length: >= 2 } scale)
        {
            // Only the first tie point is used: pixel (tie[0], tie[1]) lies at (tie[3], tie[4]).
            // With pixel (0, 0) at (500000, 6000000) and a scale of 10, the origin is that point,
            // or (499995, 6000005) where positions mean pixel centres. Rows run downwards while y
            // grows upwards, hence the negative last term.
            var (i, j) = (tie[0] + shift, tie[1] + shift);
            return (tie[3] - (i * scale[0]), tie[4] + (j * scale[1]), scale[0], 0, 0, -scale[1]);
        }

        throw new RegionInputException(file, "the raster has no placement (neither a tie point with a pixel scale nor a transformation matrix)");
    }

    private static int referenceSystem(string file, Dictionary<int, int> keys)
    {
        if (keys.Count == 0)
        {
            throw new RegionInputException(file, "the raster names no reference system (it has no GeoTIFF keys)");
        }

        // A projected code wins, because a projected raster may also name the geographic system it
        // is based on; a missing key reads as 0.
        var code = keys.GetValueOrDefault(projectedTypeKey) is var projected and > 0 ? projected : keys.GetValueOrDefault(geographicTypeKey);
        if (code is 0 or userDefined)
        {
            throw new RegionInputException(file, "the raster's reference system is not given by an EPSG code and is not known here");
        }

        return code;
    }

    private static double? noData(Tiff tiff, string file)
    {
        if (tiff.GetField(gdalNoData) is not { Length: >= 1 } field)
        {
            return null;
        }

        var text = field[^1].ToString()?.Trim('\0', ' ') ?? "";
        // NaN needs no marker, as ElevationRaster leaves NaN samples out anyway; other text that
        // is not a number refuses the file.
        return text.Length == 0 || text.Equals("nan", StringComparison.OrdinalIgnoreCase) ? null
            : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value
            : throw new RegionInputException(file, $"the no-data value \"{text}\" is not a number");
    }

    private static double[]? doubles(Tiff tiff, TiffTag tag) => tiff.GetField(tag) is { Length: >= 2 } field ? field[1].ToDoubleArray() : null;

    private static float[] readSamples(Tiff tiff, string file, int width, int height)
    {
        // A missing tag takes the default given here; a missing bit depth becomes 1, which the
        // switch below refuses.
        var bits = tiff.GetField(TiffTag.BITSPERSAMPLE)?[0].ToInt() ?? 1;
        var format = (SampleFormat)(tiff.GetField(TiffTag.SAMPLEFORMAT)?[0].ToInt() ?? (int)SampleFormat.UINT);
        var perPixel = tiff.GetField(TiffTag.SAMPLESPERPIXEL)?[0].ToInt() ?? 1;
        var planar = (PlanarConfig)(tiff.GetField(TiffTag.PLANARCONFIG)?[0].ToInt() ?? (int)PlanarConfig.CONTIG);
        // Each decoder takes a byte offset, not a sample index. Wide values are rounded to float,
        // as ElevationRaster does with the no-data value, so the two still compare equal.
        Func<byte[], int, float> decode = (format, bits) switch
        {
            (SampleFormat.INT, 8) => (buffer, at) => (sbyte)buffer[at],
            (SampleFormat.UINT, 8) => (buffer, at) => buffer[at],
            (SampleFormat.INT, 16) => (buffer, at) => BitConverter.ToInt16(buffer, at),
            (SampleFormat.UINT, 16) => (buffer, at) => BitConverter.ToUInt16(buffer, at),
            (SampleFormat.INT, 32) => (buffer, at) => BitConverter.ToInt32(buffer, at),
            (SampleFormat.UINT, 32) => (buffer, at) => BitConverter.ToUInt32(buffer, at),
            (SampleFormat.IEEEFP, 32) => (buffer, at) => BitConverter.ToSingle(buffer, at),
            (SampleFormat.IEEEFP, 64) => (buffer, at) => (float)BitConverter.ToDouble(buffer, at),
            _ => throw new RegionInputException(file, $"samples of {bits} bits in format {format} are not elevations this import reads"),
        };

        // The library hands samples over in this machine's byte order; with one plane per band, the first plane is the first band.
        var bytes = bits / 8;
        // Bytes from one pixel's first band to the next: with three 16-bit bands, 6 when
        // interleaved and 2 when each band has its own plane.
        var stride = planar == PlanarConfig.SEPARATE ? bytes : bytes * perPixel;
        var samples = new float[width * height];
        if (tiff.IsTiled())
        {
            var tileWidth = tiff.GetField(TiffTag.TILEWIDTH)[0].ToInt();
            var tileHeight = tiff.GetField(TiffTag.TILELENGTH)[0].ToInt();
            var buffer = new byte[tiff.TileSize()];
            for (var top = 0; top < height; top += tileHeight)
            {
                for (var left = 0; left < width; left += tileWidth)
                {
                    if (tiff.ReadTile(buffer, 0, left, top, 0, 0) < 0)
                    {
                        throw new RegionInputException(file, $"the tile at column {left}, row {top} cannot be read");
                    }

                    // Tiles at the right and bottom edges are stored full size, and their padding
                    // is dropped here. At width 1000 with tiles of 256, the last starts at column
                    // 768 and gives 232 columns, yet its buffer rows are still 256 pixels apart.
                    for (var y = 0; y < tileHeight && top + y < height; y++)
                    {
                        for (var x = 0; x < tileWidth && left + x < width; x++)
                        {
                            samples[((top + y) * width) + left + x] = decode(buffer, ((y * tileWidth) + x) * stride);
                        }
                    }
                }
            }
        }
        else
        {
            var buffer = new byte[tiff.ScanlineSize()];
            for (var y = 0; y < height; y++)
            {
                // Rows are read in rising order, since compressed strips can only be decoded from
                // their start onwards.
                if (!tiff.ReadScanline(buffer, y, 0))
                {
                    throw new RegionInputException(file, $"row {y} cannot be read");
                }

                for (var x = 0; x < width; x++)
                {
                    samples[(y * width) + x] = decode(buffer, x * stride);
                }
            }
        }

        return samples;
    }

    /// <summary>Keeps the library's errors for the message instead of its default of writing them to the console.</summary>
    private sealed class CollectingErrors : TiffErrorHandler
    {
        private readonly List<string> errors = [];

        /// <summary>
        /// Empty as long as nothing was reported, which read takes as the sign of an undamaged
        /// file.
        /// </summary>
        public string Text => string.Join("; ", errors);

        public override void ErrorHandler(Tiff tif, string method, string format, params object[] args) =>
            errors.Add(string.Format(CultureInfo.InvariantCulture, format, args));

        public override void ErrorHandlerExt(Tiff tif, object clientData, string method, string format, params object[] args) =>
            errors.Add(string.Format(CultureInfo.InvariantCulture, format, args));

        /// <summary>
        /// Warnings are dropped, because anything added to the list would make read refuse the
        /// file.
        /// </summary>
        public override void WarningHandler(Tiff tif, string method, string format, params object[] args)
        {
        }

        public override void WarningHandlerExt(Tiff tif, object clientData, string method, string format, params object[] args)
        {
        }
    }
}
