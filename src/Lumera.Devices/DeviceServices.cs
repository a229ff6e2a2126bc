using Lumera.Engine;

/// <summary>The devices of one game: location service, compass, gyroscope and cameras; a machine without any until the program says otherwise.</summary>
public sealed class DeviceServices
{
    public ILocationService Location { get; set; } = new NoLocationSource();

    public ICompass Compass { get; set; } = new NoOrientationSensors();

    public IGyroscope Gyroscope { get; set; } = new NoOrientationSensors();

    /// <summary>The machine's cameras in the order the system lists them.</summary>
    public IReadOnlyList<ICameraDevice> Cameras { get; set; } = [];

    /// <summary>Why the configured video file is not among the cameras, or null.</summary>
    public string? CameraProblem { get; set; }

    public static DeviceServices Of(Game game) => game.Services.Get<DeviceServices>();
}
