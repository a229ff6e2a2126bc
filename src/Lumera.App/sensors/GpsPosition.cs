using System.Globalization;
using System.Numerics;
using Lumera.Engine;

/// <summary>Moves the viewer to where the user stands, from the location service or at the centre of the active datasets, plus the user's own offset; hands each position to the dataset manager.</summary>
public sealed class GpsPosition : Component
{
    /// <summary>Fraction of the remaining way the viewer moves each time a position is applied.</summary>
    public const float cameraBandingRatio = 0.5f;

    /// <summary>Gain of the pinch movement.</summary>
    public const float zoomSpeed = 10;

    /// <summary>Keyboard flight in metres per second per unit of axis; ten times that with shift held.</summary>
    public const float flightSpeed = 20;

    public DatasetManager? datasetManager;

    public TextView? debugText;

    /// <summary>True follows the location service; false sits at the centre of the active datasets.</summary>
    public bool useGps;

    /// <summary>Metres: x east, y up, z north.</summary>
    public Vector3 userOffset;

    /// <summary>Pixels between the first two touches on the previous frame; null while fewer than two touch.</summary>
    public float? lastPinchDistance;

    public Vector3 UserOffset => userOffset;

    private float? pinchDistance => Game.Input.Touches is [var first, var second, ..] ? Vector2.Distance(first.Position, second.Position) : null;

    private ILocationService location => Devices.Location(Game).Current;

    public void EnableGps()
    {
        useGps = true;
        userOffset = Vector3.Zero;
    }

    public void DisableGps()
    {
        useGps = false;
        userOffset = Vector3.Zero;
    }

    /// <summary>The device's last fix while the location service runs, else (0, 0); the offset and the mode do not count.</summary>
    public Epsg4326 GetLivePlayerLatLongPosition() =>
        location.Status == LocationServiceStatus.Running && location.LastFix is { } fix ? new Epsg4326(fix.Latitude, fix.Longitude) : new Epsg4326(0, 0);

    protected override void OnFirstFrame() => location.Start();

    // Flight, pinch, position, in that order: this frame's input already moves this frame's position.
    protected override void OnFrame()
    {
        updateUserFlightOffset();
        updateUserPinchOffset();
        updateGpsPosition();
    }

    private void updateUserFlightOffset()
    {
        // Letters and arrows typed into a field are the field's.
        if (KeyboardFocus.IsOnTextField(Game))
        {
            return;
        }
        var input = Game.Input;
        var speed = input.ShiftDown ? flightSpeed * 10 : flightSpeed;
        userOffset += new Vector3(input.Axis("Horizontal"), 0, input.Axis("Vertical")) * Game.Time.DeltaTime * speed;
    }

    private void updateUserPinchOffset()
    {
        if (pinchDistance is not { } distance)
        {
            lastPinchDistance = null;
            return;
        }
        if (lastPinchDistance is not { } last)
        {
            // The first frame of a pinch only sets where it starts.
            lastPinchDistance = distance;
            return;
        }
        lastPinchDistance = distance;
        if (Camera.Main(Game) is { } camera)
        {
            userOffset += Vector3.Normalize(camera.Transform.Forward) * (distance - last) * Game.Time.DeltaTime * zoomSpeed;
        }
    }

    private void updateGpsPosition()
    {
        if (useGps)
        {
            if (location.Status == LocationServiceStatus.Running && location.LastFix is { } fix)
            {
                updateLocation(new Epsg4326(fix.Latitude, fix.Longitude), fix.AltitudeAboveSeaLevel, true);
            }
            return;
        }
        if (datasetManager?.PlacedActiveDatasetsBounds() is not { } bounds)
        {
            return;
        }
        var center = bounds.Center;
        updateLocation(new Epsg3857(center.X, center.Z).ToEpsg4326(), center.Y, true);
    }

    private void updateLocation(Epsg4326 latLong, double altitude, bool includeUserOffset)
    {
        var location = latLong;
        if (includeUserOffset)
        {
            location = latLong.WithOffsetInMeters(userOffset);
            altitude += userOffset.Y;
        }
        if (datasetManager is null)
        {
            return;
        }
        // The offset place is where the near-me layers are wanted; the place without it is the origin adopted at a reload.
        datasetManager.BeginLoadingGenericDatasets(location, latLong);
        var metres = location.ToEpsg3857();
        var p = new Vector3((float)metres.easting, (float)altitude, (float)metres.northing);
        if (datasetManager.CurrentLocationDEM is { } terrain && !terrain.IsEmpty())
        {
            p.Y = terrain.SurfaceHeightXZ(p);
        }
        var origin = datasetManager.Origin;
        var target = GlobalTransform.TransformPoint(p - origin) + Vector3.UnitY * datasetManager.playerHeight;
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, target, cameraBandingRatio);
        if (debugText is not null)
        {
            debugText.Text = string.Format(
                CultureInfo.InvariantCulture,
                "Lat/Long {0}, {1}\nS2 {2},\nUTM X/Y/Z {3}\nOrigin {4}\nDistance from Origin {5}",
                location.latitude,
                location.longitude,
                location.ToS2CellIdToken(12),
                p,
                origin,
                p - origin);
        }
    }
}
