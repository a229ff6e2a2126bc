using Lumera.Engine;

/// <summary>Shows the privacy text, read from the file that ships beside the program.</summary>
public sealed class DisplayTextFromFile : Component
{
    public const string PrivacyPolicyPath = "Assets/Text/privacy-policy.txt";

    public string fileText = string.Empty;
    public TextView? textArea;

    public void ReadTextFile()
    {
        Read(PrivacyPolicyPath);
        if (textArea is not null)
        {
            textArea.Text = fileText;
        }
    }

    /// <summary>Reads the file at <paramref name="path"/>, relative to the program's folder, into <see cref="fileText"/>.</summary>
    public void Read(string path)
    {
        try
        {
            fileText = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Game.Log.Warning($"The text {path} could not be read: {e.Message}");
            fileText = "This text could not be read. It is also on the web portal.";
        }
    }

    protected override void OnCreated()
    {
        textArea = SceneObject.GetComponent<TextView>();
        ReadTextFile();
    }
}
