using Lumera.Engine;

/// <summary>Hides the intro on its first frame when the user asked never to see it again.</summary>
public sealed class ShowIntro : Component
{
    protected override void OnFirstFrame()
    {
        if (Game.Settings.GetInt(Intro.NeverShowKey) == 1)
        {
            SceneObject.SetActive(false);
        }
    }
}
