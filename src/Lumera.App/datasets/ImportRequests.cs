using Lumera.Engine;
using Lumera.Import;

/// <summary>The files waiting to be imported, named at start (<c>--open</c>) before "Main" is there to import them; kept for the game's life.</summary>
public sealed class ImportRequests : Asset
{
    public const string AssetName = "Import Requests";

    private readonly Queue<string> paths = new();

    /// <summary>How every file of the game is read: the settings' height attribute, say.</summary>
    public ImportOptions Options { get; set; } = new();

    public static ImportRequests Of(Game game) => game.Assets.Get<ImportRequests>(AssetName);

    public void Enqueue(string path) => paths.Enqueue(path);

    public bool TryTake(out string path) => paths.TryDequeue(out path!);
}
