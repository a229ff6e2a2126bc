using Lumera.Engine;

/// <summary>The backdrop behind the camera picture (the sky): drawn only while the picture does not cover it, since a full-window fill costs a software renderer dearly.</summary>
public sealed class CameraBackdrop : Component
{
    /// <summary>The camera picture in front, covering the window when shown.</summary>
    public RawImage? picture;

    /// <summary>The picture's fader: 1 is fully shown.</summary>
    public FaderHelper? fader;

    private Image? backdrop;

    protected override void OnFirstFrame() => backdrop = SceneObject.GetComponent<Image>();

    protected override void OnAfterFrame()
    {
        if (backdrop is not null)
        {
            var covered = picture is { Picture.Width: > 0 } && fader is { CurrentValue: >= 1 };
            backdrop.Enabled = !covered;
        }
    }
}
