using Lumera.Engine;
using OpenCvSharp;

/// <summary>Finds the machine's cameras through OpenCV: its webcams, then a video file standing in for the back camera.</summary>
public static class CameraDevices
{
    private const string videoDevices = "/sys/class/video4linux";

    /// <summary>The cameras, or none when OpenCV's native library cannot be loaded (said once in the log).</summary>
    /// <param name="videoFile">A video file to play in a loop as the back camera, or null.</param>
    public static IReadOnlyList<ICameraDevice> Discover(string? videoFile, MainThreadQueue mainThread, Action<string> log)
    {
        var devices = listCaptureDevices();
        if (devices.Count == 0 && videoFile is null)
        {
            return [];
        }
        if (!NativeLibraryLoads(out var reason))
        {
            log($"No camera: OpenCV's native library cannot be loaded ({reason}); install the Debian package libgtk-3-0");
            return [];
        }
        var cameras = new List<ICameraDevice>();
        cameras.AddRange(devices.Select(w => OpenCvCamera.CaptureDevice(w.Index, w.Name, mainThread, log)));
        if (videoFile is not null)
        {
            cameras.Add(OpenCvCamera.VideoFile(videoFile, mainThread, log));
        }
        return cameras;
    }

    /// <summary>Why <paramref name="path"/> cannot be played as the back camera, or null when it can.</summary>
    /// <remarks>Asked once at start, so that a wrong setting is told before sign-in rather than when the camera is first switched on.</remarks>
    public static string? VideoFileProblem(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder, not a video file";
        }
        if (!File.Exists(path))
        {
            return "there is no such file";
        }
        try
        {
            using var _ = File.OpenRead(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be opened: " + e.Message;
        }
        if (!NativeLibraryLoads(out var reason))
        {
            return $"OpenCV's native library cannot be loaded ({reason})";
        }
        using var capture = new VideoCapture(path);
        using var frame = new Mat();
        return capture.IsOpened() && capture.Read(frame) && !frame.Empty() ? null : "it is not a video that can be played";
    }

    /// <summary>True when OpenCV's native library loads; otherwise why not.</summary>
    public static bool NativeLibraryLoads(out string reason)
    {
        try
        {
            _ = Cv2.GetVersionString();
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is TypeInitializationException or DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            reason = (e.InnerException ?? e).Message;
            return false;
        }
    }

    /// <summary>The capture devices the kernel lists: one node per device (index 0), by its number and name.</summary>
    private static List<(int Index, string Name)> listCaptureDevices()
    {
        var found = new List<(int, string)>();
        if (!Directory.Exists(videoDevices))
        {
            return found;
        }
        foreach (var folder in Directory.GetDirectories(videoDevices, "video*").Order(StringComparer.Ordinal))
        {
            try
            {
                var index = Path.Combine(folder, "index");
                if (File.Exists(index) && File.ReadAllText(index).Trim() != "0"
                    || !int.TryParse(Path.GetFileName(folder).AsSpan("video".Length), out var number))
                {
                    continue;
                }
                var name = Path.Combine(folder, "name");
                found.Add((number, File.Exists(name) ? File.ReadAllText(name).Trim() : Path.GetFileName(folder)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A device that vanished while we looked is simply not there.
            }
        }
        return found;
    }
}
