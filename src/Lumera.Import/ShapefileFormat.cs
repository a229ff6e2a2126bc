/*
 * Loads a shapefile as at most one layer of features. Read finds the files beside the .shp by
 * name, settles the reference system, has checkLengths compare both files with their headers and
 * has encodingOf choose a strict text encoding; only then does it stream the records into a
 * LayerBuilder. Each step relies on the one before: the lengths are checked before any record is
 * read, and the encoding must be known before the reader is opened. Unreadable input leaves as an
 * exception made by context.Fail, which names the feature where one was being read.
 */
using System.Buffers.Binary;
using System.Text;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO.Esri;
using NetTopologySuite.IO.Esri.Shapefiles.Readers;

namespace Lumera.Import;

/// <summary>
/// A shapefile: the .shp with the .dbf beside it, the reference system from the .prj (WGS 84 without one) and the
/// attributes' code page from the .cpg, else from the .dbf's language driver id; text that is not valid in that
/// code page is refused rather than shown garbled.
/// </summary>
internal static class ShapefileFormat
{
    // The offset of the language driver id in a .dbf header.
    private const int languageDriverOffset = 29;

    /// <summary>
    /// The empty prefix lets a bare number such as "1252" through. With a longer prefix the rest
    /// must still be a whole number, so "ANSI1252" fails on the empty prefix and gives 1252 on
    /// "ANSI".
    /// </summary>
    private static readonly string[] codePagePrefixes = ["", "ANSI", "CP", "WINDOWS", "OEM", "IBM", "DOS"];

    /// <summary>The language driver ids of the .dbf header that name a code page.</summary>
    private static readonly Dictionary<byte, int> languageDrivers = new()
    {
        [0x01] = 437,
        [0x02] = 850,
        [0x03] = 1252,
        [0x08] = 865,
        [0x09] = 437,
        [0x0A] = 850,
        [0x0B] = 437,
        [0x0D] = 437,
        [0x0E] = 850,
        [0x0F] = 437,
        [0x10] = 850,
        [0x11] = 437,
        [0x12] = 850,
        [0x13] = 932,
        [0x14] = 850,
        [0x15] = 437,
        [0x16] = 850,
        [0x17] = 865,
        [0x18] = 437,
        [0x19] = 437,
        [0x1A] = 850,
        [0x1B] = 437,
        [0x1C] = 863,
        [0x1D] = 850,
        [0x1F] = 852,
        [0x22] = 852,
        [0x23] = 852,
        [0x24] = 860,
        [0x25] = 850,
        [0x26] = 866,
        [0x37] = 850,
        [0x40] = 852,
        [0x4D] = 936,
        [0x4E] = 949,
        [0x4F] = 950,
        [0x50] = 874,
        [0x57] = 1252,
        [0x58] = 1252,
        [0x59] = 1252,
        [0x64] = 852,
        [0x65] = 866,
        [0x66] = 865,
        [0x67] = 861,
        [0x6A] = 737,
        [0x6B] = 857,
        [0x6C] = 863,
        [0x78] = 950,
        [0x79] = 949,
        [0x7A] = 936,
        [0x7B] = 932,
        [0x7C] = 874,
        [0x86] = 737,
        [0x87] = 852,
        [0x88] = 857,
        [0xC8] = 1250,
        [0xC9] = 1251,
        [0xCA] = 1254,
        [0xCB] = 1253,
        [0xCC] = 1257,
    };

    /// <summary>
    /// .NET itself knows only a few encodings. Without this provider, code pages such as 437 or
    /// 1252 are not found, and strict would fall back to Latin-1 for them.
    /// </summary>
    static ShapefileFormat()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    public static IReadOnlyList<ImportedLayer> Read(ImportContext context)
    {
        var dbf = sibling(context.Path, ".dbf") ?? throw context.Fail(null, "has no .dbf beside it.");
        var prj = sibling(context.Path, ".prj");
        ReferenceSystem system;
        try
        {
            system = prj is null ? ReferenceSystem.Wgs84 : ReferenceSystem.FromWkt(File.ReadAllText(prj));
        }
        catch (UnknownReferenceSystemException e)
        {
            // Rewrapped so that the message points at the .prj and not at the .shp.
            throw context.Fail(null, $"its .prj: {e.Message}", e);
        }
        checkLengths(context, dbf);
        var (encoding, encodingSource) = encodingOf(context, dbf);
        using var builder = new LayerBuilder(context, Path.GetFileNameWithoutExtension(context.Path), system);
        var number = 0;
        try
        {
            using var shapes = context.Open();
            using var table = new FileStream(dbf, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            var options = new ShapefileReaderOptions
            {
                Encoding = encoding,
                Factory = new GeometryFactory(new PrecisionModel(), 0, CoordinateArraySequenceFactory.Instance),
            };
            using var reader = Shapefile.OpenRead(shapes, table, options);
            while (true)
            {
                // Counted before the read, so a failure inside Read names the record being read.
                // Deleted records count too: if the second of three is deleted, the last is still
                // "feature 3", its place in the file.
                number++;
                if (!reader.Read(out var deleted))
                {
                    break;
                }
                if (deleted)
                {
                    continue;
                }
                var attributes = AttributeText.Pairs(reader.Fields.Select(field => (field.Name, field.IsNull ? null : field.Value)));
                builder.Add(reader.Geometry, attributes, null, $"feature {number}");
            }
        }
        catch (DecoderFallbackException e)
        {
            // DecoderFallbackException is an ArgumentException, so this handler has to stand
            // before the general one, or the message would lose the encoding and where it came
            // from.
            throw context.Fail($"feature {number}", $"holds text that is not valid {encoding.WebName} ({encodingSource}).", e);
        }
        catch (Exception e) when (e is ShapefileException or EndOfStreamException or InvalidDataException or ArgumentException or IndexOutOfRangeException or FormatException)
        {
            throw context.Fail($"feature {number}", $"is not a readable shapefile: {e.Message}", e);
        }
        // A null from Build becomes an empty list, not an error.
        return builder.Build() is { } layer ? [layer] : [];
    }

    /// <summary>
    /// Both headers give their file's length; the reader would stop quietly at the end of a cut-short file and lose
    /// its last features, so a file shorter than its header says is refused.
    /// </summary>
    private static void checkLengths(ImportContext context, string dbf)
    {
        // One buffer serves both headers; the .dbf's bytes overwrite those of the .shp, whose
        // values are used up by then.
        Span<byte> header = stackalloc byte[32];
        using (var shp = File.OpenRead(context.Path))
        {
            // The big-endian file code 9994 opens every .shp, and the length field ends at byte
            // 28, so fewer bytes cannot be checked.
            if (shp.ReadAtLeast(header, 28, throwOnEndOfStream: false) < 28 || BinaryPrimitives.ReadInt32BigEndian(header[..4]) != 9994)
            {
                throw context.Fail(null, "is not a shapefile (.shp).");
            }
            // The header counts 16-bit words, hence the doubling, done as long: 1,500,000,000
            // words are 3,000,000,000 bytes, more than an int holds. A file longer than declared
            // passes.
            var declared = 2L * BinaryPrimitives.ReadInt32BigEndian(header[24..28]);
            if (shp.Length < declared)
            {
                throw context.Fail(null, $"is cut short: {shp.Length:N0} of its {declared:N0} bytes.");
            }
        }
        using var table = File.OpenRead(dbf);
        if (table.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12)
        {
            throw context.Fail(null, "its .dbf is cut short.");
        }
        var records = BinaryPrimitives.ReadUInt32LittleEndian(header[4..8]);
        // Header length plus records times record length, all little-endian: a header of 97 bytes
        // and 10 records of 25 give 347. The cast to long keeps large tables from overflowing 32
        // bits. An end-of-file mark after the records is not counted, so a table without one
        // passes.
        var expected = BinaryPrimitives.ReadUInt16LittleEndian(header[8..10]) + (long)records * BinaryPrimitives.ReadUInt16LittleEndian(header[10..12]);
        if (table.Length < expected)
        {
            throw context.Fail(null, $"its .dbf is cut short: {table.Length:N0} of its {expected:N0} bytes.");
        }
    }

    /// <summary>The file beside a .shp with the same name and another extension, in any letter case.</summary>
    private static string? sibling(string shp, string extension)
    {
        // The full path is needed because a bare "roads.shp" has an empty directory name, which
        // cannot be enumerated.
        var folder = Path.GetDirectoryName(Path.GetFullPath(shp))!;
        var name = Path.GetFileNameWithoutExtension(shp) + extension;
        // Listing the folder finds "ROADS.DBF" for "roads.shp" on case-sensitive file systems too,
        // where opening the composed name would fail.
        return Directory.EnumerateFiles(folder).FirstOrDefault(file => string.Equals(Path.GetFileName(file), name, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The code page of the .dbf's text, strict, and where it came from.</summary>
    private static (Encoding Encoding, string Source) encodingOf(ImportContext context, string dbf)
    {
        // A .cpg wins over the .dbf's driver id, and one with an unrecognised name is an error,
        // not a reason to try the driver id.
        if (sibling(context.Path, ".cpg") is { } cpg)
        {
            var name = File.ReadAllText(cpg).Trim();
            return (strict(codePageNamed(name) ?? throw context.Fail(null, $"its .cpg names the code page \"{name}\", which is not known.")), $"the code page its .cpg names");
        }
        var header = new byte[languageDriverOffset + 1];
        using (var file = File.OpenRead(dbf))
        {
            // A .dbf that ends before the driver byte leaves it zero, which is not in the table,
            // so the text is read as Latin-1.
            file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        var driver = header[languageDriverOffset];
        // Without a language driver id the text is taken as Latin-1, as GDAL does.
        return languageDrivers.TryGetValue(driver, out var codePage)
            ? (strict(codePage), $"the code page of the .dbf's language driver {driver}")
            : (strict(28591), "Latin-1, as no code page is given");
    }

    /// <summary>A .cpg's code page: "UTF-8", "1252", "ANSI 1252", "CP1252", "ISO-8859-1", or "88591" as some writers put it.</summary>
    private static int? codePageNamed(string name)
    {
        // Dropping punctuation and case makes "utf-8" and "UTF8" the same, and "ISO-8859-1"
        // becomes "ISO88591".
        var compact = string.Concat(name.Where(char.IsAsciiLetterOrDigit)).ToUpperInvariant();
        if (compact is "UTF8" or "65001")
        {
            return 65001;
        }
        // Must come before the prefix loop, where the empty prefix would take "88591" for a code
        // page number.
        var iso = compact.StartsWith("ISO8859", StringComparison.Ordinal) ? compact[7..] : compact.StartsWith("8859", StringComparison.Ordinal) ? compact[4..] : null;
        if (iso is not null)
        {
            // The ISO 8859 parts are numbered from 28591: "ISO88591" leaves "1" and gives 28591,
            // part 15 gives 28605. A part outside 1 to 16 gives null, which encodingOf reports as
            // unknown.
            return int.TryParse(iso, out var part) && part is >= 1 and <= 16 ? 28590 + part : null;
        }
        foreach (var prefix in codePagePrefixes)
        {
            if (compact.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(compact[prefix.Length..], out var codePage))
            {
                return codePage;
            }
        }
        try
        {
            // Looks up the name as written, since registered names such as "shift_jis" contain the
            // punctuation that was stripped above.
            return Encoding.GetEncoding(name).CodePage;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Exception fallbacks make invalid bytes throw DecoderFallbackException, which Read turns into
    /// its message; the default fallback would put replacement characters into the attributes.
    /// </summary>
    private static Encoding strict(int codePage)
    {
        try
        {
            return Encoding.GetEncoding(codePage, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return Encoding.GetEncoding(28591, EncoderFallback.ExceptionFallback, DecoderFallback.ExceptionFallback);
        }
    }
}
