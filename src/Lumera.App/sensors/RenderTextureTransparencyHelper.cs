using Lumera.Engine;

/// <summary>Has a camera draw into its off-screen picture over transparent black every frame, so the picture can lie over others.</summary>
public sealed class RenderTextureTransparencyHelper : Component
{
    public Camera? camera;

    // The window draws every camera with a target once a frame, after the frame's updates: clearing it to transparent is what is left to do.
    protected override void OnAfterFrame()
    {
        if (camera is { TargetPicture: not null })
        {
            camera.ClearMode = CameraClearMode.Color;
            camera.ClearColor = new Color(0, 0, 0, 0);
        }
    }
}
