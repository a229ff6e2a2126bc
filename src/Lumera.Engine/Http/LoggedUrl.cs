using System.Text.RegularExpressions;

namespace Lumera.Engine;

/// <summary>An address as the log may show it: no user name or password, and nothing that looks like a token or key.</summary>
internal static partial class LoggedUrl
{
    public static string Of(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return signedToken().Replace(url, "***");
        }
        // The host is left alone: a name of three parts would pass for a token.
        var query = secretParameter().Replace(uri.Query, "$1***");
        return $"{uri.Scheme}://{uri.Authority}" + signedToken().Replace(uri.AbsolutePath + query, "***");
    }

    // Three base64url parts joined by dots: a signed token, valid or not.
    [GeneratedRegex("[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}\\.[A-Za-z0-9_-]{2,}")]
    private static partial Regex signedToken();

    [GeneratedRegex("((?:^|[?&])[^=&]*(?:token|key|secret|password|auth|sig)[^=&]*=)[^&]*", RegexOptions.IgnoreCase)]
    private static partial Regex secretParameter();
}
