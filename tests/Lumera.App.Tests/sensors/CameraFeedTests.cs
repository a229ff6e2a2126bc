/*
 * Checks how camera feeds are chosen, shown, turned and faded, using fake cameras in place of
 * devices. A test sets the list of cameras, builds the scene, and runs a frame so that the
 * controller opens a feed. It then pushes a picture into the feed and runs another frame before it
 * checks the image, because the changes are applied during frames. DeviceCameraController is the
 * main subject; CameraBackdrop and Webcam are covered by tests of their own.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class CameraFeedTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly FakeCamera front = new("Front", front: true);
    private readonly FakeCamera back = new("Back", front: false);
    private readonly List<string> log = [];

    public CameraFeedTests()
    {
        test.Game.Log.MessageLogged += (message, _, _) => log.Add(message);
    }

    public void Dispose() => test.Dispose();

    /// <summary>
    /// Builds the smallest scene the controller needs: a picture with its fitter inside a parent
    /// rectangle, and a fader on a separate object. No feed is open when it returns; callers set
    /// the camera list beforehand and run a frame afterwards.
    /// </summary>
    private (DeviceCameraController Controller, RawImage Image, ControlRect Parent, ProportionFitter Fitter, FaderHelper Fader) build(bool startWithFront = true)
    {
        var canvas = ControlFactory.CreateCanvas();
        var parent = ControlFactory.CreateRect(canvas.Transform, "Parent", new Vector2(1280, 720));
        var picture = new SceneObject("Image", parent.Transform);
        var image = picture.AddComponent<RawImage>();
        var fitter = picture.AddComponent<ProportionFitter>();
        var fader = new SceneObject("Fader").AddComponent<FaderHelper>();
        var controller = new SceneObject("Cameras").AddComponent<DeviceCameraController>(c =>
        {
            c.image = image;
            c.imageFitter = fitter;
            c.imageParent = parent;
            c.faderHelper = fader;
            c.startWithFront = startWithFront;
        });
        return (controller, image, parent, fitter, fader);
    }

    [Fact]
    public void TheFrontCameraOpensFirstAndSwitchingAlternatesStoppingTheOtherFeed()
    {
        // The back camera is listed first, so opening the front one shows that the choice follows
        // startWithFront and not the order of the list.
        Devices.Cameras(test.Game).Current = [back, front];
        var (controller, image, _, _, _) = build();
        test.Frames(1);
        Assert.Same(front, controller.activeCameraDevice);
        Assert.Same(controller.frontCameraTexture, image.Picture);
        Assert.Equal(1920, controller.frontCameraTexture!.RequestedWidth);
        Assert.True(controller.frontCameraTexture.IsRunning);

        // Switching takes effect within the call, with no frame in between. The other feed must
        // have stopped by then, so the two don't run at once.
        controller.SwitchCamera();
        Assert.Same(back, controller.activeCameraDevice);
        Assert.False(controller.frontCameraTexture.IsRunning);
        Assert.True(controller.backCameraTexture!.IsRunning);
        controller.SwitchCamera();
        Assert.Same(front, controller.activeCameraDevice);

        // Destroying the controller must also stop the feed it opened; otherwise the camera would
        // keep running with nothing to show it.
        controller.SceneObject.Destroy();
        test.Frames(1);
        Assert.Empty(front.Running.Concat(back.Running));
    }

    /// <summary>
    /// The image turns by the negative of the feed's rotation. Mirroring is undone on the parent
    /// through a scale of -1 in X, and an upside-down feed is corrected by choosing another
    /// sampling rectangle, so the three corrections stay independent.
    /// </summary>
    public static TheoryData<bool, int, bool, float, Vector2, bool> Orientations => new()
    {
        // front, rotation, upside down → image rotation, parent scale, flipped sampling
        { false, 0, false, 0f, new Vector2(1, 1), false },
        { false, 90, false, -90f, new Vector2(1, 1), false },
        { true, 0, false, 0f, new Vector2(-1, 1), false },
        { false, 270, true, -270f, new Vector2(1, 1), true },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void ThePictureIsTurnedUprightUnmirroredAndInProportion(bool useFront, int rotation, bool upsideDown, float imageRotation, Vector2 parentScale, bool flipped)
    {
        Devices.Cameras(test.Game).Current = [front, back];
        var (controller, image, parent, fitter, _) = build(startWithFront: useFront);
        test.Frames(1);
        var feed = controller.activeCameraTexture!;
        // Rotation and flip are set on the feed before the picture is pushed, so the next frame
        // sees all of them together.
        feed.RotationDegrees = rotation;
        feed.UpsideDown = upsideDown;
        (useFront ? front : back).Push(feed, 640, 480);
        test.Frames(1);
        Assert.Equal(imageRotation, image.Rect.Rotation);
        Assert.Equal(parentScale, parent.Scale);
        Assert.Equal(flipped ? controller.fixedRect : controller.defaultRect, image.SamplingRect);
        // The ratio is that of the unturned feed, also in the rows with 90 and 270 degrees: 640 /
        // 480 is about 1.333 and isn't inverted.
        Assert.Equal(640f / 480f, fitter.AspectRatio, 5);
    }

    [Fact]
    public void NothingIsTurnedOrFittedUntilTheFeedIsAHundredPixelsWide()
    {
        Devices.Cameras(test.Game).Current = [back];
        var (controller, image, _, fitter, _) = build();
        test.Frames(1);
        var feed = controller.activeCameraTexture!;
        feed.RotationDegrees = 90;
        // At 99 pixels the feed is one short of the needed width. If it were used, the rotation
        // would be -90 and the ratio 1.98, instead of the starting values 0 and 1.
        back.Push(feed, 99, 50);
        test.Frames(1);
        Assert.Equal(0f, image.Rect.Rotation);
        Assert.Equal(1f, fitter.AspectRatio);
    }

    [Fact]
    public void ThePictureFadesWithTheFaderOnceAFrameHasCome()
    {
        Devices.Cameras(test.Game).Current = [back];
        var (controller, image, _, _, fader) = build();
        test.Frames(1);
        // The image stays fully transparent until a picture arrives, so an empty feed isn't shown
        // as a white area.
        Assert.Equal(0f, image.Color.A);
        back.Push(controller.activeCameraTexture!, 320, 240);
        test.Frames(1);
        Assert.Equal(Color.White, image.Color);
        fader.TargetValue = 0;
        // Five steps of 0.1 seconds bring the alpha from 1 to 0.5, so a full fade takes one
        // second.
        test.Frames(5, 0.1);
        Assert.Equal(0.5f, image.Color.A, 4);
        // Red falls together with alpha, so the fade scales the colour channels as well as the
        // transparency.
        Assert.Equal(image.Color.A, image.Color.R);
        // With these ten steps the fade has run for 1.5 seconds, longer than it needs, which shows
        // that it stops at zero and doesn't go below.
        test.Frames(10, 0.1);
        Assert.Equal(new Color(0, 0, 0, 0), image.Color);
    }

    [Fact]
    public void TheBackdropIsDrawnOnlyWhileThePictureDoesNotCoverIt()
    {
        Devices.Cameras(test.Game).Current = [back];
        var (controller, image, _, _, fader) = build();
        var sky = new SceneObject("Sky").AddComponent<Image>();
        sky.SceneObject.AddComponent<CameraBackdrop>(b =>
        {
            b.picture = image;
            b.fader = fader;
        });
        test.Frames(2);
        Assert.True(sky.Enabled);
        back.Push(controller.activeCameraTexture!, 320, 240);
        test.Frames(1);
        Assert.False(sky.Enabled);
        // One step into the fade the picture is only slightly transparent, yet the backdrop must
        // be drawn again at once, or nothing would show through behind the picture.
        fader.TargetValue = 0;
        test.Frames(1, 0.1);
        Assert.True(sky.Enabled);
    }

    /// <summary>
    /// The camera list is left as TestGame provides it, which here means no cameras. Switching must
    /// then do nothing and must not throw.
    /// </summary>
    [Fact]
    public void WithoutACameraItSaysSoAndSwitchingDoesNothing()
    {
        var (controller, image, _, _, _) = build();
        test.Frames(2);
        controller.SwitchCamera();
        Assert.Contains("No devices cameras found", log);
        Assert.Null(controller.activeCameraTexture);
        Assert.Null(image.Picture);
    }

    /// <summary>
    /// The back camera is asked for but only a front one exists, so the controller opens that one
    /// instead of staying without a picture.
    /// </summary>
    [Fact]
    public void AMachineWithOneKindOfCameraOpensItForTheOtherToo()
    {
        Devices.Cameras(test.Game).Current = [front];
        var (controller, _, _, _, _) = build(startWithFront: false);
        test.Frames(1);
        Assert.Same(front, controller.activeCameraDevice);
    }

    [Fact]
    public void TheWebcamRunsTheFirstCameraNotFacingTheUser()
    {
        Devices.Cameras(test.Game).Current = [front, back];
        var canvas = ControlFactory.CreateCanvas();
        var picture = ControlFactory.CreateRect(canvas.Transform, "Webcam", new Vector2(320, 240)).SceneObject;
        var image = picture.AddComponent<RawImage>();
        var fitter = picture.AddComponent<ProportionFitter>();
        // Nothing is assigned to the Webcam here, so it has to work with the RawImage and the
        // fitter on its own object.
        var webcam = picture.AddComponent<Webcam>();
        test.Frames(1);
        Assert.Same(back, webcam.cameraFeed!.Device);
        Assert.Same(webcam.cameraFeed, image.Picture);
        webcam.cameraFeed.RotationDegrees = 90;
        back.Push(webcam.cameraFeed, 400, 200);
        test.Frames(1);
        // The same turning rule applies as for the controller: 90 degrees gives -90, and 400 / 200
        // gives a ratio of 2.
        Assert.Equal((-90f, 2f), (image.Rect.Rotation, fitter.AspectRatio));
    }
}
