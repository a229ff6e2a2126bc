using System.Numerics;
using Lumera.Engine;

/// <summary>
/// One game's live <see cref="CameraFollower"/>s: once a frame, after the frame hooks, all of a camera's followers follow it
/// when it has moved or turned, and otherwise only those whose own object moved or that came back since the last pass.
/// </summary>
/// <remarks>At rest a frame costs nothing per follower.</remarks>
public sealed class CameraFollowers
{
    private readonly Game game;
    private readonly Dictionary<Camera, Followed> byCamera = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<CameraFollower> waiting = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<CameraFollower> due = new(ReferenceEqualityComparer.Instance);
    private readonly List<CameraFollower> dueScratch = [];
    private readonly List<Camera> goneScratch = [];
    private readonly Action<Transform> moved;
    private Transform? following;

    private CameraFollowers(Game game)
    {
        this.game = game;
        moved = onMoved;
        game.StartRoutine(passes());
    }

    public static CameraFollowers Of(Game game) => game.Services.Get(() => new CameraFollowers(game));

    /// <summary>Follows <paramref name="follower"/> from now on; <paramref name="due"/> follows it again at the next pass.</summary>
    internal void Join(CameraFollower follower, bool due)
    {
        if (follower.FollowedCamera is { } camera)
        {
            if (!byCamera.TryGetValue(camera, out var followed))
            {
                followed = new Followed(camera);
                byCamera[camera] = followed;
            }
            followed.Members.Add(follower);
        }
        else
        {
            waiting.Add(follower);
        }
        if (!watchedBySibling(follower))
        {
            follower.Transform.PlacementChanged += moved;
        }
        if (due)
        {
            this.due.Add(follower);
        }
    }

    internal void Leave(CameraFollower follower)
    {
        if (follower.FollowedCamera is { } camera && byCamera.TryGetValue(camera, out var followed))
        {
            followed.Members.Remove(follower);
        }
        waiting.Remove(follower);
        due.Remove(follower);
        if (!watchedBySibling(follower))
        {
            follower.Transform.PlacementChanged -= moved;
        }
    }

    private bool isMember(CameraFollower follower) =>
        waiting.Contains(follower) || (follower.FollowedCamera is { } camera && byCamera.TryGetValue(camera, out var followed) && followed.Members.Contains(follower));

    // One subscription per object, whichever of its followers joined first: a second would be called twice for every move.
    private bool watchedBySibling(CameraFollower follower)
    {
        foreach (var component in follower.SceneObject.Components)
        {
            if (component != follower && component is CameraFollower sibling && isMember(sibling))
            {
                return true;
            }
        }
        return false;
    }

    private void onMoved(Transform transform)
    {
        // What a follower does to its own object is no reason to follow again.
        if (transform == following)
        {
            return;
        }
        foreach (var component in transform.SceneObject.Components)
        {
            if (component is CameraFollower follower && isMember(follower))
            {
                due.Add(follower);
            }
        }
    }

    private System.Collections.IEnumerator passes()
    {
        while (true)
        {
            yield return null;
            pass();
        }
    }

    private void pass()
    {
        if (waiting.Count > 0 && Camera.Main(game) is { } main)
        {
            foreach (var follower in waiting.ToArray())
            {
                Leave(follower);
                follower.FollowedCamera = main;
                Join(follower, due: true);
            }
        }
        dueScratch.Clear();
        dueScratch.AddRange(due);
        due.Clear();
        foreach (var follower in dueScratch)
        {
            if (follower.FollowedCamera is { } camera)
            {
                follow(follower, camera);
            }
        }
        foreach (var followed in byCamera.Values)
        {
            if (followed.Members.Count == 0)
            {
                goneScratch.Add(followed.Camera);
            }
            else if (followed.Moved())
            {
                foreach (var follower in followed.Members)
                {
                    follow(follower, followed.Camera);
                }
            }
        }
        goneScratch.ForEach(c => byCamera.Remove(c));
        goneScratch.Clear();
    }

    private void follow(CameraFollower follower, Camera camera)
    {
        following = follower.Transform;
        try
        {
            follower.Follow(camera);
        }
        catch (Exception e)
        {
            game.Log.Exception(e);
        }
        finally
        {
            following = null;
        }
    }

    /// <summary>A camera's followers and where the camera stood at the last pass.</summary>
    private sealed class Followed(Camera camera)
    {
        private Vector3 position = camera.Transform.Position;
        private Quaternion rotation = camera.Transform.Rotation;

        public Camera Camera { get; } = camera;

        public HashSet<CameraFollower> Members { get; } = new(ReferenceEqualityComparer.Instance);

        /// <summary>True when the camera stands or looks elsewhere than at the last call.</summary>
        public bool Moved()
        {
            var (now, turn) = (Camera.Transform.Position, Camera.Transform.Rotation);
            if (now == position && turn == rotation)
            {
                return false;
            }
            (position, rotation) = (now, turn);
            return true;
        }
    }
}
