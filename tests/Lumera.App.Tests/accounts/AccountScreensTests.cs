using System.Text.Json;
using Halcyonworks.ErrorHandling;
using Lumera.App.Tests.Networking;
using Lumera.Data;
using Lumera.Engine;
using Microsoft.AspNetCore.Http;

namespace Lumera.App.Tests.Accounts;

/// <summary>The sign-in form, the profile editor and the account details, on the real identity service and account API.</summary>
public sealed class AccountScreensTests : IAsyncLifetime
{
    private SignInWorld world = null!;

    public async Task InitializeAsync() => world = await SignInWorld.StartAsync();

    public async Task DisposeAsync() => await world.DisposeAsync();

    /// <summary>One frame whose input is the keys held and the characters typed.</summary>
    private static void frame(SignInApp app, string typed = "", params Key[] held)
    {
        var reading = new InputReading();
        reading.Typed.AddRange(typed);
        reading.KeysDown.UnionWith(held);
        app.Game.Input.Update(reading);
        app.Game.Step();
    }

    [Fact]
    public void TabMovesFromTheEmailToThePasswordAndFromThereNowhere()
    {
        using var app = world.Launch();
        var form = app.Game.Scenes.FindObjectOfType<AuthenticationForm>()!;

        frame(app, "ada@example.org");
        frame(app, held: Key.Tab);
        frame(app, "secret");
        frame(app);
        frame(app, held: Key.Tab);
        frame(app, "!");

        Assert.Equal("ada@example.org", form.email!.Text);
        Assert.Equal("secret!", form.password!.Text);
        Assert.True(form.password.IsFocused);
        Assert.False(form.email.IsFocused);
    }

    [Fact]
    public async Task WhileASignInIsInFlightTheButtonsMakeWayForTheBusyLineAndAFailureShowsUnderTheLogInButtonOnly()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch();
        var form = app.Game.Scenes.FindObjectOfType<AuthenticationForm>()!;
        var hide = app.Game.Scenes.FindObjectOfType<HideIfAuthenticationLoading>()!;
        form.email!.Text = email;
        form.password!.Text = "not the password";

        form.LogIn();
        app.Game.Step();
        var whileBusy = (hide.HideWhenLoading.Single().ActiveSelf, hide.ShowWhenLoading.Single().ActiveSelf);
        app.StepUntil(() => !app.Authentication.IsLoading);
        app.Game.Step();

        Assert.Equal((false, true), whileBusy);
        Assert.Equal((true, false), (hide.HideWhenLoading.Single().ActiveSelf, hide.ShowWhenLoading.Single().ActiveSelf));
        Assert.Equal("The e-mail address or the password is wrong.", form.loginErrorMessage!.Text);
        Assert.Equal(string.Empty, form.registerErrorMessage!.Text);
        Assert.DoesNotContain(app.Log, l => l.Message.Contains("not the password", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FromTheLogInPressToMainTheButtonsNeverComeBackBetweenTheSteps()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch();
        var form = app.Game.Scenes.FindObjectOfType<AuthenticationForm>()!;
        var buttons = app.Game.Scenes.FindObjectOfType<HideIfAuthenticationLoading>()!.HideWhenLoading.Single();
        form.email!.Text = email;
        form.password!.Text = SignInWorld.Password;
        var framesWithButtons = 0;

        form.LogIn();
        app.StepUntil(() =>
        {
            framesWithButtons += app.Scene == SceneNames.Login && buttons.ActiveSelf ? 1 : 0;
            return app.Scene == SceneNames.Main;
        });

        // The first frame after the press is the one that hides them.
        Assert.Equal(1, framesWithButtons);
    }

    [Fact]
    public async Task ASaveSendsEveryProfileFieldWithTheLoadedEmailOnceHoweverOftenItIsPressed()
    {
        var email = world.NextEmail();
        var user = await world.CreateAccountAsync(email, withProfile: true);
        await fillEveryFieldAsync(email, user);
        using var relay = new TestServer();
        var profilePath = "/account/user/" + user.UserId;
        var profileUrl = relay.Route(profilePath, context => forward(context, world.AccountApiBaseUrl + "/user/" + user.UserId, relay.RequestsTo(relay.BaseUrl + profilePath)[^1].Body));
        world.AppAccountApiBaseUrl = relay.BaseUrl + "/account";
        using var app = world.Launch();
        app.LogInToMain(email);
        AccountPanel.Build();
        var editor = app.Game.Scenes.FindObjectOfType<EditUserProfileForm>(includeInactive: true)!;
        editor.SceneObject.SetActive(true);
        app.StepUntil(() => editor.firstNameInputField!.Text == "Ada");
        app.Game.Step();
        var savable = editor.updateButton!.Interactable;

        editor.emailInputField!.Text = "someone.else@example.org";
        editor.firstNameInputField!.Text = "Grace";
        editor.phoneInputField!.Text = "+41 44 000 00 00";
        editor.UpdateUserProfile();
        editor.UpdateUserProfile();
        app.Game.Step();
        var savableWhileSaving = editor.updateButton.Interactable;
        app.StepUntil(() => editor.profileUpdatedBanner!.ActiveSelf);

        Assert.True(savable);
        Assert.False(savableWhileSaving);
        var put = Assert.Single(relay.RequestsTo(profileUrl), r => r.Method == "PUT");
        using var body = JsonDocument.Parse(put.Body);
        var sent = body.RootElement;
        Assert.Equal(
            ["id", "firstname", "middlename", "lastname", "gender", "birthday", "phone", "photo", "email", "location", "address", "status", "created_at", "updated_at"],
            sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal((email, "Grace", "Augusta", "+41 44 000 00 00", "Zürich"), (sent.GetProperty("email").GetString(), sent.GetProperty("firstname").GetString(), sent.GetProperty("middlename").GetString(), sent.GetProperty("phone").GetString(), sent.GetProperty("address").GetProperty("city").GetString()));
        using var stored = await SignInWorld.Send(HttpMethod.Get, world.AccountApiBaseUrl + "/user/" + user.UserId, app.Authentication.UserToken);
        var profile = UserProfile.FromJson(await stored.Content.ReadAsStringAsync());
        Assert.Equal(("Grace", "Augusta", "Lovelace", "1815-12-10", "Zürich"), (profile.firstname, profile.middlename, profile.lastname, profile.birthday, profile.address?.city));
    }

    [Fact]
    public async Task TheAccountDetailsShowTheNameOrTheAddressOfTheProfileMainLoads()
    {
        var email = world.NextEmail();
        await world.CreateAccountAsync(email, withProfile: true);
        using var app = world.Launch(realMain: true);
        app.LogInToMain(email);
        var details = app.Game.Scenes.FindObjectsOfType<DisplayAccountDetailsText>(includeInactive: true).ToArray();
        details[0].SceneObject.Transform.Parent!.SceneObject.SetActive(true);
        var text = (DisplayAccountDetailsText d) => d.SceneObject.GetComponent<TextView>()!.Text;

        app.StepUntil(() => text(details[0]) == "Ada Lovelace");

        Assert.Equal([AccountDetails.FullName, AccountDetails.Email], details.Select(d => d.chosenAccountDetail));
        Assert.Equal(email, text(details[1]));
    }

    [Theory]
    [InlineData(AccountDetails.FullName, "Ada", "Lovelace", "Ada Lovelace")]
    [InlineData(AccountDetails.FullName, null, "Lovelace", " Lovelace")]
    [InlineData(AccountDetails.FullName, "Ada", null, "Ada ")]
    [InlineData(AccountDetails.Email, "Ada", "Lovelace", "ada@example.org")]
    public void ADetailIsTheNameWithOneBlankOrTheAddressAlone(AccountDetails detail, string? first, string? last, string expected)
    {
        using var game = new TestGame();
        var text = new SceneObject("Detail").AddComponent<TextView>(t => t.Text = "before");
        var display = text.SceneObject.AddComponent<DisplayAccountDetailsText>(d => d.chosenAccountDetail = detail);
        game.Frames(1);

        display.UserProfileUpdated(new UserProfile());
        var beforeLoad = text.Text;
        display.UserProfileUpdated(new UserProfile { id = "u1", firstname = first, lastname = last, email = "ada@example.org" });

        Assert.Equal("before", beforeLoad);
        Assert.Equal(expected, text.Text);
    }

    private async Task fillEveryFieldAsync(string email, IdentityUser user)
    {
        using var client = new IdentityClient(world.IdentityBaseUrl, Path.Combine(world.AppFolder, "outside"));
        await client.SignInAsync(email, SignInWorld.Password);
        var token = await client.GetIdTokenAsync(forceRefresh: true);
        using var put = await SignInWorld.Send(HttpMethod.Put, world.AccountApiBaseUrl + "/user/" + user.UserId, token, new
        {
            id = user.UserId,
            firstname = "Ada",
            middlename = "Augusta",
            lastname = "Lovelace",
            gender = "female",
            birthday = "1815-12-10",
            phone = "+44 20 0000 0000",
            photo = "https://example.org/ada.png",
            email,
            location = "London",
            address = new { street = "St James's Square 12", unit = "1", city = "Zürich", state = "ZH", zipcode = "8001" },
        });
        put.EnsureSuccessStatusCode();
        await client.SignOut();
    }

    // The relay passes each request (its body as the test server recorded it) to the real account API and the answer back, so the test sees exactly what the app sent.
    private static async Task forward(HttpContext context, string target, byte[] body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), target);
        if (context.Request.Headers.Authorization.ToString() is { Length: > 0 } authorization)
        {
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }
        if (body.Length > 0)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.TryAddWithoutValidation("Content-Type", context.Request.ContentType);
        }
        using var response = await http.SendAsync(request);
        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
        await context.Response.Body.WriteAsync(await response.Content.ReadAsByteArrayAsync());
    }
}
