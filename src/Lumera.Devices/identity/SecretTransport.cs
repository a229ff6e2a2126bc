/// <summary>Where a password, a refresh token or a bearer may travel: https anywhere, plain http only to this machine, where no one on the way can read it.</summary>
public static class SecretTransport
{
    public static bool Allows(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback);
}
