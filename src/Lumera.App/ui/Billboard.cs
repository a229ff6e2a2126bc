using Lumera.Engine;

/// <summary>Turns its object to face the camera, upright, whenever either moved; or its back, when <see cref="backwards"/>.</summary>
public class Billboard : CameraFollower
{
    public bool backwards;

    protected internal override void Follow(Camera camera)
    {
        Transform.LookAt(camera.Transform.Position, System.Numerics.Vector3.UnitY);
        if (backwards)
        {
            Transform.Rotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        }
    }
}
