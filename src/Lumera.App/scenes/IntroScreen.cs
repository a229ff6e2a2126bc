using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The intro splash in front of everything, with the choice never to see it again, and the app's one sound player.</summary>
public static class IntroScreen
{
    public const string IntroName = "Intro";
    public const int SortOrder = 100;
    public const float FadeInSeconds = 0.8f;
    public const float StaySeconds = 2f;
    public const float FadeOutSeconds = 0.8f;

    /// <summary>The "Don't show again" button: its offset from the window's bottom-right corner, and its size.</summary>
    public static readonly Vector2 NeverAgainOffset = new(-24, -24);
    public static readonly Vector2 NeverAgainSize = new(200, 36);

    public static Intro Build()
    {
        var sound = new SceneObject("Sound Manager");
        sound.AddComponent<SoundSource>();
        sound.AddComponent<SoundManager>();

        var canvas = ControlFactory.CreateCanvas("Intro Canvas");
        canvas.SortOrder = SortOrder;
        var image = ControlFactory.CreateImage(canvas.Transform, IntroName, Color.White, Vector2.Zero);
        image.Rect.Stretch();
        image.Picture = IntroArt.Splash();
        // The splash never holds the user up: clicks go through it to the screen that is already there.
        image.HitTestable = false;
        var title = UiLook.Text(image.Transform, "Title", "Lumera", 64, Alignment.MiddleCenter);
        title.Rect.Place(new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(600, 80));
        var line = UiLook.Text(image.Transform, "Line", "Your data, around you.", UiLook.TitleFontSize, Alignment.MiddleCenter);
        line.Rect.Place(new Vector2(0.5f, 0.42f), new Vector2(0, 70), new Vector2(600, 30));
        line.Color = UiLook.QuietTextColor;

        image.SceneObject.AddComponent<ShowIntro>();
        var never = image.SceneObject.AddComponent<NeverShowIntroAgain>();
        var intro = image.SceneObject.AddComponent<Intro>(i =>
        {
            i.image = image;
            i.introSound.Add(IntroArt.Chime());
            i.secondsToFadeIn = FadeInSeconds;
            i.secondsToStay = StaySeconds;
            i.secondsToFadeOut = FadeOutSeconds;
        });
        var button = UiLook.Button(image.Transform, "Never Again", "Don't show again", Vector2.One, NeverAgainOffset, NeverAgainSize, () =>
        {
            never.NeverShowAgain();
            image.SceneObject.SetActive(false);
        });
        button.SceneObject.GetComponentInChildren<TextView>()!.FontSize = UiLook.SmallFontSize;
        return intro;
    }
}
