using Lumera.Engine;

/// <summary>
/// Ctrl+F opens a field that searches the active datasets' features by name and attribute value as the user types, listing the
/// nearest <see cref="MaxMatches"/> with their dataset and distance; choosing one shows it in the identify panel and guides the
/// viewer to it. Esc closes the list.
/// </summary>
public sealed class FeatureSearch : Component
{
    public const int MaxMatches = 20;

    public DatasetManager? datasetManager;

    public FeatureIdentify? identify;

    public GuideTarget? guide;

    /// <summary>The field and its list, shown while searching.</summary>
    public SceneObject? panel;

    public InputField? field;

    /// <summary>One row a match, in order; rows without a match are hidden.</summary>
    public List<(Button Row, TextView Name, TextView Detail)> rows = [];

    private readonly SearchIndex index = new();
    private List<SearchMatch> matches = [];
    private string? searched;

    /// <summary>The matches listed now, nearest first.</summary>
    public IReadOnlyList<SearchMatch> Matches => matches;

    public bool IsOpen => panel is { ActiveSelf: true };

    public void Open()
    {
        panel?.SetActive(true);
        searched = null;
        field?.ActivateInputField();
    }

    public void Close()
    {
        field?.DeactivateInputField();
        field?.SetTextWithoutNotify(string.Empty);
        panel?.SetActive(false);
        matches = [];
        searched = null;
    }

    /// <summary>Shows the listed match in the identify panel and guides the viewer to it.</summary>
    public void Choose(int row)
    {
        if (row < 0 || row >= matches.Count || matches[row].Handle is not { IsDestroyed: false, Feature: { } feature } handle)
        {
            return;
        }
        var match = matches[row];
        Game.Log.Info($"Search chose \"{match.Name}\" of {match.Dataset}, {match.Metres:0} m away");
        var eye = Camera.Main(Game)?.Transform.Position ?? handle.Transform.Position;
        identify?.Show(new FeatureHit(feature, handle.Kind, System.Numerics.Vector3.Distance(eye, FeatureLocation.Nearest(handle, eye)), handle));
        guide?.GuideTo(match.Name, handle);
        Close();
    }

    protected override void OnFirstFrame()
    {
        panel?.SetActive(false);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = i;
            rows[i].Row.OnClick.Add(() => Choose(row));
        }
        field?.OnSubmit.Add(_ => Choose(0));
    }

    protected override void OnFrame()
    {
        var input = Game.Input;
        if (input.ControlDown && input.IsKeyPressed(Key.F))
        {
            Open();
        }
        else if (IsOpen && input.IsKeyPressed(Key.Escape))
        {
            Close();
        }
        if (IsOpen && field is not null && field.Text != searched)
        {
            search(field.Text);
        }
    }

    private void search(string text)
    {
        searched = text;
        index.Refresh(activeContainers());
        matches = Camera.Main(Game) is { } camera ? index.Find(text, camera.Transform.Position, MaxMatches) : [];
        for (var i = 0; i < rows.Count; i++)
        {
            var (row, name, detail) = rows[i];
            row.SceneObject.SetActive(i < matches.Count);
            if (i < matches.Count)
            {
                name.Text = matches[i].Name;
                detail.Text = $"{matches[i].Dataset} · {Bearing.Distance(matches[i].Metres)}";
            }
        }
    }

    private IEnumerable<(Transform, string)> activeContainers()
    {
        foreach (var dataset in datasetManager?.activeDatasets.Values ?? Enumerable.Empty<Lumera.Data.Dataset>())
        {
            if (DatasetInstance.Of(dataset).Container is { } container)
            {
                yield return (container, dataset.name ?? dataset.id ?? "dataset");
            }
        }
    }
}
