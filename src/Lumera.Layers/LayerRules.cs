namespace Lumera.Layers;

/// <summary>
/// Which folders of a project each folder may use, read from the project's "layers.txt": one line per folder,
/// "folder: other other", "#" starting a comment, "." naming the project's own top folder. A folder always uses itself;
/// a folder without a line is not checked.
/// </summary>
internal sealed class LayerRules
{
    public const string FileName = "layers.txt";

    private readonly Dictionary<string, HashSet<string>> allowed;

    private LayerRules(string projectFolder, Dictionary<string, HashSet<string>> allowed)
    {
        ProjectFolder = projectFolder;
        this.allowed = allowed;
    }

    /// <summary>The folder that holds the rules; folders are named relative to it.</summary>
    public string ProjectFolder { get; }

    /// <exception cref="FormatException">A line is not "folder: folders".</exception>
    public static LayerRules Parse(string path, string text)
    {
        var allowed = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0)
            {
                continue;
            }
            var colon = line.IndexOf(':');
            var folder = colon < 0 ? string.Empty : line.Substring(0, colon).Trim();
            if (folder.Length == 0)
            {
                throw new FormatException($"{path}({number}): expected \"folder: the folders it may use\", not \"{line}\".");
            }
            var uses = line.Substring(colon + 1).Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            allowed[folder] = new HashSet<string>(uses.Select(f => f == "." ? string.Empty : f), StringComparer.Ordinal);
        }
        return new LayerRules(Path.GetDirectoryName(path) ?? string.Empty, allowed);
    }

    /// <summary>The top folder of <paramref name="file"/> inside the project; null outside it, empty for a file directly in it.</summary>
    public string? FolderOf(string? file)
    {
        if (file is null || !file.StartsWith(ProjectFolder, StringComparison.Ordinal))
        {
            return null;
        }
        var relative = file.Substring(ProjectFolder.Length).TrimStart('/', '\\');
        var separator = relative.IndexOfAny(new[] { '/', '\\' });
        return separator < 0 ? string.Empty : relative.Substring(0, separator);
    }

    public bool IsChecked(string folder) => allowed.ContainsKey(folder);

    public bool MayUse(string folder, string used) => folder == used || !allowed.TryGetValue(folder, out var folders) || folders.Contains(used);
}
