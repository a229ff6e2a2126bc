using Lumera.Data;

/// <summary>All stylesheets by name, as the near-me data service sends them in one document.</summary>
public class StylesheetCollection
{
    private readonly Dictionary<string, Dictionary<string, Style>> styles;

    /// <summary>An empty collection, in use until the document has been read.</summary>
    public StylesheetCollection()
        : this(new Dictionary<string, Dictionary<string, Style>>(StringComparer.Ordinal))
    {
    }

    /// <summary>Wraps <paramref name="styles"/> without copying it.</summary>
    public StylesheetCollection(Dictionary<string, Dictionary<string, Style>> styles)
    {
        this.styles = styles;
    }

    /// <summary>A new wrapper over the sheet named <paramref name="key"/>, or over an empty sheet when there is none.</summary>
    public Stylesheet this[string key] =>
        new(styles.TryGetValue(key, out var sheet) ? sheet : new Dictionary<string, Style>(StringComparer.Ordinal));

    /// <summary>Adds the styles of <paramref name="other"/>'s sheets that the same sheets here lack; a style here already stays.</summary>
    public void AddMissing(StylesheetCollection other)
    {
        foreach (var (name, sheet) in other.styles)
        {
            if (!styles.TryGetValue(name, out var mine))
            {
                styles[name] = mine = new Dictionary<string, Style>(StringComparer.Ordinal);
            }
            foreach (var (key, style) in sheet)
            {
                mine.TryAdd(key, style);
            }
        }
    }

    /// <summary>Reads the stylesheet document: an object of stylesheets, each an object of styles.</summary>
    /// <exception cref="RecordFormatException">The text is not such a document.</exception>
    public static StylesheetCollection FromJson(string text) => RecordReader.Parse(text, RecordReader.ReadStylesheets);
}
