using Lumera.Engine;

/// <summary>While the sign-in state is busy, hides some objects and shows others.</summary>
public sealed class HideIfAuthenticationLoading : Component
{
    public SceneObject[] HideWhenLoading { get; set; } = [];

    public SceneObject[] ShowWhenLoading { get; set; } = [];

    protected override void OnFrame()
    {
        var loading = Singleton<Authentication>.Of(Game)?.IsLoading == true;
        foreach (var o in HideWhenLoading)
        {
            o.SetActive(!loading);
        }
        foreach (var o in ShowWhenLoading)
        {
            o.SetActive(loading);
        }
    }
}
