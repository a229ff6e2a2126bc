using System.Net;
using System.Net.Http.Json;
using System.Text;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.Services.Tests.Identity;

/// <summary>Moves the clock, so it has services of its own.</summary>
public sealed class SignInLockOutTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture services;

    public SignInLockOutTests(ServiceFixture services)
    {
        this.services = services;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task FiveFailuresWithinFifteenMinutesLockTheAddressOut(bool accountExists)
    {
        var email = accountExists ? (await services.SignUpAsync()).Email : $"ghost{Guid.NewGuid():N}@example.org";
        for (var i = 0; i < 5; i++)
        {
            using var failure = await signIn(email, "wrong password");
            Assert.Equal(HttpStatusCode.BadRequest, failure.StatusCode);
            services.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        using var locked = await signIn(email, ServiceFixture.Password);
        services.Clock.Advance(TimeSpan.FromMinutes(9));
        using var stillLocked = await signIn(email, ServiceFixture.Password);
        services.Clock.Advance(TimeSpan.FromMinutes(1.5));
        using var afterWindow = await signIn(email, ServiceFixture.Password);

        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        // The oldest failure was 5 minutes ago, so it leaves the window in 10 minutes.
        Assert.Equal(TimeSpan.FromMinutes(10), locked.Headers.RetryAfter?.Delta);
        Assert.Equal(HttpStatusCode.TooManyRequests, stillLocked.StatusCode);
        Assert.Equal(accountExists ? HttpStatusCode.OK : HttpStatusCode.BadRequest, afterWindow.StatusCode);
    }

    [Fact]
    public async Task FailuresSpreadOverMoreThanFifteenMinutesDoNotLock()
    {
        var account = await services.SignUpAsync();
        for (var i = 0; i < 8; i++)
        {
            using var failure = await signIn(account.Email, "wrong password");
            Assert.Equal(HttpStatusCode.BadRequest, failure.StatusCode);
            services.Clock.Advance(TimeSpan.FromMinutes(4));
        }

        using var success = await signIn(account.Email, ServiceFixture.Password);

        Assert.Equal(HttpStatusCode.OK, success.StatusCode);
    }

    [Fact]
    public async Task ALockOutConcernsOneAddressOnly()
    {
        var locked = await services.SignUpAsync();
        var other = await services.SignUpAsync();
        for (var i = 0; i < 5; i++)
        {
            (await signIn(locked.Email, "wrong password")).Dispose();
        }

        using var response = await signIn(other.Email, ServiceFixture.Password);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task ABurstOfGuessesHasNoMoreThanFiveEvaluatedAndTheRightPasswordDoesNotWinAfterThem()
    {
        var account = await services.SignUpAsync();

        var burst = await Task.WhenAll(Enumerable.Range(0, 40).Select(async _ =>
        {
            using var response = await signIn(account.Email, "wrong password");
            return response.StatusCode;
        }));
        using var right = await signIn(account.Email, ServiceFixture.Password);

        Assert.Equal(5, burst.Count(s => s == HttpStatusCode.BadRequest));
        Assert.Equal(35, burst.Count(s => s == HttpStatusCode.TooManyRequests));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
    }

    [Theory]
    [InlineData(300, HttpStatusCode.BadRequest, "malformed")]
    [InlineData(10_000, HttpStatusCode.BadRequest, "malformed")]
    [InlineData(1000 * 1000, HttpStatusCode.RequestEntityTooLarge, "16 KB")]
    public async Task AnAddressNoAccountCanHaveIsRefusedAndNothingIsStored(int length, HttpStatusCode expected, string says)
    {
        var before = countFailures();

        using var response = await signIn(new string('a', length) + "@example.org", "wrong password");

        Assert.Equal(expected, response.StatusCode);
        Assert.Contains(says, await response.Content.ReadAsStringAsync());
        Assert.Equal(before, countFailures());
    }

#if !POSTGRES
    // The file's own pages: over PostgreSQL the server's autovacuum gives the space back.
    [Fact]
    public async Task FailuresAreKeptUnderAHashAndClearedWithTheirSpaceByTheUpkeep()
    {
        var email = $"ghost{Guid.NewGuid():N}@example.org";
        (await signIn(email, "wrong password")).Dispose();
        using (var connection = open())
        {
            // A flood's worth of stale failures, beyond what one page holds many times over.
            using var command = connection.CreateCommand();
            command.CommandText = """
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000)
                INSERT INTO sign_in_failures (email_hash, failed_at) SELECT hex(randomblob(32)), 0 FROM n;
                """;
            command.ExecuteNonQuery();
        }
        var pagesBefore = pragma("page_count");
        var files = Directory.GetFiles(services.DataFolder, "services.db*").Select(File.ReadAllBytes).ToList();

        services.Clock.Advance(TimeSpan.FromMinutes(16));
        services.Services.Services.GetRequiredService<DatabaseUpkeep>().Run();

        Assert.All(files, bytes => Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(email)) < 0));
        Assert.Equal(0L, countFailures());
        Assert.Equal(0L, pragma("freelist_count"));
        Assert.True(pragma("page_count") < pagesBefore / 2, "the file did not shrink");
    }

    private long pragma(string name)
    {
        using var connection = open();
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA {name}";
        return (long)command.ExecuteScalar()!;
    }
#endif

    private long countFailures()
    {
        using var connection = open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM sign_in_failures";
        return (long)command.ExecuteScalar()!;
    }

    private System.Data.Common.DbConnection open() => services.Services.Services.GetRequiredService<ServiceDatabase>().Open();

    private Task<HttpResponseMessage> signIn(string email, string password) =>
        services.Http.PostAsJsonAsync("identity/signin", new { email, password });
}
