using Lumera.Engine;

/// <summary>Keeps its object turned as the camera is, so text on it lies parallel to the screen and faces the viewer.</summary>
public class BillboardText : CameraFollower
{
    protected internal override void Follow(Camera camera)
    {
        // Turning to the same rotation again would still mark the placement changed for everything that caches it.
        if (camera.Transform.Rotation is var turn && Transform.Rotation != turn)
        {
            Transform.Rotation = turn;
        }
    }
}
