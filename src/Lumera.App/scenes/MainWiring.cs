using System.Numerics;
using Halcyonworks.ErrorHandling;
using Halcyonworks.Events;
using Lumera.Engine;

/// <summary>What joins the pieces of "Main" once each has been built: the listeners between them, the key switches of the chrome and the log view.</summary>
public static class MainWiring
{
    public const string LogViewName = "Log View";

    public const Key FpsKey = Key.F3;
    public const Key LogKey = Key.F2;

    /// <summary>The log view: its top-left corner's offset from the window's top-left corner (below the compass strip), and its size, clear of the calibration panel at 960x540.</summary>
    public static readonly Vector2 LogViewOffset = new(12, SensorsScene.Layout.CompassAt.Y + SensorsScene.Layout.CompassSize.Y + 12);
    public static readonly Vector2 LogViewSize = new(500, 360);

    public static void Build(Game game, Canvas canvas, Canvas overlay, GpsPosition position)
    {
        var root = canvas.Transform;
        EnsureLogBear(game);
        // The zoom prompt leaves the user's position for the data's: the viewer stops following the device.
        new SceneObject(AppChrome.DisableGpsEvent + " Listener").AddComponent<GameEventListener>(l =>
        {
            l.subject = game.Assets.Get<GameEvent>(AppChrome.DisableGpsEvent);
            l.response.Add(position.DisableGps);
        });
        if (root.Find("Top Bar")?.Find("FPS") is { } fps)
        {
            keySwitch("FPS Key", FpsKey, fps.SceneObject);
        }
        // On the overlay, built after the feature panel and the help, so that the log is drawn over both.
        keySwitch("Log Key", LogKey, logView(overlay.Transform));
    }

    /// <summary>The log collector lives from the first scene to the last, so the log view shows what happened before "Main" too.</summary>
    public static void EnsureLogBear(Game game)
    {
        if (Singleton<LogBear>.Of(game) is null)
        {
            new SceneObject("Log Bear").AddComponent<LogBear>();
        }
    }

    private static SceneObject logView(Transform root)
    {
        var panel = UiLook.Panel(root, LogViewName, Vector2.Zero, LogViewOffset, LogViewSize);
        var title = UiLook.Text(panel.Transform, "Title", $"Log ({LogKey} closes)", UiLook.FontSize, Alignment.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(12, 6), new Vector2(LogViewSize.X - 24, 28));
        var scroll = ControlFactory.CreateScrollView(panel.Transform, "Log Scroll", Vector2.Zero);
        scroll.Rect.Stretch(8, 38, 8, 8);
        scroll.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
        var text = UiLook.Text(scroll.Content!.Transform, "Log Text", string.Empty, UiLook.SmallFontSize, Alignment.UpperLeft);
        text.Wrap = true;
        // The newest lines are at the bottom of the log.
        scroll.FollowsEnd = true;
        panel.SceneObject.AddComponent<LogBearReader>(r => r.text = text);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static void keySwitch(string name, Key key, SceneObject target) =>
        new SceneObject(name).AddComponent<KeyToggle>(k =>
        {
            k.Key = key;
            k.Targets = [target];
        });
}
