using System.Numerics;
using Lumera.Engine;

/// <summary>Grows its object with its distance from the camera, so it keeps about the same size on screen.</summary>
public class ScaleWithCameraDistance : Component
{
    /// <summary>The scale per unit of distance: the object has its first-frame scale at 1 / factor units from the camera.</summary>
    public float distanceScaleFactor = 0.01f;

    private Camera? camera;
    private Vector3 initialScale;

    protected override void OnFirstFrame()
    {
        initialScale = Transform.LocalScale;
        camera = Camera.Main(Game);
        scale();
    }

    protected override void OnFrame() => scale();

    private void scale()
    {
        camera ??= Camera.Main(Game);
        if (camera is not null && initialScale * (Vector3.Distance(Transform.Position, camera.Transform.Position) * distanceScaleFactor) is var scaled && scaled != Transform.LocalScale)
        {
            Transform.LocalScale = scaled;
        }
    }
}
