using System.Diagnostics;

namespace Lumera.Services.Tests;

/// <summary>
/// One instance of the services in a process of its own, as it runs behind the front: it can be killed, and its
/// request log is read as it is written.
/// </summary>
internal sealed class ServiceProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly List<string> lines = [];
    private readonly TaskCompletionSource<string> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<string, TaskCompletionSource> markers = [];

    private ServiceProcess(Process process)
    {
        this.process = process;
    }

    /// <summary>Where the instance listens, as "127.0.0.1:port".</summary>
    public string Address { get; private set; } = "";

    public bool HasExited => process.HasExited;

    public int ProcessId => process.Id;

    /// <summary>Starts the services' program in a data folder with the settings given (as environment variables) on a free loopback port.</summary>
    public static async Task<ServiceProcess> StartAsync(string dataFolder, IReadOnlyDictionary<string, string?> settings)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Lumera.Services");
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "--urls", "http://127.0.0.1:0", "--DataFolder", dataFolder })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (key, value) in settings)
        {
            start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }
        var instance = new ServiceProcess(Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start."));
        instance.process.OutputDataReceived += (_, e) => instance.read(e.Data);
        instance.process.ErrorDataReceived += (_, e) => instance.read(e.Data);
        instance.process.BeginOutputReadLine();
        instance.process.BeginErrorReadLine();
        var exited = instance.process.WaitForExitAsync();
        if (await Task.WhenAny(instance.started.Task, exited, Task.Delay(TimeSpan.FromSeconds(60))) != instance.started.Task)
        {
            instance.Kill();
            throw new InvalidOperationException($"The services did not start:\n{string.Join('\n', instance.snapshot())}");
        }
        instance.Address = new Uri(await instance.started.Task).Authority;
        return instance;
    }

    /// <summary>Ends the process at once, as a crash or an out-of-memory kill would, with requests under way.</summary>
    public void Kill()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>
    /// How many requests the instance has logged whose line holds <paramref name="request"/> (as "GET /data/dem ").
    /// A request of its own goes to the instance first and its line is waited for, so every request answered
    /// before this call is counted.
    /// </summary>
    public async Task<int> CountAsync(string request)
    {
        var marker = $"/data/marker-{Guid.NewGuid():N}";
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (lines)
        {
            markers[marker] = seen;
        }
        using (var http = new HttpClient())
        {
            using var answer = await http.GetAsync($"http://{Address}{marker}");
        }
        await seen.Task.WaitAsync(TimeSpan.FromSeconds(30));
        var logged = snapshot();
        return logged.TakeWhile(line => !line.Contains(marker, StringComparison.Ordinal)).Count(line => line.Contains(request, StringComparison.Ordinal));
    }

    /// <summary>How many request lines holding <paramref name="request"/> have been read so far, also from a killed instance.</summary>
    public int Logged(string request) => snapshot().Count(line => line.Contains(request, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }

    private void read(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (lines)
        {
            lines.Add(line);
            if (line.StartsWith("Data service:", StringComparison.Ordinal))
            {
                started.TrySetResult(line["Data service:".Length..].Trim());
            }
            foreach (var (marker, seen) in markers.Where(m => line.Contains(m.Key, StringComparison.Ordinal)).ToList())
            {
                markers.Remove(marker);
                seen.TrySetResult();
            }
        }
    }

    private List<string> snapshot()
    {
        lock (lines)
        {
            return [.. lines];
        }
    }
}
