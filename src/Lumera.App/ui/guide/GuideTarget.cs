using System.Numerics;
using Lumera.Engine;

/// <summary>Where the user is walking to: a place picked on the map or a feature found by a search; its arrow, distance and bearing show until the viewer is within <see cref="ArrivalMetres"/> of it, and Esc clears it.</summary>
public sealed class GuideTarget : Component
{
    /// <summary>Metres from the target, along the ground, at which the viewer has arrived.</summary>
    public const float ArrivalMetres = 5f;

    /// <summary>Real seconds between two log lines of the way left, while guiding.</summary>
    public const double LogSeconds = 2;

    /// <summary>Gives the origin that scene positions are counted from, and the datasets a feature is rebuilt in.</summary>
    public DatasetManager? datasetManager;

    /// <summary>Shown while there is a target; hidden otherwise.</summary>
    public SceneObject? panel;

    public TextView? title;

    public TextView? distance;

    /// <summary>Turned to point where the target lies, seen from where the viewer looks.</summary>
    public ControlRect? arrow;

    // In Web Mercator metres: the scene's origin moves as the viewer walks far.
    private Vector3 mercator;
    private readonly FeatureTracker feature = new();
    private Camera? camera;

    // As the frame began: a field that Esc takes the keyboard from in this frame still had it.
    private bool fieldHadKeyboard;
    private double? loggedAt;

    /// <summary>The target's name, or null when there is none.</summary>
    public string? Name { get; private set; }

    /// <summary>Metres to the target along the ground, as of this frame; null without a target.</summary>
    public float? Metres { get; private set; }

    /// <summary>Degrees clockwise from north towards the target, as of this frame.</summary>
    public float BearingDegrees { get; private set; }

    /// <summary>The target's scene position, or null.</summary>
    public Vector3? Place => Name is null ? null : where();

    /// <summary>Guides to a scene position.</summary>
    public void GuideTo(string name, Vector3 scenePosition)
    {
        Name = name;
        loggedAt = null;
        mercator = (scenePosition / GlobalTransform.GlobalScale) + origin();
        feature.Follow(null);
        refresh();
    }

    /// <summary>Guides to a built feature, wherever it stands.</summary>
    public void GuideTo(string name, FeatureHandle handle)
    {
        Name = name;
        loggedAt = null;
        feature.Follow(handle);
        mercator = (handle.Transform.Position / GlobalTransform.GlobalScale) + origin();
        refresh();
    }

    public void Clear()
    {
        Name = null;
        feature.Follow(null);
        Metres = null;
        panel?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        if (Name is null)
        {
            panel?.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        if (Name is not null && Game.Input.IsKeyPressed(Key.Escape) && !fieldHadKeyboard)
        {
            Clear();
        }
        refresh();
    }

    protected override void OnAfterFrame() => fieldHadKeyboard = KeyboardFocus.IsOnTextField(Game);

    /// <summary>The feature where it is built now, or the place last known, in the scene of this frame.</summary>
    private Vector3 where() =>
        feature.Current(datasetManager?.datasetContainer, Game.Time.UnscaledTime) is { } built
            ? FeatureLocation.Nearest(built, viewer())
            : (mercator - origin()) * GlobalTransform.GlobalScale;

    private Vector3 origin() => datasetManager?.Origin ?? Vector3.Zero;

    private Vector3 viewer() => (camera ??= Camera.Main(Game))?.Transform.Position ?? Vector3.Zero;

    private void refresh()
    {
        if (Name is null)
        {
            return;
        }
        camera ??= Camera.Main(Game);
        if (camera is null)
        {
            return;
        }
        var eye = camera.Transform.Position;
        var target = where();
        var metres = Bearing.GroundMetres(eye, target, GlobalTransform.GlobalScale);
        if (metres <= ArrivalMetres)
        {
            Game.Log.Info($"Arrived at \"{Name}\"");
            Clear();
            return;
        }
        Metres = metres;
        BearingDegrees = Bearing.Degrees(eye, target);
        var now = Game.Time.UnscaledTime;
        if (loggedAt is not { } last || now - last >= LogSeconds)
        {
            loggedAt = now;
            Game.Log.Info($"Guide to \"{Name}\": {Bearing.Describe(metres, BearingDegrees)}");
        }
        panel?.SetActive(true);
        if (title is not null)
        {
            title.Text = Name;
        }
        if (distance is not null)
        {
            distance.Text = Bearing.Describe(metres, BearingDegrees);
        }
        if (arrow is not null)
        {
            // Clockwise on screen, as the target lies to the right of the heading.
            arrow.Rotation = BearingDegrees - Bearing.HeadingOf(camera.Transform.Forward);
        }
    }
}
