/*
 * Build assembles a help panel on the overlay canvas once, keeps it hidden, and returns handles to
 * its working parts. The text comes from the Keys table, which column turns into two texts set
 * side by side. The links, the cache button and the privacy button sit in two rows below them,
 * placed by offsets from FirstLinkPosition. All the buttons call methods on components made
 * earlier in the same Build, so each component has to exist before its button. One status line
 * serves both the links and the cache.
 */
using System.Numerics;
using Lumera.Engine;

/// <summary>The help of "Main" on F1: the keys and mouse actions, the web portal's pages, clearing the cache, and the privacy text.</summary>
public static class HelpScreen
{
    public const string HelpName = "Help";
    public const string PrivacyName = "Privacy";

    /// <summary>
    /// Positions inside the panel are fixed offsets, so a change of size has to be checked against
    /// them. From the top, the columns run from 54 to 364, the link row from 380 to 414, the second
    /// row from 426 to 460 and the version from 464 to 488, out of 500.
    /// </summary>
    public static readonly Vector2 HelpSize = new(760, 500);

    /// <summary>The row of portal and cache buttons inside the help panel: the first one's top-left corner, size and spacing.</summary>
    public static readonly Vector2 FirstLinkPosition = new(20, 380);
    /// <summary>
    /// Four links just fit the panel: 20 + 4 × 170 + 3 × 12 = 736 of 760. A fifth, or wider ones,
    /// would run over the edge.
    /// </summary>
    public static readonly Vector2 LinkSize = new(170, 34);
    public const float LinkSpacing = 12f;

    /// <summary>What the help lists: headings, and under each the actions with what they do.</summary>
    public static readonly (string Heading, (string Action, string Effect)[] Lines)[] Keys =
    [
        ("Mouse", [
            ("Click a point, line or shape", "its name and attributes"),
            ("Drag in the view", "turn the view"),
            ("Ctrl + wheel", "move closer or farther"),
            ("Wheel over a list", "scroll it"),
        ]),
        ("Keys", [
            ("Arrows or W A S D", "move the view"),
            ("Shift with them", "move ten times faster"),
            ("Esc", "close this help, the feature panel or the guide"),
            ("F1", "show or hide this help"),
            ("F2", "show or hide the log"),
            ("F3", "show or hide the frame rate"),
        ]),
        ("Panels", [
            ("Projects", "open a project, switch its datasets on"),
            ("Attributes", "colour the data by one attribute"),
            ("Hold Attributes", "stop colouring"),
        ]),
    ];

    /// <summary>
    /// Width of the action column. The effects start at 20 + 300 = 320 and get the remaining 760 -
    /// 40 - 300 = 420, which leaves a margin of 20 on the right.
    /// </summary>
    public const float KeysColumn = 300f;

    /// <summary>
    /// Links keeps the order of the pages in Build. Cache is a WebView as well, but one given only
    /// a status text and no destination.
    /// </summary>
    public sealed record Help(KeyHelp Keys, SceneObject Panel, WebView[] Links, WebView Cache, TextView CacheStatus);

    /// <summary>The help's button goes in <paramref name="canvas"/>'s top bar, its panels on <paramref name="overlay"/>.</summary>
    public static Help Build(Canvas canvas, Canvas overlay)
    {
        var root = overlay.Transform;
        var panel = UiLook.Panel(root, HelpName, new Vector2(0.5f, 0.5f), Vector2.Zero, HelpSize);
        var title = UiLook.Text(panel.Transform, "Title", "Keys and mouse", UiLook.TitleFontSize, Alignment.MiddleLeft);
        // An anchor of zero measures from the panel's top left, (1, 0) from its top right and (1,
        // 1) from its bottom right, where negative offsets lead inwards.
        title.Rect.Place(Vector2.Zero, new Vector2(20, 14), new Vector2(400, 30));
        // Two columns of the same lines, so that every effect stands level with its action.
        var actions = UiLook.Text(panel.Transform, "Actions", column(line => line.Action, heading: true), UiLook.SmallFontSize + 1, Alignment.UpperLeft);
        actions.Rect.Place(Vector2.Zero, new Vector2(20, 54), new Vector2(KeysColumn, 310));
        var effects = UiLook.Text(panel.Transform, "Effects", column(line => line.Effect, heading: false), UiLook.SmallFontSize + 1, Alignment.UpperLeft);
        effects.Rect.Place(Vector2.Zero, new Vector2(20 + KeysColumn, 54), new Vector2(HelpSize.X - 40 - KeysColumn, 310));
        effects.Color = UiLook.QuietTextColor;

        // KeyHelp lives on an object beside the panel, not inside it, so hiding the panel does not
        // switch off the component that has to show it again.
        var help = new SceneObject("Key Help", root).AddComponent<KeyHelp>(k => k.panel = panel.SceneObject);
        UiLook.Button(panel.Transform, "Close", "×", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(32, 32), help.Toggle);
        // The button falls back to the canvas itself when there is no "Top Bar", so the bar has to
        // be built before this call for the button to land in it.
        UiLook.Button(canvas.Transform.Find("Top Bar") ?? canvas.Transform, "Help Button", "Help (F1)", new Vector2(1, 0), AppChrome.HelpButtonOffset, AppChrome.HelpButtonSize, help.Toggle);

        (string Label, WebView.WebViewDestination Destination)[] pages =
        [
            ("Projects on the web", WebView.WebViewDestination.ProjectList),
            ("Your account", WebView.WebViewDestination.AccountDetails),
            ("Help pages", WebView.WebViewDestination.Help),
            ("Privacy policy", WebView.WebViewDestination.PrivacyPolicy),
        ];
        var links = new WebView[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var position = FirstLinkPosition + new Vector2(i * (LinkSize.X + LinkSpacing), 0);
            // The lambda reads the loop variable i, which all rounds share, so it relies on
            // AddComponent running it before the next round begins.
            var view = new SceneObject(pages[i].Label, panel.Transform).AddComponent<WebView>(w => w.webViewDestination = pages[i].Destination);
            // Locked for a moment after a press, so that a double click opens one browser window, not two.
            var button = UiLook.Button<IntermittentButton>(panel.Transform, pages[i].Label + " Button", pages[i].Label, Vector2.Zero, position, LinkSize, view.OpenWebView);
            button.spinnerGraphic = openingIndicator(button.Transform);
            links[i] = view;
        }

        // The second row starts at y = 380 + 34 + 12 = 426 and keeps the columns of the first:
        // clear cache at x = 20, privacy text at 202, the status from 384 to 724.
        var secondRow = FirstLinkPosition + new Vector2(0, LinkSize.Y + LinkSpacing);
        var status = UiLook.Text(panel.Transform, "Cache Status", string.Empty, UiLook.SmallFontSize, Alignment.MiddleLeft);
        status.Rect.Place(Vector2.Zero, secondRow + new Vector2(2 * (LinkSize.X + LinkSpacing), 0), new Vector2(340, LinkSize.Y));
        status.Color = UiLook.QuietTextColor;
        var cache = new SceneObject("Cache", panel.Transform).AddComponent<WebView>(w => w.cacheStatusText = status);
        // The same line tells why a page did not open.
        foreach (var link in links)
        {
            // Wired in a second loop because the status text is made only after the links. A new
            // message replaces the one before it, whether it came from a link or from the cache.
            link.messageText = status;
        }
        UiLook.Button(panel.Transform, "Clear Cache Button", "Clear cache", Vector2.Zero, secondRow, LinkSize, cache.OnClearCacheClicked);

        var version = UiLook.Text(panel.Transform, "Version", string.Empty, UiLook.SmallFontSize, Alignment.MiddleRight);
        version.Rect.Place(Vector2.One, new Vector2(-20, -12), new Vector2(240, 24));
        version.Color = UiLook.QuietTextColor;
        version.SceneObject.AddComponent<VersionText>(v => v.prefix = "Lumera ");

        var privacy = privacyText(root);
        UiLook.Button(panel.Transform, "Privacy Text Button", "Privacy text", Vector2.Zero, secondRow + new Vector2(LinkSize.X + LinkSpacing, 0), LinkSize, privacy.Toggle);

        // Hidden only once its children are in place, so the help starts closed.
        panel.SceneObject.SetActive(false);
        return new Help(help, panel.SceneObject, links, cache, status);
    }

    /// <summary>A short bar swinging along the button's foot while the page opens.</summary>
    private static SceneObject openingIndicator(Transform button)
    {
        var size = new Vector2(24, 3);
        var bar = ControlFactory.CreateImage(button, "Opening", UiLook.AccentColor, size);
        var start = new Vector2(6, -5);
        bar.Rect.Place(new Vector2(0, 1), start, size);
        bar.HitTestable = false;
        bar.SceneObject.AddComponent<Spinner>(s =>
        {
            // The bar travels from x = 6 to 6 + 170 - 24 - 12 = 140, where its right end stands at
            // 164, again 6 from the button's edge. This assumes a button as wide as LinkSize.
            s.target = start + new Vector2(LinkSize.X - size.X - 12, 0);
            s.duration = 0.5f;
            s.curve = Easing.InOutSine;
        });
        bar.SceneObject.SetActive(false);
        return bar.SceneObject;
    }

    /// <summary>
    /// Each section gives one heading row and then its lines, with an empty row between sections.
    /// The effects column leaves the heading row blank instead of dropping it: "Mouse" with its
    /// four actions takes five rows in both columns. A text long enough to break into two rows
    /// would put the rows after it out of step.
    /// </summary>
    private static string column(Func<(string Action, string Effect), string> pick, bool heading) =>
        string.Join("\n\n", Keys.Select(section => string.Join('\n', [heading ? section.Heading : string.Empty, .. section.Lines.Select(l => "  " + pick(l))])));

    /// <summary>The privacy text in a scrolling panel, shown and hidden from the help.</summary>
    private static ToggleActive privacyText(Transform root)
    {
        var panel = UiLook.Panel(root, PrivacyName, new Vector2(0.5f, 0.5f), Vector2.Zero, HelpSize - new Vector2(40, 40));
        // Opaque: it lies over the help, whose text would show through.
        panel.Color = UiLook.PanelColor.WithAlpha(1);
        var scroll = ControlFactory.CreateScrollView(panel.Transform, "Privacy Text", Vector2.Zero);
        // The 56 kept free at the bottom holds the close button, 34 high and 10 above the edge,
        // with 12 to spare.
        scroll.Rect.Stretch(16, 16, 16, 56);
        scroll.SceneObject.GetComponent<Image>()!.Color = UiLook.SubRowColor;
        var text = UiLook.Text(scroll.Content!.Transform, "Text", string.Empty, UiLook.SmallFontSize, Alignment.UpperLeft);
        text.Wrap = true;
        text.SceneObject.AddComponent<DisplayTextFromFile>();
        // The toggle sits on the very panel it hides, so opening it again takes a call from
        // outside: the help's privacy button. The close button inside only ever hides it.
        var toggle = panel.SceneObject.AddComponent<ToggleActive>();
        UiLook.Button(panel.Transform, "Close", "Close", new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(140, 34), toggle.Dectivate);
        panel.SceneObject.SetActive(false);
        return toggle;
    }
}
