using Microsoft.Extensions.Configuration;

namespace Lumera.Services.Identity;

/// <summary>The ID-token signing key: from a setting, or generated once into a file only its owner can read.</summary>
internal static class SigningKey
{
    public const int MinBytes = 32;
    private const int generatedBytes = 64;

    public const string SharedKeyMissing =
        "Over PostgreSQL every instance must sign with the same key: set Identity:SigningKey (base64, at least 32 bytes) to the same value on each of them.";

    /// <summary>The key; <paramref name="shared"/> (a database for several instances) requires the setting, since a generated file would differ per instance.</summary>
    public static byte[] Load(IConfiguration configuration, string dataFolder, bool shared)
    {
        if (configuration["Identity:SigningKey"] is { Length: > 0 } configured)
        {
            return decode(configured, "the setting Identity:SigningKey");
        }
        if (shared)
        {
            throw new ServiceStartException(SharedKeyMissing);
        }
        var path = configuration["Identity:SigningKeyFile"] is { Length: > 0 } file ? file : System.IO.Path.Combine(dataFolder, "identity-signing.key");
        try
        {
            if (File.Exists(path))
            {
                OwnerOnly.Narrow(path);
                return decode(File.ReadAllText(path).Trim(), path);
            }
            return generate(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServiceStartException($"Cannot read or create the signing key file {path}: {e.Message}", e);
        }
    }

    private static byte[] generate(string path)
    {
        var key = System.Security.Cryptography.RandomNumberGenerator.GetBytes(generatedBytes);
        if (System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path)) is { Length: > 0 } folder && !Directory.Exists(folder))
        {
            OwnerOnly.Folder(folder);
        }
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }
        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
        {
            writer.Write(Convert.ToBase64String(key));
        }
        return key;
    }

    private static byte[] decode(string text, string source)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new ServiceStartException($"The signing key in {source} is not base64 text.");
        }
        return key.Length >= MinBytes ? key : throw new ServiceStartException($"The signing key in {source} is shorter than {MinBytes} bytes.");
    }
}
