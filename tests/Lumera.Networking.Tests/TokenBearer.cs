using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Networking;

/// <summary>A signed-in user's bearer, as the sign-in state gives it: "Bearer " and the token held at the moment, none without one.</summary>
internal sealed class TokenBearer : IBearerSource
{
    public string? UserToken { get; set; }

    public static TokenBearer SignIn(Game game, string? token)
    {
        var bearer = new TokenBearer { UserToken = token };
        game.Services.Get<SignedInBearer>().Source = bearer;
        return bearer;
    }

    public string? BearerFor(string url) => UserToken is null ? null : $"Bearer {UserToken}";

    public void NoteRefusal(HttpTransfer transfer)
    {
    }
}
