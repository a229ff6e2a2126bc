/*
 * Stands in for camera hardware: Running lists the feeds started and not yet stopped, and Push
 * gives a feed a zero-filled picture of four bytes per pixel, started or not.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

/// <summary>A camera that delivers a frame when the test pushes one.</summary>
internal sealed class FakeCamera(string name, bool front) : ICameraDevice
{
    public string Name => name;

    public bool IsFrontFacing => front;

    public List<CameraFeedPicture> Running { get; } = [];

    public void Start(CameraFeedPicture feed) => Running.Add(feed);

    public void Stop(CameraFeedPicture feed) => Running.Remove(feed);

    public void Push(CameraFeedPicture feed, int width, int height) => feed.Deliver(width, height, new byte[width * height * 4]);
}
