using Lumera.Engine;

/// <summary>A component whose work depends only on where the camera and its own object stand: done on its first frame, then again whenever either has moved, not every frame.</summary>
/// <remarks>The camera is the scene's main camera on the first frame, or the first one there is after it.</remarks>
public abstract class CameraFollower : Component
{
    private bool started;

    /// <summary>The camera followed; null until there is one.</summary>
    public Camera? FollowedCamera { get; internal set; }

    /// <summary>Brings the object in line with the camera.</summary>
    protected internal abstract void Follow(Camera camera);

    /// <summary>Takes what the first follow needs from the object as it stands before it.</summary>
    protected virtual void OnFollowStart()
    {
    }

    protected override void OnFirstFrame()
    {
        started = true;
        OnFollowStart();
        FollowedCamera = Camera.Main(Game);
        if (FollowedCamera is not null)
        {
            Follow(FollowedCamera);
        }
        CameraFollowers.Of(Game).Join(this, due: false);
    }

    // Back from a pause the camera may stand elsewhere: the next pass follows it again.
    protected override void OnEnabled()
    {
        if (started)
        {
            CameraFollowers.Of(Game).Join(this, due: true);
        }
    }

    protected override void OnDisabled() => CameraFollowers.Of(Game).Leave(this);
}
