using System.Buffers.Text;
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumera.Services.Identity;

/// <summary>Accounts, refresh tokens (kept only as hashes) and failed sign-ins in the database.</summary>
internal sealed class IdentityStore
{
    public static readonly TimeSpan RefreshTokenLifetime = TimeSpan.FromDays(30);

    private const int tokenBytes = 32;

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;
    private readonly TimeSpan grace;

    public IdentityStore(ServiceDatabase database, TimeProvider clock, ServiceSettings settings)
    {
        this.database = database;
        this.clock = clock;
        grace = settings.RefreshGrace;
    }

    /// <summary>Creates an account; null when the e-mail address is taken.</summary>
    public IdentityUser? CreateUser(string email, string passwordHash, string? id = null)
    {
        var user = new IdentityUser(id ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(14)), email, passwordHash);
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO identity_users (id, email, password_hash, created_at) VALUES (@id, @email, @hash, @created) ON CONFLICT DO NOTHING";
        command.Add("@id", user.Id);
        command.Add("@email", email);
        command.Add("@hash", passwordHash);
        command.Add("@created", clock.GetUtcNow().ToString("O", CultureInfo.InvariantCulture));
        return command.ExecuteNonQuery() == 1 ? user : null;
    }

    public IdentityUser? FindByEmail(string email) => findUser("email", email);

    public void SetPasswordHash(string userId, string passwordHash)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE identity_users SET password_hash = @hash WHERE id = @id";
        command.Add("@id", userId);
        command.Add("@hash", passwordHash);
        command.ExecuteNonQuery();
    }

    /// <summary>The accounts that were seeded as the demo account, the current one among them.</summary>
    public IReadOnlyList<string> DemoAccounts()
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id FROM demo_accounts";
        using var reader = command.ExecuteReader();
        var ids = new List<string>();
        while (reader.Read())
        {
            ids.Add(reader.GetString(0));
        }
        return ids;
    }

    public void MarkDemoAccount(string userId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO demo_accounts (user_id) VALUES (@id) ON CONFLICT DO NOTHING";
        command.Add("@id", userId);
        command.ExecuteNonQuery();
    }

    /// <summary>An earlier demo account keeps its data but no longer the public password, nor any session it had.</summary>
    public void RetireDemoAccount(string userId, string passwordHash)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            UPDATE identity_users SET password_hash = @hash WHERE id = @id;
            DELETE FROM refresh_tokens WHERE user_id = @id;
            DELETE FROM demo_accounts WHERE user_id = @id;
            """;
        command.Add("@id", userId);
        command.Add("@hash", passwordHash);
        command.ExecuteNonQuery();
        transaction.Commit();
    }

    /// <summary>A new refresh token for the user, starting a new family (one per sign-in); only its hash is stored.</summary>
    public string IssueRefreshToken(string userId)
    {
        using var connection = database.Open();
        var token = newToken();
        insertRefreshToken(connection, null, userId, token, hash(token));
        return token;
    }

    /// <summary>
    /// Replaces a live refresh token with the next one of its family; null when the token is unknown, expired or used.
    /// A used token presented again means it was copied: the whole family is revoked, so its successor stops working
    /// too. Only within the grace after its rotation, while its successor is unused, it gets that successor again:
    /// the client may have lost the answer, or sent the same token from several requests at once.
    /// </summary>
    public (IdentityUser User, string RefreshToken)? RotateRefreshToken(string refreshToken)
    {
        var tokenHash = hash(refreshToken);
        var now = clock.GetUtcNow();
        using var connection = database.Open();
        // A token's family never changes, so it can be looked up before the family's rotations are serialised.
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT family FROM refresh_tokens WHERE token_hash = @hash";
        command.Add("@hash", tokenHash);
        if (command.ExecuteScalar() is not string family)
        {
            return null;
        }
        using var transaction = database.BeginExclusive(connection, "refresh " + family);
        command.Transaction = transaction;
        command.CommandText = "SELECT user_id, used, expires_at, successor FROM refresh_tokens WHERE token_hash = @hash";
        string userId;
        long usedAt;
        bool expired;
        string? sealedSuccessor;
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            (userId, usedAt, expired) = (reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2) <= now.ToUnixTimeSeconds());
            sealedSuccessor = reader.IsDBNull(3) ? null : reader.GetString(3);
        }
        if (usedAt != 0)
        {
            if (now.ToUnixTimeMilliseconds() - usedAt <= grace.TotalMilliseconds && sealedSuccessor is not null
                && unseal(sealedSuccessor, refreshToken) is var successor && isUnused(connection, transaction, successor)
                && findUser(connection, "id", userId) is { } sameUser)
            {
                transaction.Commit();
                return (sameUser, successor);
            }
            deleteFamily(connection, transaction, family);
            transaction.Commit();
            return null;
        }
        if (expired || findUser(connection, "id", userId) is not { } user)
        {
            return null;
        }
        var next = newToken();
        command.CommandText = "UPDATE refresh_tokens SET used = @now, successor = @successor WHERE token_hash = @hash";
        command.Add("@now", now.ToUnixTimeMilliseconds());
        command.Add("@successor", seal(next, refreshToken));
        command.ExecuteNonQuery();
        insertRefreshToken(connection, transaction, userId, next, family);
        transaction.Commit();
        return (user, next);
    }

    /// <summary>Signs the session out: the token's whole family is revoked.</summary>
    public void RevokeRefreshToken(string refreshToken)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM refresh_tokens WHERE family = (SELECT family FROM refresh_tokens WHERE token_hash = @hash)";
        command.Add("@hash", hash(refreshToken));
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts a sign-in attempt against the address before its password is checked, in one step, so parallel
    /// guesses cannot all pass the check before any is counted. Null when the attempt may go on, else when the
    /// address is free again. The attempt stays counted as a failure unless <see cref="ClearFailures"/> follows.
    /// </summary>
    public DateTimeOffset? BeginSignIn(string email, int maxFailures, TimeSpan window)
    {
        var now = clock.GetUtcNow();
        var emailHash = hash(email);
        using var connection = database.Open();
        using var transaction = database.BeginExclusive(connection, "sign-in " + emailHash);
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT count(*), min(failed_at) FROM sign_in_failures WHERE email_hash = @email AND failed_at > @since";
        command.Add("@email", emailHash);
        command.Add("@since", (now - window).ToUnixTimeMilliseconds());
        command.Add("@now", now.ToUnixTimeMilliseconds());
        using (var reader = command.ExecuteReader())
        {
            reader.Read();
            if (reader.GetInt64(0) >= maxFailures)
            {
                return DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)) + window;
            }
        }
        command.CommandText = "INSERT INTO sign_in_failures (email_hash, failed_at) VALUES (@email, @now)";
        command.ExecuteNonQuery();
        transaction.Commit();
        return null;
    }

    public void ClearFailures(string email)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sign_in_failures WHERE email_hash = @email";
        command.Add("@email", hash(email));
        command.ExecuteNonQuery();
    }

    /// <summary>Forgets failures older than the window and refresh tokens past their expiry; run on a timer, not per request.</summary>
    public void Sweep(TimeSpan failureWindow)
    {
        var now = clock.GetUtcNow();
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            DELETE FROM sign_in_failures WHERE failed_at <= @oldest;
            DELETE FROM refresh_tokens WHERE expires_at <= @now;
            """;
        command.Add("@oldest", (now - failureWindow).ToUnixTimeMilliseconds());
        command.Add("@now", now.ToUnixTimeSeconds());
        command.ExecuteNonQuery();
    }

    private IdentityUser? findUser(string column, string value)
    {
        using var connection = database.Open();
        return findUser(connection, column, value);
    }

    private static IdentityUser? findUser(DbConnection connection, string column, string value)
    {
        using var command = connection.CreateCommand();
        // The column name is one of two constants, never outside input.
        command.CommandText = $"SELECT id, email, password_hash FROM identity_users WHERE {(column == "id" ? "id" : "email")} = @value";
        command.Add("@value", value);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new IdentityUser(reader.GetString(0), reader.GetString(1), reader.GetString(2)) : null;
    }

    private static void deleteFamily(DbConnection connection, DbTransaction transaction, string family)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "DELETE FROM refresh_tokens WHERE family = @family";
        command.Add("@family", family);
        command.ExecuteNonQuery();
    }

    private void insertRefreshToken(DbConnection connection, DbTransaction? transaction, string userId, string token, string family)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "INSERT INTO refresh_tokens (token_hash, user_id, expires_at, family) VALUES (@hash, @user, @expires, @family)";
        command.Add("@hash", hash(token));
        command.Add("@user", userId);
        command.Add("@expires", (clock.GetUtcNow() + RefreshTokenLifetime).ToUnixTimeSeconds());
        command.Add("@family", family);
        command.ExecuteNonQuery();
    }

    private static bool isUnused(DbConnection connection, DbTransaction transaction, string token)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT used FROM refresh_tokens WHERE token_hash = @hash";
        command.Add("@hash", hash(token));
        return command.ExecuteScalar() is long used && used == 0;
    }

    /// <summary>
    /// The successor as only the holder of its predecessor can read it: its bytes under a pad derived from the
    /// predecessor, which the database keeps as a hash only. Each pad seals one successor, once.
    /// </summary>
    private static string seal(string successor, string predecessor) =>
        Convert.ToBase64String(xor(Base64Url.DecodeFromChars(successor), pad(predecessor)));

    private static string unseal(string sealedSuccessor, string predecessor) =>
        Base64Url.EncodeToString(xor(Convert.FromBase64String(sealedSuccessor), pad(predecessor)));

    private static byte[] pad(string predecessor) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(predecessor), tokenBytes, info: "lumera refresh successor"u8.ToArray());

    private static byte[] xor(byte[] bytes, byte[] pad)
    {
        var result = new byte[bytes.Length];
        for (var i = 0; i < bytes.Length; i++)
        {
            result[i] = (byte)(bytes[i] ^ pad[i % pad.Length]);
        }
        return result;
    }

    private static string newToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(tokenBytes));

    private static string hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
