using System.Collections;
using System.Text.Json;
using Halcyonworks.ErrorHandling;
using Halcyonworks.Networking;
using Lumera.Data;
using Lumera.Engine;

/// <summary>
/// The app's sign-in state for its whole life: signs users in and creates accounts with the identity service,
/// keeps the user's ID token fresh, makes sure the account API holds the user's profile, and switches between
/// the scenes "Login" and "Main". Each frame it fills in one missing piece at a time; failed fetches are tried
/// again after a cool-down, so the state heals by itself when the network returns.
/// </summary>
public sealed class Authentication : Singleton<Authentication>, IBearerSource
{
    public const string LoginFailedText = "Could not log in or find cached user profile. Please check your connection and try again.";

    public const string RegisterFailedText = "Could not register. Please check your connection and try again.";

    public const string LocationFailedText = "Could not initialize gps location. Please check phone settings and restart the application.";

    /// <summary>The start of a fetch that never happened: the lowest finite single, so that the first fetch is always due.</summary>
    private const float never = float.MinValue;

    // A token is renewed this long before it expires, or when four fifths of its life are over if that comes sooner.
    private const float tokenRenewalMargin = 300;

    private readonly HashSet<string> hostsWithoutBearer = new(StringComparer.OrdinalIgnoreCase);
    private IdentityClient? auth;
    private bool isLoading;
    private string? userToken;
    private float userTokenRenewalTime = float.MaxValue;
    private string? userProfile;
    private bool attemptToRegisterWithDataApi;
    private float userTokenLastTriedToFetchTime = never;
    private float userProfileLastTriedToFetchTime = never;
    private string? loginError;
    private string? registerError;
    private IMiddlewareStack preferNetworkStack = new PreferNetworkStack();
    private RemoteResource? _remoteResource;

    // Bumped whenever the sign-in data is cleared: a completion of an earlier generation belongs to an ended session.
    private int generation;

    /// <summary>Least time, in unscaled seconds, between two fetches of the token and between two fetches of the profile.</summary>
    internal float userDataFetchCooldownPeriod = 30;

    /// <summary>The location readiness that gates entering "Main"; without one the app enters at once.</summary>
    internal RequestPermissions? permissionHelper;

    internal ErrorMessageContainer? errorMessageContainer;

    /// <summary>The identity service's client is set up; until then signing in and creating accounts do nothing.</summary>
    public bool IsReady => auth is not null;

    /// <summary>An operation of this component is in flight.</summary>
    public bool IsLoading => isLoading;

    /// <summary>The last sign-in failure, the service's generic error in words a user can act on; empty when there is none.</summary>
    public string LoginError => errorText(ref loginError, LoginFailedText);

    /// <summary>The last account-creation failure, like <see cref="LoginError"/>.</summary>
    public string RegisterError => errorText(ref registerError, RegisterFailedText);

    /// <summary>The signed-in user, or null (also before the identity service is ready).</summary>
    public IdentityUser? User => auth?.CurrentUser;

    /// <summary>The current user's id, or null.</summary>
    public string? UserId => User?.UserId;

    /// <summary>The current user's ID token, or null; never to be logged.</summary>
    public string? UserToken
    {
        get => userToken;
        internal set => userToken = value;
    }

    private bool hasToken => !string.IsNullOrWhiteSpace(userToken);

    private bool hasUserProfile => userProfile is not null;

    private bool isSignedIn => auth?.CurrentUser is not null;

    private bool hasEverAttemptedToObtainToken => userTokenLastTriedToFetchTime > never;

    private RemoteResource remoteResource => _remoteResource ??= SceneObject.GetComponent<RemoteResource>() ?? SceneObject.AddComponent<RemoteResource>();

    private float now => (float)Game.Time.UnscaledTime;

    /// <summary>Starts signing in; the per-frame steps then fetch the token and the profile and enter "Main".</summary>
    public void Login(string email, string password)
    {
        isLoading = true;
        loginError = null;
        clearUserData();
        if (auth is null)
        {
            isLoading = false;
            return;
        }
        StartRoutine(signIn(auth.SignInAsync(email, password), generation));
    }

    /// <summary>Starts creating an account; once it exists, its profile is registered with the account API.</summary>
    public void Register(string email, string password)
    {
        isLoading = true;
        registerError = null;
        userTokenLastTriedToFetchTime = never;
        if (auth is null)
        {
            isLoading = false;
            return;
        }
        StartRoutine(createUser(auth.CreateUserAsync(email, password), generation));
    }

    /// <summary>Signs out and clears the sign-in data; the next frame returns to "Login".</summary>
    public void Logout()
    {
        if (auth is null)
        {
            return;
        }
        isLoading = true;
        // Signed out here at once; the service's revoke finishes on its own and never fails.
        _ = auth.SignOut();
        clearUserData();
        isLoading = false;
    }

    /// <summary>Sets "Authorization" to the bearer value for the transfer's address, when there is one; otherwise leaves the transfer untouched.</summary>
    public void SetAuthorizationHeader(HttpTransfer www)
    {
        if (BearerFor(www.Url) is { } bearer)
        {
            www.SetRequestHeader(AuthorizationHeaderMiddleware.HeaderName, bearer);
        }
    }

    /// <summary>
    /// The "Authorization" value for a request to <paramref name="url"/> at this moment: "Bearer " and the token, or null
    /// when no token is held or the address is plain http to another machine, where anyone on the way could read it.
    /// </summary>
    public string? BearerFor(string url)
    {
        if (userToken is null || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return null;
        }
        if (SecretTransport.Allows(uri))
        {
            return $"Bearer {userToken}";
        }
        if (hostsWithoutBearer.Add(uri.Host))
        {
            Game.Log.Warning($"Requests to {uri.Host} go without the sign-in bearer: it is not sent over plain http to another machine.");
        }
        return null;
    }

    /// <summary>Told of every finished transfer that may have carried the bearer: a refusal of the current token has it renewed at the next chance.</summary>
    public void NoteRefusal(HttpTransfer www)
    {
        if (www.StatusCode == 401 && userToken is not null && www.GetRequestHeader(AuthorizationHeaderMiddleware.HeaderName) == $"Bearer {userToken}")
        {
            userTokenRenewalTime = never;
        }
    }

    /// <summary>The game's instance gives the bearer of every stack made for the game.</summary>
    protected override void OnCreated()
    {
        base.OnCreated();
        if (SingletonInstances.Of(Game).Find<Authentication>() == this)
        {
            Game.Services.Get<SignedInBearer>().Source = this;
        }
    }

    protected override void OnDestroyed()
    {
        var bearer = Game.Services.Get<SignedInBearer>();
        if (bearer.Source == this)
        {
            bearer.Source = null;
        }
    }

    protected override void OnFirstFrame() => StartRoutine(checkAndFixDependencies());

    protected override void OnFrame() => fillInWhatIsMissing();

    // Each frame, and again as soon as an operation has finished, so that the next one starts in the same frame
    // and the form does not flash back between two of them.
    private void fillInWhatIsMissing()
    {
        if (auth is null)
        {
            return;
        }
        forgetEndedSession();
        loadUserTokenIfMissing();
        loadUserProfileIfMissing();
        changeScenesBasedOnAuthState();
    }

    private IEnumerator checkAndFixDependencies()
    {
        // The game's own client, checked and then kept: the one the check answered for.
        var client = IdentityClient.DefaultOf(Game);
        var check = IdentityClient.CheckDependenciesAsync(client);
        yield return check;
        var status = check.IsCompletedSuccessfully ? check.Result : IdentityDependencyStatus.Unavailable;
        switch (status)
        {
            case IdentityDependencyStatus.Available:
                auth = client;
                break;
            case IdentityDependencyStatus.Unreachable:
                // Offline at launch: the remembered user and a cached profile still let the app start.
                Game.Log.Warning("The identity service could not be reached; signing in waits for the network.");
                auth = client;
                break;
            default:
                Game.Log.Error($"The identity service cannot be used: {status}.");
                break;
        }
    }

    // The client signs the user out by itself when the service refuses the session; nothing of it may be kept or sent.
    private void forgetEndedSession()
    {
        if (!isSignedIn && (userToken is not null || userProfile is not null))
        {
            clearUserData();
        }
    }

    private void loadUserTokenIfMissing()
    {
        if (!isSignedIn || isLoading || (hasToken && now < userTokenRenewalTime))
        {
            return;
        }
        if (now - userTokenLastTriedToFetchTime <= userDataFetchCooldownPeriod)
        {
            return;
        }
        isLoading = true;
        userTokenLastTriedToFetchTime = now;
        Game.Log.Info(hasToken ? "Renewing the user token..." : "Fetching the user token...");
        StartRoutine(fetchUserToken(auth!.GetIdTokenAsync(forceRefresh: true), userTokenLastTriedToFetchTime, generation));
    }

    private IEnumerator fetchUserToken(Task<string> fetch, float startedAt, int started)
    {
        yield return fetch;
        if (started != generation)
        {
            yield break;
        }
        isLoading = false;
        if (fetch.IsCanceled)
        {
            Game.Log.Error("Fetching the user token was cancelled.");
        }
        else if (fetch.IsFaulted)
        {
            Game.Log.Error(exceptionMessage(fetch.Exception));
        }
        else
        {
            userToken = fetch.Result;
            userTokenRenewalTime = renewalTime(fetch.Result, startedAt);
            Game.Log.Info("Signed in as " + UserId);
        }
        fillInWhatIsMissing();
    }

    private void loadUserProfileIfMissing()
    {
        if (User is not { } user || isLoading || hasUserProfile)
        {
            return;
        }
        if (attemptToRegisterWithDataApi)
        {
            // The account API refuses a registration without a token, so it waits for one.
            if (!hasToken)
            {
                return;
            }
            Game.Log.Info($"Found user data for {user.UserId} ({user.Email}) was missing from data API. Registering user...");
            var registration = new RegistrationData { email = user.Email, firstname = "John", id = user.UserId, lastname = "Doe" };
            isLoading = true;
            StartRoutine(registerWithDataApi(registration, generation));
            return;
        }
        if (now - userProfileLastTriedToFetchTime <= userDataFetchCooldownPeriod)
        {
            return;
        }
        isLoading = true;
        userProfileLastTriedToFetchTime = now;
        Game.Log.Info("Attempting to fetch user profile...");
        var started = generation;
        remoteResource.Load(
            DataApi.UserProfileUrl(user.UserId),
            "latest",
            data =>
            {
                if (started != generation)
                {
                    return;
                }
                isLoading = false;
                if (string.IsNullOrWhiteSpace(data))
                {
                    Game.Log.Error("User profile was not returned from API or cache.");
                    return;
                }
                Game.Log.Info("User profile acquired: " + data);
                userProfile = data;
                fillInWhatIsMissing();
            },
            preferNetworkStack,
            error =>
            {
                if (started == generation)
                {
                    isLoading = false;
                    Game.Log.Error("Could not load user profile. Please check your connection and try again.\r\n" + error);
                }
            });
    }

    private void changeScenesBasedOnAuthState()
    {
        var signedIn = isSignedIn;
        var scenes = Game.Scenes;
        if (scenes.Active.Name == SceneNames.Login)
        {
            if (!signedIn || !hasEverAttemptedToObtainToken || !hasUserProfile || scenes.PendingLoad == SceneNames.Main)
            {
                return;
            }
            if (permissionHelper is null or { ReadyToGo: true })
            {
                Game.Log.Info("Detected the user is logged in, switching to the main scene.");
                scenes.Load(SceneNames.Main);
            }
            else if (permissionHelper.StruckOut && errorMessageContainer is { IsOpen: false })
            {
                errorMessageContainer.ShowErrorUser(LocationFailedText);
            }
        }
        else if (!signedIn && scenes.PendingLoad != SceneNames.Login)
        {
            Game.Log.Info("Detected the user is logged out, switching to the login scene.");
            scenes.Load(SceneNames.Login);
        }
    }

    private IEnumerator registerWithDataApi(RegistrationData registration, int started)
    {
        var json = registration.ToJson();
        var url = DataApi.UserCreateUrl();
        Game.Log.Info("Registering user with data api...\r\n" + url + "\r\n" + json);
        var www = WebRequest.PostJson(url, json);
        yield return www.Send();
        NoteRefusal(www);
        if (started != generation)
        {
            yield break;
        }
        isLoading = false;
        if (www.IsError)
        {
            Game.Log.Error(www.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Game.Log.Error(www.Error ?? string.Empty);
            yield break;
        }
        Game.Log.Info("Successfully registered user with data API! " + json);
        Game.Log.Info(www.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Game.Log.Info(www.Text);
        attemptToRegisterWithDataApi = false;
        fillInWhatIsMissing();
    }

    private IEnumerator signIn(Task<IdentityUser> operation, int started)
    {
        yield return operation;
        if (started != generation)
        {
            yield break;
        }
        isLoading = false;
        if (operation.IsCanceled)
        {
            loginError = "Signing in was cancelled.";
            Game.Log.Error(loginError);
        }
        else if (operation.IsFaulted)
        {
            var message = exceptionMessage(operation.Exception);
            Game.Log.Error(message);
            loginError = message;
            Game.Log.Error(loginError);
            yield break;
        }
        fillInWhatIsMissing();
    }

    private IEnumerator createUser(Task<IdentityUser> operation, int started)
    {
        yield return operation;
        if (started != generation)
        {
            yield break;
        }
        isLoading = false;
        if (operation.IsCanceled || operation.IsFaulted)
        {
            registerError = operation.IsCanceled ? "Creating the account was cancelled." : exceptionMessage(operation.Exception);
            Game.Log.Error(registerError);
            yield break;
        }
        // A token or profile still held belongs to whoever was signed in before; the new account needs its own.
        userToken = null;
        userTokenRenewalTime = float.MaxValue;
        userProfile = null;
        attemptToRegisterWithDataApi = true;
        fillInWhatIsMissing();
    }

    private void clearUserData()
    {
        generation++;
        userToken = null;
        userTokenRenewalTime = float.MaxValue;
        userProfile = null;
        attemptToRegisterWithDataApi = false;
        userTokenLastTriedToFetchTime = never;
        userProfileLastTriedToFetchTime = never;
        preferNetworkStack = new PreferNetworkStack();
    }

    private static string errorText(ref string? error, string replacement)
    {
        if (string.IsNullOrWhiteSpace(error))
        {
            return string.Empty;
        }
        if (error == IdentityClient.InternalErrorText)
        {
            error = replacement;
        }
        return error;
    }

    /// <summary>The innermost error: down an aggregate's first inner error as long as there is one.</summary>
    private static Exception? innerException(Exception? e)
    {
        while (e is AggregateException { InnerExceptions.Count: > 0 } aggregate)
        {
            e = aggregate.InnerExceptions[0];
        }
        return e;
    }

    private static string exceptionMessage(Exception? e) => innerException(e)?.Message ?? string.Empty;

    /// <summary>When, on the unscaled clock, a token fetched at <paramref name="fetchedAt"/> is due for renewal: from its own lifetime, or never if it names none.</summary>
    private static float renewalTime(string token, float fetchedAt)
    {
        if (lifetimeOf(token) is not { } lifetime)
        {
            return float.MaxValue;
        }
        return fetchedAt + lifetime - Math.Min(tokenRenewalMargin, lifetime / 5);
    }

    /// <summary>The seconds from a token's issue ("iat") to its expiry ("exp"), read from its unverified payload; the service checks the signature.</summary>
    private static float? lifetimeOf(string token)
    {
        var parts = token.Split('.');
        if (parts.Length != 3)
        {
            return null;
        }
        try
        {
            var payload = parts[1].Replace('-', '+').Replace('_', '/');
            payload = payload.PadRight(payload.Length + ((4 - (payload.Length % 4)) % 4), '=');
            using var claims = JsonDocument.Parse(Convert.FromBase64String(payload));
            var root = claims.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("iat", out var issued) && issued.TryGetInt64(out var issuedAt)
                && root.TryGetProperty("exp", out var expires) && expires.TryGetInt64(out var expiresAt)
                && expiresAt > issuedAt)
            {
                return expiresAt - issuedAt;
            }
            return null;
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }

    /// <summary>The body of the account-API registration of a new account.</summary>
    public sealed record RegistrationData
    {
        public string? email;

        public string? firstname;

        public string? id;

        public string? lastname;

        /// <summary>One JSON object with the four keys in this order, without white space.</summary>
        public string ToJson() => RecordWriter.Write(writer =>
        {
            writer.WriteStartObject();
            writer.WriteString("email", email);
            writer.WriteString("firstname", firstname);
            writer.WriteString("id", id);
            writer.WriteString("lastname", lastname);
            writer.WriteEndObject();
        });
    }
}
