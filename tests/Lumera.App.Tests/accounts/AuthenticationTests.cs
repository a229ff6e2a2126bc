using System.Net;
using Halcyonworks.Caching;
using Halcyonworks.ErrorHandling;
using Halcyonworks.Networking;
using Lumera.App.Tests.Platform;
using Lumera.Engine;

namespace Lumera.App.Tests.Accounts;

/// <summary>The sign-in state against the real identity service and account API on 127.0.0.1, frames stepped by hand.</summary>
public sealed class AuthenticationTests : IAsyncLifetime
{
    private SignInWorld world = null!;

    public enum Start
    {
        Register,
        Login,
        RememberedUser,
    }

    public async Task InitializeAsync() => world = await SignInWorld.StartAsync(tokenLifetimeSeconds: 60);

    public async Task DisposeAsync() => await world.DisposeAsync();

    [Theory]
    [InlineData(Start.Register, new[] { "token", "token done", "registration", "registration done", "profile", "profile done", "main" })]
    [InlineData(Start.Login, new[] { "token", "token done", "profile", "profile done", "main" })]
    [InlineData(Start.RememberedUser, new[] { "token", "token done", "profile", "profile done", "main" })]
    public async Task EachStartFillsInTokenRegistrationAndProfileOneAtATimeThenEntersMain(Start start, string[] steps)
    {
        var email = world.NextEmail();
        if (start != Start.Register)
        {
            await world.CreateAccountAsync(email, withProfile: true);
        }
        if (start == Start.RememberedUser)
        {
            using var earlier = world.Launch();
            earlier.LogInToMain(email);
        }
        using var app = world.Launch();

        if (start == Start.Register)
        {
            app.Authentication.Register(email, SignInWorld.Password);
        }
        else if (start == Start.Login)
        {
            app.Authentication.Login(email, SignInWorld.Password);
        }
        app.StepUntil(() => app.Scene == SceneNames.Main);

        Assert.Equal(steps, app.Steps);
        Assert.Equal(email, app.Authentication.User?.Email);
        using var profile = await SignInWorld.Send(HttpMethod.Get, world.AccountApiBaseUrl + "/user/" + app.Authentication.UserId, app.Authentication.UserToken);
        var stored = Lumera.Data.UserProfile.FromJson(await profile.Content.ReadAsStringAsync());
        var expectedName = start == Start.Register ? ("John", "Doe") : ("Ada", "Lovelace");
        Assert.Equal(expectedName, (stored.firstname, stored.lastname));
        Assert.Equal(email, stored.email);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AnOfflineLaunchEntersMainOnACachedProfileAndWithoutOneTriesTheProfileEvery30Seconds(bool profileCached)
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using (var online = world.Launch())
        {
            online.LogInToMain(email);
        }
        if (!profileCached)
        {
            File.Delete(Path.Combine(world.AppFolder, "settings.json"));
            File.Delete(Path.Combine(world.AppFolder, DiskCache.IndexFileName));
        }
        await world.StopServicesAsync();

        using var app = world.Launch();
        var profileFailures = () => app.Log.Count(l => l.Kind == LogKind.Error && l.Message.StartsWith("Could not load user profile.", StringComparison.Ordinal));
        if (profileCached)
        {
            app.StepUntil(() => app.Scene == SceneNames.Main);
        }
        else
        {
            app.StepUntil(() => profileFailures() == 1 && !app.Authentication.IsLoading);
            app.Game.Step();
        }

        Assert.Equal(email, app.Authentication.User?.Email);
        Assert.Contains(app.Log, l => l.Kind == LogKind.Error && l.Message == IdentityClient.InternalErrorText);
        if (profileCached)
        {
            return;
        }
        app.Advance(29);
        app.StepUntil(() => !app.Authentication.IsLoading);
        var afterTwentyNine = profileFailures();
        app.Advance(2);
        app.StepUntil(() => profileFailures() == 2);
        app.Advance(31);
        app.StepUntil(() => profileFailures() == 3);

        Assert.Equal(1, afterTwentyNine);
        Assert.Equal(SceneNames.Login, app.Scene);
    }

    public enum Failure
    {
        ServiceUnreachable,
        WrongPassword,
        ExistingAccount,
    }

    [Theory]
    [InlineData(Failure.ServiceUnreachable, false, Authentication.LoginFailedText)]
    [InlineData(Failure.ServiceUnreachable, true, Authentication.RegisterFailedText)]
    [InlineData(Failure.WrongPassword, false, "The e-mail address or the password is wrong.")]
    [InlineData(Failure.ExistingAccount, true, "An account with this e-mail address exists already.")]
    public async Task AFailedSignInOrRegistrationOffersTheServicesTextOrForItsGenericErrorOneThatSaysWhatToDo(Failure failure, bool register, string expected)
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch(failure == Failure.ServiceUnreachable ? "http://127.0.0.1:1/identity" : null);
        var password = failure == Failure.WrongPassword ? "not the password" : SignInWorld.Password;

        if (register)
        {
            app.Authentication.Register(email, password);
        }
        else
        {
            app.Authentication.Login(email, password);
        }
        Assert.True(app.Authentication.IsLoading);
        app.StepUntil(() => !app.Authentication.IsLoading);

        Assert.Equal(expected, register ? app.Authentication.RegisterError : app.Authentication.LoginError);
        Assert.Equal(string.Empty, register ? app.Authentication.LoginError : app.Authentication.RegisterError);
        Assert.Null(app.Authentication.User);
        Assert.Equal(SceneNames.Login, app.Scene);
    }

    [Fact]
    public async Task AUserWithoutAProfileWhoDidNotJustRegisterStaysOnLoginAndIsNotRegistered()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: false);
        using var app = world.Launch();

        app.Authentication.Login(email, SignInWorld.Password);
        app.StepUntil(() => app.Steps.Contains("profile") && !app.Authentication.IsLoading);
        app.Advance(31);
        app.StepUntil(() => app.Steps.Count(s => s == "profile") == 2 && !app.Authentication.IsLoading);

        Assert.Equal(SceneNames.Login, app.Scene);
        Assert.DoesNotContain("registration", app.Steps);
        using var profile = await SignInWorld.Send(HttpMethod.Get, world.AccountApiBaseUrl + "/user/" + app.Authentication.UserId, app.Authentication.UserToken);
        Assert.Equal(HttpStatusCode.NotFound, profile.StatusCode);
    }

    [Fact]
    public async Task SigningOutOnMainReturnsToLoginOnTheNextFrameAndNoStackSendsTheBearerAfterwards()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        var (app, loader, stack, profileUrl) = onMainWithALoader(email);
        using var launched = app;
        Assert.NotNull(app.LoadAndWait(loader, profileUrl, stack).Text);

        app.Authentication.Logout();
        Assert.Null(app.Authentication.BearerFor(profileUrl));
        app.Game.Step();

        Assert.Equal(SceneNames.Login, app.Scene);
        Assert.Null(app.Authentication.User);
        Assert.Null(app.Authentication.UserToken);
        Assert.False(File.Exists(Path.Combine(world.AppFolder, IdentityClient.SessionFileName)));
    }

    [Fact]
    public async Task AStackKeptInMainCarriesARenewedTokenAfterTheFirstHasExpired()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        var (app, loader, stack, profileUrl) = onMainWithALoader(email);
        using var launched = app;
        Assert.NotNull(app.LoadAndWait(loader, profileUrl, stack).Text);
        var first = app.Authentication.UserToken;

        // Renewed a fifth of its sixty seconds before it expires, while the profile is not loading.
        for (var second = 0; second < 50; second++)
        {
            app.Advance(1);
        }
        app.StepUntil(() => app.Authentication.UserToken != first && !app.Authentication.IsLoading);
        // Past the first token's end (with the service's leeway), not yet at the second's renewal.
        app.Advance(45);
        using var stale = await SignInWorld.Send(HttpMethod.Get, profileUrl, first);
        var (text, error) = app.LoadAndWait(loader, profileUrl, stack);

        Assert.Equal(HttpStatusCode.Unauthorized, stale.StatusCode);
        Assert.Null(error);
        Assert.Contains(email, text);
        Assert.Equal(["token", "token done", "profile", "profile done", "main", "token", "token done"], app.Steps);
    }

    [Fact]
    public async Task ATokenTheServiceRefusesIsRenewedAfterTheCoolDown()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        var (app, loader, stack, profileUrl) = onMainWithALoader(email);
        using var launched = app;
        var first = app.Authentication.UserToken;

        // The service's clock alone jumps past the token's life, so only the refusal tells the app.
        world.Clock.Advance(120);
        var refused = app.LoadAndWait(loader, profileUrl, stack);
        app.Advance(31, servicesToo: false);
        app.StepUntil(() => app.Authentication.UserToken != first && !app.Authentication.IsLoading);
        var renewed = app.LoadAndWait(loader, profileUrl, stack);

        Assert.Equal("HTTP 401 Unauthorized", refused.Error);
        Assert.Null(renewed.Error);
        Assert.Contains(email, renewed.Text);
    }

    [Fact]
    public async Task WhileTheLocationNeverComesTheLocationErrorShowsOnceStruckOutAndAgainEachTimeThePanelIsClosed()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch(location: new ScriptedLocation());
        var errors = app.Game.Scenes.FindObjectOfType<ErrorMessageContainer>(includeInactive: true)!;
        app.Authentication.Login(email, SignInWorld.Password);
        app.StepUntil(() => app.Steps.Contains("profile done"));
        app.Advance(30);
        var openBeforeStruckOut = errors.IsOpen;

        app.Advance(31);
        var openOnceStruckOut = errors.IsOpen;
        errors.Close();
        app.Game.Step();

        Assert.False(openBeforeStruckOut);
        Assert.True(openOnceStruckOut);
        Assert.True(errors.IsOpen);
        Assert.Equal(Authentication.LocationFailedText, errors.errorTextUser!.Text);
        Assert.Equal(SceneNames.Login, app.Scene);
    }

    // Signed in on "Main", with a loader and a stack of the test's own, kept the way a panel of "Main" keeps its own.
    // Not async: the running game belongs to the flow that launched it, and would not come back out of an awaited method.
    private (SignInApp App, RemoteResource Loader, PreferNetworkStack Stack, string ProfileUrl) onMainWithALoader(string email)
    {
        var app = world.Launch();
        try
        {
            app.LogInToMain(email);
        }
        catch
        {
            app.Dispose();
            throw;
        }
        return (app, app.AddLoader(), new PreferNetworkStack(), DataApi.UserProfileUrl(app.Authentication.UserId!));
    }
}
