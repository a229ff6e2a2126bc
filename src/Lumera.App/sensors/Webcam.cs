using Lumera.Engine;

/// <summary>A plain camera picture: the first camera that does not face the user, upright and in proportion.</summary>
public sealed class Webcam : Component
{
    /// <summary>The size asked of the camera; it delivers what it can.</summary>
    public const int defaultWidth = 1280;

    public const int defaultHeight = 720;

    public RawImage? image;

    public ProportionFitter? imageFitter;

    public CameraFeedPicture? cameraFeed;

    protected override void OnFirstFrame()
    {
        image = SceneObject.GetComponent<RawImage>();
        imageFitter = SceneObject.GetComponent<ProportionFitter>();
        if (Devices.Cameras(Game).Current.FirstOrDefault(d => !d.IsFrontFacing) is not { } device)
        {
            return;
        }
        cameraFeed?.Stop();
        cameraFeed = new CameraFeedPicture(device, defaultWidth, defaultHeight);
        if (image is not null)
        {
            image.Picture = cameraFeed;
        }
        cameraFeed.Start();
    }

    protected override void OnFrame()
    {
        if (cameraFeed is not { Width: > 0, Height: > 0 } feed)
        {
            return;
        }
        if (image is not null)
        {
            image.Rect.Rotation = -feed.RotationDegrees;
        }
        if (imageFitter is not null)
        {
            imageFitter.AspectRatio = (float)feed.Width / feed.Height;
        }
    }

    protected override void OnDestroyed() => cameraFeed?.Stop();
}
