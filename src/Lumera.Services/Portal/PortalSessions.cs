using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Lumera.Services.Portal;

/// <summary>
/// The one-time codes the app opens portal pages with, and the browser sessions they (or a sign-in) start. Only
/// hashes of codes and session keys are stored, so a copy of the database opens no page.
/// </summary>
internal sealed class PortalSessions
{
    /// <summary>How long a one-time code is good for: long enough for a browser to start.</summary>
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(1);

    public static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(8);

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;

    public PortalSessions(ServiceDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    /// <summary>A new single-use code bound to the user.</summary>
    public string IssueCode(string userId)
    {
        var code = newSecret();
        execute("INSERT INTO portal_codes (code_hash, user_id, expires_at) VALUES (@hash, @user, @expires)",
            ("@hash", hash(code)), ("@user", userId), ("@expires", (clock.GetUtcNow() + CodeLifetime).ToUnixTimeMilliseconds()));
        return code;
    }

    /// <summary>The user of a live code, which is used up by this call; null for an unknown, used or expired code.</summary>
    public string? Redeem(string? code)
    {
        if (code is not { Length: > 0 and <= 100 })
        {
            return null;
        }
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        // One statement takes the code away and reads it, so two instances given the same code cannot both accept it.
        command.CommandText = "DELETE FROM portal_codes WHERE code_hash = @hash RETURNING user_id, expires_at";
        command.Add("@hash", hash(code));
        using var reader = command.ExecuteReader();
        return reader.Read() && reader.GetInt64(1) > clock.GetUtcNow().ToUnixTimeMilliseconds() ? reader.GetString(0) : null;
    }

    /// <summary>Starts a browser session; the key goes into the cookie, never into the database.</summary>
    public (string Key, PortalSession Session) Start(string userId)
    {
        var key = newSecret();
        var session = new PortalSession(userId, newSecret());
        execute("INSERT INTO portal_sessions (session_hash, user_id, csrf, expires_at) VALUES (@hash, @user, @csrf, @expires)",
            ("@hash", hash(key)), ("@user", userId), ("@csrf", session.CsrfToken), ("@expires", (clock.GetUtcNow() + SessionLifetime).ToUnixTimeMilliseconds()));
        return (key, session);
    }

    public PortalSession? Find(string? key)
    {
        if (key is not { Length: > 0 and <= 100 })
        {
            return null;
        }
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, csrf FROM portal_sessions WHERE session_hash = @hash AND expires_at > @now";
        command.Add("@hash", hash(key));
        command.Add("@now", clock.GetUtcNow().ToUnixTimeMilliseconds());
        using var reader = command.ExecuteReader();
        return reader.Read() ? new PortalSession(reader.GetString(0), reader.GetString(1)) : null;
    }

    public void End(string? key)
    {
        if (key is { Length: > 0 and <= 100 })
        {
            execute("DELETE FROM portal_sessions WHERE session_hash = @hash", ("@hash", hash(key)));
        }
    }

    /// <summary>Removes expired codes and sessions.</summary>
    public void Sweep()
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        execute("DELETE FROM portal_codes WHERE expires_at <= @now; DELETE FROM portal_sessions WHERE expires_at <= @now;", ("@now", now));
    }

    /// <summary>256 random bits, URL-safe.</summary>
    private static string newSecret() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private static string hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private void execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Add(name, value);
        }
        command.ExecuteNonQuery();
    }
}
