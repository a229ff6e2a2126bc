using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Json;
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.BrowserTests;

/// <summary>The services on 127.0.0.1 with two accounts, and the files to upload, made at test time with GDAL.</summary>
internal sealed class PortalWorld : IAsyncDisposable
{
    public const string Password = "a good password";

    private readonly string root = Directory.CreateTempSubdirectory("lumera-portal-").FullName;
    private RunningServices services = null!;

    private PortalWorld()
    {
    }

    public string PortalBaseUrl => services.WebPortalBaseUrl;

    public string OwnerEmail => "owner@example.org";

    public string FriendEmail => "friend@example.org";

    /// <summary>A GeoPackage of 25 trees, points with a species and a height.</summary>
    public string GeoPackage => Path.Combine(root, "trees.gpkg");

    /// <summary>A zipped Shapefile of 3 footpaths, lines with a surface.</summary>
    public string ZippedShapefile => Path.Combine(root, "paths.zip");

    /// <summary>Where each test's screenshots go, to be looked at.</summary>
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static async Task<PortalWorld> StartAsync()
    {
        var world = new PortalWorld();
        world.services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = Path.Combine(world.root, "services"),
            SeedDemo = false,
            Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
        });
        using var http = new HttpClient();
        foreach (var email in new[] { world.OwnerEmail, world.FriendEmail })
        {
            using var answer = await http.PostAsJsonAsync(world.services.IdentityBaseUrl + "/signup", new { email, password = Password });
            answer.EnsureSuccessStatusCode();
        }
        world.makeFiles();
        Directory.CreateDirectory(ScreenshotFolder);
        return world;
    }

    /// <summary>Completes once every upload sent so far has been converted (or has failed).</summary>
    public Task ConversionsDone() => services.Services.GetRequiredService<DatasetConversions>().WhenIdle();

    public async ValueTask DisposeAsync()
    {
        await services.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    private void makeFiles()
    {
        var trees = string.Join(",", Enumerable.Range(0, 25).Select(i =>
            $$$"""{"type": "Feature", "properties": {"species": "{{{(i % 2 == 0 ? "oak" : "lime")}}}", "height": {{{10 + i}}}}, "geometry": {"type": "Point", "coordinates": [{{{(8.5400 + (i * 0.0002)).ToString("0.0000", CultureInfo.InvariantCulture)}}}, {{{(47.3760 + (i % 5 * 0.0002)).ToString("0.0000", CultureInfo.InvariantCulture)}}}]}}"""));
        File.WriteAllText(Path.Combine(root, "trees.geojson"), $$"""{"type": "FeatureCollection", "features": [{{trees}}]}""");
        var paths = string.Join(",", Enumerable.Range(0, 3).Select(i =>
            $$$"""{"type": "Feature", "properties": {"surface": "gravel"}, "geometry": {"type": "LineString", "coordinates": [[8.54, {{{(47.376 + (i * 0.001)).ToString("0.000", CultureInfo.InvariantCulture)}}}], [8.545, {{{(47.377 + (i * 0.001)).ToString("0.000", CultureInfo.InvariantCulture)}}}]]}}"""));
        File.WriteAllText(Path.Combine(root, "paths.geojson"), $$"""{"type": "FeatureCollection", "features": [{{paths}}]}""");
        ogr2ogr("-f", "GPKG", GeoPackage, Path.Combine(root, "trees.geojson"));
        var shapefile = Directory.CreateDirectory(Path.Combine(root, "paths")).FullName;
        ogr2ogr("-f", "ESRI Shapefile", Path.Combine(shapefile, "paths.shp"), Path.Combine(root, "paths.geojson"));
        ZipFile.CreateFromDirectory(shapefile, ZippedShapefile);
    }

    private static void ogr2ogr(params string[] arguments)
    {
        var start = new ProcessStartInfo(Tools.Ogr2ogr!) { RedirectStandardError = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ogr2ogr failed: {errors}");
    }
}
