using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The two side drawers of "Main": the projects with their datasets on the left, the attributes on the right, and the top bar's buttons that open them.</summary>
public static class SelectionPanels
{
    public const float TopBarHeight = 48f;
    public const float StatusLineHeight = 28f;
    public const float DrawerWidth = 340f;
    public const float RowHeight = 40f;
    public const float DatasetRowHeight = 36f;
    public const float SwitchWidth = 44f;
    public const float SwitchHeight = 22f;

    /// <summary>Seconds a dataset switch ignores presses after one: a double click switches once.</summary>
    public const float DatasetSwitchLock = 0.5f;
    public const float DrawerSeconds = 0.3f;

    public const string ProjectsDrawerName = "Projects Drawer";
    public const string AttributesDrawerName = "Attributes Drawer";
    public const string ProjectListName = "Project List";
    public const string AttributeListName = "Attribute List";

    /// <summary>The top bar's drawer buttons: top-left corners and their size, in window pixels at 1280x720.</summary>
    public static readonly Vector2 ProjectsButtonPosition = new(12, 8);
    public static readonly Vector2 AttributesButtonPosition = new(144, 8);
    public static readonly Vector2 BarButtonSize = new(124, 32);

    /// <summary>The projects drawer's Refresh button: its top-right corner from the drawer's, and its size.</summary>
    public static readonly Vector2 RefreshButtonOffset = new(-10, 8);
    public static readonly Vector2 RefreshButtonSize = new(96, 28);

    /// <summary>Where a drawer's list starts below the drawer's top.</summary>
    public const float ListTop = 44f;

    /// <summary>The top-left corner of the first row of an open drawer's list, in window pixels (left drawer; the right one mirrors it).</summary>
    public static Vector2 FirstRowTopLeft => new(6, TopBarHeight + ListTop + 6);

    /// <summary>How long the Attributes button is held to switch the colouring off.</summary>
    public const float AttributesHoldSeconds = 0.6f;

    public const string HeightButtonName = "Height Button";

    /// <summary>An attribute row's height button: its top-right corner from the row's, left of the switch, and its size.</summary>
    public static readonly Vector2 HeightButtonSize = new(104, 24);
    public static readonly Vector2 HeightButtonOffset = new(-(SwitchWidth + 20), (DatasetRowHeight - 24) / 2);

    public const string NoProjectsText = "No projects yet";
    public const string NoAttributesText = "Switch a dataset on to colour by its attributes";

    public sealed record Drawers(DrawerManager Manager, ControlRect Projects, ControlRect Attributes, CreateProjectButtons ProjectList, CreateAttributeButtons AttributeList);

    /// <summary>The top bar goes on <paramref name="canvas"/>, behind other controls' buttons there; the drawers on <paramref name="overlay"/>, in front of everything they slide over.</summary>
    public static Drawers Build(Canvas canvas, Canvas overlay, DatasetManager datasetManager)
    {
        var bar = ControlFactory.CreateImage(canvas.Transform, "Top Bar", UiLook.PanelColor, Vector2.Zero);
        bar.Rect.AnchorMin = Vector2.Zero;
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Pivot = Vector2.Zero;
        bar.Rect.Size = new Vector2(0, TopBarHeight);

        var drawerManager = bar.SceneObject.AddComponent<DrawerManager>();
        var projects = drawer(overlay.Transform, ProjectsDrawerName, "Projects", left: true);
        var attributes = drawer(overlay.Transform, AttributesDrawerName, "Colour by attribute", left: false);

        var projectList = list(projects, ProjectListName).AddComponent<CreateProjectButtons>(p =>
        {
            p.datasetManager = datasetManager;
            p.projectButtonTemplate = ProjectButtonTemplate();
            p.datasetContainerTemplate = DatasetContainerTemplate();
            p.emptyNoticeTemplate = EmptyNoticeTemplate(NoProjectsText);
        });
        // What changed in the portal since the list was loaded: new projects and datasets show, removed ones go.
        UiLook.Button(projects.Transform, "Refresh Button", "Refresh", new Vector2(1, 0), RefreshButtonOffset, RefreshButtonSize, datasetManager.RefreshProjects);
        var attributeList = list(attributes, AttributeListName).AddComponent<CreateAttributeButtons>(p =>
        {
            p.datasetManager = datasetManager;
            p.attributeButtonTemplate = AttributeButtonTemplate();
            p.emptyNoticeTemplate = EmptyNoticeTemplate(NoAttributesText);
        });

        UiLook.Button(bar.Transform, "Projects Button", "Projects", Vector2.Zero, ProjectsButtonPosition, BarButtonSize, () => drawerManager.OpenDrawer(projects.SceneObject));
        var attributesButton = UiLook.Button(bar.Transform, "Attributes Button", "Attributes", Vector2.Zero, AttributesButtonPosition, BarButtonSize, () => drawerManager.OpenDrawer(attributes.SceneObject));
        // Holding it switches the colouring off without opening the drawer to find the chosen attribute.
        attributesButton.SceneObject.AddComponent<LongClickButton>(l =>
        {
            l.requiredHoldTime = AttributesHoldSeconds;
            l.onLongClick.Add(() => stopColouring(datasetManager));
        });
        return new Drawers(drawerManager, projects.Rect, attributes.Rect, projectList, attributeList);
    }

    private static void stopColouring(DatasetManager manager)
    {
        if (manager.ActiveAttribute is { } active)
        {
            manager.ToggleAttribute(active);
        }
    }

    /// <summary>A project's row: its name; a press opens its datasets.</summary>
    public static Template ProjectButtonTemplate() => new(parent =>
    {
        var row = newRow(parent!, "Project Button", UiLook.RowColor, RowHeight);
        // Long names end in "…" short of the chevron and the switches, as below.
        UiLook.Text(row.Transform, "Label", string.Empty, UiLook.FontSize, Alignment.MiddleLeft).Fill(14, 0, 34, 0).Ellipsis = true;
        UiLook.Text(row.Transform, "Chevron", "→", UiLook.FontSize, Alignment.MiddleRight).Fill(0, 0, 12, 0).Color = UiLook.QuietTextColor;
        var toggle = row.SceneObject.AddComponent<ProjectToggleButton>();
        row.SceneObject.AddComponent<Button>().OnClick.Add(toggle.ToggleProject);
        return row.SceneObject;
    });

    /// <summary>A project's dataset list, folded; the list itself is the child "Dataset Container".</summary>
    public static Template DatasetContainerTemplate() => new(parent =>
    {
        var container = ControlFactory.CreateRect(parent!, "Datasets", Vector2.Zero);
        container.ClipsChildren = true;
        container.SceneObject.AddComponent<LayoutElement>();
        container.SceneObject.AddComponent<DatasetContainerAnimator>(a => a.animationTime = 0.35f);
        var list = ControlFactory.CreateRect(container.Transform, DatasetContainerAnimator.ListName, Vector2.Zero);
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = new Vector2(1, 0);
        list.Pivot = new Vector2(0.5f, 0);
        list.SceneObject.AddComponent<VerticalLayoutGroup>(g =>
        {
            g.Padding = new Padding(16, 2, 0, 4);
            g.Spacing = 2;
        });
        list.SceneObject.AddComponent<ContentSizeFitter>();
        list.SceneObject.AddComponent<CreateDatasetButtons>(c => c.datasetButtonTemplate = DatasetButtonTemplate());
        return container.SceneObject;
    });

    /// <summary>A dataset's row: its name and its switch, or a busy indicator while its load runs.</summary>
    public static Template DatasetButtonTemplate() => new(parent =>
    {
        var row = newRow(parent!, "Dataset Button", UiLook.SubRowColor, DatasetRowHeight);
        UiLook.Text(row.Transform, "Label", string.Empty, UiLook.SmallFontSize + 1, Alignment.MiddleLeft).Fill(12, 0, SwitchWidth + 20, 0).Ellipsis = true;
        var toggleSwitch = switchOn(row.Transform);
        var spinner = busyIndicator(row.Transform);
        var toggle = row.SceneObject.AddComponent<DatasetToggleButton>(d =>
        {
            d.toggleSwitch = toggleSwitch;
            d.loadingSpinner = spinner;
        });
        // The switch has a busy indicator of its own: the lock shows none.
        row.SceneObject.AddComponent<IntermittentButton>(b => b.pressWaitPeriod = DatasetSwitchLock).OnClick.Add(toggle.ToggleDataset);
        return row.SceneObject;
    });

    /// <summary>A row of quiet text in place of a list that has nothing to show.</summary>
    public static Template EmptyNoticeTemplate(string text) => new(parent =>
    {
        var row = newRow(parent!, "Empty Notice", Color.Clear, DatasetRowHeight * 1.5f);
        row.HitTestable = false;
        var notice = UiLook.Text(row.Transform, "Label", text, UiLook.SmallFontSize + 1, Alignment.MiddleLeft).Fill(14, 0, 14, 0);
        notice.Color = UiLook.QuietTextColor;
        notice.Wrap = true;
        return row.SceneObject;
    });

    /// <summary>An attribute's row: its key, the button that takes heights from it while it colours the data, and its switch.</summary>
    public static Template AttributeButtonTemplate() => new(parent =>
    {
        var row = newRow(parent!, "Attribute Button", UiLook.RowColor, DatasetRowHeight);
        UiLook.Text(row.Transform, "Label", string.Empty, UiLook.FontSize, Alignment.MiddleLeft).Fill(14, 0, -HeightButtonOffset.X + HeightButtonSize.X + 8, 0).Ellipsis = true;
        var toggleSwitch = switchOn(row.Transform);
        var toggle = row.SceneObject.AddComponent<AttributeToggleButton>(a => a.toggleSwitch = toggleSwitch);
        row.SceneObject.AddComponent<Button>().OnClick.Add(toggle.ToggleAttribute);
        var height = row.SceneObject.AddComponent<HeightAttributeButton>(h => h.row = toggle);
        var button = UiLook.Button(row.Transform, HeightButtonName, HeightAttributeButton.UseText, new Vector2(1, 0), HeightButtonOffset, HeightButtonSize, height.ToggleHeight);
        height.button = button.SceneObject;
        height.label = button.SceneObject.GetComponentInChildren<TextView>();
        height.label!.FontSize = UiLook.SmallFontSize;
        // Shown beside the colouring attribute, or one that gives heights, once the row knows its attribute.
        button.SceneObject.SetActive(false);
        return row.SceneObject;
    });

    private static Image drawer(Transform canvas, string name, string title, bool left)
    {
        var panel = ControlFactory.CreateImage(canvas, name, UiLook.PanelColor, Vector2.Zero);
        var side = left ? 0f : 1f;
        panel.Rect.AnchorMin = new Vector2(side, 0);
        panel.Rect.AnchorMax = new Vector2(side, 1);
        panel.Rect.Pivot = new Vector2(side, 0.5f);
        panel.Rect.Size = new Vector2(DrawerWidth, -(TopBarHeight + StatusLineHeight));
        // At rest the drawer waits just off its side of the screen.
        var away = left ? -DrawerWidth - 8 : DrawerWidth + 8;
        panel.Rect.AnchoredPosition = new Vector2(away, (TopBarHeight - StatusLineHeight) / 2);
        panel.SceneObject.AddComponent<TweenUIPosition>(t =>
        {
            t.target = new Vector2(0, (TopBarHeight - StatusLineHeight) / 2);
            t.duration = DrawerSeconds;
            t.curve = Easing.OutCubic;
        });
        var heading = UiLook.Text(panel.Transform, "Title", title, UiLook.TitleFontSize, Alignment.MiddleLeft).Rect;
        heading.AnchorMin = Vector2.Zero;
        heading.AnchorMax = new Vector2(1, 0);
        heading.Pivot = new Vector2(0.5f, 0);
        heading.Size = new Vector2(-28, 32);
        heading.AnchoredPosition = new Vector2(0, 6);
        return panel;
    }

    private static SceneObject list(Image drawer, string name)
    {
        var scroll = ControlFactory.CreateScrollView(drawer.Transform, name + " View", Vector2.Zero);
        scroll.Rect.Stretch(0, ListTop, 0, 0);
        scroll.SceneObject.GetComponent<Image>()!.Color = Color.Clear;
        var content = scroll.Content!;
        content.SceneObject.GetComponent<VerticalLayoutGroup>()!.Spacing = 4;
        content.SceneObject.Name = name;
        return content.SceneObject;
    }

    private static Image newRow(Transform parent, string name, Color color, float height)
    {
        var row = ControlFactory.CreateImage(parent, name, color, new Vector2(0, height));
        row.SceneObject.AddComponent<LayoutElement>(e => e.PreferredHeight = height);
        return row;
    }

    /// <summary>A switch at the right end of a row: a pale track that lights up and a knob that slides right when on.</summary>
    private static ToggleSwitch switchOn(Transform row)
    {
        var track = ControlFactory.CreateImage(row, "Switch", UiLook.AccentColor.WithAlpha(0.25f), new Vector2(SwitchWidth, SwitchHeight));
        track.Rect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(SwitchWidth, SwitchHeight));
        track.HitTestable = false;
        var fade = track.SceneObject.AddComponent<TweenOpacity>(t =>
        {
            t.target = Color.White;
            t.duration = 0.2f;
            t.curve = Easing.OutQuad;
        });
        var knobSize = SwitchHeight - 4;
        var knob = ControlFactory.CreateImage(track.Transform, "Knob", Color.White, new Vector2(knobSize, knobSize));
        knob.Rect.Place(new Vector2(0, 0.5f), new Vector2(2, 0), new Vector2(knobSize, knobSize));
        knob.HitTestable = false;
        var slide = knob.SceneObject.AddComponent<TweenUIPosition>(t =>
        {
            t.target = new Vector2(SwitchWidth - knobSize - 2, 0);
            t.duration = 0.2f;
            t.curve = Easing.OutQuad;
        });
        return track.SceneObject.AddComponent<ToggleSwitch>(s =>
        {
            s.backgroundColorImage = fade;
            s.sliderButton = slide;
        });
    }

    /// <summary>A small dot swinging across where the switch was.</summary>
    private static SceneObject busyIndicator(Transform row)
    {
        var area = ControlFactory.CreateRect(row, "Loading", new Vector2(SwitchWidth, SwitchHeight));
        area.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(SwitchWidth, SwitchHeight));
        var dot = ControlFactory.CreateImage(area.Transform, "Dot", UiLook.AccentColor, new Vector2(10, 10));
        dot.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, 10));
        dot.HitTestable = false;
        dot.SceneObject.AddComponent<Spinner>(s =>
        {
            s.target = new Vector2(SwitchWidth - 10, 0);
            s.duration = 0.4f;
            s.curve = Easing.InOutSine;
        });
        area.SceneObject.SetActive(false);
        return area.SceneObject;
    }
}
