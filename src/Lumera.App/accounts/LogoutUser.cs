using Lumera.Engine;

/// <summary>The sign-out button's action; the sign-in state then returns to "Login".</summary>
public sealed class LogoutUser : Component
{
    public void Logout() => Singleton<Authentication>.Of(Game)?.Logout();
}
