using Lumera.Engine;

/// <summary>Starts the location service when the app starts, retries it a few times, and tells the sign-in flow whether a fix is there or waiting is over.</summary>
public sealed class RequestPermissions : Component
{
    public int retryCount = 3;

    /// <summary>Least seconds between two starts of the service.</summary>
    public float retryWaitTime = 5;

    /// <summary>Seconds after the start from which the app gives up waiting for a fix.</summary>
    public float willingToWaitSeconds = 60;

    public float bigBangTime;

    public float lastStartTime;

    public bool freshStart;

    public bool receivedLocationReading;

    /// <summary>The device on which camera access is asked; null asks the default camera.</summary>
    public ICameraDevice? backCameraDevice;

    /// <summary>True when a usable fix is there, or always on a machine without location hardware.</summary>
    public bool ReadyToGo => !location.HasHardware || (location.Status == LocationServiceStatus.Running && receivedLocationReading);

    /// <summary>True once the starts are used up or the wait is over; never on a machine without location hardware. Test <see cref="ReadyToGo"/> first.</summary>
    public bool StruckOut => location.HasHardware && (retryCount <= 0 || timeSinceBigBang > willingToWaitSeconds);

    private ILocationService location => Devices.Location(Game).Current;

    private float unscaledClock => (float)Game.Time.UnscaledTime;

    private float timeSinceBigBang => unscaledClock - bigBangTime;

    private float timeSinceLastStart => unscaledClock - lastStartTime;

    protected override void OnFirstFrame()
    {
        bigBangTime = unscaledClock;
        askForCamera();
        startLocationService();
    }

    protected override void OnFrame()
    {
        switch (location.Status)
        {
            case LocationServiceStatus.Stopped or LocationServiceStatus.Failed:
                receivedLocationReading = false;
                if (freshStart)
                {
                    Game.Log.Info("Location service initialization failed.");
                    freshStart = false;
                }
                if (retryCount <= 0)
                {
                    Enabled = false;
                }
                else if (timeSinceLastStart > retryWaitTime)
                {
                    startLocationService();
                }
                break;
            case LocationServiceStatus.Running:
                receivedLocationReading = location.LastFix is { Latitude: not 0, Longitude: not 0 };
                break;
        }
    }

    /// <summary>Opening a feed once is how a phone asks the user for the camera; it is neither started nor kept.</summary>
    private void askForCamera()
    {
        var devices = Devices.Cameras(Game).Current;
        if ((backCameraDevice ?? devices.FirstOrDefault()) is { } device)
        {
            _ = new CameraFeedPicture(device, 1, 1);
        }
    }

    private void startLocationService()
    {
        lastStartTime = unscaledClock;
        freshStart = true;
        retryCount--;
        Game.Log.Info($"Starting up location service, {retryCount} retries remaining.");
        location.Start();
    }
}
