using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Lumera.Services.Tests;

/// <summary>
/// The services as they are deployed: instances in processes of their own over one database of the throw-away
/// PostgreSQL server, behind the real nginx started by deploy/front with deploy/nginx.conf, all on 127.0.0.1.
/// </summary>
internal sealed class FrontServer : IAsyncDisposable
{
    private static readonly Lazy<string?> frontScript = new(findFrontScript);

    private readonly string folder;
    private readonly Dictionary<string, string?> settings;
    private readonly List<ServiceProcess> instances;
    private readonly Process nginx;

    private FrontServer(string folder, Dictionary<string, string?> settings, List<ServiceProcess> instances, Process nginx, string baseUrl)
    {
        this.folder = folder;
        this.settings = settings;
        this.instances = instances;
        this.nginx = nginx;
        BaseUrl = baseUrl;
    }

    /// <summary>Why the front cannot run here; null when nginx, PostgreSQL and the front's files are all at hand.</summary>
    public static string? Unavailable =>
        PostgresServer.Unavailable
        ?? (frontScript.Value is null ? "deploy/front is not found above the test's folder" : null)
        ?? (File.Exists("/usr/sbin/nginx") || File.Exists("/usr/bin/nginx") ? null : "nginx is not installed here: apt-get install nginx");

    /// <summary>The front's address, as "http://127.0.0.1:port".</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<ServiceProcess> Instances => instances;

    /// <summary>The process id of nginx's master; its workers are its children.</summary>
    public int NginxProcessId => nginx.Id;

    /// <summary>The database's connection string.</summary>
    public string Database => settings["Services:Database"]!;

    /// <summary>Starts <paramref name="count"/> instances with the settings given and the front before them; with <paramref name="cache"/> false nginx caches nothing.</summary>
    public static async Task<FrontServer> StartAsync(int count, bool cache, Dictionary<string, string?> settings)
    {
        var folder = Directory.CreateTempSubdirectory("lumera-front-").FullName;
        // Started as root, nginx's workers run as nobody, who must pass through to the cache in here.
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        // The front's port stays taken until nginx starts, so that no instance (listening on any free port) gets it.
        var reservation = new TcpListener(IPAddress.Loopback, 0);
        reservation.Start();
        var port = ((IPEndPoint)reservation.LocalEndpoint).Port;
        settings["Services:Database"] = PostgresServer.For(folder);
        settings["Identity:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        settings["BaseUrl"] = $"http://127.0.0.1:{port}";
        settings["Services:TrustedProxies"] = "127.0.0.1";
        var instances = new List<ServiceProcess>();
        try
        {
            // One after the other, so that the first makes the tables alone.
            for (var i = 0; i < count; i++)
            {
                instances.Add(await ServiceProcess.StartAsync(Path.Combine(folder, $"instance-{i}"), settings));
            }
        }
        finally
        {
            reservation.Stop();
        }

        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add(frontScript.Value!);
        if (!cache)
        {
            start.ArgumentList.Add("--no-cache");
        }
        start.ArgumentList.Add(Path.Combine(folder, "front"));
        start.ArgumentList.Add($"127.0.0.1:{port}");
        foreach (var instance in instances)
        {
            start.ArgumentList.Add(instance.Address);
        }
        var nginx = Process.Start(start) ?? throw new InvalidOperationException("deploy/front did not start.");
        var front = new FrontServer(folder, settings, instances, nginx, $"http://127.0.0.1:{port}");
        // The test host may end without disposing; nginx's workers would keep the port.
        AppDomain.CurrentDomain.ProcessExit += front.onProcessExit;
        try
        {
            await front.waitForPortAsync(port);
        }
        catch
        {
            await front.DisposeAsync();
            throw;
        }
        return front;
    }

    /// <summary>Starts the instance again in its data folder after it was killed; the front finds it at its new port only after a restart of its own, so this replaces its address there.</summary>
    public async Task RestartAsync(int index)
    {
        await instances[index].DisposeAsync();
        instances[index] = await ServiceProcess.StartAsync(Path.Combine(folder, $"instance-{index}"), settings);
        await File.WriteAllLinesAsync(Path.Combine(folder, "front", "upstreams.conf"), instances.Select(i => $"server {i.Address} max_fails=1 fail_timeout=5s;"));
        using var reload = Process.Start("kill", ["-HUP", nginx.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await reload.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        AppDomain.CurrentDomain.ProcessExit -= onProcessExit;
        terminate(nginx);
        await nginx.WaitForExitAsync();
        nginx.Dispose();
        foreach (var instance in instances)
        {
            await instance.DisposeAsync();
        }
        Directory.Delete(folder, recursive: true);
    }

    private void onProcessExit(object? sender, EventArgs e) => terminate(nginx);

    private static void terminate(Process process)
    {
        // nginx's master ends its workers only when asked to end, not when killed.
        if (!process.HasExited)
        {
            using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
    }

    /// <summary>Waits until nginx listens: its pid file is written once its port is bound, and then the port answers.</summary>
    private async Task waitForPortAsync(int port)
    {
        var deadline = Stopwatch.StartNew();
        var pidFile = Path.Combine(folder, "front", "nginx.pid");
        while (true)
        {
            using var client = new TcpClient();
            try
            {
                if (!File.Exists(pidFile) || nginx.HasExited)
                {
                    throw new SocketException((int)SocketError.ConnectionRefused);
                }
                await client.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(30) && !nginx.HasExited)
            {
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                var log = Path.Combine(folder, "front", "logs", "error.log");
                throw new InvalidOperationException($"The front did not listen: {(nginx.HasExited ? await nginx.StandardError.ReadToEndAsync() : "")} {(File.Exists(log) ? await File.ReadAllTextAsync(log) : "")}".Trim());
            }
        }
    }

    private static string? findFrontScript()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var script = Path.Combine(directory.FullName, "deploy", "front");
            if (File.Exists(script))
            {
                return script;
            }
        }
        return null;
    }
}
