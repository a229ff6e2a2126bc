using System.Net.Http.Json;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Lumera.Services.Tests.Identity;

/// <summary>What the database file must never hold in the clear.</summary>
public sealed class StoredSecretsTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public StoredSecretsTests(ServiceFixture services)
    {
        this.services = services;
    }

    [Fact]
    public async Task TheDatabaseHoldsNoPasswordRefreshTokenOrSigningKeyInTheClear()
    {
        var signUp = await services.SignUpAsync();
        using var signIn = await services.Http.PostAsJsonAsync("identity/signin", new { email = signUp.Email, password = ServiceFixture.Password });
        var session = (await signIn.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        using var refresh = await services.Http.PostAsJsonAsync("identity/token", new { refreshToken = session.RefreshToken });
        var renewed = (await refresh.Content.ReadFromJsonAsync<ServiceFixture.Session>())!;
        var keyText = await File.ReadAllTextAsync(Path.Combine(services.DataFolder, "identity-signing.key"));

        var secrets = new Dictionary<string, byte[]>
        {
            ["password"] = Encoding.UTF8.GetBytes(ServiceFixture.Password),
            ["demo password"] = Encoding.UTF8.GetBytes("lumera-demo"),
            ["refresh token"] = Encoding.UTF8.GetBytes(renewed.RefreshToken),
            ["signing key as text"] = Encoding.UTF8.GetBytes(keyText),
            ["signing key"] = Convert.FromBase64String(keyText),
            ["ID token"] = Encoding.UTF8.GetBytes(renewed.IdToken),
        };
        var files = Directory.GetFiles(services.DataFolder, "services.db*").Select(File.ReadAllBytes).ToList();

        Assert.Contains(files, bytes => bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(signUp.Email)) >= 0);
        foreach (var (name, secret) in secrets)
        {
            Assert.True(files.All(bytes => bytes.AsSpan().IndexOf(secret) < 0), $"the {name} is in the database file");
        }
        // The sign-up's token and the renewed one are live, stored as hashes.
        Assert.Equal(2, countRows("SELECT count(*) FROM refresh_tokens r JOIN identity_users u ON u.id = r.user_id WHERE u.email = $email AND r.used = 0", signUp.Email));
    }

    private long countRows(string sql, string email)
    {
        using var connection = new SqliteConnection($"Data Source={Path.Combine(services.DataFolder, "services.db")};Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$email", email);
        return (long)command.ExecuteScalar()!;
    }
}
