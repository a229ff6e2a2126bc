using Lumera.Engine;

/// <summary>Turns its object to face the camera every frame, upright; or its back, when <see cref="backwards"/>.</summary>
public class Billboard : Component
{
    public bool backwards;

    private Camera? camera;

    protected override void OnFirstFrame()
    {
        camera = Camera.Main(Game);
        billboard();
    }

    protected override void OnFrame() => billboard();

    private void billboard()
    {
        camera ??= Camera.Main(Game);
        if (camera is null)
        {
            return;
        }
        Transform.LookAt(camera.Transform.Position, System.Numerics.Vector3.UnitY);
        if (backwards)
        {
            Transform.Rotation *= System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI);
        }
    }
}
