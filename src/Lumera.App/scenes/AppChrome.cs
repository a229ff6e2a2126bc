using System.Numerics;
using Halcyonworks.Events;
using Halcyonworks.Networking;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The chrome of "Main" around the view: the status line, the online and loading indicators, the frame rate, the legend, the feature panel and the prompt to look at far data.</summary>
public static class AppChrome
{
    public const string StatusLineName = "Status Line";
    public const string OfflineName = "Offline";
    public const string LegendName = "Legend";
    public const string IdentifyName = "Feature Panel";
    public const string ZoomPromptName = "Zoom Prompt";
    public const string DisableGpsEvent = "disableGps";

    /// <summary>The top bar's right end, right to left: the account button, then help, the frame rate, the offline sign, the loading dot; offsets of their top-right corners from the window's top-right corner.</summary>
    public static readonly Vector2 HelpButtonOffset = new(-(AccountPanel.Layout.Margin * 2) - AccountPanel.Layout.ToggleSize.X, 8);
    public static readonly Vector2 HelpButtonSize = new(118, 32);
    public static readonly Vector2 FpsOffset = HelpButtonOffset - new Vector2(HelpButtonSize.X + 12, 0);
    public static readonly Vector2 FpsSize = new(56, 32);
    public static readonly Vector2 OfflineOffset = FpsOffset - new Vector2(FpsSize.X + 12, 0);
    public static readonly Vector2 OfflineSize = new(92, 32);
    public static readonly Vector2 LoadingCornerOffset = OfflineOffset - new Vector2(OfflineSize.X + 12, 0);
    public static readonly Vector2 LoadingCardSize = new(380, 92);

    /// <summary>One of these shows on the loading card while the first layers load.</summary>
    public static readonly string[] LoadingTips =
    [
        "Tip: F1 lists the keys and mouse actions.",
        "Tip: Shift with the arrows moves ten times faster.",
        "Tip: click a point, line or shape to see its attributes.",
        "Tip: whatever you have seen once also shows offline.",
        "Tip: hold Attributes to switch the colouring off.",
    ];

    public const float LoadingTipDelaySeconds = 1.5f;

    public static readonly Vector2 LegendSize = new(280, 176);
    public const float LegendRowHeight = 24f;

    /// <summary>The feature panel: its top-left corner, left of the view where the camera's controls leave room, and its size.</summary>
    public static readonly Vector2 IdentifyOffset = new(12, SelectionPanels.TopBarHeight + 12);
    public static readonly Vector2 IdentifySize = new(330, 330);

    public static readonly Vector2 ZoomPromptSize = new(480, 170);

    /// <summary>The prompt's buttons, their centres' offsets from the window's centre.</summary>
    public static readonly Vector2 ZoomAcceptOffset = new(-90, 50);
    public static readonly Vector2 ZoomDeclineOffset = new(90, 50);
    public static readonly Vector2 PromptButtonSize = new(160, 36);

    public sealed record Chrome(StatusLine Status, AttributeLegend Legend, FeatureIdentify Identify, ZoomToHelper Zoom, LoadingIndicatorPicker Loading);

    /// <summary>The bar's indicators, the status line and the legend go on <paramref name="canvas"/>; the feature panel and the prompt on <paramref name="overlay"/>.</summary>
    public static Chrome Build(Game game, Canvas canvas, Canvas overlay, DatasetManager manager)
    {
        var root = canvas.Transform;
        var loaders = manager.SceneObject.GetComponentsInChildren<RemoteResource>(includeInactive: true).ToList();
        var bar = root.Find("Top Bar") ?? root;

        var status = statusLine(root, loaders, out var distance);
        manager.SceneObject.AddComponent<FileImporter>(f =>
        {
            f.datasetManager = manager;
            f.statusLine = status;
        });
        offline(bar, loaders);
        fps(bar);
        var loading = loadingIndicators(root, bar, manager);
        var legend = buildLegend(root, manager);
        var identify = buildIdentify(overlay.Transform, manager);
        var zoom = zoomPrompt(game, overlay.Transform, manager, distance);
        return new Chrome(status, legend, identify, zoom, loading);
    }

    private static StatusLine statusLine(Transform root, List<RemoteResource> loaders, out TextView distance)
    {
        var line = ControlFactory.CreateImage(root, StatusLineName, UiLook.PanelColor, Vector2.Zero);
        line.Rect.AnchorMin = new Vector2(0, 1);
        line.Rect.AnchorMax = Vector2.One;
        line.Rect.Pivot = new Vector2(0.5f, 1);
        line.Rect.Size = new Vector2(0, SelectionPanels.StatusLineHeight);
        var text = UiLook.Text(line.Transform, "Text", string.Empty, UiLook.SmallFontSize, Alignment.MiddleLeft).Fill(12, 0, 12, 0);
        text.Color = UiLook.QuietTextColor;
        distance = UiLook.Text(line.Transform, "Distance", string.Empty, UiLook.SmallFontSize, Alignment.MiddleRight).Fill(12, 0, 12, 0);
        return line.SceneObject.AddComponent<StatusLine>(s =>
        {
            s.text = text;
            s.remoteResources.AddRange(loaders);
        });
    }

    private static void offline(Transform bar, List<RemoteResource> loaders)
    {
        var pill = UiLook.Panel(bar, OfflineName, new Vector2(1, 0), OfflineOffset, OfflineSize);
        pill.Color = UiLook.WarningColor;
        UiLook.Text(pill.Transform, "Text", "Offline", UiLook.FontSize, Alignment.MiddleCenter).Fill(0, 0, 0, 0).HitTestable = false;
        // A click builds "Main" anew, so that everything it shows is asked of the services again.
        var retry = pill.SceneObject.AddComponent<Button>();
        var reload = pill.SceneObject.AddComponent<LoadScene>();
        retry.OnClick.Add(() => reload.SwitchToScene(SceneNames.Main));
        pill.SceneObject.SetActive(false);
        new SceneObject("Online State", bar).AddComponent<OfflineEnablerUi>(o =>
        {
            o.enabledWhenOffline.Add(pill.SceneObject);
            o.remoteResources.AddRange(loaders);
        });
    }

    private static void fps(Transform bar)
    {
        var background = UiLook.Panel(bar, "FPS", new Vector2(1, 0), FpsOffset, FpsSize);
        var text = UiLook.Text(background.Transform, "Text", string.Empty, UiLook.FontSize, Alignment.MiddleCenter).Fill(0, 0, 0, 0);
        text.Color = new Color(0.05f, 0.05f, 0.07f);
        background.SceneObject.AddComponent<FPSDisplay>(f => f.bg = background);
    }

    private static LoadingIndicatorPicker loadingIndicators(Transform root, Transform bar, DatasetManager manager)
    {
        var card = UiLook.Panel(root, "Loading", new Vector2(0.5f, 0), new Vector2(0, SensorsScene.Layout.CompassAt.Y + SensorsScene.Layout.CompassSize.Y + 12), LoadingCardSize);
        card.HitTestable = false;
        UiLook.Text(card.Transform, "Text", "Loading the world around you…", UiLook.FontSize, Alignment.UpperCenter).Fill(0, 12, 0, 0);
        var tip = UiLook.Text(card.Transform, "Tip", string.Empty, UiLook.SmallFontSize, Alignment.UpperCenter).Fill(12, 40, 12, 0);
        tip.Color = UiLook.QuietTextColor;
        tip.SceneObject.AddComponent<RandomText>(r =>
        {
            r.text = tip;
            r.phrases.AddRange(LoadingTips);
        });
        // Only a wait long enough to read it shows the tip; a quick load does not flash it.
        tip.Enabled = false;
        card.SceneObject.AddComponent<EnableInASec>(e =>
        {
            e.behavioursToEnable.Add(tip);
            e.timeToWait = LoadingTipDelaySeconds;
        });
        swingingDot(card.Transform, new Vector2(0.5f, 1), new Vector2(-60, -14), 120);

        var corner = ControlFactory.CreateRect(bar, "Loading Corner", new Vector2(24, 32));
        corner.Place(new Vector2(1, 0), LoadingCornerOffset, new Vector2(40, 32));
        swingingDot(corner.Transform, new Vector2(0, 0.5f), new Vector2(0, 0), 30);
        return new SceneObject("Loading State", root).AddComponent<LoadingIndicatorPicker>(l =>
        {
            l.fullScreenLoading = card.SceneObject;
            l.cornerLoading = corner.SceneObject;
            l.datasetManager = manager;
        });
    }

    private static void swingingDot(Transform parent, Vector2 anchor, Vector2 position, float swing)
    {
        var dot = ControlFactory.CreateImage(parent, "Dot", UiLook.AccentColor, new Vector2(10, 10));
        dot.Rect.Place(anchor, position, new Vector2(10, 10));
        dot.HitTestable = false;
        dot.SceneObject.AddComponent<Spinner>(s =>
        {
            s.target = position + new Vector2(swing, 0);
            s.duration = 0.6f;
            s.curve = Easing.InOutSine;
        });
    }

    private static AttributeLegend buildLegend(Transform root, DatasetManager manager)
    {
        var panel = UiLook.Panel(root, LegendName, new Vector2(0, 1), new Vector2(12, -SelectionPanels.StatusLineHeight - 12), LegendSize);
        var title = UiLook.Text(panel.Transform, "Title", string.Empty, UiLook.FontSize, Alignment.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(12, 8), new Vector2(LegendSize.X - 24, 26));
        title.Ellipsis = true;
        // Beside the panel, not on it: the legend keeps watching while its panel is hidden.
        var legend = new SceneObject("Legend State", root).AddComponent<AttributeLegend>(l =>
        {
            l.datasetManager = manager;
            l.panel = panel.SceneObject;
            l.title = title;
            l.rowHeight = LegendRowHeight;
        });
        for (var i = 0; i < manager.numberOfHistogramBuckets; i++)
        {
            var y = 40 + i * LegendRowHeight;
            var swatch = ControlFactory.CreateImage(panel.Transform, $"Bucket {i}", Color.White, new Vector2(18, 18));
            swatch.Rect.Place(Vector2.Zero, new Vector2(12, y + 3), new Vector2(18, 18));
            var range = UiLook.Text(swatch.Transform, "Range", string.Empty, UiLook.SmallFontSize, Alignment.MiddleLeft);
            range.Rect.Place(Vector2.Zero, new Vector2(28, -3), new Vector2(170, LegendRowHeight));
            range.Ellipsis = true;
            var count = UiLook.Text(swatch.Transform, "Count", string.Empty, UiLook.SmallFontSize, Alignment.MiddleRight);
            count.Rect.Place(Vector2.Zero, new Vector2(190, -3), new Vector2(54, LegendRowHeight));
            count.Color = UiLook.QuietTextColor;
            legend.swatches.Add(swatch);
            legend.ranges.Add(range);
            legend.counts.Add(count);
        }
        return legend;
    }

    private static FeatureIdentify buildIdentify(Transform root, DatasetManager manager)
    {
        var panel = UiLook.Panel(root, IdentifyName, Vector2.Zero, IdentifyOffset, IdentifySize);
        panel.SceneObject.Tag = CloseAllTooltips.TooltipTag;
        var title = UiLook.Text(panel.Transform, "Title", string.Empty, UiLook.TitleFontSize, Alignment.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(14, 10), new Vector2(IdentifySize.X - 60, 28));
        title.Ellipsis = true;
        var distance = UiLook.Text(panel.Transform, "Distance", string.Empty, UiLook.SmallFontSize, Alignment.MiddleLeft);
        distance.Rect.Place(Vector2.Zero, new Vector2(14, 40), new Vector2(IdentifySize.X - 28, 20));
        distance.Color = UiLook.AccentColor;
        var details = UiLook.Text(panel.Transform, "Details", string.Empty, UiLook.SmallFontSize, Alignment.UpperLeft).Fill(14, 66, 14, 10);
        details.Wrap = true;
        details.ClipToRect = true;
        var identify = new SceneObject("Identify", root).AddComponent<FeatureIdentify>(f =>
        {
            f.datasetManager = manager;
            f.panel = panel.SceneObject;
            f.title = title;
            f.details = details;
        });
        new SceneObject("Highlight", root).AddComponent<FeatureHighlight>(h => h.identify = identify);
        distance.SceneObject.AddComponent<FeatureDistanceText>(d =>
        {
            d.identify = identify;
            d.text = distance;
        });
        var tooltips = new SceneObject("Tooltips", root).AddComponent<CloseAllTooltips>();
        UiLook.Button(panel.Transform, "Close", "×", new Vector2(1, 0), new Vector2(-8, 8), new Vector2(32, 32), tooltips.CloseAll);
        return identify;
    }

    private static ZoomToHelper zoomPrompt(Game game, Transform root, DatasetManager manager, TextView distance)
    {
        var prompt = UiLook.Panel(root, ZoomPromptName, new Vector2(0.5f, 0.5f), Vector2.Zero, ZoomPromptSize);
        var text = UiLook.Text(prompt.Transform, "Text", "Your data lies far from where you are. Leave your position and look at the data?", UiLook.FontSize, Alignment.UpperCenter).Fill(20, 20, 20, 60);
        text.Wrap = true;
        // Beside the prompt, not on it: the helper keeps checking while the prompt is hidden.
        var zoom = new SceneObject("Zoom Helper", root).AddComponent<ZoomToHelper>(z =>
        {
            z.datasetManager = manager;
            z.distanceInfoText = distance;
            z.promptUserToZoomModal = prompt.SceneObject;
            z.disableGpsEvent = game.Assets.Get<GameEvent>(DisableGpsEvent);
            z.disableCameraEvent = game.Assets.Get<GameEvent>(MainScene.DisableCameraEvent);
        });
        UiLook.Button(prompt.Transform, "Go To Data", "Go to the data", new Vector2(0.5f, 0.5f), ZoomAcceptOffset, PromptButtonSize, zoom.ZoomTo).SceneObject.GetComponent<Image>()!.Color = UiLook.AccentColor;
        UiLook.Button(prompt.Transform, "Stay", "Stay here", new Vector2(0.5f, 0.5f), ZoomDeclineOffset, PromptButtonSize, () => zoom.ShowPromptModal(false));
        prompt.SceneObject.SetActive(false);
        return zoom;
    }
}
