using System.Numerics;
using Lumera.Engine;

/// <summary>Grows its object with its distance from the camera, so it keeps about the same size on screen.</summary>
public class ScaleWithCameraDistance : CameraFollower
{
    /// <summary>The scale per unit of distance: the object has its first-frame scale at 1 / factor units from the camera.</summary>
    public float distanceScaleFactor = 0.01f;

    private Vector3 initialScale;

    protected override void OnFollowStart() => initialScale = Transform.LocalScale;

    protected internal override void Follow(Camera camera)
    {
        if (initialScale * (Vector3.Distance(Transform.Position, camera.Transform.Position) * distanceScaleFactor) is var scaled && scaled != Transform.LocalScale)
        {
            Transform.LocalScale = scaled;
        }
    }
}
