/*
 * Writes the version once, on the first frame, so a later prefix change does not show.
 */
using Lumera.Engine;

/// <summary>Shows the app's version after a prefix.</summary>
public sealed class VersionText : Component
{
    public string prefix = string.Empty;
    public TextView? text;

    protected override void OnFirstFrame()
    {
        // Replaces any view assigned beforehand.
        text = SceneObject.GetComponent<TextView>();
        if (text is not null)
        {
            text.Text = prefix + Game.AppVersion;
        }
    }
}
