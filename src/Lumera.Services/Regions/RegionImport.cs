using System.Diagnostics;
using System.Globalization;
using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>
/// Imports a region: reads the rasters, finds the cells they cover, streams the extract's features into those
/// cells, then makes and stores every cell's layers in one transaction. Bad input stops it with a
/// <see cref="RegionInputException"/> naming the file, before anything is stored.
/// </summary>
public static class RegionImport
{
    private const double megabyte = 1024 * 1024;
    private const int cellsAtOnce = 4;

    /// <summary>Runs an import into the services' database; <paramref name="progress"/> hears the stage and its share done.</summary>
    public static RegionImportSummary Run(RegionImportRequest request, ServiceDatabase database, Action<string, double>? progress = null)
    {
        var watch = Stopwatch.StartNew();
        if (request.ElevationFiles.Count == 0)
        {
            throw new ArgumentException("At least one elevation file is needed.", nameof(request));
        }

        if (!File.Exists(request.OsmFile))
        {
            throw new RegionInputException(request.OsmFile, "there is no such file");
        }

        var rasters = new List<ElevationRaster>();
        foreach (var file in request.ElevationFiles)
        {
            progress?.Invoke($"Reading {Path.GetFileName(file)}", (double)rasters.Count / request.ElevationFiles.Count);
            rasters.Add(read(file));
        }

        var mosaic = new ElevationMosaic(rasters);
        var cells = RegionCells.Cover(mosaic, done => progress?.Invoke("Finding the cells", done));
        if (cells.Cells.Count == 0)
        {
            throw new RegionInputException(string.Join(", ", request.ElevationFiles), "the rasters cover no whole cell of the terrain grid (about 2 km across), so there is nothing to import");
        }

        OsmFeatureReader.Read(request.OsmFile, cells.Add, done => progress?.Invoke($"Reading {Path.GetFileName(request.OsmFile)}", done));

        var store = new RegionStore(database);
        using var replacement = store.Replace(request.RegionName, [.. request.ElevationFiles.Select(f => Path.GetFileName(f)), Path.GetFileName(request.OsmFile)], DateTimeOffset.UtcNow);
        var stored = 0;
        // Layers are made one cell after another, since the rasters' transformations are not shared between threads,
        // and written out as JSON and Brotli side by side, a few cells at a time: more would hold more in memory for
        // little gain, since each cell already gives five layers to write.
        foreach (var batch in cells.Cells.Chunk(cellsAtOnce))
        {
            var layers = batch.SelectMany(cell => cell.Layers(mosaic).Select(layer => (cell.Cell.Token, layer.Kind, layer.Layer))).ToList();
            var bodies = new NearMeBody?[layers.Count];
            Parallel.For(0, layers.Count, k => bodies[k] = layers[k].Layer is { } layer ? NearMeBody.Encode(NearMeJson.Write(layer)) : null);
            for (var k = 0; k < layers.Count; k++)
            {
                var (token, kind, _) = layers[k];
                if (bodies[k] is { } body && body.Json.Length > request.CellByteLimit)
                {
                    var source = kind == NearMeKind.Terrain ? string.Join(", ", request.ElevationFiles) : request.OsmFile;
                    throw new RegionInputException(source, string.Create(CultureInfo.InvariantCulture, $"the {NearMeKinds.Name(kind)} layer of cell {token} comes to {body.Json.Length / megabyte:0.0} MB, above the limit of {request.CellByteLimit / megabyte:0.0} MB per cell; nothing was stored"));
                }

                replacement.Add(token, NearMeKinds.Name(kind), bodies[k]);
            }

            stored += batch.Length;
            progress?.Invoke("Storing the cells", (double)stored / cells.Cells.Count);
        }

        replacement.Commit();
        return RegionImportSummary.Of(request.RegionName, cells, watch.Elapsed);
    }

    private static ElevationRaster read(string file)
    {
        if (!File.Exists(file))
        {
            throw new RegionInputException(file, "there is no such file");
        }

        return HgtReader.Handles(file) ? HgtReader.Read(file) : GeoTiffReader.Read(file);
    }
}
