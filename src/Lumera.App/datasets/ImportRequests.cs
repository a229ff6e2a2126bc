using Lumera.Engine;

/// <summary>The files waiting to be imported, named at start (<c>--open</c>) before "Main" is there to import them; kept for the game's life.</summary>
public sealed class ImportRequests : Asset
{
    public const string AssetName = "Import Requests";

    private readonly Queue<string> paths = new();

    public static ImportRequests Of(Game game) => game.Assets.Get<ImportRequests>(AssetName);

    public void Enqueue(string path) => paths.Enqueue(path);

    public bool TryTake(out string path) => paths.TryDequeue(out path!);
}
