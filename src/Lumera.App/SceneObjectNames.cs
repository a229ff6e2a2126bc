/// <summary>The names by which the app's code finds scene objects and layers that the scenes make.</summary>
public static class SceneObjectNames
{
    /// <summary>The object that carries the dataset manager and its loader.</summary>
    public const string GameManager = "GameManager";

    /// <summary>The object under which every dataset's label container goes.</summary>
    public const string Labels = "Labels";

    /// <summary>The object layer of terrain and near-me geometry.</summary>
    public const string Matrix = "Matrix";
}
