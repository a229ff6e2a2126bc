using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;
using RectangleF = System.Drawing.RectangleF;

/// <summary>Opens the front and the back camera, shows the active one upright, in proportion and unmirrored behind the scene, switches between them and fades the picture with a fader.</summary>
public sealed class DeviceCameraController : Component
{
    public RawImage? image;

    public ProportionFitter? imageFitter;

    /// <summary>The parent of <see cref="image"/>; its scale mirrors the picture.</summary>
    public ControlRect? imageParent;

    /// <summary>Visibility of the picture: 1 shown, 0 hidden.</summary>
    public FaderHelper? faderHelper;

    public bool startWithFront = true;

    public int width = 1920;

    public int height = 1080;

    public ICameraDevice? frontCameraDevice;

    public ICameraDevice? backCameraDevice;

    public CameraFeedPicture? frontCameraTexture;

    public CameraFeedPicture? backCameraTexture;

    public CameraFeedPicture? activeCameraTexture;

    public ICameraDevice? activeCameraDevice;

    public RectangleF defaultRect = new(0, 0, 1, 1);

    /// <summary>Sampling flipped upside down.</summary>
    public RectangleF fixedRect = new(0, 1, 1, -1);

    public Vector3 defaultScale = Vector3.One;

    /// <summary>Mirrored left to right.</summary>
    public Vector3 fixedScale = new(-1, 1, 1);

    /// <summary>Degrees.</summary>
    public Vector3 rotationVector;

    private IReadOnlyList<ICameraDevice> devices => Devices.Cameras(Game).Current;

    /// <summary>Stops the shown feed and shows <paramref name="cameraToUse"/> instead.</summary>
    public void SetActiveCamera(CameraFeedPicture? cameraToUse)
    {
        activeCameraTexture?.Stop();
        activeCameraTexture = cameraToUse;
        activeCameraDevice = cameraToUse is null ? null : devices.FirstOrDefault(d => d.Name == cameraToUse.DeviceName);
        if (image is not null)
        {
            image.Picture = cameraToUse;
        }
        cameraToUse?.Start();
    }

    public void SwitchCamera()
    {
        if (activeCameraTexture is null)
        {
            return;
        }
        SetActiveCamera(activeCameraTexture == frontCameraTexture ? backCameraTexture : frontCameraTexture);
    }

    protected override void OnFirstFrame()
    {
        if (devices.Count == 0)
        {
            Game.Log.Info("No devices cameras found");
            return;
        }
        foreach (var device in devices)
        {
            if (device.IsFrontFacing)
            {
                frontCameraDevice = device;
            }
            else
            {
                backCameraDevice = device;
            }
        }
        // A kind of camera the machine lacks opens the default one, the first listed.
        frontCameraTexture = new CameraFeedPicture(frontCameraDevice ?? devices[0], width, height);
        backCameraTexture = new CameraFeedPicture(backCameraDevice ?? devices[0], width, height);
        SetActiveCamera(startWithFront ? frontCameraTexture : backCameraTexture);
    }

    protected override void OnFrame()
    {
        if (activeCameraTexture is not { Width: >= 100 } feed)
        {
            return;
        }
        rotationVector.Z = -feed.RotationDegrees;
        if (image is not null)
        {
            image.Rect.Rotation = rotationVector.Z;
            image.SamplingRect = feed.UpsideDown ? fixedRect : defaultRect;
        }
        if (imageFitter is not null)
        {
            imageFitter.AspectRatio = (float)feed.Width / feed.Height;
        }
        if (imageParent is not null)
        {
            var scale = activeCameraDevice is { IsFrontFacing: true } ? fixedScale : defaultScale;
            imageParent.Scale = new Vector2(scale.X, scale.Y);
        }
    }

    // After every update, so that the fade sees this frame's fader value.
    protected override void OnAfterFrame()
    {
        if (image is not null)
        {
            // Until a frame has come there is nothing to show: a picture element without one would fill with its colour.
            var t = image.Picture is { Width: > 0 } ? Math.Clamp(faderHelper?.CurrentValue ?? 1, 0, 1) : 0;
            image.Color = new Color(t, t, t, t);
        }
    }

    protected override void OnDestroyed()
    {
        frontCameraTexture?.Stop();
        backCameraTexture?.Stop();
    }
}
