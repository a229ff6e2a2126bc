using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Lumera.Import;
using Lumera.Services;
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lumera.Bench;

/// <summary>
/// <c>--upload-bench</c>: a GeoPackage of 100,000 points (made with GDAL's ogr2ogr) uploaded through the account API
/// and converted, beside the import library alone on the same file; meanwhile a light request every 10 ms, whose
/// answer times show whether a request thread was kept waiting by the conversion.
/// </summary>
public static class UploadBenchmark
{
    public const string Switch = "--upload-bench";

    public static async Task<int> RunAsync(string[] args)
    {
        var features = args.SkipWhile(a => a != "--features").Skip(1).Select(int.Parse).FirstOrDefault(100_000);
        var rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(3);
        var folder = Directory.CreateTempSubdirectory("lumera-upload-bench-").FullName;
        try
        {
            var geoPackage = makeGeoPackage(folder, features);
            Console.WriteLine($"upload and conversion of a GeoPackage of {features:N0} points ({new FileInfo(geoPackage).Length / 1024.0 / 1024.0:0.0} MB), {rounds} rounds, {Environment.ProcessorCount} processors");
            var bare = new List<double>();
            for (var i = 0; i < rounds; i++)
            {
                bare.Add(bareImport(geoPackage));
            }
            await using var services = await LumeraServices.StartAsync(new ServiceOptions
            {
                DataFolder = Path.Combine(folder, "services"),
                SeedDemo = false,
                Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
                ConfigureLogging = logging => logging.ClearProviders(),
            });
            using var http = new HttpClient { BaseAddress = new Uri(services.BaseUrl + "/") };
            var token = await signUpAsync(http);
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var created = await http.PostAsJsonAsync("account/project", new { name = "Bench" });
            var project = JsonDocument.Parse(await created.Content.ReadAsStringAsync()).RootElement.GetProperty("id").GetString();
            var conversions = services.Services.GetRequiredService<DatasetConversions>();
            var idle = await probeAsync(http, project!, Task.Delay(TimeSpan.FromSeconds(2)));
            for (var i = 0; i < rounds; i++)
            {
                var started = Stopwatch.GetTimestamp();
                var answered = 0.0;
                var ready = uploadAsync(http, project!, geoPackage, () => answered = Stopwatch.GetElapsedTime(started).TotalMilliseconds, conversions);
                var during = await probeAsync(http, project!, ready);
                var total = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  round {i + 1}: upload answered (pending) after {answered,7:0} ms, ready after {total,7:0} ms; bare import {bare[i],7:0} ms (ratio {total / bare[i]:0.00}); light requests meanwhile: {during}"));
            }
            Console.WriteLine($"  light requests with nothing converting: {idle}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    /// <summary>The import library alone: read the file and write each layer's dataset JSON, as a conversion does.</summary>
    private static double bareImport(string path)
    {
        var started = Stopwatch.GetTimestamp();
        using var result = DatasetImport.Read(path, new ImportOptions());
        foreach (var layer in result.Layers)
        {
            using var document = new MemoryStream();
            layer.WriteDatasetJson(document);
            _ = Encoding.UTF8.GetString(document.GetBuffer(), 0, (int)document.Length);
        }
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static async Task uploadAsync(HttpClient http, string project, string path, Action answered, DatasetConversions conversions)
    {
        await using var file = File.OpenRead(path);
        using var form = new MultipartFormDataContent { { new StreamContent(file), "file", "points.gpkg" } };
        using var response = await http.PostAsync($"account/project/{project}/dataset", form);
        answered();
        if ((int)response.StatusCode != 202)
        {
            throw new InvalidOperationException($"The upload was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
        }
        await conversions.WhenIdle();
    }

    /// <summary>A light request (the project's details) every 10 ms until <paramref name="until"/> ends: their answer times.</summary>
    private static async Task<string> probeAsync(HttpClient http, string project, Task until)
    {
        var times = new List<double>();
        while (!until.IsCompleted)
        {
            var started = Stopwatch.GetTimestamp();
            using (var response = await http.GetAsync($"account/project/{project}"))
            {
                response.EnsureSuccessStatusCode();
            }
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            await Task.WhenAny(until, Task.Delay(10));
        }
        await until;
        times.Sort();
        return times.Count == 0
            ? "none"
            : string.Create(CultureInfo.InvariantCulture, $"{times.Count} answered, p50 {times[times.Count / 2]:0.0} ms, p99 {times[(int)(times.Count * 0.99)]:0.0} ms, max {times[^1]:0.0} ms");
    }

    private static async Task<string> signUpAsync(HttpClient http)
    {
        using var answer = await http.PostAsJsonAsync("identity/signup", new { email = "bench@example.org", password = "upload benchmark" });
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
    }

    private static string makeGeoPackage(string folder, int features)
    {
        var geoJson = Path.Combine(folder, "points.geojson");
        using (var writer = new StreamWriter(geoJson))
        {
            writer.Write("{\"type\": \"FeatureCollection\", \"features\": [");
            for (var i = 0; i < features; i++)
            {
                writer.Write(string.Create(CultureInfo.InvariantCulture,
                    $"{(i == 0 ? "" : ",")}{{\"type\": \"Feature\", \"properties\": {{\"name\": \"Point {i}\", \"level\": {i % 97}}}, \"geometry\": {{\"type\": \"Point\", \"coordinates\": [{8.50 + (i % 1000 * 0.0001):0.0000}, {47.35 + (i / 1000 * 0.0001):0.0000}]}}}}"));
            }
            writer.Write("]}");
        }
        var geoPackage = Path.Combine(folder, "points.gpkg");
        var start = new ProcessStartInfo("ogr2ogr") { RedirectStandardError = true };
        foreach (var argument in new[] { "-f", "GPKG", geoPackage, geoJson })
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ogr2ogr (Debian's gdal-bin) is needed.");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? geoPackage : throw new InvalidOperationException($"ogr2ogr failed: {errors}");
    }
}
