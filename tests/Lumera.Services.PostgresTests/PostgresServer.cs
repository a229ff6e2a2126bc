using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Lumera.Services.Tests;

/// <summary>
/// One throw-away PostgreSQL server for the whole test run: made in a temporary folder, listening on a free
/// loopback port only, without fsync, stopped and deleted when the run ends. Each data folder gets a database of its own.
/// </summary>
internal static class PostgresServer
{
    private static readonly Lazy<(string? Admin, string? Unavailable)> server = new(start);
    private static readonly Dictionary<string, string> databases = [];

    /// <summary>Why the PostgreSQL run cannot happen here; null when the server is up.</summary>
    public static string? Unavailable => server.Value.Unavailable;

    /// <summary>The connection string of the database that belongs to a data folder, made on first use.</summary>
    public static string For(string dataFolder)
    {
        var admin = server.Value.Admin ?? throw new InvalidOperationException(Unavailable);
        lock (databases)
        {
            if (!databases.TryGetValue(dataFolder, out var connectionString))
            {
                var name = "t" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
                using (var connection = new NpgsqlConnection(admin))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // The name is made here from random hex digits, never outside input.
                    command.CommandText = $"CREATE DATABASE {name}";
                    command.ExecuteNonQuery();
                }
                connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
                databases[dataFolder] = connectionString;
            }
            return connectionString;
        }
    }

    private static (string?, string?) start()
    {
        if (binFolder() is not { } bin)
        {
            return (null, "PostgreSQL is not installed here (neither pg_config nor /usr/lib/postgresql/<version>/bin): apt-get install postgresql");
        }
        var folder = Directory.CreateTempSubdirectory("lumera-postgres-").FullName;
        var data = Path.Combine(folder, "data");
        // The server refuses to run as root, so as root it runs as the postgres user, in a folder that user owns.
        var asRoot = Environment.UserName == "root";
        try
        {
            if (asRoot)
            {
                run("chown", ["postgres", folder]);
            }
            run(bin, asRoot, "initdb", ["-D", data, "-A", "trust", "-U", "lumera", "--no-sync", "-E", "UTF8", "--locale=C"]);
            var port = freePort();
            run(bin, asRoot, "pg_ctl", ["-D", data, "-l", Path.Combine(folder, "log"), "-w", "-o", $"-h 127.0.0.1 -p {port} -k {folder} -F -c max_connections=400", "start"]);
            // The test host may be ended right after its exit handlers start, so stopping and removing run in a process of their own.
            var stop = asRoot ? "runuser -u postgres -- \"$0\" -D \"$1/data\" -m immediate -w stop" : "\"$0\" -D \"$1/data\" -m immediate -w stop";
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                Process.Start("sh", ["-c", stop + " >/dev/null 2>&1; rm -rf \"$1\"", Path.Combine(bin, "pg_ctl"), folder])?.Dispose();
            return (new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = port, Username = "lumera", Database = "postgres" }.ConnectionString, null);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            var log = Path.Combine(folder, "log");
            var detail = File.Exists(log) ? File.ReadAllText(log) : "";
            Directory.Delete(folder, recursive: true);
            return (null, $"PostgreSQL could not be started here: {e.Message} {detail}".Trim());
        }
    }

    private static string? binFolder()
    {
        try
        {
            var bindir = run("pg_config", ["--bindir"]).Trim();
            if (File.Exists(Path.Combine(bindir, "initdb")))
            {
                return bindir;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Debian's client-only pg_config may be missing; the versioned server folder is looked for next.
        }
        const string versions = "/usr/lib/postgresql";
        return Directory.Exists(versions)
            ? Directory.GetDirectories(versions).Select(v => Path.Combine(v, "bin")).Where(b => File.Exists(Path.Combine(b, "initdb")))
                .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var major) ? major : 0).FirstOrDefault()
            : null;
    }

    private static int freePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string run(string bin, bool asRoot, string tool, string[] arguments) =>
        asRoot ? run("runuser", ["-u", "postgres", "--", Path.Combine(bin, tool), .. arguments]) : run(Path.Combine(bin, tool), arguments);

    private static string run(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Path.GetTempPath() };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException($"{Path.GetFileName(file)} {string.Join(' ', arguments)} failed: {error.Result.Trim()}");
    }
}
