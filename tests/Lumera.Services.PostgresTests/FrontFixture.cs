/*
 * Starts nginx and two instances once for the test class that shares them, then signs a user up
 * through the front and keeps the id token. A failed sign-up throws here, before the class's tests
 * run.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Lumera.Services.Tests;

/// <summary>Two instances behind the front for the tests of one class, and a user signed up through it.</summary>
public sealed class FrontFixture : IAsyncLifetime
{
    internal FrontServer Front { get; private set; } = null!;

    public string IdToken { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Without nginx or PostgreSQL nothing starts and Front stays null, which is why
        // DisposeAsync tests it despite its non-null type.
        if (FrontServer.Unavailable is not null)
        {
            return;
        }
        Front = await FrontServer.StartAsync(2, cache: true, new()
        {
            ["Identity:PasswordIterations"] = "1000",
            ["NearMe:NewLayersPerMinute"] = "10000",
        });
        using var http = new HttpClient();
        using var answer = await http.PostAsJsonAsync($"{Front.BaseUrl}/identity/signup", new { email = "front@example.org", password = "long enough" });
        answer.EnsureSuccessStatusCode();
        IdToken = (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    public async Task DisposeAsync()
    {
        if (Front is not null)
        {
            await Front.DisposeAsync();
        }
    }
}
