using Lumera.Engine;

/// <summary>Hides the intro on its first frame when the user asked never to see it again, or when it has played since the app started.</summary>
public sealed class ShowIntro : Component
{
    protected override void OnFirstFrame()
    {
        var played = IntroShown.Of(Game);
        if (Game.Settings.GetInt(Intro.NeverShowKey) == 1 || played.Shown)
        {
            SceneObject.SetActive(false);
            return;
        }
        played.Shown = true;
    }
}
