using Lumera.Engine;

/// <summary>Slides a compass strip with the filtered heading plus the manual drag, and shows a second picture while the manual offset is large.</summary>
public sealed class CompassHeader : Component
{
    /// <summary>Degrees of manual offset beyond which the adjusted picture shows.</summary>
    public const float offsetAngleEpsilon = 25;

    public float smoothingFactor = 0.9f;

    public LowpassFilterCompass? compass;

    public DragCamera? dragCamera;

    public RawImage? rawImage;

    public Picture? normalTexture;

    public Picture? adjustedOffsetTexture;

    public float width;

    public float minPosition;

    public float maxPosition;

    private float dragCameraOffsetAngle => dragCamera?.CameraOffsetAngle ?? 0;

    protected override void OnFirstFrame()
    {
        rawImage = SceneObject.GetComponent<RawImage>();
        normalTexture = rawImage?.Picture;
        compass = new LowpassFilterCompass(smoothingFactor, Game);
        // On a canvas the horizontal place of the strip is its anchored x.
        var rect = ControlRect.Of(SceneObject);
        width = rect.Size.X;
        var a = rect.AnchoredPosition.X - width / 2;
        minPosition = a + width / 3;
        maxPosition = a + 2 * width / 3;
    }

    protected override void OnFrame()
    {
        var heading = EulerAngles.Wrap(compass!.TrueHeading + dragCameraOffsetAngle);
        var rect = ControlRect.Of(SceneObject);
        rect.AnchoredPosition = rect.AnchoredPosition with { X = minPosition + (maxPosition - minPosition) * (360 - heading) / 360 };
        if (rawImage is not null)
        {
            rawImage.Picture = MathF.Abs(EulerAngles.Signed(dragCameraOffsetAngle)) > offsetAngleEpsilon ? adjustedOffsetTexture : normalTexture;
        }
    }
}
