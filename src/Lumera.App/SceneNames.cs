/// <summary>The names of the app's scenes, in one place so that a load never names a scene that does not exist.</summary>
public static class SceneNames
{
    /// <summary>The sign-in scene, where the program starts.</summary>
    public const string Login = "Login";

    /// <summary>The dataset scene around the user.</summary>
    public const string Main = "Main";
}
