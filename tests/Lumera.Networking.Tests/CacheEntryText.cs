using System.Security.Cryptography;
using System.Text;

namespace Lumera.App.Tests.Networking;

/// <summary>Cache texts that say which key and version they were written for and carry a checksum, so a torn or misplaced text shows.</summary>
public static class CacheEntryText
{
    public static string Make(string key, string version, Random random)
    {
        var payload = new StringBuilder();
        var length = random.Next(1, 64 * 1024);
        for (var i = 0; i < length; i++)
        {
            payload.Append((char)('a' + random.Next(26)));
        }
        return $"{key}\n{version}\n{payload}\n{checksum(key, version, payload.ToString())}";
    }

    /// <summary>True when the text is a whole text written for this key and version.</summary>
    public static bool IsWhole(string text, string key, string version)
    {
        var parts = text.Split('\n');
        return parts.Length == 4 && parts[0] == key && parts[1] == version && parts[3] == checksum(key, version, parts[2]);
    }

    private static string checksum(string key, string version, string payload) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes($"{key}\n{version}\n{payload}")));
}
