using System.Numerics;
using Lumera.Engine;

/// <summary>The search over the active datasets in "Main": opened by Ctrl+F at the top centre over the view, its field above a list of the nearest matches.</summary>
public static class SearchPanel
{
    public const string SearchName = "Search";

    /// <summary>The panel's top centre, from the window's top centre, its width, the field's height and a row's height.</summary>
    public static readonly Vector2 SearchAt = new(0, SelectionPanels.TopBarHeight + 4);
    public const float Width = 440;
    public const float FieldHeight = 36;
    public const float RowHeight = 28;
    public const float Margin = 6;

    /// <summary>The centre of the row of the <paramref name="index"/>th match in a window of <paramref name="window"/>.</summary>
    public static Vector2 RowCentre(int index, Vector2 window) =>
        new(window.X / 2, SearchAt.Y + Margin + FieldHeight + Margin + (index * RowHeight) + (RowHeight / 2));

    public static FeatureSearch Build(Transform root, DatasetManager manager, FeatureIdentify identify, GuideTarget guide)
    {
        var height = Margin + FieldHeight + Margin + (FeatureSearch.MaxMatches * RowHeight) + Margin;
        var panel = UiLook.Panel(root, SearchName, new Vector2(0.5f, 0), SearchAt, new Vector2(Width, height));
        var field = ControlFactory.CreateInputField(panel.Transform, "Field", "Find a feature by name or value", new Vector2(Width - (2 * Margin), FieldHeight));
        field.Rect.Place(Vector2.Zero, new Vector2(Margin, Margin), new Vector2(Width - (2 * Margin), FieldHeight));
        var search = new SceneObject("Feature Search", root).AddComponent<FeatureSearch>(s =>
        {
            s.datasetManager = manager;
            s.identify = identify;
            s.guide = guide;
            s.panel = panel.SceneObject;
            s.field = field;
        });
        for (var i = 0; i < FeatureSearch.MaxMatches; i++)
        {
            var size = new Vector2(Width - (2 * Margin), RowHeight - 2);
            var row = UiLook.Button(panel.Transform, $"Match {i}", string.Empty, Vector2.Zero, new Vector2(Margin, Margin + FieldHeight + Margin + (i * RowHeight)), size, () => { });
            var label = row.SceneObject.GetComponentInChildren<TextView>()!;
            label.FontSize = UiLook.SmallFontSize;
            label.Alignment = Alignment.MiddleLeft;
            label.Rect.Stretch(10, 0, 170, 0);
            var detail = UiLook.Text(row.Transform, "Detail", string.Empty, UiLook.SmallFontSize, Alignment.MiddleRight).Fill(0, 0, 10, 0);
            detail.Color = UiLook.QuietTextColor;
            row.SceneObject.SetActive(false);
            search.rows.Add((row, label, detail));
        }
        return search;
    }
}
