using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Lumera.Services.Identity;

/// <summary>PBKDF2-SHA256 password hashes, stored as "pbkdf2-sha256$iterations$salt$hash".</summary>
internal sealed class PasswordHasher
{
    private const string scheme = "pbkdf2-sha256";
    private const int saltBytes = 16;
    private const int hashBytes = 32;

    private readonly int iterations;
    private readonly Task<string> standIn;

    public PasswordHasher(int iterations)
    {
        if (iterations < 1)
        {
            throw new ServiceStartException($"Identity:PasswordIterations must be at least 1, not {iterations}.");
        }
        this.iterations = iterations;
        // Derived aside: a start should not wait for a hash that only an unknown account needs.
        standIn = Task.Run(() => Hash("a password nobody has"));
    }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(saltBytes);
        var hash = derive(password, salt, iterations);
        return string.Join('$', scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Checks a password; without a stored hash it still derives one, so an unknown account costs the same time.</summary>
    public bool Verify(string password, string? stored)
    {
        var parts = (stored ?? standIn.Result).Split('$');
        if (parts.Length != 4 || parts[0] != scheme || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
        {
            return false;
        }
        var expected = Convert.FromBase64String(parts[3]);
        var actual = derive(password, Convert.FromBase64String(parts[2]), rounds);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && stored is not null;
    }

    private static byte[] derive(string password, byte[] salt, int rounds) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, hashBytes);
}
