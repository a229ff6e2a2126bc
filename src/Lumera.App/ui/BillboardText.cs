using Lumera.Engine;

/// <summary>Keeps its object turned as the camera is, so text on it lies parallel to the screen and faces the viewer.</summary>
public class BillboardText : Component
{
    private Camera? camera;

    protected override void OnFirstFrame() => camera = Camera.Main(Game);

    protected override void OnFrame()
    {
        camera ??= Camera.Main(Game);
        if (camera is not null)
        {
            Transform.Rotation = camera.Transform.Rotation;
        }
    }
}
