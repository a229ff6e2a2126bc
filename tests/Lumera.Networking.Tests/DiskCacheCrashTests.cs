using System.Diagnostics;
using System.Text.Json;
using Halcyonworks.Caching;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

public sealed class DiskCacheCrashTests : IDisposable
{
    private const int kills = 30;

    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void AWriterKilledAtRandomPointsNeverLeavesAnEntryThatReadsBackWrong()
    {
        var random = new Random(4711);
        var entriesSeen = 0;
        for (var run = 0; run < kills; run++)
        {
            runChildAndKill(seed: random.Next(), writesBeforeKill: random.Next(1, 40));

            using var test = new TestGame(dataFolder);
            var game = test.Game;
            var complaints = new List<string>();
            game.Log.MessageLogged += (message, _, kind) =>
            {
                if (kind is LogKind.Warning or LogKind.Error)
                {
                    complaints.Add(message);
                }
            };
            Assert.False(File.Exists(Path.Combine(dataFolder, "settings.json.corrupt")), $"run {run}: the stored settings did not parse");
            var stored = game.Settings.GetString(DiskCache.CacheIndexKey, "{}");
            using var index = JsonDocument.Parse(stored);
            var cache = new DiskCache();
            Assert.Empty(complaints);

            foreach (var entry in index.RootElement.EnumerateObject())
            {
                var version = entry.Value.GetProperty("version").GetString()!;
                var text = cache.Get(entry.Name, version);
                Assert.True(text is null || CacheEntryText.IsWhole(text, entry.Name, version), $"run {run}: {entry.Name} at {version} reads back wrong");
                entriesSeen += text is null ? 0 : 1;
            }
        }
        Assert.True(entriesSeen > 0, "no kill left a readable entry behind; the test checked nothing");
    }

    private void runChildAndKill(int seed, int writesBeforeKill)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "exec", typeof(CacheCrashWriter).Assembly.Location, CacheCrashWriter.Command, dataFolder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using var child = Process.Start(start)!;
        for (var written = 0; written < writesBeforeKill; written++)
        {
            if (child.StandardOutput.ReadLine() is null)
            {
                Assert.Fail($"The writer ended on its own: {child.StandardError.ReadToEnd()}");
            }
        }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
    }
}
