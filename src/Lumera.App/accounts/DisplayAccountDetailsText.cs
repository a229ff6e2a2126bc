using Lumera.Data;
using Lumera.Engine;

/// <summary>Shows the user's full name or e-mail address, kept current by the dataset manager's profile event.</summary>
public sealed class DisplayAccountDetailsText : Component
{
    public AccountDetails chosenAccountDetail;

    private DatasetManager? datasetManager;
    private TextView? text;
    private string accountDetailText = string.Empty;

    /// <summary>Shows the chosen detail of <paramref name="userProfile"/>; a profile not loaded yet leaves the text as it is.</summary>
    public void UserProfileUpdated(UserProfile? userProfile)
    {
        if (userProfile?.id is null)
        {
            return;
        }
        accountDetailText = chosenAccountDetail == AccountDetails.FullName
            ? userProfile.firstname + " " + userProfile.lastname
            : userProfile.email ?? string.Empty;
        if (text is not null)
        {
            text.Text = accountDetailText;
        }
    }

    protected override void OnFirstFrame()
    {
        datasetManager = Game.Scenes.FindObject(SceneObjectNames.GameManager)?.GetComponent<DatasetManager>();
        text = SceneObject.GetComponent<TextView>();
        if (datasetManager is null)
        {
            return;
        }
        datasetManager.UserProfileUpdated += UserProfileUpdated;
        UserProfileUpdated(datasetManager.userProfile);
    }

    protected override void OnDestroyed()
    {
        if (datasetManager is not null)
        {
            datasetManager.UserProfileUpdated -= UserProfileUpdated;
        }
    }
}
