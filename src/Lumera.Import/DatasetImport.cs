namespace Lumera.Import;

/// <summary>Reads the files people bring into datasets in Web Mercator.</summary>
public static class DatasetImport
{
    /// <summary>
    /// Reads any supported file, told by its extension and, where that says nothing, its first bytes: GeoJSON
    /// (.geojson, .json), GeoPackage (.gpkg), Shapefile (.shp with .dbf, .prj and .cpg beside it, or a .zip of
    /// them), KML (.kml, .kmz), GPX (.gpx), CSV and TSV (.csv, .tsv). Bad input throws an
    /// <see cref="ImportException"/> that names the file and, where it can, the layer, feature or line; nothing is
    /// left behind. Dispose the result when its layers have been written.
    /// </summary>
    public static ImportResult Read(string path, ImportOptions options, IProgress<ImportProgress>? progress = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(options);
        var context = new ImportContext(path, options, progress, cancellationToken);
        IReadOnlyList<ImportedLayer> layers;
        try
        {
            layers = formatOf(context) switch
            {
                FileFormat.GeoJson => GeoJsonFormat.Read(context),
                FileFormat.GeoPackage => GeoPackageFormat.Read(context),
                FileFormat.Shapefile => ShapefileFormat.Read(context),
                FileFormat.Zip => readZippedShapefiles(context),
                FileFormat.Kml => KmlFormat.Read(context),
                FileFormat.Kmz => KmlFormat.ReadKmz(context),
                FileFormat.Gpx => GpxFormat.Read(context),
                FileFormat.Csv => CsvFormat.Read(context, tabs: false),
                FileFormat.Tsv => CsvFormat.Read(context, tabs: true),
                _ => throw context.Fail(null, "is not a kind of file this program reads (GeoJSON, GeoPackage, Shapefile, KML, KMZ, GPX, CSV)."),
            };
        }
        catch (UnknownReferenceSystemException e)
        {
            throw context.Fail(null, e.Message, e);
        }
        catch (IOException e)
        {
            throw context.Fail(null, $"cannot be read: {e.Message}", e);
        }
        catch (UnauthorizedAccessException e)
        {
            throw context.Fail(null, $"cannot be read: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or InvalidCastException or IndexOutOfRangeException)
        {
            // What the format libraries throw on input they cannot take, where no reader could say more.
            throw context.Fail(null, $"cannot be read: {e.Message}", e);
        }
        var result = new ImportResult(context.FileName, layers);
        if (layers.Count == 0)
        {
            throw context.Fail(null, "holds no features.");
        }
        try
        {
            context.Step(final: true);
        }
        catch (OperationCanceledException)
        {
            result.Dispose();
            throw;
        }
        return result;
    }

    /// <summary>Every shapefile in a .zip, each a layer.</summary>
    private static IReadOnlyList<ImportedLayer> readZippedShapefiles(ImportContext context)
    {
        using var folder = ArchiveFolder.Unpack(context);
        var shapefiles = folder.Files(".shp");
        if (shapefiles.Count == 0)
        {
            throw context.Fail(null, "holds no shapefile (.shp).");
        }
        var layers = new List<ImportedLayer>();
        try
        {
            foreach (var shapefile in shapefiles)
            {
                context.ReadEntry(shapefile, Path.GetRelativePath(folder.Path, shapefile));
                layers.AddRange(ShapefileFormat.Read(context));
            }
            return layers;
        }
        catch
        {
            foreach (var layer in layers)
            {
                layer.Dispose();
            }
            throw;
        }
    }

    private static FileFormat formatOf(ImportContext context)
    {
        if (!File.Exists(context.Path))
        {
            throw context.Fail(null, "does not exist.");
        }
        switch (Path.GetExtension(context.Path).ToLowerInvariant())
        {
            case ".geojson" or ".json":
                return FileFormat.GeoJson;
            case ".gpkg":
                return FileFormat.GeoPackage;
            case ".shp":
                return FileFormat.Shapefile;
            case ".zip":
                return FileFormat.Zip;
            case ".kml":
                return FileFormat.Kml;
            case ".kmz":
                return FileFormat.Kmz;
            case ".gpx":
                return FileFormat.Gpx;
            case ".csv":
                return FileFormat.Csv;
            case ".tsv" or ".tab":
                return FileFormat.Tsv;
        }
        Span<byte> head = stackalloc byte[512];
        using (var file = File.OpenRead(context.Path))
        {
            head = head[..file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
        }
        if (head.StartsWith("SQLite format 3\0"u8))
        {
            return FileFormat.GeoPackage;
        }
        if (head.StartsWith("PK\u0003\u0004"u8))
        {
            return FileFormat.Zip;
        }
        var text = head.TrimStart("\uFEFF"u8).TrimStart(" \t\r\n"u8);
        if (text.StartsWith("{"u8))
        {
            return FileFormat.GeoJson;
        }
        // XML: told apart by its root element, which comes within the first bytes after any declaration.
        if (text.StartsWith("<"u8))
        {
            return text.IndexOf("<gpx"u8) >= 0 ? FileFormat.Gpx : text.IndexOf("<kml"u8) >= 0 ? FileFormat.Kml : FileFormat.Unknown;
        }
        return FileFormat.Unknown;
    }

    private enum FileFormat
    {
        Unknown,
        GeoJson,
        GeoPackage,
        Shapefile,
        Zip,
        Kml,
        Kmz,
        Gpx,
        Csv,
        Tsv,
    }
}
