using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Lumera.Engine;

/// <summary>
/// The client of our e-mail-and-password identity service. The signed-in user is kept across launches in a
/// session file in the data folder that only its owner can read. Asynchronous operations may complete on
/// another thread. Passwords and refresh tokens go only over https or to this machine, and never on to
/// wherever a redirect points.
/// </summary>
public sealed class IdentityClient : IDisposable
{
    /// <summary>The text of every failure to reach the service.</summary>
    public const string InternalErrorText = "An internal error has occurred.";

    /// <summary>The text of a request the service did not answer within the time-out.</summary>
    public const string TimedOutText = "The identity service did not answer in time.";

    public const string SessionFileName = "identity-session.json";

    // A cached ID token is handed out only while it has at least this long to live.
    private static readonly TimeSpan tokenMargin = TimeSpan.FromMinutes(5);
    private static readonly JsonSerializerOptions json = new(JsonSerializerDefaults.Web);

    private readonly HttpClient http;
    private readonly string sessionPath;
    private readonly TimeProvider clock;
    private readonly SemaphoreSlim refreshing = new(1, 1);
    private readonly Lock gate = new();
    private volatile StoredSession? session;
    private volatile CachedToken? idToken;

    /// <param name="identityBaseUrl">The service's base address, for example "http://127.0.0.1:5080/identity".</param>
    /// <param name="dataFolder">The folder that holds the session file.</param>
    /// <param name="timeout">The time-out of one request (30 seconds if not given).</param>
    /// <param name="clock">The clock that decides whether a cached ID token is still fresh.</param>
    /// <exception cref="ArgumentException">The address is neither https nor plain http to this machine.</exception>
    public IdentityClient(string identityBaseUrl, string dataFolder, TimeSpan? timeout = null, TimeProvider? clock = null)
    {
        var baseAddress = new Uri(identityBaseUrl.TrimEnd('/') + "/");
        if (!SecretTransport.Allows(baseAddress))
        {
            throw new ArgumentException($"The identity service's address \"{identityBaseUrl}\" is neither https nor http to this machine: passwords and refresh tokens go to it.", nameof(identityBaseUrl));
        }
        // A redirect would take the password or the refresh token to wherever it points, even over plain http.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = baseAddress, Timeout = timeout ?? TimeSpan.FromSeconds(30) };
        sessionPath = Path.Combine(dataFolder, SessionFileName);
        this.clock = clock ?? TimeProvider.System;
        session = readSession(sessionPath);
    }

    /// <summary>The client the current game uses; null until the program has set one, or when no game runs.</summary>
    public static IdentityClient? DefaultInstance => Game.Current is { } game ? DefaultOf(game) : null;

    /// <summary>The client <paramref name="game"/> uses; null until the program has set one.</summary>
    public static IdentityClient? DefaultOf(Game game) => game.Services.Get<DefaultClient>().client;

    /// <summary>The user signed in now (also after a restart), or null.</summary>
    public IdentityUser? CurrentUser => session is { } current ? new IdentityUser(current.UserId, current.Email) : null;

    /// <summary>Sets (or with null, clears) the client that <see cref="DefaultInstance"/> answers in the current game.</summary>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static void SetDefaultInstance(IdentityClient? client) => Game.Running.Services.Get<DefaultClient>().client = client;

    /// <summary>Whether the default client's service answers; see <see cref="CheckDependenciesAsync(IdentityClient?, CancellationToken)"/>.</summary>
    public static Task<IdentityDependencyStatus> CheckDependenciesAsync(CancellationToken cancellationToken = default) =>
        CheckDependenciesAsync(DefaultInstance, cancellationToken);

    /// <summary>
    /// Whether <paramref name="client"/>'s service answers: <see cref="IdentityDependencyStatus.Unavailable"/> when there is no
    /// client or the service says it cannot serve, <see cref="IdentityDependencyStatus.Unreachable"/> when it cannot be reached.
    /// </summary>
    public static async Task<IdentityDependencyStatus> CheckDependenciesAsync(IdentityClient? client, CancellationToken cancellationToken = default)
    {
        if (client is null)
        {
            return IdentityDependencyStatus.Unavailable;
        }
        try
        {
            using var response = await client.http.GetAsync("health", cancellationToken).ConfigureAwait(false);
            var answer = response.IsSuccessStatusCode ? await response.Content.ReadFromJsonAsync<HealthAnswer>(json, cancellationToken).ConfigureAwait(false) : null;
            return answer?.Status == 0 ? IdentityDependencyStatus.Available : IdentityDependencyStatus.Unavailable;
        }
        catch (JsonException)
        {
            return IdentityDependencyStatus.Unavailable;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return IdentityDependencyStatus.Unreachable;
        }
    }

    /// <summary>Signs a user in; the user becomes <see cref="CurrentUser"/>.</summary>
    public Task<IdentityUser> SignInAsync(string email, string password, CancellationToken cancellationToken = default) =>
        startSession("signin", email, password, cancellationToken);

    /// <summary>Creates an account and signs it in.</summary>
    public Task<IdentityUser> CreateUserAsync(string email, string password, CancellationToken cancellationToken = default) =>
        startSession("signup", email, password, cancellationToken);

    /// <summary>
    /// The current user's ID token; with <paramref name="forceRefresh"/> always a new one from the service.
    /// When the service no longer accepts the session, the user is signed out.
    /// </summary>
    public async Task<string> GetIdTokenAsync(bool forceRefresh, CancellationToken cancellationToken = default)
    {
        // One refresh at a time: each use replaces the refresh token, so two at once would cancel each other.
        await refreshing.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            var current = session ?? throw new IdentityServiceException("No user is signed in.");
            if (!forceRefresh && idToken is { } cached && cached.Session == current && cached.ExpiresAt - tokenMargin > clock.GetUtcNow())
            {
                return cached.Token;
            }
            SessionAnswer answer;
            try
            {
                answer = await refresh(current.RefreshToken, cancellationToken).ConfigureAwait(false);
            }
            catch (IdentityServiceException e) when (e.StatusCode == HttpStatusCode.Unauthorized)
            {
                replaceSession(current, null);
                throw;
            }
            if (!replaceSession(current, answer))
            {
                // Signed out, or in as someone else, meanwhile: the new token and refresh token belong to an ended session.
                await revoke(answer.RefreshToken).ConfigureAwait(false);
                throw new IdentityServiceException("The session ended while its token was being fetched.");
            }
            return answer.IdToken;
        }
        finally
        {
            refreshing.Release();
        }
    }

    /// <summary>
    /// Signs the current user out at once; the returned task ends when the service has revoked the session
    /// (or could not be reached) and never faults.
    /// </summary>
    public Task SignOut()
    {
        StoredSession? ended;
        lock (gate)
        {
            ended = session;
            setSession(null);
        }
        return ended is null ? Task.CompletedTask : revoke(ended.RefreshToken);
    }

    public void Dispose()
    {
        http.Dispose();
        refreshing.Dispose();
    }

    private async Task<IdentityUser> startSession(string operation, string email, string password, CancellationToken cancellationToken)
    {
        var answer = await post(operation, new { email, password }, cancellationToken).ConfigureAwait(false);
        lock (gate)
        {
            setSession(answer);
        }
        return new IdentityUser(answer.UserId, answer.Email);
    }

    private async Task revoke(string refreshToken)
    {
        try
        {
            using var response = await http.PostAsJsonAsync("signout", new { refreshToken }, json).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // Signed out here already; the service forgets the session when it expires.
        }
    }

    /// <summary>
    /// A refresh whose answer was lost on the way (the connection dropped) is asked again at once: the service has
    /// rotated the token, and within its short grace it answers the same successor instead of taking it for a copy.
    /// </summary>
    private async Task<SessionAnswer> refresh(string refreshToken, CancellationToken cancellationToken)
    {
        try
        {
            return await post("token", new { refreshToken }, cancellationToken).ConfigureAwait(false);
        }
        catch (IdentityServiceException e) when (e.StatusCode is null && e.InnerException is HttpRequestException)
        {
            return await post("token", new { refreshToken }, cancellationToken).ConfigureAwait(false);
        }
    }

    private async Task<SessionAnswer> post(string operation, object body, CancellationToken cancellationToken)
    {
        HttpResponseMessage response;
        try
        {
            response = await http.PostAsJsonAsync(operation, body, json, cancellationToken).ConfigureAwait(false);
        }
        catch (TaskCanceledException e) when (!cancellationToken.IsCancellationRequested)
        {
            throw new IdentityServiceException(TimedOutText, inner: e);
        }
        catch (HttpRequestException e)
        {
            throw new IdentityServiceException(InternalErrorText, inner: e);
        }
        using (response)
        {
            try
            {
                if ((int)response.StatusCode is >= 300 and < 400)
                {
                    throw new IdentityServiceException($"The identity service answered with a redirect (HTTP {(int)response.StatusCode}); identity requests follow no redirect.", response.StatusCode);
                }
                if (!response.IsSuccessStatusCode)
                {
                    var error = await response.Content.ReadFromJsonAsync<ErrorAnswer>(json, cancellationToken).ConfigureAwait(false);
                    throw new IdentityServiceException(error?.Error is { Length: > 0 } text ? text : InternalErrorText, response.StatusCode);
                }
                return await response.Content.ReadFromJsonAsync<SessionAnswer>(json, cancellationToken).ConfigureAwait(false) is { UserId.Length: > 0, RefreshToken.Length: > 0, IdToken.Length: > 0 } answer
                    ? answer
                    : throw new IdentityServiceException(InternalErrorText);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException)
            {
                // A refusal stays a refusal even when its body is not ours to read: the status decides a sign-out.
                throw new IdentityServiceException(InternalErrorText, response.IsSuccessStatusCode ? null : response.StatusCode, e);
            }
        }
    }

    // A refresh that finishes after a sign-in or sign-out must not bring back the session it started from.
    private bool replaceSession(StoredSession expected, SessionAnswer? answer)
    {
        lock (gate)
        {
            if (session != expected)
            {
                return false;
            }
            setSession(answer);
            return true;
        }
    }

    // The session in memory is the truth; the file only lets the next launch resume it. A file that
    // cannot be written or removed costs that resumption, never the sign-in or sign-out itself.
    private void setSession(SessionAnswer? answer)
    {
        if (answer is null)
        {
            session = null;
            idToken = null;
            forgetSessionFile();
            return;
        }
        var next = new StoredSession(answer.UserId, answer.Email, answer.RefreshToken);
        // Written before the new token is handed out: the service has spent the old refresh token, so a launch
        // that ended now must resume with the new one.
        try
        {
            writeSessionFile(next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An older session left in the file must not come back at the next launch instead.
            forgetSessionFile();
        }
        session = next;
        idToken = new CachedToken(next, answer.IdToken, clock.GetUtcNow().AddSeconds(answer.ExpiresIn));
    }

    private void writeSessionFile(StoredSession next)
    {
        OwnerOnly.Folder(Path.GetDirectoryName(sessionPath)!);
        DurableFile.Write(sessionPath, stream => JsonSerializer.Serialize(stream, next, json));
    }

    private void forgetSessionFile()
    {
        try
        {
            if (File.Exists(sessionPath))
            {
                File.Delete(sessionPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The service revokes the session, so a file left behind can no longer sign anyone in.
        }
    }

    private static StoredSession? readSession(string path)
    {
        try
        {
            return File.Exists(path) && JsonSerializer.Deserialize<StoredSession>(File.ReadAllText(path), json) is { UserId.Length: > 0, Email: not null, RefreshToken.Length: > 0 } stored
                ? stored
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private sealed record StoredSession(string UserId, string Email, string RefreshToken);

    private sealed record CachedToken(StoredSession Session, string Token, DateTimeOffset ExpiresAt);

    private sealed record SessionAnswer(string UserId, string Email, string IdToken, string RefreshToken, int ExpiresIn);

    private sealed record ErrorAnswer(string? Error);

    private sealed record HealthAnswer(int Status);

    private sealed class DefaultClient
    {
        public IdentityClient? client;
    }
}
