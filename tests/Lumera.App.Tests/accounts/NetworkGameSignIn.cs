using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>Signs a network test game in: a sign-in state holding the token.</summary>
internal static class NetworkGameSignIn
{
    public static Authentication SignIn(this NetworkGame game, string? token)
    {
        var authentication = new SceneObject("Authentication").AddComponent<Authentication>();
        authentication.UserToken = token;
        return authentication;
    }
}
