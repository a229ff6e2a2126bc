using System.Numerics;
using Lumera.Engine;

/// <summary>Keeps its object turned as the camera is, so text on it lies parallel to the screen and faces the viewer.</summary>
public class BillboardText : Component
{
    private Camera? camera;
    private Quaternion? turned;
    private int turnedAt;

    protected override void OnFirstFrame() => camera = Camera.Main(Game);

    protected override void OnFrame()
    {
        camera ??= Camera.Main(Game);
        // Turning to the same rotation again would still mark the placement changed for everything that caches it.
        if (camera is not null && camera.Transform.Rotation is var turn && (turn != turned || Transform.Version != turnedAt))
        {
            Transform.Rotation = turn;
            turned = turn;
            turnedAt = Transform.Version;
        }
    }
}
