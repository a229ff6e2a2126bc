/*
 * Loads the signed-in user's profile once, on the first frame, and copies it into the input
 * fields. A save writes the name and phone fields back into that same loaded object and sends it
 * to the account API as a PUT. Loading and saving share one busy state, checked every frame to
 * drive the loading indicator and the update button, and again when a save is requested. A save
 * therefore needs a profile that was parsed first, and two saves cannot overlap.
 */
using System.Collections;
using System.Globalization;
using Halcyonworks.ErrorHandling;
using Halcyonworks.Networking;
using Lumera.Data;
using Lumera.Engine;

/// <summary>The profile editor: loads the user's profile into four fields and saves first name, last name and phone.</summary>
public sealed class EditUserProfileForm : Component
{
    public const string OfflineText = "Offline.\nCould not load new data";

    public const string SaveFailedText = "Could not save your profile. Please check your connection and try again.";

    internal InputField? emailInputField;
    internal InputField? firstNameInputField;
    internal InputField? lastNameInputField;
    internal InputField? phoneInputField;
    internal Button? updateButton;
    internal SceneObject? loadingIndicator;
    internal SceneObject? profileUpdatedBanner;
    internal ErrorMessageContainer? errorMessageContainer;

    private readonly IMiddlewareStack preferNetwork = new PreferNetworkStack();
    private RemoteResource? remoteResource;
    /// <summary>
    /// Null until a profile has been parsed. Saving changes this object in place, so whatever the
    /// form does not edit keeps its loaded value.
    /// </summary>
    private UserProfile? userProfile;
    private bool loadedUserProfileSuccessfully;
    private bool updatingUserProfile;

    /// <summary>
    /// Before the first frame there is no remote resource, the pattern does not match, and only the
    /// save flag counts.
    /// </summary>
    private bool isLoading => remoteResource is { IsLoading: true } || updatingUserProfile;

    /// <summary>Saves the fields; ignored while a load or a save is under way.</summary>
    public void UpdateUserProfile()
    {
        if (isLoading || userProfile is null)
        {
            return;
        }
        StartRoutine(updateUserProfileAsync(userProfile));
    }

    protected override void OnFirstFrame()
    {
        // Must come before the load below, which uses the field without a null check.
        remoteResource = SceneObject.GetComponent<RemoteResource>() ?? SceneObject.AddComponent<RemoteResource>();
        profileUpdatedBanner?.SetActive(false);
        loadUserProfileAsync();
    }

    protected override void OnFrame()
    {
        // The null test keeps the indicator on while no profile is held, even when no transfer is
        // running.
        loadingIndicator?.SetActive(userProfile is null || isLoading);
        if (updateButton is not null)
        {
            updateButton.Interactable = loadedUserProfileSuccessfully && !isLoading;
        }
    }

    private void loadUserProfileAsync()
    {
        var userId = Singleton<Authentication>.Of(Game)?.UserId ?? string.Empty;
        Game.Log.Info($"Loading User Profile for User Id: {userId}");
        remoteResource!.Load(DataApi.UserProfileUrl(userId), "latest", onProfile, preferNetwork, error =>
        {
            var developerText = $"Could not load user profile. Please check your connection and try again.\r\n{error}";
            errorMessageContainer?.ShowErrorUser(OfflineText);
            errorMessageContainer?.ShowErrorDev(developerText);
            Game.Log.Info(developerText);
        });
    }

    /// <summary>
    /// Null data or unreadable JSON returns early, leaving the fields and the held profile as they
    /// were.
    /// </summary>
    private void onProfile(string? data)
    {
        if (data is null)
        {
            return;
        }
        Game.Log.Info($"User Profile: {data}");
        try
        {
            userProfile = UserProfile.FromJson(data);
        }
        catch (RecordFormatException e)
        {
            Game.Log.Error($"The user profile could not be read: {e.Message}");
            return;
        }
        emailInputField?.SetTextWithoutNotify(userProfile.email ?? string.Empty);
        firstNameInputField?.SetTextWithoutNotify(userProfile.firstname ?? string.Empty);
        lastNameInputField?.SetTextWithoutNotify(userProfile.lastname ?? string.Empty);
        phoneInputField?.SetTextWithoutNotify(userProfile.phone ?? string.Empty);
        // Set last, once parsing has succeeded and the fields are filled, because it is what lets
        // the update button become interactable.
        loadedUserProfileSuccessfully = true;
    }

    private IEnumerator updateUserProfileAsync(UserProfile profile)
    {
        profileUpdatedBanner?.SetActive(false);
        // Raised before the request is awaited and lowered after either outcome, so the button
        // stays disabled and further saves are ignored in between.
        updatingUserProfile = true;
        // The e-mail field is shown, never written back: the address belongs to the identity service.
        profile.firstname = firstNameInputField?.Text;
        profile.lastname = lastNameInputField?.Text;
        profile.phone = phoneInputField?.Text;
        var json = profile.ToJson();
        // The bearer is set by the request itself, under the same rule as every other request.
        var request = WebRequest.PutJson(DataApi.UserUpdateUrl(profile.id ?? string.Empty), json);
        yield return request.Send();
        // Comes before the error check so that a 401 for the current token makes that token due
        // for renewal; other statuses change nothing there.
        Singleton<Authentication>.Of(Game)?.NoteRefusal(request);
        var code = request.StatusCode.ToString(CultureInfo.InvariantCulture);
        if (request.IsError)
        {
            Game.Log.Error(code);
            Game.Log.Error(request.Error ?? string.Empty);
            // Nothing to see otherwise: the user would take the missing banner for a slow save.
            errorMessageContainer?.ShowErrorUser(SaveFailedText);
            errorMessageContainer?.ShowErrorDev($"{code} {request.Error}\r\n{request.Text}");
        }
        else
        {
            profileUpdatedBanner?.SetActive(true);
            Game.Log.Info($"Successfully updated user profile ({code}, {request.Text})");
        }
        updatingUserProfile = false;
    }
}
