/*
 * Starts the services, in process or through the standalone host, on folders and settings prepared
 * by each test, and checks what a start refuses, creates, repairs or keeps. The refusal tests
 * expect a ServiceStartException or, from the host, an exit code and one line of error text. The
 * others start the services two or more times on the same folder, disposing of one run before the
 * next, because what must survive (signing key, file modes, port, project order) lives in that
 * folder.
 */
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests;

/// <summary>Starting the services: unusable databases and signing keys, and the generated key file.</summary>
[Collection(SqliteFilesCollection.Name)]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-startup-").FullName;

    public void Dispose()
    {
        // Has to come before the delete: idle pooled connections still hold the database file
        // open, which blocks its removal on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    public enum BadDatabase
    {
        IsAFolder,
        IsNotADatabase,
        LiesUnderAFile,
    }

    [Theory]
    [InlineData(BadDatabase.IsAFolder)]
    [InlineData(BadDatabase.IsNotADatabase)]
    [InlineData(BadDatabase.LiesUnderAFile)]
    public async Task ADatabaseThatCannotBeOpenedStopsTheProgramWithOneClearLine(BadDatabase kind)
    {
        var path = Path.Combine(folder, "services.db");
        switch (kind)
        {
            case BadDatabase.IsAFolder:
                Directory.CreateDirectory(path);
                break;
            case BadDatabase.IsNotADatabase:
                // Text of 4096 characters without the SQLite header, so the file can be opened but
                // not read as a database.
                File.WriteAllText(path, new string('x', 4096));
                break;
            case BadDatabase.LiesUnderAFile:
                File.WriteAllText(Path.Combine(folder, "file"), "");
                // The parent in this path is a regular file, so the folder for the database can be
                // neither found nor created.
                path = Path.Combine(folder, "file", "services.db");
                break;
        }
        var output = new StringWriter();
        var error = new StringWriter();

        // Port 0 lets the system choose a free port, so a port conflict cannot be the cause of the
        // failure.
        var exitCode = await StandaloneHost.RunAsync(["--urls", "http://127.0.0.1:0", "--DataFolder", folder, "--Database", path], output, error);

        Assert.Equal(1, exitCode);
        var lines = error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // Single fails on a second line, such as a stack trace, and returns the only one for the
        // prefix check.
        Assert.StartsWith($"Cannot open the database file {Path.GetFullPath(path)}: ", Assert.Single(lines));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task InProcessTheSameFailureThrowsBeforeAnythingListens()
    {
        var path = Path.Combine(folder, "services.db");
        Directory.CreateDirectory(path);

        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => LumeraServices.StartAsync(options(new() { ["Database"] = path })));

        Assert.StartsWith("Cannot open the database file", failure.Message);
    }

    /// <summary>
    /// The first key is valid Base64, but its 8 characters with one padding sign give just 5 bytes.
    /// The second contains "!", which is outside the Base64 alphabet.
    /// </summary>
    [Theory]
    [InlineData("c2hvcnQ=", "shorter than 32 bytes")]
    [InlineData("not base64!", "not base64")]
    public async Task AConfiguredSigningKeyMustBeUsable(string key, string complaint)
    {
        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => LumeraServices.StartAsync(options(new() { ["Identity:SigningKey"] = key })));

        Assert.Contains(complaint, failure.Message);
    }

    /// <summary>
    /// In the second case the first entry is valid and 300 exceeds the 255 an address part can
    /// hold, so the message must name the faulty entry and not the whole list.
    /// </summary>
    [Theory]
    [InlineData("balancer.example", "\"balancer.example\"")]
    [InlineData("127.0.0.1; 10.0.0.300", "\"10.0.0.300\"")]
    public async Task ATrustedProxyMustBeAnAddress(string proxies, string named)
    {
        var failure = await Assert.ThrowsAsync<ServiceStartException>(() => LumeraServices.StartAsync(options(new() { ["Services:TrustedProxies"] = proxies })));

        Assert.Contains(named, failure.Message);
    }

    [Fact]
    public async Task TheGeneratedSigningKeyIsKeptForTheOwnerOnlyAndReused()
    {
        var keyFile = Path.Combine(folder, "identity-signing.key");
        string firstToken;
        await using (var first = await LumeraServices.StartAsync(options([])))
        {
            // Signed with the key the first start generated; it is used again below, after that
            // run has ended.
            firstToken = await signInDemo(first);
        }
        var key = await File.ReadAllTextAsync(keyFile);

        await using var second = await LumeraServices.StartAsync(options([]));
        using var http = new HttpClient();
        // The user "x" is not the demo user. A token signed with a lost key would be answered with
        // 401, so the 403 expected below shows that the signature was accepted.
        using var request = new HttpRequestMessage(HttpMethod.Get, second.AccountApiBaseUrl + "/user/x");
        request.Headers.Authorization = new("Bearer", firstToken);
        using var response = await http.SendAsync(request);

        Assert.Equal(key, await File.ReadAllTextAsync(keyFile));
        Assert.True(Convert.FromBase64String(key).Length >= 32);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        }
        // The second start accepts the first one's token (and then refuses another user's profile).
        Assert.Equal(System.Net.HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task TheDataFolderAndTheFilesHoldingHashesAreForTheOwnerOnly()
    {
        // Unix file modes do not exist on Windows, so the test passes there without checking
        // anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // A path that does not exist yet, so the services must create it themselves. The test's
        // own folder would prove nothing, as .NET already creates temporary subdirectories for the
        // owner only.
        var fresh = Path.Combine(folder, "fresh");
        await using (var services = await LumeraServices.StartAsync(options([], fresh)))
        {
            await signInDemo(services);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
            // Checked while the services run, because SQLite removes the -wal and -shm files when
            // the last connection closes.
            foreach (var name in new[] { "services.db", "services.db-wal", "services.db-shm", "identity-signing.key" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fresh, name)));
            }
        }

        // Files from before, or made by someone with a wider umask, are narrowed at the next start.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Widens the folder to 755 and, below, the files to 644; the next start must bring them
        // back to 700 and 600.
        File.SetUnixFileMode(fresh, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        await File.WriteAllTextAsync(Path.Combine(fresh, "lumera.log"), "a line\n");
        foreach (var name in new[] { "services.db", "lumera.log" })
        {
            File.SetUnixFileMode(Path.Combine(fresh, name), open);
        }
        await using (await LumeraServices.StartAsync(options([], fresh)))
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(fresh));
            foreach (var name in new[] { "services.db", "lumera.log" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fresh, name)));
            }
        }
    }

    [Fact]
    public async Task KeptPortIsTheLastStartsWhileFreeAndAnotherWhenTakenWhichIsThenKept()
    {
        // The same options serve all three starts, so the port can only be remembered through the
        // data folder.
        var keep = new ServiceOptions { DataFolder = folder, KeepPort = true, SeedDemo = false, Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" } };
        string first;
        await using (var services = await LumeraServices.StartAsync(keep))
        {
            first = services.BaseUrl;
        }
        await using (var services = await LumeraServices.StartAsync(keep))
        {
            Assert.Equal(first, services.BaseUrl);
        }

        // Someone else now listens there: the services start all the same, elsewhere, and keep that port next time.
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, new Uri(first).Port);
        // Takes the kept port while no services run; it is released only after the third start has
        // been checked.
        taken.Start();
        string second;
        try
        {
            await using var services = await LumeraServices.StartAsync(keep);
            second = services.BaseUrl;
            Assert.NotEqual(first, second);
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(services.IdentityBaseUrl + "/health")).IsSuccessStatusCode);
        }
        finally
        {
            taken.Stop();
        }
        // The file must hold exactly the port's digits, without a line break, and name the new
        // port instead of the first.
        Assert.Equal(new Uri(second).Port.ToString(System.Globalization.CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(folder, LumeraServices.PortFileName)));
    }

    [Fact]
    public async Task AFileOfAnEarlierVersionListsItsProjectsInTheOrderTheyWereStored()
    {
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "services.db")}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // These tables have no column for the order. "zeta" is inserted before "alpha", so
            // sorting by id would give a different list from the order of storing.
            command.CommandText = """
                CREATE TABLE projects (id TEXT PRIMARY KEY, name TEXT NOT NULL);
                CREATE TABLE project_members (project_id TEXT NOT NULL REFERENCES projects (id) ON DELETE CASCADE, user_id TEXT NOT NULL, PRIMARY KEY (project_id, user_id));
                INSERT INTO projects VALUES ('zeta', 'Z'), ('alpha', 'A');
                INSERT INTO project_members VALUES ('zeta', 'u'), ('alpha', 'u');
                """;
            command.ExecuteNonQuery();
        }

        await using var services = await LumeraServices.StartAsync(options([]));
        var store = services.Services.GetRequiredService<Lumera.Services.Account.AccountStore>();
        // Saved after the upgrade, so it must come last; sorted by id it would stand between the
        // other two.
        store.SaveProject("mid", "M", "u");

        Assert.Equal(["zeta", "alpha", "mid"], store.ProjectsOf("u").Select(p => p.Id));
    }

    private ServiceOptions options(Dictionary<string, string?> settings, string? dataFolder = null)
    {
        // Writes into the dictionary passed in, replacing any iteration count it holds; the low
        // number keeps password hashing quick at each start.
        settings["Identity:PasswordIterations"] = "1000";
        return new ServiceOptions { DataFolder = dataFolder ?? folder, Configuration = settings };
    }

    /// <summary>
    /// Returns the ID token of the demo account. It works only on services started with that
    /// account seeded, and throws if the sign-in is refused.
    /// </summary>
    private static async Task<string> signInDemo(RunningServices services)
    {
        using var http = new HttpClient();
        using var response = await http.PostAsync(
            services.IdentityBaseUrl + "/signin",
            new StringContent("{\"email\":\"demo@lumera.local\",\"password\":\"lumera-demo\"}", Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
    }
}
