using System.Security.Cryptography;
using System.Text;

namespace Lumera.Services.Demo;

/// <summary>Remembers what the demo seed was made from, so a warm start can tell it is still in place without deriving the password again.</summary>
/// <remarks>
/// The stamp is a MAC, under a key derived from the services' signing key, over the seed's parts
/// (the password setting and the stored hash among them): it matches only while none changed, and
/// without the signing key it says nothing about the password, which is a setting, in the
/// configuration in the clear already.
/// </remarks>
internal sealed class DemoSeedStamp
{
    private readonly string path;
    private readonly byte[] key;

    public DemoSeedStamp(string path, byte[] signingKey)
    {
        this.path = path;
        key = HKDF.DeriveKey(HashAlgorithmName.SHA256, signingKey, 32, info: "lumera demo seed stamp"u8.ToArray());
    }

    public bool Matches(string[] parts)
    {
        try
        {
            return File.Exists(path)
                && CryptographicOperations.FixedTimeEquals(Convert.FromBase64String(File.ReadAllText(path).Trim()), mac(parts));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
    }

    public void Write(string[] parts)
    {
        try
        {
            OwnerOnly.File(path);
            File.WriteAllText(path, Convert.ToBase64String(mac(parts)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a stamp the next start seeds the slow way again.
        }
    }

    private byte[] mac(string[] parts)
    {
        // Each part with its length: no two different lists give the same text.
        var text = string.Concat(parts.Select(part => $"{part.Length}:{part};"));
        return HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text));
    }
}
