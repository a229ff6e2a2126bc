/*
 * Lays out a fixed 620 by 420 panel in window pixels and wires its controls to two components:
 * OfflineAreasPanel, which takes the clicks and gets the text lines to fill, and AreaDownload,
 * which holds the cache and the bearer. Build creates both components first, because the button
 * callbacks capture them, then adds the controls and hides the panel last. The help panel must
 * exist beforehand, since the opening button is placed on it. The Centre methods repeat the
 * placement arithmetic of Build, so a layout change must keep the two in step.
 */
using System.Numerics;
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

/// <summary>The offline areas' panel on the overlay, opened from the help: the radii, "Download this area", the progress, cancel, the summary and the areas kept.</summary>
public static class OfflineAreasScreen
{
    public const string PanelName = "Offline Areas";

    public static readonly Vector2 PanelSize = new(620, 420);

    public static readonly Vector2 ButtonSize = new(90, 32);

    public static readonly Vector2 DownloadSize = new(170, 32);

    /// <summary>The radius buttons' row and the download's, from the panel's top-left corner.</summary>
    public static readonly Vector2 RadiiAt = new(20, 56);

    public const float Spacing = 10;

    public const int AreaRows = 5;

    public static readonly Vector2 ProgressAt = new(20, 106);

    public static readonly Vector2 ProgressSize = new(480, 14);

    public static readonly Vector2 FirstAreaAt = new(20, 230);

    public const float AreaRowHeight = 36;

    /// <summary>The window point of a point inside the panel, which sits in the middle of the window.</summary>
    public static Vector2 InPanel(Vector2 point, Vector2 window) => (window - PanelSize) / 2 + point;

    /// <summary>
    /// Half the button size turns the top-left corner into the centre. Index 1 in a 960x540 window:
    /// the panel starts at (170, 60), the button's centre inside it is (20 + 100 + 45, 56 + 16) =
    /// (165, 72), so the result is (335, 132).
    /// </summary>
    public static Vector2 RadiusCentre(int index, Vector2 window) => InPanel(RadiiAt + new Vector2(index * (ButtonSize.X + Spacing), 0) + ButtonSize / 2, window);

    /// <summary>
    /// The download button takes the slot after the last radius, so its place moves with the number
    /// of radii in AreaPlan.
    /// </summary>
    public static Vector2 DownloadCentre(Vector2 window) => InPanel(RadiiAt + new Vector2(AreaPlan.RadiiMeters.Length * (ButtonSize.X + Spacing), 0) + DownloadSize / 2, window);

    /// <summary>The help's button that opens the panel: left of the help's close button.</summary>
    public static readonly Vector2 OpenSize = new(150, 32);

    /// <summary>
    /// Measured from the help's top-right corner to the button's top-right corner, so a negative X
    /// goes left; OpenCentre therefore subtracts half the width but adds half the height.
    /// </summary>
    public static readonly Vector2 OpenAt = new(-52, 10);

    public static Vector2 OpenCentre(Vector2 window) =>
        (window - HelpScreen.HelpSize) / 2 + new Vector2(HelpScreen.HelpSize.X + OpenAt.X - OpenSize.X / 2, OpenAt.Y + OpenSize.Y / 2);

    /// <summary>Builds the panel and the help's button that opens it; downloads go into the app's disk cache with the signed-in bearer.</summary>
    public static OfflineAreasPanel Build(Game game, Canvas overlay, SceneObject help, DatasetManager manager)
    {
        var panel = UiLook.Panel(overlay.Transform, PanelName, new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        // Full opacity keeps whatever lies under the panel from showing through the text.
        panel.Color = UiLook.PanelColor.WithAlpha(1);
        var title = UiLook.Text(panel.Transform, "Title", "Offline areas", UiLook.TitleFontSize, Alignment.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(20, 14), new Vector2(400, 30));
        var toggle = panel.SceneObject.AddComponent<ToggleActive>();
        UiLook.Button(panel.Transform, "Close", "×", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(32, 32), toggle.Dectivate);
        UiLook.Button(help.Transform, "Offline Areas Button", "Offline areas", new Vector2(1, 0), OpenAt, OpenSize, toggle.Toggle);

        // Beside the panel, not in it: a download goes on while the panel is closed.
        var download = new SceneObject("Area Download").AddComponent<AreaDownload>(d =>
        {
            d.cache = new DiskCache(game);
            d.bearer = game.Services.Get<SignedInBearer>();
        });
        var areas = panel.SceneObject.AddComponent<OfflineAreasPanel>(p =>
        {
            p.datasetManager = manager;
            p.download = download;
        });
        for (var i = 0; i < AreaPlan.RadiiMeters.Length; i++)
        {
            // A copy for each pass: the callback runs long after the loop, when a captured i would
            // already equal the array's length.
            var meters = AreaPlan.RadiiMeters[i];
            UiLook.Button(panel.Transform, $"Radius {meters}", $"{meters / 1000} km", Vector2.Zero, RadiiAt + new Vector2(i * (ButtonSize.X + Spacing), 0), ButtonSize, () => areas.ChooseRadius(meters));
        }
        var next = RadiiAt + new Vector2(AreaPlan.RadiiMeters.Length * (ButtonSize.X + Spacing), 0);
        UiLook.Button(panel.Transform, "Download Area Button", "Download this area", Vector2.Zero, next, DownloadSize, areas.DownloadThisArea);

        var track = ControlFactory.CreateImage(panel.Transform, "Progress", UiLook.SubRowColor, ProgressSize);
        track.Rect.Place(Vector2.Zero, ProgressAt, ProgressSize);
        track.HitTestable = false;
        // The fill starts with no width; the panel component receives its rect and the track's
        // full width of 480 below.
        var fill = ControlFactory.CreateImage(track.Transform, "Progress Fill", UiLook.AccentColor, new Vector2(0, ProgressSize.Y));
        fill.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, ProgressSize.Y));
        fill.HitTestable = false;
        // The offset of -9 centres the 32 high button on the 14 high bar: (14 - 32) / 2.
        UiLook.Button(panel.Transform, "Cancel Download Button", "Cancel", Vector2.Zero, ProgressAt + new Vector2(ProgressSize.X + Spacing, -9), ButtonSize, areas.Cancel);
        areas.radiusText = line(panel.Transform, "Radius", new Vector2(20, ProgressAt.Y + 20));
        areas.progressText = line(panel.Transform, "Progress Text", new Vector2(140, ProgressAt.Y + 20));
        areas.summaryText = line(panel.Transform, "Summary", new Vector2(20, ProgressAt.Y + 46));
        areas.cacheText = line(panel.Transform, "Cache Size", new Vector2(20, PanelSize.Y - 40));
        areas.progressFill = fill.Rect;
        areas.progressWidth = ProgressSize.X;

        var heading = UiLook.Text(panel.Transform, "Areas", "Downloaded areas", UiLook.SmallFontSize + 1, Alignment.MiddleLeft);
        heading.Rect.Place(Vector2.Zero, FirstAreaAt - new Vector2(0, 26), new Vector2(300, 24));
        for (var i = 0; i < AreaRows; i++)
        {
            // Copied for the same reason as the radius: with i captured, each button would pass 5.
            var row = i;
            var at = FirstAreaAt + new Vector2(0, i * AreaRowHeight);
            var text = line(panel.Transform, $"Area {i}", at);
            var remove = UiLook.Button(panel.Transform, $"Remove Area {i}", "Remove", Vector2.Zero, at + new Vector2(PanelSize.X - 40 - ButtonSize.X, -4), ButtonSize, () => areas.Remove(row));
            // Added in row order, so the index in this list matches the number that the row's
            // button passes to Remove.
            areas.rows.Add((text, remove.SceneObject));
        }
        panel.SceneObject.SetActive(false);
        return areas;
    }

    private static TextView line(Transform panel, string name, Vector2 at)
    {
        var text = UiLook.Text(panel, name, string.Empty, UiLook.SmallFontSize, Alignment.MiddleLeft);
        // The width leaves a margin of 20 on both sides, the Remove button and a gap of 10: 620 -
        // 40 - 90 - 10 = 480, so text starting at 20 ends at 500 and the button begins at 510.
        text.Rect.Place(Vector2.Zero, at, new Vector2(PanelSize.X - 40 - ButtonSize.X - 10, 24));
        text.Color = UiLook.QuietTextColor;
        return text;
    }
}
