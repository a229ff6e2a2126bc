using System.Globalization;
using System.Numerics;
using Halcyonworks.Events;
using Lumera.Data;
using Lumera.Engine;

/// <summary>Says how far away the centre of the active data is and, once for each new set of data lying far off, offers to leave the GPS position and look at the data.</summary>
public sealed class ZoomToHelper : Component
{
    /// <summary>The smallest half-size of the data box on each axis, in metres.</summary>
    public const float minimumBoundsDimensions = 10;

    /// <summary>Metres from the data's centre beyond which the prompt is offered.</summary>
    public const float playerZoomDistanceThreshold = 100;

    public RepeatTimer checkBoundsTimer = new();
    public DatasetManager? datasetManager;
    public GameEvent? disableCameraEvent;
    public GameEvent? disableGpsEvent;
    public TextView? distanceInfoText;
    public GpsPosition? gpsPosition;
    public Bounds lastKnownDatasetsBounds;
    public SceneObject? promptUserToZoomModal;

    public void ShowPromptModal(bool shown) => promptUserToZoomModal?.SetActive(shown);

    /// <summary>The prompt's accept: leaves the GPS position, then the camera picture.</summary>
    public void ZoomTo()
    {
        ShowPromptModal(false);
        disableGpsEvent?.Raise();
        disableCameraEvent?.Raise();
    }

    protected override void OnCreated() => checkBoundsTimer.OnTimerFired += checkBoundsAndUpdateUi;

    // The position component may be built after this one; it is found once the scene runs.
    protected override void OnFirstFrame() => gpsPosition ??= Game.Scenes.FindObjectOfType<GpsPosition>();

    protected override void OnFrame() => checkBoundsTimer.Tick(false);

    private Bounds calculateActiveDatasetsBounds()
    {
        var bounds = datasetManager?.CalculateActiveDatasetsBounds() ?? default;
        var extents = Vector3.Max(bounds.Extents, new Vector3(minimumBoundsDimensions));
        return new Bounds(bounds.Center - extents, bounds.Center + extents);
    }

    private float calculateDatasetDistanceInMeters()
    {
        var c = datasetManager!.CenterOfAllLoadedDatasets();
        var center = new Epsg3857(c.X, c.Z).ToEpsg4326();
        var device = gpsPosition?.GetLivePlayerLatLongPosition() ?? liveFix();
        return (float)device.DistanceInMeters(center);
    }

    // Without a position component in the scene, the device's fix as that component would report it.
    private Epsg4326 liveFix() =>
        Devices.Location(Game).Current is { Status: LocationServiceStatus.Running, LastFix: { } fix } ? new Epsg4326(fix.Latitude, fix.Longitude) : new Epsg4326(0, 0);

    private void checkBoundsAndUpdateUi()
    {
        var b = calculateActiveDatasetsBounds();
        if (datasetManager?.PlacedActiveDatasetsBounds() is null)
        {
            setText(string.Empty);
            // With no data to fly to, an offer left open would lead nowhere.
            ShowPromptModal(false);
        }
        else if (Devices.Location(Game).Current.Status == LocationServiceStatus.Running)
        {
            var d = calculateDatasetDistanceInMeters();
            var following = gpsPosition?.useGps ?? true;
            setText(string.Format(CultureInfo.CurrentCulture, "{0:N1}", d / 1000) + " km from the center of your data." + (following ? string.Empty : " (zoomed to view data)"));
            if (d > playerZoomDistanceThreshold && b != lastKnownDatasetsBounds)
            {
                ShowPromptModal(true);
            }
        }
        lastKnownDatasetsBounds = b;
    }

    private void setText(string text)
    {
        if (distanceInfoText is not null)
        {
            distanceInfoText.Text = text;
        }
    }
}
