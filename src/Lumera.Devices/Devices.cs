using Lumera.Engine;

/// <summary>A game's devices, each a <see cref="Device{T}"/> of its own: a machine without any until the program says otherwise.</summary>
public static class Devices
{
    public static Device<ILocationService> Location(Game game) => game.Services.Get(() => new Device<ILocationService>(new NoLocationSource()));

    public static Device<ICompass> Compass(Game game) => game.Services.Get(() => new Device<ICompass>(new NoOrientationSensors()));

    public static Device<IGyroscope> Gyroscope(Game game) => game.Services.Get(() => new Device<IGyroscope>(new NoOrientationSensors()));

    /// <summary>The machine's cameras in the order the system lists them.</summary>
    public static Device<IReadOnlyList<ICameraDevice>> Cameras(Game game) => game.Services.Get(() => new Device<IReadOnlyList<ICameraDevice>>([]));

    /// <summary>Why the configured video file is not among the cameras, or null.</summary>
    public static Device<string?> CameraProblem(Game game) => game.Services.Get(() => new Device<string?>(null));
}
