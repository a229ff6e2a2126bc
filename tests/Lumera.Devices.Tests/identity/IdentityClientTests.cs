/*
 * Exercises IdentityClient over real HTTP: signing up, signing in, refreshing tokens, signing out,
 * and keeping the session in a file between launches. Most cases talk to the real services,
 * started anew for each test; where an answer must be late, lost, refused or redirected, a
 * TestServer with scripted routes takes their place. Clients made in one test share one data
 * folder, so a second client finds the session file of the first and acts as the next launch.
 * Tests of changes during a request hold the answer back with a TaskCompletionSource and release
 * it after the change.
 */
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using Lumera.App.Tests.Networking;
using Lumera.Services;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Platform;

/// <summary>The identity client against the real identity service on 127.0.0.1.</summary>
public sealed class IdentityClientTests : IAsyncLifetime
{
    /// <summary>
    /// Long enough for the service's rule of 8 to 128 characters, so a sign-up with it fails only
    /// for other reasons.
    /// </summary>
    private const string password = "a good password";

    /// <summary>
    /// A new folder per test instance. It holds the session file and, in a subfolder, the data of
    /// the services.
    /// </summary>
    private readonly string dataFolder = Directory.CreateTempSubdirectory("lumera-identity-client-").FullName;
    private readonly TestGame test = new();
    private RunningServices services = null!;
    private int accounts;

    /// <summary>
    /// The file the clients of this test read and write, used here to look inside it or to put an
    /// obstacle in its place.
    /// </summary>
    private string sessionFile => Path.Combine(dataFolder, IdentityClient.SessionFileName);

    public async Task InitializeAsync()
    {
        // Their data lies under this test's own folder, so accounts made in one test are unknown
        // in the next and addresses can repeat.
        services = await LumeraServices.StartAsync(new ServiceOptions
        {
            DataFolder = Path.Combine(dataFolder, "services"),
            SeedDemo = false,
            Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
        });
    }

    public async Task DisposeAsync()
    {
        test.Dispose();
        // Order matters: the services stop first, then the pooled SQLite connections are closed.
        // Pooled connections keep database files open, and Windows refuses to delete open files.
        await services.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dataFolder, recursive: true);
    }

    [Fact]
    public async Task CreatingAUserSignsItInWithATokenTheAccountApiAccepts()
    {
        using var client = newClient();

        var user = await client.CreateUserAsync(nextEmail(), password);
        // Forced, so this token comes from a refresh and not from the sign-up answer. The account
        // API then has to accept it.
        var token = await client.GetIdTokenAsync(forceRefresh: true);
        using var registration = await post(services.AccountApiBaseUrl + "/user", token, new { email = user.Email, firstname = "John", id = user.UserId, lastname = "Doe" });

        Assert.Equal(user, client.CurrentUser);
        Assert.Equal(HttpStatusCode.Created, registration.StatusCode);
    }

    [Fact]
    public async Task TheSignedInUserIsKeptAcrossLaunchesInAFileOnlyTheOwnerReads()
    {
        IdentityUser user;
        // Disposed before the second client is made, as when the program closes between launches.
        using (var firstLaunch = newClient())
        {
            var email = nextEmail();
            await firstLaunch.CreateUserAsync(email, password);
            user = await firstLaunch.SignInAsync(email, password);
        }

        // Nobody signs in here: the user comes from the session file. The forced refresh shows
        // that the stored refresh token is still good at the service.
        using var secondLaunch = newClient();
        var token = await secondLaunch.GetIdTokenAsync(forceRefresh: true);

        Assert.Equal(user, secondLaunch.CurrentUser);
        // A JWT has three parts separated by dots.
        Assert.Equal(3, token.Split('.').Length);
        Assert.DoesNotContain(password, await File.ReadAllTextAsync(sessionFile));
        // Unix file modes cannot be read on Windows, where GetUnixFileMode throws. Elsewhere the
        // mode must be exactly read and write for the owner, 0600.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(sessionFile));
        }
    }

    [Fact]
    public async Task ASessionFileThatCannotBeWrittenCostsOnlyTheNextLaunchNotTheSignInOrSignOut()
    {
        // A folder where the session file belongs: it can be neither written nor deleted.
        Directory.CreateDirectory(sessionFile);
        using var client = newClient();

        var user = await client.CreateUserAsync(nextEmail(), password);
        // The session lives on in memory, so a refresh works although nothing could be saved.
        var token = await client.GetIdTokenAsync(forceRefresh: true);
        Assert.Equal(user, client.CurrentUser);
        Assert.Equal(3, token.Split('.').Length);

        // Must complete although the folder in the file's place cannot be deleted as a file.
        await client.SignOut();
        Assert.Null(client.CurrentUser);
        using var nextLaunch = newClient();
        // The next launch finds a folder instead of a session file, and has to start signed out
        // rather than throw.
        Assert.Null(nextLaunch.CurrentUser);
    }

    [Fact]
    public async Task AForcedRefreshAsksTheServiceAndARevokedSessionSignsTheUserOut()
    {
        using var client = newClient();
        await client.CreateUserAsync(nextEmail(), password);
        var cached = await client.GetIdTokenAsync(forceRefresh: false);
        // Made after the sign-up, so it loads the same session from the shared folder.
        using (var elsewhere = newClient())
        {
            // The same session, signed out from another launch: the service no longer knows its refresh token.
            await elsewhere.SignOut();
        }

        // Without force the cached token is returned and the service is not asked, so the
        // revocation goes unnoticed until the forced refresh below.
        var stillCached = await client.GetIdTokenAsync(forceRefresh: false);
        var refused = await Assert.ThrowsAsync<IdentityServiceException>(() => client.GetIdTokenAsync(forceRefresh: true));

        Assert.Equal(cached, stillCached);
        Assert.Equal("The refresh token is not valid.", refused.Message);
        // The refusal ends the session in this client too, not just the one call.
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task ConcurrentRefreshesDoNotSpendTheSameRefreshToken()
    {
        using var client = newClient();
        await client.CreateUserAsync(nextEmail(), password);

        // Task.Run starts the six refreshes on pool threads so that they can overlap. Each must
        // bring a token, and none may end in a refusal that signs the user out.
        var tokens = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => client.GetIdTokenAsync(forceRefresh: true))));

        Assert.All(tokens, t => Assert.Equal(3, t.Split('.').Length));
        Assert.NotNull(client.CurrentUser);
    }

    [Fact]
    public async Task SignOutForgetsTheUserAndRevokesTheSession()
    {
        using var client = newClient();
        await client.CreateUserAsync(nextEmail(), password);
        // Read before signing out, because that deletes the file; the token is needed afterwards
        // to ask the service itself.
        var refreshToken = System.Text.Json.JsonDocument.Parse(await File.ReadAllTextAsync(sessionFile)).RootElement.GetProperty("refreshToken").GetString();

        // Left unawaited for a moment: CurrentUser must be null as soon as the call returns its
        // task, whether or not the service has answered.
        var revoked = client.SignOut();
        var signedOut = client.CurrentUser;
        await revoked;
        // Goes round the client, so the Unauthorized below is the service's own answer to the
        // revoked token.
        using var refresh = await post(services.IdentityBaseUrl + "/token", null, new { refreshToken });

        Assert.Null(signedOut);
        Assert.False(File.Exists(sessionFile));
        Assert.Equal(HttpStatusCode.Unauthorized, refresh.StatusCode);
        await Assert.ThrowsAsync<IdentityServiceException>(() => client.GetIdTokenAsync(forceRefresh: true));
    }

    /// <summary>
    /// The session a refresh began with can end in two ways meanwhile: by signing out, or by
    /// another user signing in.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ARefreshThatOutlivesItsSessionGivesNoTokenAndRevokesWhatItGot(bool anotherUserSignsIn)
    {
        using var server = new TestServer();
        // Two gates fix the order of events: refreshAsked tells the test that the refresh has
        // reached the server, and release holds its answer back. With
        // RunContinuationsAsynchronously the waiting code does not run inside the call that sets
        // the result.
        var refreshAsked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        string[] users = ["first@example.org", "second@example.org"];
        var signIns = 0;
        server.Route("/identity/signin", context =>
        {
            // The user depends on the order of sign-ins, not on the request: the first call gets
            // index 0, the second index 1. A third would run past the array.
            var email = users[Interlocked.Increment(ref signIns) - 1];
            return context.Response.WriteAsJsonAsync(fakeSession(email, $"refresh-of-{email}"));
        });
        server.Route("/identity/token", async context =>
        {
            refreshAsked.TrySetResult();
            await release.Task;
            await context.Response.WriteAsJsonAsync(fakeSession("first@example.org", "rotated-refresh"));
        });
        server.Route("/identity/signout", _ => Task.CompletedTask);
        using var client = new IdentityClient(server.BaseUrl + "/identity", dataFolder);
        await client.SignInAsync("first@example.org", password);

        var refresh = client.GetIdTokenAsync(forceRefresh: true);
        // Without this wait the session could change before the refresh is sent, and the case
        // under test would not arise.
        await refreshAsked.Task;
        if (anotherUserSignsIn)
        {
            await client.SignInAsync("second@example.org", password);
        }
        else
        {
            await client.SignOut();
        }
        // Now the answer for the first user arrives, when that session is already gone.
        release.SetResult();

        await Assert.ThrowsAsync<IdentityServiceException>(() => refresh);
        // The late answer must neither bring the first user back nor push out the second.
        Assert.Equal(anotherUserSignsIn ? "second@example.org" : null, client.CurrentUser?.Email);
        // The service had issued a new refresh token for the ended session, and it would stay
        // valid if the client merely dropped it. The list is read right after the refresh failed,
        // so the sign-out request must have arrived by then.
        Assert.Contains(server.RequestsTo(server.BaseUrl + "/identity/signout"), r => Encoding.UTF8.GetString(r.Body).Contains("rotated-refresh"));
    }

    [Fact]
    public async Task ALostRefreshAnswerKeepsTheSession()
    {
        // Between the client and the real service: the answer to the first refresh is lost after the service rotated the token.
        using var server = new TestServer();
        var refreshes = 0;
        // Passes a request on to the real service and copies status and body back. The body comes
        // from the TestServer's record, where the last entry for the path is the current request;
        // that holds because this test sends its requests one after another.
        async Task forward(HttpContext context)
        {
            var body = server.RequestsTo(server.BaseUrl + context.Request.Path)[^1].Body;
            using var http = new HttpClient();
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new("application/json");
            using var answer = await http.PostAsync(services.BaseUrl + context.Request.Path, content);
            // By now the service has handled the refresh and rotated the token. Abort drops the
            // connection, so the client sees a failure without a status.
            if (context.Request.Path == "/identity/token" && Interlocked.Increment(ref refreshes) == 1)
            {
                context.Abort();
                return;
            }
            context.Response.StatusCode = (int)answer.StatusCode;
            context.Response.ContentType = "application/json";
            await context.Response.Body.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
        }
        server.Route("/identity/signup", forward);
        server.Route("/identity/token", forward);
        using var client = new IdentityClient(server.BaseUrl + "/identity", dataFolder);
        var user = await client.CreateUserAsync(nextEmail(), password);

        // One call, two requests: the first answer is lost, and the client asks again with the
        // same token. The refresh of the next launch is the third request counted below.
        var token = await client.GetIdTokenAsync(forceRefresh: true);
        using var nextLaunch = new IdentityClient(server.BaseUrl + "/identity", dataFolder);
        // Works only if the token saved after the repeated request is the one the service now
        // expects.
        var afterRestart = await nextLaunch.GetIdTokenAsync(forceRefresh: true);

        // The lost answer's token was asked for again, got the same successor, and that one goes on.
        Assert.Equal(3, server.RequestsTo(server.BaseUrl + "/identity/token").Count);
        Assert.Equal(3, token.Split('.').Length);
        Assert.Equal(3, afterRestart.Split('.').Length);
        Assert.Equal(user, nextLaunch.CurrentUser);
    }

    /// <summary>
    /// An empty body and an HTML page: neither is JSON with an error text of the service.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html><body>401 Authorization Required</body></html>")]
    public async Task ARefusedRefreshSignsTheUserOutWhateverTheBodySays(string body)
    {
        using var server = new TestServer();
        server.Route("/identity/signin", context => context.Response.WriteAsJsonAsync(fakeSession("first@example.org", "refresh")));
        server.Route("/identity/token", context =>
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return context.Response.WriteAsync(body);
        });
        using var client = new IdentityClient(server.BaseUrl + "/identity", dataFolder);
        await client.SignInAsync("first@example.org", password);

        var refused = await Assert.ThrowsAsync<IdentityServiceException>(() => client.GetIdTokenAsync(forceRefresh: true));

        // The status alone decides. As the body gives no usable message, the general text is used,
        // while StatusCode still carries the 401.
        Assert.Equal((IdentityClient.InternalErrorText, HttpStatusCode.Unauthorized), (refused.Message, refused.StatusCode));
        Assert.Null(client.CurrentUser);
    }

    /// <summary>
    /// Attribute arguments must be constants, so a case is named here and turned into a call by the
    /// switch in the test.
    /// </summary>
    public enum Failure
    {
        WrongPassword,
        UnknownAddress,
        ShortPassword,
        TakenAddress,
    }

    /// <summary>
    /// A wrong password and an unknown address give the same text, so it does not tell whether the
    /// address has an account.
    /// </summary>
    [Theory]
    [InlineData(Failure.WrongPassword, "The e-mail address or the password is wrong.")]
    [InlineData(Failure.UnknownAddress, "The e-mail address or the password is wrong.")]
    [InlineData(Failure.ShortPassword, "The password must have 8 to 128 characters.")]
    [InlineData(Failure.TakenAddress, "An account with this e-mail address exists already.")]
    public async Task AFailureCarriesTheServicesOwnText(Failure failure, string text)
    {
        using var client = newClient();
        var email = nextEmail();
        await client.CreateUserAsync(email, password);
        // Signed out first, so that a null CurrentUser at the end shows that the failed attempt
        // signed nobody in.
        await client.SignOut();

        // The task is kept in a variable so that its state can be checked after the await.
        // TakenAddress takes the default arm, which signs up the same address a second time.
        var operation = failure switch
        {
            Failure.WrongPassword => client.SignInAsync(email, "not the password"),
            Failure.UnknownAddress => client.SignInAsync(nextEmail(), password),
            Failure.ShortPassword => client.CreateUserAsync(nextEmail(), "short"),
            _ => client.CreateUserAsync(email, password),
        };
        var error = await Assert.ThrowsAsync<IdentityServiceException>(() => operation);

        Assert.Equal(text, error.Message);
        // The failure must lie in the returned task as a fault, not as a cancellation.
        Assert.True(operation.IsFaulted);
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task AServiceThatCannotBeReachedGivesTheInternalErrorText()
    {
        // Port 0 lets the system choose a free port. Once the listener has stopped nothing answers
        // there, so connecting fails.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var client = new IdentityClient($"http://127.0.0.1:{port}/identity", dataFolder);
        // CheckDependenciesAsync is static and asks the default client, so this one has to be
        // registered first.
        IdentityClient.SetDefaultInstance(client);

        var error = await Assert.ThrowsAsync<IdentityServiceException>(() => client.SignInAsync(nextEmail(), password));
        var status = await IdentityClient.CheckDependenciesAsync();

        Assert.Equal(IdentityClient.InternalErrorText, error.Message);
        Assert.Equal(IdentityDependencyStatus.Unreachable, status);
    }

    public enum Operation
    {
        SignIn,
        CreateUser,
        Refresh,
    }

    /// <summary>
    /// 307 and 308 ask for the same method and body to be sent to the new address, which would hand
    /// over the password or refresh token. 302 covers the older kind.
    /// </summary>
    [Theory]
    [InlineData(Operation.SignIn, 307)]
    [InlineData(Operation.CreateUser, 308)]
    [InlineData(Operation.Refresh, 307)]
    [InlineData(Operation.SignIn, 302)]
    public async Task ARedirectIsAnErrorNamingItAndCarriesNothingToTheOtherHost(Operation operation, int status)
    {
        using var elsewhere = new TestServer();
        // A second server whose address is the redirect target; its request record shows whether
        // the client followed.
        var trap = elsewhere.Route(_ => Task.CompletedTask);
        using var server = new TestServer();
        var redirect = (HttpContext context) =>
        {
            context.Response.StatusCode = status;
            context.Response.Headers.Location = trap;
            return Task.CompletedTask;
        };
        // A refresh needs a session, so in that case the sign-in has to succeed. In the others it
        // redirects like the remaining routes.
        server.Route("/identity/signin", operation == Operation.Refresh ? context => context.Response.WriteAsJsonAsync(fakeSession("first@example.org", "refresh")) : redirect);
        server.Route("/identity/signup", redirect);
        server.Route("/identity/token", redirect);
        using var client = new IdentityClient(server.BaseUrl + "/identity", dataFolder);
        if (operation == Operation.Refresh)
        {
            await client.SignInAsync("first@example.org", password);
        }

        var error = await Assert.ThrowsAsync<IdentityServiceException>(() => operation switch
        {
            Operation.SignIn => client.SignInAsync("first@example.org", password),
            Operation.CreateUser => client.CreateUserAsync("first@example.org", password),
            _ => client.GetIdTokenAsync(forceRefresh: true),
        });

        // Nothing at all may arrive, not even a request without a body.
        Assert.Empty(elsewhere.RequestsTo(trap));
        Assert.Contains($"redirect (HTTP {status})", error.Message);
        Assert.Equal((HttpStatusCode)status, error.StatusCode);
        // A redirect is not a refusal of the session.
        Assert.Equal(operation == Operation.Refresh ? "first@example.org" : null, client.CurrentUser?.Email);
    }

    [Theory]
    [InlineData("https://identity.example.org/identity", true)]
    [InlineData("http://127.0.0.1:5080/identity", true)]
    [InlineData("http://localhost:5080/identity", true)]
    [InlineData("http://identity.example.org/identity", false)]
    [InlineData("http://10.1.2.3:5080/identity", false)]
    public void AnAddressThatWouldCarryThePasswordOverPlainHttpToAnotherMachineIsRefused(string address, bool allowed)
    {
        // Nothing is sent: a client is only made.
        var made = Record.Exception(() => new IdentityClient(address, dataFolder).Dispose());

        if (allowed)
        {
            Assert.Null(made);
        }
        else
        {
            // The constructor refuses with an ArgumentException that names the address, before a
            // request can be made.
            Assert.Contains(address, Assert.IsType<ArgumentException>(made).Message);
        }
    }

    [Fact]
    public async Task ASignInTheServiceDoesNotAnswerInTimeSaysSo()
    {
        using var server = new TestServer();
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Route("/identity/signin", async context =>
        {
            await answer.Task;
            await context.Response.WriteAsJsonAsync(fakeSession("first@example.org", "refresh"));
        });
        // The handler waits for a signal that comes only after the failure, so the 200 ms limit
        // has to end the call.
        using var client = new IdentityClient(server.BaseUrl + "/identity", dataFolder, TimeSpan.FromMilliseconds(200));

        var error = await Assert.ThrowsAsync<IdentityServiceException>(() => client.SignInAsync("first@example.org", password));
        // Lets the handler finish; it would otherwise wait without end.
        answer.SetResult();

        Assert.Equal(IdentityClient.TimedOutText, error.Message);
        Assert.Null(client.CurrentUser);
    }

    [Fact]
    public async Task TheDependencyCheckAsksTheDefaultClientsService()
    {
        // Has to run before SetDefaultInstance: the default client is static state, and this call
        // expects none to be in use.
        var withoutClient = await IdentityClient.CheckDependenciesAsync();
        using var client = newClient();
        IdentityClient.SetDefaultInstance(client);

        var withClient = await IdentityClient.CheckDependenciesAsync();

        Assert.Equal(IdentityDependencyStatus.Unavailable, withoutClient);
        Assert.Equal(IdentityDependencyStatus.Available, withClient);
        Assert.Same(client, IdentityClient.DefaultInstance);
    }

    [Fact]
    public async Task ACancelledOperationCompletesAsCancelled()
    {
        using var client = newClient();
        using var cancellation = new CancellationTokenSource();
        // Cancelled before the call, so the outcome does not depend on timing.
        cancellation.Cancel();

        var operation = client.SignInAsync(nextEmail(), password, cancellation.Token);

        // ThrowsAny also accepts subclasses such as TaskCanceledException. The task must end as
        // cancelled, not as faulted with an IdentityServiceException.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => operation);
        Assert.True(operation.IsCanceled);
    }

    /// <summary>
    /// One shape serves both sign-in and refresh answers. The refresh token is repeated inside the
    /// id token, so answers can be told apart.
    /// </summary>
    private static object fakeSession(string email, string refreshToken) =>
        new { userId = email, email, idToken = $"id.token.{refreshToken}", refreshToken, expiresIn = 3600 };

    /// <summary>
    /// Gives each client the same folder; a later one therefore starts with whatever session an
    /// earlier one saved.
    /// </summary>
    private IdentityClient newClient() => new(services.IdentityBaseUrl, dataFolder);

    /// <summary>
    /// client1, client2 and so on: unique within a test, which is enough because its services start
    /// without those accounts.
    /// </summary>
    private string nextEmail() => $"client{Interlocked.Increment(ref accounts)}@example.org";

    /// <summary>
    /// Sends JSON without going through the client, to see what a service itself says. With a null
    /// token no Authorization header is sent. The caller disposes the response, whose body is
    /// already buffered when SendAsync returns, so it outlives the HttpClient.
    /// </summary>
    private static async Task<HttpResponseMessage> post(string url, string? token, object body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonContent.Create(body) };
        if (token is not null)
        {
            request.Headers.Authorization = new("Bearer", token);
        }
        return await http.SendAsync(request);
    }
}
